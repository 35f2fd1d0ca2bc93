namespace Quellor.Engine;

/// <summary>Whether the ad service says a consent dialog applies to this player.</summary>
public enum ConsentDialogState
{
    Unknown,
    Applies,
    DoesNotApply,
}

/// <summary>What the ad service learnt when it started.</summary>
public readonly record struct AdServiceConfiguration(ConsentDialogState ConsentDialogState);

/// <summary>A reward the player earned by watching a rewarded video to its end.</summary>
public readonly record struct AdReward(string AdUnitId, string Label, int Amount);

/// <summary>Where the banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>
/// An ad-mediation service: interstitials, rewarded videos and a banner, each addressed by its ad unit
/// id. The calls may be made on the game loop only. The events come on the service's own threads, like a
/// vendor SDK's: a handler must not touch the scene, it hands the work to the game loop.
/// </summary>
public interface IAdService
{
    /// <summary>Gives the service its key before <see cref="Initialize"/>. The key is never logged.</summary>
    void SetSdkKey(string key);

    /// <summary>Starts the service; <see cref="Initialized"/> follows.</summary>
    void Initialize();

    void SetHasUserConsent(bool consent);

    bool IsInterstitialReady(string adUnitId);
    void LoadInterstitial(string adUnitId);
    void ShowInterstitial(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);
    void LoadRewardedAd(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, ColorRGBA color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    event Action<AdServiceConfiguration>? Initialized;

    event Action<string>? InterstitialLoaded;
    /// <summary>Unit id and the service's error text.</summary>
    event Action<string, string>? InterstitialLoadFailed;
    event Action<string, string>? InterstitialDisplayFailed;
    /// <summary>The interstitial is on screen (after <see cref="ShowInterstitial"/>; a show that fails raises <see cref="InterstitialDisplayFailed"/> instead).</summary>
    event Action<string>? InterstitialDisplayed;
    event Action<string>? InterstitialHidden;

    event Action<string>? RewardedAdLoaded;
    event Action<string, string>? RewardedAdLoadFailed;
    event Action<string, string>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdDisplayed;
    event Action<string>? RewardedAdClicked;
    event Action<string>? RewardedAdHidden;
    event Action<AdReward>? RewardedAdReceivedReward;

    event Action<string>? BannerLoaded;
    event Action<string, string>? BannerLoadFailed;
}
