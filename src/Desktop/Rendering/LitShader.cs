using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The one shader every mesh is drawn with: a soft directional light from above and in front, a
/// sky-to-ground ambient, a small highlight, and linear fog by distance from the camera. Unlit
/// materials keep their flat colour (fog still applies). An upward face comes out at exactly its
/// material colour, so the table shows the theme's colours as authored. A textured mesh paints its
/// texture over the material colour by the texture's alpha (clear texels show the colour), and is lit
/// and fogged like the rest.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Direction towards the light in engine world terms: up, towards the camera side, a little left.</summary>
    public static readonly Vec3 LightDirection = new Vec3(-0.35f, 1f, -0.55f).Normalized;

    public const float SkyAmbient = 0.62f;
    public const float GroundAmbient = 0.42f;
    public const float Specular = 0.22f;

    /// <summary>Diffuse strength that puts an upward face at full colour: sky ambient + diffuse · light.y = 1.</summary>
    public static float Diffuse => (1f - SkyAmbient) / LightDirection.Y;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out float fragDistance;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragDistance = length((matView * world).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        in float fragDistance;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float textured;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 eyePos;
        uniform vec4 lightParams;
        uniform float unlit;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec3 color = colDiffuse.rgb;
            if (textured > 0.5)
            {
                vec4 texel = texture(texture0, fragTexCoord);
                color = mix(color, texel.rgb, texel.a);
            }
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float skyAmbient = lightParams.x;
                float groundAmbient = lightParams.y;
                float diffuse = lightParams.z;
                float specular = lightParams.w;
                float ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
                float lambert = max(dot(n, lightDir), 0.0);
                vec3 toEye = normalize(eyePos - fragWorld);
                // x^48 by squaring: software GL pays dearly for pow's log and exp.
                float h1 = max(dot(n, normalize(lightDir + toEye)), 0.0);
                float h2 = h1 * h1;
                float h4 = h2 * h2;
                float h8 = h4 * h4;
                float h16 = h8 * h8;
                float highlight = h16 * h16 * h16 * specular;
                color = color * (ambient + diffuse * lambert) + vec3(highlight);
            }
            if (fogParams.z > 0.5)
            {
                float clear = clamp((fogParams.y - fragDistance) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
                color = mix(fogColor, color, clear);
            }
            finalColor = vec4(color, colDiffuse.a);
        }
        """;

    private readonly int lightDirLoc;
    private readonly int eyePosLoc;
    private readonly int lightParamsLoc;
    private readonly int unlitLoc;
    private readonly int texturedLoc;
    private readonly int fogColorLoc;
    private readonly int fogParamsLoc;
    private float currentUnlit = -1f;
    private float currentTextured = -1f;
    private readonly Texture2D white;
    private Raylib_cs.Material material;
    private bool disposed;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            Log.Warning("The lit shader did not compile; meshes are drawn with Raylib's default shader.");
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        eyePosLoc = Raylib.GetShaderLocation(Shader, "eyePos");
        lightParamsLoc = Raylib.GetShaderLocation(Shader, "lightParams");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        texturedLoc = Raylib.GetShaderLocation(Shader, "textured");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogParamsLoc = Raylib.GetShaderLocation(Shader, "fogParams");
        material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public Shader Shader { get; }

    /// <summary>Per-frame values: the camera, the light and the scene's fog.</summary>
    public void BeginFrame(Vec3 cameraPosition, RenderSettings render)
    {
        SetVector3(lightDirLoc, RaylibConvert.ToRaylibDirection(LightDirection));
        SetVector3(eyePosLoc, RaylibConvert.ToRaylibPoint(cameraPosition));
        Raylib.SetShaderValue(Shader, lightParamsLoc, new Vector4(SkyAmbient, GroundAmbient, Diffuse, Specular), ShaderUniformDataType.Vec4);
        SetVector3(fogColorLoc, new Vector3(render.FogColor.R, render.FogColor.G, render.FogColor.B));
        bool fog = render.FogEnabled && render.FogEnd > render.FogStart;
        SetVector3(fogParamsLoc, new Vector3(render.FogStart, render.FogEnd, fog ? 1f : 0f));
        currentUnlit = -1f;
        currentTextured = -1f;
    }

    /// <summary>
    /// Draws a mesh in one colour with a model matrix in Raylib's layout, painted with
    /// <paramref name="texture"/> when it is given (see the class summary).
    /// </summary>
    public unsafe void Draw(Mesh mesh, Color color, bool unlit, Matrix4x4 model, Texture2D? texture = null)
    {
        float u = unlit ? 1f : 0f;
        if (u != currentUnlit)
        {
            Raylib.SetShaderValue(Shader, unlitLoc, u, ShaderUniformDataType.Float);
            currentUnlit = u;
        }
        float t = texture is null ? 0f : 1f;
        if (t != currentTextured)
        {
            Raylib.SetShaderValue(Shader, texturedLoc, t, ShaderUniformDataType.Float);
            currentTextured = t;
        }
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? white;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, material, model);
    }

    public unsafe void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // Unloading the material unloads its shader and its map's texture with it: the textures drawn
        // belong to their library, so the default one goes back first.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        Raylib.UnloadMaterial(material);
    }

    private void SetVector3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
}
