using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// A collectable the thrown ball can pick up: one unit of cash, fire mode for the thrown ball, a short
/// slow-motion moment and, optionally, a push that blows the stage's balls apart.
/// </summary>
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

    public void Collect()
    {
        if (Collected)
            return;
        Collected = true;
        CollectParticles?.Play();
        EnterSlowMotion();
        IdleParticles?.Stop();
        FeedbackManager.Instance?.ShowPickableFeedback(Transform.Position);
        UpgradeManager.Instance?.AddCash(1);
        if (ModelGO is null)
        {
            EndSlowMotion();
            return;
        }
        var model = ModelGO;
        Tweens.Scale(model, Vec3.Zero, 0.25f).SetEase(EaseType.easeInBack).SetUnscaled().OnComplete(() =>
        {
            EndSlowMotion();
            model.SetActive(false);
            if (ExplodeOnCollect && PoolManager.Instance is { } pool)
            {
                var centre = Transform.Position;
                foreach (var b in pool.BallsInLevel)
                    b.r?.AddExplosionForce(ExplosionForce, centre, ExplosionRadius, ForceMode.Force);
            }
        });
    }

    public void Disappear()
    {
        if (Collected)
            return;
        Collected = true;
        ExplodeParticles?.Play();
        FeedbackManager.Instance?.ShowPickableMissedFeedback(Transform.Position);
        EnterSlowMotion();
        if (ModelGO is null)
        {
            EndSlowMotion();
            return;
        }
        var model = ModelGO;
        Tweens.Scale(model, Vec3.Zero, 0.15f).SetEase(EaseType.easeInBack).SetUnscaled().OnComplete(() =>
        {
            model.SetActive(false);
            EndSlowMotion();
        });
    }

    /// <summary>A tenth of the speed, with a physics step ten times finer in game time.</summary>
    private void EnterSlowMotion() => TimeScaleOwner.Of(Time).BeginSlowMotion(this, 0.1f, 0.002f);

    private void EndSlowMotion() => TimeScaleOwner.Of(Time).EndSlowMotion(this);
}
