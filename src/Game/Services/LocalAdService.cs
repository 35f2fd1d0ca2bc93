using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The desktop's own ad service. Loads take <see cref="LoadLatencySeconds"/> and fill with
/// <see cref="FillRate"/>; a show can fail to display; a shown advert is a house advert card the game
/// draws (<see cref="Current"/>) with a countdown, closed by the player through <see cref="Close"/>. A
/// rewarded video earns its reward only when it is closed after its countdown.
/// <para>
/// Time is what the game loop last passed to <see cref="Advance"/> (real seconds), so a manual clock drives
/// it exactly. Outcomes come from a seeded generator. Events are raised on a worker thread, as a vendor
/// SDK raises them, oldest first; with <see cref="DeliverInBackground"/> off (the default) the game loop
/// waits in <see cref="Advance"/> until they are delivered, so a run is the same every time. A headless
/// run asks for them on the loop itself (same order, same frame), where waiting for a thread gains nothing.
/// </para>
/// </summary>
public sealed class LocalAdService : IAdService
{
    private readonly List<(double Due, long Seq, Action? OnLoop, Action Raise)> pending = new();
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private readonly List<Action> dueHere = new();
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    private Random random;
    // Draws taken from the generator since it was seeded: its state, for a checkpoint (see Capture).
    private long draws;
    private readonly int seed;
    private long sequence;
    private double now;
    private readonly int[] failLoads = new int[3];
    private int failDisplays;
    private bool initialized;

    public LocalAdService(double fillRate = 1.0, double loadLatencySeconds = 0.0, int seed = 1)
    {
        FillRate = fillRate;
        LoadLatencySeconds = loadLatencySeconds;
        this.seed = seed;
        random = new Random(seed);
    }

    /// <summary>A service set up from the configuration file's ad settings.</summary>
    public static LocalAdService FromConfig(ServicesConfig config) =>
        new(config.AdFillRate, config.AdLoadLatencySeconds, config.AdSeed)
        {
            DisplayFailureRate = config.AdDisplayFailureRate,
            ConsentDialog = config.AdConsentDialog,
        };

    public double FillRate { get; set; }
    public double LoadLatencySeconds { get; set; }
    public double DisplayFailureRate { get; set; }
    public ConsentDialogState ConsentDialog { get; set; } = ConsentDialogState.Unknown;
    public double InterstitialCountdownSeconds { get; set; } = 3.0;
    public double RewardedCountdownSeconds { get; set; } = 5.0;

    /// <summary>Deliver events without waiting for them (the window); off, <see cref="Advance"/> waits.</summary>
    public bool DeliverInBackground { get; set; }

    /// <summary>The advert on screen, or null.</summary>
    public AdShow? Current { get; private set; }

    public bool? HasUserConsent { get; private set; }
    public bool SdkKeyGiven { get; private set; }

    /// <summary>The banner the game asked for: created, loaded, shown and its colour.</summary>
    public bool BannerCreated { get; private set; }
    public bool BannerFilled { get; private set; }
    public bool BannerVisible { get; private set; }
    public ColorRGBA BannerColor { get; private set; } = ColorRGBA.Black;

    public int Shows { get; private set; }

    /// <summary>Seconds left on the current advert's countdown (0 when it has run out or nothing shows).</summary>
    public double SecondsLeft => Current is { } c ? Math.Max(0, c.Countdown - (now - c.StartedAt)) : 0;

    /// <summary>The next <paramref name="count"/> loads of that format fail.</summary>
    public void FailNextLoads(AdFormat format, int count) => failLoads[(int)format] = Math.Max(0, count);

    /// <summary>The next <paramref name="count"/> shows fail to display.</summary>
    public void FailNextDisplays(int count) => failDisplays = Math.Max(0, count);

    public event Action<AdServiceConfiguration>? Initialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, string>? InterstitialLoadFailed;
    public event Action<string, string>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, string>? RewardedAdLoadFailed;
    public event Action<string, string>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string>? RewardedAdHidden;
    public event Action<AdReward>? RewardedAdReceivedReward;
    public event Action<string>? BannerLoaded;
    public event Action<string, string>? BannerLoadFailed;

    public void SetSdkKey(string key) => SdkKeyGiven = !string.IsNullOrEmpty(key);

    /// <summary>Starts afresh: nothing loaded, nothing pending, the generator back at its seed.</summary>
    public void Initialize()
    {
        pending.Clear();
        loading.Clear();
        loaded.Clear();
        Current = null;
        BannerCreated = BannerFilled = BannerVisible = false;
        random = new Random(seed);
        draws = 0;
        initialized = true;
        var config = new AdServiceConfiguration(ConsentDialog);
        Raise(now, () => Initialized?.Invoke(config));
    }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    public bool IsInterstitialReady(string adUnitId) => loaded.Contains(Key("i", adUnitId));
    public bool IsRewardedAdReady(string adUnitId) => loaded.Contains(Key("r", adUnitId));

