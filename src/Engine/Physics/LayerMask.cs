namespace Quellor.Engine;

/// <summary>
/// Layer masks for casts: bit i stands for objects whose <see cref="SceneObject.Layer"/> is i (0..31).
/// </summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = -1;

    /// <summary>No layer: a cast with this mask never hits.</summary>
    public const int None = 0;

    /// <summary>The mask of the given layers. Layers outside 0..31 are ignored.</summary>
    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (int layer in layers)
        {
            if ((uint)layer < 32u)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when <paramref name="mask"/> has the bit of <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;
}
