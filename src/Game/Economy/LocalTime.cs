using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The calendar clock the rewards read; the host may leave the system clock, tests put a manual one.</summary>
public static class LocalTime
{
    public static ILocalClock Clock { get; set; } = SystemLocalClock.Instance;

    public static DateTime UtcNow => Clock.UtcNow;

    /// <summary>Now on the player's wall clock (kind Local).</summary>
    public static DateTime LocalNow => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(Clock.UtcNow, Clock.TimeZone), DateTimeKind.Local);

    /// <summary>A stored wall-clock time as UTC; a time with no kind counts as local, as the game always stored local times.</summary>
    public static DateTime ToUtc(DateTime value)
    {
        if (value.Kind == DateTimeKind.Utc)
            return value;
        var local = DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
        try
        {
            // A time skipped by a daylight-saving change has no UTC instant; take the hour before it.
            if (Clock.TimeZone.IsInvalidTime(local))
                local = local.AddHours(-1);
            return TimeZoneInfo.ConvertTimeToUtc(local, Clock.TimeZone);
        }
        catch (ArgumentException)
        {
            return DateTime.SpecifyKind(value, DateTimeKind.Utc);
        }
    }
}
