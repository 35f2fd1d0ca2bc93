using System.Numerics;

namespace Quellor.Engine;

/// <summary>What a tween writes each frame.</summary>
internal enum TweenTarget
{
    Position,
    LocalPosition,
    LocalScale,
    LocalRotation,
    Color,
    Alpha,
    Value,
}

/// <summary>The type of a tween's value, which decides the start value and update callback it accepts.</summary>
internal enum TweenValueKind
{
    Float,
    Vec3,
    Color,
}

internal enum TweenLoop
{
    None,
    Clamp,
    PingPong,
}

/// <summary>
/// One running tween, made by a <see cref="TweenEngine"/> method. The setters return the same handle so
/// options chain: <c>Tweens.Scale(o, Vec3.Zero, 0.3f).SetEase(EaseType.easeInBack).OnComplete(...)</c>.
/// Options may be changed at any time; the value is always worked out afresh from the clock, so a change
/// takes effect at the next update.
/// </summary>
/// <remarks>
/// Timing: the tween's clock (game time, or real time after <see cref="SetUnscaled"/>) is read when the
/// tween is made. With d the duration and s that clock reading, its progress at clock time <c>now</c> is
/// <c>(now - s - delay) / d</c>. The start value is read from the object at the first update after the
/// delay, unless it was given with <see cref="SetFrom(float)"/> (or a <c>Value</c> tween's from).
/// The <c>OnUpdate</c> overloads differ only in the value type, so give the lambda's parameter a type:
/// <c>.OnUpdate((float v) => bar.Fill = v)</c>.
/// </remarks>
public sealed class Tween
{
    // Same slack the delayed calls use, so 0.1 s steps that add up to 0.30000000000000004 still count as 0.3.
    private const double TimeEpsilon = 1e-9;

    private readonly TweenEngine engine;
    private readonly TweenTarget target;
    private readonly int axis;
    private readonly TweenValueKind kind;
    private readonly float duration;
    private readonly double createdTime;
    private readonly double createdUnscaledTime;
    private readonly Vector4 to;
    private Vector4 from;
    private Vector3 rotationEnd;
    private bool hasFrom;
    private bool started;
    private EaseType ease = EaseType.linear;
    private double delay;
    private TweenLoop loop;
    private int loopCount;
    private bool unscaled;
    private Action? onStart;
    private Delegate? onUpdate;
    private Action? onComplete;

    internal Tween(TweenEngine engine, int id, SceneObject owner, TweenTarget target, int axis, TweenValueKind kind,
        float seconds, Vector4 to, Vector4? from, GameClock clock)
    {
        this.engine = engine;
        Id = id;
        Owner = owner;
        this.target = target;
        this.axis = axis;
        this.kind = kind;
        duration = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        this.to = to;
        if (from is { } f)
        {
            this.from = f;
            hasFrom = true;
        }
        createdTime = clock.Time;
        createdUnscaledTime = clock.UnscaledTime;
    }

    /// <summary>Unique within the process, starting at 1; an id is never handed out twice.</summary>
    public int Id { get; }

    /// <summary>The object the tween belongs to: destroying it ends the tween without completion.</summary>
    public SceneObject Owner { get; }

    /// <summary>True from creation (delay included) until the tween completes, is cancelled or fails.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The curve (default <see cref="EaseType.linear"/>).</summary>
    public Tween SetEase(EaseType ease)
    {
        this.ease = ease;
        return this;
    }

    /// <summary>
    /// Waits <paramref name="seconds"/> (on the tween's clock, counted from creation) before starting.
    /// Negative or NaN means no delay.
    /// </summary>
    public Tween SetDelay(double seconds)
    {
        delay = double.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        return this;
    }

    /// <summary>
    /// Goes to the end value and back again, the way back retracing the curve: each cycle lasts twice the
    /// duration. <paramref name="count"/> greater than 0 runs that many cycles and completes on the start
    /// value; 0 or less (-1 by habit) loops until cancelled and never completes.
    /// </summary>
    public Tween SetLoopPingPong(int count = 0)
    {
        loop = TweenLoop.PingPong;
        loopCount = Math.Max(count, 0);
        return this;
    }

    /// <summary>
    /// Runs from the start value to the end value, then jumps back and runs again: each pass lasts the
    /// duration, and at a pass boundary the new pass's start value shows. <paramref name="count"/> greater
    /// than 0 runs that many passes and completes on the end value; 0 or less (-1 by habit) loops until cancelled.
    /// </summary>
    public Tween SetLoopClamp(int count = 0)
    {
        loop = TweenLoop.Clamp;
        loopCount = Math.Max(count, 0);
        return this;
    }

    /// <summary>
    /// Runs on real time (<see cref="GameClock.UnscaledTime"/>), unaffected by the time scale, for menus and
    /// pause screens. Both clocks are read when the tween is made, so switching keeps its creation instant.
    /// </summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        this.unscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Starts from <paramref name="from"/> instead of the object's value when the delay ends. For tweens
    /// of one number: axis moves and scales, <see cref="TweenEngine.Alpha"/> and float value tweens.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween's value is not a single number.</exception>
    public Tween SetFrom(float from)
    {
        Require(TweenValueKind.Float, nameof(SetFrom));
        return SetFromValue(new Vector4(from, 0f, 0f, 0f));
    }

