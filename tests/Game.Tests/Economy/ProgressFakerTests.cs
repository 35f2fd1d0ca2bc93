/*
 * Checks the "share of players" figure: its format, its countdown on a first launch and how a won
 * level lowers it, with the scene tests going through ProgressFaker.Instance once an EconomyGame
 * has been built.
 */
namespace Quellor.Game.Tests.Economy;

public sealed class ProgressFakerTests
{
    /// <summary>
    /// The whole part is padded to two digits, so 7.46 becomes 07.5, while 100 keeps its three.
    /// </summary>
    [Theory]
    [InlineData(98.24f, "98.2")]
    [InlineData(7.46f, "07.5")]
    [InlineData(100f, "100.0")]
    public void Share_ShowsTwoDigitsAndOneDecimal(float share, string text) => Assert.Equal(text, ProgressFaker.Format(share));

    [Fact]
    public void FirstLaunch_CountsDownFrom100To98Point2_AndTheSentencesQuoteIt()
    {
        using var e = new EconomyGame();
        var faker = ProgressFaker.Instance!;
        // Long enough for the countdown to finish; earlier the labels could still show a value on
        // the way down.
        e.Run(1.6);
        Assert.Equal("98.2%", faker.DifficultyDisplayer!.Text);
        Assert.Equal("Only 98.2% of players completed this level!", faker.DifficultyDisplayerSuccess!.Text);
        Assert.Equal("98.2% of players already completed this level!", faker.DifficultyDisplayerGameOver!.Text);
    }

    [Fact]
    public void WinningALevel_LowersTheShareALittle_AndCountsTheLevel()
    {
        using var e = new EconomyGame();
        var faker = ProgressFaker.Instance!;
        faker.NextLevel();
        float share = e.Settings.GetFloat(ProgressFaker.Key_CurrentDifficulty, 0f);
        // One win multiplies 98.24 by a factor from 0.992 to 0.996, giving about 97.45 to 97.85;
        // the 1e-4 allows for float rounding.
        Assert.InRange(share, 98.24f * 0.992f - 1e-4f, 98.24f * 0.996f + 1e-4f);
        Assert.Equal(2, e.Settings.GetInt(ProgressFaker.Key_CurrentLevel, 0));
    }
}
