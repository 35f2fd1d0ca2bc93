using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The ball the player throws. It rests on the table; while a drag is under way it shows the aiming
/// preview, and on release it is thrown with a force set by the drag. Every throw is one move. Balls it
/// touches become primed; touching a pickable puts it in fire mode.
/// </summary>
public sealed class SlingshotPlayer : Component
{
    public static SlingshotPlayer? Instance;

    public PoolTrajectory? Trajectory;
    /// <summary>The player's rigid body, taken at creation.</summary>
    public Rigidbody? r;
    public ForceMode ForceModeUsed = ForceMode.Impulse;
    /// <summary>Only x is used: the throw strength at full drag.</summary>
    public Vec3 JumpForce = new(30f, 0f, 0f);
    public Vec2 CurrentDrag;
    public TrailRenderer? Trail;
    public bool IsAlive = true;
    public bool grounded;
    public bool StopMovementAtLowSpeed = true;
    public float MinMovementSpeed = 1f;
    public float CurrentJumpForceRatio;
    public Vec3 defaultPosition;
    public Vec3 initedPosition;
    public float defaultDrag;
    public float defaultAngularDrag;
    public float ArrowSpeed;
    public bool goLeft;
    public Vec2 FixedJumpForce;
    public float lr = -1f;
    public bool inited;
    public bool preparingJump;
    public Vec2 velo;
    public Vec3 angvelo;
    public SceneObject? Sphere;
    public ParticleSystem? SphereFragments;
    public SceneObject? GameOverGO;
    public ParticleSystem? FireTriggerParticles;
    public bool OnFire;
    public SceneObject? FireEffectsGO;
    public float DragOnFire = 0.2f;
    public float AngularDragOnFire = 0.2f;
    public ParticleSystem? SuccessParticles;
    public ParticleSystem? MoveStageInParticles;
    public ParticleSystem? MoveStageOutParticles;

    /// <summary>True when the body's speed is above 0.25.</summary>
    public bool Moving => r is not null && r.Velocity.Magnitude > 0.25f;

    /// <summary>The throw force: the drag's screen x becomes world x and its screen y world z; always horizontal.</summary>
    public Vec3 CurrentJumpForce =>
        new(CurrentDrag.X * JumpForce.X * CurrentJumpForceRatio, 0f, CurrentDrag.Y * JumpForce.X * CurrentJumpForceRatio);

