using System.Numerics;

namespace Quellor.Engine;

/// <summary>
/// Placement of a <see cref="SceneObject"/>: local position, rotation and scale relative to the parent,
/// and the world values derived from them. Children keep the order they were added in; that order is
/// part of what makes a copied template and a built level the same every time.
/// </summary>
/// <remarks>
/// World values are cached and recomputed lazily after any change to this transform or an ancestor.
/// World scale is the component-wise product of the local scales (no shear), which is all the game needs.
/// </remarks>
public sealed class Transform
{
    // Shared by every transform without children (most of a level's): never added to, so never changed.
    private static readonly List<Transform> NoChildren = new(0);
    // NoChildren until the first child comes; a transform gets its own list only then.
    private List<Transform> children = NoChildren;
    private Vec3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vec3 localScale = Vec3.One;

    private bool worldDirty = true;
    private Vec3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vec3 worldScale = Vec3.One;

    internal Transform(SceneObject owner)
    {
        GameObject = owner;
    }

    public SceneObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    /// <summary>The engine's own view of <see cref="Children"/>: a foreach over it allocates nothing.</summary>
    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Incremented whenever this transform or an ancestor changes; lets views and physics notice moves.</summary>
    public int Version { get; private set; }

    public Vec3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vec3 Position
    {
        get
        {
            UpdateWorld();
            return worldPosition;
        }
        set
        {
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>
    /// Sets the world position and rotation at once, as setting <see cref="Position"/> and then
    /// <see cref="Rotation"/> would, but noting the move once (the physics world writes its bodies back so).
    /// </summary>
    internal void SetPositionAndRotation(Vec3 position, Quaternion rotation)
    {
        localPosition = Parent is null ? position : Parent.InverseTransformPoint(position);
        localRotation = Quaternion.Normalize(Parent is null ? rotation : Quaternion.Inverse(Parent.Rotation) * rotation);
        MarkDirty();
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vec3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale: the product of the local scales up the hierarchy.</summary>
    public Vec3 LossyScale
    {
        get
        {
            UpdateWorld();
            return worldScale;
        }
    }

    public Vec3 Forward => Quat.Rotate(Rotation, Vec3.Forward);
    public Vec3 Right => Quat.Rotate(Rotation, Vec3.Right);
    public Vec3 Up => Quat.Rotate(Rotation, Vec3.Up);

    /// <summary>Local point to world point.</summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        UpdateWorld();
        return worldPosition + Quat.Rotate(worldRotation, Vec3.Scale(local, worldScale));
    }

    /// <summary>World point to local point. A zero scale axis maps to 0 on that axis.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        UpdateWorld();
        var v = Quat.Rotate(Quaternion.Inverse(worldRotation), world - worldPosition);
        return new Vec3(SafeDiv(v.X, worldScale.X), SafeDiv(v.Y, worldScale.Y), SafeDiv(v.Z, worldScale.Z));
    }

    /// <summary>Local direction to world direction (rotation only, no scale).</summary>
    public Vec3 TransformDirection(Vec3 local) => Quat.Rotate(Rotation, local);

    public Vec3 InverseTransformDirection(Vec3 world) => Quat.Rotate(Quaternion.Inverse(Rotation), world);

    /// <summary>Turns the object so that its forward (+Z) points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vec3 worldTarget, Vec3? worldUp = null)
    {
        var dir = worldTarget - Position;
        if (dir.SqrMagnitude < 1e-12f)
            return;
        Rotation = Quat.LookRotation(dir, worldUp ?? Vec3.Up);
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vec3 worldOffset) => Position = Position + worldOffset;

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world placement is
    /// kept (local values change); otherwise the local values are kept. The new child goes last.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this || (parent is not null && parent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under itself or its descendant.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChild(this);
        if (worldPositionStays)
        {
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vec3.One;
            localScale = new Vec3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform's parent, grandparent, and so on.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>Index among the parent's children, or -1 for a root.</summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? -1;

    /// <summary>Finds a direct child by object name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name)
                return c;
        }
        return null;
    }

    /// <summary>Used while copying a template: appends to the parent without lifecycle or root bookkeeping.</summary>
    internal void SetParentSilently(Transform parent)
    {
        Parent = parent;
        parent.AddChild(this);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.RemoveChild(this);
        Parent = null;
    }

    /// <summary>Children taken away so far: a walk over the children that sees it change starts over.</summary>
    internal int ChildRemovals { get; private set; }

    private void AddChild(Transform child)
    {
        if (ReferenceEquals(children, NoChildren))
            children = new List<Transform>();
        children.Add(child);
    }

    /// <summary>Used while copying a template: room for the <paramref name="count"/> children the copy will get.</summary>
    internal void EnsureChildCapacity(int count)
    {
        if (count == 0)
            return;
        if (ReferenceEquals(children, NoChildren))
            children = new List<Transform>(count);
        else if (children.Capacity < count)
            children.Capacity = count;
    }

    private void RemoveChild(Transform child)
    {
        children.Remove(child);
        ChildRemovals++;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    /// <summary>Set once a rigid body or collider on this object has been in a physics world: its moves are then noted for it.</summary>
    internal bool CarriesPhysics { get; set; }

    /// <summary>True while this transform is in the scene's <see cref="Scene.MovedPhysicsTransforms"/>.</summary>
    internal bool QueuedForPhysics { get; set; }

    private void MarkDirty()
    {
        Version++;
        var scene = GameObject.Scene;
        scene.NoteTransformChanged();
        if (CarriesPhysics && !QueuedForPhysics && scene.Physics is not null)
        {
            QueuedForPhysics = true;
            scene.MovedPhysicsTransforms.Add(this);
        }
        if (worldDirty)
        {
            // Children are already dirty from an earlier change unless someone read them since;
            // walk anyway so their versions move too.
        }
        worldDirty = true;
        foreach (var c in children)
            c.MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
            return;
        if (Parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            Parent.UpdateWorld();
            worldPosition = Parent.worldPosition + Quat.Rotate(Parent.worldRotation, Vec3.Scale(localPosition, Parent.worldScale));
            worldRotation = Quaternion.Normalize(Parent.worldRotation * localRotation);
            worldScale = Vec3.Scale(Parent.worldScale, localScale);
        }
        worldDirty = false;
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
