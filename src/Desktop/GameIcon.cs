using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The game's icon, drawn in code (no picture file to ship or license): a numbered pool ball on the
/// table's felt, in a rounded square. <see cref="Pixels"/> gives it as RGBA bytes; <see cref="CreateImage"/>
/// as a raylib image for <c>Raylib.SetWindowIcon</c> (the caller unloads it); <see cref="Write"/> as a PNG
/// for the releases' desktop entries. Edges are anti-aliased by coverage, so every size looks clean.
/// </summary>
internal static class GameIcon
{
    /// <summary>The size the releases ship.</summary>
    public const int ReleaseSize = 256;

    private static readonly (byte R, byte G, byte B) Felt = (22, 110, 62);
    private static readonly (byte R, byte G, byte B) FeltEdge = (12, 70, 40);
    private static readonly (byte R, byte G, byte B) Ball = (232, 170, 28);
    private static readonly (byte R, byte G, byte B) Ink = (24, 24, 28);
    private static readonly (byte R, byte G, byte B) Paper = (246, 244, 236);
    private static readonly (byte R, byte G, byte B) Highlight = (255, 255, 255);

    /// <summary>The icon at <paramref name="size"/>×<paramref name="size"/> pixels (8 to 1024), rows top to bottom, 4 bytes a pixel.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var rgba = new byte[size * size * 4];
        const int Samples = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // 4×4 samples a pixel, in units where the icon spans 0..1.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / size;
                        float v = (y + (sy + 0.5f) / Samples) / size;
                        if (Sample(u, v) is { } c)
                        {
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            a += 1;
                        }
                    }
                }
                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    rgba[i] = (byte)MathF.Round(r / a);
                    rgba[i + 1] = (byte)MathF.Round(g / a);
                    rgba[i + 2] = (byte)MathF.Round(b / a);
                }
                rgba[i + 3] = (byte)MathF.Round(255f * a / (Samples * Samples));
            }
        }
        return rgba;
    }

    /// <summary>The icon as a raylib image in memory raylib owns; free it with <c>Raylib.UnloadImage</c>.</summary>
    public static unsafe Image CreateImage(int size)
    {
        byte[] rgba = Pixels(size);
        void* data = Raylib.MemAlloc((uint)rgba.Length);
        rgba.CopyTo(new Span<byte>(data, rgba.Length));
        return new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Writes the icon as a PNG (folders are created); false with one line on standard error when it cannot.</summary>
    public static bool Write(string path, int size = ReleaseSize)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var image = CreateImage(size);
            bool written = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (written)
                return true;
            Console.Error.WriteLine($"Quellor: could not write the icon to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellor: could not write the icon to {path} ({e.Message.TrimEnd('.')})");
        }
        return false;
    }

    /// <summary>The colour at (u, v) of the unit square, or null where the icon is transparent.</summary>
    private static (byte R, byte G, byte B)? Sample(float u, float v)
    {
        // Rounded square of felt with a darker rim.
        const float Corner = 0.2f, Margin = 0.03f;
        float qx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - Margin - Corner), 0);
        float qy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - Margin - Corner), 0);
        float square = MathF.Sqrt(qx * qx + qy * qy) - Corner;
        if (square > 0)
            return null;
        if (square > -0.035f)
            return FeltEdge;
        // The ball, lit from the upper left: a white disc holds its number, a "1" in the ink colour.
        float dx = u - 0.5f, dy = v - 0.52f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        const float Radius = 0.33f;
        if (d > Radius)
        {
            // Its shadow on the felt, down and to the right.
            float sx = u - 0.54f, sy = v - 0.57f;
            return sx * sx + sy * sy < Radius * Radius ? Shade(Felt, 0.65f) : Felt;
        }
        float hx = u - 0.4f, hy = v - 0.4f;
        if (hx * hx + hy * hy < 0.045f * 0.045f)
            return Highlight;
        if (d < 0.15f)
        {
            bool stem = MathF.Abs(u - 0.505f) < 0.022f && MathF.Abs(v - 0.52f) < 0.085f;
            bool flag = v < 0.47f && v > 0.435f && u > 0.465f && u < 0.51f && (u - 0.465f) > (v - 0.435f) * 0.9f;
            bool foot = MathF.Abs(v - 0.595f) < 0.015f && MathF.Abs(u - 0.505f) < 0.05f;
            return stem || flag || foot ? Ink : Paper;
        }
        // Darker towards the lower right edge of the ball.
        float light = 1f - 0.45f * MathF.Max(0, (dx + dy) / (Radius * 1.42f)) - 0.15f * (d / Radius) * (d / Radius);
        return Shade(Ball, light);
    }

    private static (byte R, byte G, byte B) Shade((byte R, byte G, byte B) c, float k) =>
        ((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255));
}
