using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// One numbered ball. It carries a value that sets its colour and size, becomes primed when it touches
/// another ball (scoring once), explodes when the move resolution says so, pushes its unprimed neighbours
/// away and leaves the table.
/// </summary>
public sealed class PoolBall : Component
{
    /// <summary>What the creative panels change, handed over by the scene's builder (on the template, so every copy shares it); read only.</summary>
    public CreativeOverrides Creative = new();
    public Rigidbody? r;
    public MeshRenderer? BallRenderer;
    public MeshRenderer? OuterBallRenderer;
    public bool scored;
    public bool Perfect;
    public int BallScore;
    public int CurrentValue;
    public TextMesh? PowerDisplayer;
    public TextMesh? PowerDisplayer2;
    public ParticleSystem? DeathParticles;
    public ParticleSystem? TrailParticles;
    public ParticleSystem? PaintParticles;
    public Vec2 BallValue = new(1f, 6f);
    public ColorGradient BallColorRange = new();
    public bool ScaleWithValue;
    public Vec2 ValueAmplitude = new(1f, 10f);
    public Vec2 ScaleAmplitude = new(0.5f, 0.8f);
    public Vec2 WeigthAmplitude;
    public float StopMovingAtSpeed = 0.5f;
    public bool ExplodeOnImpact;
    public float RadiusOnExplosion = 2f;
    public float ForceOnExplosion = 1000f;
    public Vec3 defaultScale;
    public float defaultY;
    public bool inited;
    public bool ApplyDeathParticlesColor;
    private float m_Size;
    public ColorRGBA normalColor;
    public ColorRGBA primedColor;
    public bool Primed;
    public bool Exploded;
    public ColorGradient PrimedColorRange = new();
    public ParticleSystem? PrimeParticles;
    public ParticleSystem? PrimeLoopParticles;
    public ParticleSystem? PrimeLoopParticles2;
    public float PrimeAnimationColorDuration = 0.25f;
    public float PrimeAnimationScaleDuration = 0.25f;
    public WorldFeedback3D? SelfFeedback3D;
    public bool CheckForFall;
    public ColorRGBA PrimedColorOverride;

    /// <summary>Set once the ball has finished disappearing after its explosion.</summary>
    public bool IsGone { get; private set; }

    /// <summary>The ball's rigid body (the same as <see cref="r"/>).</summary>
    public Rigidbody? Body => r;

    public bool Moving => r is not null && r.Velocity.Magnitude > 0.25f;

    public float Size => ScaleWithValue ? m_Size : BallRenderer?.Transform.LocalScale.X ?? 1f;

    public ColorRGBA PrimedColor => primedColor;

    protected override void OnCreate()
    {
        defaultScale = Transform.LocalScale;
        r ??= GetComponent<Rigidbody>();
    }

    protected override void OnStart() => Crea_OverrideColors();

    /// <summary>
    /// The values <see cref="InitBallValues"/> can draw, smallest first: the range's truncated start up to, not
    /// including, its truncated end (the start alone when the range is empty).
    /// </summary>
    public (int From, int ToExclusive) DrawableValues()
    {
        int from = (int)MathF.Truncate(BallValue.X);
        return (from, Math.Max((int)MathF.Truncate(BallValue.Y), from + 1));
    }

    /// <summary>Draws the value (one draw), then sizes, labels and colours the ball.</summary>
    public void InitBallValues()
    {
        CurrentValue = GlobalRandom.RangeInt(BallValue);
        if (ScaleWithValue)
            SetSizeFromValue();
        string text = CurrentValue.ToString(CultureInfo.InvariantCulture);
        if (PowerDisplayer is not null)
            PowerDisplayer.Text = text;
        if (PowerDisplayer2 is not null)
            PowerDisplayer2.Text = text;
        normalColor = BallColorRange.Evaluate(BallValue.Y == 0f ? 0f : CurrentValue / BallValue.Y);
        if (BallRenderer is not null)
            BallRenderer.Material.Color = normalColor;
        if (OuterBallRenderer is not null)
        {
            OuterBallRenderer.Material.Color = normalColor;
            // The shell carries the number on a light disc, as a pool ball does.
            OuterBallRenderer.Material.MainTexture = GeneratedTexture.NumberDisc(text);
        }
    }

    public void SetSizeFromValue()
    {
        float c = Math.Clamp(CurrentValue, Math.Min(ValueAmplitude.X, ValueAmplitude.Y), Math.Max(ValueAmplitude.X, ValueAmplitude.Y));
        float t = ValueAmplitude.Y == 0f ? 0f : Math.Clamp(c / ValueAmplitude.Y, 0f, 1f);
        m_Size = ScaleAmplitude.X + (ScaleAmplitude.Y - ScaleAmplitude.X) * t;
        if (BallRenderer is not null)
            BallRenderer.Transform.LocalScale = new Vec3(Size, Size, Size);
    }

