namespace Quellor.Game;

/// <summary>
/// The calendar times the rewards read, from the scene's <see cref="TimeProvider"/> (the system's in the
/// player's game; tests and replays hand the scene their own).
/// </summary>
public static class LocalTime
{
    /// <summary>Now in UTC (kind Utc).</summary>
    public static DateTime UtcNow(this TimeProvider time) => time.GetUtcNow().UtcDateTime;

    /// <summary>Now on the player's wall clock (kind Local).</summary>
    public static DateTime LocalNow(this TimeProvider time) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(time.UtcNow(), time.LocalTimeZone), DateTimeKind.Local);

    /// <summary>A stored wall-clock time as UTC; a time with no kind counts as local, as the game always stored local times.</summary>
    public static DateTime ToUtc(this TimeProvider time, DateTime value)
    {
        if (value.Kind == DateTimeKind.Utc)
            return value;
        var zone = time.LocalTimeZone;
        var local = DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
        try
        {
            // A time skipped by a daylight-saving change has no UTC instant; take the hour before it.
            if (zone.IsInvalidTime(local))
                local = local.AddHours(-1);
            return TimeZoneInfo.ConvertTimeToUtc(local, zone);
        }
        catch (ArgumentException)
        {
            return DateTime.SpecifyKind(value, DateTimeKind.Utc);
        }
    }
}
