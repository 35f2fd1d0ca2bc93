/*
 * Runs a self-paced raylib draw loop and times the work in each frame, with all control in Main.
 * Arguments are read first, then the window is opened, since the shader and models need its
 * graphics context and must also be released before it closes. Each pass draws the scene, flushes,
 * sleeps until the frame is due and swaps. Times from frame 30 onwards are kept and, if a report
 * path was given, reduced to medians and per-frame averages written as JSON.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quellor.Bench.Bare;

/// <summary>
/// A bare raylib program doing what the game's window does, with none of our code: a 720×1280 window at
/// 60 frames a second drawing a lit, fogged table with 16 balls, a ground and a line of text, timed the
/// way the game times its frames (the wait for the next frame left out; the first 30 frames too).
/// <c>BareWindow --frames N [--report FILE]</c>: with one frame it is the start-up reference (launch to
/// the first frame drawn, then exit); with more it writes the same figures as the game's --frame-report.
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames before this index are drawn but not recorded, so a run of 630 frames yields 600
    /// measurements and a run of 30 or fewer yields none and writes no report.
    /// </summary>
    private const int WarmupFrames = 30;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 normal;
        void main() {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Brightness runs from 0.35 on faces turned away from the light to 1.0 on faces square to it.
    /// Fog starts 25 units from the eye and is complete at 50: at 37.5 the colour is half fog.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec3 light = normalize(vec3(-0.4, 1.0, -0.3));
            float diffuse = max(dot(normalize(normal), light), 0.0);
            vec3 lit = colDiffuse.rgb * (0.35 + 0.65 * diffuse);
            float d = length(viewPos - worldPos);
            float fog = clamp((d - 25.0) / 25.0, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a);
        }
        """;

    public static unsafe int Main(string[] args)
    {
        int frames = 1;
        string? report = null;
        // Arguments are read as name and value pairs. Unknown names are skipped along with their
        // value, and a last name without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames")
                frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--report")
                report = args[i + 1];
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(720, 1280, "Bare");
        if (!Raylib.IsWindowReady())
            return 3;
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        int viewLoc = Raylib.GetShaderLocation(shader, "viewPos");
        int fogLoc = Raylib.GetShaderLocation(shader, "fogColor");
        var ball = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.35f, 16, 24));
        var table = Raylib.LoadModelFromMesh(Raylib.GenMeshCylinder(6f, 0.4f, 64));
        var ground = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(80f, 80f, 1, 1));
        ball.Materials[0].Shader = shader;
        table.Materials[0].Shader = shader;
        ground.Materials[0].Shader = shader;
        var camera = new Camera3D(new Vector3(0f, 14f, -11f), new Vector3(0f, 0f, 0.5f), Vector3.UnitY, 55f, CameraProjection.Perspective);
        var fog = new Vector3(0.55f, 0.75f, 0.9f);
        var colours = new Color[] { Color.Red, Color.Gold, Color.Blue, Color.Purple, Color.Orange, Color.Lime, Color.Maroon, Color.Black };

        // Stays null where the library or its export cannot be found, and the loop then goes
        // without the explicit flush.
        delegate* unmanaged<void> glFlush = null;
        if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var flush))
            glFlush = (delegate* unmanaged<void>)flush;
        var frameMs = new List<double>();
        var clock = Stopwatch.StartNew();
        long bytesAtWarmup = 0;
        TimeSpan processorAtWarmup = TimeSpan.Zero;
        double next = 0;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            // Baselines are taken before the first recorded frame starts, so start-up and warm-up
            // costs stay out of the per-frame averages.
            if (f == WarmupFrames)
            {
                bytesAtWarmup = GC.GetTotalAllocatedBytes();
                processorAtWarmup = Process.GetCurrentProcess().TotalProcessorTime;
            }
            double start = clock.Elapsed.TotalMilliseconds;
            Vector3 eye = camera.Position;
            Raylib.SetShaderValue(shader, viewLoc, &eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, fogLoc, &fog, ShaderUniformDataType.Vec3);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(140, 190, 230, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(ground, new Vector3(0f, -0.5f, 0f), 1f, new Color(60, 120, 80, 255));
            Raylib.DrawModel(table, new Vector3(0f, -0.4f, 0f), 1f, new Color(30, 110, 70, 255));
            float t = f / 60f;
            for (int i = 0; i < 16; i++)
            {
                // Lays the balls on a 4 by 4 grid centred on the origin, with a small sideways
                // sway. Ball 5 is column 1, row 1, so x is about -0.6 and z is -0.6.
                float x = (i % 4 - 1.5f) * 1.2f + 0.05f * MathF.Sin(t + i);
                float z = (i / 4 - 1.5f) * 1.2f;
                Raylib.DrawModel(ball, new Vector3(x, 0.35f, z), 1f, colours[i % colours.Length]);
            }
            Raylib.EndMode3D();
            Raylib.DrawText("LEVEL 21", 280, 60, 40, Color.White);
            Raylib.DrawText("SCORE 1200", 260, 110, 30, Color.White);
            // The game hands the frame to the driver, waits for its due time, then swaps: the same here.
            Rlgl.DrawRenderBatchActive();
            if (glFlush != null)
                glFlush();
            double work = clock.Elapsed.TotalMilliseconds - start;
            double waitStart = clock.Elapsed.TotalMilliseconds;
            // The due time advances by one sixtieth of a second, but never lies in the past: a
            // late frame restarts the schedule from now instead of making later frames rush to
            // catch up.
            next = Math.Max(next + 1000.0 / 60.0, waitStart);
            // The last frame skips the wait, so a one-frame run exits without idling.
            if (f + 1 < frames)
            {
                // Stops sleeping within a millisecond of the due time, as a sleep may overrun.
                while (clock.Elapsed.TotalMilliseconds < next - 1.0)
                    Thread.Sleep(1);
            }
            double swapStart = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            // The swap counts as work; only the sleep between the two timed stretches is left out.
            work += clock.Elapsed.TotalMilliseconds - swapStart;
            if (f >= WarmupFrames)
                frameMs.Add(work);
        }
        int measured = frameMs.Count;
        // Read before the unloading and sorting below, so their cost is not charged to the frames.
        long bytes = measured > 0 ? GC.GetTotalAllocatedBytes() - bytesAtWarmup : 0;
        double processorMs = measured > 0 ? (Process.GetCurrentProcess().TotalProcessorTime - processorAtWarmup).TotalMilliseconds : 0;
        Raylib.UnloadModel(ball);
        Raylib.UnloadModel(table);
        Raylib.UnloadModel(ground);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        if (report is not null && measured > 0)
        {
            // The median and 99th percentile are picked by position, so the times must be in
            // order. With 600 times they are at indexes 300 and 593.
            frameMs.Sort();
            // The invariant culture keeps a point as decimal separator, which JSON requires.
            string N(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
            File.WriteAllText(report,
                "{\n" +
                $"  \"frames\": {frames},\n" +
                $"  \"frameMedianMs\": {N(frameMs[measured / 2])},\n" +
                $"  \"frameP99Ms\": {N(frameMs[Math.Clamp((int)Math.Ceiling(0.99 * measured) - 1, 0, measured - 1)])},\n" +
                $"  \"allocatedBytesPerFrame\": {N((double)bytes / measured)},\n" +
                $"  \"processorMsPerFrame\": {N(processorMs / measured)}\n" +
                "}\n");
        }
        return 0;
    }
}