    /// <summary>Two random rotations (the ball keeps the second) and a grow from nothing.</summary>
    public void SpawnAnimation()
    {
        Transform.Rotation = GlobalRandom.RotationUniform();
        if (Camera.Main(Scene) is { } cam)
            Transform.LookAt(cam.Transform.Position);
        Transform.LocalScale = Vec3.Zero;
        Transform.Rotation = GlobalRandom.RotationUniform();
        Tweens.Scale(GameObject, defaultScale, 0.25f).SetEase(EaseType.easeOutBack);
    }

    public void SetStartPosition()
    {
        defaultY = Transform.Position.Y;
        CheckForFall = true;
    }

    public void SetPerfect()
    {
        Perfect = true;
        if (PoolManager.Instance?.PerfectBallMaterial is not { } m)
            return;
        if (BallRenderer is not null)
            BallRenderer.SharedMaterial = m;
        // The shell covers the inner ball: it wears the perfect colour too, or the mark could not be seen.
        if (OuterBallRenderer is not null)
            OuterBallRenderer.Material.Color = m.Color;
    }

    protected override void OnFixedStep()
    {
        if (r is null)
            return;
        if (inited && r.Velocity.Magnitude < StopMovingAtSpeed)
        {
            r.Velocity = new Vec3(0f, r.Velocity.Y, 0f);
            r.AngularVelocity = Vec3.Zero;
        }
        if (CheckForFall && Transform.Position.Y < defaultY - 2f)
        {
            r.IsKinematic = true;
            CheckForFall = false;
            // Whichever stage holds it: a ball of another stage can fall too.
            PoolManager.Instance?.RemoveBall(this);
            GameObject.SetActive(false);
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        inited = true;
        if (contact.Tag == ContactTags.PoolBall)
        {
            var other = contact.GameObject.GetComponentInParent<PoolBall>();
            other?.PrimeForExplosion();
            PrimeForExplosion();
            FeedbackManager.Instance?.PlayBallBallImpact(contact.Point, primedColor);
            Haptics.Play(Settings, HapticPulse.LightImpact);
        }
        else if (contact.Tag == ContactTags.Obstacle && !(GameManager.Instance?.GameStarted ?? false))
        {
            LeaveBeforePlay();
        }
        else if (contact.Tag == ContactTags.Ground || contact.Tag == ContactTags.Pickable)
        {
        }
        else if (contact.Tag == ContactTags.Wall || contact.Tag == ContactTags.Obstacle)
        {
            PoolManager.Instance?.ExplodeIfAllPrimed();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        bool started = GameManager.Instance?.GameStarted ?? false;
        if (other.GameObject.CompareTag(ContactTags.BonusHole))
        {
            if (!started)
            {
                LeaveBeforePlay();
                return;
            }
            var hole = other.GameObject.GetComponentInParent<BonusHole>();
            int v = CurrentValue * (hole?.MultiplierValue ?? 1);
            Score(v);
            hole?.Trigger(v);
        }
        else if (other.GameObject.CompareTag(ContactTags.Hole))
        {
            if (!started)
            {
                LeaveBeforePlay();
                return;
            }
            Score(CurrentValue);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(ContactTags.PlayZone) && !scored)
            Score(CurrentValue);
    }

    /// <summary>
    /// A ball laid out on an obstacle or a hole leaves its stage: left in the list unprimed it would keep
    /// the stage from ever being clear.
    /// </summary>
    private void LeaveBeforePlay()
    {
        PoolManager.Instance?.RemoveBallBeforePlay(this);
        GameObject.SetActive(false);
    }

    public void Score(int value)
    {
        if (scored)
            return;
        scored = true;
        var pool = PoolManager.Instance;
        if (pool is not null && pool.SpawnBallOnScore)
        {
            if (pool.ENDLESS_MODE)
                pool.SpawnBallOnEndlessTrack();
            else
                pool.SpawnBallInCircle();
        }
        if (Perfect)
            GameManager.Instance?.AddCombo();
        GameManager.Instance?.Score(value, false);
    }

    public void PrimeForExplosion()
    {
        if (Primed)
            return;
        PrimeParticles?.Play();
        PrimeLoopParticles?.Play();
        PrimeLoopParticles2?.Play();
        var pool = PoolManager.Instance;
        pool?.TriggerExplosion();
        FeedbackManager.Instance?.AddPrime();
        Primed = true;
        int primeScore = pool?.CurrentPrimeScore ?? 0;
        Score(primeScore);
        FeedbackManager.Instance?.ShowScoreFeedback(Transform.Position, primeScore, "", pool?.CurrentMove ?? 0);
        primedColor = Creative.LookPanel
            ? Creative.PrimedColor
            : PrimedColorRange.Evaluate(GlobalRandom.Range(0f, 1f));
        ApplyColorToParticles();
        if (BallRenderer is not null)
            BallRenderer.Material.Color = primedColor;
        if (OuterBallRenderer is null)
            return;
        FeedbackManager.Instance?.PlayFlash();
        CameraFeedback.Instance?.ScreenshakeSoft();
        OuterBallRenderer.Material.Color = ColorRGBA.White;
        Tweens.Color(OuterBallRenderer.GameObject, primedColor, PrimeAnimationColorDuration).SetDelay(0.1).SetUnscaled();
    }

    public void ApplyColorToParticles()
    {
        foreach (var p in new[] { PrimeParticles, PrimeLoopParticles, PrimeLoopParticles2, TrailParticles, PaintParticles })
        {
            if (p is not null)
                p.StartColor = primedColor;
        }
        if (ApplyDeathParticlesColor && DeathParticles is not null)
            DeathParticles.StartColor = primedColor;
    }

    /// <summary>
    /// Schedules "Explode", replacing a pending one; ignored once the explosion has started. An explosion
    /// pays nothing: the ball scored when it was primed.
    /// </summary>
    public void ScheduleExplosion(float delay)
    {
        if (Exploded)
            return;
        CancelScheduled("Explode");
        Schedule("Explode", delay, Explode);
    }

    public void Explode()
    {
        if (LevelProgressDisplayer.Instance is { } progress)
            progress.SetProgressStep(progress.currentTargetValue + 1);
        Exploded = true;
        PrimeParticles?.Stop();
        PrimeLoopParticles?.Stop();
        PrimeLoopParticles2?.Stop();
        Haptics.Play(Settings, HapticPulse.HeavyImpact);
        if (r is not null)
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        }
        if (OuterBallRenderer is not null)
        {
            var shell = OuterBallRenderer.GameObject;
            Tweens.Scale(shell, shell.Transform.LocalScale * 1.5f, 0.15f)
                .SetEase(EaseType.easeInOutBounce)
                .OnComplete(Disappear);
        }
        else
        {
            // Without a shell there is nothing to pulse; go straight on, or the stage could never clear.
            Disappear();
        }
        if (ExplodeOnImpact && PoolManager.Instance is { } pool)
        {
            var centre = Transform.Position;
            foreach (var b in pool.BallsInLevel)
            {
                if (!b.Primed && !b.Exploded && b.r is not null)
                    b.r.AddExplosionForce(ForceOnExplosion, centre, RadiusOnExplosion, ForceMode.Force);
            }
        }
    }

    public void Disappear()
    {
        FeedbackManager.Instance?.PlayGroundFlash();
        if (r is not null)
            r.Velocity = Vec3.Zero;
        if (CameraFeedback.Instance is { } shake)
        {
            shake.HardAmplitude = Transform.Position.X < 0f ? new Vec3(-1f, 0f, 0f) : new Vec3(1f, 0f, 0f);
            shake.ScreenshakeHard();
        }
        if (r is not null)
        {
            r.IsKinematic = true;
            r.Velocity = Vec3.Zero;
            r.AngularVelocity = Vec3.Zero;
        }
        if (PowerDisplayer is not null)
            PowerDisplayer.Enabled = false;
        if (PowerDisplayer2 is not null)
            PowerDisplayer2.Enabled = false;
        if (BallRenderer is not null)
            Tweens.Scale(BallRenderer.GameObject, Vec3.Zero, 0.1f);
        DeathParticles?.Play();
        PaintParticles?.Play();
        TrailParticles?.Play();
        PrimeParticles?.Stop();
        PrimeLoopParticles?.Stop();
        PrimeLoopParticles2?.Stop();
        Tweens.Scale(GameObject, Vec3.Zero, 0.05f)
            .SetEase(EaseType.easeInOutSine)
            .OnComplete(() =>
            {
                IsGone = true;
                PoolManager.Instance?.CheckForLevelClear();
                BallRenderer?.GameObject.SetActive(false);
                OuterBallRenderer?.GameObject.SetActive(false);
            });
    }

    public void ShowSelfFeedback()
    {
        if (SelfFeedback3D is null)
            return;
        Log.Info("self f");
        SelfFeedback3D.GameObject.SetActive(true);
        SelfFeedback3D.SetTexts("+" + (PoolManager.Instance?.CurrentPrimeScore ?? 0).ToString(CultureInfo.InvariantCulture));
        SelfFeedback3D.ShowFeedbackLocal();
    }

    public void Crea_OverrideColors()
    {
        if (!Creative.LookPanel || OuterBallRenderer is null)
            return;
        // A perfect ball keeps its own colour, so it can be told from the others on camera.
        if (!Perfect)
            OuterBallRenderer.Material.Color = Creative.BallColor;
        PrimedColorOverride = Creative.PrimedColor;
    }
}
