using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

// Drawing what was collected: backdrop, meshes, shadows, effects and the 3D set-up.
internal sealed partial class SceneRenderer
{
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

    /// <summary>
    /// The window's backdrop where the world picture, copied opaque into <paramref name="view"/>, leaves it
    /// showing: the same bands as over the whole window, clipped to the rows and columns round the view
    /// (those the picture covers only in part included).
    /// </summary>
    private void DrawBackdropAround(PixelRect view, PixelRect window, Color clear)
    {
        float x0 = MathF.Ceiling(view.X) + 1f;
        float y0 = MathF.Ceiling(view.Y) + 1f;
        float x1 = MathF.Floor(view.X + view.Width) - 1f;
        float y1 = MathF.Floor(view.Y + view.Height) - 1f;
        if (x1 <= x0 || y1 <= y0)
        {
            DrawBackdrop(window, clear, fillClear: true);
            return;
        }
        float right = window.X + window.Width;
        float bottom = window.Y + window.Height;
        Span<PixelRect> around =
        [
            new PixelRect(window.X, window.Y, window.Width, y0 - window.Y),
            new PixelRect(window.X, y1, window.Width, bottom - y1),
            new PixelRect(window.X, y0, x0 - window.X, y1 - y0),
            new PixelRect(x1, y0, right - x1, y1 - y0),
        ];
        foreach (var part in around)
        {
            if (part.Width <= 0f || part.Height <= 0f)
                continue;
            PixelSpace.BeginScissor(part);
            DrawBackdrop(window, clear, fillClear: true);
            PixelSpace.EndScissor();
        }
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
            var centre = new Vec3(s.Centre.X, s.Centre.Y - s.HalfHeight + 0.012f, s.Centre.Z) + away * (s.Footprint * 0.35f);
            // The blot's square, corners and all, may soften an edge.
            GrowEdges(centre, r * 1.4143f);
            var c = RaylibConvert.ToRaylibPoint(centre);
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
}
