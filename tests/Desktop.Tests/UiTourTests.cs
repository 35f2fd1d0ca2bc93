using System.Text.Json;

namespace Quellor.Desktop.Tests;

/// <summary>One screen of a tour as its JSON describes it.</summary>
internal sealed record TourScreen(string Name, Rect Window, Rect? Table, Rect? Banner, Rect WorldZone, IReadOnlyList<TourElement> Elements);

internal sealed record TourElement(string Role, string Path, string? Text, Rect Rect, double[] Color, double[]? Behind, double FontPx, bool Dimmed, Rect? Travel = null);

internal readonly record struct Rect(double X, double Y, double W, double H)
{
    public double Right => X + W;
    public double Bottom => Y + H;

    /// <summary>Overlap by more than <paramref name="slack"/> pixels in both directions.</summary>
    public bool Overlaps(Rect o, double slack = 1.0) =>
        Math.Min(Right, o.Right) - Math.Max(X, o.X) > slack && Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y) > slack;

    public bool Inside(Rect o, double slack = 1.0) => X >= o.X - slack && Y >= o.Y - slack && Right <= o.Right + slack && Bottom <= o.Bottom + slack;

    public override string ToString() => $"({X:0},{Y:0} {W:0}x{H:0})";
}

/// <summary>
/// The interface tour at five window sizes, run once for the class, all side by side: every screen the
/// tour visits is checked for overlapping readable elements, the banner, the title's table, contrast and the
/// dim layer. The JSON the game writes is the test's input; the pictures are beside it for a person to look at.
/// </summary>
public sealed class UiTourFixture : IDisposable
{
    public static readonly (int W, int H)[] Sizes = { (720, 1280), (540, 960), (1080, 1920), (1280, 720), (500, 1000) };

    /// <summary>
    /// The level each size's tour starts on: most start on the first, one further on, for another theme and a
    /// stage move whose old table would pass behind the score if the world were not kept in its zone.
    /// </summary>
    private static int StartLevel(int w, int h) => (w, h) == (720, 1280) ? 12 : 0;

    private readonly Lazy<Dictionary<string, (GameResult Result, List<TourScreen> Screens, string Dir)>> runs;
    private readonly List<GameProcess> processes = new();

    public UiTourFixture()
    {
        runs = new Lazy<Dictionary<string, (GameResult, List<TourScreen>, string)>>(RunAll, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    internal (GameResult Result, List<TourScreen> Screens, string Dir) Tour(int w, int h) => runs.Value[$"{w}x{h}"];

    private Dictionary<string, (GameResult, List<TourScreen>, string)> RunAll()
    {
        var tasks = Sizes.Select(s => Task.Run(() => RunOne(s.W, s.H))).ToArray();
        try
        {
            Task.WaitAll(tasks);
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is Xunit.SkipException) is { } skip)
        {
            throw skip;
        }
        return tasks.ToDictionary(t => t.Result.Key, t => t.Result.Value);
    }

    private KeyValuePair<string, (GameResult, List<TourScreen>, string)> RunOne(int w, int h)
    {
        var game = new GameProcess { ServerArgs = "-screen 0 2000x2000x24" };
        lock (processes)
            processes.Add(game);
        if (StartLevel(w, h) is > 0 and int level)
        {
            // The privacy question stays unanswered: the tour starts from it.
            var store = new Quellor.Engine.SettingsStore(Path.Combine(game.DataDir, Quellor.Engine.DataFolder.SettingsFileName));
            store.SetInt(Quellor.Game.LevelManager.Key_CurrentLevel, level);
            store.SetInt("CurrentLevel", level + 1);
            store.Flush();
        }
        string dir = Path.Combine(game.DataDir, "tour");
        var result = game.RunWithDisplay("--ui-tour", dir, "--width", w.ToString(), "--height", h.ToString());
        var screens = new List<TourScreen>();
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.GetFiles(dir, "*.json").Order())
                screens.Add(Parse(file));
        }
        return new($"{w}x{h}", (result, screens, dir));
    }

    private static TourScreen Parse(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        static Rect R(JsonElement e) => new(e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble(), e.GetProperty("w").GetDouble(), e.GetProperty("h").GetDouble());
        static double[] C(JsonElement e) => e.EnumerateArray().Select(v => v.GetDouble()).ToArray();
        var elements = new List<TourElement>();
        foreach (var e in root.GetProperty("elements").EnumerateArray())
        {
            elements.Add(new TourElement(
                e.GetProperty("role").GetString()!,
                e.TryGetProperty("path", out var p) ? p.GetString()! : "",
                e.TryGetProperty("text", out var t) ? t.GetString() : null,
                R(e.GetProperty("rect")),
                e.TryGetProperty("color", out var c) ? C(c) : new double[4],
                e.TryGetProperty("behind", out var b) ? C(b) : null,
                e.TryGetProperty("fontPx", out var f) ? f.GetDouble() : 0,
                e.TryGetProperty("dimmed", out var d) && d.GetBoolean(),
                e.TryGetProperty("travel", out var travel) ? R(travel) : null));
        }
        return new TourScreen(root.GetProperty("name").GetString()!, R(root.GetProperty("window")),
            root.TryGetProperty("table", out var table) ? R(table) : null,
            root.TryGetProperty("banner", out var banner) ? R(banner) : null, R(root.GetProperty("worldZone")), elements);
    }

    public void Dispose()
    {
        foreach (var p in processes)
            p.Dispose();
    }
}

