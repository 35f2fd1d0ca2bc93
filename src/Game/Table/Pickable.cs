using Quellor.Engine;

namespace Quellor.Game;

/// <summary>A collectable the thrown ball can pick up. Collecting arrives with the play work.</summary>
public sealed class Pickable : Component
{
    public SceneObject? ModelGO;
    public ParticleSystem? IdleParticles;
    public ParticleSystem? CollectParticles;
    public ParticleSystem? ExplodeParticles;
    public float Size = 1f;
    public bool ExplodeOnCollect;
    public float ExplosionForce = 800f;
    public float ExplosionRadius = 4f;
    public bool Collected;

    public void SpawnAnimation() => GameObject.SetActive(true);
}
