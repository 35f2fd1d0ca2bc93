using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Plays the game through the same pointer frames a player's mouse makes: taps start, waits for the
/// table to rest, drags from the middle of the screen so the throw heads for the nearest unprimed ball,
/// takes the continue when it is offered and taps retry or next at the end. Tests, benchmarks and the
/// --autoplay option use it.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>Seconds the table must be still before the bot throws.</summary>
    public double RestBeforeThrow = 0.3;

    /// <summary>Seconds an end screen stays up before the bot taps on.</summary>
    public double EndScreenPause = 2.5;

    /// <summary>Seconds the bot looks at the title screen before tapping start.</summary>
    public double TitlePause = 1.0;

    /// <summary>Longest wait for primed balls to go before throwing anyway.</summary>
    public double MaxWaitForExplosions = 5.0;

    public int Attempts { get; private set; }
    public int LevelSuccesses { get; private set; }
    public int GameOvers { get; private set; }
    public int ContinuesTaken { get; private set; }
    public int Throws { get; private set; }
    public int HighestLevel { get; private set; }
    /// <summary>Longest game time one attempt took, from its start tap to its end screen.</summary>
    public double LongestAttemptSeconds { get; private set; }

    /// <summary>Raised once per ended attempt with true for a level success.</summary>
    public event Action<bool>? AttemptEnded;

    private double stillSince = -1;
    private double endSeenAt = -1;
    private double attemptStart = -1;
    private double waitingSince = -1;
    private bool endCounted;
    private double titleSeenAt = -1;
    private double offerSeenAt = -1;

    /// <summary>Every this-many rewarded video is skipped before its countdown ends, so its reward is withheld.</summary>
    public int SkipEveryNthRewarded = 3;

    /// <summary>The consent panel is answered yes; an advert is watched to its end and closed (some rewarded ones skipped).</summary>
    private bool AnswerServices(double now)
    {
        if (GDPRManager.Instance?.UI_Consent_GO is { ActiveInHierarchy: true })
            return TapButton("ConsentAccept") || true;
        if (MonetizationManager.Instance?.LocalAds is not { Current: { } show } ads)
            return false;
        bool skip = show.Format == AdFormat.Rewarded && SkipEveryNthRewarded > 0 && show.Number % SkipEveryNthRewarded == 0;
        if (ads.SecondsLeft <= 0)
            TapButton("AdClose");
        else if (skip && now - show.StartedAt >= 1.0)
            TapButton("AdSkip");
        return true;
    }

    /// <summary>Adds a bot to the scene; it survives reloads.</summary>
    public static AutoplayBot Attach(Scene scene)
    {
        var o = scene.CreateObject("AutoplayBot");
        o.KeepOnReload = true;
        return o.AddComponent<AutoplayBot>();
    }

    protected override void OnUpdate()
    {
        var game = GameManager.Instance;
        var pool = PoolManager.Instance;
        var player = SlingshotPlayer.Instance;
        var ui = UIController.Instance;
        if (game is null || pool is null || player is null || ui is null || Scene.Pointer.Pending > 0 || Scene.Pointer.IsDown)
            return;
        double now = Time.UnscaledTime;
        var top = ui.TopOfHistory?.PanelName ?? UIPanelName.TITLE_SCREEN;
        if (AnswerServices(now))
            return;

        if (game.isGameOver)
        {
            if (!endCounted)
            {
                endCounted = true;
                endSeenAt = now;
                bool success = top == UIPanelName.LEVEL_SUCCESS;
                if (success)
                    LevelSuccesses++;
                else
                    GameOvers++;
                if (attemptStart >= 0)
                    LongestAttemptSeconds = Math.Max(LongestAttemptSeconds, Time.Time - attemptStart);
                AttemptEnded?.Invoke(success);
            }
            if (now - endSeenAt >= EndScreenPause)
                TapButton(success: top == UIPanelName.LEVEL_SUCCESS ? "NextLevel" : "Retry");
            return;
        }

        if (top == UIPanelName.ASK_REVIVE)
        {
            // The revive button shows once the ad manager's update finds the video; a player would give up after a while.
            if (TapButton("Revive"))
                ContinuesTaken++;
            else if (now - (offerSeenAt < 0 ? offerSeenAt = now : offerSeenAt) > 2.0)
                TapButton("NoThanks");
            return;
        }
        offerSeenAt = -1;

        if (!game.GameStarted && !player.IsAlive)
        {
            if (titleSeenAt < 0)
                titleSeenAt = now;
            if (top == UIPanelName.TITLE_SCREEN && now - titleSeenAt >= TitlePause)
            {
                // Spend first, one press per pause, as a player would before tapping play.
                if (UpgradeManager.Instance?.NextButtonToBuy() is { } buy)
                {
                    TapButton(buy);
                    titleSeenAt = now;
                    return;
                }
                titleSeenAt = -1;
                Attempts++;
                endCounted = false;
                attemptStart = Time.Time;
                HighestLevel = Math.Max(HighestLevel, LevelManager.Instance?.CurrentLevel ?? 0);
                Scene.Pointer.EnqueueAll(Drag.Tap(Scene.Pointer.ScreenSize / 2f, now));
            }
            return;
        }
        if (!game.GameStarted || game.ScheduledLevelSuccessAnim || pool.StageMovePending)
            return;

        if (pool.Moving || player.r is { IsKinematic: true })
        {
            stillSince = -1;
            return;
        }
        if (stillSince < 0)
            stillSince = now;
        if (now - stillSince < RestBeforeThrow)
            return;
        if (HasPrimedBallsWaiting(pool))
        {
            if (waitingSince < 0)
                waitingSince = now;
            if (now - waitingSince < MaxWaitForExplosions)
                return;
        }
        waitingSince = -1;
        Throw(pool, player, now);
    }

    private static bool HasPrimedBallsWaiting(PoolManager pool)
    {
        foreach (var b in pool.BallsInLevel)
        {
            if (b.Primed && !b.IsGone)
                return true;
        }
        return false;
    }

    private void Throw(PoolManager pool, SlingshotPlayer player, double now)
    {
        var from = player.Transform.Position;
        PoolBall? target = null;
        float best = float.MaxValue;
        foreach (var b in pool.BallsInLevel)
        {
            if (b.Primed || b.Exploded || !b.GameObject.ActiveInHierarchy)
                continue;
            float d = Vec3.Distance(b.Transform.Position, from);
            if (d < best)
            {
                best = d;
                target = b;
            }
        }
        // Nothing left to aim at (the stage is clearing): throw straight ahead to end the move.
        var aim = target is null ? new Vec2(0f, 1f) : new Vec2(target.Transform.Position.X - from.X, target.Transform.Position.Z - from.Z);
        if (aim.SqrMagnitude < 1e-6f)
            aim = new Vec2(0f, 1f);
        aim = aim.Normalized;
        // The zone reverses the drag and turns it by minus the camera yaw; undo both.
        float yaw = Camera.Main(Scene)?.Transform.LocalEulerAngles.Y ?? 0f;
        float theta = yaw * MathF.PI / 180f;
        var reversed = -aim;
        var drag = new Vec2(MathF.Cos(theta) * reversed.X - MathF.Sin(theta) * reversed.Y, MathF.Sin(theta) * reversed.X + MathF.Cos(theta) * reversed.Y);
        float strength = Math.Clamp(0.45f + best / 12f, 0.5f, 1f);
        float full = FindZoneAmplitude();
        var start = new Vec2(Scene.Pointer.ScreenSize.X / 2f, Scene.Pointer.ScreenSize.Y * 0.45f);
        // Pulled back over half a second and held a moment, as a player aims.
        Scene.Pointer.EnqueueAll(global::Quellor.Engine.Drag.Straight(start, start + drag * (full * strength), now, 0.5, 12, 0.3));
        Throws++;
        stillSince = -1;
    }

    private float FindZoneAmplitude()
    {
        var zone = Scene.FindObjectOfType<ControlZone>();
        float len = zone?.MaxPixelAmplitude.Magnitude ?? 400f;
        return len > 0f ? len : 400f;
    }

    /// <summary>Taps the centre of the active button of that name; false when there is none.</summary>
    private bool TapButton(string success)
    {
        foreach (var b in Scene.FindObjectsOfType<UIButton>())
        {
            if (b.GameObject.Name != success || !b.GameObject.ActiveInHierarchy)
                continue;
            var rt = b.GetComponent<RectTransform>();
            var canvas = b.GameObject.GetComponentInParent<Canvas>();
            if (rt is null || canvas is null)
                continue;
            var screen = Scene.Pointer.ScreenSize;
            float scale = canvas.ScaleFor(screen);
            var rect = rt.GetCanvasRect(canvas.CanvasSizeFor(screen));
            var c = rect.Center;
            Scene.Pointer.EnqueueAll(Drag.Tap(new Vec2(c.X * scale, screen.Y - c.Y * scale), Time.UnscaledTime));
            return true;
        }
        return false;
    }
}
