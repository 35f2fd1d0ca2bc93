using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The pause menu: a card of four buttons (RESUME, RESTART LEVEL, SETTINGS, QUIT) on a dim layer over the
/// whole canvas, which takes every tap while it shows. Built last, so it covers every screen of the game.
/// </summary>
internal static class PauseMenuContent
{
    private const float ButtonHeight = 100f;
    private const float ButtonGap = 140f;

    public static PauseMenu Build(Scene scene)
    {
        var canvas = scene.FindObjectsOfType<UIController>(includeInactive: true).First().Transform;
        var center = new Vec2(0.5f, 0.5f);

        var menu = UIBuilder.Stretch(scene, "PauseMenu", canvas);
        var dim = menu.AddComponent<UIImage>();
        dim.Color = UIStyle.Dim;
        dim.RaycastTarget = true;
        menu.AddComponent<FullWindowLayer>();
        var card = UIStyle.Card(scene, "Card", menu.Transform, center, Vec2.Zero, new Vec2(560f, 740f)).Transform;
        UIBuilder.Text(scene, "Title", card, "PAUSED", new Vec2(0.5f, 1f), new Vec2(0f, -80f), 70f, UIStyle.Ink, 520f, bold: true);

        var pause = scene.CreateObject("PauseMenuController").AddComponent<PauseMenu>();
        pause.MenuGO = menu;
        pause.StackCenterY = -55f;
        pause.StackGap = ButtonGap;
        Button(scene, card, pause, "Resume", "RESUME", ButtonKind.Primary).Clicked += pause.Resume;
        var restart = Button(scene, card, pause, "RestartLevel", "RESTART LEVEL", ButtonKind.Secondary);
        restart.Clicked += pause.RestartLevel;
        pause.RestartButton = restart.GameObject;
        Button(scene, card, pause, "Settings", "SETTINGS", ButtonKind.Secondary).Clicked += pause.OpenSettings;
        Button(scene, card, pause, "Quit", "QUIT", ButtonKind.Secondary).Clicked += pause.Quit;
        return pause;
    }

    /// <summary>A button of the card's stack (the menu places it when it opens), in the interface's one button style.</summary>
    private static UIButton Button(Scene scene, Transform card, PauseMenu pause, string name, string label, ButtonKind kind)
    {
        var button = UIStyle.Button(scene, card, name, label, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(420f, ButtonHeight), kind);
        pause.Stack.Add(button.GetComponent<RectTransform>()!);
        return button;
    }
}
