using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// A button that offers a reward for a rewarded video. It registers with the ad manager, shows while a
/// video is available (switched on only by the manager's periodic update while
/// <see cref="ManuallyControlDisabling"/> is set), asks for the video when pressed and receives the
/// outcome: <see cref="CollectReward"/> when the reward is granted, <see cref="RewardedClosed"/> when not.
/// The button is shown and hidden by activating its own object.
/// </summary>
public class RewardedButton : Component
{
    public bool ManuallyControlDisabling = true;
    public bool inited;

    /// <summary>The placement name the button's press passes to <see cref="ShowRewardedVideo"/>.</summary>
    public string PlacementId = "";

    protected override void OnEnable() => UpdateStatus();

    protected override void OnStart()
    {
        if (MonetizationManager.Instance is not null)
            Initialize();
    }

    protected override void OnDestroy()
    {
        if (MonetizationManager.Instance is { } ads)
            ads.rewardedButtons.Remove(this);
    }

    public void Initialize()
    {
        inited = true;
        if (MonetizationManager.Instance is not { } ads)
            return;
        if (!ads.rewardedButtons.Contains(this))
            ads.rewardedButtons.Add(this);
        UpdateStatus();
    }

    public void UpdateStatus()
    {
        if (!inited)
        {
            Initialize();
            return;
        }
        if (MonetizationManager.Instance is not { } ads)
            return;
        if (!ads.isRewardedAdAvailable)
            DisableButton();
        else if (!ManuallyControlDisabling)
            EnableButton();
    }

    public void SetStatus(bool isActive)
    {
        if (!isActive)
            DisableButton();
        else if (!ManuallyControlDisabling)
            EnableButton();
    }

    public virtual void EnableButton()
    {
        if (MonetizationManager.Instance?.isRewardedAdAvailable ?? false)
            GameObject.SetActive(true);
        else
            Log.Error("Sorry, cant enable the rewarded button :" + GameObject.Name + " because the rewarded in monetization manager is not available");
    }

    public void DisableButton() => GameObject.SetActive(false);

    /// <summary>The press: asks the ad manager to show the video for <paramref name="placementId"/>.</summary>
    public virtual void ShowRewardedVideo(string placementId)
    {
        if (MonetizationManager.Instance is { } ads)
            ads.ShowRewarded(placementId, this);
        else
            Log.Error("No Monetization Manager found");
    }

    public virtual void CollectReward() => DisableButton();

    public virtual void RewardedClosed()
    {
    }
}

/// <summary>The continue panel's button: its reward is a continue of the attempt.</summary>
public sealed class RewardedButton_Revive : RewardedButton
{
    /// <summary>The reward arrived: back to play with the throws given back.</summary>
    public override void CollectReward()
    {
        DisableButton();
        UIController.Instance?.ShowPanelInstantly(UIPanelName.GAMEPLAY);
        GameManager.Instance?.completeVideoCallback(true);
    }

    /// <summary>The video ended without its reward (closed early or failed): the continue is declined.</summary>
    public override void RewardedClosed() => GameManager.Instance?.completeVideoCallback(false);
}
