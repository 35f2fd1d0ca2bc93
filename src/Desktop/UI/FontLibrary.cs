using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The UI's fonts: DejaVu Sans and DejaVu Sans Bold from the system, each rasterised at a few sizes so
/// a label is always drawn from an atlas at most twice its size (scaled down with bilinear filtering,
/// which stays crisp). Missing font files fall back to Raylib's built-in font, with one warning.
/// Needs an open window; <see cref="Dispose"/> before the window closes. The glyphs can be rasterised
/// before the window is open (<see cref="Rasterise"/>), only their textures need the window.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string RegularFileName = "DejaVuSans.ttf";
    public const string BoldFileName = "DejaVuSans-Bold.ttf";

    /// <summary>Atlas sizes in pixels, smallest first.</summary>
    private static readonly int[] AtlasSizes = [32, 64, 128];

    private static readonly string[] FontFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
        "/usr/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        "/opt/homebrew/share/fonts",
        "/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"),
    ];

    private readonly Face regular;
    private readonly Face bold;

    public FontLibrary()
        : this(Rasterise())
    {
    }

    /// <summary>The fonts from glyphs <see cref="Rasterise"/> made (it waits for them), uploaded to the window.</summary>
    public FontLibrary(Task<Rasterised> rasterised)
    {
        var (regularAtlases, boldAtlases) = rasterised.GetAwaiter().GetResult();
        var r = Face.Load(regularAtlases);
        var b = Face.Load(boldAtlases);
        if (r is null && b is null)
        {
            Log.Warning($"UI font {RegularFileName} not found; drawing text with the built-in font.");
            r = b = Face.Builtin();
        }
        else if (b is null)
        {
            Log.Warning($"UI font {BoldFileName} not found; bold text uses the regular weight.");
        }
        else if (r is null)
        {
            Log.Warning($"UI font {RegularFileName} not found; all text uses the bold weight.");
        }
        regular = r ?? b!;
        bold = b ?? r!;
    }

    public FontMetrics MetricsFor(bool isBold) => (isBold ? bold : regular).Metrics;

    /// <summary>Width in pixels of <paramref name="text"/> drawn at <paramref name="pixelSize"/>.</summary>
    public float Measure(string text, float pixelSize, bool isBold)
    {
        var face = isBold ? bold : regular;
        var font = face.Pick(pixelSize);
        return Raylib.MeasureTextEx(font, text, pixelSize, face.SpacingFor(pixelSize)).X;
    }

    /// <summary>Draws one piece of text with its glyph box's top-left at <paramref name="x"/>, <paramref name="top"/>.</summary>
    public void Draw(string text, float x, float top, float pixelSize, bool isBold, Color color)
    {
        var face = isBold ? bold : regular;
        var font = face.Pick(pixelSize);
        Raylib.DrawTextEx(font, text, new System.Numerics.Vector2(x, top), pixelSize, face.SpacingFor(pixelSize), color);
    }

    public void Dispose()
    {
        regular.Unload();
        if (!ReferenceEquals(bold, regular))
            bold.Unload();
    }

    /// <summary>Both faces' glyph atlases, each null when its file was not found or could not be read.</summary>
    internal readonly record struct Rasterised(Atlas[]? Regular, Atlas[]? Bold);

    /// <summary>
    /// One size of a face rasterised on the processor: what Raylib's LoadFontEx makes before it uploads
    /// the atlas (the same calls, so the same pixels and glyph boxes). It needs no window, so the launch
    /// does it while the window opens.
    /// </summary>
    internal readonly record struct Atlas(string Path, int Size, IntPtr Glyphs, IntPtr Recs, int GlyphCount, Image Picture);

    /// <summary>Starts rasterising both faces at every atlas size on the thread pool, one task per face.</summary>
    public static Task<Rasterised> RasteriseInBackground()
    {
        var regular = Task.Run(() => RasteriseFace(FindFontFile(RegularFileName)));
        var bold = Task.Run(() => RasteriseFace(FindFontFile(BoldFileName)));
        return Task.WhenAll(regular, bold).ContinueWith(_ => new Rasterised(regular.Result, bold.Result), TaskScheduler.Default);
    }

    private static Task<Rasterised> Rasterise() =>
        Task.FromResult(new Rasterised(RasteriseFace(FindFontFile(RegularFileName)), RasteriseFace(FindFontFile(BoldFileName))));

    private static Atlas[]? RasteriseFace(string? path)
    {
        if (path is null)
            return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the font {path}: {e.Message}");
            return null;
        }
        var codepoints = Codepoints();
        var atlases = new List<Atlas>();
        foreach (int size in AtlasSizes)
        {
            if (RasteriseAt(path, data, size, codepoints) is not { } atlas)
            {
                foreach (var a in atlases)
                    Free(a);
                return null;
            }
            atlases.Add(atlas);
        }
        return atlases.ToArray();
    }

    /// <summary>
    /// The font file's glyphs for <paramref name="codepoints"/> at <paramref name="size"/> pixels, as LoadFontEx
    /// makes them before its upload; null (with a warning) when the file cannot be read or rasterised. Needs no window.
    /// </summary>
    internal static Atlas? RasteriseAt(string path, int size, int[] codepoints)
    {
        try
        {
            return RasteriseAt(path, File.ReadAllBytes(path), size, codepoints);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the font {path}: {e.Message}");
            return null;
        }
    }

    private static Atlas? RasteriseAt(string path, byte[] data, int size, int[] codepoints)
    {
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Warning($"Could not load the font {path} at {size} px.");
                return null;
            }
            Rectangle* recs = null;
            var picture = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            // As LoadFontEx leaves them: each glyph's image cut from the atlas (text drawn into images reads them).
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(picture, recs[i]);
            }
            return new Atlas(path, size, (IntPtr)glyphs, (IntPtr)recs, codepoints.Length, picture);
        }
    }

    /// <summary>
    /// <paramref name="font"/>'s atlas <paramref name="picture"/> as a texture. The packing fills an atlas from the
    /// top, often less than half of it, and a software renderer pays for every texel a texture has (~7 ms for the
    /// 128 px atlas, 2048 texels square): the texture is halved in height while the glyphs' rows still fit (its
    /// coordinates stay exact, as the height stays a power of two), and only those rows are sent, with the last
    /// few of the picture at its bottom, which filtering reads across the top edge. Id 0 when the driver gives none.
    /// </summary>
    internal static Texture2D UploadAtlas(Image picture, Font font)
    {
        int width = picture.Width, height = picture.Height;
        if (picture.Format != PixelFormat.UncompressedGrayAlpha || font.Recs == null || font.GlyphCount <= 0 || height <= EdgeRows)
            return Raylib.LoadTextureFromImage(picture);
        float reach = 0f;
        for (int i = 0; i < font.GlyphCount; i++)
            reach = MathF.Max(reach, font.Recs[i].Y + font.Recs[i].Height);
        // Text is drawn from each glyph's box and its padding, and filtering reads one texel past that.
        int rows = Math.Min((int)MathF.Ceiling(reach) + GlyphPadding + 2, height - EdgeRows);
        while (height % 2 == 0 && height / 2 >= rows + EdgeRows)
            height /= 2;
        uint id = Rlgl.LoadTexture(null, width, height, picture.Format, 1);
        if (id == 0)
            return default;
        const int texelBytes = 2;
        var pixels = (byte*)picture.Data;
        Rlgl.UpdateTexture(id, 0, 0, width, rows, picture.Format, pixels);
        Rlgl.UpdateTexture(id, 0, height - EdgeRows, width, EdgeRows, picture.Format, pixels + (long)(picture.Height - EdgeRows) * width * texelBytes);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = picture.Format };
    }

    /// <summary>Rows at an atlas's bottom edge sent with its glyphs' (see <see cref="UploadAtlas"/>).</summary>
    private const int EdgeRows = 4;

    /// <summary>
    /// A font of <paramref name="atlas"/>'s glyph images alone, for drawing text into images (ImageTextEx), which
    /// reads nothing else: its atlas picture is let go, not uploaded. Raylib measures only a font with a texture
    /// name, so it carries <see cref="NoTexture"/>, which names none and must never be drawn or unloaded as one.
    /// Needs no window; <see cref="FreeImageFont"/> lets it go.
    /// </summary>
    internal static Font ImageFont(Atlas atlas)
    {
        var font = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.GlyphCount,
            GlyphPadding = GlyphPadding,
            Recs = (Rectangle*)atlas.Recs,
            Glyphs = (GlyphInfo*)atlas.Glyphs,
            Texture = new Texture2D { Id = NoTexture, Width = atlas.Picture.Width, Height = atlas.Picture.Height },
        };
        Raylib.UnloadImage(atlas.Picture);
        return font;
    }

    /// <summary>The texture name an <see cref="ImageFont"/> carries: the largest, which no driver hands out first.</summary>
    internal const uint NoTexture = uint.MaxValue;

    /// <summary>Lets an <see cref="ImageFont"/> go (its glyph images and rectangles; it has no texture).</summary>
    internal static void FreeImageFont(Font font)
    {
        Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
        Raylib.MemFree(font.Recs);
    }

    /// <summary>Raylib's padding round each glyph of a TrueType atlas (FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    private const int GlyphPadding = 4;

    private static void Free(Atlas atlas)
    {
        Raylib.UnloadFontData((GlyphInfo*)atlas.Glyphs, atlas.GlyphCount);
        Raylib.MemFree((void*)atlas.Recs);
        Raylib.UnloadImage(atlas.Picture);
    }

    /// <summary>The first file of that name in the usual font folders (their first two levels), or null.</summary>
    internal static string? FindFontFile(string fileName)
    {
        foreach (var folder in FontFolders)
        {
            try
            {
                if (!Directory.Exists(folder))
                    continue;
                string direct = Path.Combine(folder, fileName);
                if (File.Exists(direct))
                    return direct;
                foreach (var sub in Directory.EnumerateDirectories(folder))
                {
                    string nested = Path.Combine(sub, fileName);
                    if (File.Exists(nested))
                        return nested;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder just is not searched.
            }
        }
        return null;
    }

    /// <summary>Codepoints put in the atlases: printable ASCII, Latin-1 and a few typographic marks.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
            list.Add(c);
        for (int c = 160; c <= 255; c++)
            list.Add(c);
        list.AddRange(new int[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
    }

    private sealed class Face
    {
        private readonly Font[] atlases;
        private readonly int[] sizes;
        private readonly bool owned;
        private readonly float spacingPerPixel;
        // Atlas pictures not uploaded yet: an atlas becomes a texture when text of its size is first
        // measured or drawn, so a launch uploads only the sizes its first screens show.
        private readonly Image?[] pending;

        private Face(Font[] atlases, int[] sizes, bool owned, float spacingPerPixel, Image?[]? pending = null)
        {
            this.atlases = atlases;
            this.sizes = sizes;
            this.owned = owned;
            this.spacingPerPixel = spacingPerPixel;
            this.pending = pending ?? new Image?[atlases.Length];
            Metrics = MeasureMetrics(atlases[^1]);
        }

        public FontMetrics Metrics { get; }

        public float SpacingFor(float pixelSize) => pixelSize * spacingPerPixel;

        /// <summary>
        /// The smallest atlas at least as large as the text (the largest for bigger text), uploaded first if it
        /// is not yet (Raylib measures no text with a font that has no texture).
        /// </summary>
        public Font Pick(float pixelSize)
        {
            int i = 0;
            while (i < sizes.Length - 1 && !(sizes[i] >= pixelSize * 0.95f))
                i++;
            if (pending[i] is { } picture)
            {
                pending[i] = null;
                atlases[i].Texture = UploadAtlas(picture, atlases[i]);
                Raylib.UnloadImage(picture);
                if (atlases[i].Texture.Id == 0)
                    Log.Warning($"Could not upload the {sizes[i]} px font atlas; text of that size is not drawn.");
                Raylib.SetTextureFilter(atlases[i].Texture, TextureFilter.Bilinear);
            }
            return atlases[i];
        }

        public static Face? Load(Atlas[]? rasterised)
        {
            if (rasterised is null)
                return null;
            var fonts = new Font[rasterised.Length];
            var pictures = new Image?[rasterised.Length];
            for (int i = 0; i < rasterised.Length; i++)
            {
                var a = rasterised[i];
                fonts[i] = new Font
                {
                    BaseSize = a.Size,
                    GlyphCount = a.GlyphCount,
                    GlyphPadding = GlyphPadding,
                    Recs = (Rectangle*)a.Recs,
                    Glyphs = (GlyphInfo*)a.Glyphs,
                };
                pictures[i] = a.Picture;
            }
            return new Face(fonts, AtlasSizes, owned: true, spacingPerPixel: 0f, pictures);
        }

        public static Face Builtin()
        {
            var font = Raylib.GetFontDefault();
            // The built-in font is a small bitmap font that Raylib spaces by a tenth of the size.
            return new Face([font], [font.BaseSize], owned: false, spacingPerPixel: 0.1f);
        }

        public void Unload()
        {
            if (!owned)
                return;
            foreach (var f in atlases)
                Raylib.UnloadFont(f);
            for (int i = 0; i < pending.Length; i++)
            {
                if (pending[i] is { } picture)
                    Raylib.UnloadImage(picture);
                pending[i] = null;
            }
        }

        /// <summary>Reads the baseline and the capital height off the glyph "H".</summary>
        private static FontMetrics MeasureMetrics(Font font)
        {
            float size = font.BaseSize > 0 ? font.BaseSize : 1f;
            var info = Raylib.GetGlyphInfo(font, 'H');
            var rec = Raylib.GetGlyphAtlasRec(font, 'H');
            float capTop = info.OffsetY / size;
            float baseline = (info.OffsetY + rec.Height) / size;
            if (!(baseline > capTop) || baseline > 1.5f)
                return new FontMetrics(0.8f, 0.1f);
            return new FontMetrics(baseline, capTop);
        }
    }
}
