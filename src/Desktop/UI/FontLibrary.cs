using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The UI's fonts: DejaVu Sans and DejaVu Sans Bold from the system, each rasterised at a few sizes so
/// a label is always drawn from an atlas at most twice its size (scaled down with bilinear filtering,
/// which stays crisp). Missing font files fall back to Raylib's built-in font, with one warning.
/// Needs an open window; <see cref="Dispose"/> before the window closes.
/// </summary>
internal sealed class FontLibrary : IDisposable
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
    {
        var r = Face.Load(FindFontFile(RegularFileName));
        var b = Face.Load(FindFontFile(BoldFileName));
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

        private Face(Font[] atlases, int[] sizes, bool owned, float spacingPerPixel)
        {
            this.atlases = atlases;
            this.sizes = sizes;
            this.owned = owned;
            this.spacingPerPixel = spacingPerPixel;
            Metrics = MeasureMetrics(atlases[^1]);
        }

        public FontMetrics Metrics { get; }

        public float SpacingFor(float pixelSize) => pixelSize * spacingPerPixel;

        /// <summary>The smallest atlas at least as large as the text (the largest for bigger text).</summary>
        public Font Pick(float pixelSize)
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                if (sizes[i] >= pixelSize * 0.95f)
                    return atlases[i];
            }
            return atlases[^1];
        }

        public static Face? Load(string? path)
        {
            if (path is null)
                return null;
            var codepoints = Codepoints();
            var loaded = new List<Font>();
            foreach (int size in AtlasSizes)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
                {
                    Log.Warning($"Could not load the font {path} at {size} px.");
                    foreach (var f in loaded)
                        Raylib.UnloadFont(f);
                    return null;
                }
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                loaded.Add(font);
            }
            return new Face(loaded.ToArray(), AtlasSizes, owned: true, spacingPerPixel: 0f);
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
