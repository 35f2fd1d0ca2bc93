using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The time of the last hourly-reward collection. Stored as UTC seconds since 1970 under
/// "Offline_LastChangeTimeUtc", so New Year, daylight-saving changes and a clock moved back never hand out
/// the reward early. A stamp in the future (the clock was moved back since the collection) is kept: until
/// the clock passes it the reward counts as just collected, and the hour runs from the stamp, so moving the
/// clock back and forward again never shortens the wait. The older stamp (local seconds of the year under
/// "Offline_LastChangeTime") is read once and carried over.
/// </summary>
public sealed class OfflineReward : Component
{
    public static OfflineReward? Instance;

    /// <summary>The older local seconds-of-the-year stamp, read only to carry it over.</summary>
    public const string Key_LastChangeTime = "Offline_LastChangeTime";

    /// <summary>UTC seconds since 1970, as decimal text (a 64-bit number).</summary>
    public const string Key_LastChangeTimeUtc = "Offline_LastChangeTimeUtc";

    public int diffInSeconds;

    public int SecondsSinceLastCollection
    {
        get
        {
            LoadDailyChallenge();
            return diffInSeconds;
        }
    }

    private long NowSeconds => Scene.Calendar.GetUtcNow().ToUnixTimeSeconds();

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void LoadDailyChallenge()
    {
        if (!TryReadStamp(out long stamp))
        {
            Initialize();
            stamp = NowSeconds;
        }
        // The clock went back past the last collection: it counts as just made. The stamp stays as it is;
        // writing now over it would start the hour earlier than the collection did.
        long diff = Math.Max(0, NowSeconds - stamp);
        diffInSeconds = (int)Math.Min(diff, int.MaxValue);
    }

    public void Initialize() => Save();

    public void Save()
    {
        Settings.SetString(Key_LastChangeTimeUtc, NowSeconds.ToString(CultureInfo.InvariantCulture));
        Settings.Flush();
    }

    public void CollectReward() => Save();

    private bool TryReadStamp(out long stamp)
    {
        if (Settings.HasKey(Key_LastChangeTimeUtc))
        {
            if (long.TryParse(Settings.GetString(Key_LastChangeTimeUtc, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out stamp))
                return true;
            Log.Warning("The offline reward stamp is not a number; the hour starts again now.");
            return false;
        }
        if (Settings.HasKey(Key_LastChangeTime) && FromSecondsOfYear(Settings.GetInt(Key_LastChangeTime, -1), Scene.Calendar) is { } migrated)
        {
            stamp = migrated;
            // Waits for the next write: the older stamp stays, so a kill before it migrates the same stamp again.
            Settings.SetString(Key_LastChangeTimeUtc, stamp.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        stamp = 0;
        return false;
    }

    /// <summary>
    /// The older stamp (day of the year from 1, times 86400, plus the local time of day in seconds) as UTC
    /// seconds: this year's date, or last year's when this year's is still to come. Null when out of range.
    /// </summary>
    public static long? FromSecondsOfYear(int secondsOfYear, TimeProvider time)
    {
        if (secondsOfYear < 86400)
            return null;
        var now = time.LocalNow();
        for (int year = now.Year; year >= now.Year - 1; year--)
        {
            int day = secondsOfYear / 86400;
            if (day > (DateTime.IsLeapYear(year) ? 366 : 365))
                continue;
            var local = new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Local).AddDays(day - 1).AddSeconds(secondsOfYear % 86400);
            if (local <= now)
                return new DateTimeOffset(time.ToUtc(local)).ToUnixTimeSeconds();
        }
        return null;
    }
}
