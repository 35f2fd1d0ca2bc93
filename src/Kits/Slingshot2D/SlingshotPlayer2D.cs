using System.Globalization;
using nkast.Aether.Physics2D.Dynamics;
using Quellor.Engine;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quellor.Kits.Slingshot2D;

/// <summary>
/// The thrown body of the side-view kit. The control zone writes the drag (each axis in −1..1); a release
/// throws with <see cref="JumpForce"/> per unit of drag, clamped per axis to <see cref="MaxJumpForce"/>. The
/// fixed throws use <see cref="FixedJumpForce"/>. A body whose drag is exactly <see cref="WallHangDrag"/>
/// hangs on a wall; a throw, or leaving the wall, gives back <see cref="NormalDrag"/>.
/// </summary>
public sealed class SlingshotPlayer2D : Component
{
    public static SlingshotPlayer2D? Instance;

    public Body2D? r;
    public Vec2 JumpForce;
    public float NormalDrag;
    public float WallHangDrag = 8f;
    public Vec2 MaxJumpForce;
    public Vec2 CurrentDrag;
    public TrailRenderer? Trail;
    public bool IsAlive = true;
    public bool grounded;
    public Vec3 defaultPosition;
    public float ArrowSpeed;
    public bool goLeft;
    public Vec2 FixedJumpForce;
    public float lr = -1f;
    public Vec2 velo;
    public float angvelo;
    public SceneObject? Sphere;
    public ParticleSystem? SphereFragments;

    /// <summary>Asked for on the back key: the host loads the game's first scene.</summary>
    public static Action<Scene> LoadFirstScene = s => s.RequestReload();

    public bool WallHanging => r is not null && r.Drag == WallHangDrag;

    /// <summary>The throw the preview shows: clamped per axis, never downwards.</summary>
    public Vec3 CurrentJumpForce => new(
        Math.Clamp(CurrentDrag.X * JumpForce.X, -MaxJumpForce.X, MaxJumpForce.X),
        Math.Clamp(CurrentDrag.Y * JumpForce.Y, 0f, MaxJumpForce.Y),
        0f);

    /// <summary>
    /// The throw's share of the strongest throw, by squared length. Its vertical term is scaled by
    /// <see cref="JumpForce"/>.X, as the kit has always measured it.
    /// </summary>
    public float CurrentJumpForceRatio
    {
        get
        {
            float x = Math.Clamp(CurrentDrag.X * JumpForce.X, -MaxJumpForce.X, MaxJumpForce.X);
            float y = Math.Clamp(CurrentDrag.Y * JumpForce.X, 0f, MaxJumpForce.Y);
            float max = MaxJumpForce.X * MaxJumpForce.X + MaxJumpForce.Y * MaxJumpForce.Y;
            return max > 0f ? (x * x + y * y) / max : 0f;
        }
    }

