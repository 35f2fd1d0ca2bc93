/*
 * Plays the built game as a separate process against a real server process and compares what the
 * server stored with the event file the game left on disk. The main test kills one run, lets a
 * second play with no server, then restarts the server on the same port and directory for a third
 * run that has to deliver the backlog. The consent test makes one run with a refusal stored
 * beforehand and expects scores but no events. Game and server data live under a temporary root
 * per test, and the counts are read straight from the SQLite file while the server is still up.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Quellor.Server.Storage;

namespace Quellor.Server.Tests;

/// <summary>The game's live client against the real server process on loopback, then the dashboard in a real browser.</summary>
public sealed class LiveClientTests : IDisposable
{
    private const string Token = "client-test-token-91c2";
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellor-server-tests", "client-" + Guid.NewGuid().ToString("N"));
    private readonly string serverDir;
    private readonly string gameDir;

    public LiveClientTests()
    {
        serverDir = Path.Combine(root, "server");
        gameDir = Path.Combine(root, "game");
        Directory.CreateDirectory(gameDir);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The caller owns the returned process and must dispose it. All runs share gameDir, so each
    /// picks up the install id, events and unsent work the previous one left.
    /// </summary>
    private Process StartGame(int attempts)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { RecordedReplays.GameDll, "--headless", "--autoplay", "--attempts", attempts.ToString(), "--data-dir", gameDir })
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        // Redirected output has to be read even though nobody wants it: once a pipe buffer fills,
        // the game would block on its next write and never exit.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private void PlayToTheEnd(int attempts)
    {
        using var p = StartGame(attempts);
        Assert.True(p.WaitForExit(60_000), "the game did not finish");
        Assert.Equal(0, p.ExitCode);
    }

    private string EventsPath => Path.Combine(gameDir, "events.jsonl");

    /// <summary>
    /// Polled while the game is still starting, so a file that does not exist yet counts as zero
    /// lines.
    /// </summary>
    private int EventLines => File.Exists(EventsPath) ? File.ReadAllLines(EventsPath).Length : 0;

    /// <summary>What the server must hold: every well-formed line of the event file once, by kind, name and status.</summary>
    private Dictionary<string, long> ExpectedCounts()
    {
        // The keys must take the form the store's EventCounts uses, since the two are compared
        // whole: a start of level 4 becomes progression:Level004:start, and an event without a
        // status has just kind and name.
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(EventsPath))
        {
            JsonElement e;
            try
            {
                e = JsonDocument.Parse(line).RootElement;
            }
            catch (JsonException)
            {
                continue; // a line the kill cut short
            }
            string key = e.GetProperty("kind").GetString() + ":" + e.GetProperty("name").GetString();
            if (e.TryGetProperty("fields", out var f) && f.TryGetProperty("status", out var s))
                key += ":" + s.GetString();
            d[key] = d.GetValueOrDefault(key) + 1;
        }
        return d;
    }

    [SkippableFact]
    public void HeadlessAutoplay_AcrossAKillAndAServerOutage_DeliversEveryEventExactlyOnce()
    {
        int port = ServerProcess.FreePort();
        File.WriteAllText(Path.Combine(gameDir, "services.json"),
            $"{{\"live_endpoint\": \"http://127.0.0.1:{port}\", \"ad_consent_dialog\": \"does_not_apply\", \"live_timeout_seconds\": 10}}");
        using (var server = ServerProcess.Start(port, serverDir, Token))
        {
            Assert.Contains(Path.Combine(serverDir, "live.db"), server.Output);
            // Redirects are not followed, so the operator's success answer is seen as the redirect
            // itself and not as the page behind it.
            using (var op = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }))
            {
                op.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
                var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "MultiStage", ["rollout"] = "100" });
                Assert.True(op.PostAsync($"http://127.0.0.1:{port}/operator/flags", form).Result.StatusCode == System.Net.HttpStatusCode.Redirect);
                var settings = new FormUrlEncodedContent(new Dictionary<string, string> { ["interstitial_frequency"] = "75" });
                Assert.True(op.PostAsync($"http://127.0.0.1:{port}/operator/settings", settings).Result.StatusCode == System.Net.HttpStatusCode.Redirect);
            }

            // Killed in the middle of its play, with batches acknowledged, in flight or not yet formed.
            using var killed = StartGame(2000);
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until && !(EventLines >= 40 && File.Exists(Path.Combine(gameDir, "live", "events-cursor.json"))))
                Thread.Sleep(20);
            // The tree is killed and waited for before the lines are counted again, so nothing is
            // still appending to the file.
            killed.Kill(entireProcessTree: true);
            killed.WaitForExit(10_000);
            Assert.True(EventLines >= 40, "the game wrote too few events before the kill");
        }

        // A whole run while the server is down: everything waits on disk.
        PlayToTheEnd(3);

        using (var server = ServerProcess.Start(port, serverDir, Token))
        {
            // Besides its own events this run has to send those left by the killed and the offline
            // run.
            PlayToTheEnd(2);
            string install = File.ReadAllText(Path.Combine(gameDir, "live", "install-id")).Trim();
            // The first launch fetched the flag; the later ones played with it, and their replays say so.
            var replays = Directory.GetFiles(Path.Combine(gameDir, "replays"), "*.qrp").Order(StringComparer.Ordinal)
                .Select(f => Quellor.Game.ReplayFile.Read(File.ReadAllBytes(f), out _)!).ToList();
            // Relies on the ordinal order of the replay names being the order of play, so the
            // first entry belongs to the first launch, before a flag had been fetched.
            Assert.Null(replays[0].ABFlag);
            Assert.Equal("MultiStage", replays[^1].ABFlag);
            // The remote settings likewise, as the file the game reads when it has no local one, which the
            // session's replays carry so that the server plays them back with the same settings.
            var kept = replays[^1].StoredFiles.Single(f => f.Name == "live-settings.json").Bytes;
            // 75 was posted to the server before the first launch; finding it here shows the whole
            // way from the server to the game's file to the replay.
            Assert.Equal(75, JsonDocument.Parse(kept).RootElement.GetProperty("interstitial_frequency").GetDouble());
            var sent = ExpectedCounts();
            using (var store = LiveStore.OpenSqlite(Path.Combine(serverDir, "live.db")))
            {
                var stored = store.EventCounts(install);
                // Both sides are sorted because a dictionary promises no order. Comparing whole
                // sequences catches a lost event, a doubled one and a key the file never had.
                Assert.Equal(sent.OrderBy(k => k.Key), stored.OrderBy(k => k.Key));
                Assert.True(store.Totals().Scores > 0, "no score was entered");
            }

            // The operator's dashboard after that run, in a real browser.
            string? chromium = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
            // Without a browser the test is skipped, but not where CI is set to a non-empty value:
            // there the next assertion fails instead. The delivery checks above have run by then.
            Skip.If(chromium is null && Environment.GetEnvironmentVariable("CI") is not { Length: > 0 }, "no chromium here (.ci/run installs Debian's)");
            Assert.NotNull(chromium);
            using var http = new HttpClient();
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            // The link is made with the token, while the browser sends no token, so the address
            // alone must open the page.
            var link = JsonDocument.Parse(http.PostAsync($"http://127.0.0.1:{port}/operator/view-links", null).Result.Content.ReadAsStringAsync().Result).RootElement;
            string dom = Browser.DumpDom(chromium!, $"http://127.0.0.1:{port}{link.GetProperty("url").GetString()}");
            Assert.Contains("id=\"funnel\"", dom);
            Assert.Contains("<td>" + install[..8] + "</td>", dom);
            Assert.Contains("Level funnel", dom);
        }
    }
}

/// <summary>A player who said no to the privacy question: the server gets the scores, not the events.</summary>
public sealed class LiveClientConsentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellor-server-tests", "consent-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ConsentDenied_EventsStayOnTheMachine_ScoresStillGo()
    {
        string gameDir = Path.Combine(root, "game"), serverDir = Path.Combine(root, "server");
        Directory.CreateDirectory(gameDir);
        var store = new Quellor.Engine.SettingsStore(Path.Combine(gameDir, Quellor.Engine.DataFolder.SettingsFileName));
        store.SetInt(Quellor.Game.GDPRManager.Key_ConsentUserResponse, 2);
        // The game is another process and reads the answer from disk, so it has to be flushed
        // before the launch.
        store.Flush();
        int port = ServerProcess.FreePort();
        File.WriteAllText(Path.Combine(gameDir, "services.json"), $"{{\"live_endpoint\": \"http://127.0.0.1:{port}\", \"ad_consent_dialog\": \"applies\", \"live_timeout_seconds\": 10}}");
        using var server = ServerProcess.Start(port, serverDir, "consent-test-token");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { RecordedReplays.GameDll, "--headless", "--autoplay", "--attempts", "3", "--data-dir", gameDir })
            start.ArgumentList.Add(a);
        Task<string> errors;
        using (var game = Process.Start(start)!)
        {
            game.StandardOutput.ReadToEndAsync();
            errors = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(60_000));
            Assert.Equal(0, game.ExitCode);
        }
        // Proves that events were written at all; without it, zero events on the server would say
        // nothing about consent.
        Assert.True(File.ReadAllLines(Path.Combine(gameDir, "events.jsonl")).Length > 0);
        using var live = LiveStore.OpenSqlite(Path.Combine(serverDir, "live.db"));
        var totals = live.Totals();
        Assert.Equal(0, totals.Events);
        Assert.Equal(0, totals.Batches);
        // The game's warnings say why, should the server not have taken one (a refusal, a timeout).
        Assert.True(totals.Scores > 0, "no score was entered; the game said: " + errors.Result);
    }
}

/// <summary>Debian's chromium, headless, as a page's first visitor.</summary>
public static class Browser
{
    /// <summary>
    /// Returns the page's DOM as chromium prints it after loading. A fresh profile directory per
    /// call means no cookie or cache from an earlier one can open the page.
    /// </summary>
    public static string DumpDom(string chromium, string url)
    {
        var start = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--user-data-dir=" + Path.Combine(Path.GetTempPath(), "quellor-chromium-" + Guid.NewGuid().ToString("N")), "--dump-dom", url })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Started before the blocking read of standard output, because a full error pipe would
        // stall chromium and that read would never end.
        var errors = p.StandardError.ReadToEndAsync();
        string dom = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
            p.Kill(entireProcessTree: true);
        Assert.True(dom.Length > 0, "chromium printed no page: " + errors.Result);
        return dom;
    }
}
