using System.Reflection;
using System.Reflection.Emit;

namespace Quellor.Desktop;

/// <summary>
/// Finds the closed generic methods a method's code calls (a list of one of our structs growing, a
/// sort or query over one, a physics buffer of the library's own structs) by reading its IL, and,
/// followed a few calls deep, what those call in turn. Each such instantiation is compiled on its
/// first call, which the up-front pass over declared methods cannot reach: the code warm-up compiles
/// them too, so the first level success or the first hit on the table does not stall for it.
/// </summary>
internal static class GenericCallees
{
    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static GenericCallees()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op)
                continue;
            ushort value = unchecked((ushort)op.Value);
            if (value < 0x100)
                OneByte[value] = op;
            else if ((value & 0xFF00) == 0xFE00)
                TwoByte[value & 0xFF] = op;
        }
    }

    /// <summary>
    /// The closed generic methods reachable from <paramref name="roots"/> through at most <paramref name="depth"/>
    /// calls that go through generic code, each once. Methods whose IL cannot be read are skipped.
    /// </summary>
    public static List<MethodBase> Find(IEnumerable<MethodBase> roots, int depth)
    {
        var found = new HashSet<MethodBase>();
        var level = new List<MethodBase>(roots);
        for (int d = 0; d < depth && level.Count > 0; d++)
        {
            var next = new List<MethodBase>();
            foreach (var method in level)
            {
                foreach (var callee in Callees(method))
                {
                    if (found.Add(callee))
                        next.Add(callee);
                }
            }
            level = next;
        }
        return found.ToList();
    }

    /// <summary>The closed generic methods <paramref name="method"/>'s IL calls, creates or takes the address of.</summary>
    public static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il;
        Type[]? typeArguments;
        Type[]? methodArguments;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
            typeArguments = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException
                                      or MemberAccessException or ArgumentException)
        {
            yield break;
        }
        if (il is null)
            yield break;
        int i = 0;
        // A call through an interface on a struct (a foreach's Dispose) names the interface's method after a
        // "constrained." prefix with the struct: the struct's own method is the one that runs.
        Type? constrained = null;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length)
            {
                op = TwoByte[il[i + 1]];
                i += 2;
            }
            else
            {
                op = OneByte[il[i]];
                i += 1;
            }
            int size = OperandSize(op.OperandType, il, i);
            if (size < 0 || i + size > il.Length)
                yield break;
            if (op == OpCodes.Constrained)
            {
                constrained = ResolveType(method.Module, BitConverter.ToInt32(il, i), typeArguments, methodArguments);
            }
            else if (op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, i);
                var callee = constrained is not null ? Implementation(constrained, method.Module, token, typeArguments, methodArguments) : null;
                callee ??= Resolve(method.Module, token, typeArguments, methodArguments);
                constrained = null;
                if (callee is not null)
                    yield return callee;
            }
            i += size;
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            return Closed(module.ResolveMethod(token, typeArguments, methodArguments));
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException
                                      or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    private static MethodBase? Closed(MethodBase? callee)
    {
        if (callee is null || callee.ContainsGenericParameters || callee.IsAbstract)
            return null;
        return callee.IsGenericMethod || callee.DeclaringType is { IsGenericType: true } ? callee : null;
    }

    private static Type? ResolveType(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            var type = module.ResolveType(token, typeArguments, methodArguments);
            return type.IsValueType && !type.ContainsGenericParameters ? type : null;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The method of struct <paramref name="type"/> that implements the interface method at <paramref name="token"/>.</summary>
    private static MethodBase? Implementation(Type type, Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        try
        {
            if (module.ResolveMethod(token, typeArguments, methodArguments) is not MethodInfo { DeclaringType: { IsInterface: true } face } target)
                return null;
            var map = type.GetInterfaceMap(face);
            int index = Array.IndexOf(map.InterfaceMethods, target);
            return index >= 0 ? Closed(map.TargetMethods[index]) : null;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException
                                      or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The type arguments a method is compiled for: its type's first (a method of a nested type in a
    /// generic one has them too), then its own. Empty for code that is not generic.
    /// </summary>
    public static IEnumerable<Type> InstantiationOf(MethodBase method) =>
        (method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes)
        .Concat(method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes);

    /// <summary>The size of the operand at <paramref name="at"/>; −1 for IL this reader does not know.</summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineBrTarget or OperandType.InlineField or OperandType.InlineI or OperandType.InlineMethod or OperandType.InlineSig
            or OperandType.InlineString or OperandType.InlineTok or OperandType.InlineType or OperandType.ShortInlineR => 4,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch when at + 4 <= il.Length => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => -1,
    };
}
