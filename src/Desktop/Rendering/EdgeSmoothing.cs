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

    // Four filtered reads at the pixel's corners average its 3×3 neighbourhood (a tent); where
    // their brightness (green) spreads, the pixel is on an edge and takes that average, which
    // turns stair steps into a soft line. Elsewhere, and where text cleared the alpha, the pixel is
    // copied untouched. Software GL runs both sides of a branch, so this stays branch-free and
    // cheap: five reads a pixel.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 a = texture(texture0, uv + vec2(-0.5, -0.5) * texel).rgb;
            vec3 b = texture(texture0, uv + vec2(0.5, -0.5) * texel).rgb;
            vec3 c = texture(texture0, uv + vec2(-0.5, 0.5) * texel).rgb;
            vec3 d = texture(texture0, uv + vec2(0.5, 0.5) * texel).rgb;
            // The picture is copied one to one, so the texel under this pixel is uv times the size.
            vec4 mm = texelFetch(texture0, ivec2(uv * vec2(textureSize(texture0, 0))), 0);
            vec3 m = mm.rgb;
            float lo = min(m.g, min(min(a.g, b.g), min(c.g, d.g)));
            float hi = max(m.g, max(max(a.g, b.g), max(c.g, d.g)));
            // Text drawn into the picture clears its alpha: those pixels stay sharp. (See-through
            // effects blended over the world keep at least three quarters of it.)
            float edge = smoothstep(0.02, 0.08, hi - lo) * smoothstep(0.0, 0.7, mm.a);
            finalColor = vec4(mix(m, (a + b + c + d) * 0.25, edge), 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;
    private bool hasTarget;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Valid = Raylib.IsShaderValid(shader);
        if (!Valid)
            Log.Warning("The edge smoothing shader did not compile; the world is drawn without it.");
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>False when the shader failed: draw the world straight into the window instead.</summary>
    public bool Valid { get; }

    /// <summary>Starts drawing into the off-screen picture of that size, cleared to <paramref name="clear"/>.</summary>
    public void Begin(int width, int height, Color clear)
    {
        if (!hasTarget || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (hasTarget)
                Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            hasTarget = true;
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(clear);
    }

    /// <summary>Ends the off-screen picture and copies it, smoothed, into <paramref name="view"/>.</summary>
    public void EndAndDraw(PixelRect view)
    {
        Raylib.EndTextureMode();
        var texture = target.Texture;
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, texelLoc, new System.Numerics.Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
        // Render textures are stored upside down.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, source, RaylibConvert.ToRectangle(view), System.Numerics.Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (hasTarget)
            Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        Raylib.UnloadShader(shader);
    }
}
