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

    /// <summary>A trail that takes <see cref="TrailColor"/> and <see cref="TrailWidth"/> while this is active.</summary>
    public TrailRenderer? Trail;
    public ColorRGBA TrailColor = ColorRGBA.White;
    public float TrailWidth = 0.5f;
    /// <summary>A renderer whose own material takes <see cref="TintColor"/> while this is active.</summary>
    public MeshRenderer? Tinted;
    public ColorRGBA TintColor = ColorRGBA.White;
    private ColorRGBA tintBefore;
    private bool tintChanged;
    private ColorRGBA trailColorBefore;
    private float trailWidthBefore;
    private bool trailChanged;

    protected override void OnEnable()
    {
        if (Trail is not null && !trailChanged)
        {
            trailColorBefore = Trail.Color;
            trailWidthBefore = Trail.StartWidth;
            Trail.Color = TrailColor;
            Trail.StartWidth = TrailWidth;
            trailChanged = true;
        }
        if (Tinted is not null && !tintChanged)
        {
            tintBefore = Tinted.Material.Color;
            Tinted.Material.Color = TintColor;
            tintChanged = true;
        }
        foreach (var p in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            p.Play();
        if (FlashScreen)
            UIController.Instance?.Flash();
    }

    protected override void OnDisable()
    {
        if (Trail is not null && trailChanged)
        {
            Trail.Color = trailColorBefore;
            Trail.StartWidth = trailWidthBefore;
            trailChanged = false;
        }
        if (Tinted is not null && tintChanged)
        {
            Tinted.Material.Color = tintBefore;
            tintChanged = false;
        }
        foreach (var p in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            p.Stop();
    }
}
