using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Effects of a state that an object stands for by being active (the thrown ball's fire): its looping
/// particles play while the object is active and stop when it is switched off, and, when
/// <see cref="FlashScreen"/> is set, the screen flashes white as it comes on.
/// </summary>
public sealed class EffectsWhileActive : Component
{
    public bool FlashScreen;

    protected override void OnEnable()
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            p.Play();
        if (FlashScreen)
            UIController.Instance?.Flash();
    }

    protected override void OnDisable()
    {
        foreach (var p in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            p.Stop();
    }
}