    protected override void OnCreate()
    {
        if (Trail is not null)
            Trail.Emitting = false;
        r = GetComponent<Rigidbody>();
        if (r is not null)
        {
            defaultDrag = r.Drag;
            defaultAngularDrag = r.AngularDrag;
        }
        Instance = this;
        defaultPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart() => goLeft = true;

    /// <summary>
    /// Back to the start position, at rest, free on every axis and not alive, with a dynamic body that
    /// collides: a retry in the middle of a stage move (which lifts the ball out of the world) must not
    /// leave it passing through everything.
    /// </summary>
    public void Restart()
    {
        Tweens.CancelAll(GameObject);
        // The body turns dynamic first, so the start position below is written to a body that keeps it.
        if (r is not null)
        {
            r.IsKinematic = false;
            r.DetectCollisions = true;
        }
        Transform.LocalScale = Vec3.One;
        Transform.Position = defaultPosition;
        // Unturned, as at the launch: a turned sphere takes its contacts a rounding apart, and a new attempt
        // must play as a freshly started game would.
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        inited = false;
        if (Trail is not null)
        {
            Trail.Emitting = false;
            // Placed, not moved: no streak from where the ball was.
            Trail.Clear();
        }
        if (r is not null)
        {
            r.AngularVelocity = Vec3.Zero;
            r.Velocity = Vec3.Zero;
            r.Constraints = RigidbodyConstraints.None;
        }
        IsAlive = false;
        preparingJump = false;
        goLeft = true;
        SetFireMode(false);
        if (Sphere is not null)
        {
            Tweens.CancelAll(Sphere);
            Sphere.Transform.LocalScale = Vec3.One;
            Sphere.SetActive(true);
        }
    }

    protected override void OnUpdate()
    {
        // The back key belongs to the pause menu (PauseMenu): a restart is one of its choices, never a key press.
        if (!IsAlive)
            return;
        // A won level takes no more aiming: an aim under way when the last stage cleared is dropped.
        if (preparingJump && LevelWon)
            CancelJump();
        if (preparingJump)
            Trajectory?.ShowTrajectory();
    }

    /// <summary>Between clearing the last stage and the success screen the level is won.</summary>
    private static bool LevelWon => GameManager.Instance is { ScheduledLevelSuccessAnim: true };

    /// <summary>Drops a readied throw without throwing: nothing is spent and the preview goes.</summary>
    public void CancelJump()
    {
        if (!preparingJump)
            return;
        preparingJump = false;
        Trajectory?.HideTrajectory();
    }

    protected override void OnFixedStep()
    {
        if (r is null)
            return;
        if (StopMovementAtLowSpeed && inited && r.Velocity.Magnitude < MinMovementSpeed)
        {
            r.Velocity = new Vec3(0f, r.Velocity.Y, 0f);
            r.AngularVelocity = Vec3.Zero;
        }
    }

    /// <summary>Readies a throw; ignored while anything on the table still moves, and once the level is won.</summary>
    public void PrepareJump()
    {
        if ((PoolManager.Instance?.Moving ?? false) || preparingJump || LevelWon)
            return;
        Haptics.Play(Settings, HapticPulse.LightImpact);
        preparingJump = true;
    }

    public void Jump()
    {
        var f = CurrentJumpForce;
        Jump(f.X, f.Z);
    }

    /// <summary>Throws with the current drag (the arguments are not used).</summary>
    public void Jump(float x, float z)
    {
        if (!IsAlive || !preparingJump)
            return;
        PoolManager.Instance?.ExplodePrimeBalls();
        PoolManager.Instance?.AddMove();
        Trajectory?.HideTrajectory();
        preparingJump = false;
        grounded = false;
        GameManager.Instance?.TUTORIAL?.SetActive(false);
        Haptics.Play(Settings, HapticPulse.MediumImpact);
        CameraFeedback.Instance?.ScreenshakeSoft();
        if (r is null)
            return;
        r.Velocity = Vec3.Zero;
        r.AngularVelocity = Vec3.Zero;
        r.IsKinematic = false;
        var force = CurrentJumpForce;
        if (float.IsFinite(force.X) && float.IsFinite(force.Z))
        {
            r.AddForce(force, ForceModeUsed);
            if (ExpectedSpeed(force) > 0.5f)
                PoolManager.Instance?.NoteThrowWithForce();
        }
    }

    /// <summary>The speed a push gives the ball at rest, before drag.</summary>
    private float ExpectedSpeed(Vec3 force)
    {
        float m = r is { Mass: > 0f } body ? body.Mass : 1f;
        return ForceModeUsed switch
        {
            ForceMode.Impulse => force.Magnitude / m,
            ForceMode.VelocityChange => force.Magnitude,
            ForceMode.Force => force.Magnitude * Time.FixedDeltaTime / m,
            _ => force.Magnitude * Time.FixedDeltaTime,
        };
    }

    public void JumpLeft()
    {
        if (r is not null)
            r.IsKinematic = false;
        Jump(0f, 0f);
    }

    public void JumpRight() => JumpLeft();

    public void JumpLR()
    {
        Jump(0f, 0f);
        lr = -lr;
    }

    public void ReleeaseJump()
    {
    }

    public void Reset() => SetPosition(defaultPosition);

    public void SetPosition(Vec3 p)
    {
        if (Trail is not null)
        {
            Trail.Emitting = false;
            Trail.Clear();
        }
        if (r is not null)
            r.Velocity = Vec3.Zero;
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        Transform.Position = p;
        if (Trail is not null)
        {
            Trail.Emitting = true;
            Trail.Clear();
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!inited)
        {
            initedPosition = Transform.Position;
            inited = true;
            if (Trail is not null)
                Trail.Emitting = true;
        }
        string tag = contact.Tag;
        if (tag == ContactTags.PoolBall)
        {
            Haptics.Play(Settings, HapticPulse.LightImpact);
            var ball = contact.GameObject.GetComponentInParent<PoolBall>();
            if (ball is not null)
            {
                ball.PrimeForExplosion();
                FeedbackManager.Instance?.PlayBallBallImpact(contact.Point, ball.primedColor);
            }
        }
        else if (tag == ContactTags.Wall || tag == ContactTags.Obstacle)
        {
            Haptics.Play(Settings, HapticPulse.LightImpact);
            FeedbackManager.Instance?.PlayPlayerBallImpact(contact.Point);
        }
        else if (tag == ContactTags.Pickable)
        {
            TouchPickable(contact.GameObject);
        }
    }

    /// <summary>A pickable is a trigger, so the ball keeps its heading through it while collecting it.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(ContactTags.Pickable))
            TouchPickable(other.GameObject);
    }

