using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quellor.Game;

/// <summary>
/// The reply of the IP-geolocation endpoint: one JSON object whose members are these fields. Every field
/// is read as text; a number or a boolean where a string is expected gives its JSON text, and members
/// that are missing, null, objects or arrays stay empty. Unknown members are ignored.
/// </summary>
public sealed class GeoLocaleData
{
    public string status = "";
    public string country = "";
    public string city = "";
    public string countryCode = "";
    public string region = "";
    public string regionName = "";
    public string zip = "";
    public string lat = "";
    public string lon = "";
    public string timezone = "";
    public string isp = "";
    public string org = "";
    public string query = "";

    /// <summary>Reads a reply; throws <see cref="JsonException"/> when it is not one JSON object.</summary>
    public static GeoLocaleData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the reply is not a JSON object");
        var d = new GeoLocaleData();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string? text = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                _ => null,
            };
            if (text is null)
                continue;
            switch (p.Name)
            {
                case "status": d.status = text; break;
                case "country": d.country = text; break;
                case "city": d.city = text; break;
                case "countryCode": d.countryCode = text; break;
                case "region": d.region = text; break;
                case "regionName": d.regionName = text; break;
                case "zip": d.zip = text; break;
                case "lat": d.lat = text; break;
                case "lon": d.lon = text; break;
                case "timezone": d.timezone = text; break;
                case "isp": d.isp = text; break;
                case "org": d.org = text; break;
                case "query": d.query = text; break;
            }
        }
        return d;
    }
}

/// <summary>What a geolocation request came to: the reply text, or an error that names no address.</summary>
public readonly record struct GeoLookupResult(bool Ok, string Text, string Error);

/// <summary>
/// One GET to the geolocation endpoint with a timeout and a cap on the reply's size. Errors are described
/// without the address, the reply or anything else about the player.
/// </summary>
public static class GeoLookup
{
    /// <summary>Largest reply read; a real reply is a few hundred bytes.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<GeoLookupResult> GetAsync(string endpoint, TimeSpan timeout, int maxBytes = MaxReplyBytes)
    {
        if (!ServicesConfig.IsWebAddress(endpoint))
            return new GeoLookupResult(false, "", "the endpoint is not an http or https address");
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, endpoint);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new GeoLookupResult(false, "", "HTTP " + (int)response.StatusCode);
            if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                return new GeoLookupResult(false, "", $"the reply is larger than {maxBytes} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[maxBytes + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(total), cts.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                total += n;
            }
            if (total > maxBytes)
                return new GeoLookupResult(false, "", $"the reply is larger than {maxBytes} bytes");
            return new GeoLookupResult(true, Encoding.UTF8.GetString(buffer, 0, total), "");
        }
        catch (OperationCanceledException)
        {
            return new GeoLookupResult(false, "", "no reply within " + timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException e)
        {
            string why = e.InnerException is SocketException se ? "connection failed (" + se.SocketErrorCode + ")" : "request failed (" + (e.HttpRequestError) + ")";
            return new GeoLookupResult(false, "", why);
        }
        catch (IOException)
        {
            return new GeoLookupResult(false, "", "the connection broke");
        }
    }
}
