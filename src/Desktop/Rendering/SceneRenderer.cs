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
internal sealed partial class SceneRenderer : IDisposable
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
    /// straight into the window: under a software renderer the extra picture and its filter cost about 1.25 times a frame's processor time.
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
        if (SmoothEdges)
        {
            var self = this;
            particles.ForEach(ref self, static (ref SceneRenderer r, in Particle p) => r.GrowEdges(p.Position, p.CurrentSize * 0.7072f));
        }

        var clear = RaylibConvert.ToColor(camera.ClearColor with { A = 1f });
        // The backdrop fills the whole window, bars included; the world picture repeats the part behind the view.
        var window = new PixelRect(0, 0, framebufferWidth, framebufferHeight);
        bool smooth = SmoothEdges && smoothing.Valid;
        // Software GL pays for every full-screen fill: the window's backdrop is only needed where the
        // world picture does not cover it.
        if (!smooth)
            DrawBackdrop(window, clear, fillClear: true);
        else if (view.X > 0f || view.Y > 0f || view.Width < framebufferWidth || view.Height < framebufferHeight)
            DrawBackdropAround(view, window, clear);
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
