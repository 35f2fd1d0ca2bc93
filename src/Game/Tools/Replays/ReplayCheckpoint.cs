using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Where a replay starts when it does not start at the launch: a restart of the session, taken between two
/// frames (see <see cref="GameManager.Restarting"/>). Every restart puts the table, the player and the physics
/// world in a state of their own; what else crosses from one attempt to the next is here or in the replay's
/// stored files (the settings as they stood in memory, the daily-reward stamp and the leaderboard as on disk)
/// and random state: the scene's clocks, the due times of its delayed calls and the adverts' state. Playback
/// builds the scene afresh, puts it where the running one stood and restarts it, as the running game did.
/// </summary>
public sealed record ReplayCheckpoint(int AttemptsBefore, SceneTime Time, IReadOnlyList<ScheduledCallState> Calls, AdManagerState? Ads)
{
    /// <summary>Delayed calls a checkpoint holds at most (a running game has a few dozen).</summary>
    public const int MaxCalls = 10_000;

    /// <summary>Longest owner path of a delayed call, in UTF-8 bytes.</summary>
    public const int MaxOwnerBytes = 1024;

    /// <summary>Draws of the ad service's generator a checkpoint may hold (a few per attempt).</summary>
    public const long MaxAdDraws = 50_000_000;

    /// <summary>Latest clock time, in seconds (about 31 years).</summary>
    private const double MaxClockSeconds = 1e9;

    /// <summary>
    /// True when a checkpoint can be taken now: between frames, no advert on its way or on screen (its events
    /// are not data), no pause and no slow motion.
    /// </summary>
    public static bool CanTake(Scene scene) =>
        scene.IsBetweenFrames && (MonetizationManager.Instance?.IsIdle ?? true)
        && !TimeScaleOwner.Of(scene.Clock).IsPaused && !TimeScaleOwner.Of(scene.Clock).InSlowMotion;

    public static ReplayCheckpoint Take(Scene scene, int attemptsBefore) =>
        new(attemptsBefore, scene.CaptureTime(), scene.CaptureScheduled(), MonetizationManager.Instance?.Capture());

    /// <summary>
    /// Puts <paramref name="scene"/>, just built on a settings store made from the replay's stored files, where the
    /// recorded session stood at the checkpoint, and restarts it there as the running game did.
    /// </summary>
    public void Resume(Scene scene, ReplayFile replay)
    {
        // The first starts read the calendar (the hourly reward) and schedule their calls: at the checkpoint's time.
        scene.RestoreTime(Time);
        scene.RunStartsNow();
        // What those starts wrote (a session counted again) goes back to what the running game held.
        foreach (var (name, bytes) in replay.StoredFiles)
        {
            if (name == DataFolder.SettingsFileName && !scene.Settings.Restore(bytes))
                Log.Warning("Replay: its stored settings could not be read back");
        }
        if (Ads is { } ads)
            MonetizationManager.Instance?.Restore(ads);
        foreach (var missing in scene.RestoreScheduled(Calls))
            Log.Info($"Replay: the delayed call {GuardedFile.Excerpt(missing.Name, 60)} of {GuardedFile.Excerpt(missing.Owner, 120)} has no match here");
        GlobalRandom.State = replay.RandomState;
        GameManager.Instance?.Retry();
    }

    internal void Write(BinaryWriter w)
    {
        w.Write7BitEncodedInt(AttemptsBefore);
        w.Write(Time.Time);
        w.Write(Time.UnscaledTime);
        w.Write(Time.FixedTime);
        w.Write(Time.DeltaTime);
        w.Write(Time.UnscaledDeltaTime);
        w.Write(Time.UnscaledDeltaSeconds);
        w.Write(Time.TimeScale);
        w.Write(Time.FixedDeltaTime);
        w.Write(Time.FixedAccumulator);
        w.Write7BitEncodedInt(Calls.Count);
        foreach (var c in Calls)
        {
            w.Write(c.Owner);
            w.Write(c.Name);
            w.Write(c.Due);
            w.Write(c.Period);
        }
        w.Write(Ads is not null);
        if (Ads is not { } a)
            return;
        w.Write((byte)a.Interstitial);
        w.Write((byte)a.Rewarded);
        w.Write(a.HasCompletedLastRewarded);
        w.Write(a.LastTimeAnAdShowed);
        w.Write(a.LastRewardType);
        w.Write7BitEncodedInt(a.InterstitialRequests);
        w.Write7BitEncodedInt(a.AdvertsShown);
        w.Write7BitEncodedInt(a.RewardsGranted);
        w.Write7BitEncodedInt(a.RewardsWithheld);
        w.Write(a.BannerHandlers);
        w.Write(a.BottomOffsetPixels);
        w.Write(a.Service is not null);
        if (a.Service is not { } s)
            return;
        w.Write(s.Initialized);
        w.Write(s.InterstitialLoaded);
        w.Write(s.RewardedLoaded);
        w.Write7BitEncodedInt64(s.Draws);
        w.Write7BitEncodedInt(s.Shows);
        w.Write(s.BannerCreated);
        w.Write(s.BannerFilled);
        w.Write(s.BannerVisible);
        w.Write((byte)(s.Consent is null ? 2 : s.Consent.Value ? 1 : 0));
        w.Write(s.SdkKeyGiven);
    }

