using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Measures the screen's zones every frame from the window's real size, the canvas scale and the banner
/// (see <see cref="ScreenZones"/>), and places the title's tray: below the table in a portrait window,
/// in a column beside it in a wide one. The world zone moves smoothly (on real time) when the bars
/// change, so the table grows into the play screen rather than jumping.
/// </summary>
public sealed class ScreenZoneLayout : Component
{
    /// <summary>Heights in canvas units of the bars on the title and in play.</summary>
    public float TitleTopBar = 332f;
    public float TitleBottomBar = 214f;
    public float PlayTopBar = 330f;
    public float PlayBottomBar = 190f;
    /// <summary>The title's tray: its size in canvas units and the gap kept round it.</summary>
    public Vec2 TraySize = new(680f, 250f);
    public float Margin = 16f;
    /// <summary>How fast the world zone follows a change, per second.</summary>
    public float Follow = 9f;

    /// <summary>
    /// A strip along the window's bottom edge kept free where no banner shows, in window pixels (the debug
    /// tools' corner); the interface and the world lie above it as they would above a banner.
    /// </summary>
    public float ReservedBottomPixels;

    public UIPanel? Title;
    public RectTransform? Tray;

    private UIRect current;
    private bool placed;

    /// <summary>The world zone this layout aims for now, in window pixels (for tests).</summary>
    public UIRect Target { get; private set; }

    protected override void OnLateUpdate()
    {
        var screen = UIController.ScreenSize;
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !(screen.X > 0f && screen.Y > 0f))
            return;
        float s = canvas.ScaleFor(screen);
        var size = canvas.CanvasSizeFor(screen);
        float banner = MathF.Max(0f, UIController.lastBottomOffsetPIXELS) / s;
        bool bannerUp = MonetizationManager.Instance?.LocalAds is { BannerVisible: true };
        if (!bannerUp)
            banner = MathF.Max(0f, ReservedBottomPixels) / s;
        bool title = Title is { } t && t.GameObject.ActiveInHierarchy && t.PanelCanvasGroup.Alpha > 0.5f;
        bool wide = size.X > size.Y;
        float top = title ? TitleTopBar : PlayTopBar;
        float bottom = title ? TitleBottomBar : PlayBottomBar;
        // The safe zone (screen pixels, y up; on a desktop the whole window) keeps the world off cut corners and notches.
        float safeLeft = Inset(ScreenTools.SafeZoneMinX - ScreenTools.ScreenMinX) / s;
        float safeRight = Inset(ScreenTools.ScreenMaxX - ScreenTools.SafeZoneMaxX) / s;
        float safeTop = Inset(ScreenTools.ScreenMaxY - ScreenTools.SafeZoneMaxY) / s;
        float contentBottom = size.Y - banner;
        var zone = new UIRect(Margin + safeLeft, top + safeTop, size.X - 2f * Margin - safeLeft - safeRight, contentBottom - bottom - top - safeTop);
        if (Tray is not null)
        {
            // The tray lies in the content (above the banner); positions count from its bottom-left.
            if (wide)
            {
                float y = bottom + MathF.Max(0f, (zone.Height - TraySize.Y) / 2f);
                Place(Tray, new Vec2(Margin * 2f, y));
                if (title)
                {
                    float side = Margin * 3f + TraySize.X;
                    zone = new UIRect(side, zone.Y, size.X - 2f * side, zone.Height);
                }
            }
            else
            {
                Place(Tray, new Vec2((size.X - TraySize.X) / 2f, bottom));
                if (title)
                    zone = zone with { Height = zone.Height - TraySize.Y - Margin };
            }
        }
        var target = new UIRect(zone.X * s, zone.Y * s, MathF.Max(1f, zone.Width * s), MathF.Max(1f, zone.Height * s));
        Target = target;
        float k = placed ? 1f - MathF.Exp(-Follow * (float)Scene.Clock.UnscaledDeltaTime) : 1f;
        current = placed && Close(current, target) ? target : Lerp(current, target, k);
        placed = true;
        ScreenZones.WorldZone = current;
        ScreenZones.Banner = bannerUp && banner > 0f ? new UIRect(0f, screen.Y - banner * s, screen.X, banner * s) : default;
        ScreenZones.Measured = true;
    }

    protected override void OnDestroy() => ScreenZones.Measured = false;

    private static float Inset(float pixels) => float.IsFinite(pixels) && pixels > 0f ? pixels : 0f;

    private void Place(RectTransform tray, Vec2 bottomLeft)
    {
        tray.AnchorMin = tray.AnchorMax = Vec2.Zero;
        tray.Pivot = Vec2.Zero;
        tray.AnchoredPosition = bottomLeft;
        tray.SizeDelta = TraySize;
    }

    private static bool Close(UIRect a, UIRect b) =>
        MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f;

    private static UIRect Lerp(UIRect a, UIRect b, float k) =>
        new(a.X + (b.X - a.X) * k, a.Y + (b.Y - a.Y) * k, a.Width + (b.Width - a.Width) * k, a.Height + (b.Height - a.Height) * k);
}
