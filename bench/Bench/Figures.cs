using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Bench;

/// <summary>
/// Every figure the game is held to, each as a ratio against its reference run side by side in the same
/// sitting (the machine is shared, so single times mean little): <c>bench/figures.sh</c> builds the
/// programs and calls <c>Bench figures --game EXE --release EXE --bare EXE --hello EXE --hello-release EXE
/// [--runs N]</c>. Runs of a pair are interleaved and each figure is the median of its runs; processor time
/// is the child processes' own (their drawing threads included), which a busy machine sways less than
/// the wall clock. Window figures need a display (the script starts one under xvfb-run).
/// </summary>
public static class Figures
{
    public static int Run(string[] args)
    {
        string? Arg(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        string game = Arg("--game") ?? throw new ArgumentException("--game EXE is needed");
        string release = Arg("--release") ?? throw new ArgumentException("--release EXE is needed");
        string bare = Arg("--bare") ?? throw new ArgumentException("--bare EXE is needed");
        string hello = Arg("--hello") ?? throw new ArgumentException("--hello EXE is needed");
        string helloRelease = Arg("--hello-release") ?? throw new ArgumentException("--hello-release EXE is needed");
        int runs = int.TryParse(Arg("--runs"), CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 5;
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // --only start|frame|window|levels runs one group of figures.
        string? only = Arg("--only");
        bool Group(string name) => only is null || only == name;
        Log.EchoToStandardError = false;
        // The game's own error-level progress lines from the in-process play would bury the table.
        Console.SetError(TextWriter.Null);
        var work = Directory.CreateTempSubdirectory("quellor-figures-").FullName;
        Console.WriteLine($"figure | game | reference | ratio | goal   ({DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} processors, medians of {runs} interleaved runs)");
        try
        {
            if (window && Group("start"))
            {
                // Launch to the first frame drawn, then exit: the game (a fresh data folder, as a first launch) against the bare program.
                foreach (var (name, exe) in new[] { ("ReadyToRun release", release), ("build without ReadyToRun", game) })
                {
                    var (g, b) = Interleaved(runs, () => Launch(exe, "--frames", "1", "--data-dir", Fresh(work)), () => Launch(bare, "--frames", "1"));
                    Row($"first window frame, {name}: wall", g.Wall, b.Wall, "s", 1.3);
                    Row($"first window frame, {name}: processor", g.Cpu, b.Cpu, "s", null);
                }
            }
            else if (!window)
            {
                Console.WriteLine("(no display: the window figures are left out; bench/figures.sh runs them under xvfb-run)");
            }

            // One headless attempt from launch to exit against a hello-world built the same way.
            foreach (var (name, exe, reference) in Group("start") ? new[] { ("ReadyToRun release", release, helloRelease), ("build without ReadyToRun", game, hello) } : [])
            {
                var (g, h) = Interleaved(runs, () => Launch(exe, "--headless", "--autoplay", "--attempts", "1", "--data-dir", Fresh(work)), () => Launch(reference));
                Row($"headless one-attempt run, {name}: wall", g.Wall, h.Wall, "s", 4.0);
                Row($"headless one-attempt run, {name}: processor", g.Cpu, h.Cpu, "s", null);
            }

            // A simulated bot frame against the physics library's step inside it (in this process, warmed up).
            if (Group("frame"))
            {
                // Both in turn, a few times each: on a shared machine one run of either may land in a busy spell.
                var frames = new List<(double FrameMs, double LibraryStepMs, double FramesPerSecond)>();
                var commands = new List<double>();
                var releaseCommands = new List<double>();
                var warmCommands = new List<double>();
                Measure.WarmUpUntilCompiled(AttemptBenchmark.CreateHost(16), 3000);
                for (int i = 0; i < Math.Max(3, runs / 2); i++)
                {
                    // Every run measures the same play: a fresh table from the same seed on the warmed code.
                    frames.Add(BotFrames(Measure.SeededHost(16), frames: 20000));
                    commands.Add(HeadlessCommand(work, game));
                    // The same command as players get it: the release.
                    releaseCommands.Add(HeadlessCommand(work, release));
                    // The command's own play (200 attempts from a first launch's level) in this process on warmed code,
                    // its settings in memory and no files written: what is left between it and the command is the
                    // command's warm-up and its files.
                    warmCommands.Add(new AutoplayRun(SettingsStore.InMemory()).Play(200).SimulatedFramesPerSecond);
                }
                Row("simulated bot frame (16 balls) against its Jitter2 step", Median(frames.Select(f => f.FrameMs)), Median(frames.Select(f => f.LibraryStepMs)), "ms", 1.3);
                // The headless command's own speed against the quick measure's.
                Row("headless command (200 attempts) against the quick measure, frames/s", Median(commands), Median(frames.Select(f => f.FramesPerSecond)), "", 0.9, higherIsBetter: true);
                Row("headless command (200 attempts), ReadyToRun release, against the quick measure", Median(releaseCommands), Median(frames.Select(f => f.FramesPerSecond)), "", 0.9, higherIsBetter: true);
                Row("  the command's play in this process, warmed, against the quick measure", Median(warmCommands), Median(frames.Select(f => f.FramesPerSecond)), "", null, higherIsBetter: true);
                Row("  the command against its own play warmed", Median(commands), Median(warmCommands), "", null, higherIsBetter: true);
            }

            if (window && Group("window"))
            {
                var off = new List<JsonElement>();
                var on = new List<JsonElement>();
                var bareFrames = new List<JsonElement>();
                for (int i = 0; i < runs; i++)
                {
                    off.Add(FrameReport(work, game, "off"));
                    on.Add(FrameReport(work, game, "on"));
                    bareFrames.Add(BareReport(work, bare));
                }
                foreach (var (key, unit) in new[] { ("frameMedianMs", "ms"), ("frameP99Ms", "ms"), ("processorMsPerFrame", "ms") })
                {
                    Row($"window frame, smoothing off, against the bare program: {key}", Median(off, key), Median(bareFrames, key), unit, key == "frameMedianMs" ? 1.3 : null);
                    Row($"window frame, smoothing on, against smoothing off: {key}", Median(on, key), Median(off, key), unit, key == "frameMedianMs" ? 1.3 : null);
                }
                Row("window allocation per frame against the bare program", Median(off, "allocatedBytesPerFrame"), Median(bareFrames, "allocatedBytesPerFrame"), "B", 2.0);
            }

            foreach (bool multiStage in Group("levels") ? new[] { false, true } : [])
            {
                var (median, worst, kilobytes) = Measure.LevelBuildFigures(multiStage);
                string flags = multiStage ? "MultiStage on" : "flags off";
                Console.WriteLine($"level build 0..{LevelBuildBenchmark.LastLevel}, {flags}: median {median:0.000} ms, worst {worst:0.000} ms{(multiStage ? "" : " (goal <= 1 ms)")}, " +
                    $"{kilobytes:0.0} KB per build{(multiStage ? "" : " (goal <= 20 KB)")}");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    private static int folders;

    private static string Fresh(string work) => Directory.CreateDirectory(Path.Combine(work, "d" + Interlocked.Increment(ref folders))).FullName;

    private static void Row(string name, double value, double reference, string unit, double? goal, bool higherIsBetter = false)
    {
        double ratio = reference > 0 ? value / reference : double.NaN;
        string aim = goal is { } g ? (higherIsBetter ? ">= " : "<= ") + g.ToString("0.0#", CultureInfo.InvariantCulture) + (higherIsBetter ? (ratio >= g ? " met" : " not met") : (ratio <= g ? " met" : " not met")) : "";
        Console.WriteLine($"{name} | {Format(value)} {unit} | {Format(reference)} {unit} | {ratio:0.00}x | {aim}");
    }

    private static string Format(double v) => v >= 100 ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.###", CultureInfo.InvariantCulture);

    private readonly record struct Timing(double Wall, double Cpu);

    /// <summary>Runs <paramref name="a"/> and <paramref name="b"/> in turn <paramref name="runs"/> times (after one unmeasured run each); the medians of each.</summary>
    private static (Timing A, Timing B) Interleaved(int runs, Func<Timing> a, Func<Timing> b)
    {
        a();
        b();
        var ta = new List<Timing>();
        var tb = new List<Timing>();
        for (int i = 0; i < runs; i++)
        {
            ta.Add(a());
            tb.Add(b());
        }
        return (new Timing(Median(ta.Select(t => t.Wall)), Median(ta.Select(t => t.Cpu))), new Timing(Median(tb.Select(t => t.Wall)), Median(tb.Select(t => t.Cpu))));
    }

    /// <summary>Starts <paramref name="exe"/> and waits for it: its wall time and the processor time it and its children used.</summary>
    private static Timing Launch(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        double cpuBefore = ChildrenCpuSeconds();
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double wall = watch.Elapsed.TotalSeconds;
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited with {p.ExitCode}: {errors.Result}");
        _ = output.Result;
        return new Timing(wall, ChildrenCpuSeconds() - cpuBefore);
    }

    /// <summary>The bot's 200 headless attempts in a fresh process and data folder: its <c>simulatedFramesPerSecond</c>.</summary>
    private static double HeadlessCommand(string work, string exe)
    {
        string dir = Fresh(work);
        string report = Path.Combine(dir, "report.json");
        Launch(exe, "--headless", "--autoplay", "--attempts", "200", "--data-dir", dir, "--report", report);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("simulatedFramesPerSecond").GetDouble();
    }

    private static JsonElement FrameReport(string work, string game, string smoothing)
    {
        string dir = Fresh(work);
        string report = Path.Combine(dir, "frames.json");
        Launch(game, "--autoplay", "--frames", "630", "--data-dir", dir, "--smooth-edges", smoothing, "--frame-report", report);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    private static JsonElement BareReport(string work, string bare)
    {
        string report = Path.Combine(Fresh(work), "bare.json");
        Launch(bare, "--frames", "630", "--report", report);
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone();
    }

    private static double Median(IEnumerable<JsonElement> reports, string key) => Median(reports.Select(r => r.GetProperty(key).GetDouble()));

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Bot play in this process on a warmed host: milliseconds per frame, of which inside the physics library's step, and frames per second.</summary>
    private static (double FrameMs, double LibraryStepMs, double FramesPerSecond) BotFrames(HeadlessHost host, int frames)
    {
        // A restart gives the scene a fresh world, which carries the count on.
        long stepBefore = ((PhysicsWorld)host.Scene.Physics!).LibraryStepTicks;
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        double seconds = watch.Elapsed.TotalSeconds;
        double stepSeconds = (((PhysicsWorld)host.Scene.Physics!).LibraryStepTicks - stepBefore) / (double)Stopwatch.Frequency;
        return (seconds * 1000 / frames, stepSeconds * 1000 / frames, frames / seconds);
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct ResourceUsage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public fixed long Rest[14];
    }

    private const int ChildrenWho = -1;

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetResourceUsage(int who, out ResourceUsage usage);

    /// <summary>Processor seconds of every child process waited for so far (Linux); 0 elsewhere.</summary>
    private static double ChildrenCpuSeconds()
    {
        if (!OperatingSystem.IsLinux() || GetResourceUsage(ChildrenWho, out var u) != 0)
            return 0;
        return u.UserSeconds + u.SystemSeconds + (u.UserMicroseconds + u.SystemMicroseconds) * 1e-6;
    }
}
