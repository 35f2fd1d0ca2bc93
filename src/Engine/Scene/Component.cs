namespace Quellor.Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. Override the calls you need; the scene calls
/// them on the game-loop thread in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once. For the objects of a scene being built, every object's creation call
/// runs after the whole scene exists and before any first start. For a copy made at run time it runs
/// inside <see cref="Scene.Instantiate(SceneObject, Transform?)"/> (or the first activation of an inactive copy).</item>
/// <item><see cref="OnEnable"/>: each time the component becomes active in the hierarchy and enabled
/// (right after <see cref="OnCreate"/> the first time). <see cref="OnDisable"/> is its opposite.</item>
/// <item><see cref="OnStart"/>: once, before the component's first frame (fixed step or per frame),
/// only while it is active and enabled.</item>
/// <item>Each frame: input, then fixed steps (<see cref="OnFixedStep"/> for each, the world step, then
/// <see cref="OnContactBegin"/>/<see cref="OnContactEnd"/>/<see cref="OnTriggerEnter"/>/<see cref="OnTriggerExit"/>),
/// then <see cref="OnUpdate"/>, routines, delayed calls that are due, tweens, <see cref="OnLateUpdate"/>.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which the object or component was destroyed.</item>
/// </list>
/// Delayed calls by name (<see cref="Schedule"/>) belong to the component: they run on the game clock,
/// still run while the object is inactive, and go away when the component is destroyed.
/// </summary>
public abstract partial class Component
{
    private SceneObject? gameObject;
    private bool enabled = true;

    public SceneObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    /// <summary>The scene, or null while the component is not attached to an object yet.</summary>
    internal Scene? SceneIfAttached => gameObject?.Scene;

    /// <summary>The scene's clocks.</summary>
    public GameClock Time => Scene.Clock;

    /// <summary>The settings store the host handed to the scene.</summary>
    public SettingsStore Settings => Scene.Settings;

    /// <summary>The scene's tween engine.</summary>
    public TweenEngine Tweens => Scene.Tweens;

    public string Name => GameObject.Name;

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsEnabledCalled { get; set; }
    internal bool StartQueued { get; set; }
    internal int Order { get; set; }

    /// <summary>Enabled components get their per-frame calls; changing it runs enable/disable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (gameObject is not null)
                Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(SceneObject owner) => gameObject = owner;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// For the engine's own components: runs when the scene lets the component go (after its destroy call,
    /// or in its place for a component never created), so that no registry of the engine keeps it.
    /// </summary>
    internal virtual void OnRemovedFromScene() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// A shallow copy for a template copy: engine state is reset, fields are copied as they are and
    /// references into the copied subtree are remapped by <see cref="Scene.Instantiate(SceneObject, Transform?)"/>.
    /// </summary>
    internal Component CloneUnattached()
    {
        var c = (Component)MemberwiseClone();
        c.gameObject = null;
        c.IsDestroyed = false;
        c.IsCreated = false;
        c.IsStarted = false;
        c.IsEnabledCalled = false;
        c.StartQueued = false;
        c.ResetSchedulingForClone();
        return c;
    }
}
