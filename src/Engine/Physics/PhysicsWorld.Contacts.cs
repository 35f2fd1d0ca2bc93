using System.Collections.Concurrent;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellor.Engine;

public sealed partial class PhysicsWorld
{
    private readonly Action<Arbiter> onBeginCollide;
    private readonly Action<Arbiter> onEndCollide;
    private readonly Dictionary<long, PairState> pairs = new();
    private readonly Dictionary<ArbiterKey, PairState> contactPairs = new();
    private readonly List<PairState> triggerPairs = new();
    private readonly List<PairState> touched = new();
    private List<PendingEvent> pendingEvents = new();
    private List<PendingEvent> dispatching = new();
    private readonly List<Component> receiverBuffer = new();

    /// <summary>
    /// Delivers the contact and trigger calls of the steps run since the last call, in a fixed order (by
    /// collider creation order, then begin before end), to the components of each side's receiving object:
    /// the object of the collider's rigid body, or the collider's own object when it is static. Only
    /// components that are active and enabled at delivery time are called; an exception in one is logged
    /// and the others still run.
    /// </summary>
    /// <remarks>
    /// <para>A touch that begins and ends inside one fixed step still gives a begin and an end; a touch
    /// that ends and resumes inside one step gives nothing. A mesh is one collider however many of its
    /// triangles are touched.</para>
    /// <para>When a collider leaves the world (destroyed, deactivated, disabled, squashed to zero size, or
    /// its body removed) its touches end: <see cref="Component.OnContactEnd"/> or
    /// <see cref="Component.OnTriggerExit"/> goes to whichever side still has active components, after the
    /// next step. Handlers may destroy, deactivate or move anything; the world catches up at the next step.</para>
    /// </remarks>
    public void DispatchEvents()
    {
        if (pendingEvents.Count == 0)
            return;
        (dispatching, pendingEvents) = (pendingEvents, dispatching);
        try
        {
            foreach (var ev in dispatching)
            {
                Deliver(ev, sideA: true);
                Deliver(ev, sideA: false);
            }
        }
        finally
        {
            dispatching.Clear();
        }
    }

