using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// The points of every trail: while a <see cref="TrailRenderer"/> emits, the renderer records its
/// object's world position each frame; points older than the trail's time fall off the end, and a
/// <see cref="TrailRenderer.Clear"/> drops them all.
/// </summary>
internal sealed class TrailField
{
    private readonly Dictionary<TrailRenderer, Trail> trails = new(ReferenceEqualityComparer.Instance);
    private readonly List<TrailRenderer> gone = new();
    private long frame;

    /// <summary>Records the trail's position at <paramref name="time"/> (game seconds) and returns its points, oldest first.</summary>
    public IReadOnlyList<TrailPoint> Observe(TrailRenderer trail, Vec3 position, double time)
    {
        if (!trails.TryGetValue(trail, out var t))
        {
            t = new Trail { ClearCount = trail.ClearCount };
            trails[trail] = t;
        }
        t.LastSeenFrame = frame;
        if (t.ClearCount != trail.ClearCount)
        {
            t.ClearCount = trail.ClearCount;
            t.Points.Clear();
        }
        var points = t.Points;
        if (trail.Emitting)
        {
            // A still object adds nothing new: move the newest point's time instead of stacking points.
            if (points.Count >= 2 && Vec3.Distance(points[^1].Position, position) < 1e-4f && Vec3.Distance(points[^2].Position, position) < 1e-4f)
                points[^1] = new TrailPoint(position, time);
            else
                points.Add(new TrailPoint(position, time));
        }
        double oldest = time - Math.Max(trail.Time, 0f);
        int drop = 0;
        while (drop < points.Count && points[drop].Time < oldest)
            drop++;
        // One point past the end stays (while newer ones exist) so the ribbon reaches its full length.
        if (drop == points.Count)
            points.Clear();
        else if (drop > 1)
            points.RemoveRange(0, drop - 1);
        return points;
    }

    /// <summary>
    /// The ribbon of a trail's points at <paramref name="now"/>: narrowing from the start width at the
    /// newest point to the end width at the trail's age limit and fading out with age. The point kept
    /// past the limit is pulled in to where the limit falls, so the tail never outlives the trail's time.
    /// </summary>
    public static List<RibbonPoint> Shape(IReadOnlyList<TrailPoint> points, double now, TrailRenderer trail) =>
        Shape(points, now, trail, new List<RibbonPoint>(points.Count));

    /// <summary>The same, written into <paramref name="list"/> (cleared first), which is returned.</summary>
    public static List<RibbonPoint> Shape(IReadOnlyList<TrailPoint> points, double now, TrailRenderer trail, List<RibbonPoint> list)
    {
        list.Clear();
        double life = Math.Max(trail.Time, 1e-3f);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            double age = (now - p.Time) / life;
            var position = p.Position;
            if (age > 1.0)
            {
                if (i + 1 >= points.Count)
                    continue;
                var next = points[i + 1];
                double span = next.Time - p.Time;
                double t = span > 1e-9 ? Math.Clamp((now - life - p.Time) / span, 0.0, 1.0) : 1.0;
                position = Vec3.Lerp(p.Position, next.Position, (float)t);
                age = 1.0;
            }
            float a = (float)Math.Clamp(age, 0.0, 1.0);
            float width = trail.StartWidth + (trail.EndWidth - trail.StartWidth) * a;
            list.Add(new RibbonPoint(position, width, trail.Color.WithAlpha(trail.Color.A * (1f - a))));
        }
        return list;
    }

    /// <summary>Ends the frame: trails not seen for a second's worth of frames are forgotten.</summary>
    public void EndFrame()
    {
        frame++;
        gone.Clear();
        foreach (var (trail, t) in trails)
        {
            if (frame - t.LastSeenFrame > 60)
                gone.Add(trail);
        }
        foreach (var g in gone)
            trails.Remove(g);
    }

    private sealed class Trail
    {
        public readonly List<TrailPoint> Points = new();
        public int ClearCount;
        public long LastSeenFrame;
    }
}

internal readonly record struct TrailPoint(Vec3 Position, double Time);
