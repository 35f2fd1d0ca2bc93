using Quellor.Engine;
using Quellor.Game;
using Quellor.Kits.Slingshot2D;

namespace Quellor.Desktop;

/// <summary>
/// What the window runs: the game, with the tools of --creative and --debug, or first a side kit of --kit.
/// A kit is the scene's first build only: its back key loads the game's first scene, which is the game.
/// Also routes Escape to whichever is running and the debug tools' F12 screenshot key.
/// </summary>
internal sealed class Kits
{
    public const string Slingshot2D = "slingshot2d";
    public const string Tower = "tower";

    public static readonly string[] Names = { Slingshot2D, Tower };

    private readonly GameTools tools;
    private readonly int? towerLevel;
    private string? running;
    private Scene? scene;

    public Kits(DesktopOptions options)
    {
        tools = new GameTools(options.Creative, options.Debug, options.BallSkin);
        // The developer shortcuts of the economy (the N key, the add-cash actions) come with the debug tools.
        DebugSwitch.On = options.Debug;
        running = options.Kit;
        towerLevel = options.TowerLevel;
    }

    /// <summary>The kit name as typed on the command line (any case), or null when there is no such kit.</summary>
    public static string? Parse(string text) => Array.Find(Names, n => string.Equals(n, text.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>The kit on screen now, or null while the game runs.</summary>
    public string? Running => running;

    /// <summary>Makes the window's scene on <paramref name="settings"/>, reading dates from <paramref name="calendar"/> (the system's when null).</summary>
    public Scene CreateScene(SettingsStore settings, TimeProvider? calendar = null)
    {
        scene = new Scene(settings, Build, calendar);
        return scene;
    }

    /// <summary>F12: the debug tools' screenshot, in the game only.</summary>
    public void ScreenshotKey()
    {
        if (tools.Debug && running is null && scene is not null)
            DebugKeys.Screenshot(scene);
    }

    /// <summary>Escape: the back key of whatever runs.</summary>
    public void BackPressed()
    {
        switch (running)
        {
            case Slingshot2D:
                KitInput.BackPressed();
                break;
            case Tower:
                scene?.RequestReload();
                break;
            default:
                if (scene is not null)
                    GameInput.Of(scene).BackPressed();
                break;
        }
    }

    private void Build(Scene s)
    {
        if (s.LoadCount > 0)
            running = null;
        switch (running)
        {
            case Slingshot2D:
                Slingshot2DScene.Build(s);
                break;
            case Tower:
                TowerContent.Build(s, towerLevel ?? TowerContent.ExampleLevel);
                break;
            default:
                GameScene.Build(s, tools);
                break;
        }
    }
}
