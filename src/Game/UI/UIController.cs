using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Shows and hides the game's panels by name, at once or with a fade on real time, keeps the history of
/// shown screens for a back step, and owns the cash overlay, the full-screen flash, the loading lock and
/// the bottom offset above a banner.
/// </summary>
public sealed class UIController : Component
{
    public static UIController? Instance;
    public static float lastBottomOffset;
    public static float lastBottomOffsetPIXELS;

    public RectTransform? ScreenOffset;
    public float AnimationDuration = 0.25f;
    public EaseType AnimationEase = EaseType.easeInOutSine;
    public List<UIPanel> UIPanels = new();
    public CanvasGroup? CashOverlay;
    private readonly Stack<UIPanel> screenHistory = new();
    public SceneObject? RewardedLoadingLockGo;
    public UIImage? FlashImage;
    public float FlashDuration = 0.15f;
    public float FlashForce = 1f;
    public EaseType FlashEase = EaseType.linear;
    private int ltFlash = -1;
    private bool scheduleUpdateOffset;
    private Vec2 appliedFor;

    /// <summary>Screen size in pixels and the safe area; the window host keeps them current.</summary>
    public static Vec2 ScreenSize = new(720f, 1280f);

    public IReadOnlyCollection<UIPanel> History => screenHistory;

    public UIPanel? TopOfHistory => screenHistory.Count > 0 ? screenHistory.Peek() : null;

