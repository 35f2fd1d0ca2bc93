using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace Quellor.Desktop;

/// <summary>
/// The executable's command line, read by System.CommandLine. Every option is one entry of
/// <see cref="Entries"/>: its name, the name of its value (none for a switch), a help line, the modes it
/// applies to and how it sets the options. Values come as "--name value" or "--name=value". The mode is
/// the level dump with --dump-level, the headless bot with --headless, the window otherwise; an option
/// that does not apply to the chosen mode is refused rather than ignored, as is a --screenshot-at time
/// the run never reaches. Modes and the rules between options are this game's own, checked once the
/// line has parsed. Parsing never throws: a bad command line gives one error line.
/// </summary>
internal sealed partial class DesktopOptions
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    /// <summary>Frames per second the window runs at; with --frames N the last frame comes at N / this seconds of play.</summary>
    public const int WindowFrameRate = 60;

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; private set; }

    /// <summary>PNG file the last frame is written to before quitting.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Folder for settings and logs (see the data folder rules).</summary>
    public string? DataDir { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>--width or --height was given: this run's window is that size, not the one it had when last closed.</summary>
    public bool SizeGiven { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Print this level's layout as JSON and exit, without a window.</summary>
    public int? DumpLevel { get; private set; }

    /// <summary>One A/B flag switched on for this run (EasyThrowCount, MultiStage, LowContrast, DifferentArenas).</summary>
    public string? ABFlag { get; private set; }

    /// <summary>Run without a window (with --autoplay: the bot plays).</summary>
    public bool Headless { get; private set; }

    /// <summary>The bot plays.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>Attempts the headless bot plays.</summary>
    public int Attempts { get; private set; } = 1;

    /// <summary>JSON report of a headless run.</summary>
    public string? ReportPath { get; private set; }

    /// <summary>Seconds of play at which the window writes screenshots.</summary>
    public IReadOnlyList<double> ScreenshotTimes { get; private set; } = Array.Empty<double>();

    public string ScreenshotDir { get; private set; } = "shots";

    /// <summary>Folder the interface tour writes its screens to; the tour runs when it is set.</summary>
    public string? UiTourDir { get; private set; }

    /// <summary>JSON file with frame-time statistics of the run.</summary>
    public string? FrameReportPath { get; private set; }

    /// <summary>
    /// Every window frame advances the game by exactly 1 / <see cref="WindowFrameRate"/> s, whatever the real time,
    /// so an autoplay run shows the same moments at the same seconds on any machine.
    /// </summary>
    public bool FixedStep { get; private set; }

    /// <summary>
    /// Whether the world's edges are softened (--smooth-edges on or off); on unless turned off, with a graphics
    /// card or a software renderer alike.
    /// </summary>
    public bool SmoothEdges { get; private set; } = true;

    /// <summary>What a run does, chosen by --dump-level and --headless; each option applies to some of them.</summary>
    [Flags]
    private enum Modes
    {
        Window = 1,
        Headless = 2,
        Dump = 4,
        Solve = 8,
        Render = 16,
        Merge = 32,
        Icon = 64,
        Play = Window | Headless,
        All = Window | Headless | Dump | Solve | Render | Merge,
    }
    /// <summary>No advert of any kind for this run.</summary>
    public bool NoAds { get; private set; }

    /// <summary>Open the creative tools (look and gameplay panels).</summary>
    public bool Creative { get; private set; }

    /// <summary>With --creative, the thrown ball's skin to start with (one of <see cref="Quellor.Game.GameTools.BallSkins"/>).</summary>
    public string? BallSkin { get; private set; }

    /// <summary>Open the debug tools (frame-time read-out, settings editor, F12 screenshots).</summary>
    public bool Debug { get; private set; }

    /// <summary>Start in a side kit instead of the game (see <see cref="Kits.Names"/>).</summary>
    public string? Kit { get; private set; }

    /// <summary>The level whose 15 lower levels the tower kit shows (--level); null shows the example, level 47.</summary>
    public int? TowerLevel { get; private set; }

    /// <summary>Replay file to play back (in the window, or headless with --headless).</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>First and last level of the solvability search.</summary>
    public (int From, int To)? SolveRange { get; private set; }

    /// <summary>Level drawn by --render-level.</summary>
    public int? RenderLevel { get; private set; }

    /// <summary>PNG file --render-level writes.</summary>
    public string? OutPath { get; private set; }

    /// <summary>PNG file the game's icon is written to (for the releases' desktop entries).</summary>
    public string? WriteIconPath { get; private set; }



    private static readonly Entry[] Entries =
    [
        Value("--frames", "N", "quit after N frames (window)", Modes.Window, v => ParseInt("--frames", v, 1, int.MaxValue), (o, v) => o.Frames = v),
        Value("--screenshot", "FILE", "write the last frame as a PNG to FILE before quitting; folders are created (window)",
            Modes.Window, v => NonBlank("--screenshot", v), (o, v) => o.ScreenshotPath = v),
        Value("--data-dir", "DIR", "keep settings, logs and replays in DIR (headless runs without it use a fresh temporary folder; --render-level keeps only its log there)",
            Modes.Play | Modes.Render, v => NonBlank("--data-dir", v), (o, v) => o.DataDir = v),
        Value("--width", "W", $"window width in pixels (default {DefaultWidth}; the game window otherwise opens as it last closed)",
            Modes.Window | Modes.Render, v => ParseInt("--width", v, MinWindowSide, MaxWindowSide), (o, v) => { o.Width = v; o.SizeGiven = true; }),
        Value("--height", "H", $"window height in pixels (default {DefaultHeight}; the game window otherwise opens as it last closed)",
            Modes.Window | Modes.Render, v => ParseInt("--height", v, MinWindowSide, MaxWindowSide), (o, v) => { o.Height = v; o.SizeGiven = true; }),
        Value("--dump-level", "N", "print level N's layout as JSON and exit (no window)",
            Modes.Dump, v => ParseInt("--dump-level", v, 0, 99_999), (o, v) => o.DumpLevel = v),
        Value("--ab", "FLAG", "for this run only, switch one A/B flag on and the others off: EasyThrowCount, MultiStage, LowContrast or DifferentArenas (never stored)",
            Modes.All, ParseFlag, (o, v) => o.ABFlag = v),
        Switch("--headless", "run without a window (with --autoplay or --replay)", Modes.Headless, o => o.Headless = true),
        Switch("--autoplay", "let the bot play", Modes.Play, o => o.Autoplay = true),
        Value("--attempts", "N", "attempts the headless bot plays (default 1)",
            Modes.Headless, v => ParseInt("--attempts", v, 1, 1_000_000), (o, v) => o.Attempts = v),
        Value("--report", "FILE", "write the headless run's or the solvability search's JSON report to FILE",
            Modes.Headless | Modes.Solve, v => NonBlank("--report", v), (o, v) => o.ReportPath = v),
        Value("--replay", "FILE", "play a recorded attempt back (watch it in the window, or with --headless as fast as possible) and say whether it matched: exit 0 matched, 1 not, 65 a file that cannot be played",
            Modes.Play, v => NonBlank("--replay", v), (o, v) => o.ReplayPath = v),
        Value("--solve", "FROM..TO", "search each level of the range for a sequence of throws that clears it within its throws (no window)",
            Modes.Solve, ParseRange, (o, v) => o.SolveRange = v),
        Value("--replays", "DIR", "write one replay per cleared level into DIR (level-NNNNN.qrp), each checked with the replay player (--solve)",
            Modes.Solve, v => NonBlank("--replays", v), (o, v) => o.ReplaysDir = v),
        Value("--workers", "N", "worker processes of the search (default half the processors) (--solve)",
            Modes.Solve, v => ParseInt("--workers", v, 1, 256), (o, v) => o.Workers = v),
        Value("--shard", "K/N", "solve only the levels L of the range with L mod N = K, for K from 0 to N-1 (--solve)",
            Modes.Solve, ParseShard, (o, v) => o.Shard = v),
        Switch("--resume", "go on with the levels that --report FILE's progress file does not hold yet (--solve)",
            Modes.Solve, o => o.Resume = true),
        Value("--perturbed-plays", "N", $"plays of the perturbed sample of each cleared level (default {Quellor.Game.LevelSolver.DefaultPerturbedPlays}) (--solve)",
            Modes.Solve, v => ParseInt("--perturbed-plays", v, 0, 100_000), (o, v) => o.PerturbedPlays = v),
        Value("--chart", "FILE", "draw the levels against their margin and throws to spare as a PNG (--solve, --merge-reports)",
            Modes.Solve | Modes.Merge, v => NonBlank("--chart", v), (o, v) => o.ChartPath = v),
        Value("--merge-reports", "OUT", "merge the --solve reports given after OUT (one per shard) into the report OUT",
            Modes.Merge, v => NonBlank("--merge-reports", v), (o, v) => o.MergeOutput = v),
        Value("--render-level", "N", "draw level N as first seen, without playing, to the PNG of --out (needs a display)",
            Modes.Render, v => ParseInt("--render-level", v, 0, 99_999), (o, v) => o.RenderLevel = v),
        Value("--out", "FILE", "PNG file --render-level writes; folders are created", Modes.Render, v => NonBlank("--out", v), (o, v) => o.OutPath = v),
        Value("--screenshot-at", "T1,T2,...", "write screenshots at these seconds of play (window)",
            Modes.Window, ParseTimes, (o, v) => o.ScreenshotTimes = v),
        Value("--screenshot-dir", "DIR", "folder for --screenshot-at files (default shots)",
            Modes.Window, v => NonBlank("--screenshot-dir", v), (o, v) => o.ScreenshotDir = v),
        Value("--ui-tour", "DIR", "visit every screen by itself and write NN-name.png and NN-name.json for each into DIR, then quit (window; a fresh temporary data folder unless --data-dir)",
            Modes.Window, v => NonBlank("--ui-tour", v), (o, v) => { o.UiTourDir = v; o.FixedStep = true; }),
        Value("--frame-report", "FILE", "write frame-time statistics as JSON to FILE (window)",
            Modes.Window, v => NonBlank("--frame-report", v), (o, v) => o.FrameReportPath = v),
        Switch("--fixed-step", $"advance the game 1/{WindowFrameRate} s per frame whatever the real time, so --autoplay screenshots show the same moments on every run (window)",
            Modes.Window, o => o.FixedStep = true),
        Value("--smooth-edges", "on|off", "soften the stair steps on the world's edges (default: on) (window)",
            // Read as a word: System.CommandLine would give a bool option only "true" or "false" as its value.
            Modes.Window | Modes.Render, v => ParseOnOff("--smooth-edges", v) ? "on" : "off", (o, v) => o.SmoothEdges = v == "on"),
        Switch("--no-ads", "show no adverts in this run (no continue is offered then)", Modes.Play, o => o.NoAds = true),
        Switch("--creative", "open the creative panels (look and gameplay overrides for recording) (window)",
            Modes.Window, o => o.Creative = true),
        Value("--ball-skin", "NAME", "with --creative, start with this skin on the thrown ball: " + string.Join(", ", Quellor.Game.GameTools.BallSkins) + " (window)",
            Modes.Window, v => Quellor.Game.GameTools.BallSkins.FirstOrDefault(n => string.Equals(n, v.Trim(), StringComparison.OrdinalIgnoreCase))
                ?? throw new OptionException($"--ball-skin needs one of {string.Join(", ", Quellor.Game.GameTools.BallSkins)}, got '{v}'"), (o, v) => o.BallSkin = v),
        Switch("--debug", "open the debug tools: frame-time read-out, settings editor, F12 screenshots (window)",
            Modes.Window, o => o.Debug = true),
        Value("--kit", "NAME", "start in a side kit: " + string.Join(" or ", Kits.Names) + " (Escape returns to the game) (window)",
            Modes.Window, v => Kits.Parse(v) ?? throw new OptionException($"--kit needs one of {string.Join(", ", Kits.Names)}, got '{v}'"), (o, v) => o.Kit = v),
        Value("--level", "N", "with --kit tower: show the floors of the 15 levels below level N, 0 to 99999 (default 47) (window)",
            Modes.Window, v => ParseInt("--level", v, 0, 99_999), (o, v) => o.TowerLevel = v),
        Value("--write-icon", "FILE", "write the game's icon as a PNG to FILE and exit (no window)",
            Modes.Icon, v => NonBlank("--write-icon", v), (o, v) => o.WriteIconPath = v),
        Switch("--help", "show this help and exit", Modes.All, o => o.ShowHelp = true),
    ];

    // The fields below are made from Entries, so they stay in this file after it: static fields start in the order
    // they are written within one file, but the files of a partial class in no set order.

    /// <summary>
    /// The words that are no option: the reports --merge-reports merges. Anything else here (a stray word, an
    /// unknown --name) is refused after parsing, naming it.
    /// </summary>
    private static readonly Argument<string[]> Words = new("REPORTS") { Arity = ArgumentArity.ZeroOrMore };

    /// <summary>The whole command line: every option of <see cref="Entries"/> and the words.</summary>
    private static readonly Command Line = BuildLine();

    /// <summary>
    /// The command line as this game has always read it: no response files (@FILE is a word like any other)
    /// and no bundling. <see cref="Line"/> is a plain command, so the parser adds no -h, --version or
    /// [directives] of its own, and names are matched case by case.
    /// </summary>
    private static readonly ParserConfiguration Parsing = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    private static readonly Dictionary<string, Entry> ByName = Entries.ToDictionary(e => e.Name, StringComparer.Ordinal);

    /// <summary>The help text printed by --help.</summary>
    public static string HelpText
    {
        get
        {
            var sb = new StringBuilder();
            sb.Append("Usage: Quellor [options]\n\nOptions:\n");
            var heads = Entries.Select(e => e.IsSwitch ? e.Name : e.Name + " " + e.Option.HelpName).ToArray();
            int pad = heads.Max(h => h.Length) + 2;
            for (int i = 0; i < Entries.Length; i++)
                sb.Append("  ").Append(heads[i].PadRight(pad)).Append(Entries[i].Option.Description).Append('\n');
            sb.Append("\nKeys in the window: Escape is the back key; F2 opens and closes the A/B panel.\n");
            sb.Append("\nExit codes: 0 done, ")
                .Append(ExitCodes.Failed).Append(" failed (a stuck bot attempt, or a save or report that could not be written), ")
                .Append(ExitCodes.NoDisplay).Append(" no display, ")
                .Append(ExitCodes.WindowFailed).Append(" the window could not be opened, ")
                .Append(ExitCodes.Usage).Append(" bad command line, ")
                .Append(ExitCodes.BadReplay).Append(" a replay file that cannot be played, ")
                .Append(ExitCodes.FolderInUse).Append(" the data folder is in use by another copy of the game.\n");
            return sb.ToString();
        }
    }

    /// <summary>
    /// Parses <paramref name="args"/>. On failure <paramref name="error"/> is one line naming the
    /// offending option or argument (the first one from the left), and <paramref name="options"/> holds the defaults.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        try
        {
            var spelled = SpellOutEmptyValues(args);
            var result = Line.Parse(spelled, Parsing);
            var given = CheckTokens(spelled, result);
            foreach (var entry in given.Distinct())
                entry.Bind(options, result);
            options.mergeInputs.AddRange(result.GetValue(Words) ?? []);
            if (!options.ShowHelp)
                options.CheckMode(given);
        }
        catch (OptionException e)
        {
            options = new DesktopOptions();
            error = "Quellor: " + e.Message;
            return false;
        }
        return true;
    }

    /// <summary>A copy that runs <paramref name="frames"/> frames and writes the last one to <paramref name="screenshot"/>.</summary>
    internal DesktopOptions WithLastFrameShot(int frames, string screenshot)
    {
        var copy = (DesktopOptions)MemberwiseClone();
        copy.Frames = frames;
        copy.ScreenshotPath = screenshot;
        return copy;
    }

    /// <summary>
    /// Refuses the first given option that does not apply to the chosen mode, a screenshot folder with no
    /// screenshot times, and screenshot times past the last frame.
    /// </summary>
    private void CheckMode(List<Entry> given)
    {
        var (mode, modeName) = WriteIconPath is not null ? (Modes.Icon, "--write-icon")
            : DumpLevel is not null ? (Modes.Dump, "--dump-level")
            : SolveRange is not null ? (Modes.Solve, "--solve")
            : RenderLevel is not null ? (Modes.Render, "--render-level")
            : MergeOutput is not null ? (Modes.Merge, "--merge-reports")
            : Headless ? (Modes.Headless, "a headless run")
            : (Modes.Window, "the window");
        foreach (var option in given)
        {
            if ((option.Modes & mode) == 0)
                throw new OptionException($"{option.Name} does not apply to {modeName} ({option.Name} is for {Describe(option.Modes)}; see --help)");
        }
        if (BallSkin is not null && !Creative)
            throw new OptionException("--ball-skin chooses the creative panel's ball skin, so it needs --creative");
        CheckSolveOptions();
        if (TowerLevel is not null && Kit != Kits.Tower)
            throw new OptionException("--level chooses the tower kit's level, so it needs --kit tower");
        if (RenderLevel is not null && OutPath is null)
            throw new OptionException("--render-level needs --out FILE.png");
        if (ReplayPath is not null && DataDir is not null)
            throw new OptionException("--replay plays in a temporary folder made from the file's own stored values, so --data-dir has no use there");
        if (ReplayPath is not null && FixedStep)
            throw new OptionException("--replay plays each frame for as long as it was recorded, so --fixed-step has nothing to do");
        if (ReplayPath is not null && Autoplay)
            throw new OptionException("--replay plays a recorded attempt, so the bot (--autoplay) has nothing to do");
        if (UiTourDir is not null && (Autoplay || Frames is not null))
            throw new OptionException("--ui-tour plays by itself and quits when every screen is written, so " + (Autoplay ? "--autoplay" : "--frames") + " has no use there");
        // Read from the options given, not from ScreenshotTimes.Count (ParseTimes refuses an empty list): the
        // count of an empty double[] seen as a list is a method compiled at launch, for nothing in most runs.
        bool timesGiven = given.Exists(s => s.Name == "--screenshot-at");
        if (!timesGiven && given.Exists(s => s.Name == "--screenshot-dir"))
            throw new OptionException("--screenshot-dir only names the folder for --screenshot-at, which is not given");
        if (Frames is { } frames && timesGiven)
        {
            double last = (double)frames / WindowFrameRate;
            double latest = ScreenshotTimes[^1];
            if (latest > last)
            {
                throw new OptionException(
                    $"--screenshot-at {latest.ToString(CultureInfo.InvariantCulture)} is after the last frame "
                    + $"(--frames {frames} ends at {last.ToString("0.###", CultureInfo.InvariantCulture)} s of play at {WindowFrameRate} frames a second)");
            }
        }
    }

    private static string Describe(Modes modes)
    {
        var names = new List<string>();
        if (modes.HasFlag(Modes.Window))
            names.Add("the window");
        if (modes.HasFlag(Modes.Headless))
            names.Add("headless runs");
        if (modes.HasFlag(Modes.Dump))
            names.Add("--dump-level");
        if (modes.HasFlag(Modes.Solve))
            names.Add("--solve");
        if (modes.HasFlag(Modes.Render))
            names.Add("--render-level");
        if (modes.HasFlag(Modes.Merge))
            names.Add("--merge-reports");
        if (modes.HasFlag(Modes.Icon))
            names.Add("--write-icon");
        return string.Join(" and ", names);
    }

    private static int ParseInt(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            string range = max == int.MaxValue ? $"{min} or more" : $"from {min} to {max}";
            throw new OptionException($"{name} needs a whole number {range}, got '{text}'");
        }
        return v;
    }

    /// <summary>"FROM..TO" (inclusive, FROM at most TO), or one level "N".</summary>
    private static (int, int) ParseRange(string text)
    {
        int dots = text.IndexOf("..", StringComparison.Ordinal);
        string from = dots < 0 ? text : text[..dots];
        string to = dots < 0 ? text : text[(dots + 2)..];
        int a = ParseInt("--solve", from.Trim(), 0, 99_999);
        int b = ParseInt("--solve", to.Trim(), 0, 99_999);
        if (b < a)
            throw new OptionException($"--solve needs FROM..TO with FROM at most TO, got '{text}'");
        return (a, b);
    }

    private static bool ParseOnOff(string name, string text) => text.Trim().ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw new OptionException($"{name} needs on or off, got '{text}'"),
    };

    private static string ParseFlag(string text)
    {
        foreach (var name in Quellor.Game.ABOverrideManager.FlagNames)
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                return name;
        }
        throw new OptionException($"--ab needs one of {string.Join(", ", Quellor.Game.ABOverrideManager.FlagNames)}, got '{text}'");
    }

    private static IReadOnlyList<double> ParseTimes(string text)
    {
        var list = new List<double>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
                throw new OptionException($"--screenshot-at needs seconds like 1,6,12, got '{part}'");
            list.Add(t);
        }
        if (list.Count == 0)
            throw new OptionException("--screenshot-at needs at least one time");
        list.Sort();
        return list;
    }

    private static string NonBlank(string name, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new OptionException($"{name} needs a non-empty value") : text;

    private sealed class OptionException(string message) : Exception(message);
}

/// <summary>Process exit codes of the executable.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int NoDisplay = 2;
    public const int WindowFailed = 3;
    public const int Usage = 64;
    /// <summary>A replay file that cannot be played: damaged, of another format, or not fitting its own stored values.</summary>
    public const int BadReplay = 65;
    /// <summary>Another copy of the game owns the data folder (sysexits' "temporary failure": try again once it has stopped).</summary>
    public const int FolderInUse = 75;
}
