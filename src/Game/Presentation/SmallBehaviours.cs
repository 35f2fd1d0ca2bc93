/*
 * Small independent components that animate or set up the object they sit on. Most do their work
 * in the start and update callbacks: tweens are started once and then run by themselves, while the
 * aiming, spinning and rotation-holding code recomputes its result each frame. They share no
 * state, though LookAt borrows its smoothing step from FollowGameObject.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Cycles a colour through a gradient forever and writes it into whichever targets are set.</summary>
public sealed class ColorTintFade : Component
{
    public float FadeDuration = 0.5f;
    public ColorGradient FadeColors = new();
    public bool PingPong = true;
    public Material? MaterialColor;
    public UIImage? ImageColor;
    public SpriteRenderer? RendererColor;
    public TextMesh? TextColor;
    public UIText? UIText;

    protected override void OnStart() => FadeToNextColor();

    public void FadeToNextColor()
    {
        // One pass through the gradient takes FadeDuration. PingPong then runs back through the
        // colours, while the other loop mode starts again from the first.
        var t = Tweens.Value(GameObject, 0f, 1f, FadeDuration).OnUpdate((float v) => updateColor(v));
        if (PingPong)
            t.SetLoopPingPong(0);
        else
            t.SetLoopClamp(0);
    }

    public void updateColor(float t)
    {
        var c = FadeColors.Evaluate(t);
        if (ImageColor is not null)
            ImageColor.Color = c;
        if (MaterialColor is not null)
            MaterialColor.Color = c;
        if (RendererColor is not null)
            RendererColor.Color = c;
        if (TextColor is not null)
            TextColor.Color = c;
        if (UIText is not null)
            UIText.Color = c;
    }
}

/// <summary>Turns toward a target smoothly, keeping the aim within a sideways range.</summary>
public sealed class LookAt : Component
{
    public Transform? target;
    public float MaxSpeed = 5f;
    public Vec3 currentAim;
    public Vec3 targetAim;
    public float XRange = 3f;

    protected override void OnStart()
    {
        if (target is null)
            return;
        // The first aim is the target's unclamped position, so the object faces it at once instead
        // of swinging round.
        currentAim = target.Position;
        Transform.LookAt(currentAim, Vec3.Up);
    }

    protected override void OnUpdate()
    {
        if (target is null)
            return;
        var p = target.Position;
        // Only X is limited: with XRange 3, a target at X 5 is aimed at as X 3. XRange must not be
        // negative, because Math.Clamp throws when its minimum exceeds its maximum.
        targetAim = new Vec3(Math.Clamp(p.X, -XRange, XRange), p.Y, p.Z);
        // MaxSpeed limits how fast the aim point travels in units per second, not the turning
        // angle, so a near target can turn the object faster than a far one.
        currentAim = FollowGameObject.MoveTowards(currentAim, targetAim, MaxSpeed * Time.DeltaTime);
        Transform.LookAt(currentAim, Vec3.Up);
    }
}

/// <summary>Spins at a constant rate about its own axes, or swings back and forth to a rotation.</summary>
public sealed class RotationScript : Component
{
    public Vec3 rotationSpeed;
    public bool pingPong;
    public Vec3 pingPongRotation;
    public float pingPongTime = 1f;
    public float startingRotationSpeed;
    public float maxRotationSpeed;
    public float speedVariation = 0.2f;
    public float speedUp;
    public float speedDown;

    protected override void OnStart()
    {
        // The swing is started only here, so setting pingPong later stops the spin without
        // starting a swing.
        if (pingPong)
            Tweens.RotateLocal(GameObject, pingPongRotation, pingPongTime).SetLoopPingPong(0);
    }

    protected override void OnUpdate()
    {
        if (pingPong)
            return;
        var step = rotationSpeed * Time.DeltaTime;
        // Multiplying the step on the right applies it in the object's own axes. A rate of 90 over
        // a 0.02 s frame gives a step of 1.8.
        Transform.LocalRotation = Transform.LocalRotation * Quat.Euler(step);
    }
}

/// <summary>Gives its body a constant starting velocity.</summary>
public sealed class TranslationScript : Component
{
    public Vec2 speed;

    protected override void OnStart()
    {
        // Set once, so later forces or collisions can change the velocity. Without a Rigidbody
        // nothing happens.
        if (GetComponent<Rigidbody>() is { } body)
            body.Velocity = new Vec3(speed.X, speed.Y, 0f);
    }
}

/// <summary>Keeps its world rotation while its parents turn.</summary>
public sealed class RotationCompensator : Component
{
    public System.Numerics.Quaternion r;

    /// <summary>
    /// Captured at creation and written back each update, so any other change to the world rotation
    /// is overwritten unless r changes too.
    /// </summary>
    protected override void OnCreate() => r = Transform.Rotation;

    protected override void OnUpdate() => Transform.Rotation = r;
}

/// <summary>Puts the renderer on its object into a named sorting layer.</summary>
public sealed class SetRendererSortingGroupLayer : Component
{
    public string LayerName = "Default";

    /// <summary>
    /// No callback here runs this, so a new LayerName takes effect only at the next call.
    /// </summary>
    public void SetLayerSortingGroup()
    {
        var mr = GetComponent<MeshRenderer>();
        if (mr is null)
        {
            Log.Error("No Meshrenderer attached : " + Name);
            return;
        }
        mr.SortingLayer = LayerName;
    }
}
