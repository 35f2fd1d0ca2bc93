/*
 * Checks the pixel box that MeshPicture.TryBounds gives for a mesh against vertices projected
 * separately by the test. Each test builds an in-memory scene holding one object, views it through
 * the slanted camera of TableCamera, and passes the object's world position, rotation and scale to
 * TryBounds. Between them they ask that the box holds the drawn vertices, stays tight round a
 * tilted flat shape, and is refused when the shape reaches behind the camera.
 */
using System.Numerics;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop.Tests;

/// <summary>The screen box the edge smoothing filters for a mesh: it must hold every vertex the renderer draws.</summary>
public sealed class MeshPictureTests
{
    private static readonly PixelRect Portrait = new(0f, 0f, 720f, 1280f);

    // The game's own camera over its round table (outline radius 5.7), seen at a slant.
    private static WorldView TableCamera() =>
        new(new Vec3(0f, 14f, -10f), Quat.LookRotation(new Vec3(0f, 0f, 1f) - new Vec3(0f, 14f, -10f), Vec3.Up), 60f, 0.1f, 500f, Portrait);

    /// <summary>
    /// The first row is neither turned nor scaled; the others add turns and uneven scales, so a box
    /// that mixes up axes or applies scale and rotation in the wrong order should miss a vertex.
    /// </summary>
    [Theory]
    [InlineData(MeshKind.Polygon, 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(MeshKind.Polygon, 10f, 35f, -5f, 1.3f, 2f, 0.7f)]
    [InlineData(MeshKind.Box, 20f, 35f, -10f, 1.5f, 0.5f, 2f)]
    [InlineData(MeshKind.Cylinder, -30f, 0f, 60f, 0.8f, 3f, 0.8f)]
    [InlineData(MeshKind.Disc, 0f, 45f, 0f, 4f, 1f, 2f)]
    public void TheBoxHoldsEveryVertexTheRendererDraws(MeshKind kind, float ex, float ey, float ez, float sx, float sy, float sz)
    {
        var view = TableCamera();
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            var o = s.CreateObject("Thing");
            o.Transform.Position = new Vec3(0.4f, -0.2f, 1.5f);
            o.Transform.LocalEulerAngles = new Vec3(ex, ey, ez);
            o.Transform.LocalScale = new Vec3(sx, sy, sz);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = kind;
            // Off the object's centre, so a mirrored axis would show.
            for (int i = 0; i < 48; i++)
                mr.Outline.Add(new Vec2(1.5f + 4f * MathF.Cos(MathF.Tau * i / 48), 2f + 3f * MathF.Sin(MathF.Tau * i / 48)));
        });
        var t = scene.Find("Thing")!.Transform;
        var renderer = t.GameObject.GetComponent<MeshRenderer>()!;
        // Polygon alone uses the outline; the other kinds ignore the points added above. Disc is
        // the fallback arm, so a new kind added to the theory would be compared with a disc until
        // it gets its own arm.
        var mesh = kind switch
        {
            MeshKind.Polygon => Shapes.PolygonSlab(renderer.Outline, MeshCache.PolygonThickness)!,
            MeshKind.Box => Shapes.Box(),
            MeshKind.Cylinder => Shapes.Cylinder(24),
            _ => Shapes.Disc(24),
        };

        Assert.True(MeshPicture.TryBounds(view, renderer, t.Position, t.Rotation, t.LossyScale, out var box));

        // Each vertex where the lit shader puts it: through the model matrix, back into engine space, projected.
        var model = RaylibConvert.ToRaylibModel(t.Position, t.Rotation, t.LossyScale);
        foreach (var p in mesh.Positions)
        {
            var drawn = Raymath.Vector3Transform(p, model);
            // The model matrix gives a mirrored Z while the view takes engine coordinates: a drawn
            // Z of -1.5 goes in as 1.5.
            Assert.True(view.TryProject(new Vec3(drawn.X, drawn.Y, -drawn.Z), out var pixel, out _));
            Assert.True(pixel.X >= box.X - 0.01f && pixel.X <= box.X + box.Width + 0.01f && pixel.Y >= box.Y - 0.01f && pixel.Y <= box.Y + box.Height + 0.01f,
                $"{kind}: vertex at {pixel} outside {box}");
        }
    }

    [Fact]
    public void ASlantedTableTakesLessThanHalfOfItsBoundingSphere()
    {
        var view = TableCamera();
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            var mr = s.CreateObject("Table").AddComponent<MeshRenderer>();
            mr.Mesh = MeshKind.Polygon;
            for (int i = 0; i < 48; i++)
                mr.Outline.Add(new Vec2(5.7f * MathF.Cos(MathF.Tau * i / 48), 5.7f * MathF.Sin(MathF.Tau * i / 48)));
        });
        var t = scene.Find("Table")!.Transform;

        Assert.True(MeshPicture.TryBounds(view, t.GameObject.GetComponent<MeshRenderer>()!, t.Position, t.Rotation, t.LossyScale, out var box));

        // The bounding sphere's square, measured at its near side (as for balls): more than twice the table's box.
        float depth = view.Depth(t.Position);
        // The 5.7 is the table's outline radius. A unit covers more pixels at the sphere's near
        // side, so the square is measured there, then widened by a fifth plus 3 pixels on each
        // side.
        float side = 2f * (5.7f * view.PixelsPerUnit(depth - 5.7f) * 1.2f + 3f);
        Assert.True(box.Width * box.Height < 0.5f * side * side, $"table box {box}, sphere's square {side}");
    }

    [Fact]
    public void AShapeReachingBehindTheCameraHasNoBox()
    {
        var view = TableCamera();
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            var o = s.CreateObject("Wall");
            // A unit box scaled to 6 along z and centred at z = -8 runs from -11 to -5, so it lies
            // on both sides of the camera at z = -10.
            o.Transform.Position = new Vec3(0f, 14f, -8f);
            o.Transform.LocalScale = new Vec3(2f, 2f, 6f);
            o.AddComponent<MeshRenderer>().Mesh = MeshKind.Box;
        });
        var t = scene.Find("Wall")!.Transform;

        Assert.False(MeshPicture.TryBounds(view, t.GameObject.GetComponent<MeshRenderer>()!, t.Position, t.Rotation, t.LossyScale, out _));
    }
}
