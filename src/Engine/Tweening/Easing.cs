namespace Quellor.Engine;

/// <summary>
/// The easing curves behind <see cref="EaseType"/>. Each maps a fraction of a tween's time t in [0, 1]
/// to a fraction of the way from the start value to the end value. Inputs below 0 or above 1 are
/// clamped (NaN counts as 0), so every curve gives exactly 0 at t = 0 and exactly 1 at t = 1, except
/// <see cref="EaseType.easeShake"/> and <see cref="EaseType.punch"/>, which give exactly 0 at both ends
/// because they swing around the start value and come back to it. Curves may leave [0, 1] in between
/// (back, elastic, spring, shake, punch). An undefined <see cref="EaseType"/> value runs linear.
/// All math is single precision.
/// </summary>
public static class Easing
{
    // Overshoot of the back curves: about 10% past the end for easeOutBack.
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>The eased fraction for <paramref name="t"/> in [0, 1] (clamped).</summary>
    /// <remarks>
    /// The three curves of our own:
    /// <list type="bullet">
    /// <item><see cref="EaseType.easeSpring"/>: <c>1 - (1 - t)^3 cos(3 pi t)</c>, a damped spring. It shoots
    /// about 30% past the end a third of the way in (f(1/3) = 1 + 8/27), passes the end value at half
    /// time, dips a few percent short of it near two thirds and settles onto 1 with zero speed.</item>
    /// <item><see cref="EaseType.easeShake"/>: <c>(1 - t) sin(8 pi t)</c>, four full swings to both sides
    /// of the start value whose size shrinks linearly to nothing; the first swing goes toward the end value
    /// (f(1/16) = 15/16, f(3/16) = -13/16). The end value sets the direction and size of the shake.</item>
    /// <item><see cref="EaseType.punch"/>: <c>(1 - t)^2 sin(6 pi t)</c>, a hit: it first jumps most of
    /// the way toward the end value (f(1/12) = 121/144), swings back past the start (f(1/4) = -9/16) and
    /// rings out over three swings that die off quadratically, ending at rest on the start value.</item>
    /// </list>
    /// </remarks>
    public static float Evaluate(EaseType type, float t)
    {
        if (float.IsNaN(t))
            t = 0f;
        if (type is EaseType.easeShake or EaseType.punch)
        {
            if (t <= 0f || t >= 1f)
                return 0f;
            float rest = 1f - t;
            return type == EaseType.easeShake
                ? rest * MathF.Sin(8f * MathF.PI * t)
                : rest * rest * MathF.Sin(6f * MathF.PI * t);
        }
        // The ends are returned outright so that f(0) = 0 and f(1) = 1 hold exactly whatever the rounding
        // inside the formulas, and a finished tween lands exactly on its end value.
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        return type switch
        {
            EaseType.easeInQuad => t * t,
            EaseType.easeOutQuad => 1f - Square(1f - t),
            EaseType.easeInOutQuad => t < 0.5f ? 2f * t * t : 1f - Square(2f - 2f * t) / 2f,
            EaseType.easeInCubic => t * t * t,
            EaseType.easeOutCubic => 1f - Cube(1f - t),
            EaseType.easeInOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Cube(2f - 2f * t) / 2f,
            EaseType.easeInQuart => Square(t * t),
            EaseType.easeOutQuart => 1f - Square(Square(1f - t)),
            EaseType.easeInOutQuart => t < 0.5f ? 8f * Square(t * t) : 1f - Square(Square(2f - 2f * t)) / 2f,
            EaseType.easeInQuint => Square(t * t) * t,
            EaseType.easeOutQuint => 1f - Quint(1f - t),
            EaseType.easeInOutQuint => t < 0.5f ? 16f * Quint(t) : 1f - Quint(2f - 2f * t) / 2f,
            EaseType.easeInSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            EaseType.easeOutSine => MathF.Sin(t * MathF.PI / 2f),
            EaseType.easeInOutSine => (1f - MathF.Cos(MathF.PI * t)) / 2f,
            EaseType.easeInExpo => MathF.Pow(2f, 10f * t - 10f),
            EaseType.easeOutExpo => 1f - MathF.Pow(2f, -10f * t),
            EaseType.easeInOutExpo => t < 0.5f
                ? MathF.Pow(2f, 20f * t - 10f) / 2f
                : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            EaseType.easeInCirc => 1f - MathF.Sqrt(1f - t * t),
            EaseType.easeOutCirc => MathF.Sqrt(1f - Square(t - 1f)),
            EaseType.easeInOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - Square(2f * t))) / 2f
                : (MathF.Sqrt(1f - Square(2f - 2f * t)) + 1f) / 2f,
            EaseType.easeInBounce => 1f - BounceOut(1f - t),
            EaseType.easeOutBounce => BounceOut(t),
            EaseType.easeInOutBounce => t < 0.5f
                ? (1f - BounceOut(1f - 2f * t)) / 2f
                : (1f + BounceOut(2f * t - 1f)) / 2f,
            EaseType.easeInBack => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t,
            EaseType.easeOutBack => 1f + (BackOvershoot + 1f) * Cube(t - 1f) + BackOvershoot * Square(t - 1f),
            EaseType.easeInOutBack => t < 0.5f
                ? Square(2f * t) * ((BackOvershootInOut + 1f) * 2f * t - BackOvershootInOut) / 2f
                : (Square(2f * t - 2f) * ((BackOvershootInOut + 1f) * (2f * t - 2f) + BackOvershootInOut) + 2f) / 2f,
            EaseType.easeInElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod),
            EaseType.easeOutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f,
            EaseType.easeInOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f,
            EaseType.easeSpring => 1f - Cube(1f - t) * MathF.Cos(3f * MathF.PI * t),
            _ => t,
        };
    }

    /// <summary>
    /// The value <paramref name="t"/> of the way (eased by <paramref name="type"/>) from
    /// <paramref name="from"/> to <paramref name="to"/>. Gives exactly <paramref name="from"/> where the
    /// curve is 0 and exactly <paramref name="to"/> where it is 1.
    /// </summary>
    public static float Lerp(EaseType type, float from, float to, float t) => LerpRaw(from, to, Evaluate(type, t));

    /// <summary>Blends by an already eased fraction, exact at 0 and 1 (plain a + (b - a) f can miss b by a rounding step).</summary>
    internal static float LerpRaw(float from, float to, float eased)
    {
        if (eased == 0f)
            return from;
        if (eased == 1f)
            return to;
        return from + (to - from) * eased;
    }

    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
            return n1 * t * t;
        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;

    private static float Quint(float x) => x * x * x * x * x;
}
