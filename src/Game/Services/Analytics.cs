using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Where the game sends its analytics events; the host picks the service at start-up.</summary>
public static class Analytics
{
    public static IAnalyticsService Service { get; set; } = new MemoryAnalytics();
}

/// <summary>Game analytics written to the event file: progression events with their status (and score), design events.</summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    private readonly EventFile file;

    public JsonLinesAnalytics(EventFile file) => this.file = file;

    public int Starts { get; private set; }

    public void Start() => Starts++;

    public void ProgressionEvent(ProgressionStatus status, string name, int? score = null)
    {
        var fields = new Dictionary<string, string> { ["status"] = status.ToString().ToLowerInvariant() };
        if (score is { } s)
            fields["score"] = s.ToString(CultureInfo.InvariantCulture);
        file.Append("progression", name, fields);
    }

    public void DesignEvent(string eventId) => file.Append("design", eventId);
}

/// <summary>Attribution events written to the event file. The developer key is kept, never written.</summary>
public sealed class JsonLinesAttribution : IAttributionService
{
    private readonly EventFile file;
    private string appId = "";

    public JsonLinesAttribution(EventFile file) => this.file = file;

    public bool Started { get; private set; }
    public bool Debug { get; private set; }
    public bool HasDeveloperKey { get; private set; }

    public void SetDeveloperKey(string key) => HasDeveloperKey = !string.IsNullOrEmpty(key);

    public void SetDebug(bool debug) => Debug = debug;

    public void SetAppId(string appId) => this.appId = appId;

    public void Start(string developerKey, string callbackObjectName)
    {
        Started = true;
        file.Append("attribution", "start", new Dictionary<string, string> { ["app_id"] = appId, ["callbacks"] = callbackObjectName });
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) => file.Append("attribution", name, values);
}

/// <summary>The desktop's social service: always ready; app activations go to the event file.</summary>
public sealed class LocalSocialService : ISocialService
{
    private readonly EventFile? file;

    public LocalSocialService(EventFile? file = null) => this.file = file;

    public bool IsInitialized { get; private set; }

    /// <summary>The visibility callback the game gave; the window calls it when it loses or regains focus.</summary>
    public Action<bool>? GameVisibility { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onGameVisibility)
    {
        IsInitialized = true;
        GameVisibility = onGameVisibility;
        onInitComplete();
    }

    public void ActivateApp() => file?.Append("social", "activate_app");
}

/// <summary>Keeps attribution events in memory, for tests: "name" or "name{k=v,k=v}" in the order sent.</summary>
public sealed class MemoryAttribution : IAttributionService
{
    private readonly List<string> events = new();

    public IReadOnlyList<string> Events => events;

    public void SetDeveloperKey(string key) { }

    public void SetDebug(bool debug) { }

    public void SetAppId(string appId) { }

    public void Start(string developerKey, string callbackObjectName) { }

    public void SendEvent(string name, IReadOnlyDictionary<string, string> values) =>
        events.Add(values.Count == 0 ? name : name + "{" + string.Join(",", values.Select(kv => kv.Key + "=" + kv.Value)) + "}");
}
