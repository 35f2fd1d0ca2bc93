/*
 * Turns PNG bytes into a flat pixel array that tests index by x and y. Load reads a file and hands
 * it to Decode, which walks the chunks, gathers the compressed data, inflates it and then undoes
 * the filter of each row. Rows are restored top to bottom and bytes left to right, because a
 * prediction is built from bytes already restored. The constructor is private and called at the
 * end of Decode, so the size, the channel count and the array agree.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quellor.Desktop.Tests;

/// <summary>
/// A decoded PNG: 8-bit RGB or RGBA, not interlaced, which is what the game writes. Enough to check
/// pixels of screenshots without an image library.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Rows run top to bottom with no padding and no filter bytes, so the length is Width * Height
    /// * channels.
    /// </summary>
    private readonly byte[] pixels;
    private readonly int channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Red, green, blue and alpha (255 for RGB files) of one pixel, (0, 0) top-left.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // The cast to uint turns a negative coordinate into a huge number, so one comparison
            // per axis rejects both ends. Without it, x = Width would silently read the first
            // pixel of the next row.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
            // In an RGB image 4 pixels wide, pixel (1, 2) starts at (2 * 4 + 1) * 3 = 27.
            int i = (y * Width + x) * channels;
            return (pixels[i], pixels[i + 1], pixels[i + 2], channels == 4 ? pixels[i + 3] : (byte)255);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] data)
    {
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks carry consecutive slices of one zlib stream, so they are joined here
        // before anything is inflated.
        using var idat = new MemoryStream();
        int pos = Signature.Length;
        bool sawHeader = false, sawEnd = false;
        // A chunk has 12 bytes around its body: length, type and a trailing checksum. A file that
        // ends before IEND leaves the loop with sawEnd false and is rejected below.
        while (pos + 12 <= data.Length && !sawEnd)
        {
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos)));
            string type = Encoding.ASCII.GetString(data, pos + 4, 4);
            if (pos + 12 + length > data.Length)
                throw new InvalidDataException($"chunk {type} runs past the end of the file");
            var body = data.AsSpan(pos + 8, length);
            // Chunk types without a case are stepped over by their length.
            switch (type)
            {
                case "IHDR":
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(body));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                    byte bitDepth = body[8], colorType = body[9], interlace = body[12];
                    // Colour type 2 is RGB and 6 is RGBA. The unfiltering below relies on one byte
                    // per channel and on rows stored in order.
                    if (bitDepth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
                        throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colorType}, interlace {interlace}");
                    channels = colorType == 6 ? 4 : 3;
                    sawHeader = true;
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + length;
        }
        if (!sawHeader || !sawEnd)
            throw new InvalidDataException("PNG is missing its header or end chunk");

        // Writing left the position at the end, and the decompressor reads from the current
        // position.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: a 3x2 RGB image has a stride of 9, 20 raw bytes
        // and 18 pixel bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        while (read < raw.Length)
        {
            // A read may return fewer bytes than asked for, so the loop goes on until the buffer
            // is full; zero means the stream has ended.
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0)
                throw new InvalidDataException("image data is shorter than the image");
            read += n;
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), taken from restored output and not from src. Outside the image
                // they count as zero.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown filter type {filter} on row {y}"),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 is stored as 44.
                dst[i] = (byte)(src[i] + predicted);
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc)
            return a;
        return pb <= pc ? b : c;
    }
}
