using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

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
    public static List<MethodBase> Find(IEnumerable<MethodBase> roots, int depth) => Find([], roots, depth);

    /// <summary>
    /// As <see cref="Find(IEnumerable{MethodBase}, int)"/>, with more roots named by module and token: methods that
    /// are not generic, of types that are not generic, read from the metadata without a reflection object each.
    /// </summary>
    public static List<MethodBase> Find(IReadOnlyList<(Module Module, int Token)> declared, IEnumerable<MethodBase> roots, int depth)
    {
        resolved = new Dictionary<(Module, int, Type?, MethodBase?), MethodBase?>();
        metadata = new Dictionary<Module, ModuleFile?>();
        views = new List<IDisposable>();
        try
        {
            return FindIn(declared, roots, depth);
        }
        finally
        {
            foreach (var file in metadata.Values)
                file?.Image.Dispose();
            foreach (var view in views!)
                view.Dispose();
            views = null;
            resolved = null;
            metadata = null;
        }
    }

    private static List<MethodBase> FindIn(IReadOnlyList<(Module Module, int Token)> declared, IEnumerable<MethodBase> roots, int depth)
    {
        var found = new HashSet<MethodBase>();
        var level = new List<MethodBase>(roots);
        var callees = new List<MethodBase>();
        for (int d = 0; d < depth && (level.Count > 0 || (d == 0 && declared.Count > 0)); d++)
        {
            var next = new List<MethodBase>();
            if (d == 0)
            {
                foreach (var (module, token) in declared)
                {
                    callees.Clear();
                    AddCallees(new Caller(module, token, null, null, null), callees);
                    Keep(callees, found, next);
                }
            }
            foreach (var method in level)
            {
                callees.Clear();
                AddCallees(method, callees);
                Keep(callees, found, next);
            }
            level = next;
        }
        return found.ToList();
    }

    private static void Keep(List<MethodBase> callees, HashSet<MethodBase> found, List<MethodBase> next)
    {
        foreach (var callee in callees)
        {
            if (found.Add(callee))
                next.Add(callee);
        }
    }

    /// <summary>A method whose IL is read: its module and token, and the generic context its tokens are resolved in.</summary>
    private readonly record struct Caller(Module Module, int Token, MethodBase? Method, Type[]? TypeArguments, Type[]? MethodArguments);

    // What each call token resolved to, for one Find, by the generic context it was read in (the caller's
    // type, and the caller itself when it is a generic method): most code calls the same few hundred methods,
    // and each resolution makes new reflection objects.
    [ThreadStatic]
    private static Dictionary<(Module, int, Type?, MethodBase?), MethodBase?>? resolved;

    // Each module's file, open for one Find (null where there is none to read).
    [ThreadStatic]
    private static Dictionary<Module, ModuleFile?>? metadata;
    // The files' mappings behind the readers (a reader over a stream copied out the section of every method body read).
    [ThreadStatic]
    private static List<IDisposable>? views;

    /// <summary>
    /// False when the call token names a method of a type that is not generic and takes no type arguments of its
    /// own, told from the metadata without resolving it (which makes reflection objects for every call in the
    /// game's code); true when it may be generic or the module's metadata cannot be read.
    /// </summary>
    private static bool MayBeGeneric(Module module, int token)
    {
        if (FileOf(module) is not { } file)
            return true;
        try
        {
            var reader = file.Metadata;
            var handle = MetadataTokens.EntityHandle(token);
            switch (handle.Kind)
            {
                case HandleKind.MethodDefinition:
                {
                    var method = reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                    return method.GetGenericParameters().Count > 0
                        || reader.GetTypeDefinition(method.GetDeclaringType()).GetGenericParameters().Count > 0;
                }
                case HandleKind.MemberReference:
                    // A member of a generic type is reached through its instantiated type's signature row (its parent
                    // below); a generic method's own type arguments come as a method instantiation token instead.
                    return reader.GetMemberReference((MemberReferenceHandle)handle).Parent.Kind == HandleKind.TypeSpecification;
                default:
                    return true;
            }
        }
        catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidCastException)
        {
            return true;
        }
    }

    // A reader's metadata is made anew each time it is asked for: it is kept beside it.
    private sealed class ModuleFile(PEReader image, MetadataReader metadata)
    {
        public PEReader Image { get; } = image;
        public MetadataReader Metadata { get; } = metadata;
    }

    private static ModuleFile? FileOf(Module module)
    {
        if (metadata is not { } files)
            return null;
        if (files.TryGetValue(module, out var file))
            return file;
        try
        {
            if (module.FullyQualifiedName is { Length: > 0 } path && File.Exists(path) && new FileInfo(path).Length is > 0 and < int.MaxValue and var length)
            {
                var mapping = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
                views!.Add(mapping);
                var view = mapping.CreateViewAccessor(0, length, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.Read);
                views.Add(view);
                var image = MapReader(view, (int)length);
                if (image.HasMetadata)
                    file = new ModuleFile(image, image.GetMetadataReader());
                else
                    image.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            file = null;
        }
        files[module] = file;
        return file;
    }

    private static unsafe PEReader MapReader(System.IO.MemoryMappedFiles.MemoryMappedViewAccessor view, int length)
    {
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        views!.Add(new ViewRelease(view.SafeMemoryMappedViewHandle));
        return new PEReader(start + view.PointerOffset, length);
    }

    private sealed class ViewRelease(System.Runtime.InteropServices.SafeBuffer handle) : IDisposable
    {
        public void Dispose() => handle.ReleasePointer();
    }

    /// <summary>
    /// The IL of <paramref name="method"/>, read in place from its module's mapped file where one is open
    /// (reflection's own method body copies it and makes objects for its locals and exception clauses too);
    /// false when it has none.
    /// </summary>
    private static unsafe bool TryReadIL(Module module, int token, MethodBase? method, out ReadOnlySpan<byte> il)
    {
        if (FileOf(module) is { } file)
        {
            try
            {
                var handle = MetadataTokens.EntityHandle(token);
                if (handle.Kind == HandleKind.MethodDefinition)
                {
                    int rva = file.Metadata.GetMethodDefinition((MethodDefinitionHandle)handle).RelativeVirtualAddress;
                    if (rva == 0)
                    {
                        il = default;
                        return false;
                    }
                    var block = file.Image.GetSectionData(rva);
                    var body = new ReadOnlySpan<byte>(block.Pointer, block.Length);
                    if (body.Length >= 1 && (body[0] & 3) == TinyHeader && 1 + (body[0] >> 2) <= body.Length)
                    {
                        il = body.Slice(1, body[0] >> 2);
                        return true;
                    }
                    if (body.Length >= 12 && (body[0] & 3) == FatHeader)
                    {
                        int header = (body[1] >> 4) * 4;
                        int size = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(body.Slice(4));
                        if (header >= 12 && size >= 0 && (long)header + size <= body.Length)
                        {
                            il = body.Slice(header, size);
                            return true;
                        }
                    }
                }
            }
            catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidCastException or InvalidOperationException)
            {
                // Read through reflection below.
            }
        }
        var bytes = (method ?? module.ResolveMethod(token))?.GetMethodBody()?.GetILAsByteArray();
        il = bytes;
        return bytes is not null;
    }

    // The two forms of a method body's header.
    private const int TinyHeader = 2;
    private const int FatHeader = 3;

    /// <summary>The closed generic methods <paramref name="method"/>'s IL calls, creates or takes the address of.</summary>
    public static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        var found = new List<MethodBase>();
        AddCallees(method, found);
        return found;
    }

    private static void AddCallees(MethodBase method, List<MethodBase> into)
    {
        Caller caller;
        try
        {
            caller = new Caller(method.Module, method.MetadataToken, method,
                method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null,
                method.IsGenericMethod ? method.GetGenericArguments() : null);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException
                                      or MemberAccessException or ArgumentException)
        {
            return;
        }
        AddCallees(caller, into);
    }

    private static void AddCallees(in Caller caller, List<MethodBase> into)
    {
        ReadOnlySpan<byte> il;
        var module = caller.Module;
        var typeArguments = caller.TypeArguments;
        var methodArguments = caller.MethodArguments;
        try
        {
            if (!TryReadIL(module, caller.Token, caller.Method, out il))
                return;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException
                                      or MemberAccessException or ArgumentException)
        {
            return;
        }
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
                return;
            if (op == OpCodes.Constrained)
            {
                constrained = ResolveType(module, Int32At(il, i), typeArguments, methodArguments);
            }
            else if (op.OperandType == OperandType.InlineMethod)
            {
                int token = Int32At(il, i);
                var callee = constrained is not null ? Implementation(constrained, module, token, typeArguments, methodArguments) : null;
                if (callee is null && MayBeGeneric(module, token))
                    callee = Resolve(caller, token);
                constrained = null;
                if (callee is not null)
                    into.Add(callee);
            }
            i += size;
        }
    }

    private static int Int32At(ReadOnlySpan<byte> il, int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(il.Slice(at));

    private static MethodBase? Resolve(in Caller caller, int token)
    {
        var module = caller.Module;
        if (resolved is not { } cache)
            return ResolveNow(module, token, caller.TypeArguments, caller.MethodArguments);
        var key = (module, token, caller.TypeArguments is null ? null : caller.Method!.DeclaringType, caller.MethodArguments is null ? null : caller.Method);
        if (!cache.TryGetValue(key, out var known))
        {
            known = ResolveNow(module, token, caller.TypeArguments, caller.MethodArguments);
            cache[key] = known;
        }
        return known;
    }

    private static MethodBase? ResolveNow(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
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
    public static Type[] TypeArgumentsOf(MethodBase method)
    {
        var ofType = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : Type.EmptyTypes;
        if (!method.IsGenericMethod)
            return ofType;
        var own = method.GetGenericArguments();
        return ofType.Length == 0 ? own : [.. ofType, .. own];
    }

    /// <summary>The size of the operand at <paramref name="at"/>; −1 for IL this reader does not know.</summary>
    private static int OperandSize(OperandType type, ReadOnlySpan<byte> il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineBrTarget or OperandType.InlineField or OperandType.InlineI or OperandType.InlineMethod or OperandType.InlineSig
            or OperandType.InlineString or OperandType.InlineTok or OperandType.InlineType or OperandType.ShortInlineR => 4,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch when at + 4 <= il.Length => 4 + 4 * Int32At(il, at),
        _ => -1,
    };
}
