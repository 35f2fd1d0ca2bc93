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

    /// <summary>Starts compiling the game, engine, host and physics code in the background.</summary>
    public static Task Start() => Task.Factory.StartNew(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int compiled = Run();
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

    /// <summary>Compiles every method it can; returns how many were compiled.</summary>
    public static int Run()
    {
        int compiled = 0;
        foreach (var assembly in Assemblies())
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var method in type.GetMethods(Everything))
                    compiled += Prepare(method) ? 1 : 0;
                foreach (var ctor in type.GetConstructors(Everything))
                    compiled += Prepare(ctor) ? 1 : 0;
            }
        }
        return compiled;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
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
