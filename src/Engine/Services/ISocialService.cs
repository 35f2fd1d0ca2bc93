namespace Quellor.Engine;

/// <summary>
/// A social network's app-event service: only started and told that the app was activated. Its
/// visibility callback says whether the game is shown (false while something covers it).
/// </summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    void Init(Action onInitComplete, Action<bool> onGameVisibility);

    void ActivateApp();
}
