namespace Quellor.Desktop.Tests;

/// <summary>The real window with the bot playing: a throw must change what the table shows.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayWindowTests
{
    [SkippableFact]
    public void ScriptedThrow_ChangesTheTable()
    {
        using var game = new GameProcess().AnswerConsent();
        string dir = Path.Combine(game.DataDir, "shots");
        // The bot taps start after a second and throws about a second later; by 5 s balls have moved or gone.
        var r = game.RunWithDisplay("--autoplay", "--screenshot-at", "1.2,5", "--screenshot-dir", dir, "--frames", "420");
        Assert.True(r.ExitCode == 0, r.ToString());
        var before = PngImage.Load(Path.Combine(dir, "shot-1.2.png"));
        var after = PngImage.Load(Path.Combine(dir, "shot-5.png"));

        int changed = 0;
        for (int y = 480; y < 1000; y += 2)
        {
            for (int x = 60; x < 660; x += 2)
            {
                var a = before[x, y];
                var b = after[x, y];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                    changed++;
            }
        }
        Assert.True(changed > 400, $"only {changed} table pixels changed between the two frames");
    }
}
