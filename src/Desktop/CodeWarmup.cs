using System.Reflection;
using System.Runtime.CompilerServices;
using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// Compiles the game's code ahead of its first call, on a background thread while the window opens
/// and the title screen shows. Without it the first throw, the first explosion or the first level
/// success stalls its frame for tens of milliseconds while the runtime compiles what it meets.
/// Generic code and anything the runtime will not compile up front is left to compile on first use.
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
        var types = new List<Type>();
        foreach (var assembly in Assemblies())
        {
            try
            {
                types.AddRange(assembly.GetTypes());
            }
            catch (ReflectionTypeLoadException e)
            {
                types.AddRange(e.Types.Where(t => t is not null)!);
            }
        }
        int compiled = 0;
        Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, type =>
        {
            if (type.ContainsGenericParameters)
                return;
            int n = 0;
            foreach (var method in type.GetMethods(Everything))
                n += Prepare(method) ? 1 : 0;
            foreach (var ctor in type.GetConstructors(Everything))
                n += Prepare(ctor) ? 1 : 0;
            Interlocked.Add(ref compiled, n);
        });
        return compiled;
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
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MemberAccessException)
        {
            // Not every method can be compiled up front (some need a caller's context); it compiles when first called.
            return false;
        }
    }
}
