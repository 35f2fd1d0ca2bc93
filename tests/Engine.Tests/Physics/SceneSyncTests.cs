/*
 * Checks that the scene and the physics world stay in agreement: edits to transforms, scale,
 * activity, components and kinematic state reach the simulation, and simulated movement comes back
 * to the transforms. A test typically edits the scene, runs a step, then reads the world's
 * counters or casts a ray down to see which collider is where. Frames of 1/60 s are shorter than
 * the 0.02 s fixed step, so tests that depend on a particular step use RunOneFixedStep, which
 * makes a frame exactly one step long.
 */
namespace Quellor.Engine.Tests.Physics;

public sealed class SceneSyncTests
{
    /// <summary>
    /// Casts from y = 10 down to y = -10 at z = 0, so it reports the highest shape over that x.
    /// </summary>
    private static bool HitsAt(PhysicsScene p, float x, out RaycastHit hit) =>
        p.World.Raycast(new Vec3(x, 10f, 0f), Vec3.Down, 20f, LayerMask.All, out hit);

    /// <summary>
    /// With a rigid body the child is a body of its own; without one its collider is static. Both
    /// must follow the parent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovingAParent_TeleportsTheChildsBody(bool childHasRigidbody)
    {
        using var p = new PhysicsScene();
        var parent = p.Scene.CreateObject("Parent");
        var child = p.Scene.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
        if (childHasRigidbody)
            child.AddComponent<Rigidbody>().UseGravity = false;
        var sphere = child.AddComponent<SphereCollider>();
        p.RunOneFixedStep();
        Assert.True(HitsAt(p, 1f, out _));

        parent.Transform.Position = new Vec3(5f, 0f, 0f);
        p.RunOneFixedStep();

        // The child's local x of 1 is added to the parent's 5.
        Assert.Equal(6f, child.Transform.Position.X, 1e-5f);
        Assert.True(HitsAt(p, 6f, out var hit));
        Assert.Same(sphere, hit.Collider);
        // An empty old place shows that the shape was moved and not added a second time.
        Assert.False(HitsAt(p, 1f, out _));
    }

    [Fact]
    public void ChildColliders_MoveWithTheirRigidbody_AsOneCompoundBody()
    {
        using var p = new PhysicsScene();
        var root = p.Scene.CreateObject("Dumbbell");
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // The two spheres get no rigid body of their own, so they belong to the one on the root.
        foreach (float x in new[] { -1f, 1f })
        {
            var end = p.Scene.CreateObject("End", root.Transform);
            end.Transform.LocalPosition = new Vec3(x, 0f, 0f);
            end.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        rb.Velocity = new Vec3(0f, 0f, 2f);
        p.RunSeconds(1.0);

        Assert.Equal(1, p.World.SimulatedBodyCount);
        // 2 m/s for 1 s without gravity is 2 m along z.
        Assert.Equal(2f, root.Transform.Position.Z, 0.05f);
        Assert.True(HitsAtZ(p, -1f, root.Transform.Position.Z, out var left));
        Assert.True(HitsAtZ(p, 1f, root.Transform.Position.Z, out var right));
        Assert.Same(rb, left.Rigidbody);
        Assert.Same(rb, right.Rigidbody);
        // Both hits name the root's body, but each names the sphere that was struck.
        Assert.NotSame(left.Collider, right.Collider);

        // Like HitsAt, but at the z the body has travelled to, since HitsAt looks only along z =
        // 0.
        static bool HitsAtZ(PhysicsScene p, float x, float z, out RaycastHit hit) =>
            p.World.Raycast(new Vec3(x, 10f, z), Vec3.Down, 20f, LayerMask.All, out hit);
    }

    [Fact]
    public void ScalingToZeroAndBack_RemovesAndResizesTheShape()
    {
        using var p = new PhysicsScene();
        var ball = p.Ball("Ball", Vec3.Zero, radius: 0.5f, gravity: false);
        p.RunOneFixedStep();
        int shapes = p.World.SimulatedShapeCount;

        ball.Transform.LocalScale = Vec3.Zero;
        p.RunOneFixedStep();
        // A ball scaled to zero has no volume, so its shape leaves the simulation until the scale
        // returns.
        Assert.Equal(shapes - 1, p.World.SimulatedShapeCount);
        Assert.False(HitsAt(p, 0f, out _));

        ball.Transform.LocalScale = new Vec3(3f, 3f, 3f);
        p.RunOneFixedStep();
        Assert.Equal(shapes, p.World.SimulatedShapeCount);
        // x = 1.4 is outside the original radius of 0.5, so a hit here needs the shape rebuilt at
        // the new size.
        Assert.True(HitsAt(p, 1.4f, out var hit));
        // Radius 0.5 × 3 = 1.5: at x = 1.4 the top of the sphere is at sqrt(1.5² − 1.4²).
        Assert.Equal(10f - MathF.Sqrt(1.5f * 1.5f - 1.4f * 1.4f), hit.Distance, 1e-3f);
    }

    /// <summary>
    /// The three switches that can take a box out of the simulation: its object, its collider, or
    /// an object above it.
    /// </summary>
    public enum Toggle
    {
        ObjectInactive,
        ColliderDisabled,
        ParentInactive,
    }

    [Theory]
    [InlineData(Toggle.ObjectInactive)]
    [InlineData(Toggle.ColliderDisabled)]
    [InlineData(Toggle.ParentInactive)]
    public void InactiveObjectsAndDisabledColliders_HaveNoShape_UntilTurnedBackOn(Toggle toggle)
    {
        using var p = new PhysicsScene();
        var parent = p.Scene.CreateObject("Parent");
        var o = p.Scene.CreateObject("Box", parent.Transform);
        var box = o.AddComponent<BoxCollider>();
        p.RunOneFixedStep();
        // A collider without a rigid body still counts as one simulated body, a static one.
        Assert.Equal(1, p.World.SimulatedBodyCount);

        Set(false);
        p.RunOneFixedStep();
        Assert.Equal(0, p.World.SimulatedBodyCount);
        Assert.Equal(0, p.World.SimulatedShapeCount);
        Assert.False(HitsAt(p, 0f, out _));

        Set(true);
        // No step runs after turning the box back on, so the cast itself has to bring its shape
        // back.
        Assert.True(HitsAt(p, 0f, out var hit));
        Assert.Same(box, hit.Collider);

        // Maps one on/off value to the switch under test, so that true means present in each case.
        void Set(bool on)
        {
            switch (toggle)
            {
                case Toggle.ObjectInactive:
                    o.SetActive(on);
                    break;
                case Toggle.ColliderDisabled:
                    box.Enabled = on;
                    break;
                case Toggle.ParentInactive:
                    parent.SetActive(on);
                    break;
            }
        }
    }

    [Fact]
    public void ComponentsBuiltBeforeTheWorldIsAttached_AreSimulated()
    {
        // The ball is built by the scene's callback, before there is a world, so Attach has to
        // find components that already exist.
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            var o = s.CreateObject("Ball");
            o.Transform.Position = new Vec3(0f, 5f, 0f);
            o.AddComponent<Rigidbody>();
            o.AddComponent<SphereCollider>();
        });
        using var world = PhysicsWorld.Attach(scene);
        // Attaching again returns the world already in place, not a second one.
        Assert.Same(world, PhysicsWorld.Attach(scene));
        for (int i = 0; i < 30; i++)
            scene.RunFrame(1.0 / 60.0);

