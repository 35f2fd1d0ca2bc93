namespace Quellor.Engine;

/// <summary>
/// One sample of the finger (the mouse on desktop): when, where and whether it is down. Positions are
/// screen pixels with the origin at the bottom-left and y up. A drag is a list of these; the same list
/// feeds the window, tests, the bot and replays.
/// </summary>
public readonly record struct PointerFrame(double Time, Vec2 Position, bool Down);

/// <summary>What a pointer event hands its receiver: the pointer's screen position (pixels, y up).</summary>
public readonly record struct PointerEventData(Vec2 Position);

/// <summary>A component that takes drags: begin, one call per movement, end.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}

/// <summary>Builds scripted drags for tests and the bot.</summary>
public static class Drag
{
    /// <summary>
    /// A press at <paramref name="from"/>, a straight move to <paramref name="to"/> in
    /// <paramref name="steps"/> movements over <paramref name="seconds"/>, an optional still hold, and a
    /// release there.
    /// </summary>
    public static List<PointerFrame> Straight(Vec2 from, Vec2 to, double startTime = 0, double seconds = 0.3, int steps = 10, double holdSeconds = 0)
    {
        var list = new List<PointerFrame> { new(startTime, from, true) };
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            list.Add(new PointerFrame(startTime + seconds * t, Vec2.Lerp(from, to, t), true));
        }
        if (holdSeconds > 0)
            list.Add(new PointerFrame(startTime + seconds + holdSeconds, to, true));
        list.Add(new PointerFrame(startTime + seconds + holdSeconds + 1.0 / 60.0, to, false));
        return list;
    }

    /// <summary>A press and release at one spot: a tap.</summary>
    public static List<PointerFrame> Tap(Vec2 at, double startTime = 0) =>
        new() { new(startTime, at, true), new(startTime + 0.05, at, false) };
}
