namespace Quellor.Desktop.Tests;

/// <summary>The tool switches and the side kits in the real window: each starts, draws and quits with --frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class KitWindowTests
{
    [Theory]
    // The creative opening button: a dark pill with its orange label, in the middle of the top bar's first row.
    [InlineData("--creative", 280, 30, 440, 62, "creative button")]
    // The frame-time read-out: red letters at the left of the debug strip along the bottom edge.
    [InlineData("--debug", 0, 1150, 360, 1226, "red read-out")]
    // The side kit's walls: orange strips down both sides of the room.
    [InlineData("--kit slingshot2d", 0, 300, 40, 900, "sticky wall")]
    // The tower: warm floors in the middle of a dark background.
    [InlineData("--kit tower", 200, 700, 500, 1100, "tower floors")]
    [InlineData("--kit tower --level 0", 200, 700, 500, 1100, "tower floors")]
    [InlineData("--kit tower --level 99999", 200, 700, 500, 1100, "tower floors")]
    public void SwitchStartsDrawsAndQuitsCleanly(string switches, int x0, int y0, int x1, int y1, string what)
    {
        using var game = new GameProcess();
        string shot = Path.Combine(game.DataDir, "shot.png");
        var args = switches.Split(' ').Concat(new[] { "--frames", "90", "--screenshot", shot }).ToArray();

        var result = game.RunWithDisplay(args);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("Exception", result.ToString(), StringComparison.Ordinal);
        var png = PngImage.Load(shot);
        Assert.Equal((720, 1280), (png.Width, png.Height));
        int matching = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                bool hit = what switch
                {
                    "creative button" => p.R > 180 && p.G is > 40 and < 180 && p.B < 90,
                    "red read-out" => p.R > 200 && p.G < 60 && p.B < 60,
                    "sticky wall" => p.R > 130 && p.G is > 50 and < 160 && p.B < 70,
                    _ => p.R > 150 && p.B < 120 && p.G > 50,
                };
                if (hit)
                    matching++;
            }
        }
        Assert.True(matching > 300, $"only {matching} pixels of the {what} where it should be");
    }

    [Fact]
    public void KitSwitch_TakesAKnownNameInAnyCase_AndRefusesOthers()
    {
        Assert.False(DesktopOptions.TryParse(["--kit", "pinball"], out _, out string? error));
        Assert.Contains("--kit needs one of slingshot2d, tower, got 'pinball'", error);
        Assert.True(DesktopOptions.TryParse(["--kit=Tower", "--creative", "--debug"], out var o, out _));
        Assert.Equal(("tower", true, true), (o.Kit, o.Creative, o.Debug));
    }

    [Theory]
    [InlineData("--kit tower --level 0", true, "")]
    [InlineData("--kit tower --level 99999", true, "")]
    [InlineData("--kit tower --level 100000", false, "--level")]
    [InlineData("--kit tower --level -1", false, "--level")]
    [InlineData("--level 5", false, "needs --kit tower")]
    [InlineData("--kit slingshot2d --level 5", false, "needs --kit tower")]
    public void LevelSwitch_ChoosesTheTowersLevel_OnlyWithTheTowerKit(string switches, bool ok, string message)
    {
        Assert.Equal(ok, DesktopOptions.TryParse(switches.Split(' '), out var o, out string? error));
        if (ok)
            Assert.Equal(int.Parse(switches.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture), o.TowerLevel);
        else
            Assert.Contains(message, error);
    }
}
