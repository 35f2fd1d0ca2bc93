namespace Quellor.Engine.Tests.Physics;

public sealed class ForceTests
{
    private const float FixedStep = 0.02f;

    [Theory]
    // Δv for F = 10 N along x on a 2 kg body over a 0.02 s step.
    [InlineData(ForceMode.Force, 0.1f)] // F·dt/m
    [InlineData(ForceMode.Acceleration, 0.2f)] // F·dt
    [InlineData(ForceMode.Impulse, 5f)] // F/m
    [InlineData(ForceMode.VelocityChange, 10f)] // F
    public void AddForce_ChangesVelocityByItsModesRule_AtTheNextStep(ForceMode mode, float expected)
    {
        using var p = new PhysicsScene(FixedStep);
        var rb = p.Ball("Ball", Vec3.Zero, gravity: false);
        rb.Mass = 2f;
        rb.AddForce(new Vec3(10f, 0f, 0f), mode);

        Assert.Equal(0f, rb.Velocity.X);
        p.RunOneFixedStep();

        Assert.Equal(expected, rb.Velocity.X, 1e-5f);
        // The change is applied once, not again in the next step.
        p.RunOneFixedStep();
        Assert.Equal(expected, rb.Velocity.X, 1e-5f);
    }

    [Theory]
    // Explosion of force 10 and radius 4 centred at the origin; bodies on the x axis at distance d.
    // VelocityChange: Δv = 10 × (1 − d / 4) pointing away from the centre.
    [InlineData(0.5f, 8.75f)]
    [InlineData(1f, 7.5f)]
    [InlineData(2f, 5f)]
    [InlineData(3.9f, 0.25f)]
    [InlineData(4f, 0f)]
    [InlineData(6f, 0f)]
    [InlineData(-2f, -5f)]
    public void Explosion_PushesAwayByForceTimesOneMinusDistanceOverRadius(float x, float expectedVx)
    {
        using var p = new PhysicsScene(FixedStep);
        var rb = p.Ball("Ball", new Vec3(x, 0f, 0f), gravity: false);
        rb.AddExplosionForce(10f, Vec3.Zero, 4f, ForceMode.VelocityChange);
        p.RunOneFixedStep();

        Assert.Equal(expectedVx, rb.Velocity.X, 1e-4f);
        Assert.Equal(0f, rb.Velocity.Y);
        Assert.Equal(0f, rb.Velocity.Z);
    }

    [Fact]
    public void Explosion_InForceMode_PushesNearerBodiesHarder_AndIgnoresThoseBeyondTheRadius()
    {
        // Force mode on 1 kg bodies over a 0.02 s step: |Δv| = 500 × (1 − d / 5) × 0.02.
        using var p = new PhysicsScene(FixedStep);
        var center = new Vec3(1f, 0f, 1f);
        float[] distances = [0.5f, 1.5f, 3f, 4.5f, 5f, 7f];
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < distances.Length; i++)
        {
            float a = i * 1.1f;
            var offset = new Vec3(MathF.Cos(a), 0f, MathF.Sin(a)) * distances[i];
            var rb = p.Ball($"Ball {i}", center + offset, gravity: false);
            bodies.Add(rb);
        }
        foreach (var rb in bodies)
            rb.AddExplosionForce(500f, center, 5f);
        p.RunOneFixedStep();

        for (int i = 0; i < distances.Length; i++)
        {
            float expected = distances[i] >= 5f ? 0f : 500f * (1f - distances[i] / 5f) * FixedStep;
            var away = (bodies[i].Transform.Position - center).Normalized;
            Assert.Equal(expected, bodies[i].Speed, 1e-4f);
            if (expected > 0f)
                Assert.Equal(1f, Vec3.Dot(bodies[i].Velocity.Normalized, away), 1e-3f);
        }
    }

    [Theory]
    // v = v0 / (1 + drag·h)^n for n sub-steps of h: 1 s at a 0.02 s step cut in two gives 100 sub-steps of 0.01 s.
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 6.0729f)] // 10 / 1.005^100
    [InlineData(1f, 3.6971f)] // 10 / 1.01^100
    [InlineData(3f, 0.5203f)] // 10 / 1.03^100
    public void Drag_SlowsByOnePlusDragTimesDtPerSubStep(float drag, float expected)
    {
        using var p = new PhysicsScene(FixedStep);
        var rb = p.Ball("Ball", Vec3.Zero, gravity: false);
        rb.Drag = drag;
        rb.Velocity = new Vec3(0f, 0f, 1f) * 10f;
        for (int i = 0; i < 50; i++)
            p.RunOneFixedStep();

        Assert.Equal(expected, rb.Speed, 1e-3f);
    }

    [Fact]
    public void Gravity_AcceleratesFreeBodies_AndSkipsThoseThatOptOut()
    {
        using var p = new PhysicsScene(FixedStep);
        var falling = p.Ball("Falling", new Vec3(0f, 10f, 0f));
        var floating = p.Ball("Floating", new Vec3(3f, 10f, 0f), gravity: false);
        for (int i = 0; i < 50; i++)
            p.RunOneFixedStep();

        Assert.Equal(-9.81f, falling.Velocity.Y, 0.01f);
        Assert.Equal(10f - 0.5f * 9.81f, falling.Transform.Position.Y, 0.1f);
        Assert.Equal(new Vec3(3f, 10f, 0f), floating.Transform.Position);
    }

    [Fact]
    public void KinematicBody_KeepsItsVelocityButDoesNotMove_UntilMadeDynamic()
    {
        using var p = new PhysicsScene(FixedStep);
        var rb = p.Ball("Ball", Vec3.Zero, gravity: false);
        rb.IsKinematic = true;
        rb.Velocity = new Vec3(5f, 0f, 0f);
        rb.AddForce(new Vec3(100f, 0f, 0f), ForceMode.VelocityChange);
        for (int i = 0; i < 10; i++)
            p.RunOneFixedStep();

        Assert.Equal(Vec3.Zero, rb.Transform.Position);
        Assert.Equal(new Vec3(5f, 0f, 0f), rb.Velocity);

        rb.IsKinematic = false;
        for (int i = 0; i < 10; i++)
            p.RunOneFixedStep();

        // Ten steps of 0.02 s at 5 m/s; the force added while kinematic was dropped.
        Assert.Equal(1f, rb.Transform.Position.X, 1e-3f);
        Assert.Equal(5f, rb.Velocity.X, 1e-4f);
    }
}
