/*
 * Runs the game as a separate process and judges it from outside: by exit code, by output streams
 * and by the files it leaves in its data folder. The picture tests ask for a screenshot, load it
 * with PngImage and sample single pixels or count matching ones in a rectangle, with a tolerance
 * per colour channel. The remaining tests cover the frame report, a damaged settings file and the
 * error exits, where code 2 means no usable display and 64 a bad command line.
 */
namespace Quellor.Desktop.Tests;

/// <summary>
/// Window tests open a real window each; they run one after another (one collection), side by side with
/// the headless tests of the other collections.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    /// <summary>
    /// A constant because attribute arguments must be compile-time values; a window test class that
    /// leaves out this collection name could run at the same time as the others.
    /// </summary>
    public const string Name = "Window";
}

[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    /// <summary>The first theme's background (#7FD3E6), which the camera clears the view with.</summary>
    private static readonly (int R, int G, int B) ThemeBackground = (127, 211, 230);

    /// <summary>The first theme's gradient colour (#C8F1F7), which the backdrop shows at the window's top and bottom edges.</summary>
    private static readonly (int R, int G, int B) ThemeGradient = (200, 241, 247);

    /// <summary>The first theme's table surface (#2E6F8E); lit from above it shows at its own colour.</summary>
    private static readonly (int R, int G, int B) ThemeGround = (46, 111, 142);

    [SkippableFact]
    public void TitleScreenshotShowsTheThemeBackgroundAndTheLevelTitle()
    {
        using var game = new GameProcess().AnswerConsent().WithoutBanner();
        string shot = Path.Combine(game.DataDir, "shots", "title.png");

        // No size is passed, so the 720 by 1280 checked below is the size the game picks by
        // itself.
        var result = game.RunWithDisplay("--frames", "120", "--screenshot", shot);

        // The exit code is checked before the files, and the whole result is the message, so a
        // failed launch shows its own output rather than a missing screenshot.
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), "no screenshot was written\n" + result);
        var png = PngImage.Load(shot);
        Assert.Equal((720, 1280), (png.Width, png.Height));
        AssertNear(ThemeGradient, png[20, 20], "top-left background");
        AssertNear(ThemeGradient, png[700, 1276], "bottom-right background");
        // "LEVEL 1" is drawn large and dark across the top of the title screen, above the table.
        int dark = CountPixels(png, 100, 140, 620, 300, p => p.R < 90 && p.G < 90 && p.B < 100);
        // The rectangle holds 520 × 160 = 83,200 pixels, so about 2.4% must be dark. The limits
        // also keep the table's colour out of the count, as its green of 111 is above 90.
        Assert.True(dark > 2000, $"only {dark} dark pixels where the level title should be");
    }

    [SkippableFact]
    public void TheTableWithItsBallsFillsTheMiddleOfTheScreen()
    {
        using var game = new GameProcess().AnswerConsent();
        string shot = Path.Combine(game.DataDir, "table.png");

        // Frames of 1/60 s of game time: the title stands where it does at two seconds, however busy the machine.
        var result = game.RunWithDisplay("--frames", "120", "--fixed-step", "--screenshot", shot);

        Assert.True(result.ExitCode == 0, result.ToString());
        var png = PngImage.Load(shot);
        // The surface: a large area in the theme's ground colour in the middle, between the title and the tray.
        int ground = CountPixels(png, 160, 380, 560, 660, p => Near(ThemeGround, p, 10));
        // The rectangle holds 400 × 280 = 112,000 pixels, so a little over half must show the
        // surface, which leaves room for balls lying on it.
        Assert.True(ground > 60_000, $"only {ground} table-coloured pixels in the middle");
        // The balls: strongly coloured pixels that are neither the table nor the background.
        int balls = CountPixels(png, 60, 330, 660, 720, p =>
            Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 90
            && !Near(ThemeGround, p, 40) && !Near(ThemeBackground, p, 40));
        // A channel spread above 90 does not single out balls by itself: the table colour spreads
        // 142 - 46 = 96 and the background 230 - 127 = 103. Hence both are also excluded by
        // nearness, with a wide tolerance of 40 that takes in shaded variants.
        Assert.True(balls > 1000, $"only {balls} ball-coloured pixels on the table");
    }

    [SkippableFact]
    public void ScreenshotsAreWrittenAtTheRequestedSecondsOfPlay()
    {
        using var game = new GameProcess().AnswerConsent();
        string dir = Path.Combine(game.DataDir, "timed shots");

        // The run has to reach one second of play within its 100 frames, or the second screenshot
        // is never due.
        var result = game.RunWithDisplay("--frames", "100", "--screenshot-at", "0.5,1", "--screenshot-dir", dir);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Directory.GetFiles promises no order, so the names are sorted before the comparison.
        // Comparing the whole array also fails on any extra file in the folder.
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "shot-0.5.png", "shot-1.png" }, files);
        foreach (var f in files)
        {
            var png = PngImage.Load(Path.Combine(dir, f!));
            Assert.Equal((720, 1280), (png.Width, png.Height));
        }
    }

    [SkippableFact]
    public void AFrameReportGivesTheMedianAnd99thPercentileOfEachFrameTime()
    {
        using var game = new GameProcess().AnswerConsent();
        string report = Path.Combine(game.DataDir, "reports", "frames.json");

        var result = game.RunWithDisplay("--frames", "90", "--frame-report", report);

        Assert.True(result.ExitCode == 0, result.ToString());
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        Assert.Equal(720, root.GetProperty("width").GetInt32());
        Assert.Equal(1280, root.GetProperty("height").GetInt32());
        // Each name is the prefix of two properties, such as updateMedianMs and updateP99Ms.
        foreach (var name in new[] { "update", "render", "frame" })
        {
            double median = root.GetProperty(name + "MedianMs").GetDouble();
            double p99 = root.GetProperty(name + "P99Ms").GetDouble();
            // Timings differ between machines, so only what must hold anywhere is checked: time
            // was measured, and the 99th percentile of a sample is not below its median.
            Assert.True(median > 0 && p99 >= median, $"{name}: median {median} ms, 99th percentile {p99} ms");
        }
    }

    [SkippableFact]
    public void AWideWindowShowsThePortraitViewOverABackdropThatFillsTheWholeWindow()
    {
        using var game = new GameProcess().AnswerConsent().WithoutBanner();
        string shot = Path.Combine(game.DataDir, "wide.png");

        var result = game.RunWithDisplay("--frames", "30", "--screenshot", shot, "--width", "1280", "--height", "1280");

        Assert.True(result.ExitCode == 0, result.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 1280), (png.Width, png.Height));
        // A 720-wide view in the middle: x 280..999; beside it the theme's backdrop, not black bars.
        AssertNear(ThemeGradient, png[10, 4], "left of the view, top");
        AssertNear(ThemeGradient, png[1270, 4], "right of the view, top");
        // Two black bars would match each other, so comparing the sides is not enough; the channel
        // sum must also exceed 300 of a possible 765.
        var middleLeft = png[10, 640];
        AssertNear((middleLeft.R, middleLeft.G, middleLeft.B), png[1270, 640], "the two sides at mid-height");
        Assert.True(middleLeft.R + middleLeft.G + middleLeft.B > 300, $"the side at mid-height is dark: ({middleLeft.R}, {middleLeft.G}, {middleLeft.B})");
        // Seamless: the backdrop runs on into the view at the same height.
        var outside = png[275, 20];
        // The view starts at x = (1280 - 720) / 2 = 280, so the samples at 275 and 285 lie on
        // either side of its left edge.
        AssertNear((outside.R, outside.G, outside.B), png[285, 20], "across the view's left edge");
    }

    [SkippableFact]
    public void ADamagedSettingsFileIsKeptAsideAndTheGameStillRuns()
    {
        using var game = new GameProcess().AnswerConsent();
        string settings = Path.Combine(game.DataDir, "settings.json");
        // Not valid JSON, and it contains a real NUL character, so the comparison at the end also
        // shows that the kept copy was not cut short or rewritten.
        const string garbage = "{ this is not \u0000 settings";
        File.WriteAllText(settings, garbage);

        var result = game.RunWithDisplay("--frames", "30");

        Assert.True(result.ExitCode == 0, result.ToString());
        string damaged = settings + ".damaged";
        Assert.True(File.Exists(damaged), "the damaged file was not kept\n" + result);
        Assert.Equal(garbage, File.ReadAllText(damaged));
    }

    [SkippableFact]
    public void WithoutADisplayItSaysSoInOneLineAndExitsWithCode2()
    {
        // The expected message is specific to X11, so the test is skipped on other platforms
        // before a game is prepared.
        GameProcess.SkipUnlessX11Platform();
        using var game = new GameProcess().AnswerConsent();

        var result = game.RunWithoutDisplay("--frames", "10");

        Assert.True(result.ExitCode == 2, result.ToString());
        var lines = result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Assert.Single fails on no line as well as on several, so a stack trace after the message
        // would be caught; blank lines were dropped by the split.
        string line = Assert.Single(lines);
        Assert.StartsWith("Quellor needs a display: no X display found (DISPLAY is not set).", line);
        Assert.Contains("xvfb-run -a", line);
        Assert.Equal("", result.StandardOutput.Trim());
    }

    [SkippableFact]
    public void AnUnreachableDisplayIsReportedInsteadOfCrashing()
    {
        GameProcess.SkipUnlessX11Platform();
        using var game = new GameProcess().AnswerConsent();

        // The variable is set here but names a display expected not to answer, which takes a
        // different path from the unset one and must name the display in its message.
        var result = game.RunWithDisplayVariable(":9873", "--frames", "10");

        Assert.True(result.ExitCode == 2, result.ToString());
        string line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Quellor needs a display: cannot open the X display :9873.", line);
    }

    /// <summary>
    /// The first two rows give a known numeric option a value that is not a whole number; in every
    /// row the error must name the option itself.
    /// </summary>
    [Theory]
    [InlineData("--frames", "many", "--frames")]
    [InlineData("--width", "12.5", "--width")]
    [InlineData("--colour", "red", "--colour")]
    [InlineData("--attempts", "3", "--attempts")]
    [InlineData("--report", "report.json", "--report")]
    public void ABadCommandLineGivesOneErrorLineNamingTheOptionAndAUsageExitCode(string option, string value, string named)
    {
        var result = GameProcess.RunBare(option, value);

        Assert.True(result.ExitCode == 64, result.ToString());
        string line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(named, line);
        Assert.DoesNotContain("Exception", line);
    }

    /// <summary>
    /// With the default tolerance of 8, an expected red of 200 accepts 192 to 208; where names the
    /// sampled spot in the failure message.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual, string where, int tolerance = 8) =>
        Assert.True(Near(expected, actual, tolerance), $"{where}: expected about {expected}, got ({actual.R}, {actual.G}, {actual.B})");

    /// <summary>
    /// Each channel is compared separately and the limit is inclusive. The bytes widen to int
    /// before subtracting, so a darker actual value gives a negative difference and does not wrap.
    /// </summary>
    private static bool Near((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance
        && Math.Abs(actual.G - expected.G) <= tolerance
        && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>
    /// The right and bottom bounds are exclusive, so the area is (x1 - x0) × (y1 - y0). Nothing is
    /// clamped to the image, so callers must pass a rectangle that lies inside it.
    /// </summary>
    private static int CountPixels(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(png[x, y]))
                    n++;
            }
        }
        return n;
    }
}