    protected override void OnCreate()
    {
        Instance = this;
        if (FlashImage is not null)
            FlashImage.Color = ColorRGBA.White.WithAlpha(0f);
        SetLoadingLockScreenState(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart() => SetScreenBottomOffset(lastBottomOffsetPIXELS);

    protected override void OnUpdate()
    {
        // A resized window needs the offset again: it is a share of the screen's height.
        if (ScreenSize != appliedFor && !scheduleUpdateOffset && ScreenOffset is not null)
            scheduleUpdateOffset = true;
        if (!scheduleUpdateOffset)
            return;
        if (ScreenOffset is null)
        {
            Log.Error(" SCREEN OFFSET NOT FOUND");
            return;
        }
        // The desktop safe area is the whole window; a minimised one waits until it has a size again.
        float w = ScreenSize.X;
        float h = ScreenSize.Y;
        if (!(w > 0f && h > 0f))
            return;
        ConvertBottomOffset();
        // Pixels over pixels: the content's lower edge sits that many screen pixels above the bottom.
        ScreenOffset.AnchorMin = new Vec2(0f, Math.Clamp(lastBottomOffsetPIXELS / h, 0f, 1f));
        ScreenOffset.AnchorMax = new Vec2(1f, 1f);
        appliedFor = ScreenSize;
        scheduleUpdateOffset = false;
    }

    public void ShowPanel(UIPanelName name) => ShowPanel(name, true);

    public void ShowPanel(UIPanelName name, bool HideOtherPanels)
    {
        if (FindPanelToShow(name) is not (int idx, UIPanel panel))
            return;
        if (HideOtherPanels)
        {
            for (int i = 0; i < UIPanels.Count; i++)
            {
                if (i != idx)
                    HidePanel(i);
            }
        }
        PushHistory(panel);
        panel.Show(AnimationDuration);
    }

    public void ShowPanelInstantly(UIPanelName name) => ShowPanelInstantly(name, true);

    public void ShowPanelInstantly(UIPanelName name, bool hideOtherPanels)
    {
        if (FindPanelToShow(name) is not (_, UIPanel panel))
            return;
        if (hideOtherPanels)
        {
            for (int i = 0; i < UIPanels.Count; i++)
                HidePanelInstantly(i);
        }
        PushHistory(panel);
        panel.ShowInstantly();
    }

    /// <summary>The panel of that name, activated; or an error line and nothing when there is none.</summary>
    private (int Index, UIPanel Panel)? FindPanelToShow(UIPanelName name)
    {
        int idx = GetPanelIndex(name);
        if (idx == -1)
        {
            Log.Error("[UIController] Panel not found : " + name);
            return null;
        }
        var panel = UIPanels[idx];
        panel.GameObject.SetActive(true);
        // No camera blur on desktop: the camera manager's blur request does nothing.
        CameraManager.Instance?.SetMainCameraBlur(panel.BlurBackground);
        return (idx, panel);
    }

    public void ShowPreviousPanel() => ShowPrevious(instantly: false);

    public void ShowPreviousPanelInstantly() => ShowPrevious(instantly: true);

    private void ShowPrevious(bool instantly)
    {
        if (screenHistory.Count < 2)
        {
            Log.Error("Not enough screens in history");
            return;
        }
        screenHistory.Pop();
        var name = screenHistory.Peek().PanelName;
        if (instantly)
            ShowPanelInstantly(name, true);
        else
            ShowPanel(name, true);
    }

    private void PushHistory(UIPanel panel)
    {
        if (screenHistory.Count == 0 || !ReferenceEquals(screenHistory.Peek(), panel))
            screenHistory.Push(panel);
    }

    public void HidePanel(UIPanelName name)
    {
        int idx = GetPanelIndex(name);
        if (idx >= 0)
            HidePanel(idx);
    }

    public void HidePanelInstantly(UIPanelName name)
    {
        int idx = GetPanelIndex(name);
        if (idx >= 0)
            HidePanelInstantly(idx);
    }

    public void HidePanel(int i)
    {
        if (i >= 0 && i < UIPanels.Count)
            UIPanels[i].Hide(AnimationDuration);
    }

    public void HidePanelInstantly(int i)
    {
        if (i >= 0 && i < UIPanels.Count)
            UIPanels[i].HideInstantly();
    }

    /// <summary>Index of the panel with that name (the last one when several match), or -1.</summary>
    public int GetPanelIndex(UIPanelName name)
    {
        int found = -1;
        for (int i = 0; i < UIPanels.Count; i++)
        {
            if (UIPanels[i].PanelName == name)
                found = i;
        }
        return found;
    }

    public void ShowCashOverlay() => FadeCashOverlay(1f);

    public void HideCashOverlay() => FadeCashOverlay(0f);

    private void FadeCashOverlay(float to)
    {
        if (CashOverlay is null)
            return;
        var overlay = CashOverlay;
        Tweens.CancelAll(overlay.GameObject);
        Tweens.Value(overlay.GameObject, overlay.Alpha, to, AnimationDuration)
            .SetEase(AnimationEase)
            .SetUnscaled()
            .OnUpdate(a => overlay.Alpha = a);
    }

    public void Flash()
    {
        if (FlashImage is null)
        {
            Log.Error("Can't flash because FlashImage is null");
            return;
        }
        var image = FlashImage;
        Tweens.Cancel(ltFlash);
        image.GameObject.SetActive(true);
        image.Color = ColorRGBA.White;
        ltFlash = Tweens.Value(image.GameObject, FlashForce, 0f, FlashDuration)
            .SetEase(FlashEase)
            .OnUpdate(a => image.Color = ColorRGBA.White.WithAlpha(a))
            .Id;
    }

    /// <summary>
    /// Asks for the screen content to sit <paramref name="pixels"/> above the bottom edge. Applied in the
    /// next frame. A window with no height (minimised) changes nothing.
    /// </summary>
    public void SetScreenBottomOffset(float pixels)
    {
        if (ScreenOffset is null)
        {
            Log.Error("UIController: the ScreenOffset rectangle must be filled in");
            return;
        }
        scheduleUpdateOffset = true;
        lastBottomOffsetPIXELS = pixels;
        ConvertBottomOffset();
    }

    /// <summary>Pixels to reference units; a window with no height (minimised) keeps the last conversion.</summary>
    private void ConvertBottomOffset()
    {
        float h = ScreenSize.Y;
        if (!(h > 0f))
            return;
        // Canvas units are screen pixels over the canvas scale (which fits the reference inside the screen).
        float scale = GetComponent<Canvas>()?.ScaleFor(ScreenSize) ?? h / 1280f;
        lastBottomOffset = scale > 0f ? lastBottomOffsetPIXELS / scale : 0f;
    }

    public void SetLoadingLockScreenState(bool locked) => RewardedLoadingLockGo?.SetActive(locked);
}
