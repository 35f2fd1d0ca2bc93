using BenchmarkDotNet.Attributes;
using Quellor.Desktop;
using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;

namespace Quellor.Bench;

/// <summary>
/// What drawing one frame of the game costs in a real 720×1280 window (needs a display: run under
/// <c>xvfb-run -a</c>): the scene steps one headless frame, then the world and the UI are drawn and the
/// frame is presented. "Title" is the title screen over a level's table; "Play" has the bot throwing,
/// so balls roll, prime, explode and the feedback and effects show. Each with the edge smoothing off and on.
/// </summary>
[MemoryDiagnoser]
public class RendererBenchmark
{
    private const int Width = 720;
    private const int Height = 1280;

    private HeadlessHost host = null!;
    private FontLibrary fonts = null!;
    private SceneRenderer renderer = null!;
    private UIRenderer ui = null!;
    private readonly UIWalker walker = new();
    private readonly PixelRect view = new(0, 0, Width, Height);

    [Params("Title", "Play")]
    public string Screen = "Title";

    /// <summary>The world drawn off screen and smoothed on its edges (the default), or straight into the window.</summary>
    [Params(false, true)]
    public bool SmoothEdges;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStandardError = false;
        if (DisplayCheck.MissingDisplayMessage(Environment.GetEnvironmentVariable) is { } missing)
            throw new InvalidOperationException(missing);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Quellor renderer benchmark");
        Raylib.SetTargetFPS(0);
        fonts = new FontLibrary();
        renderer = new SceneRenderer(fonts) { SmoothEdges = SmoothEdges };
        ui = new UIRenderer(fonts);
        UIController.ScreenSize = new Vec2(Width, Height);
        host = new HeadlessHost(SettingsStore.InMemory(), GameScene.Build);
        host.Scene.Pointer.ScreenSize = new Vec2(Width, Height);
        if (Screen == "Play")
            AutoplayBot.Attach(host.Scene);
        for (int i = 0; i < 300; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void Frame()
    {
        host.RunFrame();
        var scene = host.Scene;
        Raylib.BeginDrawing();
        var camera = Camera.Main(scene);
        // As the window does: the world's backdrop and picture cover it, so it is only cleared without a camera.
        if (!SceneRenderer.CoversWindow(camera, view))
            Raylib.ClearBackground(Color.Black);
        renderer.Draw(scene, camera, view, Width, Height);
        ui.Draw(walker.Walk(scene, view), view);
        Raylib.EndDrawing();
    }
}
