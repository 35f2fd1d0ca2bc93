/*
 * Checks the particle, trail and ribbon effects as plain data, with no window or drawing. Particle
 * tests run a scene frame by frame, showing the system to a ParticleField and then stepping it;
 * trail tests feed positions and times to a TrailField and shape the points it returns. Ribbon
 * tests pass points straight to the triangle builder and examine the vertices. Times advance in
 * sixtieths of a second or are given outright, so the expected counts and lengths can be worked
 * out by hand.
 */
using Quellor.Engine;

namespace Quellor.Desktop.Tests;

public sealed class ParticleFieldTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The component is created in the scene's build callback, where the setup can adjust it, and
    /// one frame is run before the test takes over, so a later Play comes from a scene already
    /// running.
    /// </summary>
    private static (Scene Scene, ParticleSystem System) OneSystem(Action<ParticleSystem>? setup = null)
    {
        ParticleSystem? system = null;
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            system = s.CreateObject("Sparks").AddComponent<ParticleSystem>();
            setup?.Invoke(system);
        });
        scene.RunFrame(Frame);
        return (scene, system!);
    }

    /// <summary>What the renderer does each frame for a system it finds active.</summary>
    private static void RenderFrames(ParticleField field, Scene scene, ParticleSystem system, int frames, bool observed = true)
    {
        // The order matters: the scene advances its clock, the field sees the system at that time,
        // and only then do the particles age. With observed false the system is skipped, as for a
        // hidden object, but its particles still step.
        for (int i = 0; i < frames; i++)
        {
            scene.RunFrame(Frame);
            if (observed)
                field.Observe(system, Vec3.Zero, scene.Clock.Time, Frame);
            field.Step(Frame);
        }
    }

    [Fact]
    public void EachPlayBurstsOnceAndNothingComesWithoutOne()
    {
        // A lifetime of 5 s outlasts the 21 frames run here (0.35 s), so no particle expires and
        // two plays add up to 12 + 12 = 24.
        var (scene, system) = OneSystem(p => { p.Burst = 12; p.Lifetime = 5f; });
        var field = new ParticleField();

        RenderFrames(field, scene, system, 10);
        Assert.Equal(0, field.Count);

        system.Play();
        RenderFrames(field, scene, system, 10);
        Assert.Equal(12, field.Count);

        system.Play();
        RenderFrames(field, scene, system, 1);
        Assert.Equal(24, field.Count);
    }

    [Fact]
    public void ALoopingSystemStreamsAtItsRateWhilePlayingAndStopsWhenStopped()
    {
        var (scene, system) = OneSystem(p => { p.Loop = true; p.Burst = 0; p.RatePerSecond = 30f; p.Lifetime = 10f; });
        var field = new ParticleField();

        system.Play();
        RenderFrames(field, scene, system, 60);
        // 60 frames are one second, so 30 a second gives about 30 particles; the margin of one
        // allows for rounding in the summed frame times.
        Assert.InRange(field.Count, 29, 31);

        system.Stop();
        RenderFrames(field, scene, system, 60);
        // The count holds after the stop because the 10 s lifetime keeps the earlier particles
        // alive through this second.
        Assert.InRange(field.Count, 29, 31);
    }

    [Fact]
    public void ParticlesFadeAndShrinkThenGoAfterTheirLifetime()
    {
        var (scene, system) = OneSystem(p => { p.Burst = 20; p.Lifetime = 0.5f; p.StartColor = new ColorRGBA(1f, 0.5f, 0f, 1f); });
        var field = new ParticleField();
        system.Play();

        RenderFrames(field, scene, system, 1);
        float earlyAlpha = field.Particles.Max(p => p.CurrentColor.A);
        // Taken relative to each particle's own Size, so particles of different sizes can be
        // compared by how far they have shrunk.
        float earlySize = field.Particles.Max(p => p.CurrentSize / p.Size);
        RenderFrames(field, scene, system, 15);
        Assert.True(field.Particles.All(p => p.CurrentColor.A < earlyAlpha && p.CurrentSize / p.Size < earlySize));
        Assert.True(field.Particles.All(p => p.CurrentColor.R == 1f && p.CurrentColor.G == 0.5f));

        // This brings the total to 36 frames, or 0.6 s, past the 0.5 s lifetime; the check before
        // it came at 16 frames, about 0.27 s.
        RenderFrames(field, scene, system, 20);
        Assert.Equal(0, field.Count);
    }

    [Fact]
    public void ABurstFinishesItsFlightWhenItsObjectGoesAwayAndIsThenForgotten()
    {
        var (scene, system) = OneSystem(p => { p.Burst = 10; p.Lifetime = 0.5f; p.Speed = 3f; });
        var field = new ParticleField();
        system.Play();
        RenderFrames(field, scene, system, 1);

        // The exploding ball hides itself: the renderer no longer finds the system.
        RenderFrames(field, scene, system, 10, observed: false);
        // After 11 frames (about 0.18 s) the burst is well within its 0.5 s, so losing sight of
        // the system must not remove a particle.
        Assert.Equal(10, field.Count);
        Assert.True(field.Particles.All(p => p.Position.Magnitude > 0.05f), "the particles did not move");

        RenderFrames(field, scene, system, 30, observed: false);
        Assert.Equal(0, field.Count);
        // The field must also drop its entry for the system, or systems that have gone would pile
        // up in it.
        Assert.Equal(0, field.SystemCount);
    }

    [Fact]
    public void ASystemPlayedInTheFrameItFirstShowsStillBursts()
    {
        var (scene, system) = OneSystem(p => p.Burst = 8);
        var field = new ParticleField();

        // Played before the field has ever seen the system, so the field has no earlier state to
        // compare with and must still recognise a fresh play.
        system.Play();
        RenderFrames(field, scene, system, 1);

        Assert.Equal(8, field.Count);
    }

    [Fact]
    public void ASystemFirstSeenLongAfterItsLastPlayDoesNotBurst()
    {
        var (scene, system) = OneSystem(p => { p.Burst = 8; p.Lifetime = 0.5f; });
        system.Play();
        // One second passes with no field watching, twice the 0.5 s lifetime, so a burst from that
        // play would already be over.
        for (int i = 0; i < 60; i++)
            scene.RunFrame(Frame);
        var field = new ParticleField();

        RenderFrames(field, scene, system, 1);

        Assert.Equal(0, field.Count);
    }
}

