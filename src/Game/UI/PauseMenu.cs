using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The menu the back key (Escape) opens: Resume, Restart level (only while an attempt is under way),
/// Settings and Quit. Game time stands still behind it (a pause request to the time-scale owner), and the
/// back key again resumes. It owns the back key: the key never ends an attempt by itself, and it does
/// nothing while a continue offer, an advert, the privacy question or a won level's success screen is on
/// its way, since the player's answer or reward there must not be thrown away. An open settings menu
/// takes the key first.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The reason the menu gives the time-scale owner.</summary>
    public const string PauseReason = "pause menu";

    public static PauseMenu? Instance;

    public SceneObject? MenuGO;
    public SceneObject? RestartButton;

    /// <summary>The card's buttons from top to bottom; those shown are stacked around <see cref="StackCenterY"/>, <see cref="StackGap"/> apart.</summary>
    public List<RectTransform> Stack = new();
    public float StackCenterY;
    public float StackGap = 130f;

    public bool IsOpen { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (IsOpen)
            TimeScaleOwner.Of(Time).Resume(PauseReason);
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart() => MenuGO?.SetActive(false);

    protected override void OnUpdate()
    {
        if (SettingMenuToggle.TakesBackKey)
            return;
        // Back from the settings the menu opened: the card shows again.
        if (IsOpen && MenuGO is { ActiveSelf: false } hidden)
            hidden.SetActive(true);
        // A press counts in the frame it came: one made while the key meant nothing must not act later.
        if (!GameInput.Of(Scene).ConsumeBack())
            return;
        if (IsOpen)
            Resume();
        else if (MayOpen())
            Open();
    }

    /// <summary>True while an attempt is under way: the menu then offers to restart the level.</summary>
    public static bool InPlay =>
        GameManager.Instance is { isGameOver: false } game
        && (game.GameStarted || UIController.Instance?.TopOfHistory?.PanelName == UIPanelName.GAMEPLAY);

    /// <summary>False while the screen waits for something the back key must not cut short.</summary>
    public static bool MayOpen()
    {
        if (MonetizationManager.Instance is { } ads && (ads.GamePaused || ads.LocalAds?.Current is not null))
            return false;
        if (UIController.Instance is { } ui
            && (ui.TopOfHistory?.PanelName == UIPanelName.ASK_REVIVE || ui.RewardedLoadingLockGo is { ActiveInHierarchy: true }))
            return false;
        // The privacy question waits for its answer.
        if (GDPRManager.Instance?.UI_Consent_GO is { ActiveInHierarchy: true })
            return false;
        if (GameManager.Instance is { } game && (game.ContinueOfferOpen || game.ScheduledLevelSuccessAnim && !game.isGameOver))
            return false;
        return true;
    }

    public void Open()
    {
        if (IsOpen || MenuGO is null)
            return;
        IsOpen = true;
        // An aim under way when the menu opened is dropped, so its release behind the menu throws nothing.
        SlingshotPlayer.Instance?.CancelJump();
        RestartButton?.SetActive(InPlay);
        LayOutStack();
        MenuGO.SetActive(true);
        TimeScaleOwner.Of(Time).Pause(PauseReason);
    }

    private void LayOutStack()
    {
        int shown = 0;
        foreach (var b in Stack)
            shown += b.GameObject.ActiveSelf ? 1 : 0;
        float y = StackCenterY + (shown - 1) * StackGap / 2f;
        foreach (var b in Stack)
        {
            if (!b.GameObject.ActiveSelf)
                continue;
            b.AnchoredPosition = b.AnchoredPosition with { Y = y };
            y -= StackGap;
        }
    }

    public void Resume()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        MenuGO?.SetActive(false);
        TimeScaleOwner.Of(Time).Resume(PauseReason);
    }

    /// <summary>The level's restart, behind one click: the attempt ends (and is recorded) and the title shows.</summary>
    public void RestartLevel()
    {
        bool inPlay = InPlay;
        Resume();
        if (inPlay)
            GameManager.Instance?.Retry();
    }

    /// <summary>The settings menu, over the paused game; the card steps aside until it closes.</summary>
    public void OpenSettings()
    {
        if (SettingMenuToggle.Instance is not { } settings)
            return;
        MenuGO?.SetActive(false);
        settings.SetMenuState(true);
    }

    /// <summary>Ends the attempt under way (so it is recorded) and asks the host to save and leave.</summary>
    public void Quit()
    {
        Resume();
        GameManager.Instance?.AbandonAttempt();
        GameInput.Of(Scene).RequestQuit();
    }
}
