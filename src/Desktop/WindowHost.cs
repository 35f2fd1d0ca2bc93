using System.Diagnostics;
using System.Globalization;
using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;
using EngineCamera = Quellor.Engine.Camera;

namespace Quellor.Desktop;

/// <summary>
/// The desktop window: opens it, runs the scene one frame per window frame on measured real time,
/// feeds the mouse, keyboard and gamepads to the scene (WindowHost.Input.cs), keeps its own size, place
/// and fullscreen state across launches (WindowHost.Placement.cs), and draws
/// the world and the UI into the portrait view, black bars around it. It paces frames itself (to
/// the clock's target frame rate) so the frame report measures work, not waiting; the wait comes
/// between handing the frame to the driver and swapping, so a software renderer draws during it.
/// </summary>
internal sealed partial class WindowHost : IDisposable
{
    private static readonly Color FallbackClear = new(40, 40, 44, 255);

    private readonly DesktopOptions options;
    private readonly Func<Scene> createScene;
    private readonly UIWalker walker = new();
    private readonly MouseFeed mouse = new();
    private readonly WindowFocus focus = new();
    private readonly Action backPressed;
    private readonly ZonedScene zoned = new();
    private UiTour? tour;
    private bool tourWriteFailed;
    private readonly SettingsStore? placementStore;
    private FontLibrary? fonts;
    private UIRenderer? uiRenderer;
    private SceneRenderer? sceneRenderer;
    private RaylibAudio? audio;
    private Scene? scene;
    private bool windowOpen;
    private int appliedVSync = int.MinValue;
    private PixelRect view;
    private int framebufferWidth;
    private int framebufferHeight;

    private readonly Func<double?>? recordedFrames;

