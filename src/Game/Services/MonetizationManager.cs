using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Adverts. Until the ad service is wired in, it counts the requests and shows nothing.</summary>
public sealed class MonetizationManager : Component
{
    public static MonetizationManager? Instance;

    public int InterstitialRequests { get; private set; }

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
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
