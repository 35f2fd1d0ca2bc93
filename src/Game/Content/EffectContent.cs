using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The particle effects of the thrown ball (fire, success, stage moves, fragments) and of the flash.
/// </summary>
internal static class EffectContent
{
    private static readonly ColorRGBA FireOrange = new(1f, 0.5f, 0.12f, 0.9f);
    private static readonly ColorRGBA FireYellow = new(1f, 0.85f, 0.3f, 0.85f);
    private static readonly ColorRGBA FireRed = new(1f, 0.32f, 0.1f, 0.95f);
    private static readonly ColorRGBA FireTrail = new(1f, 0.55f, 0.16f, 0.8f);
    private static readonly ColorRGBA FireGlow = new(1f, 0.72f, 0.42f, 1f);
    private static readonly ColorRGBA Gold = new(1f, 0.84f, 0.25f, 1f);

    /// <summary>Gives the player its effects; the stage-move puffs take the theme's particle colour.</summary>
    public static void AddPlayerEffects(Scene scene, SlingshotPlayer player, Material particles)
    {
        var t = player.Transform;
        // Fire: flames streaming up off the ball while the fire object is active, a burst as it lights.
        var fire = player.FireEffectsGO ?? scene.CreateObject("FireEffects", t);
        var whileOn = fire.AddComponent<EffectsWhileActive>();
        whileOn.FlashScreen = true;
        // The streak behind the ball burns too: wider, in the fire's orange.
        whileOn.Trail = player.Trail;
        whileOn.TrailColor = FireTrail;
        whileOn.TrailWidth = 0.75f;
        // The ball glows with the fire's heat (a skin keeps its pattern over the glow).
        whileOn.Tinted = player.Sphere?.GetComponentInChildren<MeshRenderer>();
        whileOn.TintColor = FireGlow;
        var flames = fire.GetComponent<ParticleSystem>() ?? fire.AddComponent<ParticleSystem>();
        Stream(flames, FireOrange, rate: 100f, speed: 1.6f, size: 0.62f, lifetime: 0.55f, rise: 4.5f);
        var core = scene.CreateObject("FireCore", fire.Transform).AddComponent<ParticleSystem>();
        Stream(core, FireYellow, rate: 60f, speed: 0.8f, size: 0.32f, lifetime: 0.35f, rise: 3.5f);
        var embers = scene.CreateObject("FireEmbers", fire.Transform).AddComponent<ParticleSystem>();
        Stream(embers, FireRed, rate: 40f, speed: 2.4f, size: 0.14f, lifetime: 0.7f, rise: 5f);
        fire.SetActive(false);
        player.FireEffectsGO = fire;
        player.FireTriggerParticles = Burst(scene, t, "FireTriggerParticles", FireOrange, 40, speed: 6.5f, size: 0.22f, lifetime: 0.6f, gravity: 2f);

        player.SuccessParticles = Burst(scene, t, "SuccessParticles", Gold, 60, speed: 8f, size: 0.24f, lifetime: 1.1f, gravity: 7f);
        player.MoveStageInParticles = Burst(scene, t, "MoveStageInParticles", ColorRGBA.White, 30, speed: 4.5f, size: 0.32f, lifetime: 0.6f, gravity: 0f);
        player.MoveStageInParticles.SharedMaterial = particles;
        player.MoveStageOutParticles = Burst(scene, t, "MoveStageOutParticles", ColorRGBA.White, 24, speed: 3f, size: 0.28f, lifetime: 0.5f, gravity: 0f);
        player.MoveStageOutParticles.SharedMaterial = particles;
        player.SphereFragments = Burst(scene, t, "SphereFragments", ColorRGBA.White, 24, speed: 5f, size: 0.14f, lifetime: 0.8f, gravity: 9f);
    }

    /// <summary>
    /// The flash that comes with every prime: a spray of white sparks just in front of the camera. (The
    /// white flash over the whole screen is kept for fire lighting up: with every prime it would blind
    /// the player, and each one costs a full-screen blend.)
    /// </summary>
    public static ParticleSystem ScreenFlash(Scene scene, Transform camera)
    {
        var o = scene.CreateObject("Flash", camera);
        o.Transform.LocalPosition = new Vec3(0f, -0.6f, 3f);
        var p = o.AddComponent<ParticleSystem>();
        p.Burst = 14;
        p.Speed = 2.2f;
        p.Size = 0.07f;
        p.Lifetime = 0.3f;
        p.StartColor = ColorRGBA.White.WithAlpha(0.9f);
        return p;
    }

    private static void Stream(ParticleSystem p, ColorRGBA color, float rate, float speed, float size, float lifetime, float rise)
    {
        p.Loop = true;
        p.Burst = 0;
        p.RatePerSecond = rate;
        p.Speed = speed;
        p.Size = size;
        p.Lifetime = lifetime;
        // Negative gravity: flames rise.
        p.Gravity = -rise;
        p.StartColor = color;
    }

    private static ParticleSystem Burst(Scene scene, Transform parent, string name, ColorRGBA color, int count,
        float speed, float size, float lifetime, float gravity)
    {
        var p = scene.CreateObject(name, parent).AddComponent<ParticleSystem>();
        p.Burst = count;
        p.Speed = speed;
        p.Size = size;
        p.Lifetime = lifetime;
        p.Gravity = gravity;
        p.StartColor = color;
        return p;
    }
}