    private void TouchPickable(SceneObject o)
    {
        var pickable = o.GetComponentInParent<Pickable>();
        if (pickable is null || pickable.Collected)
            return;
        SetFireMode(true);
        pickable.Collect();
    }

    public void SetFireMode(bool state)
    {
        if (OnFire == state)
            return;
        OnFire = state;
        FireEffectsGO?.SetActive(state);
        // The session's fire follows the ball's: it lights the fire theme for its duration and keeps the
        // combo from falling while the ball burns.
        GameManager.Instance?.SetFire(state);
        if (state)
        {
            FeedbackManager.Instance?.PlayFlash();
            FireTriggerParticles?.Play();
            if (r is not null)
            {
                r.Drag = DragOnFire;
                r.AngularDrag = AngularDragOnFire;
            }
        }
        else if (r is not null)
        {
            r.Drag = defaultDrag;
            r.AngularDrag = defaultAngularDrag;
        }
    }

    public void PlaySuccessAnimation()
    {
        SetFireMode(false);
        SuccessParticles?.Play();
        Sphere?.SetActive(false);
    }

    public void MoveStageInAnimation()
    {
        SetFireMode(false);
        MoveStageInParticles?.Play();
        Sphere?.SetActive(false);
    }

    /// <summary>The ball reappears where it first touched something, after the next stage moved into place.</summary>
    public void MoveStageOutAnimation()
    {
        if (Trail is not null)
            Trail.Emitting = false;
        var target = initedPosition;
        // An empty new stage gives no ball to read a height from: keep the current one.
        var balls = PoolManager.Instance?.BallsInLevel;
        if (balls is { Count: > 0 })
            initedPosition.Y = balls[0].Transform.Position.Y;
        // The ball rests at its own height, not at that of the stage's first ball: a smaller ball's centre
        // sits lower, and the thrown ball set down there would be sunk into the floor with its height
        // locked, so no throw could move it.
        target.Y = defaultPosition.Y;
        // Where the ball first touched can lie in the new stage's rim (its ground may be smaller) or among
        // its balls; there the ball would be stuck or score with no throw. It goes back to its start spot
        // then, which every layout keeps free.
        if (!IsClearSpot(target))
            target = defaultPosition;
        Transform.Position = target;
        if (Sphere is not null)
            Sphere.Transform.LocalScale = Vec3.Zero;
        if (Trail is not null)
        {
            // Placed, not moved: no streak across the stage move.
            Trail.Clear();
            Trail.Emitting = true;
        }
        MoveStageOutParticles?.Play();
        if (Sphere is null)
            return;
        Sphere.SetActive(true);
        Tweens.CancelAll(Sphere);
        Tweens.Scale(Sphere, Vec3.One, 0.5f);
    }

    /// <summary>True when a ball of this size set down at <paramref name="p"/> lands on the table floor, touching no rim, obstacle or ball.</summary>
    private bool IsClearSpot(Vec3 p)
    {
        if (Scene.Physics is not PhysicsWorld world)
            return true;
        float radius = GetComponent<SphereCollider>() is { } sphere ? sphere.Radius * MathF.Abs(Transform.LossyScale.X) : 0.35f;
        const float Above = 3f;
        if (!world.SphereCast(p + new Vec3(0f, Above, 0f), radius, Vec3.Down, Above + radius, LayerMask.All, out var hit) || hit.Collider is not { } c)
            return false;
        // The ball's own body, still where the stage move lifted it from, says nothing about the spot.
        return c.GameObject == GameObject || c.GameObject.CompareTag(ContactTags.Ground);
    }

    public void Explode()
    {
        if (Sphere is null)
            return;
        Tweens.Scale(Sphere, Vec3.Zero, 0.1f).SetEase(EaseType.easeInBack).OnComplete(() => SphereFragments?.Play());
    }

    public void Teleport(Vec3 entry, Vec3 pos, bool keepVelocity)
    {
        if (r is null)
            return;
        velo = new Vec2(r.Velocity.X, r.Velocity.Y);
        angvelo = r.AngularVelocity;
        r.IsKinematic = true;
        Tweens.CancelAll(GameObject);
        Tweens.Move(GameObject, entry, 0.1f);
        Tweens.Scale(GameObject, Vec3.Zero, 0.1f).OnComplete(() =>
            Tweens.Move(GameObject, pos, 0.5f).OnComplete(() =>
                Tweens.Scale(GameObject, Vec3.One, 0.1f).OnComplete(() =>
                {
                    r.IsKinematic = false;
                    r.AngularVelocity = angvelo;
                })));
    }
}
