using System.Numerics;

namespace Quellor.Engine;

/// <summary>The complete state of a <see cref="RandomGenerator"/>: save it and assign it back to replay the same draws.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// Seeded pseudo-random numbers with a fixed algorithm: xoshiro128** (32-bit output, 128-bit state)
/// whose state is filled from the seed by SplitMix64. The algorithm, the seeding and every mapping
/// below are part of the save and level contract: levels are generated from a seed, so changing any
/// of it changes every level and breaks saved replays. The floating-point helpers use only
/// +, -, * and sqrt in a fixed order, so a seed gives bit-identical results on every machine.
/// Not thread-safe; the game draws from the main thread.
/// </summary>
public sealed class RandomGenerator
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    /// <summary>A generator seeded as by <see cref="Seed"/>.</summary>
    public RandomGenerator(int seed)
    {
        Seed(seed);
    }

    /// <summary>
    /// Restarts the sequence from <paramref name="seed"/>. SplitMix64, started from the seed read as an
    /// unsigned 32-bit number, gives two 64-bit words; their low and high halves become the four state words.
    /// </summary>
    public void Seed(int seed)
    {
        ulong x = unchecked((uint)seed);
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
    }

    /// <summary>
    /// The current state; assigning a saved value makes the following draws repeat exactly.
    /// The all-zero state is rejected with <see cref="ArgumentException"/> because the generator would stay at zero.
    /// </summary>
    public RandomState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0)
            {
                throw new ArgumentException("The all-zero random state never leaves zero.", nameof(value));
            }

            _s0 = value.S0;
            _s1 = value.S1;
            _s2 = value.S2;
            _s3 = value.S3;
        }
    }

    /// <summary>The next raw 32-bit draw; every other member is built on this.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>
    /// An integer in [<paramref name="a"/>, <paramref name="b"/>); returns <paramref name="a"/> when
    /// <paramref name="b"/> &lt;= <paramref name="a"/>. Uses one draw u and returns a + floor(u * n / 2^32)
    /// with n = b - a (multiply-shift, no rejection). Each value's chance is off from 1/n by less than
    /// n / 2^32 relative, which is invisible at game range sizes and keeps the draw count fixed.
    /// </summary>
    public int Range(int a, int b)
    {
        if (b <= a)
        {
            return a;
        }

        ulong n = (ulong)((long)b - a);
        long offset = (long)((NextUInt() * n) >> 32);
        return (int)(a + offset);
    }

    /// <summary>
    /// A float between <paramref name="a"/> and <paramref name="b"/>, both ends included; the ends may
    /// be given in either order. Computed as a + (b - a) * (u / (2^32 - 1)) in double precision from one
    /// draw u, then rounded to float, so u = 0 gives exactly a and u = 2^32 - 1 gives b.
    /// </summary>
    public float Range(float a, float b)
    {
        double t = NextUInt() / 4294967295.0;
        return (float)(a + ((double)b - a) * t);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>
    /// <see cref="Range(int, int)"/> over a range stored as x = min (included) and y = max (excluded),
    /// each truncated toward zero first.
    /// </summary>
    public int RangeInt(Vec2 range) => Range((int)MathF.Truncate(range.X), (int)MathF.Truncate(range.Y));

    /// <summary><see cref="Range(float, float)"/> over a range stored as x and y, both included.</summary>
    public float RangeFloat(Vec2 range) => Range(range.X, range.Y);

    /// <summary>
    /// A point uniformly distributed in the unit disc (length &lt;= 1): candidates (2u - 1, 2v - 1)
    /// from two <see cref="Value"/> draws are rejected until x² + y² &lt;= 1, which takes 4/π ≈ 1.27
    /// pairs on average. Uses no trigonometry, so it is bit-identical on every machine.
    /// </summary>
    public Vec2 InsideUnitCircle()
    {
        while (true)
        {
            float x = Value * 2f - 1f;
            float y = Value * 2f - 1f;
            if (x * x + y * y <= 1f)
            {
                return new Vec2(x, y);
            }
        }
    }

    /// <summary>
    /// A rotation drawn uniformly over all orientations: a point with each coordinate 2u - 1 is
    /// drawn until it lies in the 4D unit ball (1e-6 &lt; norm² &lt;= 1; the lower bound keeps the
    /// normalisation well conditioned), then scaled to unit length. The ball is symmetric, so its
    /// directions are uniform on the unit 3-sphere, which is the uniform distribution of rotations.
    /// </summary>
    public Quaternion RotationUniform()
    {
        while (true)
        {
            float x = Value * 2f - 1f;
            float y = Value * 2f - 1f;
            float z = Value * 2f - 1f;
            float w = Value * 2f - 1f;
            float n2 = x * x + y * y + z * z + w * w;
            if (n2 > 1e-6f && n2 <= 1f)
            {
                float inv = 1f / MathF.Sqrt(n2);
                return new Quaternion(x * inv, y * inv, z * inv, w * inv);
            }
        }
    }

    private static ulong SplitMix64(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        ulong z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>
/// The game's shared <see cref="RandomGenerator"/> and static shortcuts to it. At start-up it is
/// seeded from the clock (<see cref="Environment.TickCount64"/>), so unseeded play differs per launch;
/// anything that must be reproducible — level generation, replays — calls <see cref="Seed"/> with
/// its own seed first. The algorithm is fixed and part of the save and level contract (see
/// <see cref="RandomGenerator"/>). Main thread only.
/// </summary>
public static class GlobalRandom
{
    /// <summary>The generator behind the static members.</summary>
    public static RandomGenerator Shared { get; } = new(unchecked((int)Environment.TickCount64));

    /// <inheritdoc cref="RandomGenerator.Seed"/>
    public static void Seed(int seed) => Shared.Seed(seed);

    /// <inheritdoc cref="RandomGenerator.State"/>
    public static RandomState State
    {
        get => Shared.State;
        set => Shared.State = value;
    }

    /// <inheritdoc cref="RandomGenerator.Range(int, int)"/>
    public static int Range(int a, int b) => Shared.Range(a, b);

    /// <inheritdoc cref="RandomGenerator.Range(float, float)"/>
    public static float Range(float a, float b) => Shared.Range(a, b);

    /// <inheritdoc cref="RandomGenerator.Value"/>
    public static float Value => Shared.Value;

    /// <inheritdoc cref="RandomGenerator.RangeInt"/>
    public static int RangeInt(Vec2 range) => Shared.RangeInt(range);

    /// <inheritdoc cref="RandomGenerator.RangeFloat"/>
    public static float RangeFloat(Vec2 range) => Shared.RangeFloat(range);

    /// <inheritdoc cref="RandomGenerator.InsideUnitCircle"/>
    public static Vec2 InsideUnitCircle() => Shared.InsideUnitCircle();

    /// <inheritdoc cref="RandomGenerator.RotationUniform"/>
    public static Quaternion RotationUniform() => Shared.RotationUniform();
}
