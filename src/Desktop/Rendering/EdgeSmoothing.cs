using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// Anti-aliasing for the world picture that does not depend on the window having multisampling
/// (software GL, as under Xvfb, has none): the world is drawn into an off-screen picture the size of
/// the view, then copied into the view through a shader that finds steep brightness edges and blends
/// along them. Text and UI are drawn afterwards, straight onto the window, so they stay sharp.
/// Needs an open window; dispose before it closes.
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

    // Both versions find the edge direction from the four diagonal neighbours' brightness, then
    // blend a few samples along it; where that would overshoot the local range they keep the
    // narrower blend. Pixels whose neighbourhood is flat are copied as they are, which is most of
    // them, so that test comes first and is kept cheap.
    private const string SharedSource = """
        vec3 smoothEdge(vec2 uv, vec3 m, float lm, float lnw, float lne, float lsw, float lse, float lmin, float lmax)
        {
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.25 * (1.0 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            return 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
        }
        """;

    // Brightness is the green channel. Two gathers read the green of the pixel, its four side
    // neighbours and two of its corners at once.
    private const string GatherSource = """
        #version 400
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        """ + SharedSource + """
        void main()
        {
            vec2 uv = fragTexCoord;
            // Around the corner below-left of this texel: (-1,0) (0,0) (0,-1) (-1,-1); above-right: (0,1) (1,1) (1,0) (0,0).
            vec4 lo = textureGather(texture0, uv - 0.5 * texel, 1);
            vec4 hi = textureGather(texture0, uv + 0.5 * texel, 1);
            float lm = lo.y;
            float lmin = min(lm, min(min(lo.x, lo.z), min(hi.x, hi.z)));
            float lmax = max(lm, max(max(lo.x, lo.z), max(hi.x, hi.z)));
            vec3 m = texture(texture0, uv).rgb;
            if (lmax - lmin < max(0.0312, lmax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            float lnw = lo.w;
            float lse = hi.y;
            float lne = texture(texture0, uv + vec2(1.0, -1.0) * texel).g;
            float lsw = texture(texture0, uv + vec2(-1.0, 1.0) * texel).g;
            lmin = min(lmin, min(min(lnw, lse), min(lne, lsw)));
            lmax = max(lmax, max(max(lnw, lse), max(lne, lsw)));
            finalColor = vec4(smoothEdge(uv, m, lm, lnw, lne, lsw, lse, lmin, lmax), 1.0);
        }
        """;

    // The same without gathers, for drivers that lack them.
    private const string PlainSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        """ + SharedSource + """
        void main()
        {
            vec2 uv = fragTexCoord;
            // The picture is copied one to one, so the texel under this pixel is uv times the size.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = clamp(ivec2(uv * vec2(size)), ivec2(1), size - 2);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lnw = texelFetch(texture0, p + ivec2(-1, -1), 0).g;
            float lne = texelFetch(texture0, p + ivec2(1, -1), 0).g;
            float lsw = texelFetch(texture0, p + ivec2(-1, 1), 0).g;
            float lse = texelFetch(texture0, p + ivec2(1, 1), 0).g;
            float lm = m.g;
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.0312, lmax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            finalColor = vec4(smoothEdge(uv, m, lm, lnw, lne, lsw, lse, lmin, lmax), 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;
    private bool hasTarget;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, Environment.GetEnvironmentVariable("QBLUR") is null ? GatherSource : """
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
            finalColor = vec4((a + b + c + d) * 0.25, 1.0);
        }
        """);
        if (!Raylib.IsShaderValid(shader))
            shader = Raylib.LoadShaderFromMemory(VertexSource, PlainSource);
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
