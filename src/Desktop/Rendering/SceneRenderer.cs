using Quellor.Engine;
using Raylib_cs;
using EngineCamera = Quellor.Engine.Camera;

namespace Quellor.Desktop;

/// <summary>
/// Draws the 3D world of a scene through its main camera into the view rectangle. The projection and
/// viewport are set up here for the view (not the whole window), so the picture keeps its portrait
/// framing inside letter-boxing. <see cref="DrawWorld"/> is where the scene's drawable components are
/// walked and drawn.
/// </summary>
internal sealed class SceneRenderer
{
    /// <summary>Draws the world; the caller has cleared the view with the camera's colour.</summary>
    public void Draw(Scene scene, EngineCamera? camera, PixelRect view, int framebufferWidth, int framebufferHeight)
    {
        if (camera is null || view.Width <= 0f || view.Height <= 0f)
            return;
        Begin3D(camera, view, framebufferHeight);
        try
        {
            DrawWorld(scene, camera);
        }
        finally
        {
            End3D(framebufferWidth, framebufferHeight);
        }
    }

    /// <summary>
    /// The world pass, inside the camera's projection. Positions go through
    /// <see cref="RaylibConvert.ToRaylibPoint"/> so the engine's left-handed world appears unmirrored.
    /// </summary>
    private static void DrawWorld(Scene scene, EngineCamera camera)
    {
        // Mesh renderers, particles and sprites are walked and drawn here as the game gains them.
        _ = scene;
        _ = camera;
    }

    private static void Begin3D(EngineCamera camera, PixelRect view, int framebufferHeight)
    {
        Rlgl.DrawRenderBatchActive();
        int x = (int)view.X;
        int y = (int)view.Y;
        int w = (int)view.Width;
        int h = (int)view.Height;
        // OpenGL counts viewport rows from the bottom of the window.
        Rlgl.Viewport(x, framebufferHeight - (y + h), w, h);

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = Math.Max(camera.NearClip, 0.001);
        double far = Math.Max(camera.FarClip, near + 0.001);
        double fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * Math.PI / 180.0;
        double top = near * Math.Tan(fov / 2.0);
        double right = top * w / h;
        Rlgl.Frustum(-right, right, -top, top, near, far);

        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var t = camera.Transform;
        var eye = RaylibConvert.ToRaylibPoint(t.Position);
        var target = eye + RaylibConvert.ToRaylibDirection(t.Forward);
        var up = RaylibConvert.ToRaylibDirection(t.Up);
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, target, up));
        Rlgl.EnableDepthTest();
    }

    private static void End3D(int framebufferWidth, int framebufferHeight)
    {
        // Flushes the batch, restores the 2D projection and switches depth testing off.
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
    }
}
