using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// One playing surface: hands out random points for new balls inside a disc swept along +z, or inside a
/// polygon, and switches its rim colliders as a group.
/// </summary>
public sealed class Ground : Component
{
    public ParticleSystem? GroundExplosionParticles;
    public float CircleRadius = 3f;
    public float GroundLength;
    public Transform? GroundCenter;
    public float CameraMaxFOV = 75f;
    public List<BoxCollider> WallColliders = new();
    public bool UsePolygon;
    public MeshRenderer? m;
    public List<Transform> SpawnPolygon = new();

    /// <summary>A world point for a new ball: in the polygon, or in the swept disc at the slingshot's height.</summary>
    public Vec3 GetPointInside()
    {
        if (UsePolygon)
            return GetPointInPolygon();
        var u = GlobalRandom.InsideUnitCircle();
        float s = GlobalRandom.Range(0f, GroundLength);
        float y = SlingshotPlayer.Instance?.Transform.Position.Y ?? 0f;
        return new Vec3(u.X * CircleRadius, y, u.Y * CircleRadius + s + Transform.Position.Z);
    }

    /// <summary>A random convex combination of the corners (n − 1 draws), biased toward the first corners.</summary>
    public Vec3 GetPointInPolygon()
    {
        int n = SpawnPolygon.Count;
        if (n == 0)
        {
            // Content checks reject this; keep a sane answer if a tool builds one anyway.
            Log.Error($"Ground '{Name}' has no spawn polygon corners");
            return Transform.Position;
        }
        float remaining = 1f;
        // A spawn polygon has a handful of corners: its weights live on the stack, not in a new array per point.
        Span<float> weights = n <= 64 ? stackalloc float[n] : new float[n];
        for (int k = 0; k < n - 1; k++)
        {
            float w = GlobalRandom.Range(0f, remaining);
            weights[k] = w;
            remaining -= w;
        }
        weights[n - 1] = remaining;
        var sum = Vec3.Zero;
        for (int k = 0; k < n; k++)
            sum += weights[k] * SpawnPolygon[k].Position;
        return sum;
    }

    public void Debug_GetWalls()
    {
        WallColliders.Clear();
        foreach (var b in GetComponentsInChildren<BoxCollider>())
        {
            if (b.Enabled)
                WallColliders.Add(b);
        }
    }

    public void SetWallCollidersState(bool enabled)
    {
        foreach (var c in WallColliders)
            c.Enabled = enabled;
    }
}
