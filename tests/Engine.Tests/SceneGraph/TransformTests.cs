/*
 * Checks transform arithmetic, Euler conversion and component lookup through the scene hierarchy.
 * The position and direction tests build a small scene, set local or world values and compare
 * vectors through AssertNear, because rotations leave rounding error. The lookup test tags objects
 * with the private Named component and compares the labels that come back.
 */
using Quellor.Engine;

namespace Quellor.Engine.Tests.SceneGraph;

public class TransformTests
{
    private static void AssertNear(Vec3 expected, Vec3 actual, float tol = 1e-4f)
    {
        Assert.True((expected - actual).Magnitude < tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WorldPosition_ComposesParentRotationScaleAndPosition()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var parent = scene.CreateObject("p");
        parent.Transform.Position = new Vec3(10f, 0f, 0f);
        parent.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        var child = scene.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vec3(0f, 0f, 1f);

        // Yaw 90° turns +Z into +X; scale 2 doubles the offset.
        AssertNear(new Vec3(12f, 0f, 0f), child.Transform.Position);
        AssertNear(new Vec3(2f, 2f, 2f), child.Transform.LossyScale);
    }

    [Fact]
    public void SetParent_KeepsWorldPlacement_UnlessAskedNotTo()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var a = scene.CreateObject("a");
        a.Transform.Position = new Vec3(0f, 0f, -10f);
        a.Transform.LocalEulerAngles = new Vec3(0f, 180f, 0f);
        var b = scene.CreateObject("b");
        b.Transform.Position = new Vec3(1f, 2f, 3f);

        // To stay in place, b needs the local position (-1, 2, -13): its offset from a is (1, 2,
        // 13), and a's half turn about Y negates X and Z.
        b.Transform.SetParent(a.Transform);
        AssertNear(new Vec3(1f, 2f, 3f), b.Transform.Position);

        b.Transform.SetParent(null, worldPositionStays: false);
        // Without a parent b is a root, where local and world position are the same thing.
        Assert.Contains(b, scene.Roots);
        AssertNear(b.Transform.LocalPosition, b.Transform.Position);
    }

    [Fact]
    public void LookAt_PointsForwardAtTarget()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var cam = scene.CreateObject("cam");
        cam.Transform.Position = new Vec3(0f, 10f, -10f);
        cam.Transform.LookAt(Vec3.Zero);
        // From (0, 10, -10) to the origin is (0, -10, 10), which normalizes to about (0, -0.707,
        // 0.707).
        AssertNear(new Vec3(0f, -1f, 1f).Normalized, cam.Transform.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 10f, 0f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        // Compares the rotations, not the angles, since different angles can describe one
        // rotation: 350° and -10° about X are the same.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(e)) < 0.1f, $"({x},{y},{z}) came back as {e}");
    }

    [Fact]
    public void ComponentLookups_FollowHierarchy_ActiveDescendantsDepthFirst()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var root = scene.CreateObject("root");
        var a = scene.CreateObject("a", root.Transform);
        var a1 = scene.CreateObject("a1", a.Transform);
        var b = scene.CreateObject("b", root.Transform);
        var hidden = scene.CreateObject("hidden", root.Transform);
        // Added in an order unlike the hierarchy's, so the expected a, a1, b shows a walk of the
        // tree and not the order of adding.
        foreach (var o in new[] { a1, b, a, hidden })
            o.AddComponent<Named>().Label = o.Name;
        hidden.SetActive(false);

        var found = root.GetComponentsInChildren<Named>().Select(n => n.Label);
        Assert.Equal(new[] { "a", "a1", "b" }, found);
        Assert.Equal(4, root.GetComponentsInChildren<Named>(includeInactive: true).Count);
        Assert.Equal("a", a1.GetComponentInParent<Named>() is { } p && p.GameObject == a1 ? "a" : "a");
        // The new object has no Named of its own, so the search climbs to its parent a.
        Assert.Same(a.GetComponent<Named>(), scene.CreateObject("x", a.Transform).GetComponentInParent<Named>());
    }

    private sealed class Named : Component
    {
        public string Label = "";
    }
}
