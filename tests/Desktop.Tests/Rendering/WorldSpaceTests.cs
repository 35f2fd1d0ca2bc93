/*
 * Checks that positions survive the change from the engine's left-handed space to Raylib's, and
 * that WorldView agrees with it on what lands where on screen. The model matrix tests compare
 * RaylibConvert's output with the engine's own transform and look at its handedness. The remaining
 * tests build a view through GameCamera, using the same position and target each time, and probe
 * projection, text scale and culling with chosen points.
 */
using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop.Tests;

/// <summary>The engine's left-handed world as Raylib draws it: matrices, the camera and culling.</summary>
public sealed class WorldSpaceTests
{
    private static readonly PixelRect Portrait = new(0f, 0f, 720f, 1280f);

    [Fact]
    public void AModelMatrixPutsEveryCornerWhereTheTransformDoes()
    {
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            var parent = s.CreateObject("Parent");
            parent.Transform.Position = new Vec3(2f, -1f, 5f);
            parent.Transform.LocalEulerAngles = new Vec3(20f, 35f, -10f);
            parent.Transform.LocalScale = new Vec3(1.5f, 0.5f, 2f);
            // The child sets a turn but no scale, so the uneven scale that reaches its matrix
            // comes from the parent.
            var child = s.CreateObject("Child", parent.Transform);
            child.Transform.LocalPosition = new Vec3(0.3f, 1f, -2f);
            child.Transform.LocalEulerAngles = new Vec3(-40f, 110f, 5f);
        });
        var t = scene.Find("Child")!.Transform;

        var model = RaylibConvert.ToRaylibModel(t.Position, t.Rotation, t.LossyScale);

        // The origin tests the translation alone; the uneven second point shows up swapped or
        // wrongly mirrored axes.
        foreach (var local in new[] { new Vec3(0.5f, 0.5f, 0.5f), new Vec3(-0.5f, 0.2f, 0.4f), new Vec3(0f, 0f, -0.5f), Vec3.Zero })
        {
            // Meshes are authored in mirrored local space, so the local corner is mirrored too.
            var drawn = Raymath.Vector3Transform(RaylibConvert.ToRaylibPoint(local), model);
            var expected = RaylibConvert.ToRaylibPoint(t.TransformPoint(local));
            Assert.True(Vector3.Distance(drawn, expected) < 1e-4f, $"{local}: drawn at {drawn}, expected {expected}");
        }
    }

    [Fact]
    public void TheMirrorKeepsTriangleWindingSoBackFaceCullingStillHolds()
    {
        var rotation = Quat.Euler(30f, -70f, 15f);

        var model = RaylibConvert.ToRaylibModel(new Vec3(1f, 2f, 3f), rotation, new Vec3(2f, 1f, 0.5f));

        // A single mirror would make the determinant negative and turn front faces into back
        // faces. The scales multiply to 2 * 1 * 0.5 = 1, so they do not affect the sign.
        Assert.True(model.GetDeterminant() > 0f);
    }

    [Fact]
    public void TheGameCameraSeesPlusXOnTheRightAndTheFarSideHigherUp()
    {
        var view = GameCamera(new Vec3(0f, 14f, -10f), new Vec3(0f, 0f, 1f));

        Assert.True(view.TryProject(new Vec3(0f, 0f, 1f), out var centre, out _));
        Assert.True(view.TryProject(new Vec3(3f, 0f, 1f), out var right, out _));
        Assert.True(view.TryProject(new Vec3(0f, 0f, 5f), out var far, out _));
        Assert.True(view.TryProject(new Vec3(0f, 0f, -3f), out var near, out _));

        // The camera looks straight at this point, so it lands in the middle of the 720 by 1280
        // portrait: 360, 640.
        Assert.Equal(360f, centre.X, 0.5f);
        Assert.Equal(640f, centre.Y, 0.5f);
        Assert.True(right.X > centre.X + 50f, $"+X went to x = {right.X}");
        // Pixel y grows downwards, so the far point has the smaller y.
        Assert.True(far.Y < centre.Y && near.Y > centre.Y, $"far y {far.Y}, near y {near.Y}");
    }

    [Fact]
    public void TextSizedByPixelsPerUnitMatchesTheProjectedSizeOfTheWorld()
    {
        var view = GameCamera(new Vec3(0f, 14f, -10f), new Vec3(0f, 0f, 1f));
        var anchor = new Vec3(1f, 0.35f, 2f);

        Assert.True(view.TryProject(anchor, out var bottom, out float depth));
        // Moving along the view's own up direction keeps the depth unchanged, so one PixelsPerUnit
        // value fits both ends of the half-unit step.
        Assert.True(view.TryProject(anchor + view.Up * 0.5f, out var top, out _));

        float projected = bottom.Y - top.Y;
        Assert.Equal(0.5f * view.PixelsPerUnit(depth), projected, projected * 0.02f);
    }

    [Fact]
    public void PointsBehindTheCameraDoNotProject()
    {
        var view = GameCamera(new Vec3(0f, 14f, -10f), new Vec3(0f, 0f, 1f));

        // From the camera this point is 6 up and 10 back, while the view direction runs down and
        // forwards, so its depth is negative.
        Assert.False(view.TryProject(new Vec3(0f, 20f, -20f), out _, out _));
    }

    [Fact]
    public void OnlySpheresWhollyOutsideTheViewAreCulled()
    {
        var view = GameCamera(new Vec3(0f, 14f, -10f), new Vec3(0f, 0f, 1f));
        // At the table's depth the view is about 5.6 units wide each side of the middle.
        Assert.True(view.MayShow(new Vec3(0f, 0f, 1f), 0.5f));
        // This centre is outside the view, but the sphere reaches in to 6.5 - 1.5 = 5. The next
        // one gets no nearer than 12 - 1 = 11, and the last lies behind the camera.
        Assert.True(view.MayShow(new Vec3(6.5f, 0f, 1f), 1.5f));
        Assert.False(view.MayShow(new Vec3(12f, 0f, 1f), 1f));
        Assert.False(view.MayShow(new Vec3(0f, 30f, -30f), 2f));
    }

    private static WorldView GameCamera(Vec3 position, Vec3 lookAt)
    {
        var rotation = Quat.LookRotation(lookAt - position, Vec3.Up);
        return new WorldView(position, rotation, 60f, 0.1f, 500f, Portrait);
    }
}
