namespace Quellor.Engine;

/// <summary>
/// The running scene: its objects, the clocks, delayed calls, routines, tweens and (when one is attached)
/// the physics world. A host builds it with a scene builder, then calls <see cref="RunFrame"/> once per
/// frame. Everything here runs on one thread, the game loop's.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> components = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<ScheduledCall> scheduledCalls = new();
    private readonly List<Routine> routines = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly Action<Scene>? builder;
    private long scheduleSequence;
    private int componentOrder;
    private bool building;
    private bool inFrame;
    private bool reloadRequested;
    private double fixedAccumulator;
    private int stateVersion;
    private Camera? mainCamera;
    private int mainCameraVersion = -1;

    /// <summary>
    /// A scene filled by <paramref name="builder"/> (also used again by <see cref="RequestReload"/>).
    /// The builder only creates objects and sets fields; creation and start calls come after it returns.
    /// <paramref name="calendar"/> is the wall clock the scene reads dates from (the system's when null).
    /// </summary>
    public Scene(SettingsStore settings, Action<Scene>? builder = null, TimeProvider? calendar = null)
    {
        Settings = settings;
        Calendar = calendar ?? TimeProvider.System;
        this.builder = builder;
        Tweens = new TweenEngine(this);
        Pointer = new PointerRouter(this);
        Build();
    }

    public GameClock Clock { get; } = new();

    public SettingsStore Settings { get; }

    /// <summary>
    /// The calendar clock (the instant in UTC and the player's time zone), handed over when the scene is made
    /// so tests and replays can give their own. Only dates read it (daily and hourly rewards); game time comes
    /// from <see cref="Clock"/>.
    /// </summary>
    public TimeProvider Calendar { get; }

    public TweenEngine Tweens { get; }

    /// <summary>Pointer input: the host (or a test) queues pointer frames here.</summary>
    public PointerRouter Pointer { get; }

    /// <summary>Fog and other scene-wide drawing settings.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>The physics world stepped in each fixed step, if any.</summary>
    public IPhysicsWorld? Physics { get; set; }

    /// <summary>Called first in every frame, before the fixed steps; the host's input goes here.</summary>
    public event Action? InputPhase;

    /// <summary>Called after a reload has built the new objects and before their creation calls.</summary>
    public event Action? Reloaded;

    /// <summary>How many times the scene has been (re)built.</summary>
    public int LoadCount { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Number of live objects (all depths).</summary>
    public int ObjectCount { get; private set; }

    /// <summary>True while the builder runs: creation calls wait until it is done.</summary>
    public bool IsBuilding => building;

    internal long NextScheduleSequence() => ++scheduleSequence;

    /// <summary>Creates an empty, active object under <paramref name="parent"/> (or at the root).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        ObjectCount++;
        if (parent is null)
        {
            roots.Add(o);
        }
        else
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        return o;
    }

    /// <summary>Changes whenever a component joins the scene or a destroyed one leaves it: a list of components found earlier is still whole while it stays the same.</summary>
    public int ComponentsVersion => componentsVersion;

    /// <summary>Every live component of type T on active objects, in creation order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
                list.Add(t);
        }
        return list;
    }

    /// <summary>What <see cref="FindObjectsOfType{T}"/> of every component, inactive ones included, gives, in the same order, into <paramref name="into"/>.</summary>
    internal void CollectComponents(List<Component> into)
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed)
                into.Add(c);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy))
                return t;
        }
        return null;
    }

    /// <summary>
    /// Counts the changes that can change which camera is the main one: components added or removed, enabled
    /// or disabled, objects activated or deactivated, tags set.
    /// </summary>
    internal void NoteStateChanged() => stateVersion++;

    /// <summary>Counts transform changes anywhere in the scene: the physics world need not look at the scene while it stays put.</summary>
    internal int TransformChanges { get; private set; }

    internal void NoteTransformChanged() => TransformChanges++;

    /// <summary>
    /// Transforms carrying a rigid body or collider that moved since the physics world last caught up with
    /// the scene, each once: its sync looks at these instead of walking every body and collider.
    /// </summary>
    internal List<Transform> MovedPhysicsTransforms { get; } = new();

    /// <summary>Counts objects and components destroyed: they stop being simulated before the frame's end.</summary>
    internal int Destructions { get; private set; }

    /// <summary>Counts changes to collider shapes and to whether bodies collide, for the same purpose.</summary>
    internal int PhysicsSettingChanges { get; private set; }

    internal void NotePhysicsSettingChanged() => PhysicsSettingChanges++;

    /// <summary>The first enabled camera tagged as the main one on an active object; looked up again only after a change that can matter.</summary>
    internal Camera? MainCamera
    {
        get
        {
            if (mainCameraVersion == stateVersion && mainCamera is not { IsDestroyed: true })
                return mainCamera;
            mainCamera = null;
            foreach (var c in components)
            {
                if (c is Camera cam && !c.IsDestroyed && cam.Enabled && c.GameObject.ActiveInHierarchy &&
                    c.GameObject.CompareTag(Camera.MainCameraTag))
                {
                    mainCamera = cam;
                    break;
                }
            }
            mainCameraVersion = stateVersion;
            return mainCamera;
        }
    }

    /// <summary>The first root-level or nested object with that name (depth first), active or not.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            foreach (var o in r.SelfAndDescendants())
            {
                if (o.Name == name && !o.IsDestroyed)
                    return o;
            }
        }
        return null;
    }

    /// <summary>
    /// Asks for the scene to be rebuilt from its builder at the end of this frame: every object not kept
    /// on reload is destroyed, then the builder runs again. Class-wide (static) fields are untouched.
    /// </summary>
    public void RequestReload() => reloadRequested = true;

    private void Build()
    {
        if (builder is null)
            return;
        building = true;
        try
        {
            builder(this);
        }
        finally
        {
            building = false;
        }
        LoadCount++;
        if (LoadCount > 1)
            Reloaded?.Invoke();
        // Creation calls for everything the builder made, in creation order, then enables.
        foreach (var c in components.ToArray())
        {
            if (!c.IsCreated && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
                CreateComponent(c, enable: false);
        }
        foreach (var c in components.ToArray())
        {
            if (c.IsCreated && !c.IsDestroyed && c.IsActiveAndEnabled && !c.IsEnabledCalled)
                EnableComponent(c);
        }
    }

    private void DoReload()
    {
        reloadRequested = false;
        foreach (var r in roots.ToArray())
        {
            if (!r.KeepOnReload)
                Destroy(r);
        }
        FlushDestroyed();
        Build();
    }
}
