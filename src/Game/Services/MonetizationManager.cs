using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

public enum AdState
{
    NOT_READY = 0,
    LOADING = 1,
    READY = 2,
    SHOWING = 3,
    WATCHED_ENTIRELY = 4,
    SKIPPED = 5,
    FAILED_TO_LOAD = 6,
}

/// <summary>
/// Drives the adverts through the ad service: starts it with the player's consent, loads each format and
/// loads again after failures, shows interstitials at most once per <see cref="AdShowingFrequency"/>
/// seconds of game time, shows rewarded videos for the rewarded buttons and hands their reward over on
/// the game loop, keeps the lifetime counters, reports every advert to analytics and attribution, blanks
/// the camera and pauses the ambient sound while an advert covers the screen, and shows the banner.
/// <para>
/// The service's events come on its own threads. Every handler only queues its work; the queue is run
/// at the start of each frame's update, so the scene is only ever touched on the game loop.
/// </para>
/// </summary>
public sealed class MonetizationManager : Component
{
    public static MonetizationManager? Instance;
    public static int restartCount;

    public const string Key_InterstitialTotalCount = "MM_interstitialTotalCount";
    public const string Key_RewardedTotalCount = "MM_rewardedTotalCount";
    public const string Key_SessionCount = "SessionCount";

    /// <summary>Layers the camera draws while no advert covers the screen (used without a camera manager).</summary>
    public int _visibleThings = -1;
    public bool ActivateAds;
    public bool ActivateBanner;
    public bool TEST_MODE;
    /// <summary>Start the ad service at all; off (--no-ads), no advert of any kind is loaded.</summary>
    public bool StartAdService = true;
    public bool ResetTimerWithRewarded = true;
    public bool hasCompletedLastRewarded;
    public int interstitialTotalCount;
    public int rewardedTotalCount;
    public float AdShowingFrequency = 30f;
    public float lastTimeAnAdShowed;
    public string? lastRewardTypeShowing;
    public List<RewardedButton> rewardedButtons = new();
    public string InterstitialAdUnitID = "";
    public string RewardedAdUnitID = "";
    public string BannerAdUnitID = "";
    public ColorRGBA BannerBackgroundColor = ColorRGBA.Black;
    public RewardedButton? lastRewardedButtonClicked;

    /// <summary>Banner height in pixels; the screen content is raised by as much.</summary>
    public const float BannerHeightPixels = 100f;

    private AdState m_InterstitialAdState = AdState.NOT_READY;
    private AdState m_RewardedAdState = AdState.NOT_READY;
    private readonly ConcurrentQueue<Action> callbacksToRun = new();
    private readonly List<Action> unsubscribe = new();
    private Camera? m_CurrentCamera;
    private IAdService? ads;
    private bool formatHandlersAttached;
    private bool bannerHandlersAttached;
    // A rewarded video is on screen and its outcome (reward or not) has not been handed over yet.
    private bool rewardedOutcomePending;
    // An interstitial was asked for and has neither shown nor failed yet.
    private bool interstitialPending;
    private bool isFirst;

    /// <summary>The service this manager talks to (the host's, or a local one that fills at once).</summary>
    public IAdService? Ads => ads;

    /// <summary>The local service when that is the one in use: the advert card and the banner draw its state.</summary>
    public LocalAdService? LocalAds => ads as LocalAdService;

    public int InterstitialRequests { get; private set; }
    public int AdvertsShown { get; private set; }
    public int RewardsGranted { get; private set; }
    public int RewardsWithheld { get; private set; }
    /// <summary>The ambient sound is paused for an advert.</summary>
    public bool GamePaused { get; private set; }
    /// <summary>The camera draws nothing while an advert covers the screen.</summary>
    public bool CameraBlanked { get; private set; }

    public bool isRewardedAdAvailable => ads is not null && RewardedAdUnitID.Length > 0 && ads.IsRewardedAdReady(RewardedAdUnitID);
    public bool isInterstitialAdAvailable => ads is not null && InterstitialAdUnitID.Length > 0 && ads.IsInterstitialReady(InterstitialAdUnitID);
    public AdState InterstitialAdState => m_InterstitialAdState;
    public AdState RewardedAdState => m_RewardedAdState;
    public int CurrentSession => restartCount;

