using System.Diagnostics;

namespace Quellor.Desktop.Tests;

/// <summary>What a finished run of the game printed and returned.</summary>
internal sealed record GameResult(int ExitCode, string StandardOutput, string StandardError)
{
    public override string ToString() =>
        $"exit code {ExitCode}\n--- stdout ---\n{StandardOutput}\n--- stderr ---\n{StandardError}";
}

/// <summary>
/// Runs the built game (Quellor.dll, copied beside the tests) as its own process with a fresh data
/// folder, on the real display when there is one and under xvfb-run otherwise.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(120);

    /// <summary>The X server xvfb-run starts: big enough for the default 720×1280 window and then some.</summary>
    public const string XvfbServerArgs = "-screen 0 1280x1400x24";

    public GameProcess()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "quellor-desktop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    /// <summary>
    /// Stores an answer to the privacy question, as a player who has launched the game before has, so a
    /// window test sees the title screen rather than the first launch's consent panel over it.
    /// </summary>
    public GameProcess AnswerConsent()
    {
        var store = new Quellor.Engine.SettingsStore(Path.Combine(DataDir, Quellor.Engine.DataFolder.SettingsFileName));
        store.SetInt(Quellor.Game.GDPRManager.Key_ConsentUserResponse, 2);
        store.Flush();
        return this;
    }

    /// <summary>Turns the advert banner off for the run, so a test can read the colours at the window's bottom edge.</summary>
    public GameProcess WithoutBanner()
    {
        File.WriteAllText(Path.Combine(DataDir, Quellor.Game.ServicesConfig.FileName), "{\"banner_enabled\": false}\n");
        return this;
    }

    /// <summary>The screen of the private X server (for windows larger than the default one's).</summary>
    public string ServerArgs { get; init; } = XvfbServerArgs;

    /// <summary>Environment variables set for the runs of <see cref="RunWithDisplay"/>.</summary>
    public IReadOnlyDictionary<string, string>? ExtraEnvironment { get; init; }

    /// <summary>The run's own data folder, passed as --data-dir; deleted on dispose.</summary>
    public string DataDir { get; }

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Quellor.dll");

    /// <summary>
    /// Runs the game with a window: on DISPLAY when set, otherwise under a private Xvfb. Where neither
    /// can be had the calling test is skipped (so it must be a [SkippableFact]), never passed.
    /// </summary>
    public GameResult RunWithDisplay(params string[] args)
    {
        var dataArgs = args.Concat(["--data-dir", DataDir]).ToArray();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Run(DotnetHost(), [AppPath, .. dataArgs], removeDisplay: false, environment: ExtraEnvironment);
        string? xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null,
            "The window tests need an X display and none is set, and xvfb-run is missing: install it with "
            + "`apt-get install xvfb` (the CI script .ci/run installs it), or run the tests on a desktop.");
        return Run(xvfbRun!, ["-a", "-s", ServerArgs, DotnetHost(), AppPath, .. dataArgs], removeDisplay: false, environment: ExtraEnvironment);
    }

    /// <summary>Starts $GAME with the script's arguments in the background and waits for its window: $pid and $win.</summary>
    public const string StartAndFind = """
        set -u
        eval "set -- $GAME $ARGS"
        "$@" &
        pid=$!
        win=""
        for i in $(seq 1 300); do
          win=$(xdotool search --name '^Quellor$' 2>/dev/null | head -1)
          [ -n "$win" ] && break
          sleep 0.1
        done
        [ -n "$win" ] || { echo "no window"; exit 9; }
        # The window shows its first frames before it is keyed.
        sleep 1.5
        geometry() { xdotool getwindowgeometry --shell "$win" | grep -E '^(X|Y|WIDTH|HEIGHT)=' | tr '\n' ' '; echo; }
        """;

    /// <summary>
    /// Runs a bash script on a private Xvfb (always, so that it may move and key the game's window with
    /// xdotool), with $GAME set to the command that starts the game on this run's data folder. Skips where
    /// xvfb-run, bash or xdotool is missing (.ci/run installs them).
    /// </summary>
    public GameResult RunScriptOnXvfb(string script, TimeSpan? timeout = null)
    {
        string? xvfbRun = FindOnPath("xvfb-run");
        Skip.If(xvfbRun is null || FindOnPath("bash") is null || FindOnPath("xdotool") is null,
            "This window test drives the window with xdotool on a private Xvfb: install xvfb and xdotool (the CI script .ci/run does).");
        string game = $"'{DotnetHost()}' '{AppPath}' --data-dir '{DataDir}'";
        return Run(xvfbRun!, ["-a", "-s", XvfbServerArgs, "bash", "-c", script], removeDisplay: true,
            environment: new Dictionary<string, string> { ["GAME"] = game }, timeout: timeout);
    }

    /// <summary>Skips the calling test on Windows and macOS, which have no X display to take away.</summary>
    public static void SkipUnlessX11Platform() =>
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "Only X11 platforms can start without a display.");

    /// <summary>Runs the game with DISPLAY and WAYLAND_DISPLAY removed and no X server.</summary>
    public GameResult RunWithoutDisplay(params string[] args) =>
        Run(DotnetHost(), [AppPath, .. args, "--data-dir", DataDir], removeDisplay: true);

    /// <summary>Runs the game with DISPLAY set to <paramref name="display"/> and no X server started for it.</summary>
    public GameResult RunWithDisplayVariable(string display, params string[] args) =>
        Run(DotnetHost(), [AppPath, .. args, "--data-dir", DataDir], removeDisplay: true, display: display);

    /// <summary>Runs the game exactly with <paramref name="args"/> (no data folder added), without a display.</summary>
    public static GameResult RunBare(params string[] args) =>
        Run(DotnetHost(), [AppPath, .. args], removeDisplay: true);

    /// <summary>As <see cref="RunBare"/>, for runs that may take longer than <see cref="DefaultTimeout"/>.</summary>
    public static GameResult RunBareWithin(TimeSpan timeout, params string[] args) =>
        Run(DotnetHost(), [AppPath, .. args], removeDisplay: true, timeout: timeout);
    /// <summary>Like <see cref="RunBare"/>, with extra environment variables set for the game.</summary>
    public static GameResult RunBareWith(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(DotnetHost(), [AppPath, .. args], removeDisplay: true, environment: environment);

    /// <summary>
    /// Starts the game headless exactly with <paramref name="args"/> and returns the running process, its
    /// output thrown away, for tests that stop it themselves.
    /// </summary>
    public static Process StartBare(params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(AppPath);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        p.StandardInput.Close();
        // Drain both pipes so a chatty run never blocks on a full one.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs a program of the machine (such as mkfifo) and fails the test when it fails.</summary>
    public static GameResult RunTool(string name, params string[] args)
    {
        string tool = FindOnPath(name) ?? throw new InvalidOperationException(name + " is not on PATH");
        var r = Run(tool, args, removeDisplay: false, needsGame: false);
        Assert.True(r.ExitCode == 0, $"{name} failed: {r}");
        return r;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static readonly string TestCache = Path.Combine(Path.GetTempPath(), "quellor-test-cache");

    private static GameResult Run(string fileName, IEnumerable<string> args, bool removeDisplay, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null, bool needsGame = true, TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        if (needsGame)
            Assert.True(File.Exists(AppPath), $"The game is not built beside the tests: {AppPath} is missing.");
        var psi = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (removeDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (display is not null)
            psi.Environment["DISPLAY"] = display;
        // The launches' records of what they compiled go to a cache of the tests' own, not the user's.
        psi.Environment["XDG_CACHE_HOME"] = TestCache;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            psi.Environment[name] = value;

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + fileName);
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            try
            {
                p.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            p.WaitForExit();
            Assert.Fail($"The game did not finish within {limit.TotalSeconds} s.\n"
                + new GameResult(-1, Drain(stdout), Drain(stderr)));
        }
        p.WaitForExit();
        return new GameResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Drain(Task<string> t) => t.Wait(TimeSpan.FromSeconds(5)) ? t.Result : "(no output)";

    /// <summary>The dotnet host running these tests, so the game runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
            return host;
        if (Environment.ProcessPath is { } self
            && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return self;
        return FindOnPath(OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet") ?? "dotnet";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