    /// <summary>
    /// Starts from <paramref name="from"/> instead of the object's value when the delay ends. For moves,
    /// scales, <see cref="TweenEngine.RotateLocal"/> (Euler degrees) and vector value tweens.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween's value is not a vector.</exception>
    public Tween SetFrom(Vec3 from)
    {
        Require(TweenValueKind.Vec3, nameof(SetFrom));
        return SetFromValue(new Vector4(from.X, from.Y, from.Z, 0f));
    }

    /// <summary>Starts from <paramref name="from"/> instead of the object's colour. For colour and colour value tweens.</summary>
    /// <exception cref="InvalidOperationException">The tween's value is not a colour.</exception>
    public Tween SetFrom(ColorRGBA from)
    {
        Require(TweenValueKind.Color, nameof(SetFrom));
        return SetFromValue(new Vector4(from.R, from.G, from.B, from.A));
    }

    /// <summary>Called once when the delay has ended, before the first value is applied.</summary>
    public Tween OnStart(Action call)
    {
        onStart = call;
        return this;
    }

    /// <summary>Called every update with the value just applied. For tweens of one number.</summary>
    /// <exception cref="InvalidOperationException">The tween's value is not a single number.</exception>
    public Tween OnUpdate(Action<float> call)
    {
        Require(TweenValueKind.Float, nameof(OnUpdate));
        onUpdate = call;
        return this;
    }

    /// <summary>
    /// Called every update with the value just applied. For moves, scales, rotations (the Euler angles in
    /// degrees, not wrapped) and vector value tweens.
    /// </summary>
    /// <exception cref="InvalidOperationException">The tween's value is not a vector.</exception>
    public Tween OnUpdate(Action<Vec3> call)
    {
        Require(TweenValueKind.Vec3, nameof(OnUpdate));
        onUpdate = call;
        return this;
    }

    /// <summary>Called every update with the colour just applied. For colour and colour value tweens.</summary>
    /// <exception cref="InvalidOperationException">The tween's value is not a colour.</exception>
    public Tween OnUpdate(Action<ColorRGBA> call)
    {
        Require(TweenValueKind.Color, nameof(OnUpdate));
        onUpdate = call;
        return this;
    }

    /// <summary>
    /// Called once after the final value has been applied (and its update callback run). Never called for a
    /// cancelled, failed or endlessly looping tween, nor when the owner is destroyed.
    /// </summary>
    public Tween OnComplete(Action call)
    {
        onComplete = call;
        return this;
    }

    /// <summary>Stops the tween where it is, without completion. Does nothing once it has ended.</summary>
    public void Cancel() => engine.Cancel(Id);

    internal void MarkEnded() => IsRunning = false;

    /// <summary>Advances to the tween clock's current time. Exceptions go to the engine, which logs them.</summary>
    internal void Step(GameClock clock)
    {
        double elapsed = unscaled
            ? clock.UnscaledTime - createdUnscaledTime - delay
            : clock.Time - createdTime - delay;
        if (!started)
        {
            if (elapsed < -TimeEpsilon)
                return;
            started = true;
            if (!hasFrom)
                from = ReadCurrent();
            PrepareRotation();
            onStart?.Invoke();
            if (!IsRunning)
                return;
        }
        bool finished = Progress(Math.Max(elapsed, 0), out float fraction);
        Vector4 value = ValueAt(Easing.Evaluate(ease, fraction));
        Apply(value);
        switch (onUpdate)
        {
            case Action<float> f:
                f(value.X);
                break;
            case Action<Vec3> v:
                v(new Vec3(value.X, value.Y, value.Z));
                break;
            case Action<ColorRGBA> c:
                c(new ColorRGBA(value.X, value.Y, value.Z, value.W));
                break;
        }
        if (!finished || !IsRunning)
            return;
        // Off the books before the callback, so it sees the tween gone and may start a follow-up freely.
        engine.End(this);
        onComplete?.Invoke();
    }

    /// <summary>The curve input for <paramref name="elapsed"/> seconds past the delay; true when the tween is done.</summary>
    private bool Progress(double elapsed, out float fraction)
    {
        // A zero duration has no time to loop in: it lands on the curve's end at once.
        if (duration <= 0f)
        {
            fraction = 1f;
            return true;
        }
        double passes = elapsed / duration;
        switch (loop)
        {
            case TweenLoop.Clamp:
                if (loopCount > 0 && elapsed >= (double)loopCount * duration - TimeEpsilon)
                {
                    fraction = 1f;
                    return true;
                }
                fraction = (float)(passes - Math.Floor(passes));
                return false;
            case TweenLoop.PingPong:
                if (loopCount > 0 && elapsed >= 2.0 * loopCount * duration - TimeEpsilon)
                {
                    fraction = 0f;
                    return true;
                }
                double inCycle = passes - 2.0 * Math.Floor(passes / 2.0);
                fraction = (float)(inCycle <= 1.0 ? inCycle : 2.0 - inCycle);
                return false;
            default:
                if (elapsed >= duration - TimeEpsilon)
                {
                    fraction = 1f;
                    return true;
                }
                fraction = (float)passes;
                return false;
        }
    }

