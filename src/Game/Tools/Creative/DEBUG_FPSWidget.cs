using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// A frame-time read-out in the top-left corner, in red: "{0:0.0} ms ({1:0.} fps)" from a smoothed frame
/// time. It measures real frame time, so slow motion does not change what it shows.
/// </summary>
public sealed class DEBUG_FPSWidget : Component
{
    /// <summary>Smoothed frame time, seconds.</summary>
    public float deltaTime;

    /// <summary>The label the read-out is drawn into (the corner rectangle of the debug canvas).</summary>
    public UIText? Label;

    protected override void OnStart() => Time.VSyncCount = 0;

    protected override void OnUpdate()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (Label is not null)
            Label.Text = ReadOut(deltaTime);
    }

    /// <summary>The read-out for a frame time in seconds.</summary>
    public static string ReadOut(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", seconds * 1000f, seconds > 0f ? 1f / seconds : 0f);
}
