using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Quellor.Server.Operator;

/// <summary>
/// Who may see the dashboard and change settings: a request carrying the operator token from the
/// configuration, as "Authorization: Bearer TOKEN" or as the session cookie the login form sets. The
/// token is compared in constant time, and never logged, echoed or stored: the cookie holds a keyed
/// hash of it, and the read-only view links are random codes that expire.
/// </summary>
public sealed class OperatorAuth
{
    public const string CookieName = "quellor_operator";

    private readonly byte[]? tokenHash;
    private readonly byte[]? sessionValue;
    private readonly TimeProvider clock;
    private readonly ConcurrentDictionary<string, DateTimeOffset> viewLinks = new(StringComparer.Ordinal);

    public OperatorAuth(LiveOptions options, TimeProvider clock)
    {
        this.clock = clock;
        if (options.OperatorToken.Length == 0)
            return;
        byte[] token = Encoding.UTF8.GetBytes(options.OperatorToken);
        tokenHash = SHA256.HashData(token);
        sessionValue = HMACSHA256.HashData(token, "quellor-live operator session"u8);
    }

    /// <summary>False when no token is configured: then nobody is an operator.</summary>
    public bool Enabled => tokenHash is not null;

    public string SessionCookie => Convert.ToHexStringLower(sessionValue ?? []);

    /// <summary>True when <paramref name="candidate"/> is the token; the time taken does not depend on how much of it matched.</summary>
    public bool IsToken(string? candidate)
    {
        if (tokenHash is null || candidate is null)
            return false;
        // Both sides hashed first: equal lengths, so the comparison's time says nothing about the token.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), tokenHash);
    }

    public bool IsOperator(HttpRequest request)
    {
        if (!Enabled)
            return false;
        string auth = request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal) && IsToken(auth[7..].Trim()))
            return true;
        if (request.Cookies.TryGetValue(CookieName, out var cookie) && cookie is { Length: 64 })
        {
            byte[]? given = TryHex(cookie);
            return given is not null && CryptographicOperations.FixedTimeEquals(given, sessionValue);
        }
        return false;
    }

    /// <summary>A code for one read-only look at the dashboard (a browser that cannot send the token), good for <paramref name="lifetime"/>.</summary>
    public string NewViewLink(TimeSpan lifetime)
    {
        var now = clock.GetUtcNow();
        foreach (var (code, until) in viewLinks)
        {
            if (until < now)
                viewLinks.TryRemove(code, out _);
        }
        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        viewLinks[fresh] = now + lifetime;
        return fresh;
    }

    public bool IsViewLink(string code) => viewLinks.TryGetValue(code, out var until) && until >= clock.GetUtcNow();

    private static byte[]? TryHex(string s)
    {
        try
        {
            return Convert.FromHexString(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
