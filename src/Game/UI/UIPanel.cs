/*
 * Fades a UI screen in and out through its canvas group's alpha, and runs the extra animations
 * attached to the same object alongside. A show activates the object and takes input before the
 * fade starts; a hide drops input first and deactivates the object once the fade ends. Both
 * directions share one tween id, so each call cancels the fade before it.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>One screen of the UI, found by its <see cref="PanelName"/>; fades through its canvas group.</summary>
public class UIPanel : Component
{
    public UIPanelName PanelName = UIPanelName.UNDEFINED;
    public bool BlurBackground;
    private CanvasGroup? m_PanelCanvasGroup;
    /// <summary>
    /// Collected once in OnCreate, so an animation component added later is not run.
    /// </summary>
    private List<UIPanelAnimation> panelAnimations = new();
    private int ltid = -1;

    public CanvasGroup PanelCanvasGroup => m_PanelCanvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void OnCreate()
    {
        panelAnimations = GameObject.GetComponents<UIPanelAnimation>();
    }

    private EaseType Ease => UIController.Instance?.AnimationEase ?? EaseType.linear;

    public virtual void Show(float animDuration)
    {
        GameObject.SetActive(true);
        // Without this, a hide still fading would go on to deactivate the panel just shown.
        Tweens.Cancel(ltid);
        var g = PanelCanvasGroup;
        g.Interactable = true;
        g.BlocksRaycasts = true;
        // Starts from the current alpha: a panel caught at 0.4 while hiding rises from 0.4, with
        // no jump.
        ltid = Tweens.Value(GameObject, g.Alpha, 1f, animDuration)
            .SetEase(Ease)
            .SetUnscaled()
            .OnUpdate(a => g.Alpha = a)
            .Id;
        foreach (var a in panelAnimations)
            a.ShowAnimation(animDuration);
    }

    public void ShowInstantly()
    {
        GameObject.SetActive(true);
        Tweens.Cancel(ltid);
        var g = PanelCanvasGroup;
        g.Interactable = true;
        g.BlocksRaycasts = true;
        g.Alpha = 1f;
        foreach (var a in panelAnimations)
            a.ShowAnimation(0f);
    }

    public void Hide(float animDuration)
    {
        Tweens.Cancel(ltid);
        var g = PanelCanvasGroup;
        g.Interactable = false;
        g.BlocksRaycasts = false;
        // The controller's duration wins over the argument, which still times the extra animations
        // below.
        float fade = UIController.Instance?.AnimationDuration ?? animDuration;
        ltid = Tweens.Value(GameObject, g.Alpha, 0f, fade)
            .SetEase(Ease)
            .SetUnscaled()
            .OnUpdate(a => g.Alpha = a)
            .OnComplete(() => GameObject.SetActive(false))
            .Id;
        foreach (var a in panelAnimations)
            a.HideAnimation(animDuration);
    }

    public void HideInstantly()
    {
        Tweens.Cancel(ltid);
        var g = PanelCanvasGroup;
        g.Alpha = 0f;
        g.Interactable = false;
        g.BlocksRaycasts = false;
        // The object is already inactive when the hooks below run.
        GameObject.SetActive(false);
        foreach (var a in panelAnimations)
            a.HideAnimation(0f);
    }
}

/// <summary>Hook for a panel's extra show and hide animations; a duration of 0 asks for the end state at once.</summary>
public class UIPanelAnimation : Component
{
    public virtual void ShowAnimation(float animDuration) { }

    public virtual void HideAnimation(float animDuration) { }
}
