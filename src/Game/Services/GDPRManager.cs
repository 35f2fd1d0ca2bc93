using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quellor.Engine;

namespace Quellor.Game;

public enum GDPRConsentNeed
{
    UNKNOWN = 0,
    NEEDED = 1,
    NOT_NEEDED = 2,
}

public enum GDPRConsentUserResponse
{
    UNKNOWN = 0,
    CONSENT_GIVEN = 1,
    CONSENT_DENIED = 2,
}

public delegate void ConsentStateReady(bool consentState);

/// <summary>
/// Whether the player consents to personalised advertising: the consent panel, the stored answer, the
/// event that tells listeners, the privacy page, and a country lookup that decides whether the player
/// must be asked. Only a lookup that succeeded with a two-letter country code decides anything; every
/// other outcome leaves the answer unknown, and unknown does not count as consent.
/// </summary>
public sealed class GDPRManager : Component
{
    public static event ConsentStateReady? OnConsentStateReady;
    public static GDPRManager? Instance;

    public const string Key_ConsentUserResponse = "Key_ConsentUserResponse";

    public SceneObject? UI_Consent_GO;
    /// <summary>The consent assumed while no answer is stored: none.</summary>
    public bool GiveConsentIfLocaleUnknown;
    public GDPRConsentNeed ConsentNeed = GDPRConsentNeed.UNKNOWN;
    public GDPRConsentUserResponse UserConsentResponse = GDPRConsentUserResponse.UNKNOWN;

    /// <summary>
    /// Countries whose players are asked: the European Union as the list has always named it ("EL" for
    /// Greece, "UK" for the United Kingdom), the ISO codes of those two, and the rest of the EEA.
    /// </summary>
    public static readonly List<string> EU_CountryCodes = new()
    {
        "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "EL", "ES", "FR", "HR", "IT", "CY", "LV", "LT", "LU", "HU", "MT",
        "NL", "AT", "PL", "PT", "RO", "SI", "SK", "FI", "SE", "UK", "GR", "GB", "IS", "LI", "NO",
    };

    private bool isFirst;

