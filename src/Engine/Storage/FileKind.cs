using System.Runtime.InteropServices;

namespace Quellor.Engine;

/// <summary>
/// Tells a regular file from the special files a path can name on Unix (FIFOs, devices, sockets).
/// Opening a FIFO for reading waits for a writer, and a device such as /dev/zero never ends, so the
/// settings store asks before it reads.
/// </summary>
public static class FileKind
{
    // File type bits of a mode as the runtime's native shim reports them (the same on every Unix).
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int Directory = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;

    // Offset of the mode in the shim's file status record (after a 32-bit flags field).
    private const int ModeOffset = 4;

    /// <summary>
    /// What <paramref name="path"/> names (following links) when that is neither a regular file nor a
    /// folder: "a FIFO", "a character device", "a block device", "a socket" or "a special file".
    /// Null for a regular file, a folder, a missing path, on Windows, or when the type cannot be told.
    /// </summary>
    public static string? DescribeSpecial(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        int mode;
        try
        {
            // .NET has no public call that gives the file type; its own native shim has one. The
            // buffer is far larger than the record so fields added by later runtimes still fit.
            byte[] status = new byte[512];
            if (SystemNativeStat(path, status) != 0)
            {
                return null;
            }

            mode = BitConverter.ToInt32(status, ModeOffset);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }

        return (mode & TypeMask) switch
        {
            Regular or Directory or 0 => null,
            Fifo => "a FIFO",
            CharacterDevice => "a character device",
            BlockDevice => "a block device",
            Socket => "a socket",
            _ => "a special file",
        };
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] status);
}
