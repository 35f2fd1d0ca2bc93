/*
 * Follows the player's consent from where it is decided to what it changes: the stored response,
 * the panel, the event and the ad service. For the country lookup, TinyServer answers on its own
 * task in the way a Reply value asks, while the test runs frames until IsCheckingLocation clears.
 * That part runs on real time, so its waits and timeouts are real ones. GDPRManager.Instance, its
 * event and the GameServices members are static, so a test builds its game first and only then
 * touches them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quellor.Engine;

namespace Quellor.Game.Tests.Services;

/// <summary>The consent manager: the stored answer, the panel, and the country lookup against a real HTTP server on the loopback interface.</summary>
public class ConsentTests
{
    private static GDPRManager Gdpr => GDPRManager.Instance!;

    /// <summary>
    /// A stored 1 is consent and 2 is a refusal; both count as asked. An unknown value such as 3 is
    /// treated like a missing key, so the question is still open.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    public void StoredAnswer_GivesConsentOnlyWhenGiven(int? stored, bool hasConsent, bool asked)
    {
        var g = new TestGame(prefill: s =>
        {
            if (stored is { } v)
                s.SetInt(GDPRManager.Key_ConsentUserResponse, v);
        }).Run(0.1);
        Assert.Equal((hasConsent, asked), (Gdpr.HasConsent, Gdpr.ConsentAsked));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void PanelAnswer_IsStored_HidesThePanel_AndReachesTheAdServiceInTheSameRun(bool given, int stored)
    {
        // With this dialog state the panel comes up by itself. The banner is switched on as a
        // probe: it must not be created before the answer, and must be afterwards, whichever
        // answer is given.
        var ads = new LocalAdService { ConsentDialog = ConsentDialogState.Applies };
        var g = new TestGame(ads: ads, services: c => c.BannerEnabled = true).Run(0.2);
        Assert.True(Gdpr.UI_Consent_GO!.ActiveSelf);
        Assert.False(ads.BannerCreated);
        var heard = new List<bool>();
        ConsentStateReady listener = heard.Add;
        // The event is static, so a listener left on it would also hear later tests; the finally
        // block removes it even if the click throws. Subscribing after the first 0.2 s means only
        // the answer is heard.
        GDPRManager.OnConsentStateReady += listener;
        try
        {
            string button = given ? "ConsentAccept" : "ConsentDecline";
            g.Scene.FindObjectsOfType<UIButton>().Single(b => b.GameObject.Name == button).Click();
        }
        finally
        {
            GDPRManager.OnConsentStateReady -= listener;
        }
        // No frame is run after the click, so everything checked from here on has to happen within
        // the click itself.
        Assert.False(Gdpr.UI_Consent_GO.ActiveSelf);
        Assert.Equal(stored, g.Settings.GetInt(GDPRManager.Key_ConsentUserResponse));
        Assert.Equal(new[] { given }, heard);
        Assert.Equal(given, ads.HasUserConsent);
        Assert.True(ads.BannerCreated);
    }

    [Theory]
    [InlineData("https://quellor.test/privacy", "https://quellor.test/privacy")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    public void LearnMore_OpensOnlyAWebPage(string configured, string? opened)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellor-cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, ServicesConfig.FileName);
            // The address goes through a real config file, so the case covers loading the setting
            // as well as opening it.
            File.WriteAllText(file, "{\"privacy_policy_url\": \"" + configured + "\"}");
            var config = ServicesConfig.Load(file);
            var g = new TestGame().Run(0.1);
            GameServices.Config = config;
            var seen = new List<string>();
            // Takes the place of the browser: addresses are collected in the list and nothing is
            // launched. For the file: and javascript: addresses the list must stay empty.
            GameServices.OpenInBrowser = seen.Add;
            Gdpr.LearnMore();
            Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, seen);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Json and ServerError send the case's body at once, Slow sends it after a delay, Huge ignores
    /// it and sends its own oversized reply, and Refused leaves no one listening on the port.
    /// </summary>
    public enum Reply
    {
        Json,
        Slow,
        Huge,
        ServerError,
        Refused,
    }

    /// <summary>
    /// JSON fields put into most replies so that the log check has something to find. A value
    /// changed here must also be changed in the list of secrets below.
    /// </summary>
    private const string Personal = "\"query\":\"203.0.113.9\",\"city\":\"Lyonnaise\",\"zip\":\"69001\",\"isp\":\"SecretNet\",\"org\":\"SecretOrg\",\"timezone\":\"Europe/Paris\"";

    // expected stored answer (0 nothing), panel shown, consent need.
    [Theory]
    [InlineData(Reply.Json, "{\"status\":\"success\",\"countryCode\":\"FR\"," + Personal + ",\"lat\":\"45.7\",\"lon\":\"4.8\"}", 0, true, GDPRConsentNeed.NEEDED)]
    [InlineData(Reply.Json, "{\"status\":\"success\",\"countryCode\":\"US\"," + Personal + ",\"lat\":40.7,\"lon\":-74.0}", 1, false, GDPRConsentNeed.NOT_NEEDED)]
    [InlineData(Reply.Json, "{\"status\":\"success\",\"countryCode\":\"gr\"," + Personal + "}", 0, true, GDPRConsentNeed.NEEDED)]
    [InlineData(Reply.Json, "{\"status\":\"success\",\"countryCode\":\"GB\",\"extra\":{\"a\":[1,2]}," + Personal + "}", 0, true, GDPRConsentNeed.NEEDED)]
    [InlineData(Reply.Json, "{\"status\":\"success\",\"countryCode\":\"NO\"," + Personal + "}", 0, true, GDPRConsentNeed.NEEDED)]
    [InlineData(Reply.Json, "{\"status\":\"fail\",\"message\":\"reserved range\"," + Personal + "}", 0, false, GDPRConsentNeed.UNKNOWN)]
    [InlineData(Reply.Json, "{\"status\":\"success\",\"countryCode\":\"\"," + Personal + "}", 0, false, GDPRConsentNeed.UNKNOWN)]
    [InlineData(Reply.Json, "{\"status\":\"success\",\"countryCode\":12," + Personal + "}", 0, false, GDPRConsentNeed.UNKNOWN)]
    [InlineData(Reply.Json, "not json " + Personal, 0, false, GDPRConsentNeed.UNKNOWN)]
    [InlineData(Reply.Slow, "{\"status\":\"success\",\"countryCode\":\"US\"}", 0, false, GDPRConsentNeed.UNKNOWN)]
    [InlineData(Reply.Huge, "", 0, false, GDPRConsentNeed.UNKNOWN)]
    [InlineData(Reply.ServerError, "{\"status\":\"success\",\"countryCode\":\"US\"}", 0, false, GDPRConsentNeed.UNKNOWN)]
    [InlineData(Reply.Refused, "", 0, false, GDPRConsentNeed.UNKNOWN)]
    public void CountryLookup_DecidesOnlyOnASuccessWithACountry_AndLogsNothingPersonal(Reply kind, string body, int stored, bool panel, GDPRConsentNeed need)
    {
        // Started before the game because its address goes into the game's config.
        using var server = new TinyServer(kind, body);
        using var log = Log.Capture();
        var g = new TestGame(services: c =>
        {
            c.GeolocationEndpoint = server.Url;
            // Well below the 3 s that a Slow reply waits, so that case ends in a timeout and its
            // "US" answer is never used.
            c.GeolocationTimeoutSeconds = 0.5;
        });
        // The lookup runs over a real socket, so frames are pumped with short sleeps until it is
        // done. After 10 s the loop gives up, and the assert below it fails instead of the test
        // hanging.
        var watch = Stopwatch.StartNew();
        g.Host.RunFrame();
        while (Gdpr.IsCheckingLocation && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(2);
            g.Host.RunFrame();
        }
        Assert.False(Gdpr.IsCheckingLocation);
        // A missing key reads as 0. Only the "US" success stores a 1 without asking; "FR", "GB",
        // "NO" and the lower-case "gr" store nothing and show the panel.
        Assert.Equal(stored, g.Settings.GetInt(GDPRManager.Key_ConsentUserResponse));
        Assert.Equal(panel, Gdpr.UI_Consent_GO!.ActiveSelf);
        Assert.Equal(need, Gdpr.ConsentNeed);
        // While nothing is stored, consent must not be claimed, least of all after a failed
        // lookup.
        Assert.False(Gdpr.HasConsent && stored == 0);
        foreach (var line in log.Lines)
        {
            // Looks through each captured line, errors included. The "not json" body also carries
            // the personal fields, so the parse error must not quote the text it failed on.
            foreach (var secret in new[] { "203.0.113.9", "Lyonnaise", "69001", "SecretNet", "SecretOrg", "Europe/Paris", "45.7", "40.7", server.Url, "127.0.0.1" })
                Assert.DoesNotContain(secret, line.Text, StringComparison.Ordinal);
        }
        // A reply that cannot be parsed must leave an error in the log. Only the start is
        // compared, as the rest depends on the cause.
        if (body.StartsWith("not json", StringComparison.Ordinal))
            Assert.Contains(log.Errors, e => e.StartsWith("Could not get geo data: ", StringComparison.Ordinal));
    }

    /// <summary>A one-request-at-a-time HTTP server on the loopback interface that answers as the case asks.</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so tests running side by side do not collide.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();
        private readonly Reply kind;
        private readonly string body;

        public TinyServer(Reply kind, string body)
        {
            this.kind = kind;
            this.body = body;
            listener.Start();
            // The chosen port is known only after Start.
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Url = "http://127.0.0.1:" + port + "/json";
            // The listener is started even for Refused, to obtain a real port number, and is then
            // stopped so that connecting to it fails. Otherwise the server runs as a task, because
            // the test's own thread is busy running frames.
            if (kind == Reply.Refused)
                listener.Stop();
            else
                _ = Task.Run(Serve);
        }

        public string Url { get; }

        private async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception)
                {
                    // Cancelling or stopping the listener ends the wait with an exception, which
                    // is the normal way out of this loop.
                    return;
                }
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        var request = new StringBuilder();
                        // Reads up to the blank line that ends the HTTP headers, however many
                        // pieces they arrive in. A read of 0 bytes means that the client has
                        // closed.
                        while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                        {
                            int n = await stream.ReadAsync(buffer, stop.Token);
                            if (n == 0)
                                break;
                            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        if (kind == Reply.Slow)
                            await Task.Delay(3000, stop.Token);
                        if (kind == Reply.Huge)
                        {
                            // No length given: the client must stop reading by itself.
                            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"status\":\"success\",\"pad\":\""), stop.Token);
                            // 80 chunks of 64 KiB make 5 MiB inside a JSON string that is never
                            // closed.
                            var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                            for (int i = 0; i < 80; i++)
                                await stream.WriteAsync(chunk, stop.Token);
                            continue;
                        }
                        // Content-Length has to be the number of bytes, so the body is encoded
                        // before the header is built.
                        var payload = Encoding.UTF8.GetBytes(body);
                        // The 500 reply carries a body that would pass as a "US" success, so only
                        // the status code can make the lookup reject it.
                        string status = kind == Reply.ServerError ? "500 Internal Server Error" : "200 OK";
                        var head = $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                        await stream.WriteAsync(payload, stop.Token);
                    }
                    catch (Exception)
                    {
                        // The client hung up (a timeout or the size cap): that is the case under test.
                    }
                }
            }
        }

        public void Dispose()
        {
            // Cancels first, so that a pending accept, read or Slow delay ends at once instead of
            // outliving the test.
            stop.Cancel();
            listener.Stop();
        }
    }
}
