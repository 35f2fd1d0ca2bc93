using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Score texts, the move's cash counter, impacts and flashes. The effects arrive with the presentation work.</summary>
public sealed class FeedbackManager : Component
{
    public static FeedbackManager? Instance;

    public SceneObject? LevelSuccessFeedback;

    /// <summary>Primes counted in the current move (the cash counter reads it).</summary>
    public int PrimesThisMove { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Takes the level-success banner away for a new attempt.</summary>
    public void ClearLevelSuccessFeedback() => LevelSuccessFeedback?.SetActive(false);

    public void AddPrime() => PrimesThisMove++;

    public void ShowScoreFeedback(Vec3 position, int score, string text, int currentJump)
    {
    }

    public void PlayBallBallImpact(Vec3 position, ColorRGBA color)
    {
    }

    public void PlayPlayerBallImpact(Vec3 position)
    {
    }

    public void PlayFlash()
    {
    }

    public void PlayGroundFlash()
    {
    }

    public void CashInAnimation() => PrimesThisMove = 0;

    public void ShowLevelSuccessFeedback(int extraBalls, int scoreBonus)
    {
    }

    public void ShowPickableFeedback(Vec3 position)
    {
    }

    public void ShowPickableMissedFeedback(Vec3 position)
    {
    }
}
