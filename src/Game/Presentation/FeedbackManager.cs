using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Score texts, cash counter, impacts and flashes.</summary>
public sealed class FeedbackManager : Component
{
    public static FeedbackManager? Instance;

    public SceneObject? LevelSuccessFeedback;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Takes the level-success banner away for a new attempt.</summary>
    public void ClearLevelSuccessFeedback() => LevelSuccessFeedback?.SetActive(false);
}
