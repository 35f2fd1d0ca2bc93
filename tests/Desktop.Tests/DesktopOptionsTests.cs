/*
 * Pins down how DesktopOptions.TryParse turns an argument array into either a filled options
 * object or a single error line. The tests call the parser directly and start no process, so a
 * case costs no more than the parse. Accepting tests read the properties back, while refusing ones
 * look in the error for the culprit and the reason. Two kinds of refusal are covered: a word or
 * value that is wrong in itself, and a well-formed option that does not fit the mode chosen by the
 * others. No state is shared, so the order of the tests does not matter.
 */
namespace Quellor.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void ReadsEveryOptionInBothSpellings()
    {
        // The spellings alternate between "--name value" and "--name=value". The blank inside
        // "/tmp/q d" shows that one array element is one value and is not split again.
        bool ok = DesktopOptions.TryParse(
            ["--frames", "120", "--screenshot=out/shot.png", "--data-dir", "/tmp/q d", "--width=360", "--height", "640"],
            out var o, out string? error);

        // With the error as the assertion message, a failed parse shows the parser's own complaint
        // instead of a bare "expected true".
        Assert.True(ok, error);
        Assert.Null(error);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/q d", o.DataDir);
        Assert.Equal((360, 640), (o.Width, o.Height));
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// The empty array proves that smoothing is on by default, and the upper-case OFF that the
    /// value is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--smooth-edges", "on" }, true)]
    [InlineData(new[] { "--smooth-edges=OFF" }, false)]
    public void EdgeSmoothing_IsOnUnlessTurnedOff(string[] args, bool smooth)
    {
        Assert.True(DesktopOptions.TryParse(args, out var o, out string? error), error);
        Assert.Equal(smooth, o.SmoothEdges);
    }

    [Fact]
    public void ShardAndMergeInputs_AreRead()
    {
        // "2/3" is read as the pair (2, 3). --solve has to be there too, because --shard is
        // refused in modes that do not split work.
        Assert.True(DesktopOptions.TryParse(["--solve", "0..40", "--shard", "2/3"], out var solve, out string? error), error);
        Assert.Equal((2, 3), solve.Shard);
        // The first value after --merge-reports is the output, and the loose words are the inputs
        // in the order typed. "c.png" belongs to --chart, so it must not turn up among the inputs
        // even though it stands between them.
        Assert.True(DesktopOptions.TryParse(["--merge-reports", "all.json", "a.json", "--chart", "c.png", "b.json"], out var merge, out error), error);
        Assert.Equal("all.json", merge.MergeOutput);
        Assert.Equal(["a.json", "b.json"], merge.MergeInputs);
    }

    [Fact]
    public void AnOptionGivenTwice_TakesTheLastValue()
    {
        // Both spellings count as the same option, so 7 replaces 5. The valueless --fixed-step
        // between them must not swallow what follows it.
        Assert.True(DesktopOptions.TryParse(["--frames", "5", "--fixed-step", "--frames=7"], out var o, out string? error), error);
        Assert.Equal(7, o.Frames);
    }

    [Fact]
    public void EachValue_LandsAsItsOptionReadsIt_NotAsTyped()
    {
        // Names are matched without regard to case and stored in their canonical form:
        // "lowcontrast" becomes "LowContrast", and " dots " is also trimmed to "Dots". The
        // repeated --ab again keeps its last value.
        Assert.True(DesktopOptions.TryParse(["--ab", "multistage", "--ab=lowcontrast", "--creative", "--ball-skin", " dots "], out var o, out string? error), error);
        Assert.Equal("LowContrast", o.ABFlag);
        Assert.Equal("Dots", o.BallSkin);

        // The list tolerates blanks and comes out sorted, so "6, 1.5,3" reads as 1.5, 3, 6. The
        // 600 frames last 10 s at 60 a second, which keeps the latest time, 6 s, within the run.
        Assert.True(DesktopOptions.TryParse(["--frames", "600", "--screenshot-at", "6, 1.5,3", "--kit", "TOWER", "--level", "12"], out o, out error), error);
        Assert.Equal([1.5, 3, 6], o.ScreenshotTimes);
        Assert.Equal((Kits.Tower, 12), (o.Kit, o.TowerLevel));

        // A lone number becomes a range whose two ends are equal, so " 4 " gives (4, 4). Zero
        // perturbed plays is a valid count, and 0/1 is the smallest shard: its index starts at 0.
        Assert.True(DesktopOptions.TryParse(["--solve", " 4 ", "--perturbed-plays", "0", "--shard=0/1"], out o, out error), error);
        Assert.Equal((4, 4), o.SolveRange);
        Assert.Equal(0, o.PerturbedPlays);
        Assert.Equal((0, 1), o.Shard);
    }

    [Fact]
    public void NoArgumentsMeanAPortraitWindowThatRunsUntilClosed()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out _));

        Assert.Equal((720, 1280), (o.Width, o.Height));
        // An absent limit is null and not 0. Zero is refused as a value for --frames, so "no
        // limit" cannot be confused with a number somebody typed.
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.DataDir);
    }

    /// <summary>
    /// For an option the parser knows, the culprit is its name and the reason is the quoted bad
    /// value, a phrase, or the other option involved. For a word it does not know, the culprit is
    /// that word in quotes. "--frames abc", for example, must yield an error holding both --frames
    /// and 'abc'.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "abc" }, "--frames", "'abc'")]
    [InlineData(new[] { "--frames", "0" }, "--frames", "'0'")]
    [InlineData(new[] { "--frames" }, "--frames", "needs a value")]
    [InlineData(new[] { "--width", "-5" }, "--width", "'-5'")]
    [InlineData(new[] { "--height", "99999" }, "--height", "'99999'")]
    [InlineData(new[] { "--height=" }, "--height", "''")]
    [InlineData(new[] { "--autoplayy" }, "'--autoplayy'", "unknown option")]
    [InlineData(new[] { "--help=yes" }, "--help", "takes no value")]
    [InlineData(new[] { "title.png" }, "'title.png'", "unexpected argument")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir", "non-empty")]
    [InlineData(new[] { "--solve", "9..3" }, "--solve", "at most")]
    [InlineData(new[] { "--solve", "a..3" }, "--solve", "'a'")]
    [InlineData(new[] { "--render-level", "17" }, "--render-level", "--out")]
    [InlineData(new[] { "--replay", "r.qrp", "--data-dir", "d" }, "--replay", "--data-dir")]
    [InlineData(new[] { "--replay", "r.qrp", "--autoplay" }, "--replay", "--autoplay")]
    [InlineData(new[] { "--replay", "r.qrp", "--fixed-step" }, "--replay", "--fixed-step")]
    [InlineData(new[] { "--smooth-edges", "yes" }, "--smooth-edges", "on or off")]
    [InlineData(new[] { "--ui-tour", "t", "--autoplay" }, "--ui-tour", "--autoplay")]
    [InlineData(new[] { "--creative", "--ball-skin", "Checks" }, "--ball-skin", "'Checks'")]
    [InlineData(new[] { "--ball-skin", "Dots" }, "--ball-skin", "--creative")]
    [InlineData(new[] { "--solve", "0..9", "--shard", "3/3" }, "--shard", "'3'")]
    [InlineData(new[] { "--solve", "0..9", "--shard", "1" }, "--shard", "K/N")]
    [InlineData(new[] { "--solve", "0..9", "--resume" }, "--resume", "--report")]
    [InlineData(new[] { "--merge-reports", "all.json" }, "--merge-reports", "at least one")]
    // The parser's own conventions stay out: response files, directives, its help and "--name:value" spellings, --.
    [InlineData(new[] { "@args.txt" }, "'@args.txt'", "unexpected argument")]
    [InlineData(new[] { "[diagram]", "--headless" }, "'[diagram]'", "unexpected argument")]
    [InlineData(new[] { "-h" }, "'-h'", "unexpected argument")]
    [InlineData(new[] { "--version" }, "'--version'", "unknown option")]
    [InlineData(new[] { "--frames:12" }, "'--frames:12'", "unknown option")]
    [InlineData(new[] { "--", "--frames", "3" }, "'--'", "unexpected argument")]
    [InlineData(new[] { "--headless=" }, "--headless", "takes no value")]
    // Given again at the end without a value: the first --frames had one, this one has none.
    [InlineData(new[] { "--frames", "5", "--frames" }, "--frames", "needs a value")]
    [InlineData(new[] { "--frames", "x", "--frames", "5" }, "--frames", "'x'")]
    [InlineData(new[] { "--solve", "0..9", "stray", "--merge-reports", "all.json", "a.json" }, "'stray'", "unexpected argument")]
    public void ABadCommandLineIsOneLineNamingTheCulprit(string[] args, string culprit, string reason)
    {
        bool ok = DesktopOptions.TryParse(args, out var o, out string? error);

        Assert.False(ok);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        Assert.Contains(culprit, error);
        Assert.Contains(reason, error);
        // A refusal still hands back a usable object with the default width. In the "--width -5"
        // case this would show a rejected value leaking into the options.
        Assert.Equal(720, o.Width);
    }

    [Fact]
    public void HelpIsASwitchAndItsTextNamesEveryOption()
    {
        // Asking for help is a successful parse with a flag set, not an error, and other options
        // may stand before it.
        Assert.True(DesktopOptions.TryParse(["--width", "400", "--help"], out var o, out _));
        Assert.True(o.ShowHelp);

        // Entries carry the placeholder of the value where the option takes one, so the help text
        // has to show how to write the argument and not just its name.
        foreach (var name in new[] { "--frames N", "--screenshot FILE", "--data-dir DIR", "--width W", "--height H", "--help" })
            Assert.Contains(name, DesktopOptions.HelpText);
    }

    /// <summary>
    /// The mode follows from the options as a whole, wherever they stand: --screenshot-at is
    /// refused even when --headless comes after it. With no option that selects another mode, as in
    /// "--attempts 3" alone, the window mode applies and refuses what belongs elsewhere.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--attempts", "3" }, "--attempts")]
    [InlineData(new[] { "--report", "r.json" }, "--report")]
    [InlineData(new[] { "--headless", "--autoplay", "--fixed-step" }, "--fixed-step")]
    [InlineData(new[] { "--headless", "--autoplay", "--frames", "10" }, "--frames")]
    [InlineData(new[] { "--headless", "--autoplay", "--screenshot", "a.png" }, "--screenshot")]
    [InlineData(new[] { "--autoplay", "--screenshot-at", "1", "--headless" }, "--screenshot-at")]
    [InlineData(new[] { "--headless", "--autoplay", "--width", "400" }, "--width")]
    [InlineData(new[] { "--dump-level", "3", "--autoplay" }, "--autoplay")]
    [InlineData(new[] { "--dump-level", "3", "--data-dir", "d" }, "--data-dir")]
    [InlineData(new[] { "--solve", "0..3", "--autoplay" }, "--autoplay")]
    [InlineData(new[] { "--render-level", "3", "--out", "a.png", "--frames", "3" }, "--frames")]
    [InlineData(new[] { "--out", "a.png" }, "--out")]
    [InlineData(new[] { "--headless", "--autoplay", "--smooth-edges", "on" }, "--smooth-edges")]
    [InlineData(new[] { "--headless", "--ui-tour", "t" }, "--ui-tour")]
    [InlineData(new[] { "--headless", "--autoplay", "--shard", "0/2" }, "--shard")]
    [InlineData(new[] { "--merge-reports", "all.json", "a.json", "--workers", "2" }, "--workers")]
    [InlineData(new[] { "--write-icon", "i.png", "--frames", "3" }, "--frames")]
    public void AnOptionThatDoesNotApplyToTheMode_IsRefusedNamingIt(string[] args, string culprit)
    {
        bool ok = DesktopOptions.TryParse(args, out _, out string? error);

        Assert.False(ok);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        // StartsWith is stricter than Contains: of several options given, the message must open
        // with the one that does not fit, not with the one that set the mode.
        Assert.StartsWith("Quellor: " + culprit + " does not apply to", error);
    }

    /// <summary>
    /// The mode string only labels a failing case; the parser sees nothing but args. The help case
    /// pairs --headless with --frames, a mix the headless mode refuses, so --help takes precedence
    /// over the check of options against the mode.
    /// </summary>
    [Theory]
    [InlineData("headless", new[] { "--headless", "--autoplay", "--attempts", "2", "--report", "r.json", "--ab", "MultiStage" })]
    [InlineData("window", new[] { "--frames", "10", "--screenshot", "a.png", "--frame-report", "f.json", "--autoplay", "--fixed-step", "--ab", "LowContrast" })]
    [InlineData("creative", new[] { "--creative", "--ball-skin", "marble" })]
    [InlineData("dump", new[] { "--dump-level", "3", "--ab", "MultiStage" })]
    [InlineData("solve", new[] { "--solve", "0..300", "--report", "s.json", "--ab", "MultiStage" })]
    [InlineData("solve", new[] { "--solve", "0..300", "--report", "s.json", "--resume", "--replays", "r", "--chart", "c.png", "--workers", "3", "--shard", "2/3", "--perturbed-plays", "8" })]
    [InlineData("merge", new[] { "--merge-reports", "all.json", "a.json", "b.json", "--chart", "c.png" })]
    [InlineData("render", new[] { "--render-level", "17", "--out", "l.png", "--width", "360", "--height", "640", "--smooth-edges", "on" })]
    [InlineData("replay", new[] { "--headless", "--replay", "r.qrp" })]
    [InlineData("icon", new[] { "--write-icon", "quellor.png" })]
    [InlineData("tour", new[] { "--ui-tour", "t", "--width", "1280", "--height", "720", "--data-dir", "d" })]
    [InlineData("help", new[] { "--headless", "--frames", "3", "--help" })]
    public void OptionsOfTheMode_AreAccepted(string mode, string[] args)
    {
        Assert.True(DesktopOptions.TryParse(args, out _, out string? error), mode + ": " + error);
    }

    /// <summary>
    /// The limit itself is allowed, so 2 passes with 120 frames and 2.5 does not. One late time
    /// refuses the whole list, as "1,9" shows. A single frame ends at about 0.017 s, which leaves
    /// room for 0 but not for 0.1.
    /// </summary>
    [Theory]
    // 120 frames at 60 a second end at 2 s of play.
    [InlineData("120", "0.5,2", true)]
    [InlineData("120", "2.5", false)]
    [InlineData("120", "1,9", false)]
    [InlineData("1", "0", true)]
    [InlineData("1", "0.1", false)]
    public void ScreenshotTimes_AfterTheLastFrame_AreRefused(string frames, string times, bool accepted)
    {
        bool ok = DesktopOptions.TryParse(["--frames", frames, "--screenshot-at", times], out _, out string? error);

        Assert.Equal(accepted, ok);
        if (!accepted)
            Assert.StartsWith("Quellor: --screenshot-at", error);
    }

    [Fact]
    public void AScreenshotFolderWithoutScreenshotTimes_IsRefused()
    {
        // A folder alone names a place for shots that no time calls for, so it is refused instead
        // of being silently ignored.
        Assert.False(DesktopOptions.TryParse(["--screenshot-dir", "shots"], out _, out string? error));
        Assert.StartsWith("Quellor: --screenshot-dir", error);
    }
}