    protected override void OnCreate()
    {
        r ??= GetComponent<Body2D>();
        Instance = this;
        IsAlive = true;
        defaultPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart() => goLeft = true;

    protected override void OnUpdate()
    {
        if (IsAlive && KitInput.ConsumeBack())
            LoadFirstScene(Scene);
    }

    /// <summary>Throws with the drag (<paramref name="x"/>, <paramref name="y"/>); downwards is allowed here.</summary>
    public void Jump(float x, float y)
    {
        if (!IsAlive || r is null)
            return;
        grounded = false;
        EndTeleport();
        Log.Info("Jump : " + x.ToString(CultureInfo.InvariantCulture) + " " + y.ToString(CultureInfo.InvariantCulture));
        float fx = Math.Clamp(JumpForce.X * x, -MaxJumpForce.X, MaxJumpForce.X);
        float fy = Math.Clamp(JumpForce.Y * y, -MaxJumpForce.Y, MaxJumpForce.Y);
        r.Velocity = Vec2.Zero;
        r.Drag = NormalDrag;
        r.Body.Enabled = true;
        r.Body.Awake = true;
        // A force over the coming step: Δv = F·dt/m.
        r.Body.ApplyForce(new AVec2(fx, fy));
    }

    public void Jump()
    {
        if (r is null)
            return;
        r.Body.BodyType = BodyType.Dynamic;
        var f = CurrentJumpForce;
        r.Body.Awake = true;
        r.Body.ApplyForce(new AVec2(f.X, f.Y));
    }

    public void JumpLeft()
    {
        if (r is not null)
            r.Body.BodyType = BodyType.Dynamic;
        Jump(-FixedJumpForce.X, FixedJumpForce.Y);
    }

    public void JumpRight()
    {
        if (r is not null)
            r.Body.BodyType = BodyType.Dynamic;
        Jump(FixedJumpForce.X, FixedJumpForce.Y);
    }

    /// <summary>Throws to alternating sides, starting on the left.</summary>
    public void JumpLR()
    {
        Jump(lr * FixedJumpForce.X, FixedJumpForce.Y);
        lr = -lr;
    }

    public void PrepareJump()
    {
    }

    public void ReleeaseJump()
    {
    }

    /// <summary>Back to the start, with the ball's look whole again after an <see cref="Explode"/>.</summary>
    public void Reset()
    {
        if (Sphere is not null)
        {
            Tweens.CancelAll(Sphere);
            Sphere.Transform.LocalScale = SphereScale;
        }
        EndTeleport();
        SetPosition(defaultPosition);
    }

    /// <summary>A throw or a reset during a teleport ends it where the ball is: whole, and in the simulation again.</summary>
    private void EndTeleport()
    {
        if (r is null || !Tweens.IsTweening(GameObject))
            return;
        Tweens.CancelAll(GameObject);
        Transform.LocalScale = Vec3.One;
        r.Body.BodyType = BodyType.Dynamic;
    }

    /// <summary>The ball's look scale as built; <see cref="Reset"/> restores it.</summary>
    public Vec3 SphereScale = Vec3.One;

    /// <summary>
    /// Takes the ball out of play (kinematic, at rest), shrinks it into <paramref name="entry"/> over 0.1 s, moves
    /// it to <paramref name="pos"/> over 0.5 s, grows it back over 0.1 s and lets it fall again with its old spin.
    /// Its speed is not given back, whatever <paramref name="keepVelocity"/> says.
    /// </summary>
    public void Teleport(Vec3 entry, Vec3 pos, bool keepVelocity)
    {
        if (r is null)
            return;
        velo = r.Velocity;
        angvelo = r.Body.AngularVelocity;
        r.Body.BodyType = BodyType.Kinematic;
        // A kinematic body keeps moving at its speed; this one is carried by its object's tweens.
        r.Velocity = Vec2.Zero;
        r.Body.AngularVelocity = 0f;
        Tweens.CancelAll(GameObject);
        Tweens.Move(GameObject, entry, 0.1f);
        Tweens.Scale(GameObject, Vec3.Zero, 0.1f).OnComplete(() =>
            Tweens.Move(GameObject, pos, 0.5f).OnComplete(() =>
                Tweens.Scale(GameObject, Vec3.One, 0.1f).OnComplete(() =>
                {
                    r.Body.BodyType = BodyType.Dynamic;
                    r.Velocity = Vec2.Zero;
                    r.Body.AngularVelocity = angvelo;
                    r.Body.Awake = true;
                })));
    }

    /// <summary>Shrinks the ball's look away (0.1 s, easeInBack), then bursts its fragments.</summary>
    public void Explode()
    {
        if (Sphere is null)
            return;
        Tweens.Scale(Sphere, Vec3.Zero, 0.1f).SetEase(EaseType.easeInBack).OnComplete(() => SphereFragments?.Play());
    }

    /// <summary>Places the body at rest at <paramref name="p"/>, upright, with its trail cleared.</summary>
    public void SetPosition(Vec3 p)
    {
        if (Trail is not null)
        {
            Trail.Emitting = false;
            Trail.Clear();
        }
        if (r is not null)
        {
            r.Velocity = Vec2.Zero;
            r.Body.AngularVelocity = 0f;
            r.Body.Rotation = 0f;
            r.MoveTo(p);
        }
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        Transform.Position = p;
        if (Trail is not null)
        {
            Trail.Emitting = true;
            Trail.Clear();
        }
    }
}
