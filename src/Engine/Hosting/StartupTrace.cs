using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Quellor.Engine;

/// <summary>
/// Where a launch spends its time: with <c>QUELLOR_STARTUP_TRACE=1</c> in the environment each
/// <see cref="Mark"/> prints one line on standard error: milliseconds since the process started, since
/// the previous mark, and the methods the JIT has compiled so far (with the time it took). Without the
/// variable a mark costs one static field read. It measures; it never changes what the launch does.
/// </summary>
public static class StartupTrace
{
    public const string EnvironmentVariable = "QUELLOR_STARTUP_TRACE";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly object Gate = new();
    // The process's own age when the clock started, so the lines include the runtime's start before Main.
    private static readonly double StartOffsetMs = Enabled ? ProcessAgeMs() : 0;
    private static double lastMs;

    /// <summary>True when marks are printed.</summary>
    public static bool IsEnabled => Enabled;

    /// <summary>Prints one line for <paramref name="what"/> when tracing is on.</summary>
    public static void Mark(string what)
    {
        if (!Enabled)
            return;
        lock (Gate)
        {
            double now = StartOffsetMs + Clock.Elapsed.TotalMilliseconds;
            double delta = now - lastMs;
            lastMs = now;
            var jit = JitInfo.GetCompilationTime();
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[start] {now,7:0.0} ms {delta,+7:+0.0;-0.0} ms  jit {JitInfo.GetCompiledMethodCount(),5} methods {jit.TotalMilliseconds,6:0.0} ms  t{Environment.CurrentManagedThreadId,-3} {what}"));
        }
    }

    private static double ProcessAgeMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
