using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Measures once, at creation, where the full screen and the safe zone lie (in screen pixels, y up; on
/// desktop both are the window) and offers their bounds and a clamp into the safe zone.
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

    protected override void OnCreate()
    {
        ScreenWorldCorners = new Vec3[4];
        SafeZoneWorldCorners = new Vec3[4];
        ScreenCanvas?.GetWorldCorners(ScreenWorldCorners, Scene.Pointer.ScreenSize);
        SafeZoneCanvas?.GetWorldCorners(SafeZoneWorldCorners, Scene.Pointer.ScreenSize);
    }

    public static Vec3 SafeZoneClamp(Vec3 v) =>
        new(Clamp(v.X, SafeZoneMinX, SafeZoneMaxX), Clamp(v.Y, SafeZoneMinY, SafeZoneMaxY), v.Z);

    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
