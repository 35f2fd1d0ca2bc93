namespace Quellor.Engine;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Game-analytics events: progression (start, complete, fail of a named step) and design events.</summary>
public interface IAnalyticsService
{
    /// <summary>Starts the service. A second start (the ad manager asks too) changes nothing.</summary>
    void Start() { }

    void ProgressionEvent(ProgressionStatus status, string name, int? score = null);

    /// <summary>A design event with a ":"-separated id.</summary>
    void DesignEvent(string eventId);
}

/// <summary>Keeps events in memory, for tests and the headless runner.</summary>
public sealed class MemoryAnalytics : IAnalyticsService
{
    private readonly List<string> events = new();

    public IReadOnlyList<string> Events => events;

    public void ProgressionEvent(ProgressionStatus status, string name, int? score = null) =>
        events.Add(score is null ? $"progression:{status}:{name}" : $"progression:{status}:{name}:{score}");

    public void DesignEvent(string eventId) => events.Add("design:" + eventId);

    public void Clear() => events.Clear();
}
