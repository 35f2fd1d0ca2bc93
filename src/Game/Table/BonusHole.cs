/*
 * Draws a random multiplier at start and sizes the hole against it, so richer holes are smaller. A
 * ball entering during play reads MultiplierValue, scores its own value times that, then passes
 * the product to Trigger, which only displays it and may close the hole.
 */
using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>A hole with a score multiplier; its size follows the multiplier and it may close after one ball.</summary>
public sealed class BonusHole : Component
{
    public int MultiplierValue = 2;
    public bool CloseAfterOneBall;
    public Vec2 ValueAmplitude = new(2f, 5f);
    public Vec2 ScaleAmplitude = new(0.8f, 1.2f);
    public WorldFeedback3D? Feedback;
    public TextMesh? MultiplierDisplayer;
    public ParticleSystem? TriggerParticles;
    public Collider? TriggerCollider;
    public SceneObject? HoleGO;

    protected override void OnStart() => Init();

    public void Init()
    {
        // Replaces any preset multiplier; the upper bound is excluded, so (2, 5) gives 2, 3 or 4.
        MultiplierValue = GlobalRandom.RangeInt(ValueAmplitude);
        float span = ValueAmplitude.Y - ValueAmplitude.X;
        // A zero span would divide by zero, so it takes t = 0, the ScaleAmplitude.Y size. With the
        // defaults, 2 gives 1.2 and 4 gives t = 0.667, about 0.93.
        float t = span == 0f ? 0f : Math.Clamp((MultiplierValue - ValueAmplitude.X) / span, 0f, 1f);
        float s = ScaleAmplitude.Y + (ScaleAmplitude.X - ScaleAmplitude.Y) * t;
        Log.Info("s " + s.ToString(CultureInfo.InvariantCulture));
        if (HoleGO is not null)
            HoleGO.Transform.LocalScale = new Vec3(s, 1f, s);
        if (MultiplierDisplayer is not null)
        {
            MultiplierDisplayer.Text = "x" + MultiplierValue.ToString(CultureInfo.InvariantCulture);
            var o = MultiplierDisplayer.GameObject;
            Tweens.MoveLocalY(o, o.Transform.LocalPosition.Y + 0.25f, 0.25f).SetEase(EaseType.easeInOutSine).SetLoopPingPong(-1);
        }
    }

    public void Trigger(int value)
    {
        TriggerParticles?.Play();
        if (Feedback is not null)
        {
            Feedback.SetTexts("+" + value.ToString(CultureInfo.InvariantCulture));
            Feedback.ShowFeedback(Transform.Position);
        }
        if (CloseAfterOneBall)
        {
            // Disabled at once, so no further ball triggers the hole during the 0.25 shrink.
            if (TriggerCollider is not null)
                TriggerCollider.Enabled = false;
            if (HoleGO is not null)
                Tweens.Scale(HoleGO, new Vec3(0f, 1f, 0f), 0.25f).SetEase(EaseType.easeInOutSine);
        }
    }
}