    public int SessionCount
    {
        get => Settings.GetInt(Key_SessionCount, 0);
        set
        {
            Settings.SetInt(Key_SessionCount, value);
            Settings.Flush();
        }
    }

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed && Instance.Scene == Scene)
        {
            // The first manager lives across reloads; a reloaded scene's copy only counts the reload.
            restartCount++;
            Scene.Destroy(GameObject);
            return;
        }
        Instance = this;
        isFirst = true;
        Analytics.Service.Start();
        GameObject.KeepOnReload = true;
        interstitialTotalCount = Math.Max(0, Settings.GetInt(Key_InterstitialTotalCount, 0));
        rewardedTotalCount = Math.Max(0, Settings.GetInt(Key_RewardedTotalCount, 0));
        SessionCount = Math.Max(0, SessionCount) + 1;
        RemoteSettings.Updated += SetRemoteSettings;
        RemoteSettings.Fetch(LiveSettingsCache.SettingsPath(GameServices.RemoteSettingsPath));
    }

    protected override void OnDestroy()
    {
        if (!isFirst)
            return;
        RemoteSettings.Updated -= SetRemoteSettings;
        GDPRManager.OnConsentStateReady -= GDPRManager_OnConsentStateReady;
        foreach (var u in unsubscribe)
            u();
        unsubscribe.Clear();
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        lastTimeAnAdShowed = (float)Time.Time;
        // An answer in the consent panel reaches the ad service in this run, not only at the next launch.
        GDPRManager.OnConsentStateReady += GDPRManager_OnConsentStateReady;
        InitializeAds();
        ScheduleRepeating("UpdateAllRewardedButtonStates", 0.5, 0.5, UpdateAllRewardedButtonStates);
        restartCount = 0;
        foreach (var b in rewardedButtons.ToArray())
        {
            if (!b.IsDestroyed)
                b.Initialize();
        }
    }

    protected override void OnUpdate() => RunQueuedCallbacks();

    /// <summary>
    /// The local service keeps the time of the scene's real clock; its due events go out now and are handled
    /// next frame. With no window (nothing draws the scene) they are raised on the loop, which would only wait.
    /// </summary>
    protected override void OnLateUpdate() => LocalAds?.Advance(Time.UnscaledTime, onThisThread: !Scene.Render.Drawn);

    /// <summary>Runs every queued callback, oldest first, including those queued while the pass runs.</summary>
    public void RunQueuedCallbacks()
    {
        while (callbacksToRun.TryDequeue(out var callback))
            callback();
    }

    /// <summary>Queues work for the game loop; safe from any thread.</summary>
    public void Enqueue(Action callback) => callbacksToRun.Enqueue(callback);

    private void InitializeAds()
    {
        if (!StartAdService)
        {
            Log.Info("Adverts are off for this run");
            return;
        }
        ads = GameServices.Ads ?? new LocalAdService();
        AttachFormatHandlers();
        Subscribe(h => ads.Initialized += h, h => ads.Initialized -= h, (AdServiceConfiguration c) => Enqueue(() => OnAdServiceInitialized(c)));
        ads.SetSdkKey(GameServices.Config.AdSdkKey);
        ads.Initialize();
        m_InterstitialAdState = AdState.NOT_READY;
        m_RewardedAdState = AdState.NOT_READY;
        if (TEST_MODE)
        {
            Log.Error("The ad integration cannot be validated in test mode");
            if (ActivateAds)
                Log.Error("Ad Test Mode enabled");
        }
    }

    private void OnAdServiceInitialized(AdServiceConfiguration config)
    {
        InitInterstitialVideo();
        InitRewardedVideo();
        if (GDPRManager.Instance is { } gdpr && config.ConsentDialogState == ConsentDialogState.Applies)
        {
            if (!gdpr.ConsentAsked)
            {
                gdpr.AskConsent();
                return;
            }
            ads?.SetHasUserConsent(gdpr.HasConsent);
        }
        if (ActivateBanner)
            LoadBannerAd();
    }

    public void GDPRManager_OnConsentStateReady(bool consentState)
    {
        if (ads is null)
            return;
        ads.SetHasUserConsent(consentState);
        if (ActivateBanner)
            LoadBannerAd();
    }

    /// <summary>Remote "interstitial_frequency": taken only when it is a finite number of seconds from 0 to 3,600.</summary>
    public void SetRemoteSettings(IReadOnlyDictionary<string, JsonElement> values)
    {
        if (!values.TryGetValue("interstitial_frequency", out var v))
            return;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= 0 && d <= 3600)
            AdShowingFrequency = (float)d;
        else
            Log.Warning("Remote setting interstitial_frequency ignored: it must be a number of seconds from 0 to 3600, got " + Describe(v));
    }

    private static string Describe(JsonElement v) => v.ValueKind == JsonValueKind.Number ? v.GetRawText() : v.ValueKind.ToString().ToLowerInvariant();

    public void InitInterstitialVideo()
    {
        AttachFormatHandlers();
        LoadInterstitial();
    }

    public void InitRewardedVideo()
    {
        AttachFormatHandlers();
        LoadRewarded();
    }

    private void AttachFormatHandlers()
    {
        if (formatHandlersAttached || ads is null)
            return;
        formatHandlersAttached = true;
        var s = ads;
        Subscribe(h => s.InterstitialLoaded += h, h => s.InterstitialLoaded -= h, (string _) => { });
        Subscribe(h => s.InterstitialLoadFailed += h, h => s.InterstitialLoadFailed -= h, (string _, string _) => Enqueue(OnInterstitialLoadFailed));
        Subscribe(h => s.InterstitialDisplayFailed += h, h => s.InterstitialDisplayFailed -= h, (string _, string _) => Enqueue(OnInterstitialDisplayFailed));
        Subscribe(h => s.InterstitialDisplayed += h, h => s.InterstitialDisplayed -= h, (string _) => Enqueue(OnInterstitialDisplayed));
        Subscribe(h => s.InterstitialHidden += h, h => s.InterstitialHidden -= h, (string _) => Enqueue(OnInterstitialHidden));
        Subscribe(h => s.RewardedAdLoaded += h, h => s.RewardedAdLoaded -= h, (string _) => { });
        Subscribe(h => s.RewardedAdLoadFailed += h, h => s.RewardedAdLoadFailed -= h, (string _, string _) => Enqueue(OnRewardedLoadFailed));
        Subscribe(h => s.RewardedAdDisplayFailed += h, h => s.RewardedAdDisplayFailed -= h, (string _, string _) => Enqueue(OnRewardedDisplayFailed));
        Subscribe(h => s.RewardedAdDisplayed += h, h => s.RewardedAdDisplayed -= h, (string _) => Enqueue(OnRewardedDisplayed));
        Subscribe(h => s.RewardedAdClicked += h, h => s.RewardedAdClicked -= h, (string _) => { });
        Subscribe(h => s.RewardedAdHidden += h, h => s.RewardedAdHidden -= h, (string _) => Enqueue(OnRewardedHidden));
        Subscribe(h => s.RewardedAdReceivedReward += h, h => s.RewardedAdReceivedReward -= h, (AdReward _) => Enqueue(OnRewardReceived));
    }

    private void Subscribe<T>(Action<T> add, Action<T> remove, T handler)
    {
        add(handler);
        unsubscribe.Add(() => remove(handler));
    }

    private void LoadInterstitial()
    {
        if (ads is null)
            return;
        if (InterstitialAdUnitID.Length == 0)
        {
            Log.Error("[ERROR] The ad service's interstitial ad unit id is empty: no interstitial is loaded");
            return;
        }
        ads.LoadInterstitial(InterstitialAdUnitID);
    }

    private void LoadRewarded()
    {
        if (ads is null)
            return;
        if (RewardedAdUnitID.Length == 0)
        {
            Log.Error("[ERROR] The ad service's rewarded ad unit id is empty: no rewarded video is loaded");
            return;
        }
        ads.LoadRewardedAd(RewardedAdUnitID);
    }

    private void OnInterstitialLoadFailed()
    {
        CancelScheduled("LoadInterstitial");
        Schedule("LoadInterstitial", 1.0, LoadInterstitial);
    }

    /// <summary>Nothing was shown: nothing is counted, and the game comes back at once.</summary>
    private void OnInterstitialDisplayFailed()
    {
        interstitialPending = false;
        LoadInterstitial();
        SetCameraState(true);
        ResumeGame();
    }

    /// <summary>The interstitial is on screen: only now is it counted, reported and a step towards a milestone.</summary>
    private void OnInterstitialDisplayed()
    {
        if (!interstitialPending)
            return;
        interstitialPending = false;
        interstitialTotalCount++;
        Settings.SetInt(Key_InterstitialTotalCount, interstitialTotalCount);
        Settings.Flush();
        AdvertsShown++;
        Analytics.Service.DesignEvent("Interstitial:Displayed");
        string count = interstitialTotalCount.ToString(CultureInfo.InvariantCulture);
        if (IsMilestone(interstitialTotalCount))
            GameServices.Attribution.SendEvent("af_Ads_" + count + "_Interstitial_Watched", NoValues);
        GameServices.Attribution.SendEvent("af_Ads_Interstitial_Displayed", new Dictionary<string, string> { ["af_interstitialCount"] = count });
    }

    private void OnInterstitialHidden()
    {
        interstitialPending = false;
        LoadInterstitial();
        lastTimeAnAdShowed = (float)Time.Time;
        SetCameraState(true);
        ResumeGame();
    }

    private void OnRewardedLoadFailed()
    {
        // A chain of retries per failure would pile up: one pending retry at a time.
        CancelScheduled("LoadRewarded");
        Schedule("LoadRewarded", 3.0, LoadRewarded);
    }

    /// <summary>
    /// Nothing was shown: the game carries on as if no video had been asked for. There is no outcome to hand
    /// over (the offer that asked stays open, and its button comes back once another video has loaded) and
    /// nothing is counted, since nothing was seen.
    /// </summary>
    private void OnRewardedDisplayFailed()
    {
        Log.Info("The rewarded video could not be shown; the game goes on as if none had been asked for");
        rewardedOutcomePending = false;
        hasCompletedLastRewarded = false;
        LoadRewarded();
        SetCameraState(true);
        UIController.Instance?.SetLoadingLockScreenState(false);
        Enqueue(ResumeGame);
    }

    /// <summary>The video is on screen: only now is it counted, reported and a step towards a milestone.</summary>
    private void OnRewardedDisplayed()
    {
        UIController.Instance?.SetLoadingLockScreenState(true);
        SetCameraState(false);
        if (!rewardedOutcomePending)
            return;
        rewardedTotalCount++;
        Settings.SetInt(Key_RewardedTotalCount, rewardedTotalCount);
        Settings.Flush();
        AdvertsShown++;
        string type = lastRewardTypeShowing ?? "";
        Analytics.Service.DesignEvent("Rewarded:Displayed:" + type);
        GameServices.Attribution.SendEvent("af_Ads_Rewarded_DisplayedType_" + type, NoValues);
        string count = rewardedTotalCount.ToString(CultureInfo.InvariantCulture);
        if (IsMilestone(rewardedTotalCount))
            GameServices.Attribution.SendEvent("af_Ads_" + count + "_Rewarded_Watched", NoValues);
        GameServices.Attribution.SendEvent("af_Ads_Rewarded_Displayed", new Dictionary<string, string> { ["af_rewardType"] = type, ["af_rewardedCount"] = count });
    }

    private void OnRewardedHidden()
    {
        LoadRewarded();
        SetCameraState(true);
        lastTimeAnAdShowed = (float)Time.Time;
        EndRewarded();
    }

    private void OnRewardReceived()
    {
        m_RewardedAdState = AdState.NOT_READY;
        hasCompletedLastRewarded = true;
        SetCameraState(true);
        Enqueue(TryReward);
        Enqueue(ResumeGame);
        UIController.Instance?.SetLoadingLockScreenState(false);
    }

    /// <summary>However a rewarded video ends, the lock goes, the sound comes back and its outcome is handed over once.</summary>
    private void EndRewarded()
    {
        UIController.Instance?.SetLoadingLockScreenState(false);
        Enqueue(TryReward);
        Enqueue(ResumeGame);
    }

    public void TryReward()
    {
        if (!rewardedOutcomePending)
            return;
        rewardedOutcomePending = false;
        if (hasCompletedLastRewarded)
            ValidateRewarded();
        else
            CloseRewardedBeforeValidation();
        hasCompletedLastRewarded = false;
    }

    public void ValidateRewarded()
    {
        RewardsGranted++;
        if (lastRewardedButtonClicked is { IsDestroyed: false } button)
        {
            Log.Info("888888 ABOUT TO COLLECT");
            button.CollectReward();
        }
        Analytics.Service.DesignEvent("Rewarded:Watched:" + lastRewardTypeShowing);
        GameServices.Attribution.SendEvent("af_Ads_Rewarded_Watched", NoValues);
        if (ResetTimerWithRewarded)
            lastTimeAnAdShowed = (float)Time.Time;
        hasCompletedLastRewarded = false;
    }

    public void CloseRewardedBeforeValidation()
    {
        RewardsWithheld++;
        if (lastRewardedButtonClicked is { IsDestroyed: false } button)
            button.RewardedClosed();
        Analytics.Service.DesignEvent("Rewarded:Closed:" + lastRewardTypeShowing);
        GameServices.Attribution.SendEvent("af_Ads_Rewarded_Closed", NoValues);
    }

    /// <summary>Grants the current reward without an advert (a developer's shortcut).</summary>
    public void Editor_ValidateRewarded()
    {
        Log.Error("Auto validate Rewarded video in editor");
        Enqueue(ValidateRewarded);
    }

    public void ShowInterstitial()
    {
        InterstitialRequests++;
        if (!ActivateAds || ads is null)
            return;
        float now = (float)Time.Time;
        if (now - lastTimeAnAdShowed < AdShowingFrequency)
            return;
        Log.Info("Try to show an ad");
        lastTimeAnAdShowed = now;
        if (!isInterstitialAdAvailable)
        {
            Log.Info("No Interstitial to display");
            return;
        }
        SetCameraState(false);
        // Counted once it is on screen (OnInterstitialDisplayed); one that fails to show is not.
        interstitialPending = true;
        ads.ShowInterstitial(InterstitialAdUnitID);
        PauseGame();
    }

    public void ShowRewarded(string type, RewardedButton? buttonClicked)
    {
        lastRewardTypeShowing = type;
        lastRewardedButtonClicked = buttonClicked;
        if (!isRewardedAdAvailable || ads is null)
        {
            Log.Warning("No rewarded loaded to display");
            HideAllRewardedButtons();
            return;
        }
        SetCameraState(false);
        m_RewardedAdState = AdState.NOT_READY;
        // Counted once it is on screen (OnRewardedDisplayed); a video that fails to show is not.
        hasCompletedLastRewarded = false;
        rewardedOutcomePending = true;
        ads.ShowRewardedAd(RewardedAdUnitID);
        HideAllRewardedButtons();
        PauseGame();
    }

    /// <summary>The lifetime count of an advert kind that gets its own attribution event: up to 20, then every fifth.</summary>
    public static bool IsMilestone(int count) => count <= 20 || count % 5 == 0;

    private static readonly IReadOnlyDictionary<string, string> NoValues = new Dictionary<string, string>();

    public void LoadBannerAd()
    {
        if (ads is null)
            return;
        AttachBannerHandlers();
        ads.CreateBanner(BannerAdUnitID, BannerPosition.BottomCenter);
        ads.SetBannerBackgroundColor(BannerAdUnitID, BannerBackgroundColor);
    }

    private void AttachBannerHandlers()
    {
        if (bannerHandlersAttached || ads is null)
            return;
        bannerHandlersAttached = true;
        var s = ads;
        Subscribe(h => s.BannerLoaded += h, h => s.BannerLoaded -= h, (string _) => Enqueue(ShowBanner));
        Subscribe(h => s.BannerLoadFailed += h, h => s.BannerLoadFailed -= h, (string _, string _) => Enqueue(OnBannerLoadFailed));
    }

    /// <summary>
    /// Nothing on its way that a checkpoint could not hold: no queued callback, no advert asked for or on
    /// screen, the game not paused for one, and the local service idle (another service is never idle).
    /// </summary>
    public bool IsIdle => callbacksToRun.IsEmpty && !rewardedOutcomePending && !interstitialPending && !GamePaused && !CameraBlanked
        && (ads is null || LocalAds is { IsIdle: true });

    /// <summary>The manager's and its local service's state while idle, as data (see <see cref="IsIdle"/>).</summary>
    public AdManagerState Capture() => new(m_InterstitialAdState, m_RewardedAdState, hasCompletedLastRewarded, lastTimeAnAdShowed,
        lastRewardTypeShowing ?? "", InterstitialRequests, AdvertsShown, RewardsGranted, RewardsWithheld, bannerHandlersAttached,
        UIController.lastBottomOffsetPIXELS, LocalAds?.Capture());

    /// <summary>A manager just started in a scene built afresh takes the state a running one had (see <see cref="Capture"/>).</summary>
    public void Restore(AdManagerState state)
    {
        while (callbacksToRun.TryDequeue(out _))
        {
        }
        m_InterstitialAdState = state.Interstitial;
        m_RewardedAdState = state.Rewarded;
        hasCompletedLastRewarded = state.HasCompletedLastRewarded;
        lastTimeAnAdShowed = state.LastTimeAnAdShowed;
        lastRewardTypeShowing = state.LastRewardType.Length == 0 ? null : state.LastRewardType;
        InterstitialRequests = state.InterstitialRequests;
        AdvertsShown = state.AdvertsShown;
        RewardsGranted = state.RewardsGranted;
        RewardsWithheld = state.RewardsWithheld;
        rewardedOutcomePending = interstitialPending = false;
        if (state.Service is { } service && LocalAds is { } local)
        {
            // The service started long ago in the running game: its handlers are there, its start is not on its way again.
            local.Restore(service, Time.UnscaledTime, InterstitialAdUnitID, RewardedAdUnitID);
            if (service.Initialized)
                AttachFormatHandlers();
        }
        if (state.BannerHandlers)
            AttachBannerHandlers();
        UIController.Instance?.SetScreenBottomOffset(state.BottomOffsetPixels);
    }

    private void OnBannerLoadFailed()
    {
        CancelScheduled("LoadBannerAd");
        Schedule("LoadBannerAd", 2.0, LoadBannerAd);
    }

    public void ShowBanner()
    {
        UIController.Instance?.SetScreenBottomOffset(BannerHeightPixels);
        ads?.ShowBanner(BannerAdUnitID);
    }

    public void HideBanner()
    {
        UIController.Instance?.SetScreenBottomOffset(0f);
        ads?.HideBanner(BannerAdUnitID);
    }

    public void ResetTime() => lastTimeAnAdShowed = (float)Time.Time;

    public void UpdateAllRewardedButtonStates()
    {
        if (isRewardedAdAvailable)
            ShowAllRewardedButtons();
        else
            HideAllRewardedButtons();
    }

    public void ShowAllRewardedButtons()
    {
        foreach (var b in rewardedButtons.ToArray())
        {
            if (!b.IsDestroyed)
                b.EnableButton();
        }
    }

    public void HideAllRewardedButtons()
    {
        foreach (var b in rewardedButtons.ToArray())
        {
            if (!b.IsDestroyed)
                b.DisableButton();
        }
    }

    /// <summary>Turns the scene's camera off (it draws nothing) or back on while an advert covers the screen.</summary>
    public void SetCameraState(bool enabled)
    {
        if (m_CurrentCamera is { IsDestroyed: true })
            m_CurrentCamera = null;
        m_CurrentCamera ??= Camera.Main(Scene) ?? Scene.FindObjectOfType<Camera>();
        if (m_CurrentCamera is null)
        {
            Log.Error("No camera found");
            return;
        }
        CameraBlanked = !enabled;
        if (CameraManager.Instance is { } cameras)
        {
            cameras.SetCamerasEnabled(enabled);
            return;
        }
        m_CurrentCamera.CullingMask = enabled ? _visibleThings : 0;
    }

    /// <summary>The ambient sound stops while an advert shows.</summary>
    public void PauseGame()
    {
        GamePaused = true;
        SoundManager.Instance?.PauseAmbient();
    }

    public void ResumeGame()
    {
        if (!GamePaused)
            return;
        GamePaused = false;
        SoundManager.Instance?.ResumeAmbient();
    }
}

/// <summary>What an idle <see cref="MonetizationManager"/> holds between adverts (see <see cref="MonetizationManager.Capture"/>).</summary>
public sealed record AdManagerState(AdState Interstitial, AdState Rewarded, bool HasCompletedLastRewarded, float LastTimeAnAdShowed,
    string LastRewardType, int InterstitialRequests, int AdvertsShown, int RewardsGranted, int RewardsWithheld, bool BannerHandlers,
    float BottomOffsetPixels, LocalAdState? Service);
