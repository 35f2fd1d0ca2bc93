using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The debug tools' keys, as the host reports them. Keys of a tool the scene lacks do nothing.</summary>
public static class DebugKeys
{
    /// <summary>The screenshot key (F12 on the desktop).</summary>
    public static void Screenshot(Scene scene) => scene.FindObjectOfType<DEBUG_ScreenshotMaker>()?.TakeScreenshot();
}
