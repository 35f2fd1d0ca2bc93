using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        // A bot run starts its background work from a thread of its own while the command line is read: the
        // first task handed to the thread pool starts the pool (3-6 ms), which the main thread need not wait for.
        bool botRun = Array.IndexOf(args, "--headless") >= 0 && Array.IndexOf(args, "--autoplay") >= 0;
        if (botRun)
            new Thread(StartBackgroundWork) { IsBackground = true, Name = "Quellor start" }.Start();
        if (!DesktopOptions.TryParse(args, out var options, out string? error))
        {
            Console.Error.WriteLine(error);
            return ExitCodes.Usage;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(DesktopOptions.HelpText);
            return ExitCodes.Ok;
        }
        // --ab holds for this run only, in every mode: the override manager applies it in memory.
        ABOverrideManager.RunOverride = options.ABFlag;
        // Modes that need no window branch off here, before the display check.
        if (options.WriteIconPath is { } icon)
            return GameIcon.Write(icon) ? ExitCodes.Ok : ExitCodes.Failed;
        if (options.DumpLevel is { } level)
            return HeadlessCommands.DumpLevel(level, options.ABFlag);
        if (options.ReplayPath is not null)
            return ReplayCommands.Replay(options);
        if (options.SolveRange is { } range)
            return SolveCommands.Solve(range.From, range.To, options);
        if (options.MergeOutput is not null)
            return SolveCommands.Merge(options);
        if (options.RenderLevel is { } shown)
            return RenderCommands.RenderLevel(shown, options);
        StartupTrace.Mark("options parsed");
        if (!botRun)
            StartBackgroundWork();
        if (options.Headless)
            return HeadlessCommands.Run(options);
        return RunWindowed(options);
    }

    // Both the window and the headless bot build the game's scene, which asks for its sounds, and play on the
    // physics library's solver.
    private static void StartBackgroundWork()
    {
        MakeSoundsInBackground();
        CodeWarmup.CompileOptimisedFirstInBackground();
    }

    /// <summary>
    /// The game's sounds are made in code, about 25 ms of oscillators that the scene's build would wait for:
    /// they are made on the thread pool from here on while the data folder, the settings and the window open,
    /// and the build takes them from there (waiting only for what is not made yet). They are the same
    /// whichever thread makes them: their noise has its own seeded generator.
    /// </summary>
    private static void MakeSoundsInBackground() => _ = Task.Run(SoundBank.Ambience);

    /// <summary>
    /// Takes the data folder (one copy of the game per folder), opens the log and the settings; null (with
    /// one error line) when the folder cannot be used. <paramref name="exitCode"/> says how the run should end then:
    /// <see cref="ExitCodes.FolderInUse"/> when another copy owns the folder, <see cref="ExitCodes.Failed"/> otherwise.
    /// </summary>
    internal static GameBootstrap? StartBootstrap(string? dataDir, out int exitCode, bool noAds = false)
    {
        exitCode = ExitCodes.Failed;
        try
        {
            var bootstrap = GameBootstrap.Start(dataDir, takeOwnership: true);
            if (noAds)
                bootstrap.DisableAds();
            return bootstrap;
        }
        catch (DataFolderInUseException e)
        {
            exitCode = ExitCodes.FolderInUse;
            Console.Error.WriteLine($"Quellor: {e.Message}; close it first, or give this one its own folder with --data-dir");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellor: cannot use the data folder: {e.Message}");
            return null;
        }
    }

    /// <summary>True (with one line on standard error) when any flush of the run's settings failed, after the last one.</summary>
    internal static bool SavesFailed(GameBootstrap bootstrap)
    {
        int failed = bootstrap.Settings.FailedFlushes;
        if (failed == 0)
            return false;
        Console.Error.WriteLine($"Quellor: {failed} save(s) to {bootstrap.Settings.FilePath} failed (see the errors above); this run's progress may not be stored");
        return true;
    }

    /// <summary>
    /// The first call of a method compiles it: the code warm-up does that in the background so that no frame
    /// of play waits for it. It starts once the first frame is drawn: beside the window's opening its
    /// reflection held the launch back by about a third, while the title screen leaves it the time it needs.
    /// </summary>
    private static void StartCodeWarmupAfterFirstFrame(Scene scene)
    {
        int frames = 0;
        void OnFrame()
        {
            if (++frames < 2)
                return;
            scene.InputPhase -= OnFrame;
            // What the warm-up compiles from here on is no part of the way to the first frame.
            JitProfile.StopInBackground();
            CodeWarmup.Start();
        }
        scene.InputPhase += OnFrame;
    }

    private static int RunWindowed(DesktopOptions options)
    {
        // Checked before anything else so the message is the only line printed.
        if (DisplayCheck.MissingDisplayMessage(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitCodes.NoDisplay;
        }

        // The tour starts as a first launch (the privacy question first), never on the player's save.
        string? dataDir = options.DataDir;
        if (options.UiTourDir is not null && dataDir is null)
        {
            dataDir = Directory.CreateTempSubdirectory("quellor-tour-").FullName;
            Console.Error.WriteLine("Quellor: the UI tour plays in " + dataDir);
        }
        // Its multi-stage screen needs stages: the tour's levels are laid out with them.
        if (options.UiTourDir is not null && options.ABFlag is null)
            ABOverrideManager.RunOverride = "MultiStage";
        if (StartBootstrap(dataDir, out int refused, options.NoAds) is not { } bootstrap)
            return refused;
        StartupTrace.Mark("data folder, log and settings");
        // The window does not wait for the ad service: its events come when they come, as a vendor's do.
        if (GameServices.Ads is LocalAdService local)
            local.DeliverInBackground = true;

        int exitCode;
        ReplayRecorder? recorder = null;
        // Before the session starts: a flag the live server assigned is part of what the replays record.
        using var live = options.Kit is null && !options.Creative && !options.Debug
            ? LiveClient.StartIfConfigured(bootstrap.DataDir, bootstrap.Settings, ReplayRecorder.ForLiveClient(bootstrap.DataDir)) : null;
        try
        {
            StartupTrace.Mark("live client");
            var kits = new Kits(options);
            // Every attempt of the player's game is recorded; the tools and kits change play by hand and are not.
            // A fixed-step run draws the same effects and countdowns every time: the shared random numbers
            // start from one seed and the session's calendar clock from a whole second (it runs on game time).
            DateTime? start = null;
            if (options.FixedStep)
            {
                GlobalRandom.Seed(0);
                var now = DateTime.UtcNow;
                start = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
            }
            var session = options.Kit is null && !options.Creative && !options.Debug && options.UiTourDir is null
                ? ReplaySession.Begin(bootstrap.DataDir, ABOverrideManager.RunOverride, options.NoAds, start) : null;
            StartupTrace.Mark("replay session");
            // The player's game: the kits and tools compile what a launch of the game does not need.
            if (session is not null)
                JitProfile.Start("window");
            using var host = new WindowHost(options, () =>
            {
                var scene = kits.CreateScene(bootstrap.Settings, session?.Clock);
                StartCodeWarmupAfterFirstFrame(scene);
                if (session is not null)
                    recorder = ReplayRecorder.Attach(scene, session, bootstrap.DataDir);
                StartupTrace.Mark("replay recorder");
                return scene;
            }, kits.BackPressed, placementStore: bootstrap.Settings, screenshotKey: kits.ScreenshotKey);
            exitCode = host.Run();
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an unexpected error: " + e);
            exitCode = ExitCodes.Failed;
        }
        finally
        {
            // A launch that ends before its warm-up has recorded its closing too; the record is kept beside the rest.
            JitProfile.StopInBackground();
            // Replays are written in the background; the last attempt's must reach the disk before the process ends.
            recorder?.WaitForWrites();
            StartupTrace.Mark("replays written");
            live?.Stop(TimeSpan.FromSeconds(3));
            bootstrap.Shutdown();
            JitProfile.Stop();
            StartupTrace.Mark("shut down");
        }
        return SavesFailed(bootstrap) && exitCode == ExitCodes.Ok ? ExitCodes.Failed : exitCode;
    }
}
