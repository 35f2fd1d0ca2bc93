using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Quellor.Game;

/// <summary>
/// The bytes of "dr.sec": one boxed date-time in the binary-formatter stream layout that earlier installs
/// wrote (78 bytes: the stream header, one system-class record "System.DateTime" with the members "ticks"
/// (Int64) and "dateData" (UInt64, the ticks with the kind in the top two bits), the end record).
/// Reading goes through <see cref="NrbfDecoder"/>, which builds no types from the file, and only that exact
/// layout is accepted; writing is ours, byte for byte the same layout.
/// </summary>
public static class DailyRewardFile
{
    /// <summary>Size of a valid file.</summary>
    public const int Length = 78;

    private const int TicksOffset = 61;
    private const int DateDataOffset = 69;
    private const ulong TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    // Everything but the two eight-byte values is fixed: header (root 1, header -1, version 1.0),
    // record kind 4 with object id 1, the class name, two members, their names, two primitive
    // members of types Int64 (9) and UInt64 (16), then after the values the end record.
    private static readonly byte[] Template = BuildTemplate();

    private static byte[] BuildTemplate()
    {
        var b = new List<byte> { 0x00 };
        void Int(int v)
        {
            Span<byte> s = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(s, v);
            b.AddRange(s.ToArray());
        }
        void Str(string s)
        {
            b.Add((byte)s.Length);
            b.AddRange(Encoding.UTF8.GetBytes(s));
        }
        Int(1);
        Int(-1);
        Int(1);
        Int(0);
        b.Add(0x04);
        Int(1);
        Str("System.DateTime");
        Int(2);
        Str("ticks");
        Str("dateData");
        b.AddRange(new byte[] { 0, 0, 9, 16 });
        b.AddRange(new byte[16]);
        b.Add(0x0B);
        return b.ToArray();
    }

    /// <summary>The file's bytes for <paramref name="value"/>, its kind kept in the top bits.</summary>
    public static byte[] Write(DateTime value)
    {
        var bytes = (byte[])Template.Clone();
        long ticks = value.Ticks;
        ulong dateData = (ulong)ticks | ((ulong)value.Kind << 62);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(TicksOffset), ticks);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(DateDataOffset), dateData);
        return bytes;
    }

    /// <summary>
    /// The date-time held by <paramref name="bytes"/>, or false with the reason in <paramref name="error"/>:
    /// a wrong size, another record layout, ticks out of range, ticks that disagree with the date data, or
    /// the unused kind value 3.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out DateTime value, out string error)
    {
        value = default;
        if (bytes.Length != Length)
        {
            error = $"expected {Length} bytes, found {bytes.Length}";
            return false;
        }
        for (int i = 0; i < Length; i++)
        {
            bool isValue = i >= TicksOffset && i < DateDataOffset + 8;
            if (!isValue && bytes[i] != Template[i])
            {
                error = $"unexpected record layout at byte {i}";
                return false;
            }
        }
        long ticks = BinaryPrimitives.ReadInt64LittleEndian(bytes[TicksOffset..]);
        ulong dateData = BinaryPrimitives.ReadUInt64LittleEndian(bytes[DateDataOffset..]);
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            error = "ticks out of range: " + ticks;
            return false;
        }
        if ((dateData & TicksMask) != (ulong)ticks)
        {
            error = "ticks and date data disagree";
            return false;
        }
        ulong kind = dateData >> 62;
        if (kind > 2)
        {
            error = "bad date kind " + kind;
            return false;
        }
        // The layout is now known to be exactly one boxed date-time; the platform's decoder reads it.
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            if (NrbfDecoder.Decode(stream) is not PrimitiveTypeRecord<DateTime> record)
            {
                error = "the record is not a date-time";
                return false;
            }
            value = record.Value;
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or IOException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
        if (value.Ticks != ticks || (ulong)value.Kind != kind)
        {
            error = "the decoded date-time differs from its fields";
            return false;
        }
        error = "";
        return true;
    }
}
