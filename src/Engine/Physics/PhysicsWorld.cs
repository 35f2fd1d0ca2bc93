using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellor.Engine;

/// <summary>
/// The scene's physics: mirrors the enabled <see cref="Rigidbody"/> and <see cref="Collider"/> components
/// of active objects into a rigid-body simulation, steps it, and writes dynamic bodies' poses back to
/// their transforms. Everything runs on the game loop's thread.
/// </summary>
/// <remarks>
/// <para>Each <see cref="Step"/> first catches up with the scene: new, removed, enabled and disabled
/// components; transforms moved by game code (directly or through a parent), which teleports their
/// bodies; changed world scales and collider settings, which rebuild the shapes. It then applies pending
/// forces and velocities set by game code and runs ceil(dt / <see cref="MaxSubStep"/>) equal sub-steps
/// (more while something moves very fast, see <see cref="MaxTravelPerSubStep"/>; one while nothing moves
/// fast, when <see cref="WholeStepsWhileSlow"/> is on; none while everything rests, see <see cref="SkipStepsAtRest"/>).
/// Gravity is added before each sub-step, drag and frozen axes are applied after it. Finally dynamic bodies'
/// poses and velocities are written back; a kinematic body is left where its transform put it.</para>
/// <para>The simulation is deterministic: the same scene built and driven the same way gives bit-identical
/// poses, in this process or another, because bodies are created in component creation order and the
/// solver runs single-threaded in its repeatable mode.</para>
/// <para>Contact and trigger calls are collected during the step and delivered by
/// <see cref="DispatchEvents"/> afterwards, never while the solver runs; see <see cref="DispatchEvents"/>.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IPhysicsWorld, IDisposable
{
    /// <summary>Sizes at or below this (metres) count as squashed to nothing: the collider then has no shape.</summary>
    internal const float MinimumExtent = 1e-6f;

    private readonly World world;
    private readonly HashSet<Component> registered = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rigidbody> rigidbodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<BodyEntry> bodies = new();
    // The bodies with a rigid body (dynamic or kinematic), in the order of the list above: the per-step work
    // visits these alone.
    private readonly List<BodyEntry> movers = new();
    private readonly List<BodyEntry> dynamicBodies = new();
    private readonly List<BodyEntry> kinematicBodies = new();
    private readonly Dictionary<ulong, ColliderEntry> shapeOwners = new();
    private readonly CollisionFilters filters;
    private readonly PairTable pairTable;
    private readonly List<IDynamicTreeProxy> wakeCandidates = new();
    private bool structureDirty = true;
    private int nextColliderId = 1;
    private Vec3 gravity = new(0f, -9.81f, 0f);
    private float maxSubStep = 0.01f;
    private float maxTravelPerSubStep = 0.5f;
    private int maxSubSteps = 16;
    private float sleepLinearSpeed = 0.05f;
    private float sleepAngularSpeed = 0.2f;
    private bool wholeStepsWhileSlow = false;
    private bool skipStepsAtRest = true;
    // Set by anything that changes the simulation besides stepping it: a step can be skipped only without one.
    private bool simulationChanged = true;
    // Set when a body came into the world or a body's colliders changed; with Collider.MaterialChanges, says when
    // the bodies' materials need a look.
    private bool materialsDirty = true;
    private int syncedMaterialChanges = -1;
    // The scene's change counters as the last scene sync saw them.
    private int syncedTransformChanges = -1;
    private int syncedSettingChanges = -1;
    private int syncedDestructions = -1;
    private bool disposed;

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            // Gravity is ours, added per sub-step: the simulation's own reaches a new body one step late.
            Gravity = JVector.Zero,
        };
        pairTable = new PairTable(world.DynamicTree);
        filters = new CollisionFilters(this);
        world.NarrowPhaseFilter = filters;
        world.BroadPhaseFilter = filters;
        onBeginCollide = OnBeginCollide;
        onEndCollide = OnEndCollide;
        rayPre = AcceptProxy;
        rayPost = AcceptRayResult;
        sweepPre = AcceptProxy;
        sweepPost = AcceptSweepResult;
    }

    /// <summary>
    /// Creates the physics world of <paramref name="scene"/>, sets <see cref="Scene.Physics"/> and takes in
    /// the rigid bodies and colliders the scene already has. Returns the existing world if there is one.
    /// </summary>
    public static PhysicsWorld Attach(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is PhysicsWorld { disposed: false } existing)
            return existing;
        var physics = new PhysicsWorld(scene);
        scene.Physics = physics;
        foreach (var c in scene.FindObjectsOfType<Component>(includeInactive: true))
        {
            if (c is Rigidbody or Collider)
                physics.Register(c);
        }
        return physics;
    }

    /// <summary>
    /// Replaces the scene's world with a fresh one that has the same settings and takes in the scene's rigid
    /// bodies and colliders anew, in creation order, as a scene built afresh would: nothing of the old world's
    /// inner state (its body order, contact caches, sleep timers, id counters) carries over, and the touches
    /// under way end without contact or trigger calls. Call between frames.
    /// </summary>
    public static PhysicsWorld Renew(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is not PhysicsWorld { disposed: false } old)
            return Attach(scene);
        foreach (var rb in old.rigidbodies)
            rb.Entry = null;
        foreach (var col in old.colliders)
            col.Entry = null;
        bool sleeping = old.world.AllowDeactivation;
        old.Dispose();
        var fresh = new PhysicsWorld(scene)
        {
            gravity = old.gravity,
            maxSubStep = old.maxSubStep,
            maxTravelPerSubStep = old.maxTravelPerSubStep,
            maxSubSteps = old.maxSubSteps,
            sleepLinearSpeed = old.sleepLinearSpeed,
            sleepAngularSpeed = old.sleepAngularSpeed,
            wholeStepsWhileSlow = old.wholeStepsWhileSlow,
            skipStepsAtRest = old.skipStepsAtRest,
            // The scene's running total, so a measure across a restart counts both worlds' steps.
            LibraryStepTicks = old.LibraryStepTicks,
            TimesLibrarySteps = old.TimesLibrarySteps,
        };
        fresh.world.AllowDeactivation = sleeping;
        var all = ScratchList<Component>.Rent();
        scene.CollectComponents(all);
        int bodyCount = 0, colliderCount = 0;
        foreach (var c in all)
        {
            if (c.GameObject.IsDestroyed)
                continue;
            if (c is Rigidbody)
                bodyCount++;
            else if (c is Collider)
                colliderCount++;
        }
        // Room from the start for what is registered below and for about as many built bodies and shapes as
        // the old world had, so the tables are not grown step by step (their sizes change no order).
        fresh.registered.EnsureCapacity(bodyCount + colliderCount);
        fresh.rigidbodies.Capacity = bodyCount;
        fresh.colliders.Capacity = colliderCount;
        fresh.bodies.Capacity = old.bodies.Count;
        fresh.movers.Capacity = old.movers.Count;
        fresh.dynamicBodies.Capacity = old.dynamicBodies.Count;
        fresh.kinematicBodies.Capacity = old.kinematicBodies.Count;
        fresh.shapeOwners.EnsureCapacity(old.shapeOwners.Count);
        scene.Physics = fresh;
        foreach (var c in all)
        {
            if (c is Rigidbody or Collider && !c.GameObject.IsDestroyed)
                fresh.Register(c);
        }
        ScratchList<Component>.Return(all);
        return fresh;
    }

    public Scene Scene { get; }

    /// <summary>Acceleration of bodies that use gravity, m/s² (default (0, −9.81, 0)).</summary>
    public Vec3 Gravity
    {
        get => gravity;
        set => gravity = value;
    }

    /// <summary>
    /// Longest sub-step in seconds (default 0.01). A fixed step of dt in which something moves runs
    /// ceil(dt / MaxSubStep) equal sub-steps, or more for fast bodies (see <see cref="MaxTravelPerSubStep"/>),
    /// or one while nothing is fast (when <see cref="WholeStepsWhileSlow"/> is on).
    /// </summary>
    public float MaxSubStep
    {
        get => maxSubStep;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(MaxSubStep), value, "Must be positive and finite.");
            maxSubStep = value;
        }
    }

    /// <summary>
    /// Fastest motion allowed within one sub-step, as a fraction of a moving body's smallest size (a sphere's
    /// radius, half a box's shortest side); default 0.5. When a body is fast enough to move further in a
    /// sub-step of <see cref="MaxSubStep"/>, the step is cut finer (up to <see cref="MaxSubSteps"/>), so a
    /// 40 m/s ball cannot skim past another ball or sink deep into a wall before the contact is found.
    /// </summary>
    public float MaxTravelPerSubStep
    {
        get => maxTravelPerSubStep;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(MaxTravelPerSubStep), value, "Must be positive and finite.");
            maxTravelPerSubStep = value;
        }
    }

    /// <summary>
    /// When true, a fixed step is a single sub-step while no body would move further than
    /// <see cref="MaxTravelPerSubStep"/> of its size over the whole step: at such speeds nothing can pass
    /// through or skim past anything, and the simulation costs half. Drag is still applied as over
    /// ceil(dt / <see cref="MaxSubStep"/>) sub-steps, so it slows bodies just as much.
    /// Off by default: taken whole, a step now and then loses a throw from a ball resting against another
    /// ball or the rim (the push is applied, and the body ends the step asleep and still).
    /// </summary>
    public bool WholeStepsWhileSlow
    {
        get => wholeStepsWhileSlow;
        set => wholeStepsWhileSlow = value;
    }

    /// <summary>
    /// When true (the default), a fixed step leaves the simulation alone while every dynamic body sleeps,
    /// every kinematic body stays where it is without touching a body that could move, and nothing was
    /// added, removed, moved, reshaped or woken since the last step: such a step could not change anything.
    /// Contact and trigger ends of colliders that left still come after it.
    /// </summary>
    public bool SkipStepsAtRest
    {
        get => skipStepsAtRest;
        set => skipStepsAtRest = value;
    }

    /// <summary>Most sub-steps one fixed step may be cut into for fast bodies (default 16, at least 1).</summary>
    public int MaxSubSteps
    {
        get => maxSubSteps;
        set => maxSubSteps = Math.Max(1, value);
    }

    /// <summary>Whether bodies at rest may sleep (stop being simulated until touched). Default true.</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Speed in m/s under which (with the angular one) a body resting for a second falls asleep (default 0.05).</summary>
    public float SleepLinearSpeed
    {
        get => sleepLinearSpeed;
        set
        {
            sleepLinearSpeed = NonNegative(value);
            ApplySleepThresholds();
        }
    }

    /// <summary>Turn rate in rad/s under which (with the linear one) a body resting for a second falls asleep (default 0.2).</summary>
    public float SleepAngularSpeed
    {
        get => sleepAngularSpeed;
        set
        {
            sleepAngularSpeed = NonNegative(value);
            ApplySleepThresholds();
        }
    }

    /// <summary>True while <see cref="Step"/> runs. Contact and trigger calls always see it false.</summary>
    public bool IsStepping { get; private set; }

    /// <summary>Sub-steps the last <see cref="Step"/> was cut into (0 when it was skipped, everything being at rest).</summary>
    public int LastSubStepCount { get; private set; }

    /// <summary>Bodies in the simulation (rigid bodies plus one per static collider).</summary>
    internal int SimulatedBodyCount => bodies.Count;

    /// <summary>Collision shapes in the simulation (a mesh collider has one per triangle).</summary>
    internal int SimulatedShapeCount => shapeOwners.Count;

    /// <summary>Slots of the simulation's table of overlapping shape pairs (see <see cref="PairTable"/>).</summary>
    internal int PairTableSlots => pairTable.Slots;

    /// <summary>Collider pairs the world keeps a record of (touching, or waiting for their end to be reported).</summary>
    internal int PairCount => pairs.Count;

    /// <summary>Simulation contacts the world counts towards its pairs.</summary>
    internal int ContactRecordCount => contactPairs.Count;

    /// <summary>Rigid bodies and colliders the world keeps track of, enabled or not.</summary>
    internal int RegisteredCount => registered.Count;

    /// <summary>
    /// Time spent inside the physics library's own steps so far, in <see cref="System.Diagnostics.Stopwatch"/>
    /// ticks, carried over by <see cref="Renew"/>: what the benchmarks set a whole frame against. Counted only
    /// while <see cref="TimesLibrarySteps"/> is on.
    /// </summary>
    public long LibraryStepTicks { get; private set; }

    /// <summary>Whether the library's steps are timed into <see cref="LibraryStepTicks"/> (off: two clock reads a sub-step saved). Carried over by <see cref="Renew"/>.</summary>
    public bool TimesLibrarySteps { get; set; }

    /// <summary>
    /// Advances the simulation by <paramref name="dt"/> seconds (a fixed step). Contact and trigger calls
    /// found on the way wait for <see cref="DispatchEvents"/>. A dt that is not positive and finite does nothing.
    /// </summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!(dt > 0f) || !float.IsFinite(dt))
            return;
        IsStepping = true;
        try
        {
            SyncScene();
            PrepareDynamics(dt);
            if (skipStepsAtRest && !simulationChanged && AtRest())
            {
                LastSubStepCount = 0;
            }
            else
            {
                pairTable.Shrink();
                int baseCount = BaseSubStepCount(dt);
                int count = SubStepCount(dt, baseCount);
                float h = dt / count;
                // Drag slows as over the usual sub-steps however few there are.
                int dragSplit = count < baseCount ? baseCount / count : 1;
                for (int i = 0; i < count; i++)
                {
                    BeforeSubStep(h);
                    if (TimesLibrarySteps)
                    {
                        long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                        world.Step(h, multiThread: false);
                        LibraryStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
                    }
                    else
                    {
                        world.Step(h, multiThread: false);
                    }
                    AfterSubStep(h, dragSplit);
                    UpdateTriggerPairs();
                }
                LastSubStepCount = count;
            }
            simulationChanged = false;
            FinishStep();
        }
        finally
        {
            IsStepping = false;
        }
        ReportPairs();
    }

    // The small shave keeps 0.02 / 0.01 from rounding up to three sub-steps.
    private const float Shave = 1f - 1e-5f;

    /// <summary>ceil(dt / MaxSubStep): the sub-steps of a step in which something moves, but not very fast.</summary>
    private int BaseSubStepCount(float dt) => Math.Max(1, (int)MathF.Ceiling(dt / maxSubStep * Shave));

    /// <summary>
    /// <paramref name="baseCount"/> sub-steps, or more (up to MaxSubSteps) when the fastest body would move
    /// further than MaxTravelPerSubStep of its size in one, or a single one when no body would move that
    /// far in the whole step (with <see cref="WholeStepsWhileSlow"/>).
    /// </summary>
    private int SubStepCount(float dt, int baseCount)
    {
        int count = baseCount;
        float needed = 0f;
        foreach (var e in dynamicBodies)
        {
            if (e.Body.IsActive)
                needed = MathF.Max(needed, e.Body.Velocity.Length() * dt / (maxTravelPerSubStep * e.MinExtent));
        }
        foreach (var e in kinematicBodies)
            needed = MathF.Max(needed, (e.TargetPosition - e.Body.Position).Length() / (maxTravelPerSubStep * e.MinExtent));
        if (wholeStepsWhileSlow && needed <= 1f)
            return 1;
        if (needed > count)
            count = Math.Max(count, (int)MathF.Ceiling(MathF.Min(needed, maxSubSteps) * Shave));
        return count;
    }

    /// <summary>
    /// True when stepping could change nothing: every dynamic body sleeps, and every kinematic body is on its
    /// target and touches only static bodies (one touching a sleeper could wake it).
    /// </summary>
    private bool AtRest()
    {
        foreach (var e in dynamicBodies)
        {
            if (e.Body.IsActive)
                return false;
        }
        foreach (var e in kinematicBodies)
        {
            var body = e.Body;
            if (!body.Position.Equals(e.TargetPosition) || !body.Orientation.Equals(e.TargetOrientation))
                return false;
            foreach (var arbiter in body.Contacts)
            {
                var other = ReferenceEquals(arbiter.Body1, body) ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType != Jitter2.Dynamics.MotionType.Static)
                    return false;
            }
        }
        return true;
    }

    /// <summary>Frees the simulation's memory and detaches from the scene. Later calls to the world throw.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        world.Dispose();
        if (ReferenceEquals(Scene.Physics, this))
            Scene.Physics = null;
    }

    /// <summary>Called by a rigid body or collider whenever it is enabled or disabled.</summary>
    internal static void NotifyChanged(Component c)
    {
        if (c.Scene.Physics is PhysicsWorld { disposed: false } physics)
            physics.Register(c);
    }

    /// <summary>
    /// Called by a rigid body or collider the scene has let go: its body or shapes leave the simulation at
    /// once (their touches end, reported after the next step) and the world forgets it.
    /// </summary>
    internal static void NotifyRemoved(Component c)
    {
        if (c.GameObject.Scene.Physics is PhysicsWorld { disposed: false } physics)
            physics.Unregister(c);
    }

    internal static bool IsLive(Component c) =>
        !c.IsDestroyed && c.IsActiveAndEnabled && !c.GameObject.IsDestroyed;

    /// <summary>The nearest live rigid body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindOwnerRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.ComponentList)
            {
                if (comp is Rigidbody rb && IsLive(rb))
                    return rb;
            }
        }
        return null;
    }

    private void Register(Component c)
    {
        structureDirty = true;
        c.Transform.CarriesPhysics = true;
        if (!registered.Add(c))
            return;
        if (c is Rigidbody rb)
            InsertByOrder(rigidbodies, rb);
        else if (c is Collider col)
            InsertByOrder(colliders, col);
    }

    private void Unregister(Component c)
    {
        structureDirty = true;
        // During a step the scene sync at the start of the next one does the same.
        if (IsStepping || !registered.Remove(c))
            return;
        if (c is Rigidbody rb)
        {
            if (rb.Entry is { } e)
            {
                RemoveBody(e);
                rb.Entry = null;
            }
            rigidbodies.Remove(rb);
        }
        else if (c is Collider col)
        {
            if (col.Entry is { } ce)
            {
                DetachCollider(ce);
                col.Entry = null;
            }
            colliders.Remove(col);
        }
    }

    private static void InsertByOrder<T>(List<T> list, T item) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > item.Order)
            i--;
        list.Insert(i, item);
    }

    private void ApplySleepThresholds()
    {
        foreach (var e in bodies)
        {
            if (e.Rigidbody is not null)
                e.Body.DeactivationThreshold = (sleepAngularSpeed, sleepLinearSpeed);
        }
    }

    private static float NonNegative(float value)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Must be 0 or more and finite.");
        return value;
    }
}
