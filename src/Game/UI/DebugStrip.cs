using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Keeps the debug tools' corner free: a session with the debug tools shows no banner, and its strip along the
/// bottom edge is theirs. The game's interface and the world are raised above it as they would be above a
/// banner (the same offset the banner asks for), at the window's real size and on resize.
/// </summary>
public sealed class DebugStrip : Component
{
    /// <summary>The strip's height in canvas units of <see cref="Canvas"/>.</summary>
    public float Height = 130f;
    public Canvas? Canvas;

    private float applied = -1f;
    private ScreenZoneLayout? zones;

    protected override void OnStart() => zones = Scene.FindObjectOfType<ScreenZoneLayout>();

    protected override void OnLateUpdate()
    {
        var screen = UIController.ScreenSize;
        if (Canvas is null || UIController.Instance is not { } ui || !(screen.X > 0f && screen.Y > 0f))
            return;
        // A banner, should one come, takes the strip's place.
        if (MonetizationManager.Instance?.LocalAds is { BannerVisible: true })
            return;
        float pixels = MathF.Ceiling(Height * Canvas.ScaleFor(screen));
        if (zones is not null)
            zones.ReservedBottomPixels = pixels;
        if (MathF.Abs(pixels - applied) < 0.5f && MathF.Abs(UIController.lastBottomOffsetPIXELS - pixels) < 0.5f)
            return;
        applied = pixels;
        ui.SetScreenBottomOffset(pixels);
    }
}
