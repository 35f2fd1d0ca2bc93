using Quellor.Engine;

namespace Quellor.Game.Tests;

public sealed class SuccessBannerTests
{
    /// <summary>Every kind of banner the game shows: no extra ball, one, several, with short and long bonuses.</summary>
    public static TheoryData<int, int> Banners() => new()
    {
        { 0, 0 },
        { 1, 50 },
        { 2, 150 },
        { 5, 1200 },
        { 9, 99999 },
        { 12, 123456 },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void TheBannersTwoLines_SeenOnScreen_NeverOverlap(int extraBalls, int scoreBonus)
    {
        var g = new TestGame().Run(0.1);
        var fm = FeedbackManager.Instance!;
        // Different seeds give different tilts of the main line, both ways up to 15 degrees.
        for (int seed = 0; seed < 24; seed++)
        {
            GlobalRandom.Seed(seed);
            fm.ShowLevelSuccessFeedback(extraBalls, scoreBonus);
            // Grown to full size, before it starts to shrink away.
            g.Run(0.4);
            var banner = fm.lastsuccessfeedback!;
            var camera = Camera.Main(g.Scene)!;

            var main = ScreenBox(camera, banner.Texts[0]);
            var second = ScreenBox(camera, banner.Texts[1]);

            Assert.False(Overlap(main, second),
                $"'{banner.Texts[0].Text}' over '{banner.Texts[1].Text}' (tilt {banner.Tilt:F1}) touch on screen");
            fm.ClearLevelSuccessFeedback();
        }
    }

    /// <summary>
    /// A line's box in screen pixels of a 720×1280 view: as tall as its characters and as wide as
    /// its characters at a generous advance, turned as the line is turned.
    /// </summary>
    private static Vec2[] ScreenBox(Camera camera, TextMesh line)
    {
        var t = line.Transform;
        float h = line.CharacterSize * t.LossyScale.Y;
        float w = line.Text.Length * WorldFeedback3D.GlyphAdvance * h;
        var right = Quat.Rotate(t.Rotation, Vec3.Right) * (w * 0.5f);
        var up = Quat.Rotate(t.Rotation, Vec3.Up) * (h * 0.5f);
        var c = t.Position;
        return new[] { c - right - up, c + right - up, c + right + up, c - right + up }.Select(p => Project(camera, p)).ToArray();
    }

    private static Vec2 Project(Camera camera, Vec3 p)
    {
        var ct = camera.Transform;
        var d = p - ct.Position;
        float z = Vec3.Dot(d, ct.Forward);
        float f = 640f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new Vec2(360f + Vec3.Dot(d, ct.Right) / z * f, 640f - Vec3.Dot(d, ct.Up) / z * f);
    }

    /// <summary>Whether two convex quads overlap: no edge of either separates them.</summary>
    private static bool Overlap(Vec2[] a, Vec2[] b)
    {
        foreach (var poly in new[] { a, b })
        {
            for (int i = 0; i < 4; i++)
            {
                var e = poly[(i + 1) % 4] - poly[i];
                var axis = new Vec2(-e.Y, e.X);
                var (aMin, aMax) = Extent(a, axis);
                var (bMin, bMax) = Extent(b, axis);
                if (aMax <= bMin || bMax <= aMin)
                    return false;
            }
        }
        return true;
    }

    private static (float Min, float Max) Extent(Vec2[] poly, Vec2 axis)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in poly)
        {
            float v = p.X * axis.X + p.Y * axis.Y;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        return (min, max);
    }
}
