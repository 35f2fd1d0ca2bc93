using System.Diagnostics;
using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;
using EngineCamera = Quellor.Engine.Camera;

namespace Quellor.Desktop;

/// <summary>
/// The desktop window: opens it, runs the scene one frame per window frame on measured real time,
/// feeds it the mouse, and draws the world and the UI into the portrait view, black bars around it.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    private static readonly Color FallbackClear = new(40, 40, 44, 255);

    private readonly DesktopOptions options;
    private readonly Func<Scene> createScene;
    private readonly UIWalker walker = new();
    private readonly UIPointer pointer = new();
    private readonly SceneRenderer sceneRenderer = new();
    private FontLibrary? fonts;
    private UIRenderer? uiRenderer;
    private Scene? scene;
    private bool windowOpen;
    private int appliedFrameRate = int.MinValue;
    private int appliedVSync = int.MinValue;
    private PixelRect view;
    private int framebufferWidth;
    private int framebufferHeight;

    public WindowHost(DesktopOptions options, Func<Scene> createScene)
    {
        this.options = options;
        this.createScene = createScene;
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Opens the window, runs until it is closed or the frame limit is reached, and closes it.</summary>
    public int Run()
    {
        if (!OpenWindow())
            return ExitCodes.WindowFailed;

        fonts = new FontLibrary();
        uiRenderer = new UIRenderer(fonts);
        UpdateView();
        scene = createScene();
        scene.InputPhase += OnInputPhase;

        var clock = Stopwatch.StartNew();
        double last = 0;
        int exitCode = ExitCodes.Ok;
        while (!Raylib.WindowShouldClose())
        {
            ApplyClockSettings(scene.Clock);
            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            last = now;

            UpdateView();
            scene.RunFrame(dt);
            Frames++;

            bool lastFrame = options.Frames is { } limit && Frames >= limit;
            Raylib.BeginDrawing();
            DrawFrame(scene);
            if (lastFrame && options.ScreenshotPath is { } path && !WriteScreenshot(path))
                exitCode = ExitCodes.Failed;
            Raylib.EndDrawing();
            if (lastFrame)
                break;
        }
        CloseWindow();
        return exitCode;
    }

    public void Dispose() => CloseWindow();

    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Quellor");
        if (!Raylib.IsWindowReady())
        {
            // Some GL drivers offer no multisampled window; a plain one still plays.
            Log.Warning("No window with 4x multisampling; trying without it.");
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.Width, options.Height, "Quellor");
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (see the lines above for the graphics driver's reason).");
            return false;
        }
        windowOpen = true;
        Raylib.SetWindowMinSize(90, 160);
        // Escape belongs to the game (the back key), so it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private void CloseWindow()
    {
        if (!windowOpen)
            return;
        if (scene is not null)
            scene.InputPhase -= OnInputPhase;
        fonts?.Dispose();
        fonts = null;
        Raylib.CloseWindow();
        windowOpen = false;
    }

    private void ApplyClockSettings(GameClock clock)
    {
        if (clock.TargetFrameRate != appliedFrameRate)
        {
            appliedFrameRate = clock.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(appliedFrameRate, 0));
        }
        if (clock.VSyncCount != appliedVSync)
        {
            appliedVSync = clock.VSyncCount;
            if (appliedVSync > 0)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private void UpdateView()
    {
        framebufferWidth = Raylib.GetRenderWidth();
        framebufferHeight = Raylib.GetRenderHeight();
        view = ViewLayout.Fit(framebufferWidth, framebufferHeight);
        // A minimised window has no size; the game keeps the last real one.
        if (view.Width > 0f && view.Height > 0f)
            UIController.ScreenSize = new Vec2(view.Width, view.Height);
    }

    private void OnInputPhase()
    {
        if (scene is null)
            return;
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (!pressed && !released)
            return;
        var point = MousePixel();
        if (pressed && !view.Contains(point))
            pressed = false;
        pointer.Update(walker.Walk(scene, view), point, pressed, released);
    }

    /// <summary>The mouse in framebuffer pixels (the two differ on high-density screens).</summary>
    private Vec2 MousePixel()
    {
        var m = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth();
        int sh = Raylib.GetScreenHeight();
        float fx = sw > 0 ? (float)framebufferWidth / sw : 1f;
        float fy = sh > 0 ? (float)framebufferHeight / sh : 1f;
        return new Vec2(m.X * fx, m.Y * fy);
    }

    private void DrawFrame(Scene s)
    {
        Raylib.ClearBackground(Color.Black);
        var camera = EngineCamera.Main(s);
        var clear = camera is not null ? RaylibConvert.ToColor(camera.ClearColor with { A = 1f }) : FallbackClear;
        Raylib.DrawRectangleRec(RaylibConvert.ToRectangle(view), clear);
        sceneRenderer.Draw(s, camera, view, framebufferWidth, framebufferHeight);
        uiRenderer!.Draw(walker.Walk(s, view), view);
    }

    private static bool WriteScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            // Read the back buffer before it is presented; everything drawn so far must reach it first.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // Raylib picks the format from the extension, so write a .png and move it into place.
                string temp = full + ".tmp.png";
                if (!Raylib.ExportImage(image, temp))
                {
                    Log.Error("Could not write the screenshot to " + full);
                    return false;
                }
                File.Move(temp, full, overwrite: true);
                Log.Info("Screenshot written to " + full);
                return true;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