public sealed class TrailTests
{
    private static (Scene Scene, TrailRenderer Trail) OneTrail()
    {
        TrailRenderer? trail = null;
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            trail = s.CreateObject("Ball").AddComponent<TrailRenderer>();
            trail.Time = 0.5f;
            trail.StartWidth = 0.4f;
            trail.EndWidth = 0f;
            trail.Color = new ColorRGBA(1f, 1f, 1f, 0.8f);
        });
        return (scene, trail!);
    }

    [Fact]
    public void ATrailIsAsLongAsItsTimeAndNarrowsAndFadesToItsEnd()
    {
        var (_, trail) = OneTrail();
        var field = new TrailField();
        IReadOnlyList<TrailPoint> points = Array.Empty<TrailPoint>();
        // Moving along +Z at 4 units a second for two seconds.
        for (int i = 0; i <= 120; i++)
        {
            double t = i / 60.0;
            points = field.Observe(trail, new Vec3(0f, 0f, (float)(4 * t)), t);
            field.EndFrame();
        }

        // Points run from the oldest to the newest, so index 0 is the faded tail and the last is
        // at the object. The trail keeps 0.5 s at 4 units a second, which makes it 2 units long.
        var ribbon = TrailField.Shape(points, 2.0, trail);

        float length = ribbon[^1].Position.Z - ribbon[0].Position.Z;
        Assert.Equal(2f, length, 0.01f);
        Assert.Equal(0.4f, ribbon[^1].Width, 1e-3f);
        Assert.Equal(0.8f, ribbon[^1].Color.A, 1e-3f);
        Assert.Equal(0f, ribbon[0].Width, 1e-3f);
        Assert.Equal(0f, ribbon[0].Color.A, 1e-3f);
    }

    [Fact]
    public void ATeleportedObjectLeavesNoStreakOnceTheTimeHasPassed()
    {
        var (_, trail) = OneTrail();
        var field = new TrailField();
        IReadOnlyList<TrailPoint> points = Array.Empty<TrailPoint>();
        for (int i = 0; i <= 66; i++)
        {
            // Far away until t = 0.5, then put back at the origin and left there until t = 1.1.
            var at = i <= 30 ? new Vec3(0f, 0f, 10f) : Vec3.Zero;
            points = field.Observe(trail, at, i / 60.0);
        }

        // The last far position was seen at t = 0.5, so at 1.1 it is 0.6 s old and beyond the
        // trail's 0.5 s.
        var ribbon = TrailField.Shape(points, 1.1, trail);

        Assert.True(ribbon.All(p => p.Position.Z < 0.01f), "a streak back to where the object was");
    }

    [Fact]
    public void ClearingATrailDropsItsPointsAndAStoppedTrailAddsNone()
    {
        var (_, trail) = OneTrail();
        var field = new TrailField();
        field.Observe(trail, Vec3.Zero, 0.0);
        field.Observe(trail, new Vec3(1f, 0f, 0f), 0.1);

        trail.Clear();
        // The two earlier points are gone, and the one returned is the position just observed.
        Assert.Single(field.Observe(trail, new Vec3(2f, 0f, 0f), 0.2));

        trail.Emitting = false;
        field.Observe(trail, new Vec3(3f, 0f, 0f), 0.3);
        // The remaining point dates from t = 0.2 and is only 0.2 s old, so it stays while the two
        // positions seen since are not added.
        Assert.Single(field.Observe(trail, new Vec3(4f, 0f, 0f), 0.4));
    }
}