    private Vector4 ValueAt(float eased)
    {
        if (target == TweenTarget.LocalRotation)
        {
            // Interpolate toward the unwrapped end (the short way round) but land on the angles asked for.
            if (eased == 1f)
                return to;
            return new Vector4(
                Easing.LerpRaw(from.X, rotationEnd.X, eased),
                Easing.LerpRaw(from.Y, rotationEnd.Y, eased),
                Easing.LerpRaw(from.Z, rotationEnd.Z, eased),
                0f);
        }
        return new Vector4(
            Easing.LerpRaw(from.X, to.X, eased),
            Easing.LerpRaw(from.Y, to.Y, eased),
            Easing.LerpRaw(from.Z, to.Z, eased),
            Easing.LerpRaw(from.W, to.W, eased));
    }

    private Vector4 ReadCurrent()
    {
        var tr = Owner.Transform;
        switch (target)
        {
            case TweenTarget.Position:
                return FromVec3(tr.Position);
            case TweenTarget.LocalPosition:
                return FromVec3(tr.LocalPosition);
            case TweenTarget.LocalScale:
                return FromVec3(tr.LocalScale);
            case TweenTarget.LocalRotation:
                return FromVec3(tr.LocalEulerAngles);
            case TweenTarget.Color:
            {
                // No target to read from: start from white, the colour an untinted thing has.
                var c = FirstColorTarget()?.TweenColor ?? ColorRGBA.White;
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            case TweenTarget.Alpha:
                return new Vector4(FirstColorTarget()?.TweenColor.A ?? 1f, 0f, 0f, 0f);
            default:
                return from;
        }
    }

    private Vector4 FromVec3(Vec3 v) =>
        axis < 0 ? new Vector4(v.X, v.Y, v.Z, 0f) : new Vector4(axis == 0 ? v.X : axis == 1 ? v.Y : v.Z, 0f, 0f, 0f);

    private void Apply(Vector4 value)
    {
        var tr = Owner.Transform;
        switch (target)
        {
            case TweenTarget.Position:
                tr.Position = Merge(tr.Position, value);
                break;
            case TweenTarget.LocalPosition:
                tr.LocalPosition = Merge(tr.LocalPosition, value);
                break;
            case TweenTarget.LocalScale:
                tr.LocalScale = Merge(tr.LocalScale, value);
                break;
            case TweenTarget.LocalRotation:
                tr.LocalEulerAngles = new Vec3(value.X, value.Y, value.Z);
                break;
            case TweenTarget.Color:
            case TweenTarget.Alpha:
                ApplyColor(value);
                break;
        }
    }

    private void ApplyColor(Vector4 value)
    {
        // By index: a setter that adds a component must not break the walk.
        var components = Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IColorTweenTarget t || components[i].IsDestroyed)
                continue;
            t.TweenColor = target == TweenTarget.Alpha
                ? t.TweenColor.WithAlpha(value.X)
                : new ColorRGBA(value.X, value.Y, value.Z, value.W);
        }
    }

    /// <summary>The whole vector, or the current vector with just the tweened axis replaced.</summary>
    private Vec3 Merge(Vec3 current, Vector4 value)
    {
        switch (axis)
        {
            case 0:
                current.X = value.X;
                return current;
            case 1:
                current.Y = value.X;
                return current;
            case 2:
                current.Z = value.X;
                return current;
            default:
                return new Vec3(value.X, value.Y, value.Z);
        }
    }

    private IColorTweenTarget? FirstColorTarget()
    {
        var components = Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IColorTweenTarget t && !components[i].IsDestroyed)
                return t;
        }
        return null;
    }

    /// <summary>Takes the short way round on each Euler axis: the end differs from the start by at most 180 degrees.</summary>
    private void PrepareRotation()
    {
        if (target != TweenTarget.LocalRotation)
            return;
        rotationEnd = new Vector3(
            from.X + ShortestDelta(from.X, to.X),
            from.Y + ShortestDelta(from.Y, to.Y),
            from.Z + ShortestDelta(from.Z, to.Z));
    }

    private static float ShortestDelta(float fromDegrees, float toDegrees)
    {
        float d = Quat.Wrap(toDegrees - fromDegrees);
        return d > 180f ? d - 360f : d;
    }

    private Tween SetFromValue(Vector4 value)
    {
        from = value;
        hasFrom = true;
        if (started)
            PrepareRotation();
        return this;
    }

    private void Require(TweenValueKind wanted, string what)
    {
        if (kind != wanted)
            throw new InvalidOperationException($"{what} with a {wanted} value does not fit this tween, whose value is a {kind}.");
    }
}
