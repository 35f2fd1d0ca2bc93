using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quellor.Engine;

internal enum BodyMotion
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>
/// One body in the simulation: a <see cref="Rigidbody"/> with its colliders, or the static body of one
/// collider that has no rigid body above it.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(RigidBody body, Rigidbody? rigidbody, Collider? staticOwner, Transform transform, int order)
    {
        Body = body;
        Rigidbody = rigidbody;
        StaticOwner = staticOwner;
        Transform = transform;
        Order = order;
        body.Tag = this;
    }

    public RigidBody Body { get; }

    /// <summary>The component, or null for a static collider's body.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>For a static body, the one collider it carries.</summary>
    public Collider? StaticOwner { get; }

    public Transform Transform { get; }

    /// <summary>Creation order of the owning component: what bodies are sorted by.</summary>
    public int Order { get; }

    /// <summary>The colliders carried, in creation order (room for one: nearly every body carries just one).</summary>
    public List<ColliderEntry> Colliders { get; } = new(1);

    public BodyMotion Motion;

    /// <summary>Transform version after the world last read or wrote it; anything else means game code moved it.</summary>
    public int SyncedVersion = int.MinValue;

    /// <summary>The pose the world last put on the transform, to skip writing back a body that did not move.</summary>
    public JVector WrittenPosition;
    public JQuaternion WrittenOrientation;

    /// <summary>For a kinematic body: where its transform says it should be at the end of the step.</summary>
    public JVector TargetPosition;
    public JQuaternion TargetOrientation = JQuaternion.Identity;

    /// <summary>Smallest characteristic size of the body's shapes in metres (infinite with none): limits how far it may move per sub-step.</summary>
    public float MinExtent = float.PositiveInfinity;

    public bool MassDirty = true;
    public float AppliedMass = float.NaN;
    public RigidbodyConstraints AppliedRotationLocks;

    /// <summary>The restitution and friction given to the simulation body (it combines two bodies by max).</summary>
    public float BodyRestitution = float.NaN;
    public float BodyFriction = float.NaN;

    public bool Removed;

    public bool IsDynamic => Motion == BodyMotion.Dynamic;

    /// <summary>Recomputes <see cref="MinExtent"/> from the colliders' current shapes.</summary>
    public void ExtentDirty()
    {
        float min = float.PositiveInfinity;
        foreach (var ce in Colliders)
        {
            if (!ce.HasKey || !ce.Key.Usable || ce.Shapes.Length == 0)
                continue;
            var size = ce.Key.Description.Size;
            float extent = ce.Key.Description.Kind switch
            {
                ShapeKind.Box => 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)),
                ShapeKind.Mesh => float.PositiveInfinity,
                _ => size.X,
            };
            min = MathF.Min(min, extent);
        }
        MinExtent = min;
    }
}

/// <summary>The world's side of one collider: its shapes and the body carrying them.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(Collider collider, int id)
    {
        Collider = collider;
        Id = id;
        Receiver = collider.GameObject;
    }

    public Collider Collider { get; }

    /// <summary>Unique and increasing in attach order: pairs are keyed and sorted by it.</summary>
    public int Id { get; }

    public BodyEntry? Body;

    public RigidBodyShape[] Shapes = Array.Empty<RigidBodyShape>();

    // Shared by every collider in no pair (most walls of a level, all of it before its first step): never added to.
    private static readonly List<PairState> NoPairs = new(0);

    /// <summary>The pairs this collider is in that the world still keeps (see <see cref="PairState"/>); add through <see cref="AddPair"/>.</summary>
    public List<PairState> Pairs { get; private set; } = NoPairs;

    public void AddPair(PairState p)
    {
        if (ReferenceEquals(Pairs, NoPairs))
            Pairs = new List<PairState>();
        Pairs.Add(p);
    }

    /// <summary>Triangle index in the collider's mesh for each simulated triangle (mesh colliders only).</summary>
    public int[]? TriangleMap;

    /// <summary>The collision mesh in use (mesh colliders only).</summary>
    public MeshBuild? Mesh;

    public int SyncedVersion = int.MinValue;
    public int SyncedRevision = -1;
    public ShapeKey Key;
    public bool HasKey;

    /// <summary>Copied from the collider and its body at sync, so the filters never touch components.</summary>
    public bool IsTrigger;
    public bool Collides = true;

    /// <summary>The object whose components hear about this collider's contacts: its body's object, or its own.</summary>
    public SceneObject Receiver;

    public bool Attached => Body is not null;

    public int MapTriangle(int simulatedIndex) =>
        TriangleMap is { } map && (uint)simulatedIndex < (uint)map.Length ? map[simulatedIndex] : -1;
}

