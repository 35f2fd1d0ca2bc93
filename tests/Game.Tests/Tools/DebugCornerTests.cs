/*
 * Measures the debug widgets against the game's interface in screen pixels, at several screen
 * sizes, on the title and in play. The test sets the shared screen size, lets the layout settle,
 * and calls Faults once per state. Faults finds the lowest edge of the world and the named game
 * elements, then reports each debug widget that rises above it or leaves the screen, using Pixels
 * to bring the different canvases to one scale.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

public sealed class DebugCornerTests
{
    /// <summary>
    /// The debug read-out, its SETTINGS button and the screenshot note keep to a strip of their own along the
    /// bottom edge: under the world's zone and under every card and pill of the game, on the title and in play.
    /// </summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void TheDebugWidgets_LieInTheirOwnStrip_UnderTheWorldAndTheGamesInterface(int w, int h)
    {
        var screen = new Vec2(w, h);
        var t = new ToolsGame(new GameTools(Debug: true));
        try
        {
            // Layout and pointer each hold a screen size, so both are set, and before the run, so
            // that the layout settles at the size under test.
            UIController.ScreenSize = t.Scene.Pointer.ScreenSize = screen;
            t.Run(1.0);
            var title = Faults(t.Scene, screen, "StartCard", "Tray");
            GameManager.Instance!.StartGame();
            t.Run(1.5);
            var play = Faults(t.Scene, screen, "ThrowsPill", "Hint");
            // Faults from both states are joined into one message, so a single failure shows them
            // together.
            Assert.True(title.Count + play.Count == 0, string.Join("\n", title.Concat(play)));
        }
        finally
        {
            // UIController.ScreenSize is static and outlives this test; left changed, it would
            // alter the layout in later ones.
            UIController.ScreenSize = t.Scene.Pointer.ScreenSize = new Vec2(720f, 1280f);
        }
    }

    private static List<string> Faults(Scene scene, Vec2 screen, params string[] game)
    {
        var faults = new List<string>();
        float floor = ScreenZones.WorldZone.Bottom;
        foreach (var name in game)
        {
            var r = Pixels(scene.Find(name)!, screen);
            // Y grows downwards, so the largest Bottom is the lowest edge on the screen.
            floor = MathF.Max(floor, r.Bottom);
        }
        foreach (var name in new[] { "FPS", "SETTINGS Button", "ScreenshotNote" })
        {
            // Filtering by canvas keeps out objects of the same name elsewhere. Single throws when
            // a widget is missing or doubled, so a renamed one cannot slip through unmeasured.
            var o = scene.FindObjectsOfType<RectTransform>(includeInactive: true).Single(r => r.GameObject.Name == name && r.GameObject.GetComponentInParent<Canvas>()!.GameObject.Name == "DebugCanvas");
            var r = Pixels(o.GameObject, screen);
            // Half a pixel of slack absorbs rounding from the canvas scale.
            if (r.Y < floor - 0.5f || r.Bottom > screen.Y + 0.5f || r.X < -0.5f)
                faults.Add($"{name} at {r}: the game's interface or world reaches down to {floor:0} of {screen.Y:0}");
        }
        return faults;
    }

    private static UIRect Pixels(SceneObject o, Vec2 screen)
    {
        // Canvas units times the canvas scale give pixels: at a scale of 1.5, a rectangle at (10,
        // 20) of 100 by 40 becomes (15, 30) and 150 by 60.
        var rt = o.GetComponent<RectTransform>()!;
        var canvas = o.GetComponentInParent<Canvas>()!;
        float s = canvas.ScaleFor(screen);
        var r = rt.GetCanvasRect(canvas.CanvasSizeFor(screen));
        return new UIRect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }
}
