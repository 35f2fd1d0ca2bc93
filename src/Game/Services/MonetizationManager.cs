using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Adverts. Until the ad service is wired in, it counts the requests and shows nothing.</summary>
public sealed class MonetizationManager : Component
{
    public static MonetizationManager? Instance;

    /// <summary>Setting that says whether a rewarded video is ready (1) or not (0), until a real ad service decides.</summary>
    public const string Key_RewardedReady = "MM_RewardedReady";

    public int InterstitialRequests { get; private set; }

    /// <summary>True when a rewarded video could be shown now.</summary>
    public bool isRewardedAdAvailable => Settings.GetInt(Key_RewardedReady, 1) == 1;

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed && Instance.Scene == Scene)
        {
            // The first manager lives across reloads; a reloaded scene's copy removes itself.
            Scene.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.KeepOnReload = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void ShowAllRewardedButtons()
    {
    }

    /// <summary>Asks for an interstitial; the manager decides whether one is shown.</summary>
    public void ShowInterstitial() => InterstitialRequests++;
}