    /// <summary>
    /// A host for the scene <paramref name="createScene"/> builds; Escape calls <paramref name="backPressed"/> (the game's back key by default).
    /// With <paramref name="recordedFrames"/> (a replay) each frame lasts what it returns, the mouse and keys are not read, and the
    /// window closes when it returns null. With <paramref name="placementStore"/> the window opens where it was last closed and
    /// stores its place there again when it closes.
    /// </summary>
    public WindowHost(DesktopOptions options, Func<Scene> createScene, Action? backPressed = null, Func<double?>? recordedFrames = null,
        SettingsStore? placementStore = null, Action? screenshotKey = null)
    {
        this.options = options;
        this.createScene = createScene;
        this.backPressed = backPressed ?? (() =>
        {
            if (scene is not null)
                GameInput.Of(scene).BackPressed();
        });
        this.recordedFrames = recordedFrames;
        this.placementStore = placementStore;
        keys = CreateKeyRouter(screenshotKey);
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Opens the window, runs until it is closed or the frame limit is reached, and closes it.</summary>
    public int Run()
    {
        // Opening the window is the longest step of a launch, and neither the glyphs (the interface's and the
        // ball numbers') nor the scene need it:
        // both are made on other threads meanwhile. Nothing else runs beside the scene's build, so it draws
        // the same random numbers and sees the same services as when it was built after the window.
        var glyphs = FontLibrary.RasteriseInBackground();
        BallTextures.RasteriseFontInBackground();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (startWidth, startHeight) = StartSize();
        if (startWidth > 0 && startHeight > 0)
            UIController.ScreenSize = new Vec2(startWidth, startHeight);
        var building = Task.Run(() =>
        {
            // Sound opens with the window only (a headless run never touches an audio device), and before the
            // scene is built: its sounds may start as it is made.
            audio = RaylibAudio.TryOpen();
            if (audio is not null)
                AudioOutput.Device = audio;
            StartupTrace.Mark("audio");
            var built = createScene();
            StartupTrace.Mark("scene built");
            // The balls get their numbers in the first frame; the discs they can draw are painted meanwhile.
            BallTextures.PaintDiscsInBackground(DiscsTheTableCanDraw(built));
            return built;
        });
        bool opened = OpenWindow();
        StartupTrace.Mark("window open");
        // A scene that failed to build fails the launch as it did when built here.
        scene = building.GetAwaiter().GetResult();
        if (!opened)
            return ExitCodes.WindowFailed;

        fonts = new FontLibrary(glyphs);
        StartupTrace.Mark("fonts");
        uiRenderer = new UIRenderer(fonts);
        sceneRenderer = new SceneRenderer(fonts) { SmoothEdges = options.SmoothEdges };
        StartupTrace.Mark("renderers");
        UpdateView();
        if (options.Autoplay)
            AutoplayBot.Attach(scene);
        var shots = new ScreenshotSchedule(options.ScreenshotTimes, options.ScreenshotDir);
        tour = options.UiTourDir is not null ? new UiTour() : null;
        var timings = options.FrameReportPath is not null ? new FrameTimings(options.Frames) : null;

        var clock = Stopwatch.StartNew();
        double lastStart = 0;
        double nextDeadline = 0;
        int exitCode = ExitCodes.Ok;
        bool frameLimitReached = false;
        using var termination = ListenForTermination();
        while (!Raylib.WindowShouldClose() && !LeaveRequested())
        {
            double start = clock.Elapsed.TotalSeconds;
            double dt = start - lastStart;
            lastStart = start;
            ApplyClockSettings(scene.Clock);

            UpdateView();
            if (options.FixedStep)
                dt = 1.0 / DesktopOptions.WindowFrameRate;
            if (recordedFrames is null)
                FeedInput(scene, dt);
            else if (recordedFrames() is { } recorded)
                dt = recorded;
            else
                break;
            // Losing focus or being minimised covers the game: the social service's visibility callback pauses it.
            // A replay plays what the recording did, whatever happens to the window it is watched in.
            if (recordedFrames is null && focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) is { } shown)
                (GameServices.Social as LocalSocialService)?.GameVisibility?.Invoke(shown);
            tour?.BeforeFrame(scene);
            double updateStart = clock.Elapsed.TotalSeconds;
            scene.RunFrame(dt);
            if (Frames == 0)
                StartupTrace.Mark("first frame run");
            audio?.Update();
            double updateEnd = clock.Elapsed.TotalSeconds;
            Frames++;

            bool lastFrame = options.Frames is { } limit && Frames >= limit || tour is { Done: true, CaptureName: null };
            Raylib.BeginDrawing();
            PixelSpace.Reset();
            // A frame a screenshot is taken of shows its own world, whatever the edge smoothing saves otherwise.
            sceneRenderer!.ExactPicture = (lastFrame && options.ScreenshotPath is not null) || shots.IsDue(scene.Clock.UnscaledTime)
                || ScreenshotRequests.AnyPending || tour?.CaptureName is not null;
            // The tour draws only the frames it writes: the others would cost the software renderer for nothing.
            if (tour is null || tour.CaptureName is not null)
                DrawFrame(scene);
            if (recordedFrames is null && tour is null)
                DrawFocusRing(scene);
            // Writing screenshots is not the game's work: it stays out of the frame times.
            double shotStart = clock.Elapsed.TotalSeconds;
            // Asked first, so a frame with nothing due builds no list.
            if (shots.IsDue(scene.Clock.UnscaledTime) && !WriteScreenshots(shots.Due(scene.Clock.UnscaledTime)))
                exitCode = ExitCodes.Failed;
            if (ScreenshotRequests.AnyPending)
            {
                foreach (var asked in ScreenshotRequests.TakeAll())
                    ScreenshotRequests.Report(asked, WriteScreenshots([asked]));
            }
            if (lastFrame && options.ScreenshotPath is { } path && !WriteScreenshots([path]))
                exitCode = ExitCodes.Failed;
            double shotTime = clock.Elapsed.TotalSeconds - shotStart;
            // The driver starts on the picture now and may finish it while the host waits for the frame's
            // due time; the swap then mostly presents it. The wait is not the frame's work.
            GlCalls.Flush();
            double waitStart = clock.Elapsed.TotalSeconds;
            // The tour runs on game time alone: it need not wait for the frames' real due times.
            if (!lastFrame && tour is null)
                nextDeadline = WaitForNextFrame(clock, scene.Clock.TargetFrameRate, nextDeadline);
            double waited = clock.Elapsed.TotalSeconds - waitStart;
            if (Frames == 1)
                StartupTrace.Mark("first frame drawn");
            Raylib.EndDrawing();
            if (Frames == 1)
                StartupTrace.Mark("first frame swapped");
            double end = clock.Elapsed.TotalSeconds - shotTime - waited;
            timings?.Add((updateEnd - updateStart) * 1000.0, (end - updateEnd) * 1000.0, (end - start) * 1000.0);
            if (lastFrame)
            {
                frameLimitReached = true;
                break;
            }
        }
        // Closed or stopped by a signal in the middle of an attempt: it ends there and is recorded, as QUIT does.
        if (recordedFrames is null && !frameLimitReached && !quitFromMenu)
            GameManager.Leave(scene);
        if (timings is not null && options.FrameReportPath is { } report && !WriteFrameReport(report, timings, clock.Elapsed.TotalSeconds))
            exitCode = ExitCodes.Failed;
        if (tour is not null && (!tour.Done || tour.Failures > 0 || tourWriteFailed))
            exitCode = ExitCodes.Failed;
        CloseWindow();
        StartupTrace.Mark("window closed");
        return exitCode;
    }