public sealed class RibbonTests
{
    [Fact]
    public void ARibbonBendsWithoutGapsAndKeepsItsWidthFacingTheCamera()
    {
        // Far overhead, so "towards the camera" is straight up everywhere.
        var camera = new Vec3(0f, 10000f, 0f);
        // The second and third points coincide on purpose: a piece between them has no direction
        // and must be skipped without breaking the strip.
        var points = new List<RibbonPoint>
        {
            new(new Vec3(0f, 0f, 0f), 0.4f, ColorRGBA.White),
            new(new Vec3(1f, 0f, 0f), 0.4f, ColorRGBA.White),
            new(new Vec3(1f, 0f, 0f), 0.4f, ColorRGBA.White),
            new(new Vec3(2f, 0f, 1f), 0.2f, ColorRGBA.White),
        };
        var triangles = new List<(Vec3 Position, ColorRGBA Color)>();

        Ribbon.Build(points, camera, triangles);

        // Three distinct points: two pieces of two triangles.
        Assert.Equal(12, triangles.Count);
        // The first piece's far edge is the second piece's near edge.
        var firstFar = new[] { triangles[1].Position, triangles[2].Position };
        // Each piece takes six vertices, so the second starts at index 6. Vertices 1 and 2 are the
        // first piece's far edge, 6 and 11 the second's near edge.
        var secondNear = new[] { triangles[6].Position, triangles[11].Position };
        Assert.All(firstFar, p => Assert.Contains(secondNear, q => (p - q).Magnitude < 1e-5f));
        // Seen from above, the ribbon lies flat and is its width across at each end.
        Assert.All(triangles, t => Assert.Equal(0f, t.Position.Y, 1e-5f));
        // Vertices 0 and 5 span the start of the ribbon, 7 and 8 its end, matching the widths 0.4
        // and 0.2 given to the first and last points.
        Assert.Equal(0.4f, (triangles[0].Position - triangles[5].Position).Magnitude, 1e-4f);
        Assert.Equal(0.2f, (triangles[7].Position - triangles[8].Position).Magnitude, 1e-4f);
    }

    [Fact]
    public void FewerThanTwoDistinctPointsDrawNothing()
    {
        var triangles = new List<(Vec3 Position, ColorRGBA Color)>();
        var p = new RibbonPoint(new Vec3(1f, 2f, 3f), 0.5f, ColorRGBA.White);

        // Three copies of one point count as a single distinct point, which leaves no length to
        // build a piece from.
        Ribbon.Build(new[] { p, p, p }, new Vec3(0f, 10f, 0f), triangles);

        Assert.Empty(triangles);
    }
}
