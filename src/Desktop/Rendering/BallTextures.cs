using System.Numerics;
using System.Runtime.InteropServices;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The textures spheres are painted with, all made in code on first use: the thrown ball's skins
/// ("Stripes", "Dots", "Marble"; "Default" and no name mean none) and the pool balls' number discs
/// (<see cref="GeneratedTexture.NumberDisc"/>). They are globe-mapped for <see cref="Shapes.Sphere"/>;
/// a texel's alpha says how much it covers the material colour. Number discs not drawn for a while are
/// let go. The figures' font is rasterised beside the window's opening (<see cref="RasteriseFontInBackground"/>),
/// and so are the discs the first table can show (<see cref="PaintDiscsInBackground"/>): only their upload
/// waits for the window. Needs an open window; <see cref="Dispose"/> before it closes.
/// </summary>
internal sealed class BallTextures : IDisposable
{
    /// <summary>Size of a number disc's texture; the disc itself fills a quarter of its width and half its height.</summary>
    public const int DiscWidth = 512;
    public const int DiscHeight = 256;
    /// <summary>Size of a skin's texture: the pattern covers the whole ball, which is small on screen.</summary>
    public const int SkinWidth = 256;
    public const int SkinHeight = 128;
    private const int UnusedFramesBeforeRelease = 600;
    private const int FontPixels = 128;

    /// <summary>The disc's reach from its centre, as an angle on the ball (radians).</summary>
    public const float DiscAngle = 46f * MathF.PI / 180f;

    public static readonly Color DiscColor = new(248, 244, 234, 255);
    public static readonly Color FigureColor = new(24, 28, 44, 255);

    private readonly Dictionary<string, Entry> textures = new();
    private readonly HashSet<string> unknown = new();
    private readonly List<string> stale = new();
    private Font? font;
    private bool ownsFont;
    private long frame;
    private readonly Painter painter = new();
    // Discs painted beside the window's opening, with their mipmaps, until they are uploaded.
    private Dictionary<string, byte[]>? paintedAhead;
    private bool aheadTaken;
    private static readonly Grid DiscGrid = new(DiscWidth, DiscHeight);
    private static readonly Grid SkinGrid = new(SkinWidth, SkinHeight);

    /// <summary>A ball's value is a number: its figures and the few signs a number can carry.</summary>
    private static readonly int[] FontCodepoints = "0123456789+-.,%$xkKmMbB".Select(c => (int)c).ToArray();

    // The figures' glyphs rasterised ahead, taken by the first disc painted.
    private static Task<Font?>? fontAhead;
    // The discs being painted ahead, taken by the first disc asked for.
    private static PaintingAhead? discsAhead;

    /// <summary>
    /// Starts rasterising the figures' font on the thread pool: it needs no window, so the first number disc
    /// finds it ready instead of rasterising it in the first frame. Without this the first disc makes it.
    /// </summary>
    public static void RasteriseFontInBackground()
    {
        if (Volatile.Read(ref fontAhead) is null)
            Interlocked.CompareExchange(ref fontAhead, Task.Run(GlyphFont), null);
    }

    /// <summary>
    /// Starts painting the number discs showing <paramref name="texts"/> (with their mipmaps) on the thread
    /// pool, in that order, once the figures' font is rasterised (<see cref="RasteriseFontInBackground"/>, which
    /// this starts if it has not been): painting needs no window, so the first frame only uploads them. The
    /// first disc asked for ends the painting after the disc in hand (the frame waits no longer than that; the
    /// rest are painted as they come up), and discs not asked for within <see cref="UnusedFramesBeforeRelease"/>
    /// frames are let go unused.
    /// </summary>
    public static void PaintDiscsInBackground(IReadOnlyCollection<string> texts)
    {
        if (texts.Count == 0 || Volatile.Read(ref discsAhead) is not null)
            return;
        RasteriseFontInBackground();
        var font = Volatile.Read(ref fontAhead)!;
        var ahead = new PaintingAhead();
        ahead.Painting = Task.Run(() =>
        {
            var painted = new Dictionary<string, byte[]>();
            // Without the font file the discs fall back on the built-in font, which only the window makes.
            if (font.GetAwaiter().GetResult() is not { } f)
                return painted;
            var p = new Painter();
            foreach (var text in texts)
            {
                if (Volatile.Read(ref ahead.Stop))
                    break;
                painted.TryAdd(GeneratedTexture.NumberDisc(text), p.MipChain(p.NumberDisc(text, f), DiscWidth, DiscHeight, ownArray: true, DiscBox));
            }
            return painted;
        });
        Interlocked.CompareExchange(ref discsAhead, ahead, null);
    }

