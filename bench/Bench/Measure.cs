using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Bench;

/// <summary>
/// Quick figures without the benchmark harness, for a before/after check while working:
/// <c>dotnet run -c Release --project bench/Bench -- measure</c>. Prints the managed bytes allocated per
/// frame of bot play with 16 balls, the simulated frames per second of that play, and the level build
/// times and allocation over levels 0..1000, with the MultiStage flag off and on.
/// <c>-- measure --sample-allocations</c> also counts the runtime's allocation samples by type (which
/// slows the run down: its times are not the figures);
/// <c>--play-only</c> plays longer and skips the level builds (for a profiler).
/// </summary>
public static class Measure
{
    public static void Run(bool sampleAllocations, bool playOnly)
    {
        Log.EchoToStandardError = false;
        using var sampler = sampleAllocations ? new AllocationSampler() : null;
        if (sampler is not null)
            sampler.Recording = true;
        BotPlay(16, warmFrames: 3000, frames: playOnly ? 100000 : 30000);
        sampler?.Print("bot play");
        if (playOnly)
            return;
        LevelBuilds(multiStage: false);
        LevelBuilds(multiStage: true);
        sampler?.Print("level builds");
    }

    private static void BotPlay(int balls, int warmFrames, int frames)
    {
        int warmed = WarmUpUntilCompiled(AttemptBenchmark.CreateHost(balls), warmFrames);
        // The warm-up's length varies with what the compiler does meanwhile: a fresh table from one seed plays the
        // same throws in every run.
        var host = SeededHost(balls);
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A restart gives the scene a fresh world, which carries the count on.
        long stepBefore = ((PhysicsWorld)host.Scene.Physics!).LibraryStepTicks;
        double cpuBefore = ThreadCpuSeconds();
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        double seconds = watch.Elapsed.TotalSeconds;
        double cpuSeconds = ThreadCpuSeconds() - cpuBefore;
        double stepSeconds = (((PhysicsWorld)host.Scene.Physics!).LibraryStepTicks - stepBefore) / (double)Stopwatch.Frequency;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Frames per second of processor time as well: on a busy machine it moves much less than the wall clock.
        Console.WriteLine($"bot play, {balls} balls: {frames / seconds:0} simulated frames/s ({frames / cpuSeconds:0} per processor second), " +
            $"{(double)bytes / frames:0} B allocated per frame, {GC.CollectionCount(0) - gen0} gen-0 collections in {frames} frames " +
            $"(after {warmed} warm-up frames); a frame is {seconds / stepSeconds:0.00}x the Jitter2 step inside it; " +
            $"the play measured ends on level {LevelManager.Instance?.CurrentLevel} after {host.Scene.FindObjectOfType<AutoplayBot>(includeInactive: true)?.Throws} throws");
    }

    /// <summary>
    /// A fresh bot table of <paramref name="balls"/> with the shared random numbers seeded, after its title
    /// screen: on warmed code it plays the same frames each time it is made.
    /// </summary>
    internal static HeadlessHost SeededHost(int balls)
    {
        GlobalRandom.Seed(0);
        var host = AttemptBenchmark.CreateHost(balls);
        host.RunFrames(120);
        return host;
    }

    private const int WarmChunk = 5000;
    private const int MaxWarmFrames = 600000;

    /// <summary>
    /// Plays at least <paramref name="minFrames"/> frames and <see cref="MinWarmSeconds"/>, then on in chunks until
    /// one chunk makes the JIT compile nothing new, and returns the frames played. The runtime first runs code
    /// unoptimised, then instrumented, and recompiles the hot methods in the background only once it has
    /// compiled nothing new for a while; the simulation runs slower until then, so a figure taken earlier
    /// measures the compiler, not the game. One quiet chunk alone was not enough: stopping at the first one
    /// left the measured play a sixth to a third of its time in instrumented code, the physics library's among
    /// it (and the game never stays quiet for half a second: a new level now and then meets new code).
    /// </summary>
    internal static int WarmUpUntilCompiled(HeadlessHost host, int minFrames)
    {
        var watch = Stopwatch.StartNew();
        host.RunFrames(minFrames);
        int frames = minFrames;
        long compiled = JitInfo.GetCompiledMethodCount();
        while (frames < MaxWarmFrames)
        {
            host.RunFrames(WarmChunk);
            frames += WarmChunk;
            long now = JitInfo.GetCompiledMethodCount();
            if (now == compiled && watch.Elapsed.TotalSeconds >= MinWarmSeconds)
                break;
            compiled = now;
        }
        return frames;
    }

    private const double MinWarmSeconds = 3.0;

    /// <summary>Processor time used by this thread so far (Linux), or the wall clock elsewhere.</summary>
    private static double ThreadCpuSeconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0)
            return t.Seconds + t.Nanoseconds * 1e-9;
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockReading
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out ClockReading time);

    /// <summary>Builds levels 0..1000 once to warm up, then again timing each; <paramref name="multiStage"/> turns the A/B flag on.</summary>
    private static void LevelBuilds(bool multiStage)
    {
        var (median, worst, kilobytes, worstLevel, gen0) = LevelBuildRun(multiStage);
        Console.WriteLine($"level build 0..{LevelBuildBenchmark.LastLevel}{(multiStage ? ", multi-stage" : "")}: median {median:0.000} ms, " +
            $"worst {worst:0.000} ms (level {worstLevel}), {kilobytes:0.0} KB allocated per build, {gen0} gen-0 collections");
    }

    /// <summary>The level builds' median and worst time (ms) and the allocation per build (KB).</summary>
    internal static (double Median, double Worst, double Kilobytes) LevelBuildFigures(bool multiStage)
    {
        var (median, worst, kilobytes, _, _) = LevelBuildRun(multiStage);
        return (median, worst, kilobytes);
    }

    private static (double Median, double Worst, double Kilobytes, int WorstLevel, int Gen0) LevelBuildRun(bool multiStage)
    {
        var settings = SettingsStore.InMemory();
        if (multiStage)
            settings.SetInt("ABO_MultiStage", 1);
        var scene = new Scene(settings, GameScene.Build);
        scene.RunFrame(0);
        for (int level = 0; level <= LevelBuildBenchmark.LastLevel; level++)
        {
            LevelBuildBenchmark.Build(scene, level);
            LevelBuildBenchmark.CatchUp(scene);
        }
        var times = new double[LevelBuildBenchmark.LastLevel + 1];
        long bytes = 0;
        int gen0 = GC.CollectionCount(0);
        for (int level = 0; level <= LevelBuildBenchmark.LastLevel; level++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            LevelBuildBenchmark.Build(scene, level);
            times[level] = sw.Elapsed.TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Not timed: the physics world's catch-up the game's next frame makes.
            LevelBuildBenchmark.CatchUp(scene);
        }
        var sorted = times.OrderBy(t => t).ToArray();
        return (sorted[sorted.Length / 2], sorted[^1], bytes / times.Length / 1024.0, Array.IndexOf(times, sorted[^1]), GC.CollectionCount(0) - gen0);
    }
}
