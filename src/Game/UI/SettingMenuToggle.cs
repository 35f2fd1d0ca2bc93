using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Slides the settings menu in and out. The menu's position when the scene starts is its shown position;
/// it starts hidden <see cref="HiddenOffset"/> units to the right and is switched off while hidden, so it
/// takes no clicks. While it is open the back key (Escape) closes it and reaches nothing else.
/// </summary>
public sealed class SettingMenuToggle : Component
{
    public static SettingMenuToggle? Instance;

    public SceneObject? MenuGO;
    public float defaultX;

    /// <summary>How far right the hidden menu sits, in canvas units.</summary>
    public float HiddenOffset = 175f;

    /// <summary>True from the moment the menu is asked to show until it is asked to hide.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Raised when the menu is asked to show, so its controls can show the stored values.</summary>
    public event Action? Opened;

    /// <summary>True while an open menu owns the back key; the slingshot leaves the press to it.</summary>
    public static bool TakesBackKey => Instance is { IsOpen: true };

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        if (MenuGO is not { } menu)
            return;
        defaultX = menu.Transform.LocalPosition.X;
        menu.Transform.LocalPosition = menu.Transform.LocalPosition with { X = defaultX + HiddenOffset };
        menu.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (IsOpen && GameInput.Of(Scene).ConsumeBack())
            SetMenuState(false);
    }

    public void SetMenuState(bool displayed)
    {
        if (MenuGO is not { } menu)
            return;
        IsOpen = displayed;
        Tweens.CancelAll(menu);
        if (displayed)
        {
            menu.SetActive(true);
            Opened?.Invoke();
            // Real time: the menu also opens from the pause menu, with game time stopped.
            Tweens.MoveLocalX(menu, defaultX, 0.15f).SetUnscaled();
        }
        else
        {
            Tweens.MoveLocalX(menu, defaultX + HiddenOffset, 0.15f).SetUnscaled().OnComplete(() => menu.SetActive(false));
        }
    }
}
