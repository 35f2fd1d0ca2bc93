using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The textures spheres are painted with, all made in code on first use: the thrown ball's skins
/// ("Stripes", "Dots", "Marble"; "Default" and no name mean none) and the pool balls' number discs
/// (<see cref="GeneratedTexture.NumberDisc"/>). They are globe-mapped for <see cref="Shapes.Sphere"/>;
/// a texel's alpha says how much it covers the material colour. Number discs not drawn for a while are
/// let go. Needs an open window; <see cref="Dispose"/> before it closes.
/// </summary>
internal sealed class BallTextures : IDisposable
{
    public const int Width = 512;
    public const int Height = 256;
    private const int UnusedFramesBeforeRelease = 600;
    private const int FontPixels = 128;

    /// <summary>The disc's reach from its centre, as an angle on the ball (radians).</summary>
    public const float DiscAngle = 46f * MathF.PI / 180f;

    public static readonly Color DiscColor = new(248, 244, 234, 255);
    public static readonly Color FigureColor = new(24, 28, 44, 255);

    public static readonly string[] SkinNames = { "Stripes", "Dots", "Marble" };

    private readonly Dictionary<string, Entry> textures = new();
    private readonly HashSet<string> unknown = new();
    private readonly List<string> stale = new();
    private Font? font;
    private long frame;