/// <summary>Everything a collider's shapes depend on; a change means rebuilding them.</summary>
internal readonly record struct ShapeKey(
    ShapeDescription Description,
    Vec3 RelativePosition,
    Quaternion RelativeRotation,
    bool IsTrigger,
    bool Collides,
    bool Usable,
    int Revision);

/// <summary>A collision mesh built for one scale of a <see cref="ColliderMesh"/>.</summary>
internal sealed class MeshBuild
{
    public MeshBuild(Vec3 scale, JVector[] vertices, TriangleMesh? mesh, int[] map, JTriangle[]? hull)
    {
        Scale = scale;
        Vertices = vertices;
        Mesh = mesh;
        Map = map;
        Hull = hull;
    }

    public Vec3 Scale { get; }

    /// <summary>The mesh's vertices with the scale applied.</summary>
    public JVector[] Vertices { get; }

    /// <summary>Triangle-by-triangle collision mesh; null for a convex solid or when every triangle is degenerate.</summary>
    public TriangleMesh? Mesh { get; }

    /// <summary>Index in the original triangle list of each triangle of <see cref="Mesh"/>.</summary>
    public int[] Map { get; }

    /// <summary>Surface of the convex solid, when the mesh collides as one.</summary>
    public JTriangle[]? Hull { get; }
}

/// <summary>Implemented by every shape the world creates, to find the collider behind a shape.</summary>
internal interface IEngineShape
{
    ColliderEntry Owner { get; }
}

internal sealed class EngineSphereShape(float radius, ColliderEntry owner) : SphereShape(radius), IEngineShape
{
    public ColliderEntry Owner { get; } = owner;
}

internal sealed class EngineBoxShape(JVector size, ColliderEntry owner) : BoxShape(size), IEngineShape
{
    public ColliderEntry Owner { get; } = owner;
}

internal sealed class EngineCapsuleShape(float radius, float length, ColliderEntry owner) : CapsuleShape(radius, length), IEngineShape
{
    public ColliderEntry Owner { get; } = owner;
}

internal sealed class EngineTransformedShape(RigidBodyShape shape, in JVector translation, in JMatrix transform, ColliderEntry owner)
    : TransformedShape(shape, translation, transform), IEngineShape
{
    public ColliderEntry Owner { get; } = owner;
}

internal sealed class EngineConvexHullShape(ReadOnlySpan<JTriangle> triangles, ColliderEntry owner) : ConvexHullShape(triangles), IEngineShape
{
    public ColliderEntry Owner { get; } = owner;
}

internal sealed class EngineTriangleShape(TriangleMesh mesh, int index, ColliderEntry owner) : TriangleShape(mesh, index), IEngineShape
{
    public ColliderEntry Owner { get; } = owner;
}

/// <summary>Where two colliders touch (or overlap, for a trigger), and what has been reported of it.</summary>
internal sealed class PairState
{
    public PairState(ColliderEntry a, ColliderEntry b, long key)
    {
        A = a;
        B = b;
        Key = key;
        IsTrigger = a.IsTrigger || b.IsTrigger;
    }

    /// <summary>The collider with the smaller id.</summary>
    public ColliderEntry A { get; }

    public ColliderEntry B { get; }

    public long Key { get; }

    public bool IsTrigger { get; }

    /// <summary>Live simulation contacts between the two colliders' shapes (a mesh has one per triangle).</summary>
    public int Contacts;

    /// <summary>The simulation's keys of those contacts, to end them all when either collider leaves.</summary>
    public readonly List<ArbiterKey> ContactKeys = new(1);

    /// <summary>Trigger overlap seen by the narrow phase in the current sub-step.</summary>
    public bool Seen;

    /// <summary>Touching now.</summary>
    public bool Touching;

    /// <summary>Touching as last reported to the components.</summary>
    public bool Reported;

    /// <summary>Started touching since the last report (catches a touch that began and ended within one step).</summary>
    public bool Began;

    public bool InTouchedList;
    public bool HasBeginInfo;

    /// <summary>World contact point when the touch began.</summary>
    public Vec3 Point;

    /// <summary>Contact normal from B towards A when the touch began.</summary>
    public Vec3 NormalTowardsA;

    /// <summary>A's velocity minus B's when the touch began, m/s.</summary>
    public Vec3 VelocityOfAMinusB;

    public bool Dead;
}

internal static class JitterConvert
{
    public static JVector ToJitter(this Vec3 v) => new(v.X, v.Y, v.Z);

    public static Vec3 ToVec3(this in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
