using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Turns each play of the particle effect beside it into the panel controller's full-screen white
/// flash, so the flash effect shows over the whole screen as well as in the world.
/// </summary>
public sealed class FlashScreenWhenPlayed : Component
{
    private ParticleSystem? effect;
    private int seenPlays;

    protected override void OnStart()
    {
        effect = GetComponent<ParticleSystem>();
        seenPlays = effect?.PlayCount ?? 0;
    }

    protected override void OnUpdate()
    {
        if (effect is null || effect.PlayCount == seenPlays)
            return;
        seenPlays = effect.PlayCount;
        UIController.Instance?.Flash();
    }
}
