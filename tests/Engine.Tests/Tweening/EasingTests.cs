/*
 * Pins the easing curves to known numbers, treating them as pure functions of a fraction t.
 * Evaluate is checked at both ends for the whole enum, then at chosen inner points, then with
 * input outside 0 to 1 or an undefined curve. Lerp comes last, as the blend built on the eased
 * fraction. The tests share no state, so their order does not matter.
 */
namespace Quellor.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Reads the curves from the enum itself, so a newly added EaseType gets the end-point check
    /// without an edit here. A curve that does not end on 1 also has to join the exception in
    /// Evaluate_Ends_AreExact.
    /// </summary>
    public static TheoryData<EaseType> AllCurves()
    {
        var data = new TheoryData<EaseType>();
        foreach (var e in Enum.GetValues<EaseType>())
            data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Evaluate_Ends_AreExact(EaseType ease)
    {
        // Shake and punch swing around the start value and come back to it.
        float expectedEnd = ease is EaseType.easeShake or EaseType.punch ? 0f : 1f;

        // No tolerance here: a result that is off by one float rounding step at either end fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(expectedEnd, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Mirrored curves follow from their partner as 1 - f(1 - t): easeInBounce at 0.5 is 1 -
    /// 0.765625 = 0.234375. The shake peaks shrink as 1 - t, so 3/16 gives -13/16 = -0.8125; the
    /// punch peaks shrink as (1 - t)^2, so 0.25 gives -0.5625.
    /// </summary>
    [Theory]
    [InlineData(EaseType.linear, 0.25f, 0.25)]
    [InlineData(EaseType.easeInQuad, 0.5f, 0.25)]
    [InlineData(EaseType.easeOutQuad, 0.5f, 0.75)]
    [InlineData(EaseType.easeInOutQuad, 0.25f, 0.125)] // 2 t^2
    [InlineData(EaseType.easeInOutQuad, 0.75f, 0.875)] // 1 - (2 - 2t)^2 / 2
    [InlineData(EaseType.easeInCubic, 0.5f, 0.125)]
    [InlineData(EaseType.easeOutCubic, 0.5f, 0.875)]
    [InlineData(EaseType.easeInOutCubic, 0.25f, 0.0625)] // 4 t^3
    [InlineData(EaseType.easeInQuart, 0.5f, 0.0625)]
    [InlineData(EaseType.easeOutQuart, 0.5f, 0.9375)]
    [InlineData(EaseType.easeInOutQuart, 0.25f, 0.03125)] // 8 t^4
    [InlineData(EaseType.easeInQuint, 0.5f, 0.03125)]
    [InlineData(EaseType.easeOutQuint, 0.5f, 0.96875)]
    [InlineData(EaseType.easeInOutQuint, 0.75f, 0.984375)] // 1 - 0.5^5 / 2
    [InlineData(EaseType.easeInSine, 0.5f, 0.29289322)] // 1 - cos(pi/4)
    [InlineData(EaseType.easeOutSine, 0.5f, 0.70710678)] // sin(pi/4)
    [InlineData(EaseType.easeInOutSine, 0.25f, 0.14644661)] // (1 - cos(pi/4)) / 2
    [InlineData(EaseType.easeInExpo, 0.5f, 0.03125)] // 2^-5
    [InlineData(EaseType.easeOutExpo, 0.5f, 0.96875)]
    [InlineData(EaseType.easeInOutExpo, 0.25f, 0.015625)] // 2^-5 / 2
    [InlineData(EaseType.easeInCirc, 0.5f, 0.13397460)] // 1 - sqrt(3/4)
    [InlineData(EaseType.easeOutCirc, 0.5f, 0.86602540)]
    [InlineData(EaseType.easeInOutCirc, 0.25f, 0.06698730)] // (1 - sqrt(3/4)) / 2
    [InlineData(EaseType.easeOutBounce, 0.2f, 0.3025)] // first arc: 7.5625 * 0.04
    [InlineData(EaseType.easeOutBounce, 0.5f, 0.765625)] // second arc: 7.5625 / 484 + 0.75
    [InlineData(EaseType.easeInBounce, 0.5f, 0.234375)]
    [InlineData(EaseType.easeInOutBounce, 0.25f, 0.1171875)] // (1 - 0.765625) / 2
    [InlineData(EaseType.easeInBack, 0.5f, -0.0876975)] // 2.70158/8 - 1.70158/4
    [InlineData(EaseType.easeOutBack, 0.5f, 1.0876975)]
    [InlineData(EaseType.easeInElastic, 0.5f, -0.015625)] // -2^-5 sin(pi/6)
    [InlineData(EaseType.easeOutElastic, 0.5f, 1.015625)] // 2^-5 sin(5pi/6) + 1
    [InlineData(EaseType.easeSpring, 1f / 3f, 1.2962963)] // 1 + (2/3)^3: the overshoot
    [InlineData(EaseType.easeSpring, 0.5f, 1.0)]
    [InlineData(EaseType.easeSpring, 2f / 3f, 0.9629630)] // 1 - (1/3)^3: the dip back
    [InlineData(EaseType.easeShake, 1f / 16f, 0.9375)] // toward the end value first
    [InlineData(EaseType.easeShake, 3f / 16f, -0.8125)] // then the other side
    [InlineData(EaseType.easeShake, 9f / 16f, 0.4375)] // smaller each swing
    [InlineData(EaseType.easeShake, 0.5f, 0.0)]
    [InlineData(EaseType.punch, 1f / 12f, 0.8402778)] // (11/12)^2
    [InlineData(EaseType.punch, 0.25f, -0.5625)] // back past the start
    [InlineData(EaseType.punch, 5f / 12f, 0.3402778)] // (7/12)^2
    public void Evaluate_KnownPoints(EaseType ease, float t, double expected)
    {
        // The tolerance is absolute and leaves room for float rounding in the sine, root and power
        // curves.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5);
    }

    /// <summary>
    /// Input past either end gives the value at that end, so punch at 2 gives 0, as it does at 1.
    /// NaN counts as 0, and an undefined enum value acts as linear and gives back t.
    /// </summary>
    [Theory]
    [InlineData(EaseType.easeOutBack, -0.5f, 0f)]
    [InlineData(EaseType.easeOutBack, 1.5f, 1f)]
    [InlineData(EaseType.easeInElastic, float.NaN, 0f)]
    [InlineData(EaseType.punch, 2f, 0f)]
    [InlineData((EaseType)99, 0.3f, 0.3f)]
    public void Evaluate_OutsideRangeOrUnknownCurve(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t));
    }

    /// <summary>
    /// At t = 1 the result must equal the end to the bit, yet a shortcut that returns the end value
    /// for t = 1 would break easeShake, whose fraction there is 0.
    /// </summary>
    [Theory]
    [InlineData(EaseType.easeInQuad, 2f, 6f, 0.5f, 3f)] // 2 + 4 * 0.25
    [InlineData(EaseType.easeOutQuad, 10f, 0f, 0.5f, 2.5f)] // 10 - 10 * 0.75
    [InlineData(EaseType.linear, 0.1f, 0.3f, 1f, 0.3f)] // exactly the end, not 0.1 + 0.2
    [InlineData(EaseType.easeShake, 5f, 9f, 1f, 5f)] // shake ends on the start
    public void Lerp_BlendsByEasedFraction(EaseType ease, float from, float to, float t, float expected)
    {
        Assert.Equal(expected, Easing.Lerp(ease, from, to, t));
    }
}