    /// <summary>Discs being painted ahead, and the word that ends the painting.</summary>
    private sealed class PaintingAhead
    {
        public Task<Dictionary<string, byte[]>> Painting = Task.FromResult(new Dictionary<string, byte[]>());
        public bool Stop;
    }

    /// <summary>
    /// The figures' glyphs as a font of images only, or null without the font file. Painting a disc reads
    /// nothing else of it, so its atlas is never uploaded: Raylib only asks that a font it measures has a
    /// texture name, which this one is given without one (see <see cref="FontLibrary.ImageFont"/>).
    /// </summary>
    private static Font? GlyphFont() =>
        FontFile() is { } path && FontLibrary.RasteriseAt(path, FontPixels, FontCodepoints) is { } atlas ? FontLibrary.ImageFont(atlas) : null;

    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0)
            return;
        stale.Clear();
        if (frame >= UnusedFramesBeforeRelease)
            paintedAhead = null;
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
            bool disc = name.StartsWith(GeneratedTexture.NumberDiscPrefix, StringComparison.Ordinal);
            if (disc && TakePaintedAhead(name) is { } chain)
            {
                entry = new Entry(Upload(chain, DiscWidth, DiscHeight), true);
            }
            else
            {
                byte[]? pixels = disc ? painter.NumberDisc(name[GeneratedTexture.NumberDiscPrefix.Length..], PaintingFont()) : Skin(name);
                if (pixels is null)
                {
                    if (unknown.Add(name))
                        Log.Warning($"No texture named '{name}': the ball keeps its plain colour.");
                    return false;
                }
                entry = disc ? new Entry(Upload(painter.MipChain(pixels, DiscWidth, DiscHeight, ownArray: false, DiscBox), DiscWidth, DiscHeight), true)
                    : new Entry(Upload(painter.MipChain(pixels, SkinWidth, SkinHeight, ownArray: false), SkinWidth, SkinHeight), false);
            }
            textures[name] = entry;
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
        paintedAhead = null;
        if (font is { } f && ownsFont)
            FontLibrary.FreeImageFont(f);
        font = null;
    }

    /// <summary>The mip chain of the disc <paramref name="name"/> if it was painted ahead (waiting for the painting once), else null.</summary>
    private byte[]? TakePaintedAhead(string name)
    {
        if (!aheadTaken)
        {
            aheadTaken = true;
            if (Interlocked.Exchange(ref discsAhead, null) is { } ahead)
            {
                Volatile.Write(ref ahead.Stop, true);
                paintedAhead = ahead.Painting.GetAwaiter().GetResult();
            }
        }
        return paintedAhead is not null && paintedAhead.Remove(name, out var chain) ? chain : null;
    }

    /// <summary>The figures' font: the glyphs rasterised ahead when there are (else rasterised now), or the built-in one.</summary>
    private Font PaintingFont()
    {
        if (font is { } f)
            return f;
        // The discs painted ahead are done with the font before it is taken here (see TakePaintedAhead).
        var ahead = Interlocked.Exchange(ref fontAhead, null);
        var glyphs = ahead is not null ? ahead.GetAwaiter().GetResult() : GlyphFont();
        ownsFont = glyphs is not null;
        // The built-in bitmap font is small but always there.
        font = glyphs ?? Raylib.GetFontDefault();
        return font.Value;
    }

    /// <summary>The RGBA pixels of a skin, or null for a name that is none.</summary>
    public static byte[]? Skin(string name) => name switch
    {
        "Stripes" => Paint(Stripes),
        "Dots" => Paint(Dots),
        "Marble" => Paint(Marble),
        _ => null,
    };

    private static byte[] Paint(Func<Vector3, Vector4> colorAt)
    {
        var pixels = new byte[SkinWidth * SkinHeight * 4];
        for (int y = 0; y < SkinHeight; y++)
        {
            for (int x = 0; x < SkinWidth; x++)
                Put(pixels, (y * SkinWidth + x) * 4, colorAt(SkinGrid.Direction(x, y)));
        }
        return pixels;
    }

    /// <summary>
    /// The mesh-space direction a camera-facing texture looks along: the disc of <see cref="Painter.NumberDisc"/> is
    /// centred on it, its figures upright along +Y with +X to their right.
    /// </summary>
    public static readonly Vector3 FacingAxis = Vector3.UnitZ;

    /// <summary>White with no cover, in memory order R, G, B, A.</summary>
    internal static readonly uint ClearTexel = BitConverter.IsLittleEndian ? 0x00FFFFFFu : 0xFFFFFF00u;

    private static string? FontFile() => FontLibrary.FindFontFile(FontLibrary.BoldFileName) ?? FontLibrary.FindFontFile(FontLibrary.RegularFileName);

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
    private static readonly Vector3 MarbleBase = ToVector(new Color(222, 204, 176, 255));
    private static readonly Vector3 MarbleVein = ToVector(new Color(66, 76, 98, 255));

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
        for (int i = 0; i < 3; i++)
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

    private static void Put(byte[] pixels, int i, Vector4 c)
    {
        // A clear texel keeps a colour too (white), so filtering at a pattern's edge does not darken it.
        pixels[i] = ToByte(c.W > 0f ? c.X : 1f);
        pixels[i + 1] = ToByte(c.W > 0f ? c.Y : 1f);
        pixels[i + 2] = ToByte(c.W > 0f ? c.Z : 1f);
        pixels[i + 3] = ToByte(c.W);
    }

    /// <summary>The direction at every texel centre of a globe-mapped texture (see <see cref="Shapes.Sphere"/>), from tables.</summary>
    private sealed class Grid
    {
        private readonly float[] ringSin, ringCos, aroundCos, aroundSin;

        public Grid(int width, int height)
        {
            ringSin = new float[height];
            ringCos = new float[height];
            aroundCos = new float[width];
            aroundSin = new float[width];
            for (int y = 0; y < height; y++)
            {
                var d = Shapes.SphereDirection(0f, (y + 0.5f) / height);
                ringSin[y] = d.X;
                ringCos[y] = d.Y;
            }
            for (int x = 0; x < width; x++)
            {
                float a = MathF.Tau * (x + 0.5f) / width;
                aroundCos[x] = MathF.Cos(a);
                aroundSin[x] = MathF.Sin(a);
            }
        }

        public Vector3 Direction(int x, int y) => new(ringSin[y] * aroundCos[x], ringCos[y], ringSin[y] * aroundSin[x]);
    }

    private static int MipLevels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    /// <summary>Uploads a texture from its mip chain (<see cref="Painter.MipChain"/>).</summary>
    private static unsafe Texture2D Upload(byte[] chain, int width, int height)
    {
        Texture2D texture;
        fixed (byte* p = chain)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = MipLevels(width, height), Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>A painter's buffers, reused for every disc it paints: one for each thread that paints.</summary>
    internal sealed class Painter
    {
        private readonly byte[] discPixels = new byte[DiscWidth * DiscHeight * 4];
        private byte[] mipChain = Array.Empty<byte>();
        private float[] inkBuffer = Array.Empty<float>();

        /// <summary>
        /// A pool ball's disc around <see cref="FacingAxis"/> with <paramref name="text"/> on it, seen straight
        /// on as if printed flat (the figures are projected onto the ball along the axis).
        /// </summary>
        public byte[] NumberDisc(string text, Font font)
        {
            var (ink, inkWidth, inkHeight, box) = Rasterise(text, font);
            float discRadius = MathF.Sin(DiscAngle);
            // Figures as tall as the disc's radius allows, and narrow enough that their box stays inside it.
            float boxW = Math.Max(box.W, 1), boxH = Math.Max(box.H, 1);
            float height = discRadius * 1.2f;
            float halfDiagonal = 0.5f * height * MathF.Sqrt(1f + boxW / boxH * (boxW / boxH));
            if (halfDiagonal > discRadius * 0.9f)
                height *= discRadius * 0.9f / halfDiagonal;
            float scale = boxH / height;
            float centreX = box.X + boxW * 0.5f, centreY = box.Y + boxH * 0.5f;
            // A texel's size on the disc, for soft edges.
            float edge = 1.5f * MathF.PI / DiscHeight;
            var pixels = discPixels;
            MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(ClearTexel);
            var disc = ToVector(DiscColor);
            var figure = ToVector(FigureColor);
            // The disc lies within this window of the globe.
            for (int ty = DiscBox.Y0; ty < DiscBox.Y1; ty++)
            {
                for (int tx = DiscBox.X0; tx < DiscBox.X1; tx++)
                {
                    var d = DiscGrid.Direction(tx, ty);
                    if (Vector3.Dot(d, FacingAxis) <= 0f)
                        continue;
                    float x = d.X, y = d.Y;
                    float r = MathF.Sqrt(x * x + y * y);
                    float cover = Math.Clamp((discRadius - r) / edge + 0.5f, 0f, 1f);
                    if (cover <= 0f)
                        continue;
                    float a = Sample(ink, inkWidth, inkHeight, centreX + x * scale, centreY - y * scale);
                    Put(pixels, (ty * DiscWidth + tx) * 4, new Vector4(Vector3.Lerp(disc, figure, a), cover));
                }
            }
            return pixels;
        }

        /// <summary>The text's coverage at <see cref="FontPixels"/>, and the box its ink fills.</summary>
        private unsafe (float[] Ink, int Width, int Height, (int X, int Y, int W, int H) Box) Rasterise(string text, Font font)
        {
            if (text.Length == 0)
                return (Array.Empty<float>(), 0, 0, (0, 0, 1, 1));
            var image = Raylib.ImageTextEx(font, text, FontPixels, 0f, Color.White);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            if (inkBuffer.Length < w * h)
                inkBuffer = new float[w * h];
            var ink = inkBuffer;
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

        /// <summary>
        /// <paramref name="pixels"/> followed by its mipmaps, which are made here: balls are often small on screen,
        /// and the driver's own mipmap making costs a software renderer several milliseconds a texture. In a
        /// buffer reused by the next call, or with <paramref name="ownArray"/> in an array of its own. Outside
        /// <paramref name="painted"/> (the whole texture when null) the pixels must be clear texels.
        /// </summary>
        public byte[] MipChain(byte[] pixels, int width, int height, bool ownArray, PixelBox? painted = null)
        {
            int levels = MipLevels(width, height);
            int total = width * height * 4;
            for (int w = width, h = height; w > 1 || h > 1;)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
                total += w * h * 4;
            }
            byte[] chain;
            if (ownArray)
            {
                chain = new byte[total];
            }
            else
            {
                if (mipChain.Length < total)
                    mipChain = new byte[total];
                chain = mipChain;
            }
            Buffer.BlockCopy(pixels, 0, chain, 0, width * height * 4);
            int from = 0, sw = width, sh = height;
            int to = width * height * 4;
            var box = painted ?? new PixelBox(0, 0, width, height);
            for (int level = 1; level < levels; level++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                // Four clear texels average to a clear one: only the texels that read the painted box are worked
                // out (a few more, to be safe at its edges), and the box of this level is theirs.
                box = new PixelBox(Math.Max(0, box.X0 / 2 - 1), Math.Max(0, box.Y0 / 2 - 1), Math.Min(dw, box.X1 / 2 + 1), Math.Min(dh, box.Y1 / 2 + 1));
                MemoryMarshal.Cast<byte, uint>(chain.AsSpan(to, dw * dh * 4)).Fill(ClearTexel);
                for (int y = box.Y0; y < box.Y1; y++)
                {
                    int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                    for (int x = box.X0; x < box.X1; x++)
                    {
                        int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                        int a = from + (y0 * sw + x0) * 4, b = from + (y0 * sw + x1) * 4;
                        int c = from + (y1 * sw + x0) * 4, d = from + (y1 * sw + x1) * 4;
                        int o = to + (y * dw + x) * 4;
                        for (int k = 0; k < 4; k++)
                            chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                    }
                }
                from = to;
                to += dw * dh * 4;
                sw = dw;
                sh = dh;
            }
            return chain;
        }
    }

    /// <summary>A box of texels, its ends excluded; outside it a texture holds only clear texels (<see cref="ClearTexel"/>).</summary>
    internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1);

    /// <summary>The texels a number disc can cover (its axis at u = 1/4, v = 1/2), a texel more on every side.</summary>
    internal static readonly PixelBox DiscBox = new(
        Math.Max((int)MathF.Floor((0.25f - DiscAngle / MathF.Tau) * DiscWidth) - 1, 0), Math.Max((int)MathF.Floor((0.5f - DiscAngle / MathF.PI) * DiscHeight) - 1, 0),
        Math.Min((int)MathF.Ceiling((0.25f + DiscAngle / MathF.Tau) * DiscWidth) + 1, DiscWidth), Math.Min((int)MathF.Ceiling((0.5f + DiscAngle / MathF.PI) * DiscHeight) + 1, DiscHeight));

    private sealed class Entry(Texture2D texture, bool facesCamera)
    {
        public Texture2D Texture { get; } = texture;
        public bool FacesCamera { get; } = facesCamera;
        public long LastUsed;
    }
}
