/*
 * Checks the geometry of the meshes that Shapes builds, working from their raw positions and
 * indices. The tests read the indices three at a time and take the cross product of two edges,
 * whose direction gives the facing and whose length is twice the area. Closed turns a test case's
 * name into a mesh, with Circle supplying the outlines for the two table slabs.
 */
using System.Numerics;
using Quellor.Engine;

namespace Quellor.Desktop.Tests;

public sealed class ShapeTests
{
    public static TheoryData<string> ClosedShapes => new() { "sphere", "box", "cylinder", "round table", "hexagon table" };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void EveryFaceOfAClosedShapeLooksOutwards(string name)
    {
        var mesh = Closed(name);

        Assert.True(mesh.TriangleCount > 0);
        // The mean of the vertices stands in for the middle. This holds for convex shapes such as
        // these; a dented shape could fail here with its winding correct.
        var centre = Vector3.Zero;
        foreach (var p in mesh.Positions)
            centre += p;
        centre /= mesh.VertexCount;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // Counter-clockwise seen from outside: the winding's normal points away from the middle.
            var normal = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(normal, outward) > 0f, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APolygonTopCoversItsOutlineWhicheverWayItRuns(bool clockwise)
    {
        // An L: not convex, so a plain fan would spill outside it.
        var outline = new List<Vec2> { new(0f, 0f), new(4f, 0f), new(4f, 1f), new(1f, 1f), new(1f, 3f), new(0f, 3f) };
        // As listed, the outline runs counter-clockwise in x and y; reversing it gives the
        // clockwise case.
        if (clockwise)
            outline.Reverse();

        var mesh = Shapes.PolygonSlab(outline, 0.3f)!;

        float topArea = 0f;
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // The slab's top lies exactly at y = 0, so a triangle with all three corners there
            // belongs to it; sides and underside are skipped.
            if (a.Y == 0f && b.Y == 0f && c.Y == 0f)
            {
                Assert.True(n.Y > 0f, "a top triangle faces down");
                topArea += n.Length() / 2f;
            }
        }
        // The L is a 4 by 1 bar plus a 1 by 2 upright, 4 + 2 = 6. Overlaps or spills would add to
        // the sum, gaps would lower it.
        Assert.Equal(6f, topArea, 1e-4f);
    }

    [Fact]
    public void ADegenerateOutlineMakesNoMesh()
    {
        // The points lie on one line and the last is repeated, so the outline encloses no area.
        var line = new List<Vec2> { new(0f, 0f), new(1f, 1f), new(2f, 2f), new(2f, 2f) };

        Assert.Null(Shapes.PolygonSlab(line, 0.3f));
        Assert.Null(Shapes.PolygonSlab(new List<Vec2>(), 0.3f));
    }

    [Fact]
    public void FlatShapesCanBeSeenFromAboveAndBelow()
    {
        foreach (var mesh in new[] { Shapes.Disc(32), Shapes.Ring(0.35f, 32) })
        {
            bool up = false, down = false;
            for (int i = 0; i < mesh.Indices.Count; i += 3)
            {
                var a = mesh.Positions[mesh.Indices[i]];
                var n = Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a);
                up |= n.Y > 0f;
                down |= n.Y < 0f;
            }
            Assert.True(up && down);
        }
    }

    [Fact]
    public void ARingLeavesItsMiddleOpen()
    {
        var ring = Shapes.Ring(0.35f, 48);

        foreach (var p in ring.Positions)
        {
            // Distance from the Y axis; the vertices must lie between the inner radius passed in
            // and the outer radius of 0.5.
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            Assert.True(r >= 0.35f - 1e-4f && r <= 0.5f + 1e-4f, $"a ring vertex at radius {r}");
        }
    }

    /// <summary>
    /// An unknown name falls through to the hexagon, so a new entry in ClosedShapes needs an arm
    /// here too.
    /// </summary>
    private static MeshData Closed(string name) => name switch
    {
        "sphere" => Shapes.Sphere(12, 18),
        "box" => Shapes.Box(),
        "cylinder" => Shapes.Cylinder(24),
        "round table" => Shapes.PolygonSlab(Circle(5f, 40), 0.3f)!,
        _ => Shapes.PolygonSlab(Circle(5.2f, 6), 0.3f)!,
    };

    private static List<Vec2> Circle(float radius, int n)
    {
        var list = new List<Vec2>();
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            // Sine goes to x and cosine to y, so the points run clockwise from the top. The 0.7
            // moves the outline off the origin: for radius 5.2 and n = 6, point 1 is about (4.50,
            // 3.30).
            list.Add(new Vec2(MathF.Sin(a) * radius, MathF.Cos(a) * radius + 0.7f));
        }
        return list;
    }
}