    /// <summary>Textures made so far (for diagnostics).</summary>
    public int Made { get; private set; }

    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0)
            return;
        stale.Clear();
        foreach (var (name, entry) in textures)
        {
            if (entry.FacesCamera && frame - entry.LastUsed > UnusedFramesBeforeRelease)
                stale.Add(name);
        }
        foreach (var name in stale)
        {
            if (textures.Remove(name, out var entry))
                Raylib.UnloadTexture(entry.Texture);
        }
    }

    /// <summary>
    /// The texture of that name, or false for no texture ("Default", an empty name, or one the game does not
    /// make, which is logged once). <paramref name="facesCamera"/> says whether it must be drawn turned to the
    /// camera rather than with its object.
    /// </summary>
    public bool TryGet(string? name, out Texture2D texture, out bool facesCamera)
    {
        texture = default;
        facesCamera = false;
        if (string.IsNullOrEmpty(name) || name == "Default")
            return false;
        if (!textures.TryGetValue(name, out var entry))
        {
            byte[]? pixels = name.StartsWith(GeneratedTexture.NumberDiscPrefix, StringComparison.Ordinal)
                ? NumberDisc(name[GeneratedTexture.NumberDiscPrefix.Length..])
                : Skin(name);
            if (pixels is null)
            {
                if (unknown.Add(name))
                    Log.Warning($"No texture named '{name}': the ball keeps its plain colour.");
                return false;
            }
            entry = new Entry(Upload(pixels), name.StartsWith(GeneratedTexture.NumberDiscPrefix, StringComparison.Ordinal));
            textures[name] = entry;
            Made++;
        }
        entry.LastUsed = frame;
        texture = entry.Texture;
        facesCamera = entry.FacesCamera;
        return true;
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
            Raylib.UnloadTexture(e.Texture);
        textures.Clear();
        if (font is { } f)
            Raylib.UnloadFont(f);
        font = null;
    }

    /// <summary>The RGBA pixels of a skin, or null for a name that is none.</summary>
    public static byte[]? Skin(string name) => name switch
    {
        "Stripes" => Paint(Stripes),
        "Dots" => Paint(Dots),
        "Marble" => Paint(Marble),
        _ => null,
    };

    /// <summary>
    /// The mesh-space direction a camera-facing texture looks along, and its up: the disc of
    /// <see cref="NumberDisc"/> is centred on it, its figures upright along the up.
    /// </summary>
    public static readonly Vector3 FacingAxis = Vector3.UnitZ;
    public static readonly Vector3 FacingUp = Vector3.UnitY;

    /// <summary>
    /// A pool ball's disc around <see cref="FacingAxis"/> with <paramref name="text"/> on it, seen straight
    /// on as if printed flat (the figures are projected onto the ball along the axis).
    /// </summary>
    private byte[] NumberDisc(string text)
    {
        var (ink, inkWidth, inkHeight, box) = Rasterise(text);
        float discRadius = MathF.Sin(DiscAngle);
        // Figures as tall as the disc's radius allows, and narrow enough that their box stays inside it.
        float boxW = Math.Max(box.W, 1), boxH = Math.Max(box.H, 1);
        float height = discRadius * 1.12f;
        float halfDiagonal = 0.5f * height * MathF.Sqrt(1f + boxW / boxH * (boxW / boxH));
        if (halfDiagonal > discRadius * 0.9f)
            height *= discRadius * 0.9f / halfDiagonal;
        float scale = boxH / height;
        float centreX = box.X + boxW * 0.5f, centreY = box.Y + boxH * 0.5f;
        // A texel's size on the disc, for soft edges.
        float edge = 1.5f * MathF.PI / Height;
        return Paint(d =>
        {
            float along = Vector3.Dot(d, FacingAxis);
            if (along <= 0f)
                return default;
            float x = d.X, y = d.Y;
            float r = MathF.Sqrt(x * x + y * y);
            float cover = Math.Clamp((discRadius - r) / edge + 0.5f, 0f, 1f);
            if (cover <= 0f)
                return default;
            float a = Sample(ink, inkWidth, inkHeight, centreX + x * scale, centreY - y * scale);
            var c = Vector3.Lerp(ToVector(DiscColor), ToVector(FigureColor), a);
            return new Vector4(c, cover);
        });
    }

    /// <summary>The text's coverage at <see cref="FontPixels"/>, and the box its ink fills.</summary>
    private unsafe (float[] Ink, int Width, int Height, (int X, int Y, int W, int H) Box) Rasterise(string text)
    {
        font ??= LoadFont();
        var image = Raylib.ImageTextEx(font.Value, text, FontPixels, 0f, Color.White);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height;
        var ink = new float[w * h];
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        var data = (byte*)image.Data;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float a = data[(y * w + x) * 4 + 3] / 255f;
                ink[y * w + x] = a;
                if (a > 0.5f)
                {
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        Raylib.UnloadImage(image);
        if (x1 < x0)
            return (ink, w, h, (0, 0, Math.Max(w, 1), Math.Max(h, 1)));
        return (ink, w, h, (x0, y0, x1 - x0 + 1, y1 - y0 + 1));
    }

    private static Font LoadFont()
    {
        string? path = FontLibrary.FindFontFile(FontLibrary.BoldFileName) ?? FontLibrary.FindFontFile(FontLibrary.RegularFileName);
        if (path is not null)
        {
            var codepoints = new List<int>();
            for (int c = 32; c <= 126; c++)
                codepoints.Add(c);
            var f = Raylib.LoadFontEx(path, FontPixels, codepoints.ToArray(), codepoints.Count);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0)
                return f;
        }
        // The built-in bitmap font is small but always there.
        return Raylib.GetFontDefault();
    }

    private static float Sample(float[] ink, int w, int h, float x, float y)
    {
        x -= 0.5f;
        y -= 0.5f;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float At(int px, int py) => px < 0 || py < 0 || px >= w || py >= h ? 0f : ink[py * w + px];
        return (At(ix, iy) * (1 - fx) + At(ix + 1, iy) * fx) * (1 - fy) + (At(ix, iy + 1) * (1 - fx) + At(ix + 1, iy + 1) * fx) * fy;
    }

    // ---- Skins: colour and cover as a function of the direction on the ball ----

    private static readonly Vector3 StripeRed = ToVector(new Color(226, 60, 66, 255));
    private static readonly Vector3 DotBlue = ToVector(new Color(40, 96, 230, 255));
    private static readonly Vector3 MarbleBase = ToVector(new Color(236, 230, 219, 255));
    private static readonly Vector3 MarbleVein = ToVector(new Color(78, 90, 112, 255));

    /// <summary>Five red bands round the ball, the middle one on its equator.</summary>
    private static Vector4 Stripes(Vector3 d)
    {
        // Bands by height, so they keep an even width up to the poles.
        float t = (d.Y * 0.5f + 0.5f) * 9f;
        float f = t - MathF.Floor(t);
        int band = (int)MathF.Floor(t);
        float soft = Math.Clamp(MathF.Min(f, 1f - f) * 24f, 0f, 1f);
        return band % 2 == 0 ? new Vector4(StripeRed, soft) : default;
    }

    /// <summary>Twelve blue dots spread evenly over the ball (the corners of an icosahedron).</summary>
    private static Vector4 Dots(Vector3 d)
    {
        float best = -1f;
        foreach (var c in DotCentres)
            best = MathF.Max(best, Vector3.Dot(d, c));
        float angle = MathF.Acos(Math.Clamp(best, -1f, 1f));
        float cover = Math.Clamp((0.36f - angle) / 0.02f, 0f, 1f);
        return new Vector4(DotBlue, cover);
    }

    private static readonly Vector3[] DotCentres = Icosahedron();

    private static Vector3[] Icosahedron()
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var list = new List<Vector3>();
        foreach (float a in new[] { -1f, 1f })
        {
            foreach (float b in new[] { -g, g })
            {
                list.Add(Vector3.Normalize(new Vector3(0f, a, b)));
                list.Add(Vector3.Normalize(new Vector3(a, b, 0f)));
                list.Add(Vector3.Normalize(new Vector3(b, 0f, a)));
            }
        }
        return list.ToArray();
    }

    /// <summary>Cream stone with dark veins that wander over the whole ball.</summary>
    private static Vector4 Marble(Vector3 d)
    {
        var p = d * 2.2f;
        float turbulence = 0f, amplitude = 1f, frequency = 1f;
        for (int i = 0; i < 4; i++)
        {
            turbulence += amplitude * MathF.Abs(Noise(p * frequency));
            amplitude *= 0.5f;
            frequency *= 2.03f;
        }
        float wave = MathF.Sin((d.X * 2.5f + d.Y * 1.7f + d.Z * 0.9f) * 3f + turbulence * 5f);
        float vein = MathF.Pow(1f - MathF.Abs(wave), 3f);
        return new Vector4(Vector3.Lerp(MarbleBase, MarbleVein, MathF.Min(vein * 1.1f, 1f)), 1f);
    }

    /// <summary>Smooth value noise in [−1, 1] on a fixed lattice (the same on every run).</summary>
    private static float Noise(Vector3 p)
    {
        int xi = (int)MathF.Floor(p.X), yi = (int)MathF.Floor(p.Y), zi = (int)MathF.Floor(p.Z);
        float fx = Fade(p.X - xi), fy = Fade(p.Y - yi), fz = Fade(p.Z - zi);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float x00 = Lerp(Hash(xi, yi, zi), Hash(xi + 1, yi, zi), fx);
        float x10 = Lerp(Hash(xi, yi + 1, zi), Hash(xi + 1, yi + 1, zi), fx);
        float x01 = Lerp(Hash(xi, yi, zi + 1), Hash(xi + 1, yi, zi + 1), fx);
        float x11 = Lerp(Hash(xi, yi + 1, zi + 1), Hash(xi + 1, yi + 1, zi + 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);

    private static float Hash(int x, int y, int z)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)z * 2147483647u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    // ---- Pixels ----

    /// <summary>Fills a globe-mapped texture from a function of the direction at each texel's centre.</summary>
    private static byte[] Paint(Func<Vector3, Vector4> colorAt)
    {
        var pixels = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            float v = (y + 0.5f) / Height;
            for (int x = 0; x < Width; x++)
            {
                var c = colorAt(Shapes.SphereDirection((x + 0.5f) / Width, v));
                int i = (y * Width + x) * 4;
                // A clear texel keeps its colour too, so filtering at a pattern's edge does not darken it.
                pixels[i] = ToByte(c.W > 0f ? c.X : 1f);
                pixels[i + 1] = ToByte(c.W > 0f ? c.Y : 1f);
                pixels[i + 2] = ToByte(c.W > 0f ? c.Z : 1f);
                pixels[i + 3] = ToByte(c.W);
            }
        }
        return pixels;
    }

    private static unsafe Texture2D Upload(byte[] pixels)
    {
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // Balls are often small on screen: mipmaps keep the pattern from shimmering as they roll.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private sealed class Entry(Texture2D texture, bool facesCamera)
    {
        public Texture2D Texture { get; } = texture;
        public bool FacesCamera { get; } = facesCamera;
        public long LastUsed;
    }
}
