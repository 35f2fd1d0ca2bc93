using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Measures where the full screen and the safe zone lie (in screen pixels, y up; on desktop both are the
/// game's view of the window) and offers their bounds and a clamp into the safe zone. It measures at
/// creation and again whenever the screen size changes: the host sizes the window after the scene is
/// made, and a window can be resized at any time.
/// </summary>
public sealed class ScreenTools : Component
{
    public RectTransform? ScreenCanvas;
    public RectTransform? SafeZoneCanvas;
    public static Vec3[] ScreenWorldCorners = new Vec3[4];
    public static Vec3[] SafeZoneWorldCorners = new Vec3[4];

    public static float ScreenMinX => ScreenWorldCorners[0].X;
    public static float ScreenMaxX => ScreenWorldCorners[2].X;
    public static float ScreenMinY => ScreenWorldCorners[0].Y;
    public static float ScreenMaxY => ScreenWorldCorners[2].Y;
    public static float SafeZoneMinX => SafeZoneWorldCorners[0].X;
    public static float SafeZoneMaxX => SafeZoneWorldCorners[2].X;
    public static float SafeZoneMinY => SafeZoneWorldCorners[0].Y;
    public static float SafeZoneMaxY => SafeZoneWorldCorners[2].Y;

    private Vec2 measuredFor;

    protected override void OnCreate()
    {
        ScreenWorldCorners = new Vec3[4];
        SafeZoneWorldCorners = new Vec3[4];
        Measure();
    }

    protected override void OnUpdate()
    {
        if (Scene.Pointer.ScreenSize != measuredFor)
            Measure();
    }

    private void Measure()
    {
        measuredFor = Scene.Pointer.ScreenSize;
        ScreenCanvas?.GetWorldCorners(ScreenWorldCorners, measuredFor);
        SafeZoneCanvas?.GetWorldCorners(SafeZoneWorldCorners, measuredFor);
    }

    public static Vec3 SafeZoneClamp(Vec3 v) =>
        new(Clamp(v.X, SafeZoneMinX, SafeZoneMaxX), Clamp(v.Y, SafeZoneMinY, SafeZoneMaxY), v.Z);

    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
