namespace Quellor.Engine;

/// <summary>
/// A ribbon behind a moving object. While <see cref="Emitting"/>, the renderer records the object's world
/// position each frame and draws the last <see cref="Time"/> seconds of it, narrowing from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/>.
/// </summary>
public sealed class TrailRenderer : Component
{
    public bool Emitting = true;
    /// <summary>Seconds of path the ribbon shows (this trail's own length in time, not the clock).</summary>
    public new float Time = 0.35f;
    public float StartWidth = 0.5f;
    public float EndWidth = 0f;
    public ColorRGBA Color = new(1f, 1f, 1f, 0.6f);

    /// <summary>Bumped by <see cref="Clear"/>; the renderer drops its recorded points when it changes.</summary>
    public int ClearCount { get; private set; }

    public void Clear() => ClearCount++;
}

/// <summary>A camera-facing ribbon through world points (the aiming laser, guide lines).</summary>
public sealed class LineRenderer : Component
{
    public List<Vec3> Points = new();
    public float Width = 0.1f;
    public ColorRGBA Color = ColorRGBA.White;
}