    /// <summary>Reads a checkpoint with every number held to what a running game can hold; throws <see cref="InvalidDataException"/> otherwise.</summary>
    internal static ReplayCheckpoint Read(BinaryReader r, Func<BinaryReader, int, string, string> text, Func<BinaryReader, bool> flag)
    {
        int before = r.Read7BitEncodedInt();
        if (before < 0 || before >= ReplayFile.MaxAttempts)
            throw new InvalidDataException("the attempts before its start are out of range");
        double time = Clock(r.ReadDouble()), unscaled = Clock(r.ReadDouble()), fixedTime = Clock(r.ReadDouble());
        float delta = Small(r.ReadSingle()), unscaledDelta = Small(r.ReadSingle());
        double deltaSeconds = Small(r.ReadDouble());
        float scale = r.ReadSingle(), step = r.ReadSingle();
        double accumulator = r.ReadDouble();
        if (!(scale >= 0 && scale <= 100) || !(step >= 0.0001f && step <= 1) || !(accumulator >= -1 && accumulator <= 1000))
            throw new InvalidDataException("its clock settings are out of range");
        int count = r.Read7BitEncodedInt();
        if (count < 0 || count > MaxCalls)
            throw new InvalidDataException("the number of its delayed calls is out of range");
        var calls = new List<ScheduledCallState>(count);
        for (int i = 0; i < count; i++)
        {
            string owner = text(r, MaxOwnerBytes, "owner of a delayed call");
            string name = text(r, ReplayFile.MaxTextBytes, "name of a delayed call");
            double due = r.ReadDouble(), period = r.ReadDouble();
            if (!double.IsFinite(due) || Math.Abs(due) > 2 * MaxClockSeconds || !(period == -1 || (period >= 0 && period <= MaxClockSeconds)))
                throw new InvalidDataException("a delayed call's time is out of range");
            calls.Add(new ScheduledCallState(owner, name, due, period));
        }
        AdManagerState? ads = null;
        if (flag(r))
        {
            var interstitial = State(r.ReadByte());
            var rewarded = State(r.ReadByte());
            bool completed = flag(r);
            float last = r.ReadSingle();
            if (!float.IsFinite(last) || Math.Abs(last) > 2 * MaxClockSeconds)
                throw new InvalidDataException("the last advert's time is out of range");
            string type = text(r, ReplayFile.MaxTextBytes, "reward type");
            int requests = Counter(r), shown = Counter(r), granted = Counter(r), withheld = Counter(r);
            bool banner = flag(r);
            float offset = r.ReadSingle();
            if (!(offset >= 0 && offset <= 10_000))
                throw new InvalidDataException("the banner's offset is out of range");
            LocalAdState? service = null;
            if (flag(r))
            {
                bool initialized = flag(r), interstitialLoaded = flag(r), rewardedLoaded = flag(r);
                long draws = r.Read7BitEncodedInt64();
                if (draws < 0 || draws > MaxAdDraws)
                    throw new InvalidDataException("the ad service's draws are out of range");
                int shows = Counter(r);
                bool created = flag(r), filled = flag(r), visible = flag(r);
                bool? consent = r.ReadByte() switch
                {
                    0 => false,
                    1 => true,
                    2 => null,
                    var b => throw new InvalidDataException($"the consent is {b}, neither 0, 1 nor 2"),
                };
                service = new LocalAdState(initialized, interstitialLoaded, rewardedLoaded, draws, shows, created, filled, visible, consent, flag(r));
            }
            ads = new AdManagerState(interstitial, rewarded, completed, last, type, requests, shown, granted, withheld, banner, offset, service);
        }
        return new ReplayCheckpoint(before,
            new SceneTime(time, unscaled, fixedTime, delta, unscaledDelta, deltaSeconds, scale, step, accumulator), calls, ads);
    }

    private static double Clock(double t) =>
        double.IsFinite(t) && t >= 0 && t <= MaxClockSeconds ? t : throw new InvalidDataException("its clock time is out of range");

    private static float Small(float t) =>
        float.IsFinite(t) && t >= 0 && t < ReplayFile.MaxFrameSeconds ? t : throw new InvalidDataException("its last frame time is out of range");

    private static double Small(double t) =>
        double.IsFinite(t) && t >= 0 && t < ReplayFile.MaxFrameSeconds ? t : throw new InvalidDataException("its last frame time is out of range");

    private static int Counter(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        return n >= 0 && n <= ReplayFile.MaxAttempts * 10 ? n : throw new InvalidDataException("an advert counter is out of range");
    }

    private static AdState State(byte b) =>
        b <= (byte)AdState.FAILED_TO_LOAD ? (AdState)b : throw new InvalidDataException($"unknown advert state {b}");
}
