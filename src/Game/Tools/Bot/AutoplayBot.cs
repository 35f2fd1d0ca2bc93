using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Plays the game through the same pointer frames a player's mouse makes: taps start, waits for the
/// table to rest, drags from the middle of the screen to throw at an unprimed ball it can reach (straight
/// or off a wall, past obstacles), takes the continue when it is offered and taps retry or next at the
/// end. A level's first attempt takes the best-looking throws; each retry of the same level tries others,
/// drawn from the bot's own generator seeded by the level and the retry count, so a run is repeatable and
/// the game's global random (which lays out levels) is never touched. Tests, benchmarks and the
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
    /// <summary>Attempts already made at the current level before this one: 0 on a level's first attempt.</summary>
    public int TriesOnLevel { get; private set; }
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
    private int attemptLevel = -1;
    private int throwsThisAttempt;
    private readonly List<Shot> shots = new();
    private readonly Trace[] fan = new Trace[FanDirections];
    private readonly AimTable table = new();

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
            // Once pressed, the button restarts at the frame's end: a second tap would land on the title.
            if (now - endSeenAt >= EndScreenPause && !game.RetryPending)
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
                int level = LevelManager.Instance?.CurrentLevel ?? 0;
                TriesOnLevel = level == attemptLevel ? TriesOnLevel + 1 : 0;
                attemptLevel = level;
                throwsThisAttempt = 0;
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
        var (aim, strength) = ChooseShot(pool, player);
        // The zone reverses the drag and turns it by minus the camera yaw; undo both.
        float yaw = Camera.Main(Scene)?.Transform.LocalEulerAngles.Y ?? 0f;
        float theta = yaw * MathF.PI / 180f;
        var reversed = -aim;
        var drag = new Vec2(MathF.Cos(theta) * reversed.X - MathF.Sin(theta) * reversed.Y, MathF.Sin(theta) * reversed.X + MathF.Cos(theta) * reversed.Y);
        float full = FindZoneAmplitude();
        var start = new Vec2(Scene.Pointer.ScreenSize.X / 2f, Scene.Pointer.ScreenSize.Y * 0.45f);
        // Pulled back over half a second and held a moment, as a player aims.
        Scene.Pointer.EnqueueAll(global::Quellor.Engine.Drag.Straight(start, start + drag * (full * strength), now, 0.5, 12, 0.3));
        Throws++;
        throwsThisAttempt++;
        stillSince = -1;
    }

    /// <summary>A way to hit an unprimed ball: the middle of a run of fan directions that all reach it.</summary>
    private readonly record struct Shot(PoolBall Ball, int Bounces, float Angle, float HalfWidth, float Length, float Score);

    /// <summary>Where a traced throw first touches a ball, or no ball.</summary>
    private readonly record struct Trace(PoolBall? Ball, float Length, int Bounces, Vec3 Contact, Vec3 Direction);

    /// <summary>
    /// Directions traced around the thrower for each throw, three degrees apart: two or three fall in the
    /// window of a ball across the table. Each trace is one or two sweeps through the <see cref="AimTable"/>,
    /// and planning is the bot's main cost, so a ball whose window falls between two directions is aimed at
    /// straight instead.
    /// </summary>
    private const int FanDirections = 120;

    /// <summary>
    /// Wall and obstacle bounces a traced throw may take before it must have reached a ball: one reaches a
    /// ball hidden behind an obstacle off the cushion; each further bounce costs another sweep on most
    /// directions of the fan.
    /// </summary>
    private const int MaxBounces = 1;

    /// <summary>How far a throw is traced, in metres: a full throw rolls much further, a weak one about this far.</summary>
    private const float TraceLength = 16f;

    private (Vec2 Aim, float Strength) ChooseShot(PoolManager pool, SlingshotPlayer player)
    {
        var from = player.Transform.Position;
        float radius = player.GetComponent<SphereCollider>()?.Radius ?? TableLayout.BallHeight;
        if (Scene.Physics is PhysicsWorld world)
            PlanShots(world, pool, from, radius);
        else
            shots.Clear();
        var rng = TriesOnLevel == 0 ? null : new Random(Seed(attemptLevel, TriesOnLevel, throwsThisAttempt));
        if (shots.Count == 0)
            return FallbackShot(pool, from, rng);

        // Best first; the angle breaks ties so the order never depends on the sort.
        shots.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Angle.CompareTo(b.Angle));
        var shot = shots[0];
        float angle = shot.Angle;
        float strength = StrengthFor(shot.Length);
        if (rng is not null)
        {
            // A retry keeps the best throw now and then and otherwise tries one of the next few,
            // somewhere inside its window, a little harder or softer.
            int pick = rng.NextDouble() < 0.35 ? 0 : rng.Next(Math.Min(shots.Count, 6));
            shot = shots[pick];
            angle = shot.Angle + (float)(rng.NextDouble() * 2.0 - 1.0) * shot.HalfWidth * 0.6f;
            strength = Math.Clamp(StrengthFor(shot.Length) * (0.75f + 0.5f * (float)rng.NextDouble()), 0.45f, 1f);
        }
        // Shots hold balls; a kept one would keep a destroyed stage alive until the next throw.
        shots.Clear();
        return (Direction(angle), strength);
    }

    /// <summary>
    /// Traces the fan of directions around the thrower and keeps, for each run of neighbouring directions
    /// that reach the same unprimed ball with the same number of bounces, the middle one with a score:
    /// wide windows, few bounces, short paths, full hits and balls that will knock on into others score high.
    /// A ball in plain sight that no direction of the fan reached is added as a straight aim.
    /// </summary>
    private void PlanShots(PhysicsWorld world, PoolManager pool, Vec3 from, float radius)
    {
        shots.Clear();
        // Nothing moves while the bot plans: the table is read once for all the sweeps.
        table.Capture(world, LayerMask.Of(TableLook.WallLayer, TableLook.BallLayer));
        // Every direction of the fan starts here.
        table.Focus(from, radius);
        float step = MathF.Tau / FanDirections;
        for (int i = 0; i < FanDirections; i++)
            fan[i] = TraceThrow(table, pool, from, radius, Direction(i * step), MaxBounces);
        // Start where the target changes, so no run is split where the fan closes.
        int first = 0;
        while (first < FanDirections && SameTarget(fan[first], fan[(first + FanDirections - 1) % FanDirections]))
            first++;
        if (first == FanDirections)
            first = 0;
        int runStart = first;
        for (int k = 1; k <= FanDirections; k++)
        {
            int i = first + k;
            if (k < FanDirections && SameTarget(fan[i % FanDirections], fan[runStart % FanDirections]))
                continue;
            var run = fan[runStart % FanDirections];
            if (run.Ball is not null)
            {
                int count = i - runStart;
                var mid = fan[(runStart + (count - 1) / 2) % FanDirections];
                float centre = (runStart + i - 1) * 0.5f * step;
                float halfWidth = count * 0.5f * step;
                shots.Add(new Shot(mid.Ball!, mid.Bounces, centre, halfWidth, mid.Length, Score(table, pool, mid, halfWidth)));
            }
            runStart = i;
        }
        foreach (var b in pool.BallsInLevel)
        {
            if (!IsTarget(pool, b) || HasStraightShot(b))
                continue;
            var to = b.Transform.Position - from;
            float angle = MathF.Atan2(to.X, to.Z);
            var t = TraceThrow(table, pool, from, radius, Direction(angle), maxBounces: 0);
            if (ReferenceEquals(t.Ball, b))
                shots.Add(new Shot(b, 0, angle, 0.25f * step, t.Length, Score(table, pool, t, 0.25f * step)));
        }
        // The traces and the table hold balls too.
        Array.Clear(fan);
        table.Release();
    }

    private bool HasStraightShot(PoolBall b)
    {
        foreach (var s in shots)
        {
            if (s.Bounces == 0 && ReferenceEquals(s.Ball, b))
                return true;
        }
        return false;
    }

    private static bool SameTarget(in Trace a, in Trace b) => ReferenceEquals(a.Ball, b.Ball) && (a.Ball is null || a.Bounces == b.Bounces);

    /// <summary>Follows a throw off walls and obstacles to the first ball it touches; only an unprimed ball of the stage counts.</summary>
    private static Trace TraceThrow(AimTable table, PoolManager pool, Vec3 from, float radius, Vec2 aim, int maxBounces)
    {
        // A ball resting against an obstacle thrown into it goes nowhere.
        if (table.PushesIntoObstacle(from, radius, aim))
            return default;
        var pos = from;
        var dir = new Vec3(aim.X, 0f, aim.Y);
        float travelled = 0f;
        for (int bounce = 0; bounce <= maxBounces; bounce++)
        {
            if (!table.SphereCast(pos, radius, new Vec2(dir.X, dir.Z), TraceLength - travelled, out var hit))
                return default;
            travelled += hit.Distance;
            pos += dir * hit.Distance;
            if (hit.Ball is { } ball)
                return IsTarget(pool, ball) ? new Trace(ball, travelled, bounce, pos, dir) : default;
            var n = new Vec3(hit.Normal.X, 0f, hit.Normal.Z);
            if (n.SqrMagnitude < 1e-6f)
                return default;
            n = n.Normalized;
            dir = Vec3.Reflect(dir, n);
            dir = new Vec3(dir.X, 0f, dir.Z).Normalized;
            // Step off the surface so the next sweep does not start touching it.
            pos += n * 0.01f;
        }
        return default;
    }

    private static bool IsTarget(PoolManager pool, PoolBall b) =>
        !b.Primed && !b.Exploded && b.GameObject.ActiveInHierarchy && pool.BallsInLevel.Contains(b);

    private static float Score(AimTable table, PoolManager pool, in Trace t, float halfWidth)
    {
        var target = t.Ball!;
        var centre = target.Transform.Position;
        var push = new Vec3(centre.X - t.Contact.X, 0f, centre.Z - t.Contact.Z);
        push = push.SqrMagnitude > 1e-8f ? push.Normalized : t.Direction;
        float fullness = Vec3.Dot(t.Direction, push);
        float halfWidthDegrees = halfWidth * 180f / MathF.PI;
        float score = 3f + Math.Min(halfWidthDegrees, 3f) * 0.5f - 1.5f * t.Bounces - 0.05f * t.Length;
        if (fullness < 0.35f)
            score -= 1f;
        // The struck ball rolls along the line of centres: another ball in its way is primed too.
        float targetRadius = 0.5f * target.Size;
        if (table.SphereCast(centre, targetRadius, new Vec2(push.X, push.Z), 1f + 3f * fullness, out var next) &&
            next.Ball is { } knocked && !ReferenceEquals(knocked, target) && IsTarget(pool, knocked))
            score += 2f;
        // The thrower glances off sideways and may reach another.
        var glance = t.Direction - push * fullness;
        if (glance.Magnitude > 0.3f)
        {
            var on = TraceThrow(table, pool, t.Contact, TableLayout.BallHeight, new Vec2(glance.X, glance.Z).Normalized, maxBounces: 0);
            if (on.Ball is not null && !ReferenceEquals(on.Ball, target))
                score += 1f;
        }
        // Its explosion pushes the unprimed balls near it, which may run into each other.
        int near = 0;
        foreach (var b in pool.BallsInLevel)
        {
            if (!ReferenceEquals(b, target) && IsTarget(pool, b) && Vec3.Distance(b.Transform.Position, centre) < target.RadiusOnExplosion)
                near++;
        }
        return score + 0.5f * Math.Min(near, 3) + PickableBonus(pool, t);
    }

    /// <summary>
    /// A straight throw that runs through a pickable on its way collects it (cash and fire mode), as a
    /// player would want: worth about as much as a knock-on.
    /// </summary>
    private static float PickableBonus(PoolManager pool, in Trace t)
    {
        if (t.Bounces != 0 || pool.CurrentStage is not { } stage)
            return 0f;
        var start = t.Contact - t.Direction * t.Length;
        foreach (var p in stage.PickablesInStage)
        {
            if (p.Collected || p.IsDestroyed || !p.GameObject.ActiveInHierarchy)
                continue;
            var c = p.Transform.Position;
            if (AimTable.MayReach(start, new Vec2(t.Direction.X, t.Direction.Z), t.Length, c.X, c.Z, TableLayout.BallHeight + 0.5f * p.Size))
                return 2f;
        }
        return 0f;
    }

    /// <summary>Nothing reachable: aim at the nearest unprimed ball anyway (a retry turns the aim), or straight ahead.</summary>
    private static (Vec2 Aim, float Strength) FallbackShot(PoolManager pool, Vec3 from, Random? rng)
    {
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
        var aim = target is null ? new Vec2(0f, 1f) : new Vec2(target.Transform.Position.X - from.X, target.Transform.Position.Z - from.Z);
        if (aim.SqrMagnitude < 1e-6f)
            aim = new Vec2(0f, 1f);
        float angle = MathF.Atan2(aim.X, aim.Y);
        float strength = target is null ? 0.5f : StrengthFor(best);
        if (rng is not null)
        {
            angle += (float)(rng.NextDouble() * 2.0 - 1.0) * 0.6f;
            strength = 0.5f + 0.5f * (float)rng.NextDouble();
        }
        return (Direction(angle), strength);
    }

    /// <summary>Drag strength for a path of that many metres: half at close range, full from about 6 m.</summary>
    private static float StrengthFor(float length) => Math.Clamp(0.45f + length / 12f, 0.5f, 1f);

    /// <summary>Table direction for an angle in radians measured from +z toward +x.</summary>
    private static Vec2 Direction(float angle) => new(MathF.Sin(angle), MathF.Cos(angle));

    /// <summary>A seed that depends only on its inputs (unlike string or HashCode hashes, which vary per process).</summary>
    private static int Seed(int level, int tries, int throwIndex)
    {
        unchecked
        {
            uint h = 2166136261u;
            h = (h ^ (uint)level) * 16777619u;
            h = (h ^ (uint)tries) * 16777619u;
            h = (h ^ (uint)throwIndex) * 16777619u;
            h ^= h >> 15;
            return (int)(h & 0x7fffffff);
        }
    }

    private float FindZoneAmplitude()
    {
        var zone = Scene.FindObjectOfType<ControlZone>();
        float len = zone?.MaxPixelAmplitude.Magnitude ?? 400f;
        return len > 0f ? len : 400f;
    }

    private List<UIButton> buttons = new();
    private int buttonsVersion = -1;

    /// <summary>Taps the centre of the active button of that name; false when there is none.</summary>
    private bool TapButton(string success)
    {
        // Asked every frame while an offer waits for its button: the scene's buttons are looked up again only
        // after its components changed.
        if (buttonsVersion != Scene.ComponentsVersion)
        {
            buttons = Scene.FindObjectsOfType<UIButton>(includeInactive: true);
            buttonsVersion = Scene.ComponentsVersion;
        }
        foreach (var b in buttons)
        {
            if (b.IsDestroyed || b.GameObject.Name != success || !b.GameObject.ActiveInHierarchy)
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
