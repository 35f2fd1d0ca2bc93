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

    // Finds the edge direction from the four diagonal neighbours' brightness, then blends a few
    // samples along it; where that would overshoot the local range it keeps the narrower blend.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The neighbourhood with unfiltered reads (cheap); filtered reads only along edges.
            // The picture is copied one to one, so the texel under this pixel is uv times the size.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(uv * vec2(size));
            ivec2 last = size - 1;
            vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
            vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
            vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
            vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;
            vec3 m = texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (lmax - lmin < max(0.0312, lmax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.25 * (1.0 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;
    private bool hasTarget;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, Environment.GetEnvironmentVariable("QCOPY") is null ? FragmentSource : "#version 330\nin vec2 fragTexCoord; uniform sampler2D texture0; out vec4 finalColor; void main(){ finalColor = vec4(texelFetch(texture0, ivec2(fragTexCoord * vec2(textureSize(texture0, 0))), 0).rgb, 1.0); }");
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
