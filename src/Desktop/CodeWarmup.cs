using System.Reflection;
using System.Runtime.CompilerServices;
using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// Compiles the game's code ahead of its first call, on a background thread while the window opens
/// and the title screen shows. Without it the first throw, the first explosion or the first level
/// success stalls its frame for tens of milliseconds while the runtime compiles what it meets.
/// Generic code and anything the runtime will not compile up front is left to compile on first use.
/// In a release compiled ahead (ReadyToRun) only the generic instantiations, which such a release cannot
/// hold, are left to it.
/// </summary>
internal static class CodeWarmup
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
        BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Starts compiling the game, engine, host and physics code in the background, on a few threads so it
    /// is over while the title screen comes in. Its reflection leaves a few megabytes behind, as much as the
    /// runtime lets the game allocate between two young-generation collections: a collection at the end
    /// clears them then, rather than some time into play.
    /// </summary>
    public static Task Start() => Task.Factory.StartNew(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int compiled = Run(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            Log.Info($"Code warm-up: {compiled} methods compiled in {clock.Elapsed.TotalMilliseconds:F0} ms");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Starts compiling, on one pool thread, the methods marked to be compiled optimised straight away
    /// (the physics library's contact solver and tree, our scene's list refill): an image compiled ahead
    /// never holds them, so the first frame that calls each would wait for its optimised compile (a
    /// headless one-attempt run ends ~25 ms sooner without that wait). Found from the assemblies' metadata
    /// (no reflection over every type), so it is over long before the first throw, and a headless run gets
    /// it too. The task gives how many were compiled.
    /// </summary>
    public static Task<int> CompileOptimisedFirstInBackground() => Task.Run(() =>
    {
        int compiled = 0;
        foreach (var method in OptimisedFirst())
            compiled += Prepare(method) ? 1 : 0;
        StartupTrace.Mark($"optimised-first methods compiled ({compiled})");
        return compiled;
    });

    /// <summary>The non-generic methods of <see cref="Assemblies"/> marked <see cref="MethodImplOptions.AggressiveOptimization"/>.</summary>
    internal static List<MethodBase> OptimisedFirst()
    {
        var found = new List<MethodBase>();
        foreach (var assembly in Assemblies())
        {
            try
            {
                if (assembly.Location is not { Length: > 0 } path)
                    continue;
                using var stream = File.OpenRead(path);
                using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
                var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                foreach (var handle in metadata.MethodDefinitions)
                {
                    var definition = metadata.GetMethodDefinition(handle);
                    if ((definition.ImplAttributes & MethodImplAttributes.AggressiveOptimization) == 0)
                        continue;
                    if (assembly.ManifestModule.ResolveMethod(System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle)) is { ContainsGenericParameters: false } method)
                        found.Add(method);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
            {
                // Those of an assembly that cannot be read compile on first call.
            }
        }
        return found;
    }

    /// <summary>The assemblies warmed: ours and the physics library's.</summary>
    public static IReadOnlyList<Assembly> Assemblies() =>
    [
        typeof(Scene).Assembly,
        typeof(Quellor.Game.GameScene).Assembly,
        typeof(CodeWarmup).Assembly,
        typeof(Jitter2.World).Assembly,
    ];

    /// <summary>Compiles every method it can on <paramref name="threads"/> threads; returns how many were compiled.</summary>
    public static int Run(int threads = 1)
    {
        // The methods are found in the assemblies' metadata and compiled through their handles: a reflection
        // object for each of the ~8,000 would leave megabytes behind. Only generic method definitions, which the
        // walk below reads in their own context, are looked up through reflection.
        var declared = new List<Declared>();
        var genericDefinitions = new List<MethodBase>();
        var ahead = new HashSet<Assembly>();
        foreach (var assembly in Assemblies())
        {
            if (CompiledAhead(assembly))
                ahead.Add(assembly);
            ReadDeclared(assembly, declared, genericDefinitions);
        }
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) };
        int compiled = 0;
        // A release compiled ahead (ReadyToRun) already holds the non-generic code of its assemblies: only
        // what it cannot hold is left for the passes below.
        var toCompile = declared.Where(m => !ahead.Contains(m.Module.Assembly)).ToList();
        Parallel.ForEach(toCompile, options, () => 0, (method, _, n) => n + (Prepare(method) ? 1 : 0), n => Interlocked.Add(ref compiled, n));
        // Then the generic instantiations that code calls, a few calls deep (a list growing goes through three).
        // (Instantiations over classes share one compiled copy, which the runtime ships ready-made for its own
        // generic code, not for ours or the physics library's; the warm-up's own code is left out.)
        var assemblies = Assemblies();
        var roots = declared.Where(m => !m.OwnCode).Select(m => (m.Module, m.Token)).ToList();
        var generic = GenericCallees.Find(roots, genericDefinitions, depth: 5)
            .Where(m => OverAStruct(m) || assemblies.Contains(m.DeclaringType!.Assembly)).ToList();
        // The default comparers of the structs that code compares are made by reflection on first use: make
        // them now, and compile what they run.
        generic.AddRange(GenericCallees.Find(DefaultComparerMethods(generic), depth: 2));
        Parallel.ForEach(generic, options, () => 0, (method, _, n) => n + (Prepare(method) ? 1 : 0), n => Interlocked.Add(ref compiled, n));
        return compiled;
    }

    /// <summary>A method of a type that is not generic, taking no type arguments: its module, token and flags.</summary>
    internal readonly record struct Declared(Module Module, int Token, MethodAttributes Attributes, MethodImplAttributes ImplAttributes, bool OwnCode);

    /// <summary>
    /// Adds the methods and constructors of <paramref name="assembly"/>'s types that are not generic: those taking
    /// no type arguments to <paramref name="declared"/>, generic method definitions (looked up) to <paramref name="genericDefinitions"/>.
    /// The warm-up's own code is marked, to be compiled but not walked.
    /// </summary>
    internal static void ReadDeclared(Assembly assembly, List<Declared> declared, List<MethodBase> genericDefinitions)
    {
        try
        {
            if (assembly.Location is not { Length: > 0 } path)
                return;
            var module = assembly.ManifestModule;
            using var stream = File.OpenRead(path);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            var metadata = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            bool ours = module == typeof(CodeWarmup).Module;
            foreach (var typeHandle in metadata.TypeDefinitions)
            {
                var type = metadata.GetTypeDefinition(typeHandle);
                // The module's own pseudo-type holds no code of ours; generic types are compiled per instantiation.
                if (System.Reflection.Metadata.Ecma335.MetadataTokens.GetRowNumber(typeHandle) == 1 || type.GetGenericParameters().Count > 0)
                    continue;
                int typeToken = System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(typeHandle);
                bool own = ours && (typeToken == typeof(CodeWarmup).MetadataToken || typeToken == typeof(GenericCallees).MetadataToken);
                foreach (var methodHandle in type.GetMethods())
                {
                    var method = metadata.GetMethodDefinition(methodHandle);
                    int token = System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(methodHandle);
                    if (method.GetGenericParameters().Count == 0)
                        declared.Add(new Declared(module, token, method.Attributes, method.ImplAttributes, own));
                    else if (!own && module.ResolveMethod(token) is { } definition)
                        genericDefinitions.Add(definition);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException or InvalidOperationException)
        {
            // Those of an assembly that cannot be read compile on first call.
        }
    }

    /// <summary>Whether <paramref name="assembly"/> carries code compiled ahead (a ReadyToRun image).</summary>
    internal static bool CompiledAhead(Assembly assembly)
    {
        try
        {
            if (assembly.Location is not { Length: > 0 } path)
                return false;
            using var stream = File.OpenRead(path);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            return false;
        }
    }

    private static bool IsGeneric(MethodBase method) => method.IsGenericMethod || method.DeclaringType is { IsGenericType: true };

    private static bool OverAStruct(MethodBase method)
    {
        foreach (var a in GenericCallees.TypeArgumentsOf(method))
        {
            if (a.IsValueType)
                return true;
        }
        return false;
    }

    /// <summary>The methods of the default equality comparers and comparers that <paramref name="methods"/> ask for, made now.</summary>
    private static List<MethodBase> DefaultComparerMethods(IEnumerable<MethodBase> methods)
    {
        var found = new List<MethodBase>();
        var comparers = methods.Select(m => m.DeclaringType)
            .Where(t => t is { IsGenericType: true } && !t.ContainsGenericParameters
                        && (t.GetGenericTypeDefinition() == typeof(EqualityComparer<>) || t.GetGenericTypeDefinition() == typeof(Comparer<>)))
            .Distinct();
        foreach (var type in comparers)
        {
            try
            {
                if (type!.GetProperty("Default", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is { } comparer)
                    found.AddRange(comparer.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly));
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or NotSupportedException or MemberAccessException)
            {
                // Left to be made on first use.
            }
        }
        return found;
    }

    internal static bool Prepare(Declared method)
    {
        if ((method.Attributes & (MethodAttributes.Abstract | MethodAttributes.PinvokeImpl)) != 0
            || (method.ImplAttributes & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime | MethodImplAttributes.Native)) != 0)
            return false;
        try
        {
            var handle = method.Module.ModuleHandle.ResolveMethodHandle(method.Token);
            if ((method.Attributes & MethodAttributes.Virtual) != 0)
                _ = handle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(handle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MemberAccessException)
        {
            return false;
        }
    }

    private static bool Prepare(MethodBase method)
    {
        // Only methods with a body of IL can be compiled (checked by flags: reading the body itself would
        // make megabytes of garbage over a few thousand methods).
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime | MethodImplAttributes.Native)) != 0)
            return false;
        try
        {
            // A method of a generic type or a generic method is compiled for its type arguments.
            var arguments = IsGeneric(method) ? GenericCallees.TypeArgumentsOf(method) : Type.EmptyTypes;
            RuntimeTypeHandle[] instantiation = arguments.Length == 0 ? [] : new RuntimeTypeHandle[arguments.Length];
            for (int i = 0; i < arguments.Length; i++)
                instantiation[i] = arguments[i].TypeHandle;
            // A virtual method is only compiled once something has asked for its entry point (overrides and
            // interface methods would be skipped otherwise).
            if (method.IsVirtual)
                _ = method.MethodHandle.GetFunctionPointer();
            if (instantiation.Length == 0)
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MemberAccessException)
        {
            // Not every method can be compiled up front (some need a caller's context); it compiles when first called.
            return false;
        }
    }
}