    private void Deliver(in PendingEvent ev, bool sideA)
    {
        var receiver = sideA ? ev.ReceiverA : ev.ReceiverB;
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy)
            return;
        var other = sideA ? ev.B : ev.A;
        var normal = sideA ? ev.NormalTowardsA : -ev.NormalTowardsA;
        var relative = sideA ? ev.VelocityOfAMinusB : -ev.VelocityOfAMinusB;
        var wanted = HandlerFor(ev.Kind);
        Contact? contact = null;
        receiverBuffer.Clear();
        receiverBuffer.AddRange(receiver.Components);
        foreach (var c in receiverBuffer)
        {
            int handlers = c.ContactHandlers;
            if (handlers < 0)
                c.ContactHandlers = handlers = (int)HandlersOf(c.GetType());
            if ((handlers & (int)wanted) == 0 || !c.IsActiveAndEnabled || receiver.IsDestroyed)
                continue;
            try
            {
                switch (ev.Kind)
                {
                    case EventKind.ContactBegin:
                        c.OnContactBegin(contact ??= new Contact(other, ev.Point, normal, relative));
                        break;
                    case EventKind.ContactEnd:
                        c.OnContactEnd(contact ??= new Contact(other, ev.Point, normal, relative));
                        break;
                    case EventKind.TriggerEnter:
                        c.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerExit:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"Exception in {ev.Kind} of {c.GetType().Name} on '{receiver.Name}': {e}");
            }
        }
        // Not kept past the call: a destroyed receiver's components must not stay reachable from here.
        receiverBuffer.Clear();
    }

    [Flags]
    private enum Handlers
    {
        None = 0,
        ContactBegin = 1,
        ContactEnd = 2,
        TriggerEnter = 4,
        TriggerExit = 8,
    }

    private static readonly ConcurrentDictionary<Type, Handlers> HandlerCache = new();

    private static Handlers HandlerFor(EventKind kind) => kind switch
    {
        EventKind.ContactBegin => Handlers.ContactBegin,
        EventKind.ContactEnd => Handlers.ContactEnd,
        EventKind.TriggerEnter => Handlers.TriggerEnter,
        _ => Handlers.TriggerExit,
    };

    /// <summary>Which contact and trigger calls a component type overrides; the others are not worth a call.</summary>
    private static Handlers HandlersOf(Type type) => HandlerCache.GetOrAdd(type, static t =>
    {
        var found = Handlers.None;
        if (Overrides(t, nameof(Component.OnContactBegin), typeof(Contact)))
            found |= Handlers.ContactBegin;
        if (Overrides(t, nameof(Component.OnContactEnd), typeof(Contact)))
            found |= Handlers.ContactEnd;
        if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider)))
            found |= Handlers.TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerExit), typeof(Collider)))
            found |= Handlers.TriggerExit;
        return found;
    });

    private static bool Overrides(Type type, string name, Type parameter) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [parameter])?.DeclaringType != typeof(Component);

    private PairState GetOrCreatePair(ColliderEntry x, ColliderEntry y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        bool trigger = a.IsTrigger || b.IsTrigger;
        // Ids stay below 2^31, so the smaller one fits above bit 32 and the larger one below it with the kind in bit 0.
        long key = ((long)a.Id << 32) | ((long)b.Id << 1) | (trigger ? 1L : 0L);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = new PairState(a, b, key);
            pairs.Add(key, p);
            a.AddPair(p);
            b.AddPair(p);
            if (trigger)
                triggerPairs.Add(p);
        }
        return p;
    }

    private void SetTouching(PairState p, bool now)
    {
        if (p.Touching == now)
            return;
        p.Touching = now;
        if (now)
            p.Began = true;
        if (!p.InTouchedList)
        {
            p.InTouchedList = true;
            touched.Add(p);
        }
    }

    /// <summary>Raised by the simulation on both bodies of a new contact; the first raise counts.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (contactPairs.ContainsKey(key))
            return;
        if (!shapeOwners.TryGetValue(key.Key1, out var c1) || !shapeOwners.TryGetValue(key.Key2, out var c2))
            return;
        if (c1.IsTrigger || c2.IsTrigger || ReferenceEquals(c1, c2))
            return;
        var p = GetOrCreatePair(c1, c2);
        contactPairs.Add(key, p);
        p.ContactKeys.Add(key);
        p.Contacts++;
        if (p.Contacts != 1)
            return;
        if (!p.HasBeginInfo)
            CaptureBegin(p, arbiter, ref data);
        SetTouching(p, true);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (contactPairs.Remove(key, out var p))
        {
            p.ContactKeys.Remove(key);
            p.Contacts--;
            if (p.Contacts == 0)
                SetTouching(p, false);
        }
    }

    private static void CaptureBegin(PairState p, Arbiter arbiter, ref ContactData data)
    {
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        JVector normal;
        JVector point;
        uint mask = data.UsageMask & ContactData.MaskContactAll;
        if (mask != 0)
        {
            ref var c = ref data.Contact0;
            if ((mask & ContactData.MaskContact0) != 0)
                c = ref data.Contact0;
            else if ((mask & ContactData.MaskContact1) != 0)
                c = ref data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0)
                c = ref data.Contact2;
            else
                c = ref data.Contact3;
            normal = c.Normal;
            point = body1.Position + c.RelativePosition1;
        }
        else
        {
            normal = JVector.NormalizeSafe(body2.Position - body1.Position, 1e-12f);
            point = (body1.Position + body2.Position) * 0.5f;
        }
        // The simulation's normal points from body 1 towards body 2 (it pushes body 2 along it).
        bool aIsBody1 = ReferenceEquals(p.A.Body?.Body, body1);
        var velocity1 = body1.Velocity.ToVec3();
        var velocity2 = body2.Velocity.ToVec3();
        p.Point = point.ToVec3();
        p.NormalTowardsA = aIsBody1 ? -normal.ToVec3() : normal.ToVec3();
        p.VelocityOfAMinusB = aIsBody1 ? velocity1 - velocity2 : velocity2 - velocity1;
        p.HasBeginInfo = true;
    }

    /// <summary>Called from the narrow phase for every overlapping pair that involves a trigger.</summary>
    private void RecordTriggerOverlap(ColliderEntry a, ColliderEntry b) => GetOrCreatePair(a, b).Seen = true;

    /// <summary>
    /// After each sub-step: a trigger pair overlaps if the narrow phase saw it, or if it overlapped before
    /// and neither body is awake (sleeping and static bodies are not tested, yet stay where they were).
    /// </summary>
    private void UpdateTriggerPairs()
    {
        foreach (var p in triggerPairs)
        {
            if (p.Dead)
                continue;
            bool now = p.Seen || (p.Touching && p.A.Attached && p.B.Attached &&
                                  !p.A.Body!.Body.IsActive && !p.B.Body!.Body.IsActive);
            p.Seen = false;
            SetTouching(p, now);
        }
    }

    /// <summary>
    /// Ends every touch of a collider whose shapes are about to leave the simulation. The world's own
    /// records say which: the simulation may already have dropped a contact without a word (a body turned
    /// kinematic on a static one keeps a contact nobody updates), and a count left standing would keep the
    /// pair, and everything it reaches, for ever.
    /// </summary>
    private void EndContactsOf(ColliderEntry ce)
    {
        foreach (var p in ce.Pairs)
        {
            foreach (var key in p.ContactKeys)
                contactPairs.Remove(key);
            p.ContactKeys.Clear();
            p.Contacts = 0;
            p.Seen = false;
            SetTouching(p, false);
        }
    }

    /// <summary>Turns the touches that changed since the last report into calls for <see cref="DispatchEvents"/>.</summary>
    private void ReportPairs()
    {
        if (touched.Count == 0)
            return;
        touched.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        bool anyDead = false;
        foreach (var p in touched)
        {
            p.InTouchedList = false;
            bool was = p.Reported;
            bool now = p.Touching;
            if (!was && now)
            {
                Enqueue(p, begin: true);
            }
            else if (was && !now)
            {
                Enqueue(p, begin: false);
            }
            else if (!was && p.Began)
            {
                Enqueue(p, begin: true);
                Enqueue(p, begin: false);
            }
            p.Reported = now;
            p.Began = false;
            p.HasBeginInfo = false;
            if (!now && p.Contacts == 0 && !p.Seen)
            {
                pairs.Remove(p.Key);
                p.A.Pairs.Remove(p);
                p.B.Pairs.Remove(p);
                p.Dead = true;
                anyDead |= p.IsTrigger;
            }
        }
        touched.Clear();
        if (anyDead)
            triggerPairs.RemoveAll(static p => p.Dead);
    }

    private void Enqueue(PairState p, bool begin)
    {
        EventKind kind = p.IsTrigger
            ? begin ? EventKind.TriggerEnter : EventKind.TriggerExit
            : begin ? EventKind.ContactBegin : EventKind.ContactEnd;
        // A begin reports the approach speed; an end, the speeds as the bodies part.
        var relative = begin ? p.VelocityOfAMinusB : VelocityOf(p.A) - VelocityOf(p.B);
        pendingEvents.Add(new PendingEvent(kind, p.A.Collider, p.B.Collider, p.A.Receiver, p.B.Receiver,
            p.Point, p.NormalTowardsA, relative));
    }

    private static Vec3 VelocityOf(ColliderEntry ce) =>
        ce.Body is { IsDynamic: true, Rigidbody: { } rb } ? rb.Velocity : Vec3.Zero;

    private enum EventKind
    {
        ContactBegin,
        ContactEnd,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PendingEvent(
        EventKind Kind,
        Collider A,
        Collider B,
        SceneObject ReceiverA,
        SceneObject ReceiverB,
        Vec3 Point,
        Vec3 NormalTowardsA,
        Vec3 VelocityOfAMinusB);

    /// <summary>
    /// Decides which shape pairs collide and how. Triggers are recorded and never pushed; meshes keep the
    /// usual filtering of their inner edges; materials are combined by averaging.
    /// </summary>
    private sealed class CollisionFilters(PhysicsWorld owner) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is IEngineShape a && proxyB is IEngineShape b)
                return a.Owner.Collides && b.Owner.Collides;
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (shapeA is not IEngineShape a || shapeB is not IEngineShape b)
                return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger)
            {
                if (penetration >= 0f)
                    owner.RecordTriggerOverlap(ca, cb);
                return false;
            }
            if ((shapeA is TriangleShape || shapeB is TriangleShape) &&
                !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
                return false;
            owner.CombineMaterials(shapeA, shapeB, ca, cb);
            return true;
        }
    }

    /// <summary>
    /// Sets the pair's restitution and friction to the averages of the two colliders' values. The
    /// simulation would take the larger of the two bodies' values, and it reads the pair's values when a
    /// contact point is created, so this runs before the contact is registered. Pairs whose average equals
    /// what the simulation would pick anyway are left alone.
    /// </summary>
    private void CombineMaterials(RigidBodyShape shapeA, RigidBodyShape shapeB, ColliderEntry ca, ColliderEntry cb)
    {
        var la = ca.Collider;
        var lb = cb.Collider;
        float restitution = 0.5f * (la.Bounciness + lb.Bounciness);
        float friction = 0.5f * (la.Friction + lb.Friction);
        var ba = ca.Body!;
        var bb = cb.Body!;
        if (restitution == MathF.Max(ba.BodyRestitution, bb.BodyRestitution) &&
            friction == MathF.Max(ba.BodyFriction, bb.BodyFriction))
            return;
        ulong id1 = shapeA.ShapeId;
        ulong id2 = shapeB.ShapeId;
        var body1 = shapeA.RigidBody;
        var body2 = shapeB.RigidBody;
        // The simulation keys its pairs with the smaller shape id first.
        if (id1 > id2)
        {
            (id1, id2) = (id2, id1);
            (body1, body2) = (body2, body1);
        }
        world.GetOrCreateArbiter(id1, id2, body1, body2, out var arbiter);
        ref var data = ref arbiter.Handle.Data;
        data.Restitution = restitution;
        data.Friction = friction;
    }
}