    public void Dispose() => CloseWindow();

    /// <summary>At most this many discs are painted ahead: a wider range of values is painted as its numbers come up.</summary>
    private const int MostDiscsAhead = 16;

    /// <summary>The numbers the scene's pool balls can draw for themselves (each ball's value range), smallest first.</summary>
    internal static IReadOnlyCollection<string> DiscsTheTableCanDraw(Scene scene)
    {
        var values = new SortedSet<int>();
        foreach (var ball in scene.FindObjectsOfType<PoolBall>(includeInactive: true))
        {
            var (from, to) = ball.DrawableValues();
            for (int v = from; v < to && values.Count < MostDiscsAhead; v++)
                values.Add(v);
        }
        return values.Select(v => v.ToString(CultureInfo.InvariantCulture)).ToList();
    }

    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the world is smoothed by the scene renderer itself (see EdgeSmoothing),
        // and software GL would pay for samples without using them.
        // High-DPI: the framebuffer has the monitor's real pixels, and the interface scales from its size.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        var (width, height) = StartSize();
        Raylib.InitWindow(width, height, "Quellor");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (see the lines above for the graphics driver's reason).");
            return false;
        }
        windowOpen = true;
        Raylib.SetWindowMinSize(90, 160);
        // Escape belongs to the game (the back key), so it must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself; Raylib must not wait inside EndDrawing.
        Raylib.SetTargetFPS(0);
        WindowIcon.Apply();
        RestorePlacement();
        return true;
    }

    private void CloseWindow()
    {
        if (!windowOpen)
            return;
        sceneRenderer?.Dispose();
        sceneRenderer = null;
        if (audio is not null)
        {
            AudioOutput.Device = new SilentAudio();
            audio.Dispose();
            audio = null;
        }
        fonts?.Dispose();
        fonts = null;
        SavePlacement();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    private void ApplyClockSettings(GameClock clock)
    {
        if (clock.VSyncCount != appliedVSync)
        {
            appliedVSync = clock.VSyncCount;
            if (appliedVSync > 0)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>
    /// Sleeps until the next frame is due at <paramref name="targetFrameRate"/> (none for 0 or less)
    /// and returns the deadline after it. A frame that ran late starts the rhythm again rather than
    /// rushing to catch up.
    /// </summary>
    private static double WaitForNextFrame(Stopwatch clock, int targetFrameRate, double deadline)
    {
        if (targetFrameRate <= 0)
            return 0;
        double period = 1.0 / targetFrameRate;
        double now = clock.Elapsed.TotalSeconds;
        deadline = deadline <= 0 ? now + period : deadline + period;
        if (deadline < now)
            deadline = now;
        // Sleep most of the way, then spin: sleeping is coarse on some systems.
        double remaining = deadline - now;
        if (remaining > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (clock.Elapsed.TotalSeconds < deadline)
            Thread.SpinWait(64);
        return deadline;
    }

    private void UpdateView()
    {
        framebufferWidth = Raylib.GetRenderWidth();
        framebufferHeight = Raylib.GetRenderHeight();
        // The game lays its interface out in zones over the whole window; other scenes keep a portrait view.
        view = zoned.Has(scene) ? new PixelRect(0, 0, framebufferWidth, framebufferHeight) : ViewLayout.Fit(framebufferWidth, framebufferHeight);
        // A minimised window has no size; the game keeps the last real one.
        if (view.Width > 0f && view.Height > 0f)
        {
            var size = new Vec2(view.Width, view.Height);
            UIController.ScreenSize = size;
            if (scene is not null)
                scene.Pointer.ScreenSize = size;
        }
    }

    /// <summary>The mouse in framebuffer pixels (the two differ on high-density screens).</summary>
    private Vec2 MousePixel()
    {
        var m = Raylib.GetMousePosition();
        var d = PixelSpace.Density(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), framebufferWidth, framebufferHeight);
        return new Vec2(m.X * d.X, m.Y * d.Y);
    }

    private void DrawFrame(Scene s)
    {
        var camera = EngineCamera.Main(s);
        // The world is drawn in its zone (and a little round it), the table fitted into the zone: what lies
        // beyond (a level's other stages) stays out of the bars. Elsewhere the backdrop fills the window.
        var world = view;
        sceneRenderer!.Framing = null;
        if (zoned.Has(s) && ScreenZones.Measured && camera is not null)
        {
            world = ViewLayout.WorldRect(ScreenZones.WorldZone, view);
            var zone = ScreenZones.WorldZone;
            sceneRenderer.Framing = ViewLayout.TableEdges(new Vec2(world.Width, world.Height),
                new UIRect(zone.X - world.X, zone.Y - world.Y, zone.Width, zone.Height), camera.FieldOfView);
        }
        // Software GL pays for every pixel it clears: with a camera the world's backdrop and picture cover the window.
        if (!SceneRenderer.CoversWindow(camera, view))
            Raylib.ClearBackground(Color.Black);
        var clear = camera is not null ? RaylibConvert.ToColor(camera.ClearColor with { A = 1f }) : FallbackClear;
        // The world covers the view with the camera's colour itself; without one the view still shows.
        if (camera is null)
            Raylib.DrawRectangleRec(RaylibConvert.ToRectangle(view), clear);
        sceneRenderer!.Draw(s, camera, world, framebufferWidth, framebufferHeight);
        if (tour?.CaptureName is { } name)
        {
            // The world as it lies under the interface: what each element's colour is read against.
            Rlgl.DrawRenderBatchActive();
            var picture = Raylib.LoadImageFromScreen();
            var elements = walker.Walk(s, view);
            uiRenderer!.Draw(elements, view);
            WriteTourScreen(name, elements, picture, s);
            Raylib.UnloadImage(picture);
            return;
        }
        uiRenderer!.Draw(walker.Walk(s, view), view);
    }

    private void WriteTourScreen(string name, IReadOnlyList<UIElement> elements, Image picture, Scene s)
    {
        string dir = options.UiTourDir!;
        try
        {
            Directory.CreateDirectory(dir);
            UiTourReport.Write(Path.Combine(dir, name + ".json"), name, new PixelRect(0, 0, framebufferWidth, framebufferHeight),
                elements, uiRenderer!, sceneRenderer!, picture, s);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the tour screen {name}: {e.Message}");
            tourWriteFailed = true;
        }
        if (!WriteScreenshots([Path.Combine(dir, name + ".png")]))
            tourWriteFailed = true;
    }

    private bool WriteFrameReport(string path, FrameTimings timings, double seconds)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            File.WriteAllText(full, timings.ToJson(framebufferWidth, framebufferHeight, seconds));
            Log.Info("Frame report written to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the frame report to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes what has been drawn so far (the frame about to be shown) to each of <paramref name="paths"/> as a PNG.</summary>
    private static bool WriteScreenshots(IReadOnlyList<string> paths)
    {
        // Read the back buffer before it is presented; everything drawn so far must reach it first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            bool ok = true;
            foreach (var path in paths)
                ok &= WriteImage(image, path);
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool WriteImage(Image image, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
