using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// The OpenGL calls Raylib does not offer, taken from the system's OpenGL library (which the
/// window has already loaded): a flush that hands the frame drawn so far to the driver without
/// waiting for it, so a software renderer (which starts drawing only when asked to) works on the
/// picture while the host waits for the frame's due time instead of only once the buffers are
/// swapped; a clear of the depth buffer alone, for targets whose colour is drawn over in full
/// anyway (software GL pays for every pixel it clears). Where the library
/// or a call cannot be found, the flush does nothing and the depth clear clears the colour too, as
/// Raylib would.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint DepthBufferBit = 0x00000100;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<void> FlushCall = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<uint, void> ClearCall = (delegate* unmanaged<uint, void>)Export("glClear");

    /// <summary>Sends Raylib's pending batch and asks the driver to start on everything queued.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (FlushCall != null)
            FlushCall();
    }

    /// <summary>Clears the current target's depth buffer; where that call is missing, its colour to <paramref name="fallback"/> as well.</summary>
    public static void ClearDepth(Color fallback)
    {
        if (ClearCall == null)
        {
            Raylib.ClearBackground(fallback);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        ClearCall(DepthBufferBit);
    }

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library))
                return library;
        }
        return 0;
    }

    private static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? address : 0;
}
