/*
 * Pins the behaviour of RandomGenerator: exact output for a known seed, repeatability through
 * seeds and saved states, the ends of integer and float ranges, and the spread of disc points and
 * rotations. Two hand-built states force the next raw draw to 0 or 0xFFFFFFFF, so range ends can
 * be tested without waiting for chance. The other tests use fixed seeds, so the statistical checks
 * see the same draws on each run. Every draw advances the generator's state, which makes the order
 * of calls part of each test.
 */
using System.Numerics;

namespace Quellor.Engine.Tests.Randomness;

public sealed class RandomTests
{
    // First output of (S0..S3) = (1, 0, 0, 0) is rotl(0 * 5, 7) * 9 = 0.
    private static readonly RandomState NextDrawIsZero = new(1, 0, 0, 0);

    // First output is rotl(s1 * 5, 7) * 9 (mod 2^32). For 0xFFFFFFFF: rotl(s1 * 5, 7) must be
    // -1/9 = 0xC71C71C7, so s1 * 5 = 0x8F8E38E3 and s1 = 0x8F8E38E3 * 0xCCCCCCCD (1/5) = 0x831C71C7.
    private static readonly RandomState NextDrawIsMax = new(0, 0x831C71C7, 0, 0);

    [Fact]
    public void Seed12345_StateAndFirstDraws_ArePinned()
    {
        // Computed once with an independent reference implementation of SplitMix64 + xoshiro128**.
        // If this fails the algorithm changed, and with it every generated level.
        var rng = new RandomGenerator(12345);

        // The state is compared before the first draw, because drawing changes it.
        Assert.Equal(new RandomState(0xA9D111A0, 0x22118258, 0xF713F8ED, 0x346EDCE5), rng.State);
        // Elements are evaluated from left to right, so the array holds the five draws in
        // sequence.
        int[] draws = [rng.Range(0, 1000), rng.Range(0, 1000), rng.Range(0, 1000), rng.Range(0, 1000), rng.Range(0, 1000)];
        Assert.Equal([538, 581, 478, 941, 295], draws);
    }

    [Fact]
    public void Seed12345_FirstRawDrawAndFirstDiscPoint_ArePinned()
    {
        // This raw value is about 0.5389 of 2^32, which agrees with 538 as the first draw from 0
        // to 1000 for the same seed.
        Assert.Equal(2314518269u, new RandomGenerator(12345).NextUInt());

        Vec2 p = new RandomGenerator(12345).InsideUnitCircle();
        // Comparing bit patterns catches a change in the last rounding step that a tolerance would
        // hide.
        Assert.Equal(0x3D9F4BF0u, BitConverter.SingleToUInt32Bits(p.X));
        Assert.Equal(0x3E274AD0u, BitConverter.SingleToUInt32Bits(p.Y));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void SameSeed_TwoGenerators_GiveTheSameSequence(int seed)
    {
        var a = new RandomGenerator(seed);
        var b = new RandomGenerator(seed);
        // Flipping the lowest bit gives a neighbouring seed, such as 0 and 1 or -1 and -2; even
        // these must lead to different sequences.
        var other = new RandomGenerator(seed ^ 1);

        uint[] fromA = [.. Enumerable.Range(0, 64).Select(_ => a.NextUInt())];
        uint[] fromB = [.. Enumerable.Range(0, 64).Select(_ => b.NextUInt())];
        uint[] fromOther = [.. Enumerable.Range(0, 64).Select(_ => other.NextUInt())];

        Assert.Equal(fromA, fromB);
        Assert.NotEqual(fromA, fromOther);
    }

    [Fact]
    public void Reseed_RestartsTheSequence()
    {
        var rng = new RandomGenerator(7);
        int first = rng.Range(0, int.MaxValue);
        // Moves the generator further on, so the final check passes only if Seed goes back to the
        // start.
        rng.Range(0, 10);
        rng.Seed(7);

        Assert.Equal(first, rng.Range(0, int.MaxValue));
    }

    [Fact]
    public void RestoredState_RepeatsTheFollowingDrawsOfEveryKind()
    {
        var rng = new RandomGenerator(99);
        rng.Range(0, 10);
        // Saved after one draw, so this is a state from the middle of a sequence. The saved value
        // must not follow the generator, or restoring it would change nothing.
        RandomState saved = rng.State;
        (int, float, Vec2, Quaternion) Draw() => (rng.Range(-50, 50), rng.Range(-1f, 1f), rng.InsideUnitCircle(), rng.RotationUniform());

        var first = Draw();
        rng.Range(0, 10);
        rng.State = saved;
        var second = Draw();

        Assert.Equal(first, second);
    }

    /// <summary>
    /// The xoshiro step maps an all-zero state to itself, so a generator in that state would give
    /// zero forever.
    /// </summary>
    [Fact]
    public void State_AllZero_IsRejected()
    {
        var rng = new RandomGenerator(1);

        Assert.Throws<ArgumentException>(() => rng.State = default);
    }

    /// <summary>
    /// When b is not above a there is no value to choose, and the result is a itself. The
    /// difference of the last pair does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(5, -100)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void RangeInt_EmptyOrReversed_GivesA(int a, int b)
    {
        var rng = new RandomGenerator(3);

        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(a, rng.Range(a, b));
        }
    }

