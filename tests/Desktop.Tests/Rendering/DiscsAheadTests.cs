using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop.Tests;

/// <summary>The number discs painted beside the window's opening are the ones the table's balls go on to show.</summary>
[Collection(GameInProcessCollection.Name)]
public sealed class DiscsAheadTests
{
    [Fact]
    public void EveryNumberTheBallsShowInPlay_WasPaintedAhead()
    {
        var host = GameInProcessCollection.StartGame();
        var scene = host.Scene;
        var ahead = WindowHost.DiscsTheTableCanDraw(scene).Select(GeneratedTexture.NumberDisc).ToHashSet();
        AutoplayBot.Attach(scene);

        // The first levels' layouts, restarts and refills, as the bot plays them.
        var shown = new HashSet<string>();
        for (int second = 0; second < 25; second++)
        {
            host.RunSeconds(1.0);
            foreach (var ball in scene.FindObjectsOfType<PoolBall>())
            {
                if (ball.OuterBallRenderer?.Material.MainTexture is { } texture)
                    shown.Add(texture);
            }
        }

        Assert.True(shown.Count >= 5, $"only {shown.Count} numbers shown: {string.Join(", ", shown)}");
        Assert.Subset(ahead, shown);
        // Painted ahead are the numbers a ball can draw, not a guess at many more.
        Assert.True(ahead.Count <= 16, $"{ahead.Count} discs painted ahead");
    }
}
