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
        dim.Color = new ColorRGBA(0.03f, 0.04f, 0.07f, 0.7f);
        dim.RaycastTarget = true;
        var card = UIBuilder.Image(scene, "Card", menu.Transform, center, Vec2.Zero, new Vec2(560f, 740f), new ColorRGBA(0.97f, 0.97f, 0.98f, 1f), 0.08f).Transform;
        UIBuilder.Text(scene, "Title", card, "PAUSED", new Vec2(0.5f, 1f), new Vec2(0f, -80f), 70f, GameScene.TextDark, 520f, bold: true);

        var pause = scene.CreateObject("PauseMenuController").AddComponent<PauseMenu>();
        pause.MenuGO = menu;
        pause.StackCenterY = -55f;
        pause.StackGap = ButtonGap;
        Button(scene, card, pause, "Resume", "RESUME", GameScene.Accent).Clicked += pause.Resume;
        var restart = Button(scene, card, pause, "RestartLevel", "RESTART LEVEL", GameScene.TextDark);
        restart.Clicked += pause.RestartLevel;
        pause.RestartButton = restart.GameObject;
        Button(scene, card, pause, "Settings", "SETTINGS", GameScene.TextDark).Clicked += pause.OpenSettings;
        Button(scene, card, pause, "Quit", "QUIT", GameScene.TextDark).Clicked += pause.Quit;
        return pause;
    }

    /// <summary>A button of the card's stack (the menu places it when it opens).</summary>
    private static UIButton Button(Scene scene, Transform card, PauseMenu pause, string name, string label, ColorRGBA fill)
    {
        var o = UIBuilder.Image(scene, name, card, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(420f, ButtonHeight), fill, 0.3f);
        pause.Stack.Add(o.GameObject.GetComponent<RectTransform>()!);
        UIBuilder.Text(scene, "Label", o.Transform, label, new Vec2(0.5f, 0.5f), Vec2.Zero, 48f, GameScene.TextLight, 420f, bold: true);
        return o.GameObject.AddComponent<UIButton>();
    }
}