    /// <summary>
    /// The upper end is exclusive, so the largest allowed value is b - 1. With at most 7 values and
    /// 2000 draws, missing one by chance is practically impossible.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(10, 17)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void RangeInt_SmallRange_HitsEveryValueAndNeverB(int a, int b)
    {
        var rng = new RandomGenerator(11);
        var seen = new HashSet<int>();

        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }

        // All values lie in a to b - 1, so b - a distinct ones means that each was drawn.
        Assert.Equal(b - a, seen.Count);
    }

    /// <summary>
    /// The width is 2^32 - 1, which fits in a uint but not in an int. Seeing both signs shows that
    /// results are not confined to one half of the range.
    /// </summary>
    [Fact]
    public void RangeInt_FullIntRange_StaysInside()
    {
        var rng = new RandomGenerator(12);
        bool sawNegative = false, sawPositive = false;

        for (int i = 0; i < 1000; i++)
        {
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            sawNegative |= v < 0;
            sawPositive |= v > 0;
        }

        Assert.True(sawNegative && sawPositive);
    }

    /// <summary>
    /// The largest raw draw must still stay below b: 0xFFFFFFFF / 2^32 scaled by a width of 10 is
    /// just under 10 and truncates to 9.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0, 9)]
    [InlineData(-7, 3, -7, 2)]
    [InlineData(int.MinValue, int.MaxValue, int.MinValue, int.MaxValue - 1)]
    public void RangeInt_ExtremeDraws_MapToFirstAndLastValue(int a, int b, int onZero, int onMax)
    {
        // The initializer replaces the state made from seed 1, so the seed has no influence on the
        // result.
        var rng = new RandomGenerator(1) { State = NextDrawIsZero };
        Assert.Equal(onZero, rng.Range(a, b));

        // The draw above moved the state on, so the next extreme has to be set explicitly.
        rng.State = NextDrawIsMax;
        Assert.Equal(onMax, rng.Range(a, b));
    }

    /// <summary>
    /// Unlike the integer overload, the float range includes b. The comparison is exact, so
    /// rounding may not leave the largest draw just short of 0.7. Reversed ends run from a down to
    /// b, and equal ends give that value.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(5f, -3f)]
    [InlineData(-2.5f, -2.5f)]
    public void RangeFloat_ExtremeDraws_GiveExactlyTheEnds(float a, float b)
    {
        var rng = new RandomGenerator(1) { State = NextDrawIsZero };
        Assert.Equal(a, rng.Range(a, b));

        rng.State = NextDrawIsMax;
        Assert.Equal(b, rng.Range(a, b));
    }

    [Theory]
    // Near 10^6 floats are 1/16 apart, so each end takes about 1/32 of the draws.
    [InlineData(1_000_000f, 1_000_001f)]
    [InlineData(1_000_001f, 1_000_000f)]
    [InlineData(-1_000_001f, -1_000_000f)]
    public void RangeFloat_LargeSample_IncludesBothEndsAndNeverLeavesThem(float a, float b)
    {
        var rng = new RandomGenerator(21);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        bool sawLo = false, sawHi = false;

        for (int i = 0; i < 20_000; i++)
        {
            float v = rng.Range(a, b);
            Assert.InRange(v, lo, hi);
            // Exact equality works because both ends are whole numbers that a float holds exactly.
            // About 20,000 / 32 = 625 hits are expected at each end.
            sawLo |= v == lo;
            sawHi |= v == hi;
        }

        Assert.True(sawLo, "low end never drawn");
        Assert.True(sawHi, "high end never drawn");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1e30f, 1e30f)]
    [InlineData(3f, -0.001f)]
    public void RangeFloat_WideAndReversedRanges_StayInside(float a, float b)
    {
        var rng = new RandomGenerator(22);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);

        for (int i = 0; i < 20_000; i++)
        {
            Assert.InRange(rng.Range(a, b), lo, hi);
        }
    }

    /// <summary>
    /// Both ends are truncated first and the upper one is then exclusive: 2.9 and 5.9 become 2 and
    /// 5, giving 2 to 4. Rounding down instead would turn -2.9 into -3 and let -3 appear.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 5.9f, 2, 4)]
    [InlineData(-2.9f, 1f, -2, 0)]
    public void RangeIntOfVec2_TruncatesBothEndsTowardZero(float x, float y, int min, int max)
    {
        var rng = new RandomGenerator(5);
        var seen = new HashSet<int>();

        for (int i = 0; i < 500; i++)
        {
            seen.Add(rng.RangeInt(new Vec2(x, y)));
        }

        // Set equality fails both on a value outside the range and on one that was never drawn.
        Assert.Equal(Enumerable.Range(min, max - min + 1).ToHashSet(), seen);
    }

    [Fact]
    public void InsideUnitCircle_StaysInDiscAndIsUniformByQuadrantAndRadius()
    {
        const int n = 40_000;
        var rng = new RandomGenerator(31);
        var quadrants = new int[4];
        int innerHalfRadius = 0;

        for (int i = 0; i < n; i++)
        {
            Vec2 p = rng.InsideUnitCircle();
            Assert.True(p.X * p.X + p.Y * p.Y <= 1f, $"{p} is outside the disc");
            // A negative X adds 1 and a negative Y adds 2, so (-0.3, -0.2) lands in slot 3. Points
            // on an axis count as positive.
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
            // Squared radius 0.25 is radius 0.5. Choosing the radius itself uniformly would put
            // about half of the points here instead of a quarter.
            if (p.X * p.X + p.Y * p.Y <= 0.25f)
            {
                innerHalfRadius++;
            }
        }

        // Uniform: each quadrant 1/4 of the points; the disc of radius 1/2 holds 1/4 of the area.
        // Binomial sd is sqrt(n * 3/16) ≈ 87, so ±500 is far outside chance.
        foreach (int count in quadrants)
        {
            Assert.InRange(count, n / 4 - 500, n / 4 + 500);
        }

        Assert.InRange(innerHalfRadius, n / 4 - 500, n / 4 + 500);
    }

    [Fact]
    public void RotationUniform_IsUnitLengthAndHasNoPreferredAxis()
    {
        const int n = 20_000;
        var rng = new RandomGenerator(41);
        var squares = new double[4];

        for (int i = 0; i < n; i++)
        {
            Quaternion q = rng.RotationUniform();
            Assert.InRange(q.Length(), 1f - 1e-5f, 1f + 1e-5f);
            // Squares are summed because plain components would average to zero through their
            // signs. With unit length the four means add up to 1.
            squares[0] += q.X * q.X;
            squares[1] += q.Y * q.Y;
            squares[2] += q.Z * q.Z;
            squares[3] += q.W * q.W;
        }

        // Uniform on the 3-sphere: every component has mean square 1/4.
        foreach (double sum in squares)
        {
            // One squared component has a standard deviation of 0.25, so the mean of 20,000 has
            // about 0.0018 and the margin of 0.01 is more than five times that.
            Assert.InRange(sum / n, 0.24, 0.26);
        }
    }
}
