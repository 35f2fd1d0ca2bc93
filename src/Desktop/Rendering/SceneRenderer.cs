using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quellor.Engine;
using Raylib_cs;
using EngineCamera = Quellor.Engine.Camera;

namespace Quellor.Desktop;

/// <summary>
/// Draws the 3D world of a scene through its main camera into the view rectangle. Each frame it walks
/// the scene depth first and draws what it finds: mesh renderers and sprites with the lit shader
/// (opaque first, then see-through ones back to front), soft contact shadows under spheres,
/// particles, trails and lines as camera-facing quads, and world text on top, facing the camera.
/// The world is drawn off screen and smoothed into the view (see <see cref="EdgeSmoothing"/>); the
/// projection is set up for the view (not the whole window), so the picture keeps its portrait
/// framing inside letter-boxing. Needs an open window; dispose before it closes.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Darkness of a contact shadow's middle.</summary>
    private const float ShadowAlpha = 0.26f;

    /// <summary>The sorting layer drawn behind the world over the whole window.</summary>
    public const string BackdropLayer = "Backdrop";

    /// <summary>Backdrop sprite names: a gradient hanging from the top edge, and one rising from the bottom.</summary>
    public const string GradientDown = "GradientDown";
    public const string GradientUp = "GradientUp";

    /// <summary>How far in front of its anchor a depth-tested text is tested, in line heights.</summary>
    private const float TextDepthLead = 1.5f;

    private readonly FontLibrary fonts;
    private readonly LitShader shader = new();
    private readonly MeshCache meshes = new();
    private readonly BallTextures textures = new();
    private readonly EdgeSmoothing smoothing = new();
    private readonly ParticleField particles = new();
    private readonly TrailField trails = new();
    private readonly List<MeshItem> opaque = new();
    private readonly List<MeshItem> transparent = new();
    private readonly List<Sphere> spheres = new();
    private readonly List<TextItem> texts = new();
    private readonly List<RibbonItem> ribbons = new();
    private readonly List<List<RibbonPoint>> ribbonLists = new();
    private int ribbonListsUsed;
    private readonly List<BackdropItem> backdrop = new();
    private readonly List<(Vec3 Position, ColorRGBA Color)> ribbonTriangles = new();
    private readonly Texture2D dot;
    private int cullingMask;
    private int hiddenSpheres;
    private WorldView worldView;
    private bool disposed;
    // Where this frame's solid things land on screen (window pixels): only there can edges need smoothing.
    private float edgeMinX, edgeMinY, edgeMaxX, edgeMaxY;

    public SceneRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        dot = MakeDotTexture(64);
    }

    /// <summary>
    /// Whether the world is drawn off screen and softened on its edges (see <see cref="EdgeSmoothing"/>), or
    /// straight into the window: under a software renderer the extra picture and its filter cost about 1.4 times a frame's processor time.
    /// </summary>
    public bool SmoothEdges { get; set; } = true;

    /// <summary>
    /// The next <see cref="Draw"/> must show its own world (a screenshot is taken of it). Otherwise, with
    /// the edges smoothed, the world shows one frame late, which spares the driver a wait mid-frame.
    /// </summary>
    public bool ExactPicture { get; set; }

    /// <summary>Where the view's edges lie in tangents, to frame the table off centre; null for the camera's own centred view.</summary>
    public Quellor.Game.TangentRect? Framing { get; set; }

    /// <summary>The last frame's camera (for the UI tour's projected table and texts).</summary>
    internal WorldView LastWorldView => worldView;

    /// <summary>The last frame's world texts: text, anchor pixel (window), size in pixels, colour, bold, roll in degrees.</summary>
    internal void CopyDrawnTexts(List<(string Text, Vec2 Pixel, float PixelSize, ColorRGBA Color, bool Bold, float Roll)> into)
    {
        into.Clear();
        foreach (var t in texts)
            into.Add((t.Text, t.Pixel, t.PixelSize, t.Color, t.Bold, t.Roll));
    }

    /// <summary>What the last frame drew (for the frame report and diagnostics).</summary>
    public RenderCounts LastCounts { get; private set; }

    /// <summary>
    /// Draws the world into <paramref name="view"/> over the camera's clear colour, which fills the
    /// view; with no camera nothing is drawn (the caller fills the view then).
    /// </summary>
    public void Draw(Scene scene, EngineCamera? camera, PixelRect view, int framebufferWidth, int framebufferHeight)
    {
        meshes.BeginFrame();
        textures.BeginFrame();
        int w = (int)view.Width;
        int h = (int)view.Height;
        if (!CoversWindow(camera, view))
        {
            particles.Step(scene.Clock.DeltaTime);
            trails.EndFrame();
            LastCounts = default;
            return;
        }
        worldView = new WorldView(camera, view, Framing);
        cullingMask = camera.CullingMask;
        Collect(scene);
        HideEnclosedSpheres();
        particles.Step(scene.Clock.DeltaTime);

        var clear = RaylibConvert.ToColor(camera.ClearColor with { A = 1f });
        // The backdrop fills the whole window, bars included; the world picture repeats the part behind the view.
        var window = new PixelRect(0, 0, framebufferWidth, framebufferHeight);
        bool smooth = SmoothEdges && smoothing.Valid;
        // Software GL pays for every full-screen fill: the window's backdrop is only needed where the
        // world picture does not cover it.
        if (!smooth || view.X > 0f || view.Y > 0f || view.Width < framebufferWidth || view.Height < framebufferHeight)
            DrawBackdrop(window, clear, fillClear: true);
        // The window's colour is drawn over in full (the caller does not clear it); its depth is only
        // used when the world is drawn straight into it.
        if (!smooth)
        {
            GlCalls.ClearDepth(clear);
        }
        else
        {
            smoothing.Begin(w, h, clear, colourDrawnOver: backdrop.Count > 0);
            DrawBackdrop(new PixelRect(-view.X, -view.Y, framebufferWidth, framebufferHeight), clear, fillClear: false);
        }
        // Off screen the picture is the whole target; on screen it is the view's part of the window.
        Begin3D(worldView, smooth ? 0 : (int)view.X, smooth ? 0 : (int)view.Y, w, h, smooth ? h : framebufferHeight);
        try
        {
            DrawWorld(scene);
            SortTexts();
            DrawDepthTestedTexts(smooth ? new PixelRect(0, 0, w, h) : view, smooth);
        }
        finally
        {
            End3D(smooth ? w : framebufferWidth, smooth ? h : framebufferHeight);
        }
        if (smooth)
        {
            smoothing.EndAndDraw(view, EdgeArea(view), thisFrame: ExactPicture);
            Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
        }
        DrawTextsOnTop(view);
        LastCounts = new RenderCounts(opaque.Count + transparent.Count - hiddenSpheres, texts.Count, particles.Count);
        trails.EndFrame();
    }

    /// <summary>
    /// Whether <see cref="Draw"/> fills the whole window (backdrop, world picture) for this camera and
    /// view, so the window needs no clearing first; without a camera or with an empty view it draws nothing.
    /// </summary>
    public static bool CoversWindow([NotNullWhen(true)] EngineCamera? camera, PixelRect view) => camera is not null && (int)view.Width > 0 && (int)view.Height > 0;

    private void DrawWorld(Scene scene)
    {
        shader.BeginFrame(worldView.Position, scene.Render);
        foreach (var item in opaque)
        {
            if (!item.Hidden)
                DrawMesh(item);
        }
        DrawShadows();
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in transparent)
                DrawMesh(item);
            Rlgl.EnableDepthMask();
        }
        DrawEffects();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        meshes.Dispose();
        textures.Dispose();
        smoothing.Dispose();
        shader.Dispose();
        Raylib.UnloadTexture(dot);
    }

    // ---- Walking the scene ----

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
        GrowEdges(position, radius);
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

    private void AddText(SceneObject o, TextMesh tm)
    {
        if (string.IsNullOrEmpty(tm.Text) || !(tm.Color.A > 0.002f))
            return;
        var t = o.Transform;
        float height = tm.CharacterSize * MathF.Abs(t.LossyScale.Y);
        if (!(height > 0f))
            return;
        var position = t.Position;
        if (!worldView.TryProject(position, out var pixel, out float depth))
            return;
        float px = height * worldView.PixelsPerUnit(depth);
        if (px < 3f)
            return;
        float roll = worldView.ScreenRoll(Quat.Rotate(t.Rotation, Vec3.Up));
        // A text on a ball sits at the ball's centre: it is tested a little in front of it, so its own
        // ball never hides it while the table still hides the stage below.
        float bufferDepth = tm.DrawOnTop ? 0f : worldView.BufferDepth(position - worldView.Forward * MathF.Min(depth * 0.5f, height * TextDepthLead));
        texts.Add(new TextItem(tm.Text, pixel, MathF.Min(px, 600f), tm.Color, tm.Bold, depth, tm.SortingOrder, roll, tm.DrawOnTop, bufferDepth));
    }

    private void AddTrail(Scene scene, SceneObject o, TrailRenderer tr)
    {
        var points = trails.Observe(tr, o.Transform.Position, scene.Clock.Time);
        if (points.Count < 2 || !(tr.Color.A > 0.002f))
            return;
        ribbons.Add(new RibbonItem(TrailField.Shape(points, scene.Clock.Time, tr, RibbonList())));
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

    /// <summary>
    /// The backdrop over <paramref name="screen"/> (the whole window, in the current target's pixels): the
    /// camera's colour (unless the target was just cleared with it), then the "Backdrop" layer in sorting order. A mesh there fills the screen with
    /// its material's colour; a sprite is a vertical gradient of its tint, <see cref="GradientDown"/>
    /// from the top edge, <see cref="GradientUp"/> from the bottom one, fading to nothing over the
    /// fraction of the height its object's scale gives.
    /// </summary>
    private void DrawBackdrop(PixelRect screen, Color clear, bool fillClear)
    {
        if (backdrop.Count == 0)
        {
            if (fillClear)
                Raylib.DrawRectangleRec(RaylibConvert.ToRectangle(screen), clear);
            return;
        }
        if (backdrop.Count > 1)
            backdrop.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        // The layers are blended here, band by band, and drawn as one opaque strip: software GL
        // would otherwise blend every layer over the whole screen each frame.
        var baseColor = new ColorRGBA(clear.R / 255f, clear.G / 255f, clear.B / 255f, 1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var top = BackdropAt(0f, baseColor);
        for (int i = 1; i <= BackdropBands; i++)
        {
            float y0 = (i - 1) / (float)BackdropBands;
            float y1 = i / (float)BackdropBands;
            var bottom = BackdropAt(y1, baseColor);
            int py0 = (int)MathF.Floor(screen.Y + screen.Height * y0);
            int py1 = (int)MathF.Floor(screen.Y + screen.Height * y1);
            if (py1 > py0)
                Raylib.DrawRectangleGradientV((int)MathF.Floor(screen.X), py0, (int)MathF.Ceiling(screen.Width), py1 - py0,
                    RaylibConvert.ToColor(top), RaylibConvert.ToColor(bottom));
            top = bottom;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Horizontal bands the backdrop is drawn in; its colour is exact at their edges.</summary>
    private const int BackdropBands = 20;

    /// <summary>The backdrop's colour at height <paramref name="y"/> (0 at the top edge, 1 at the bottom).</summary>
    private ColorRGBA BackdropAt(float y, ColorRGBA c)
    {
        foreach (var b in backdrop)
        {
            float reach = MathF.Max(b.Reach, 1e-4f);
            float a = b.Sprite switch
            {
                null => 1f,
                GradientDown => MathF.Max(0f, 1f - y / reach),
                GradientUp => MathF.Max(0f, 1f - (1f - y) / reach),
                _ => 0f,
            } * Math.Clamp(b.Color.A, 0f, 1f);
            c = new ColorRGBA(c.R + (b.Color.R - c.R) * a, c.G + (b.Color.G - c.G) * a, c.B + (b.Color.B - c.B) * a, 1f);
        }
        return c;
    }

    private static bool HasSize(Vec3 s) => MathF.Abs(s.X) > 1e-5f && MathF.Abs(s.Y) > 1e-5f && MathF.Abs(s.Z) > 1e-5f;

    private static float MaxAbs(Vec3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    // ---- Drawing ----

    private void DrawMesh(in MeshItem item)
    {
        if (item.FlipWinding)
            Rlgl.DisableBackfaceCulling();
        shader.Draw(item.Mesh, item.Color, item.Unlit, item.Model, item.Texture);
        if (item.FlipWinding)
            Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A soft dark blot under each lit sphere, nudged away from the light, so balls sit on the table.
    /// A sphere inside another one (a ball inside its shell) casts none of its own.
    /// </summary>
    private void DrawShadows()
    {
        if (spheres.Count == 0)
            return;
        var light = LitShader.LightDirection;
        var away = new Vec3(-light.X, 0f, -light.Z);
        var right = RaylibConvert.ToRaylibDirection(Vec3.Right);
        var forward = RaylibConvert.ToRaylibDirection(Vec3.Forward);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var s in spheres)
        {
            if (s.Hidden || s.Unlit)
                continue;
            float r = s.Footprint * 1.25f;
            var c = RaylibConvert.ToRaylibPoint(new Vec3(s.Centre.X, s.Centre.Y - s.HalfHeight + 0.012f, s.Centre.Z) + away * (s.Footprint * 0.35f));
            Rlgl.Color4ub(0, 0, 0, (byte)(255 * ShadowAlpha));
            Quad(c, right * r, forward * r);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Particles, trails and lines: blended, depth-tested against the world, not writing depth.</summary>
    private void DrawEffects()
    {
        if (particles.Count == 0 && ribbons.Count == 0)
            return;
        var right = RaylibConvert.ToRaylibDirection(worldView.Right);
        var up = RaylibConvert.ToRaylibDirection(worldView.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        if (ribbons.Count > 0)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Triangles);
            foreach (var ribbon in ribbons)
                DrawRibbon(ribbon.Points);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }

        if (particles.Count > 0)
        {
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            var state = (right, up);
            particles.ForEach(ref state, static (ref (Vector3 Right, Vector3 Up) s, in Particle p) =>
            {
                var c = RaylibConvert.ToColor(p.CurrentColor);
                if (c.A == 0)
                    return;
                float h = p.CurrentSize * 0.5f;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Quad(RaylibConvert.ToRaylibPoint(p.Position), s.Right * h, s.Up * h);
            });
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A ribbon through points, turned to face the camera along its length.</summary>
    private void DrawRibbon(List<RibbonPoint> points)
    {
        ribbonTriangles.Clear();
        Ribbon.Build(points, worldView.Position, ribbonTriangles);
        foreach (var (position, color) in ribbonTriangles)
            Vertex(RaylibConvert.ToRaylibPoint(position), RaylibConvert.ToColor(color));
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>One textured quad around <paramref name="centre"/> spanned by two half-axes (colour already set).</summary>
    private static void Quad(Vector3 centre, Vector3 halfU, Vector3 halfV)
    {
        var p0 = centre - halfU - halfV;
        var p1 = centre + halfU - halfV;
        var p2 = centre + halfU + halfV;
        var p3 = centre - halfU + halfV;
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
    }

    /// <summary>Lowest sorting order first, then far before near.</summary>
    private void SortTexts()
    {
        if (texts.Count > 1)
            texts.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Depth.CompareTo(a.Depth));
    }

    /// <summary>
    /// World text that stands among the things on the table (ball values, wall health), drawn into the
    /// world picture in window pixels but at its anchor's depth, so whatever is in front of it hides it.
    /// The projection maps a vertex's z straight onto the depth buffer; each text is flushed on its own,
    /// because Raylib nudges the z of every shape it batches. In the off-screen picture the texts clear
    /// its alpha, which tells the edge smoothing to leave their pixels sharp.
    /// </summary>
    private void DrawDepthTestedTexts(PixelRect target, bool markSharp)
    {
        bool any = false;
        foreach (var t in texts)
            any |= !t.OnTop;
        if (!any)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Ortho with near −1 and far 1 makes NDC z = −z.
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(0, target.Width, target.Height, 0, -1, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (markSharp)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        foreach (var t in texts)
        {
            if (t.OnTop)
                continue;
            // Raylib draws 2D shapes at z = −1 (plus its nudges); shift that onto the text's depth.
            float ndc = t.BufferDepth * 2f - 1f;
            DrawText(t, t.Pixel.X - target.X, t.Pixel.Y - target.Y, 1f - ndc);
            Rlgl.DrawRenderBatchActive();
        }
        if (markSharp)
            Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Floating feedback, over the smoothed world picture: nothing hides it.</summary>
    private void DrawTextsOnTop(PixelRect view)
    {
        bool any = false;
        foreach (var t in texts)
            any |= t.OnTop;
        if (!any)
            return;
        PixelSpace.BeginScissor(view);
        foreach (var t in texts)
        {
            if (t.OnTop)
                DrawText(t, t.Pixel.X, t.Pixel.Y, 0f);
        }
        Rlgl.DrawRenderBatchActive();
        PixelSpace.EndScissor();
    }

    /// <summary>
    /// One text, each line centred on the anchor (capitals centred on it vertically), turned by its roll
    /// about the anchor, with a faint shadow below for contrast on light colours.
    /// </summary>
    private void DrawText(in TextItem t, float anchorX, float anchorY, float z)
    {
        var metrics = fonts.MetricsFor(t.Bold);
        string text = t.Text;
        int lineCount = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
                lineCount++;
        }
        float px = t.PixelSize;
        float capMiddle = (metrics.CapTop + metrics.Baseline) * 0.5f * px;
        float top = -capMiddle - (lineCount - 1) * px * 0.5f;
        var color = RaylibConvert.ToColor(t.Color);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.35f));
        float drop = MathF.Max(1f, px * 0.06f);
        bool turned = MathF.Abs(t.Roll) > 0.05f;
        // Upright text snaps to whole pixels, as the UI does; turned text cannot.
        float ox = turned ? anchorX : MathF.Round(anchorX);
        float oy = turned ? anchorY : MathF.Round(anchorY);
        Rlgl.PushMatrix();
        Rlgl.Translatef(ox, oy, z);
        if (turned)
            Rlgl.Rotatef(t.Roll, 0f, 0f, 1f);
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            if (end > start)
            {
                string line = lineCount == 1 ? text : text[start..end];
                float w = fonts.Measure(line, px, t.Bold);
                float x = -w * 0.5f;
                float y = top;
                if (!turned)
                {
                    x = MathF.Round(x);
                    y = MathF.Round(y);
                }
                fonts.Draw(line, x, y + drop, px, t.Bold, shadow);
                fonts.Draw(line, x, y, px, t.Bold, color);
            }
            top += px;
            start = end + 1;
        }
        Rlgl.PopMatrix();
    }

    private const int GlZero = 0;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Sets up the camera for a picture at (x, y, w, h), top-left origin, in a target <paramref name="targetHeight"/> tall.</summary>
    private static void Begin3D(in WorldView wv, int x, int y, int w, int h, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts viewport rows from the bottom.
        Rlgl.Viewport(x, targetHeight - (y + h), w, h);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(wv.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(wv.View);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void End3D(int targetWidth, int targetHeight)
    {
        // Flushes the batch, restores the 2D projection and switches depth testing off.
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        PixelSpace.Reset();
    }

    /// <summary>A white disc with a soft rim, for particles and shadows.</summary>
    private static Texture2D MakeDotTexture(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        float half = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half;
                float dy = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Solid to 55% of the radius, then a smooth fall to nothing at the rim.
                float t = Math.Clamp((1f - r) / 0.45f, 0f, 1f);
                float a = t * t * (3f - 2f * t);
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(a * 255f)));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private readonly record struct MeshItem(Mesh Mesh, Matrix4x4 Model, Color Color, bool Unlit, bool FlipWinding, float Depth, int Order,
        Texture2D? Texture = null, bool Hidden = false);

    /// <summary>An opaque sphere: its smallest and largest half-axis, its half-width on the ground and half-height, its draw item.</summary>
    private readonly record struct Sphere(Vec3 Centre, float InnerRadius, float OuterRadius, float Footprint, float HalfHeight, bool Unlit, int Item, bool Hidden = false);

    private readonly record struct TextItem(string Text, Vec2 Pixel, float PixelSize, ColorRGBA Color, bool Bold, float Depth, int Order,
        float Roll, bool OnTop, float BufferDepth);

    private readonly record struct BackdropItem(string? Sprite, ColorRGBA Color, float Reach, int Order);

    private readonly record struct RibbonItem(List<RibbonPoint> Points);
}

/// <summary>How much one frame drew.</summary>
internal readonly record struct RenderCounts(int Meshes, int Texts, int Particles);