    public void LoadInterstitial(string adUnitId) =>
        Load(AdFormat.Interstitial, "i", adUnitId, u => InterstitialLoaded?.Invoke(u), (u, e) => InterstitialLoadFailed?.Invoke(u, e));

    public void LoadRewardedAd(string adUnitId) =>
        Load(AdFormat.Rewarded, "r", adUnitId, u => RewardedAdLoaded?.Invoke(u), (u, e) => RewardedAdLoadFailed?.Invoke(u, e));

    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    public void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        BannerCreated = true;
        BannerFilled = false;
        bool fills = NextLoadFills(AdFormat.Banner);
        Raise(now + LoadLatencySeconds, () =>
        {
            if (fills)
                BannerFilled = true;
        }, fills ? () => BannerLoaded?.Invoke(adUnitId) : () => BannerLoadFailed?.Invoke(adUnitId, "No fill"));
    }

    public void SetBannerBackgroundColor(string adUnitId, ColorRGBA color) => BannerColor = color;

    public void ShowBanner(string adUnitId) => BannerVisible = BannerCreated && BannerFilled;

    public void HideBanner(string adUnitId) => BannerVisible = false;

    /// <summary>
    /// The player closes the advert on screen. A rewarded video closed after its countdown earns its reward
    /// (raised just before the hidden event); closed earlier, it does not.
    /// </summary>
    public void Close()
    {
        if (Current is not { } c)
            return;
        Current = null;
        if (c.Format == AdFormat.Interstitial)
        {
            Raise(now, () => InterstitialHidden?.Invoke(c.AdUnitId));
            return;
        }
        bool earned = now - c.StartedAt >= c.Countdown - 1e-9;
        if (earned)
            Raise(now, () => RewardedAdReceivedReward?.Invoke(new AdReward(c.AdUnitId, "continue", 1)));
        Raise(now, () => RewardedAdHidden?.Invoke(c.AdUnitId));
    }

    /// <summary>The player taps the house advert itself.</summary>
    public void ClickThrough()
    {
        if (Current is { Format: AdFormat.Rewarded } c)
            Raise(now, () => RewardedAdClicked?.Invoke(c.AdUnitId));
    }

    /// <summary>
    /// Moves the service's time to <paramref name="realSeconds"/> and delivers every event due by then, in
    /// order, on a worker thread. Call on the game loop once a frame. With <paramref name="onThisThread"/>
    /// (a headless run, where the loop would only wait for the worker) they are raised here instead, in the
    /// same order and at the same point of the frame, so a run is the same either way.
    /// </summary>
    public void Advance(double realSeconds, bool onThisThread = false)
    {
        if (realSeconds > now)
            now = realSeconds;
        if (pending.Count == 0)
            return;
        int i = 0;
        pending.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        bool inline = onThisThread && !DeliverInBackground;
        var due = inline ? dueHere : new List<Action>();
        while (i < pending.Count && pending[i].Due <= now + 1e-9)
        {
            // The service's own state changes on the loop, so a readiness asked right after is already true.
            pending[i].OnLoop?.Invoke();
            due.Add(pending[i++].Raise);
        }
        pending.RemoveRange(0, i);
        if (due.Count == 0)
            return;
        if (inline)
        {
            // Handlers may queue more events; they wait for the next call, as they would behind the worker's batch.
            var batch = due.ToArray();
            due.Clear();
            EventThread.RaiseAll(batch);
            return;
        }
        var done = DeliverInBackground ? null : new ManualResetEventSlim();
        EventThread.Post(due, done);
        if (done is not null)
        {
            done.Wait();
            done.Dispose();
        }
    }

    /// <summary>The service's own thread: it raises every event, batch after batch, in the order they were posted.</summary>
    private static class EventThread
    {
        private static readonly System.Collections.Concurrent.BlockingCollection<(List<Action> Batch, ManualResetEventSlim? Done)> Work = new();
        private static readonly Thread Worker = Start();

        public static void Post(List<Action> batch, ManualResetEventSlim? done) => Work.Add((batch, done));

        private static Thread Start()
        {
            var t = new Thread(Run) { IsBackground = true, Name = "Local ad service" };
            t.Start();
            return t;
        }

        private static void Run()
        {
            foreach (var (batch, done) in Work.GetConsumingEnumerable())
            {
                RaiseAll(batch);
                done?.Set();
            }
        }

        public static void RaiseAll(IReadOnlyList<Action> batch)
        {
            foreach (var raise in batch)
            {
                try
                {
                    raise();
                }
                catch (Exception e)
                {
                    // A handler's fault must not stop the events behind it, as with a vendor SDK.
                    Log.Error("Ad service event handler failed: " + e);
                }
            }
        }
    }

    private void Load(AdFormat kind, string format, string adUnitId, Action<string> onLoaded, Action<string, string> onFailed)
    {
        string key = Key(format, adUnitId);
        if (!initialized || loaded.Contains(key) || !loading.Add(key))
            return;
        bool fills = NextLoadFills(kind);
        Raise(now + LoadLatencySeconds, () =>
        {
            loading.Remove(key);
            if (fills)
                loaded.Add(key);
        }, fills ? () => onLoaded(adUnitId) : () => onFailed(adUnitId, "No fill"));
    }

    private void Show(AdFormat format, string adUnitId)
    {
        string key = Key(format == AdFormat.Interstitial ? "i" : "r", adUnitId);
        bool ready = loaded.Remove(key);
        bool fails = !ready || Current is not null || NextDisplayFails();
        if (fails)
        {
            string error = !ready ? "Nothing loaded" : Current is not null ? "Another advert is on screen" : "Display failed";
            if (format == AdFormat.Interstitial)
                Raise(now, () => InterstitialDisplayFailed?.Invoke(adUnitId, error));
            else
                Raise(now, () => RewardedAdDisplayFailed?.Invoke(adUnitId, error));
            return;
        }
        Shows++;
        double countdown = format == AdFormat.Interstitial ? InterstitialCountdownSeconds : RewardedCountdownSeconds;
        Current = new AdShow(format, adUnitId, now, countdown, Shows);
        if (format == AdFormat.Rewarded)
            Raise(now, () => RewardedAdDisplayed?.Invoke(adUnitId));
        else
            Raise(now, () => InterstitialDisplayed?.Invoke(adUnitId));
    }

    private double Draw()
    {
        draws++;
        return random.NextDouble();
    }

    private bool NextLoadFills(AdFormat format)
    {
        double draw = Draw();
        if (failLoads[(int)format] > 0)
        {
            failLoads[(int)format]--;
            return false;
        }
        return draw < FillRate;
    }

    private bool NextDisplayFails()
    {
        double draw = Draw();
        if (failDisplays > 0)
        {
            failDisplays--;
            return true;
        }
        return draw < DisplayFailureRate;
    }

    /// <summary>Nothing on its way: no event pending, no load under way, no advert on screen.</summary>
    public bool IsIdle => pending.Count == 0 && loading.Count == 0 && Current is null;

    /// <summary>The service's state while it is idle (see <see cref="IsIdle"/>), as data.</summary>
    /// <remarks>Which formats are loaded, not for which unit: an ad unit id never leaves the player's computer.</remarks>
    public LocalAdState Capture() => new(initialized, loaded.Any(k => k.StartsWith("i:", StringComparison.Ordinal)),
        loaded.Any(k => k.StartsWith("r:", StringComparison.Ordinal)), draws, Shows, BannerCreated, BannerFilled, BannerVisible, HasUserConsent, SdkKeyGiven);

    /// <summary>
    /// Puts an idle service of the same settings where <paramref name="state"/> was, at real time <paramref name="time"/>,
    /// its loaded formats loaded for the game's units <paramref name="interstitialUnit"/> and <paramref name="rewardedUnit"/>.
    /// </summary>
    public void Restore(LocalAdState state, double time, string interstitialUnit, string rewardedUnit)
    {
        pending.Clear();
        loading.Clear();
        loaded.Clear();
        if (state.InterstitialLoaded)
            loaded.Add(Key("i", interstitialUnit));
        if (state.RewardedLoaded)
            loaded.Add(Key("r", rewardedUnit));
        Current = null;
        initialized = state.Initialized;
        random = new Random(seed);
        draws = 0;
        while (draws < state.Draws)
            Draw();
        Shows = state.Shows;
        BannerCreated = state.BannerCreated;
        BannerFilled = state.BannerFilled;
        BannerVisible = state.BannerVisible;
        HasUserConsent = state.Consent;
        SdkKeyGiven = state.SdkKeyGiven;
        now = time;
    }

    /// <summary>Queues an event: <paramref name="onLoop"/> changes the service's state when it falls due (game loop), <paramref name="raise"/> tells the listeners (worker).</summary>
    private void Raise(double due, Action onLoop, Action raise) => pending.Add((due, ++sequence, onLoop, raise));

    private void Raise(double due, Action raise) => pending.Add((due, ++sequence, null, raise));

    private static string Key(string format, string adUnitId) => format + ":" + adUnitId;
}

public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>An advert on screen: its format, unit, real start time, countdown length (seconds) and show number.</summary>
public sealed record AdShow(AdFormat Format, string AdUnitId, double StartedAt, double Countdown, int Number);

/// <summary>What an idle <see cref="LocalAdService"/> holds: the formats loaded, generator draws, counters, banner and consent.</summary>
public sealed record LocalAdState(bool Initialized, bool InterstitialLoaded, bool RewardedLoaded, long Draws, int Shows, bool BannerCreated, bool BannerFilled, bool BannerVisible, bool? Consent, bool SdkKeyGiven);
