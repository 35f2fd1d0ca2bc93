namespace Quellor.Desktop.Tests;

/// <summary>The creative ball skins in the real window: each paints the thrown ball, and only it.</summary>
[Collection(WindowCollection.Name)]
public sealed class BallSkinWindowTests
{
    private static readonly string[] Skins = { "Default", "Stripes", "Dots", "Marble" };

    [SkippableFact]
    public void EachSkin_PaintsTheThrownBall_AndNothingElse()
    {
        // The four runs are separate windows: side by side they cost little more than one.
        var shots = Skins.AsParallel().AsOrdered().Select(Shoot).ToArray();
        var plain = shots[0];

        for (int i = 1; i < Skins.Length; i++)
        {
            var (count, box) = Difference(plain, shots[i]);
            // The thrown ball is about 45 px across at 720×1280; the pool balls and the table stay as they were.
            Assert.True(count > 250, $"{Skins[i]}: only {count} pixels differ from the plain ball");
            Assert.True(box.W <= 70 && box.H <= 70, $"{Skins[i]}: the change spreads over {box.W}×{box.H} px at ({box.X}, {box.Y})");
        }
        var (_, ball) = Difference(plain, shots[1]);
        // By hue rather than by level: the aiming ring may lay its light veil over the ball.
        Assert.True(CountIn(shots[1], ball, p => p.R - p.G > 50 && p.R - p.B > 50) > 60, "Stripes shows no red bands");
        Assert.True(CountIn(shots[2], ball, p => p.B - p.R > 50) > 60, "Dots shows no blue dots");
        Assert.True(CountIn(shots[3], ball, p => p.R - p.B > 20 && p.R < 240) > 60, "Marble shows no cream stone");
        for (int i = 1; i < Skins.Length; i++)
        {
            for (int j = i + 1; j < Skins.Length; j++)
                Assert.True(Difference(shots[i], shots[j]).Count > 250, $"{Skins[i]} and {Skins[j]} look the same");
        }
    }

    private static PngImage Shoot(string skin)
    {
        using var game = new GameProcess().AnswerConsent();
        string shot = Path.Combine(game.DataDir, "shot.png");
        // In play, as the bot aims its first throw: the ball rests at its spot, clear of the title's cards and of
        // the thumb's ring, and every run shows the same moment.
        var result = game.RunWithDisplay("--creative", "--ball-skin", skin, "--autoplay", "--fixed-step", "--frames", "102", "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("Exception", result.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("No texture named", result.ToString(), StringComparison.Ordinal);
        return PngImage.Load(shot);
    }

    /// <summary>How many pixels differ clearly, and the box around them.</summary>
    private static (int Count, (int X, int Y, int W, int H) Box) Difference(PngImage a, PngImage b)
    {
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < 45)
                    continue;
                count++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        }
        return (count, count == 0 ? (0, 0, 0, 0) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1));
    }

    private static int CountIn(PngImage png, (int X, int Y, int W, int H) box, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int n = 0;
        for (int y = box.Y; y < box.Y + box.H; y++)
        {
            for (int x = box.X; x < box.X + box.W; x++)
            {
                if (match(png[x, y]))
                    n++;
            }
        }
        return n;
    }
}
