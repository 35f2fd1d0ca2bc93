namespace Quellor.Engine;

/// <summary>One key of a <see cref="ColorGradient"/>: a colour at a time in [0, 1].</summary>
public readonly record struct GradientKey(float Time, ColorRGBA Color);

/// <summary>
/// Colour keys over t in [0, 1]. Evaluating blends linearly between the two keys around t; before the
/// first key it gives the first colour, after the last the last colour. An empty gradient gives white.
/// </summary>
public sealed class ColorGradient
{
    private readonly List<GradientKey> keys = new();

    public ColorGradient()
    {
    }

    public ColorGradient(params GradientKey[] keys)
    {
        foreach (var k in keys)
            AddKey(k.Time, k.Color);
    }

    /// <summary>A two-key gradient from <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static ColorGradient Between(ColorRGBA from, ColorRGBA to) => new(new GradientKey(0f, from), new GradientKey(1f, to));

    public IReadOnlyList<GradientKey> Keys => keys;

    /// <summary>Adds a key, keeping the keys sorted by time (equal times keep insertion order).</summary>
    public void AddKey(float time, ColorRGBA color)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time)
            i--;
        keys.Insert(i, new GradientKey(time, color));
    }

    public ColorRGBA Evaluate(float t)
    {
        if (keys.Count == 0)
            return ColorRGBA.White;
        if (float.IsNaN(t) || t <= keys[0].Time)
            return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                float f = span <= 0f ? 1f : (t - a.Time) / span;
                return ColorRGBA.LerpUnclamped(a.Color, b.Color, f);
            }
        }
        return keys[^1].Color;
    }

    public ColorGradient Clone() => new(keys.ToArray());
}
