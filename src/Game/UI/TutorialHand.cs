using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The tutorial's finger: while shown it presses, pulls back and lets go, over and over.</summary>
public sealed class TutorialHand : Component
{
    /// <summary>How far the finger pulls back, in canvas units.</summary>
    public float Pull = 220f;
    public float Seconds = 0.9f;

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
        Tweens.Cancel(tween);
        tween = Tweens.Value(GameObject, 0f, 1f, Seconds)
            .SetEase(EaseType.easeInOutSine)
            .SetUnscaled()
            .SetLoopPingPong(0)
            .OnUpdate((float t) => rt.AnchoredPosition = rest - new Vec2(0f, Pull * t))
            .Id;
    }

    protected override void OnDisable() => Tweens.Cancel(tween);
}
