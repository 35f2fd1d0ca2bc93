using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The tutorial's finger: while shown it presses, pulls back and lets go, over and over.</summary>
public sealed class TutorialHand : Component
{
    /// <summary>
    /// How far the finger pulls back at most, in canvas units: less where the world's zone ends sooner, so the
    /// finger never sweeps over the bars round the table.
    /// </summary>
    public float Pull = 220f;
    public float Seconds = 0.9f;

    /// <summary>
    /// A spot on the table the pull ends on (the slingshot ball), when the finger presses on a spot of its own
    /// above it (its parent's <see cref="OnTableSpot"/>): the pull is then measured each frame from where the
    /// layout has fitted the table, so the whole gesture stays on the table at every window size.
    /// </summary>
    public Vec3? PullTo;

    /// <summary>How far along its pull the finger is now, 0 (pressed) to 1 (pulled all the way).</summary>
    public float Progress { get; private set; }

    /// <summary>The pull this frame, in canvas units.</summary>
    public float CurrentPull { get; private set; }

    private Vec2 rest;
    private int tween = -1;

    protected override void OnCreate()
    {
        if (GetComponent<RectTransform>() is { } rt)
            rest = rt.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
            return;
        rt.AnchoredPosition = rest;
        Progress = 0f;
        CurrentPull = Pull;
        MeasurePull();
        Tweens.Cancel(tween);
        tween = Tweens.Value(GameObject, 0f, 1f, Seconds)
            .SetEase(EaseType.easeInOutSine)
            .SetUnscaled()
            .SetLoopPingPong(0)
            .OnUpdate((float t) =>
            {
                Progress = t;
                rt.AnchoredPosition = rest - new Vec2(0f, CurrentPull * t);
            })
            .Id;
    }

    protected override void OnLateUpdate() => MeasurePull();

    protected override void OnDisable() => Tweens.Cancel(tween);

    private void MeasurePull()
    {
        if (!ScreenZones.Measured || Transform.Parent?.GameObject.GetComponent<OnTableSpot>() is not { } from
            || GameObject.GetComponentInParent<Canvas>() is not { } canvas || GetComponent<RectTransform>() is not { } rt)
            return;
        var screen = UIController.ScreenSize;
        float s = canvas.ScaleFor(screen);
        if (!(s > 0f))
            return;
        // Window pixels, y down; the finger's rest is its own offset from the spot.
        float pressY = ScreenZones.RestScreenPoint(from.Spot, screen).Y - rest.Y * s;
        float pull = PullTo is { } to ? (ScreenZones.RestScreenPoint(to, screen).Y - pressY) / s : Pull;
        float room = (ScreenZones.WorldZone.Bottom - pressY) / s - rt.SizeDelta.Y / 2f;
        CurrentPull = Math.Clamp(pull, 0f, MathF.Max(0f, room));
    }
}
