/*
 * Checks contact begin and end calls when one static box touches two balls at once. Each test
 * builds a fresh ThreeBodies, changes it if needed, runs the simulation and reads the recorders.
 * Recorders and switches are set before the first step, since the balls land soon after it.
 */
namespace Quellor.Engine.Tests.Physics;

/// <summary>
/// Touches between three bodies: two balls resting on one box, so the box holds two pairs at once and
/// each pair can be ended on its own.
/// </summary>
public sealed class ContactPairTests
{
    private sealed class ThreeBodies : IDisposable
    {
        public readonly PhysicsScene P = new();
        public readonly BoxCollider Floor;
        public readonly ContactRecorder FloorCalls;
        public readonly Rigidbody First;
        public readonly Rigidbody Second;

        public ThreeBodies()
        {
            // The box is 1 high and centred at y = -0.5, so its top is at y = 0. The balls, of
            // radius 0.25, start 0.01 above it and make first contact during the run.
            Floor = P.StaticBox("Floor", new Vec3(0f, -0.5f, 0f), new Vec3(10f, 1f, 10f), tag: ContactTags.Ground);
            FloorCalls = Floor.GameObject.AddComponent<ContactRecorder>();
            // Created in this order, so First has the lower collider id of the two.
            First = P.Ball("First", new Vec3(-2f, 0.26f, 0f));
            Second = P.Ball("Second", new Vec3(2f, 0.26f, 0f));
        }

        public void Dispose() => P.Dispose();
    }

    [Fact]
    public void ColliderTouchingTwoOthersAtOnce_HearsABeginFromEach()
    {
        using var t = new ThreeBodies();

        t.P.RunSeconds(0.5);

        Assert.Equal(["First", "Second"], t.FloorCalls.Begins.Select(c => c.GameObject.Name));
        Assert.Empty(t.FloorCalls.Ends);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemovingOneSideOfATouchingPair_EndsThatPairOnly(bool removeLowerId)
    {
        using var t = new ThreeBodies();
        t.P.RunSeconds(0.5);
        // Covers removal of either ball, the one with the lower collider id and the one with the
        // higher.
        var removed = removeLowerId ? t.First : t.Second;
        var kept = removeLowerId ? t.Second : t.First;

        t.P.Scene.Destroy(removed.GameObject);
        t.P.RunSeconds(0.5);

        Assert.Equal([removed.Name], t.FloorCalls.Ends.Select(c => c.GameObject.Name));
        // Still the two begins from landing: removing one ball must not make the other begin
        // again.
        Assert.Equal(2, t.FloorCalls.Begins.Count);
        // The kept ball still rests on the floor.
        Assert.Equal(0.25f, kept.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void BodyWithCollisionsOff_FallsThroughWithoutAContact()
    {
        using var t = new ThreeBodies();
        t.First.DetectCollisions = false;
        var firstCalls = t.First.GameObject.AddComponent<ContactRecorder>();

        t.P.RunSeconds(1.0);

        // Free fall for one second covers about 4.9 m, far past the box's underside at y = -1.
        Assert.True(t.First.Transform.Position.Y < -1f, $"fell to {t.First.Transform.Position.Y}");
        Assert.Empty(firstCalls.Begins);
        Assert.Equal(["Second"], t.FloorCalls.Begins.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void DisabledComponent_ReceivesNoContacts_WhileAnEnabledOneOnTheSameObjectDoes()
    {
        using var t = new ThreeBodies();
        var off = t.First.GameObject.AddComponent<ContactRecorder>();
        var on = t.First.GameObject.AddComponent<ContactRecorder>();
        off.Enabled = false;

        t.P.RunSeconds(0.5);

        Assert.Empty(off.Begins);
        Assert.Single(on.Begins);
    }
}
