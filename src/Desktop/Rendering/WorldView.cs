using System.Numerics;
using Quellor.Engine;
using Raylib_cs;
using EngineCamera = Quellor.Engine.Camera;

namespace Quellor.Desktop;

/// <summary>
/// One frame's camera: the view and projection Raylib draws the world with (Raylib's layout, mirrored
/// space) and the same projection on the CPU, for world text, billboards and culling.
/// </summary>
internal readonly struct WorldView
{
    private readonly Matrix4x4 viewProjection;

    public WorldView(EngineCamera camera, PixelRect view, Quellor.Game.TangentRect? edges = null)
        : this(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip, view, edges)
    {
    }

    /// <summary>
    /// With <paramref name="edges"/> the projection is off-centre: the view's left, right, bottom and top edges
    /// lie at those tangents (see <see cref="Quellor.Game.TableFraming"/>); without, it is the field of view's, centred.
    /// </summary>
    public WorldView(Vec3 position, Quaternion rotation, float fieldOfView, float nearClip, float farClip, PixelRect view,
        Quellor.Game.TangentRect? edges = null)
    {
        Rect = view;
        Position = position;
        Forward = Quat.Rotate(rotation, Vec3.Forward);
        Up = Quat.Rotate(rotation, Vec3.Up);
        Right = Quat.Rotate(rotation, Vec3.Right);
        Near = MathF.Max(nearClip, 0.001f);
        Far = MathF.Max(farClip, Near + 0.001f);
        float fov = Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 180f;
        TanHalfFov = MathF.Tan(fov / 2f);
        Aspect = view.Height > 0f ? view.Width / view.Height : 1f;

        var eye = RaylibConvert.ToRaylibPoint(position);
        View = Raymath.MatrixLookAt(eye, eye + RaylibConvert.ToRaylibDirection(Forward), RaylibConvert.ToRaylibDirection(Up));
        if (edges is { Width: > 0f, Height: > 0f } e)
        {
            Edges = e;
            Projection = Raymath.MatrixFrustum(Near * e.Left, Near * e.Right, Near * e.Bottom, Near * e.Top, Near, Far);
        }
        else
        {
            Edges = new Quellor.Game.TangentRect(-TanHalfFov * Aspect, TanHalfFov * Aspect, -TanHalfFov, TanHalfFov);
            double top = Near * TanHalfFov;
            double right = top * Aspect;
            Projection = Raymath.MatrixFrustum(-right, right, -top, top, Near, Far);
        }
        // Raylib's layout is column-vector form; System.Numerics multiplies row vectors.
        viewProjection = Matrix4x4.Transpose(Raymath.MatrixMultiply(View, Projection));
    }

    public PixelRect Rect { get; }
    public Vec3 Position { get; }
    public Vec3 Forward { get; }
    public Vec3 Up { get; }
    public Vec3 Right { get; }
    public float Near { get; }
    public float Far { get; }
    public float TanHalfFov { get; }
    public float Aspect { get; }

    /// <summary>The tangents of the view's edges (centred on the view axis unless framed).</summary>
    public Quellor.Game.TangentRect Edges { get; }

    /// <summary>The view matrix (Raylib layout).</summary>
    public Matrix4x4 View { get; }

    /// <summary>The projection matrix (Raylib layout).</summary>
    public Matrix4x4 Projection { get; }

    /// <summary>Distance along the view direction (positive in front of the camera).</summary>
    public float Depth(Vec3 world) => Vec3.Dot(world - Position, Forward);

    /// <summary>Window pixels per world unit at <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerUnit(float depth) => depth > 0f && Edges.Height > 0f ? Rect.Height / (depth * Edges.Height) : 0f;

    /// <summary>
    /// The window pixel (top-left origin) a world point lands on, through the same matrices Raylib
    /// draws with; false when the point is behind the near plane.
    /// </summary>
    public bool TryProject(Vec3 world, out Vec2 pixel, out float depth)
    {
        depth = Depth(world);
        var clip = Vector4.Transform(new Vector4(RaylibConvert.ToRaylibPoint(world), 1f), viewProjection);
        if (depth < Near || !(clip.W > 1e-6f))
        {
            pixel = default;
            return false;
        }
        float nx = clip.X / clip.W;
        float ny = clip.Y / clip.W;
        pixel = new Vec2(Rect.X + (nx + 1f) * 0.5f * Rect.Width, Rect.Y + (1f - ny) * 0.5f * Rect.Height);
        return true;
    }

    /// <summary>
    /// The depth-buffer value (0 at the near plane, 1 at the far plane) a world point is drawn at,
    /// through the same matrices Raylib draws with; 1 behind the camera.
    /// </summary>
    public float BufferDepth(Vec3 world)
    {
        var clip = Vector4.Transform(new Vector4(RaylibConvert.ToRaylibPoint(world), 1f), viewProjection);
        if (!(clip.W > 1e-6f))
            return 1f;
        return Math.Clamp((clip.Z / clip.W + 1f) * 0.5f, 0f, 1f);
    }

    /// <summary>
    /// How far a world direction <paramref name="up"/> leans from the screen's up, in degrees,
    /// clockwise on screen positive: the roll a text turned by it is drawn with.
    /// </summary>
    public float ScreenRoll(Vec3 up)
    {
        float x = Vec3.Dot(up, Right);
        float y = Vec3.Dot(up, Up);
        if (x * x + y * y < 1e-8f)
            return 0f;
        return MathF.Atan2(x, y) * 180f / MathF.PI;
    }

    /// <summary>True when a sphere could show in the view (a cheap cone-ish test on the frustum's side planes).</summary>
    public bool MayShow(Vec3 centre, float radius)
    {
        var d = centre - Position;
        float z = Vec3.Dot(d, Forward);
        if (z + radius < Near || z - radius > Far)
            return false;
        float x = Vec3.Dot(d, Right);
        float y = Vec3.Dot(d, Up);
        // Distance to each side plane, with the planes' normals folded to face the point.
        // An off-centre view is tested as the centred one that holds it (a looser test, never a stricter one).
        float th = MathF.Max(MathF.Abs(Edges.Bottom), MathF.Abs(Edges.Top));
        float tw = MathF.Max(MathF.Abs(Edges.Left), MathF.Abs(Edges.Right));
        float ny = 1f / MathF.Sqrt(1f + th * th);
        float nx = 1f / MathF.Sqrt(1f + tw * tw);
        if ((MathF.Abs(y) - z * th) * ny > radius)
            return false;
        if ((MathF.Abs(x) - z * tw) * nx > radius)
            return false;
        return true;
    }
}