        Assert.True(scene.Find("Ball")!.Transform.Position.Y < 5f);
    }

    [Fact]
    public void InstantiatedCopies_GetBodiesOfTheirOwn()
    {
        using var p = new PhysicsScene();
        var template = p.Ball("Template", Vec3.Zero, gravity: false);
        var copy = p.Scene.Instantiate(template.GameObject).GetComponent<Rigidbody>()!;
        // The copy starts on top of the template. It is moved away before the first step, or the
        // two balls would overlap and push each other.
        copy.Transform.Position = new Vec3(0f, 0f, 5f);
        copy.Velocity = new Vec3(1f, 0f, 0f);
        p.RunSeconds(1.0);

        Assert.Equal(2, p.World.SimulatedBodyCount);
        // The template must stay exactly where it was, which fails if the copy drives the
        // template's body.
        Assert.Equal(Vec3.Zero, template.Transform.Position);
        Assert.Equal(1f, copy.Transform.Position.X, 0.02f);
    }

    [Fact]
    public void KinematicBody_FollowsItsTransform_AndPushesWhatItSweepsInto()
    {
        using var p = new PhysicsScene();
        var pusher = p.Ball("Pusher", Vec3.Zero, gravity: false);
        pusher.IsKinematic = true;
        // Balls of radius 0.25 touch at a spacing of 0.5, so the gap is 0.1 m and the pusher
        // closes it in two steps.
        var ball = p.Ball("Ball", new Vec3(0.6f, 0f, 0f), gravity: false);
        for (int i = 0; i < 10; i++)
        {
            // The pusher is moved by its transform alone; the speed it passes on must come from
            // the distance between steps.
            pusher.Transform.Position += new Vec3(0.05f, 0f, 0f);
            p.RunOneFixedStep();
        }

        // Ten moves of 0.05 m make 0.5 m, so the collision has not pushed the kinematic body back.
        Assert.Equal(0.5f, pusher.Transform.Position.X, 1e-5f);
        // Moving 0.05 m per 0.02 s step is 2.5 m/s; the struck ball leaves at least that fast.
        Assert.True(ball.Velocity.X >= 2.4f, $"ball moves at {ball.Velocity.X}");
        Assert.True(p.World.Raycast(new Vec3(0.5f, 10f, 0f), Vec3.Down, 20f, LayerMask.All, out var hit));
        Assert.Same(pusher, hit.Rigidbody);
    }

    /// <summary>
    /// The cases cover a move that the simulation sees in a step of its own, and one that arrives
    /// together with the return to dynamic, each with collisions on or off during the move.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void PositionSetWhileKinematic_HoldsAfterTheBodyTurnsDynamic(bool stepWhileKinematic, bool collisionsOffWhileMoved)
    {
        using var p = new PhysicsScene();
        p.BoxGround();
        var ball = p.Ball("Ball", new Vec3(0f, 0.25f, 0f));
        p.RunSeconds(0.3);
        ball.IsKinematic = true;
        ball.DetectCollisions = !collisionsOffWhileMoved;
        p.RunOneFixedStep();

        var moved = new Vec3(3f, 0.25f, 1f);
        ball.Transform.Position = moved;
        // Without this step, the new position and both switches below reach the world in the same
        // step, and the body's old pose must not overwrite the transform.
        if (stepWhileKinematic)
            p.RunOneFixedStep();
        ball.DetectCollisions = true;
        ball.IsKinematic = false;
        p.RunOneFixedStep();

        Assert.Equal(moved.X, ball.Transform.Position.X, 1e-3f);
        Assert.Equal(moved.Z, ball.Transform.Position.Z, 1e-3f);
        // The transform alone could be right while the body stayed behind, so the ray checks where
        // the shape is.
        Assert.True(p.World.Raycast(new Vec3(moved.X, 10f, moved.Z), Vec3.Down, 20f, LayerMask.All, out var hit));
        Assert.Same(ball, hit.Rigidbody);
        // Rolled from there, it goes on from there: 0.5 m/s for 0.2 s, less a little friction.
        ball.Velocity = new Vec3(0.5f, 0f, 0f);
        p.RunSeconds(0.2);
        Assert.InRange(ball.Transform.Position.X, moved.X + 0.05f, moved.X + 0.11f);
        Assert.Equal(moved.Z, ball.Transform.Position.Z, 1e-2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABallDestroyedBetweenTwoStepsOfOneFrame_LeavesTheNextStep(bool destroyComponent)
    {
        // Nothing but the ball moves, so the sync has no moved transform to look at: only the destruction tells it.
        using var p = new PhysicsScene();
        var ball = p.Ball("Ball", new Vec3(0f, 5f, 0f));
        p.RunOneFixedStep();
        var stepper = p.Scene.CreateObject("Stepper").AddComponent<DestroyOnSecondStep>();
        stepper.Target = ball;
        stepper.WholeObject = !destroyComponent;
        // The stepper's first call happens here, so its second and third fall in the two-step
        // frame below.
        p.RunOneFixedStep();

        // Two fixed steps in one frame: the second one's per-step calls destroy the falling ball, and that step's
        // physics must not move it any more.
        p.Scene.RunFrame(2 * p.Scene.Clock.FixedDeltaTime);

        Assert.Equal(2, p.Scene.FixedStepsLastFrame);
        // The height starts as NaN, which fails this comparison, so the test cannot pass if the
        // destruction never ran. Being below 4.99 shows that the ball was falling.
        Assert.True(stepper.HeightWhenDestroyed < 4.99f);
        Assert.Equal(stepper.HeightWhenDestroyed, ball.Transform.Position.Y);
        // Without its rigid body the ball's collider stays behind as a still, static one.
        Assert.Equal(destroyComponent ? 1 : 0, p.World.SimulatedBodyCount);
    }

    /// <summary>
    /// Destroys its target from inside a fixed step and records the height at that moment, so the
    /// test can tell whether physics moved the ball afterwards.
    /// </summary>
    private sealed class DestroyOnSecondStep : Component
    {
        public Rigidbody? Target;
        public bool WholeObject;
        public float HeightWhenDestroyed = float.NaN;
        private int steps;

        protected internal override void OnFixedStep()
        {
            // The count runs over the component's whole life, not per frame: one step comes before
            // the two-step frame, so the third call is that frame's second step.
            if (++steps == 3 && Target is { } t)
            {
                HeightWhenDestroyed = t.Transform.Position.Y;
                // Destroying the object removes the collider too; destroying the component leaves
                // the collider in the scene.
                if (WholeObject)
                    Scene.Destroy(t.GameObject);
                else
                    Scene.Destroy(t);
            }
        }
    }

    [Fact]
    public void LibraryStepTiming_IsOffUnlessAsked_AndSurvivesARenewal()
    {
        using var p = new PhysicsScene();
        p.Ball("Ball", new Vec3(0f, 5f, 0f));
        p.RunSeconds(0.1);
        // The counter stays at zero although steps have run, because timing has not been switched
        // on.
        Assert.Equal(0, p.World.LibraryStepTicks);

        p.World.TimesLibrarySteps = true;
        p.RunSeconds(0.1);
        long timed = p.World.LibraryStepTicks;
        Assert.True(timed > 0);

        // Renewing gives the scene another world that takes over the switch and the ticks so far.
        // p.World still refers to the earlier one, so the checks go through fresh.
        var fresh = PhysicsWorld.Renew(p.Scene);
        Assert.True(fresh.TimesLibrarySteps);
        Assert.Equal(timed, fresh.LibraryStepTicks);
        p.RunSeconds(0.1);
        Assert.True(fresh.LibraryStepTicks > timed);
    }
}
