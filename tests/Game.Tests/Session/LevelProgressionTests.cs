/*
 * Checks how the stored level drives the game: the number shown on the intro, the level length and
 * the theme colours. Most tests run a TestGame briefly so that the level manager is set up, then
 * call it directly.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Session;

public class LevelProgressionTests
{
    [Fact]
    public void LevelUp_FromFour_StoresFive_AndNextAttemptShowsSix()
    {
        var g = new TestGame(prefill: s => s.SetInt(LevelManager.Key_CurrentLevel, 4)).Run(0.1);
        g.Level.LevelUp();
        Assert.Equal(5, g.Settings.GetInt(LevelManager.Key_CurrentLevel));
        float p = g.Settings.GetFloat(LevelManager.Key_CurrentPercentage);
        Assert.InRange(p, 92f, 96f);

        g.Game.Retry();
        // The stored level counts from zero, so a stored 5 is shown as 6.
        Assert.Equal("LEVEL 6", g.Game.IntroLevelNumberText!.Text);
    }

    [Fact]
    public void CreationLogsTheLevelBeforeAndAfterLoading()
    {
        using var log = Log.Capture();
        new TestGame(prefill: s => s.SetInt(LevelManager.Key_CurrentLevel, 9)).Run(0.05);
        Assert.Contains("Current level before awake = 0", log.Errors);
        Assert.Contains("Current level after awake = 9", log.Errors);
    }

    /// <summary>
    /// The length is 10 plus the level until it reaches 15: level 3 gives 13, while 5 and 100 both
    /// give 15.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(2, 12f)]
    [InlineData(3, 13f)]
    [InlineData(5, 15f)]
    [InlineData(100, 15f)]
    public void CurrentLevelLength_GrowsByOneAndCapsAtFifteen(int level, float expected)
    {
        var g = new TestGame().Run(0.05);
        g.Level.CurrentLevel = level;
        Assert.Equal(expected, g.Level.CurrentLevelLength);
    }

    [Fact]
    public void Themes_CycleWithTheLevelIndex_NegativeIndexWrapsForward()
    {
        var g = new TestGame().Run(0.05);
        var themes = g.Level.AvailableThemes;
        // Three themes make the wrap easy to follow: 7 leaves remainder 1, and -1 must land on 2,
        // where the plain C# remainder would be -1.
        themes.RemoveRange(3, themes.Count - 3);

        foreach (var (level, theme) in new[] { (0, 0), (1, 1), (2, 2), (3, 0), (4, 1), (7, 1), (-1, 2) })
        {
            g.Level.ApplyTheme(level);
            Assert.Same(themes[theme], g.Level.CurrentTheme);
        }
        Assert.Equal(themes[2].UndergroundColor, Camera.Main(g.Scene)!.ClearColor);
    }

    [Fact]
    public void Theme_WallColourOnGround_UsesTheMultiplierOnAllChannels()
    {
        var g = new TestGame().Run(0.05);
        var theme = g.Level.AvailableThemes[0];
        theme.WallColor = new ColorRGBA(0.8f, 0.4f, 0.2f, 1f);
        g.Level.ApplyWallColorToGround = true;
        g.Level.WallToGroundColorMultiplier = 0.5f;
        g.Level.ApplyTheme(theme);
        // Alpha is halved along with the colours, from 1 to 0.5.
        Assert.Equal(new ColorRGBA(0.4f, 0.2f, 0.1f, 0.5f), g.Level.GroundMaterial!.Color);
    }
}
