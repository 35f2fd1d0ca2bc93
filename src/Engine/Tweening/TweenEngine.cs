using System.Numerics;

namespace Quellor.Engine;

/// <summary>
/// The scene's tweens: values driven from a start to an end over a duration in seconds, along an
/// <see cref="EaseType"/> curve. Every tween belongs to an object and ends, without completion, when
/// the object is destroyed; tweens on inactive objects keep running. Several tweens may run on one
/// object at once; when two drive the same value the one made later wins, because tweens update in
/// the order they were made.
/// </summary>
/// <remarks>
/// <para>The scene calls <see cref="Update"/> once per frame, after the delayed calls and before the late
/// per-frame calls. A tween made outside that update (in a per-frame call, a routine, a delayed call) has
/// its first update later in the same frame. A tween made during it (in a start, update or completion
/// callback) has its first update in the next frame's. Its progress still counts from the clock time when
/// it was made, so no time is lost, but a chain started from a completion callback begins at the frame time
/// of that completion rather than the exact instant the previous tween ended.</para>
/// <para>An exception thrown by a callback, or by a colour target, is logged as an error and ends that
/// tween (without completion); the other tweens go on.</para>
/// </remarks>
public sealed partial class TweenEngine
{
    private static int lastId;

    private readonly Scene scene;
    // In creation order. Ended tweens are dropped lazily at the end of an update.
    private readonly List<Tween> active = new();
    // Made since the last update started; they join the active list at the start of the next one.
    private readonly List<Tween> pending = new();
    private readonly Dictionary<int, Tween> running = new();
    // Each object's tweens that have not ended, so that cancelling them does not walk every tween.
    private readonly Dictionary<SceneObject, List<Tween>> runningPerObject = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> spareLists = new();

    internal TweenEngine(Scene scene)
    {
        this.scene = scene;
    }

    /// <summary>Tweens that have not ended yet, those still waiting out a delay included.</summary>
    public int Count => running.Count;

    /// <summary>Moves the object's world position to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public Tween Move(SceneObject obj, Vec3 to, float seconds) => Create(obj, TweenTarget.Position, -1, seconds, to);

    /// <summary>Moves the object's local position (relative to its parent) to <paramref name="to"/>.</summary>
    public Tween MoveLocal(SceneObject obj, Vec3 to, float seconds) => Create(obj, TweenTarget.LocalPosition, -1, seconds, to);

    /// <summary>Moves the world position's x to <paramref name="to"/>, leaving y and z to whatever else moves them.</summary>
    public Tween MoveX(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.Position, 0, seconds, to);

    /// <summary>Moves the world position's y to <paramref name="to"/>.</summary>
    public Tween MoveY(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.Position, 1, seconds, to);

    /// <summary>Moves the world position's z to <paramref name="to"/>.</summary>
    public Tween MoveZ(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.Position, 2, seconds, to);

    /// <summary>Moves the local position's x to <paramref name="to"/>.</summary>
    public Tween MoveLocalX(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.LocalPosition, 0, seconds, to);

    /// <summary>Moves the local position's y to <paramref name="to"/>.</summary>
    public Tween MoveLocalY(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.LocalPosition, 1, seconds, to);

    /// <summary>Moves the local position's z to <paramref name="to"/>.</summary>
    public Tween MoveLocalZ(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.LocalPosition, 2, seconds, to);

    /// <summary>Scales the object's local scale to <paramref name="to"/>.</summary>
    public Tween Scale(SceneObject obj, Vec3 to, float seconds) => Create(obj, TweenTarget.LocalScale, -1, seconds, to);

    /// <summary>Scales the local scale's x to <paramref name="to"/>.</summary>
    public Tween ScaleX(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.LocalScale, 0, seconds, to);

    /// <summary>Scales the local scale's y to <paramref name="to"/>.</summary>
    public Tween ScaleY(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.LocalScale, 1, seconds, to);

    /// <summary>Scales the local scale's z to <paramref name="to"/>.</summary>
    public Tween ScaleZ(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.LocalScale, 2, seconds, to);

    /// <summary>
    /// Turns the object's local rotation to the Euler angles <paramref name="eulerDegrees"/> (see
    /// <see cref="Quat.Euler(Vec3)"/>). Each angle runs from the local Euler angles at the start, the short
    /// way round on its own axis (at most 180 degrees), and the tween ends exactly on the angles asked for.
    /// </summary>
    public Tween RotateLocal(SceneObject obj, Vec3 eulerDegrees, float seconds) =>
        Create(obj, TweenTarget.LocalRotation, -1, seconds, eulerDegrees);

    /// <summary>
    /// Blends the colour of every <see cref="IColorTweenTarget"/> component on the object to
    /// <paramref name="to"/>, starting from the first one's colour (white when there is none). Without a
    /// target the tween still runs its callbacks and completes.
    /// </summary>
    public Tween Color(SceneObject obj, ColorRGBA to, float seconds) =>
        Create(obj, TweenTarget.Color, -1, TweenValueKind.Color, seconds, new Vector4(to.R, to.G, to.B, to.A), null);

