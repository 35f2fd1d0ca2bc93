namespace Quellor.Engine;

/// <summary>
/// The machine's calendar clock, injected like the game clock so tests can move it. Only the economy's
/// hourly and daily rewards read it; game time comes from <see cref="GameClock"/>.
/// </summary>
public interface ILocalClock
{
    /// <summary>The current instant in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The time zone the player lives in (for the local date of a stored local stamp).</summary>
    TimeZoneInfo TimeZone { get; }
}

/// <summary>The operating system's clock and time zone.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    public static readonly SystemLocalClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>A clock that stands still until moved; for tests and tools.</summary>
public sealed class ManualLocalClock : ILocalClock
{
    private DateTime utcNow;

    public ManualLocalClock(DateTime utcNow, TimeZoneInfo? timeZone = null)
    {
        UtcNow = utcNow;
        TimeZone = timeZone ?? TimeZoneInfo.Utc;
    }

    public DateTime UtcNow
    {
        get => utcNow;
        set => utcNow = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    public TimeZoneInfo TimeZone { get; set; }

    /// <summary>Moves the clock by <paramref name="seconds"/> (negative moves it back).</summary>
    public void Advance(double seconds) => UtcNow = utcNow.AddSeconds(seconds);
}
