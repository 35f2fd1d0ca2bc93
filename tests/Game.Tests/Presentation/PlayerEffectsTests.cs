/*
 * Checks that particle effects are set up so that they can be seen: one test switches fire mode on
 * and off and watches flames, burst and flash, the other only inspects the settings of six
 * effects.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests;

public sealed class PlayerEffectsTests
{
    [Fact]
    public void FireMode_StreamsItsFlamesWhileOn_BurstsOnce_AndFlashesTheScreen()
    {
        var g = new TestGame().Run(0.1);
        var player = SlingshotPlayer.Instance!;
        // Fetched before the fire is lit, so inactive objects are included; otherwise flames on
        // switched-off objects would be missed.
        var flames = player.FireEffectsGO!.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        int bursts = player.FireTriggerParticles!.PlayCount;

        player.SetFireMode(true);
        g.Run(0.02);

        // Assert.All passes on an empty list, so this keeps the flame checks from succeeding with
        // no flames.
        Assert.NotEmpty(flames);
        Assert.All(flames, f => Assert.True(f.IsPlaying && f.Loop && f.RatePerSecond > 0f));
        Assert.Equal(bursts + 1, player.FireTriggerParticles.PlayCount);
        Assert.True(player.FireTriggerParticles.Burst > 0);
        Assert.True(UIController.Instance!.FlashImage!.Color.A > 0f);

        player.SetFireMode(false);
        g.Run(0.02);
        Assert.All(flames, f => Assert.False(f.IsPlaying));
    }

    [Fact]
    public void EveryEffectTheBallAndTheFeedbackPlay_HasParticlesToShow()
    {
        var g = new TestGame().Run(0.1);
        var player = SlingshotPlayer.Instance!;
        var effects = new[]
        {
            player.SuccessParticles, player.MoveStageInParticles, player.MoveStageOutParticles,
            player.SphereFragments, player.FireTriggerParticles, FeedbackManager.Instance!.Flash,
        };

        // The pattern also fails on null, so an unassigned effect is reported as "missing effect"
        // instead of throwing.
        Assert.All(effects, e => Assert.True(e is { Burst: > 0, Lifetime: > 0f, Size: > 0f }, e?.GameObject.Name ?? "missing effect"));
    }
}
