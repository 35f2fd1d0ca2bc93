using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// Everything is drawn in framebuffer pixels. With the high-DPI window flag Raylib scales 2D drawing from window
/// units to the framebuffer by the monitor's scale (it sets that transform at the start of a frame and again
/// after a 3D pass and an off-screen picture) and scales scissor rectangles the same way; our passes lay
/// everything out in framebuffer pixels already, so they take the transform back to none and set scissors
/// themselves.
/// </summary>
internal static class PixelSpace
{
    /// <summary>Draws what is batched, then makes 2D coordinates framebuffer pixels again.</summary>
    public static void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Clips drawing to <paramref name="r"/> (framebuffer pixels, top-left origin) in the window's framebuffer.</summary>
    public static void BeginScissor(PixelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        // OpenGL counts rows from the bottom.
        Rlgl.Scissor(x, Raylib.GetRenderHeight() - (y + h), w, h);
    }

    public static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Framebuffer pixels per window unit on each axis (the monitor's scale with the high-DPI flag, else 1); 1
    /// where either size is empty (a minimised window).
    /// </summary>
    public static Vec2 Density(int windowWidth, int windowHeight, int framebufferWidth, int framebufferHeight) =>
        new(windowWidth > 0 && framebufferWidth > 0 ? (float)framebufferWidth / windowWidth : 1f,
            windowHeight > 0 && framebufferHeight > 0 ? (float)framebufferHeight / windowHeight : 1f);
}