    /// <summary>True while a country lookup is waiting for its reply.</summary>
    public bool IsCheckingLocation { get; private set; }

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed && Instance.Scene == Scene)
        {
            // The surviving manager takes this scene's panel, so the panel it shows is one that exists.
            if (UI_Consent_GO is not null && (Instance.UI_Consent_GO is null || Instance.UI_Consent_GO.IsDestroyed))
                Instance.UI_Consent_GO = UI_Consent_GO;
            UI_Consent_GO?.SetActive(false);
            Scene.Destroy(GameObject);
            return;
        }
        Instance = this;
        isFirst = true;
        GameObject.KeepOnReload = true;
        DisplayUI(false);
    }

    protected override void OnDestroy()
    {
        if (isFirst && Instance == this)
            Instance = null;
    }

    /// <summary>With a geolocation endpoint configured and no answer stored, the country is looked up at launch.</summary>
    protected override void OnStart()
    {
        if (GameServices.Config.GeolocationEndpoint.Length > 0 && !ConsentAsked)
            CheckForGDPRConsentNeed();
    }

    public bool HasConsent
    {
        get
        {
            UserConsentResponse = ReadStored();
            return UserConsentResponse switch
            {
                GDPRConsentUserResponse.CONSENT_GIVEN => true,
                GDPRConsentUserResponse.CONSENT_DENIED => false,
                _ => GiveConsentIfLocaleUnknown,
            };
        }
    }

    public bool ConsentAsked
    {
        get
        {
            UserConsentResponse = ReadStored();
            return UserConsentResponse is GDPRConsentUserResponse.CONSENT_GIVEN or GDPRConsentUserResponse.CONSENT_DENIED;
        }
    }

    private GDPRConsentUserResponse ReadStored() => Settings.GetInt(Key_ConsentUserResponse, 0) switch
    {
        1 => GDPRConsentUserResponse.CONSENT_GIVEN,
        2 => GDPRConsentUserResponse.CONSENT_DENIED,
        _ => GDPRConsentUserResponse.UNKNOWN,
    };

    public void AskConsent() => DisplayUI(true);

    /// <summary>The panel's answer: stored and written at once, then told to the listeners.</summary>
    public void SetConsent(bool consentGiven)
    {
        DisplayUI(false);
        UserConsentResponse = consentGiven ? GDPRConsentUserResponse.CONSENT_GIVEN : GDPRConsentUserResponse.CONSENT_DENIED;
        Settings.SetInt(Key_ConsentUserResponse, (int)UserConsentResponse);
        Settings.Flush();
        OnConsentStateReady?.Invoke(HasConsent);
    }

    /// <summary>Opens the privacy-policy page in the system browser; only an http or https address is opened.</summary>
    public void LearnMore()
    {
        string url = GameServices.Config.PrivacyPolicyUrl;
        if (!ServicesConfig.IsWebAddress(url))
        {
            Log.Warning("No privacy-policy page is configured (privacy_policy_url in " + ServicesConfig.FileName + ")");
            return;
        }
        GameServices.OpenInBrowser(url);
    }

    /// <summary>True for a country whose players are asked; the code is compared in capitals.</summary>
    public static bool CountryNeedsGDPRConsent(string? countryCode) =>
        countryCode is not null && EU_CountryCodes.Contains(countryCode.Trim().ToUpperInvariant());

    public void DisplayUI(bool state) => UI_Consent_GO?.SetActive(state);

    public void CheckForGDPRConsentNeed()
    {
        UserConsentResponse = ReadStored();
        if (UserConsentResponse == GDPRConsentUserResponse.UNKNOWN)
        {
            string endpoint = GameServices.Config.GeolocationEndpoint;
            if (endpoint.Length == 0)
            {
                Log.Info("No geolocation endpoint is configured; the consent need stays unknown");
                return;
            }
            IsCheckingLocation = true;
            StartRoutine(GeolocationCheck(endpoint, TimeSpan.FromSeconds(GameServices.Config.GeolocationTimeoutSeconds)));
            return;
        }
        OnConsentStateReady?.Invoke(HasConsent);
    }

    /// <summary>The country lookup, waiting for the reply without blocking the game.</summary>
    private IEnumerator GeolocationCheck(string endpoint, TimeSpan timeout)
    {
        var lookup = GeoLookup.GetAsync(endpoint, timeout);
        yield return Wait.ForTask(lookup);
        IsCheckingLocation = false;
        var result = lookup.Result;
        if (!result.Ok)
        {
            Log.Info("Geolocation lookup failed: " + result.Error);
            yield break;
        }
        GeoLocaleData data;
        try
        {
            data = GeoLocaleData.Parse(result.Text);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {(line + 1).ToString(CultureInfo.InvariantCulture)}" : "";
            Log.Error("Could not get geo data: the reply is not a JSON object" + where);
            yield break;
        }
        // Only the status and the country code are logged: the rest of the reply is about the player.
        Log.Error("Received : status " + Printable(data.status) + ", countryCode " + Printable(data.countryCode));
        Log.Error("CC = " + Printable(data.countryCode));
        string code = data.countryCode.Trim().ToUpperInvariant();
        if (data.status != "success" || code.Length != 2 || !char.IsAsciiLetterUpper(code[0]) || !char.IsAsciiLetterUpper(code[1]))
        {
            ConsentNeed = GDPRConsentNeed.UNKNOWN;
            UserConsentResponse = GDPRConsentUserResponse.UNKNOWN;
            Log.Info("The geolocation reply names no country; nothing is stored and the consent need stays unknown");
            yield break;
        }
        if (CountryNeedsGDPRConsent(code))
        {
            ConsentNeed = GDPRConsentNeed.NEEDED;
            UserConsentResponse = GDPRConsentUserResponse.CONSENT_DENIED;
            Log.Error("NEED CONSENT. SHOW WINDOW");
            DisplayUI(true);
            yield break;
        }
        ConsentNeed = GDPRConsentNeed.NOT_NEEDED;
        UserConsentResponse = GDPRConsentUserResponse.CONSENT_GIVEN;
        // Not the player's answer: it waits for the next write, and a kill before it only asks the country again.
        Settings.SetInt(Key_ConsentUserResponse, 1);
    }

    /// <summary>At most a few printable characters of a reply field, so a hostile reply cannot fill the log.</summary>
    private static string Printable(string s)
    {
        var t = new string(s.Where(c => c >= ' ' && c < 127).Take(16).ToArray());
        return "\"" + t + "\"";
    }
}
