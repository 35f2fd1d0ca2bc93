using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The services' configuration: keys, ad unit ids, addresses and the local ad service's behaviour. It is
/// read from "services.json" in the data folder; every member is optional and a missing or damaged file
/// gives the built-in defaults with one warning. Keys are never written to the log.
/// </summary>
public sealed class ServicesConfig
{
    public const string FileName = "services.json";

    /// <summary>Key of the ad-mediation service (the local service does not need one).</summary>
    public string AdSdkKey { get; set; } = "";
    public string InterstitialAdUnitId { get; set; } = "house-interstitial";
    public string RewardedAdUnitId { get; set; } = "house-rewarded";
    public string BannerAdUnitId { get; set; } = "house-banner";
    public ColorRGBA BannerBackgroundColor { get; set; } = new(0.12f, 0.13f, 0.18f, 1f);
    /// <summary>Interstitials and the banner are shown; off, no advert of any kind is loaded.</summary>
    public bool AdsEnabled { get; set; } = true;
    public bool BannerEnabled { get; set; } = true;
    /// <summary>Share of load requests the local ad service fills, 0..1.</summary>
    public double AdFillRate { get; set; } = 1.0;
    /// <summary>Seconds of real time a load takes.</summary>
    public double AdLoadLatencySeconds { get; set; } = 1.0;
    /// <summary>Share of shows that fail to display, 0..1.</summary>
    public double AdDisplayFailureRate { get; set; }
    /// <summary>Seed of the local ad service's outcomes.</summary>
    public int AdSeed { get; set; } = 1;
    /// <summary>What the ad service reports about the consent dialog: "applies", "does_not_apply" or "unknown".</summary>
    public ConsentDialogState AdConsentDialog { get; set; } = ConsentDialogState.Applies;
    public string AttributionDeveloperKey { get; set; } = "";
    public bool AttributionEnabled { get; set; } = true;
    public bool AttributionDebug { get; set; }
    /// <summary>The IP-geolocation JSON endpoint (http or https); empty, the country is not looked up.</summary>
    public string GeolocationEndpoint { get; set; } = "";
    public double GeolocationTimeoutSeconds { get; set; } = 5.0;
    /// <summary>The privacy-policy page the consent panel's "learn more" opens (http or https only).</summary>
    public string PrivacyPolicyUrl { get; set; } = "";
    /// <summary>The studio's live server (http or https); empty (default), the game keeps to its local stand-ins.</summary>
    public string LiveEndpoint { get; set; } = "";
    public double LiveTimeoutSeconds { get; set; } = 5.0;

    /// <summary>Largest file read; a real one is well under a kilobyte.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads <paramref name="path"/>; defaults (and one warning) when it is missing or cannot be read.</summary>
    public static ServicesConfig Load(string path)
    {
        var config = new ServicesConfig();
        if (!File.Exists(path) && !Path.Exists(path))
        {
            Log.Warning($"No services configuration at {path}; using the built-in defaults");
            return config;
        }
        // One warning when it cannot be used, and the defaults.
        if (GuardedFile.ReadDataFile(path, MaxFileBytes, "the services configuration", gameWritesIt: false) is not { } bytes)
            return config;
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8))
            json = json[3..];
        var problems = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"The services configuration {path} is not a JSON object; using the built-in defaults");
                return config;
            }
            config.Apply(doc.RootElement, problems);
        }
        catch (JsonException e)
        {
            Log.Warning($"The services configuration {path} is damaged (line {e.LineNumber + 1}); using the built-in defaults");
            return new ServicesConfig();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Text that is not valid UTF-8 only shows up when a string is decoded.
            Log.Warning($"The services configuration {path} is damaged (not valid UTF-8 text); using the built-in defaults");
            return new ServicesConfig();
        }
        if (problems.Count > 0)
            Log.Warning($"The services configuration {path} has unusable values ({string.Join(", ", problems)}); those keep their defaults");
        return config;
    }

    private void Apply(JsonElement root, List<string> problems)
    {
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            bool ok = p.Name switch
            {
                "ad_sdk_key" => Str(v, s => AdSdkKey = s),
                "ad_unit_interstitial" => Str(v, s => InterstitialAdUnitId = s),
                "ad_unit_rewarded" => Str(v, s => RewardedAdUnitId = s),
                "ad_unit_banner" => Str(v, s => BannerAdUnitId = s),
                "banner_color" => Str(v, s => BannerBackgroundColor = ColorRGBA.TryParseHex(s, out var c) ? c : throw new FormatException("not a colour")),
                "ads_enabled" => Bool(v, b => AdsEnabled = b),
                "banner_enabled" => Bool(v, b => BannerEnabled = b),
                "ad_fill_rate" => Num(v, 0, 1, d => AdFillRate = d),
                "ad_load_latency_seconds" => Num(v, 0, 60, d => AdLoadLatencySeconds = d),
                "ad_display_failure_rate" => Num(v, 0, 1, d => AdDisplayFailureRate = d),
                "ad_seed" => Num(v, int.MinValue, int.MaxValue, d => AdSeed = (int)d),
                "ad_consent_dialog" => Str(v, s => AdConsentDialog = ParseConsentDialog(s)),
                "attribution_developer_key" => Str(v, s => AttributionDeveloperKey = s),
                "attribution_enabled" => Bool(v, b => AttributionEnabled = b),
                "attribution_debug" => Bool(v, b => AttributionDebug = b),
                "geolocation_endpoint" => Str(v, s => GeolocationEndpoint = RequireWebAddress(s)),
                "geolocation_timeout_seconds" => Num(v, 0.1, 60, d => GeolocationTimeoutSeconds = d),
                "privacy_policy_url" => Str(v, s => PrivacyPolicyUrl = RequireWebAddress(s)),
                "live_endpoint" => Str(v, s => LiveEndpoint = RequireWebAddress(s)),
                "live_timeout_seconds" => Num(v, 0.1, 60, d => LiveTimeoutSeconds = d),
                _ => true, // members of later versions are left alone
            };
            if (!ok)
                problems.Add(p.Name);
        }
    }

    /// <summary>True for an absolute http or https address: the only kinds the game sends a request to or opens.</summary>
    public static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string RequireWebAddress(string s) =>
        s.Length == 0 || IsWebAddress(s) ? s : throw new FormatException("not an http or https address");

    private static ConsentDialogState ParseConsentDialog(string s) => s switch
    {
        "applies" => ConsentDialogState.Applies,
        "does_not_apply" => ConsentDialogState.DoesNotApply,
        "unknown" => ConsentDialogState.Unknown,
        _ => throw new FormatException("unknown consent dialog state"),
    };

    private static bool Str(JsonElement v, Action<string> set) => v.ValueKind == JsonValueKind.String && Try(() => set(v.GetString()!));

    private static bool Bool(JsonElement v, Action<bool> set)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return false;
        set(v.GetBoolean());
        return true;
    }

    private static bool Num(JsonElement v, double min, double max, Action<double> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
            return false;
        set(d);
        return true;
    }

    private static bool Try(Action a)
    {
        try
        {
            a();
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
