namespace Quellor.Engine;

/// <summary>
/// A fixed triangle mesh, for grounds and other level geometry. It is always static: under a
/// <see cref="Rigidbody"/> it does not join the body but is carried along by its transform like any static
/// collider. Vertices are scaled per axis by the world scale, so a disc scaled on x becomes a stretched circle.
/// </summary>
public sealed class MeshCollider : Collider
{
    private ColliderMesh? mesh;

    /// <summary>The triangles, or null for none.</summary>
    public ColliderMesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value))
                return;
            mesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Builds a mesh from local vertices and index triples and uses it.</summary>
    public void SetMesh(IReadOnlyList<Vec3> vertices, IReadOnlyList<int> triangles) =>
        Mesh = new ColliderMesh(vertices, triangles);

    internal override bool TryDescribe(Vec3 lossyScale, out ShapeDescription description)
    {
        description = new ShapeDescription(ShapeKind.Mesh, lossyScale, Vec3.Zero);
        return mesh is not null && mesh.TriangleCount > 0;
    }
}
