using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Starts the analytics, social and attribution services at launch. The social service's visibility
/// callback is where the game learns it is covered or uncovered (on the desktop: the window losing or
/// regaining focus, or being minimised): covered pauses game time, uncovered resumes it.
/// </summary>
public sealed class SocialManager : Component
{
    public static SocialManager? Instance;

    /// <summary>The pause this manager asks of the time-scale owner while the game is hidden.</summary>
    public const string HiddenPause = "game hidden";

    public bool AttributionEnabled = true;
    public bool AttributionDebug;

    private bool isFirst;
    private bool hidden;

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed && Instance.Scene == Scene)
        {
            Scene.Destroy(GameObject);
            return;
        }
        Analytics.Service.Start();
        Instance = this;
        isFirst = true;
        GameObject.KeepOnReload = true;
        var social = GameServices.Social;
        if (social.IsInitialized)
            social.ActivateApp();
        else
            social.Init(OnSocialInitComplete, OnGameVisibility);
    }

    protected override void OnDestroy()
    {
        if (isFirst && Instance == this)
        {
            TimeScaleOwner.Of(Time).Resume(HiddenPause);
            Instance = null;
        }
    }

    protected override void OnStart()
    {
        if (!AttributionEnabled)
            return;
        var attribution = GameServices.Attribution;
        string key = GameServices.Config.AttributionDeveloperKey;
        attribution.SetDeveloperKey(key);
        attribution.SetDebug(AttributionDebug);
        attribution.SetAppId(GameServices.ApplicationId);
        Log.Info("Attribution app id: " + GameServices.ApplicationId);
        attribution.Start(key, GameObject.Name);
    }

    private void OnSocialInitComplete()
    {
        if (GameServices.Social.IsInitialized)
            GameServices.Social.ActivateApp();
        else
            Log.Info("The social service failed to initialize");
    }

    /// <summary>The game is shown (true) or covered (false). Only the pause is undone on return: a slow motion in progress carries on.</summary>
    public void OnGameVisibility(bool shown)
    {
        if (hidden == !shown)
            return;
        hidden = !shown;
        var owner = TimeScaleOwner.Of(Time);
        if (shown)
        {
            Log.Error("Resumed game");
            owner.Resume(HiddenPause);
        }
        else
        {
            Log.Error("Paused game");
            owner.Pause(HiddenPause);
        }
    }
}
