namespace Quellor.Desktop;

/// <summary>
/// Turns the window's focus and minimised state into "the game is shown / hidden" changes. A window that
/// has never had focus (a display without a window manager) counts as shown, so it is never paused.
/// </summary>
internal sealed class WindowFocus
{
    private bool everFocused;
    private bool shown = true;

    /// <summary>The new state when it changed (true shown, false hidden), otherwise null.</summary>
    public bool? Update(bool focused, bool minimised)
    {
        if (focused)
            everFocused = true;
        bool nowShown = !minimised && (focused || !everFocused);
        if (nowShown == shown)
            return null;
        shown = nowShown;
        return shown;
    }
}