    /// <summary>
    /// Blends the alpha of every <see cref="IColorTweenTarget"/> component on the object to
    /// <paramref name="to"/>, keeping each one's red, green and blue. Starts from the first one's alpha
    /// (1 when there is none).
    /// </summary>
    public Tween Alpha(SceneObject obj, float to, float seconds) => Create(obj, TweenTarget.Alpha, 0, seconds, to);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <see cref="Tween.OnUpdate(Action{float})"/>.</summary>
    public Tween Value(SceneObject owner, float from, float to, float seconds) =>
        Create(owner, TweenTarget.Value, -1, TweenValueKind.Float, seconds, new Vector4(to, 0f, 0f, 0f), new Vector4(from, 0f, 0f, 0f));

    /// <summary>A vector from <paramref name="from"/> to <paramref name="to"/>, handed to <see cref="Tween.OnUpdate(Action{Vec3})"/>.</summary>
    public Tween Value(SceneObject owner, Vec3 from, Vec3 to, float seconds) =>
        Create(owner, TweenTarget.Value, -1, TweenValueKind.Vec3, seconds, ToVector(to), ToVector(from));

    /// <summary>A colour from <paramref name="from"/> to <paramref name="to"/>, handed to <see cref="Tween.OnUpdate(Action{ColorRGBA})"/>.</summary>
    public Tween Value(SceneObject owner, ColorRGBA from, ColorRGBA to, float seconds) =>
        Create(owner, TweenTarget.Value, -1, TweenValueKind.Color, seconds,
            new Vector4(to.R, to.G, to.B, to.A), new Vector4(from.R, from.G, from.B, from.A));

    /// <summary>Ends the tween with that id without completion. Unknown, ended and negative ids do nothing.</summary>
    public void Cancel(int id)
    {
        if (running.TryGetValue(id, out var tween))
            End(tween);
    }

    /// <summary>Ends every tween on the object, value tweens included, without completion.</summary>
    public void CancelAll(SceneObject obj)
    {
        if (obj is null || !runningPerObject.TryGetValue(obj, out var tweens))
            return;
        var owned = ScratchList<Tween>.Rent();
        owned.AddRange(tweens);
        foreach (var tween in owned)
            End(tween);
        ScratchList<Tween>.Return(owned);
    }

    /// <summary>True while any tween on the object has not ended (one waiting out its delay counts).</summary>
    public bool IsTweening(SceneObject obj) => obj is not null && runningPerObject.ContainsKey(obj);

    /// <summary>The tween with that id while it has not ended; null otherwise.</summary>
    public Tween? Find(int id) => running.TryGetValue(id, out var tween) ? tween : null;

    /// <summary>Advances every tween to the current clock times. Called by the scene once per frame.</summary>
    internal void Update()
    {
        foreach (var tween in pending)
        {
            if (tween.IsRunning)
                active.Add(tween);
        }
        pending.Clear();
        if (active.Count == 0)
            return;
        // A plain index walk: callbacks may cancel tweens (they are skipped) and make new ones (they go to
        // the pending list), so the active list itself does not change while it is walked.
        for (int i = 0; i < active.Count; i++)
        {
            var tween = active[i];
            if (!tween.IsRunning)
                continue;
            if (tween.Owner.IsDestroyed)
            {
                End(tween);
                continue;
            }
            try
            {
                tween.Step(scene.Clock);
            }
            catch (Exception e)
            {
                Log.Error($"Tween {tween.Id} on '{tween.Owner.Name}' failed and was stopped: {e}");
                if (tween.IsRunning)
                    End(tween);
            }
        }
        active.RemoveAll(static t => !t.IsRunning);
    }

    /// <summary>Takes a tween off the books (completed or cancelled).</summary>
    internal void End(Tween tween)
    {
        if (!running.Remove(tween.Id))
            return;
        tween.MarkEnded();
        var tweens = runningPerObject[tween.Owner];
        tweens.Remove(tween);
        if (tweens.Count == 0)
        {
            runningPerObject.Remove(tween.Owner);
            spareLists.Push(tweens);
        }
    }

    private Tween Create(SceneObject obj, TweenTarget target, int axis, float seconds, Vec3 to) =>
        Create(obj, target, axis, TweenValueKind.Vec3, seconds, ToVector(to), null);

    private Tween Create(SceneObject obj, TweenTarget target, int axis, float seconds, float to) =>
        Create(obj, target, axis, TweenValueKind.Float, seconds, new Vector4(to, 0f, 0f, 0f), null);

    private Tween Create(SceneObject obj, TweenTarget target, int axis, TweenValueKind kind, float seconds, Vector4 to, Vector4? from)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Scene != scene)
            throw new ArgumentException($"Object '{obj.Name}' belongs to another scene.", nameof(obj));
        var tween = new Tween(this, Interlocked.Increment(ref lastId), obj, target, axis, kind, seconds, to, from, scene.Clock);
        if (obj.IsDestroyed)
        {
            // Made from a destroy or disable call of its own object: a handle that never runs.
            tween.MarkEnded();
            return tween;
        }
        running.Add(tween.Id, tween);
        if (!runningPerObject.TryGetValue(obj, out var tweens))
        {
            tweens = spareLists.Count > 0 ? spareLists.Pop() : new List<Tween>();
            runningPerObject.Add(obj, tweens);
        }
        tweens.Add(tween);
        pending.Add(tween);
        return tween;
    }

    private static Vector4 ToVector(Vec3 v) => new(v.X, v.Y, v.Z, 0f);
}
