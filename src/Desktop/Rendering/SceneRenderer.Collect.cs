using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

// Walking the scene each frame: what is drawn, where, and in which list.
internal sealed partial class SceneRenderer
{
    private void Collect(Scene scene)
    {
        opaque.Clear();
        transparent.Clear();
        spheres.Clear();
        texts.Clear();
        ribbons.Clear();
        ribbonListsUsed = 0;
        backdrop.Clear();
        edgeMinX = edgeMinY = float.PositiveInfinity;
        edgeMaxX = edgeMaxY = float.NegativeInfinity;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            // UI lives under canvases and is the UI renderer's.
            if (root.GetComponent<Canvas>() is not null)
                continue;
            Visit(scene, root);
        }
    }

    private void Visit(Scene scene, SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveSelf)
            return;
        if ((cullingMask & (1 << (o.Layer & 31))) != 0)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled || c.IsDestroyed)
                    continue;
                switch (c)
                {
                    case MeshRenderer mr:
                        AddMesh(o, mr);
                        break;
                    case SpriteRenderer sr:
                        AddSprite(o, sr);
                        break;
                    case TextMesh tm:
                        AddText(o, tm);
                        break;
                    case ParticleSystem ps:
                        particles.Observe(ps, o.Transform.Position, scene.Clock.Time, scene.Clock.DeltaTime);
                        break;
                    case TrailRenderer tr:
                        AddTrail(scene, o, tr);
                        break;
                    case LineRenderer lr:
                        AddLine(lr);
                        break;
                }
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(scene, children[i].GameObject);
    }

    private void AddMesh(SceneObject o, MeshRenderer mr)
    {
        var material = mr.SharedMaterial;
        var color = material?.Color ?? ColorRGBA.White;
        if (!(color.A > 0.002f))
            return;
        if (mr.SortingLayer == BackdropLayer)
        {
            backdrop.Add(new BackdropItem(null, color, 1f, mr.SortingOrder));
            return;
        }
        var t = o.Transform;
        var scale = t.LossyScale;
        if (!HasSize(scale))
            return;
        var position = t.Position;
        float radius = MeshCache.LocalRadius(mr) * MaxAbs(scale);
        if (!worldView.MayShow(position, radius))
            return;
        float depth = worldView.Depth(position);
        float pixelRadius = radius * worldView.PixelsPerUnit(MathF.Max(depth, worldView.Near));
        if (meshes.For(mr, pixelRadius) is not { } mesh)
            return;
        bool opaqueColor = color.A >= 0.999f;
        bool unlit = material?.Unlit ?? false;
        Texture2D? texture = null;
        bool facing = false;
        // Only spheres are mapped for the ball textures.
        if (mr.Mesh == MeshKind.Sphere && textures.TryGet(material?.MainTexture, out var found, out facing))
            texture = found;
        var model = facing ? FacingModel(position, scale) : RaylibConvert.ToRaylibModel(position, t.Rotation, scale);
        var item = new MeshItem(mesh, model, RaylibConvert.ToColor(color),
            unlit, scale.X * scale.Y * scale.Z < 0f, depth, mr.SortingOrder, texture);
        if (mr.Mesh == MeshKind.Sphere)
            GrowEdges(position, radius);
        else
            GrowEdges(mr, position, t.Rotation, scale);
        if (!opaqueColor)
        {
            transparent.Add(item);
            return;
        }
        if (mr.Mesh == MeshKind.Sphere)
        {
            var half = new Vec3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z)) * 0.5f;
            spheres.Add(new Sphere(position, MathF.Min(half.X, MathF.Min(half.Y, half.Z)), MathF.Max(half.X, MathF.Max(half.Y, half.Z)),
                MathF.Max(half.X, half.Z), half.Y, unlit, opaque.Count));
        }
        opaque.Add(item);
    }

    /// <summary>
    /// The model matrix (Raylib layout) of a sphere whose camera-facing texture looks straight at the camera,
    /// upright on the screen, whatever the object's own rotation: a pool ball's number reads as it rolls.
    /// </summary>
    private Matrix4x4 FacingModel(Vec3 position, Vec3 scale)
    {
        var p = RaylibConvert.ToRaylibPoint(position);
        var toCamera = RaylibConvert.ToRaylibPoint(worldView.Position) - p;
        toCamera = toCamera.LengthSquared() > 1e-12f ? Vector3.Normalize(toCamera) : -RaylibConvert.ToRaylibDirection(worldView.Forward);
        var up = RaylibConvert.ToRaylibDirection(worldView.Up);
        up -= toCamera * Vector3.Dot(up, toCamera);
        up = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.Normalize(Vector3.Cross(toCamera, Vector3.UnitX));
        var right = Vector3.Cross(up, toCamera);
        // Columns: where the mesh's right, up and facing axes go (see BallTextures.FacingAxis), then the position.
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y), sz = MathF.Abs(scale.Z);
        return new Matrix4x4(
            right.X * sx, up.X * sy, toCamera.X * sz, p.X,
            right.Y * sx, up.Y * sy, toCamera.Y * sz, p.Y,
            right.Z * sx, up.Z * sy, toCamera.Z * sz, p.Z,
            0f, 0f, 0f, 1f);
    }

    /// <summary>
    /// Widens the screen area that may hold edges by a thing of world <paramref name="radius"/> around
    /// <paramref name="position"/>. A sphere seen off the axis projects a little wider than its radius at its
    /// centre's depth, hence the margin; anything reaching behind the camera takes the whole view.
    /// </summary>
    private void GrowEdges(Vec3 position, float radius)
    {
        // Only the edge smoothing reads the area.
        if (!SmoothEdges)
            return;
        float depth = worldView.Depth(position);
        if (depth - radius <= worldView.Near || !worldView.TryProject(position, out var pixel, out _))
        {
            edgeMinX = edgeMinY = float.NegativeInfinity;
            edgeMaxX = edgeMaxY = float.PositiveInfinity;
            return;
        }
        float r = radius * worldView.PixelsPerUnit(depth - radius) * 1.2f + 3f;
        edgeMinX = MathF.Min(edgeMinX, pixel.X - r);
        edgeMinY = MathF.Min(edgeMinY, pixel.Y - r);
        edgeMaxX = MathF.Max(edgeMaxX, pixel.X + r);
        edgeMaxY = MathF.Max(edgeMaxY, pixel.Y + r);
    }

    /// <summary>
    /// Widens the screen area that may hold edges by a mesh's own picture (see <see cref="MeshPicture"/>); a
    /// shape reaching behind the camera takes the whole view.
    /// </summary>
    private void GrowEdges(MeshRenderer mr, Vec3 position, Quaternion rotation, Vec3 scale)
    {
        if (!SmoothEdges)
            return;
        if (!MeshPicture.TryBounds(worldView, mr, position, rotation, scale, out var box))
        {
            edgeMinX = edgeMinY = float.NegativeInfinity;
            edgeMaxX = edgeMaxY = float.PositiveInfinity;
            return;
        }
        // The filter reads a pixel around each one, and a drawn edge may spill a pixel over its exact place.
        const float margin = 3f;
        edgeMinX = MathF.Min(edgeMinX, box.X - margin);
        edgeMinY = MathF.Min(edgeMinY, box.Y - margin);
        edgeMaxX = MathF.Max(edgeMaxX, box.X + box.Width + margin);
        edgeMaxY = MathF.Max(edgeMaxY, box.Y + box.Height + margin);
    }

    /// <summary>The part of the view (in view pixels) that may hold edges, empty when nothing solid is drawn.</summary>
    private PixelRect EdgeArea(PixelRect view)
    {
        float x0 = Math.Clamp(MathF.Floor(edgeMinX - view.X), 0f, view.Width);
        float y0 = Math.Clamp(MathF.Floor(edgeMinY - view.Y), 0f, view.Height);
        float x1 = Math.Clamp(MathF.Ceiling(edgeMaxX - view.X), 0f, view.Width);
        float y1 = Math.Clamp(MathF.Ceiling(edgeMaxY - view.Y), 0f, view.Height);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : new PixelRect(0f, 0f, 0f, 0f);
    }

    /// <summary>
    /// Drops opaque spheres that sit wholly inside another opaque sphere (a ball inside its shell):
    /// they cannot show, and spheres are the costliest thing on the table.
    /// </summary>
    private void HideEnclosedSpheres()
    {
        hiddenSpheres = 0;
        for (int i = 0; i < spheres.Count; i++)
        {
            var inner = spheres[i];
            for (int j = 0; j < spheres.Count; j++)
            {
                if (j == i)
                    continue;
                var outer = spheres[j];
                if (outer.Hidden || outer.InnerRadius <= inner.OuterRadius)
                    continue;
                if (Vec3.Distance(outer.Centre, inner.Centre) + inner.OuterRadius <= outer.InnerRadius)
                {
                    spheres[i] = inner with { Hidden = true };
                    opaque[inner.Item] = opaque[inner.Item] with { Hidden = true };
                    hiddenSpheres++;
                    break;
                }
            }
        }
    }

    private void AddSprite(SceneObject o, SpriteRenderer sr)
    {
        if (!(sr.Color.A > 0.002f))
            return;
        if (sr.SortingLayer == BackdropLayer)
        {
            backdrop.Add(new BackdropItem(sr.Sprite, sr.Color, Math.Clamp(MathF.Abs(o.Transform.LossyScale.Y), 0f, 1f), sr.SortingOrder));
            return;
        }
        var t = o.Transform;
        var scale = t.LossyScale;
        if (!HasSize(scale))
            return;
        var position = t.Position;
        if (!worldView.MayShow(position, 0.7072f * MaxAbs(scale)))
            return;
        var item = new MeshItem(meshes.Quad, RaylibConvert.ToRaylibModel(position, t.Rotation, scale), RaylibConvert.ToColor(sr.Color),
            Unlit: true, FlipWinding: false, worldView.Depth(position), sr.SortingOrder);
        GrowEdges(position, 0.7072f * MaxAbs(scale));
        if (sr.Color.A < 0.999f)
            transparent.Add(item);
        else
            opaque.Add(item);
    }

    private void AddTrail(Scene scene, SceneObject o, TrailRenderer tr)
    {
        var points = trails.Observe(tr, o.Transform.Position, scene.Clock.Time);
        if (points.Count < 2 || !(tr.Color.A > 0.002f))
            return;
        var shaped = TrailField.Shape(points, scene.Clock.Time, tr, RibbonList());
        for (int i = 0; i < shaped.Count; i++)
            GrowEdges(shaped[i].Position, shaped[i].Width);
        ribbons.Add(new RibbonItem(shaped));
    }

    /// <summary>A point list for this frame's next ribbon, reused from frame to frame.</summary>
    private List<RibbonPoint> RibbonList()
    {
        if (ribbonListsUsed == ribbonLists.Count)
            ribbonLists.Add(new List<RibbonPoint>());
        return ribbonLists[ribbonListsUsed++];
    }

    private void AddLine(LineRenderer lr)
    {
        if (lr.Points.Count < 2 || !(lr.Color.A > 0.002f) || !(lr.Width > 0f))
            return;
        var list = RibbonList();
        list.Clear();
        for (int i = 0; i < lr.Points.Count; i++)
        {
            list.Add(new RibbonPoint(lr.Points[i], lr.Width, lr.Color));
            GrowEdges(lr.Points[i], lr.Width);
        }
        ribbons.Add(new RibbonItem(list));
    }

    private static bool HasSize(Vec3 s) => MathF.Abs(s.X) > 1e-5f && MathF.Abs(s.Y) > 1e-5f && MathF.Abs(s.Z) > 1e-5f;

    private static float MaxAbs(Vec3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}
