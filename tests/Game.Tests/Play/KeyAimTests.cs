/*
 * Checks that aiming by keyboard or gamepad through `KeyAim` amounts to the same throw as a mouse
 * drag, and that pulls which should not throw leave the game alone. `ThrowWith` plays one
 * full-strength throw in a new game, and the theory compares its force and first primed balls
 * between devices. `KeyAim` is fed one input per frame, ahead of that frame, and a throw happens
 * when the pull goes from held to released.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Play;

public class KeyAimTests
{
    private static PoolManager Pool => PoolManager.Instance!;
    private static SlingshotPlayer Player => SlingshotPlayer.Instance!;

    public enum Device
    {
        Mouse,
        Keyboard,
        Gamepad,
    }

    /// <summary>The aim the keyboard reaches by turning left for a quarter of a second (90 degrees a second).</summary>
    private static readonly Vec2 Aim = new(-MathF.Sin(22.5f * MathF.PI / 180f), MathF.Cos(22.5f * MathF.PI / 180f));

    /// <summary>Throws at full strength along <see cref="Aim"/> with that device; returns the force and the first balls the ball primed.</summary>
    private static (Vec3 Force, string[] FirstPrimed) ThrowWith(Device device)
    {
        var g = TestGame.Started();
        var scene = g.Scene;
        double dt = g.Host.FrameSeconds;
        var center = scene.Pointer.ScreenSize / 2f;
        if (device == Device.Mouse)
        {
            // Drags 400 pixels against the aim, the distance that gives full strength. The first
            // event is stamped for the coming frame, and the 0.6 s run outlasts the 0.5 s drag.
            scene.Pointer.EnqueueAll(Drag.Straight(center, center - Aim * 400f, scene.Clock.UnscaledTime + dt, seconds: 0.5, steps: 20));
            g.Run(0.6);
        }
        else
        {
            var aim = new KeyAim();
            void Frame(AimInput input)
            {
                // The input goes in before the frame runs and carries that frame's time, so the
                // frame can act on it.
                aim.Update(scene, input, dt, scene.Clock.UnscaledTime + dt);
                g.Host.RunFrame();
            }
            // Fifteen frames of 1/60 s at 90 degrees a second turn the keyboard aim by 22.5
            // degrees. The stick points there directly at 0.9 deflection; its length must not
            // change the aim.
            for (int i = 0; i < 15; i++)
                Frame(device == Device.Keyboard ? new AimInput(-1f, null, false) : new AimInput(0f, Aim * 0.9f, false));
            Assert.True(Vec2.Distance(Aim, aim.Aim) < 1e-3f, $"aim {aim.Aim}");
            // Longer than the full pull: full strength.
            for (int i = 0; i < 90; i++)
                Frame(new AimInput(0f, null, true));
            Assert.True(Player.preparingJump);
            Assert.True(Player.Trajectory!.IsShown);
            Frame(new AimInput(0f, null, false));
        }
        Assert.Equal(1, Pool.CurrentMove);
        // Read before the ball is followed to its first contact, so it is the force of the throw
        // itself.
        var force = Player.CurrentJumpForce;
        Assert.True(g.Host.RunUntil(() => Pool.BallsInLevel.Any(b => b.Primed), 3), "the throw touched no ball");
        // Names are sorted, so two separate games compare equal whatever order their balls are
        // listed in.
        return (force, Pool.BallsInLevel.Where(b => b.Primed).Select(b => b.GameObject.Name).Order().ToArray());
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void AKeyboardOrGamepadThrow_ReachesTheBallTheSameAimByMouseReaches(Device device)
    {
        // The mouse game is finished before the other is built, since both are reached through the
        // same singletons.
        var mouse = ThrowWith(Device.Mouse);
        var other = ThrowWith(device);

        Assert.True(Vec3.Distance(mouse.Force, other.Force) < 1e-3f, $"mouse {mouse.Force}, {device} {other.Force}");
        Assert.Equal(mouse.FirstPrimed, other.FirstPrimed);
    }

    [Fact]
    public void APullTapThatNeverLeavesTheDeadZone_SpendsNothing()
    {
        var g = TestGame.Started();
        var aim = new KeyAim();
        double dt = g.Host.FrameSeconds;
        // Two held frames and a release: the pull is too short to leave the dead zone and must not
        // cost a move.
        foreach (bool pull in new[] { true, true, false })
        {
            aim.Update(g.Scene, new AimInput(0f, null, pull), dt, g.Scene.Clock.UnscaledTime + dt);
            g.Host.RunFrame();
        }
        g.Run(0.2);
        Assert.Equal(0, Pool.CurrentMove);
        Assert.False(Player.preparingJump);
    }

    [Fact]
    public void OnTheTitleScreen_APullPressesNothing()
    {
        var g = new TestGame().Run(0.1);
        var aim = new KeyAim();
        for (int i = 0; i < 30; i++)
        {
            // Holds the pull for 29 frames and releases it on the 30th, so both the press and the
            // release are tried on the title screen.
            aim.Update(g.Scene, new AimInput(0f, null, i < 29), g.Host.FrameSeconds, g.Scene.Clock.UnscaledTime + g.Host.FrameSeconds);
            g.Host.RunFrame();
        }
        g.Run(0.5);
        Assert.False(aim.Pulling);
        Assert.False(g.Game.GameStarted);
        // Nothing may stay queued either, or a later frame could still press the screen.
        Assert.Equal(0, g.Scene.Pointer.Pending);
    }
}
