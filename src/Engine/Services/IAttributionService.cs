namespace Quellor.Engine;

/// <summary>
/// The attribution service that measures advertising campaigns: named events with string values. The
/// developer key identifies the game to the service; it is configuration, never a log line.
/// </summary>
public interface IAttributionService
{
    void SetDeveloperKey(string key);
    void SetDebug(bool debug);
    void SetAppId(string appId);

    /// <summary>Starts the service; <paramref name="callbackObjectName"/> names the scene object that takes its callbacks.</summary>
    void Start(string developerKey, string callbackObjectName);

    void SendEvent(string name, IReadOnlyDictionary<string, string> values);
}
