using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// Anti-aliasing for the world picture that does not depend on the window having multisampling
/// (software GL, as under Xvfb, has none, and asking for it there only costs time): the world is
/// drawn into an off-screen picture the size of the view, then copied into the view through a
/// shader that softens pixels on an edge and leaves flat areas exactly as drawn. Text and UI are
/// drawn afterwards, straight onto the window, so they stay sharp. Needs an open window; dispose
/// before it closes.
/// <para>
/// Filtering a picture the driver is still drawing makes it finish that picture first, in the middle of
/// the frame. So there are two pictures, drawn in turn: a frame draws the world into one and shows the
/// other, which the previous frame drew and the driver finished while the host waited. The world then
/// shows one frame late. A frame that must show its own world (a screenshot is taken of it) shows the
/// picture it has just drawn, and waits for it: exactly what a single picture would give. While the view
/// changes size by a little each frame (an animated layout), the last frame's picture is drawn to the new
/// size; a frame whose view changed shape more than that shows its own.
/// </para>
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The four 2×2 averages at the pixel's corners (together a tent over its 3×3 neighbourhood); where
    // their brightness (green) spreads, the pixel is on an edge and takes their average, which turns
    // stair steps into a soft line. Elsewhere, and where text cleared the alpha, the pixel is copied
    // untouched. Software GL runs both sides of a branch, so this stays branch-free; it reads the nine
    // texels unfiltered at fixed offsets, which software GL does faster than four filtered reads. It only
    // runs at least one texel inside the picture's border, so no read needs clamping.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // The picture is copied one to one, so the texel under this pixel is uv times the size.
            ivec2 p = ivec2(fragTexCoord * vec2(textureSize(texture0, 0)));
            // Each corner value is the average a filtered read half a texel off would give.
            vec3 t00 = texelFetchOffset(texture0, p, 0, ivec2(-1, -1)).rgb;
            vec3 t10 = texelFetchOffset(texture0, p, 0, ivec2(0, -1)).rgb;
            vec3 t20 = texelFetchOffset(texture0, p, 0, ivec2(1, -1)).rgb;
            vec3 t01 = texelFetchOffset(texture0, p, 0, ivec2(-1, 0)).rgb;
            vec4 mm = texelFetch(texture0, p, 0);
            vec3 t21 = texelFetchOffset(texture0, p, 0, ivec2(1, 0)).rgb;
            vec3 t02 = texelFetchOffset(texture0, p, 0, ivec2(-1, 1)).rgb;
            vec3 t12 = texelFetchOffset(texture0, p, 0, ivec2(0, 1)).rgb;
            vec3 t22 = texelFetchOffset(texture0, p, 0, ivec2(1, 1)).rgb;
            vec3 m = mm.rgb;
            vec3 a = (t00 + t10 + t01 + m) * 0.25;
            vec3 b = (t10 + t20 + m + t21) * 0.25;
            vec3 c = (t01 + m + t02 + t12) * 0.25;
            vec3 d = (m + t21 + t12 + t22) * 0.25;
            float lo = min(m.g, min(min(a.g, b.g), min(c.g, d.g)));
            float hi = max(m.g, max(max(a.g, b.g), max(c.g, d.g)));
            // Text drawn into the picture clears its alpha: those pixels stay sharp. (See-through
            // effects blended over the world keep at least three quarters of it.)
            float edge = smoothstep(0.02, 0.08, hi - lo) * smoothstep(0.0, 0.7, mm.a);
            finalColor = vec4(mix(m, (a + b + c + d) * 0.25, edge), 1.0);
        }
        """;

    // The plain copy for the parts of the picture with nothing to smooth: one read a pixel, opaque like the smoothed part.
    private const string CopySource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texelFetch(texture0, ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), 0).rgb, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly Shader copy;
    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    private readonly bool[] hasTarget = new bool[2];
    // The edge area each picture was drawn with, and whether it holds a finished picture.
    private readonly PixelRect[] edgesOf = new PixelRect[2];
    private readonly bool[] holdsPicture = new bool[2];
    private int current;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        copy = Raylib.LoadShaderFromMemory(VertexSource, CopySource);
        Valid = Raylib.IsShaderValid(shader) && Raylib.IsShaderValid(copy);
        if (!Valid)
            Log.Warning("The edge smoothing shader did not compile; the world is drawn without it.");
    }

    /// <summary>False when the shader failed: draw the world straight into the window instead.</summary>
    public bool Valid { get; }

    /// <summary>
    /// Starts drawing into the off-screen picture of that size, cleared to <paramref name="clear"/>; when the
    /// caller draws over all of its colour (<paramref name="colourDrawnOver"/>) only its depth is cleared.
    /// </summary>
    public void Begin(int width, int height, Color clear, bool colourDrawnOver)
    {
        // Only the picture about to be drawn takes the new size: the other one, the last frame's, still
        // shows while the view grows or shrinks (an animated layout changes its size frame after frame).
        if (!hasTarget[current] || targets[current].Texture.Width != width || targets[current].Texture.Height != height)
        {
            Unload(current);
            targets[current] = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(targets[current].Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(targets[current].Texture, TextureWrap.Clamp);
            hasTarget[current] = true;
        }
        Raylib.BeginTextureMode(targets[current]);
        if (colourDrawnOver)
            GlCalls.ClearDepth(clear);
        else
            Raylib.ClearBackground(clear);
    }

    /// <summary>
    /// Ends the off-screen picture and copies a picture into <paramref name="view"/>: the previous frame's,
    /// or with <paramref name="thisFrame"/> (or when there is none) the one just drawn. Smoothed inside
    /// its edge area (view pixels; where solid things were drawn; <paramref name="edges"/> for the one just
    /// drawn), copied plainly around it, where only the backdrop's gradients are. Software GL pays per
    /// pixel for the smoothing's nine reads.
    /// </summary>
    public void EndAndDraw(PixelRect view, PixelRect edges, bool thisFrame)
    {
        Raylib.EndTextureMode();
        PixelSpace.Reset();
        int drawn = current;
        int shown = !thisFrame && holdsPicture[1 - drawn] && CloseInSize(targets[1 - drawn].Texture, targets[drawn].Texture) ? 1 - drawn : drawn;
        current = 1 - drawn;
        var texture = targets[drawn].Texture;
        float w = texture.Width;
        float h = texture.Height;
        // The smoothing reads a texel around each pixel: the picture's outermost ring is copied plainly.
        float x0 = MathF.Max(edges.X, 1f);
        float y0 = MathF.Max(edges.Y, 1f);
        float x1 = MathF.Min(edges.X + edges.Width, w - 1f);
        float y1 = MathF.Min(edges.Y + edges.Height, h - 1f);
        edgesOf[drawn] = x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : new PixelRect(0f, 0f, 0f, 0f);
        holdsPicture[drawn] = true;
        // The picture shown may be the last frame's, of another size: its own parts are drawn over the view.
        texture = targets[shown].Texture;
        w = texture.Width;
        h = texture.Height;
        edges = edgesOf[shown];
        Raylib.BeginShaderMode(shader);
        Copy(texture, view, edges);
        Raylib.EndShaderMode();
        Raylib.BeginShaderMode(copy);
        float top = edges.Y;
        float bottom = edges.Y + edges.Height;
        if (edges.Width <= 0f || edges.Height <= 0f)
        {
            Copy(texture, view, new PixelRect(0f, 0f, w, h));
        }
        else
        {
            Copy(texture, view, new PixelRect(0f, 0f, w, top));
            Copy(texture, view, new PixelRect(0f, bottom, w, h - bottom));
            Copy(texture, view, new PixelRect(0f, top, edges.X, edges.Height));
            Copy(texture, view, new PixelRect(edges.X + edges.Width, top, w - edges.X - edges.Width, edges.Height));
        }
        Raylib.EndShaderMode();
    }

    /// <summary>Draws the picture's <paramref name="part"/> (picture pixels, top-left origin) to the same place in <paramref name="view"/>.</summary>
    private static void Copy(Texture2D texture, PixelRect view, PixelRect part)
    {
        if (part.Width <= 0f || part.Height <= 0f)
            return;
        // Render textures are stored upside down: the part's rows are counted from the bottom, read flipped.
        var source = new Rectangle(part.X, texture.Height - part.Y - part.Height, part.Width, -part.Height);
        var dest = new Rectangle(view.X + part.X * view.Width / texture.Width, view.Y + part.Y * view.Height / texture.Height,
            part.Width * view.Width / texture.Width, part.Height * view.Height / texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, System.Numerics.Vector2.Zero, 0f, Color.White);
    }

    /// <summary>
    /// Whether the last frame's picture may stand in for this one's, drawn to this one's size: within a tenth
    /// on each side, as in a layout's animation. A picture of another shape (the window turned to landscape)
    /// is not stretched; the frame shows its own.
    /// </summary>
    private static bool CloseInSize(Texture2D last, Texture2D now) =>
        Math.Abs(last.Width - now.Width) * 10 <= now.Width && Math.Abs(last.Height - now.Height) * 10 <= now.Height;

    private void Unload(int i)
    {
        if (hasTarget[i])
            Raylib.UnloadRenderTexture(targets[i]);
        hasTarget[i] = false;
        holdsPicture[i] = false;
    }

    public void Dispose()
    {
        Unload(0);
        Unload(1);
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(copy);
    }
}