public sealed class UiTourTests : IClassFixture<UiTourFixture>
{
    private static readonly string[] Screens =
    {
        "privacy", "title", "settings", "pause", "aiming", "points", "fire", "multi-stage", "level-success", "continue", "advert",
        "game-over", "hourly-reward", "ab-panel",
    };

    private readonly UiTourFixture fixture;

    public UiTourTests(UiTourFixture fixture) => this.fixture = fixture;

    public static IEnumerable<object[]> Sizes => UiTourFixture.Sizes.Select(s => new object[] { s.W, s.H });

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void TheTour_VisitsEveryScreen_WritesItsPictureAndDescription_AndQuitsByItself(int w, int h)
    {
        var (result, screens, dir) = fixture.Tour(w, h);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("exception", result.StandardError, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(Screens.Select((s, i) => $"{i + 1:00}-{s}"), screens.Select(s => s.Name));
        foreach (var s in screens)
        {
            Assert.True(File.Exists(Path.Combine(dir, s.Name + ".png")), s.Name + ".png is missing");
            Assert.Equal(new Rect(0, 0, w, h), s.Window);
            Assert.Contains(s.Elements, e => e.Role == "text");
        }
    }

    /// <summary>
    /// The elements a player reads: texts, buttons and cards not hidden under a whole-window card (the advert,
    /// the A/B panel), and world texts not under a dim layer or a card.
    /// </summary>
    private static IEnumerable<TourElement> Readable(TourScreen s)
    {
        int cover = Cover(s);
        for (int i = 0; i < s.Elements.Count; i++)
        {
            var e = s.Elements[i];
            if (e.Role is "text" or "button" or "card" && i >= cover || e.Role == "world" && !e.Dimmed && cover < 0)
                yield return e;
        }
    }

    /// <summary>The last dim layer or whole-window card: what is drawn before it is not there to be read.</summary>
    private static int Cover(TourScreen s)
    {
        int last = LastWholeWindowCard(s);
        for (int i = 0; i < s.Elements.Count; i++)
        {
            if (s.Elements[i].Role == "dim" && !IsBannerShade(s.Elements[i]))
                last = Math.Max(last, i);
        }
        return last;
    }

    private static int LastWholeWindowCard(TourScreen s)
    {
        int last = -1;
        for (int i = 0; i < s.Elements.Count; i++)
        {
            var e = s.Elements[i];
            if (e.Role == "card" && e.Color[3] >= 0.99 && e.Rect.X <= 0.5 && e.Rect.Y <= 0.5 && e.Rect.Right >= s.Window.W - 0.5 && e.Rect.Bottom >= s.Window.H - 0.5)
                last = i;
        }
        return last;
    }

    /// <summary>True when one element lies inside the other in the interface tree (a label on its button, a text on its card).</summary>
    private static bool Holds(TourElement a, TourElement b) =>
        a.Path.Length > 0 && b.Path.Length > 0 && (b.Path.StartsWith(a.Path + "/", StringComparison.Ordinal) || a.Path.StartsWith(b.Path + "/", StringComparison.Ordinal));

    private static bool IsBanner(TourElement e) => e.Path.StartsWith("ServicesCanvas/Banner", StringComparison.Ordinal);

    /// <summary>The banner's own dim, over the strip: the banner is drawn above the game's dim layers.</summary>
    private static bool IsBannerShade(TourElement e) => e.Role == "dim" && e.Path == "ServicesCanvas/Banner/Shade";

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void NoTwoReadableElements_Overlap_UnlessOneHoldsTheOther(int w, int h)
    {
        var faults = new List<string>();
        foreach (var s in fixture.Tour(w, h).Screens)
        {
            var items = Readable(s).Where(e => !IsBanner(e)).ToList();
            for (int i = 0; i < items.Count; i++)
            {
                for (int j = i + 1; j < items.Count; j++)
                {
                    var (a, b) = (items[i], items[j]);
                    if (!a.Rect.Overlaps(b.Rect) || Holds(a, b))
                        continue;
                    // A whole-window card holds everything drawn on it.
                    if (a.Rect.W >= w - 1 && a.Rect.H >= h - 1 && a.Role == "card" || b.Rect.W >= w - 1 && b.Rect.H >= h - 1 && b.Role == "card")
                        continue;
                    faults.Add($"{s.Name}: {Describe(a)} overlaps {Describe(b)}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void NothingReadable_OverlapsTheBanner_AndTheBannerSitsOnTheBottomEdge(int w, int h)
    {
        var faults = new List<string>();
        int withBanner = 0;
        foreach (var s in fixture.Tour(w, h).Screens)
        {
            if (s.Banner is not { } banner)
                continue;
            withBanner++;
            // A full-screen advert covers the banner as it covers everything else.
            int strip = s.Elements.ToList().FindIndex(e => e.Path == "ServicesCanvas/Banner");
            if (LastWholeWindowCard(s) > strip)
                continue;
            Assert.Equal(h, banner.Bottom, 0.6);
            Assert.Equal(w, banner.W, 0.6);
            foreach (var e in Readable(s).Where(e => !IsBanner(e) && e.Role != "card" || e.Role == "card" && !IsBanner(e) && e.Rect.H < h - 1))
            {
                if (e.Rect.Overlaps(banner))
                    faults.Add($"{s.Name}: {Describe(e)} overlaps the banner {banner}");
            }
        }
        Assert.True(withBanner >= 8, $"the banner showed on {withBanner} screens only");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void OnTheTitle_OnlyTheBallNumbers_LieOverTheTable(int w, int h)
    {
        var title = fixture.Tour(w, h).Screens.Single(s => s.Name.EndsWith("-title", StringComparison.Ordinal));
        var table = title.Table ?? throw new Xunit.Sdk.XunitException("no table rectangle on the title");
        Assert.True(table.W > w * 0.3 || table.H > h * 0.25, $"the table is drawn too small: {table}");
        // The balls carry their own numbers; the interface keeps off the table altogether.
        var over = title.Elements.Where(e => e.Role is "text" or "card" or "button" && !IsBanner(e) && e.Rect.Overlaps(table, 2)).Select(Describe).ToList();
        Assert.True(over.Count == 0, "over the table: " + string.Join("; ", over));
        Assert.DoesNotContain(title.Elements, e => e.Role == "world" && e.Text is not null && !int.TryParse(e.Text, out _) && e.Rect.Overlaps(table));
    }

    /// <summary>
    /// The thrown ball waiting at its spot, and the tutorial finger's whole pull, lie in the world's zone on the
    /// title and while aiming, and no text, button or card covers either.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void OnTheTitleAndWhileAiming_TheThrownBallAndTheFingersPull_StayInTheWorldZone_ClearOfTheInterface(int w, int h)
    {
        var faults = new List<string>();
        foreach (var s in fixture.Tour(w, h).Screens.Where(s => s.Name.EndsWith("-title", StringComparison.Ordinal) || s.Name.EndsWith("-aiming", StringComparison.Ordinal)))
        {
            var ball = s.Elements.SingleOrDefault(e => e.Role == "world" && e.Path == "SlingshotPlayer");
            if (ball is null)
            {
                faults.Add($"{s.Name}: no thrown ball");
                continue;
            }
            // The finger shows on the first levels only; where it shows, its pull is described.
            var fingers = s.Elements.Where(e => e.Path.EndsWith("/FingerSpot/Finger", StringComparison.Ordinal)).ToList();
            faults.AddRange(fingers.Where(f => f.Travel is null).Select(f => $"{s.Name}: {f.Path} has no pull described"));
            fingers.RemoveAll(f => f.Travel is null);
            var kept = fingers.Select(f => (What: "the finger's pull " + f.Path, Area: f.Travel!.Value, Own: f.Path)).Prepend(("the thrown ball", ball.Rect, ""));
            foreach (var (what, area, own) in kept)
            {
                if (!area.Inside(s.WorldZone))
                    faults.Add($"{s.Name}: {what} {area} leaves the world zone {s.WorldZone}");
                foreach (var e in Readable(s).Where(e => e.Role is "text" or "button" or "card" && !IsBanner(e)))
                {
                    if (e.Rect.Overlaps(area) && !(own.Length > 0 && e.Path.StartsWith(own + "/", StringComparison.Ordinal)))
                        faults.Add($"{s.Name}: {Describe(e)} covers {what} {area}");
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void EveryText_ReadsAgainstWhatIsBehindIt(int w, int h)
    {
        var faults = new List<string>();
        foreach (var s in fixture.Tour(w, h).Screens)
        {
            // Texts under a dim layer are out of play; the cards drawn over it carry what is read.
            foreach (var e in Readable(s).Where(e => e.Role == "text" && e.Behind is not null))
            {
                double ratio = Ratio(e.Color, e.Behind!);
                // Large text (24 px and up, as drawn) needs 3 : 1, the rest 4.5 : 1.
                double need = e.FontPx >= 24 ? 3.0 : 4.5;
                if (ratio < need)
                    faults.Add($"{s.Name}: {Describe(e)} reads at {ratio:0.00} : 1 (needs {need})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void TheDimLayer_CoversTheWholeWindow(int w, int h)
    {
        int count = 0;
        var faults = new List<string>();
        foreach (var s in fixture.Tour(w, h).Screens)
        {
            int cover = LastWholeWindowCard(s);
            int strip = s.Elements.ToList().FindIndex(e => e.Path == "ServicesCanvas/Banner");
            for (int i = cover + 1; i < s.Elements.Count; i++)
            {
                var (e, r) = (s.Elements[i], s.Elements[i].Rect);
                if (e.Role != "dim" || IsBannerShade(e))
                    continue;
                count++;
                if (!(r.X <= 0.5 && r.Y <= 0.5 && r.Right >= w - 0.5 && r.Bottom >= h - 0.5))
                    faults.Add($"{s.Name}: the dim layer {e.Path} covers only {r}");
                // A banner drawn after the dim is dimmed by its own shade, as strongly.
                if (s.Banner is { } banner && strip > i
                    && !s.Elements.Skip(strip).Any(d => IsBannerShade(d) && banner.Inside(d.Rect, 0.5) && d.Color[3] >= e.Color[3] - 0.02))
                    faults.Add($"{s.Name}: the banner {banner} shows undimmed over {e.Path}");
            }
        }
        Assert.True(count >= 7, $"only {count} dim layers in the tour");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static string Describe(TourElement e) => $"{e.Role} \"{e.Text}\" {e.Path} {e.Rect}";

    private static double Ratio(double[] a, double[] b)
    {
        // The colour as drawn: its alpha over what is behind it.
        double al = Math.Clamp(a[3], 0, 1);
        double[] top = { a[0] * al + b[0] * (1 - al), a[1] * al + b[1] * (1 - al), a[2] * al + b[2] * (1 - al) };
        double la = Luminance(top), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(double[] c) => 0.2126 * Linear(c[0]) + 0.7152 * Linear(c[1]) + 0.0722 * Linear(c[2]);

    private static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
