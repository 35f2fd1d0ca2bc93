/*
 * Runs the live client inside the test process against a server process on loopback and checks
 * that an event appended just before Stop is still delivered. A callback handed to the client
 * holds its first round open until draining has been asked for, which fixes an interleaving that
 * would otherwise depend on timing. Delivery is judged by the server's own database, not by what
 * the client reports.
 */
using Quellor.Game;
using Quellor.Server.Storage;

namespace Quellor.Server.Tests;

/// <summary>The live client's last drain when the game stops, against the real server process.</summary>
public sealed class LiveClientDrainTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quellor-server-tests", "drain-" + Guid.NewGuid().ToString("N"));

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
    public void Stop_RightAfterARoundThatFoundNothing_StillSendsTheEventsWrittenBeforeIt()
    {
        string gameDir = Path.Combine(root, "game"), serverDir = Path.Combine(root, "server");
        Directory.CreateDirectory(gameDir);
        int port = ServerProcess.FreePort();
        string servicesPath = Path.Combine(gameDir, ServicesConfig.FileName);
        File.WriteAllText(servicesPath, $"{{\"live_endpoint\": \"http://127.0.0.1:{port}\", \"ad_consent_dialog\": \"does_not_apply\", \"live_timeout_seconds\": 5}}");
        using var server = ServerProcess.Start(port, serverDir, "drain-test-token");
        var events = new EventFile(Path.Combine(gameDir, EventFile.FileName));
        events.Append("design", "drain:first");

        // The first round has sent the first event and found nothing more. Right then the game writes its last
        // event and asks for the drain; the round goes on only once the ask is in.
        using var roundDone = new ManualResetEventSlim();
        // Declared ahead of the callback that captures it. It stays null until Start returns, and
        // the pattern in the callback counts null as not draining yet.
        LiveClient? client = null;
        int rounds = 0;
        void AfterRound()
        {
            // Increment returns 1 to the first caller only, so later rounds, the drain's included,
            // pass straight through.
            if (Interlocked.Increment(ref rounds) != 1)
                return;
            roundDone.Set();
            SpinWait.SpinUntil(() => client is { Draining: true }, TimeSpan.FromSeconds(10));
        }
        var settings = new Quellor.Engine.SettingsStore(Path.Combine(gameDir, Quellor.Engine.DataFolder.SettingsFileName));
        client = LiveClient.Start(gameDir, new Uri($"http://127.0.0.1:{port}/"), settings, ServicesConfig.Load(servicesPath), ReplayRecorder.ForLiveClient(gameDir), AfterRound);
        try
        {
            Assert.True(roundDone.Wait(TimeSpan.FromSeconds(20)), "the client did not finish a round");
            // One batch by now means the first event is gone, so the last one needs a further
            // round to arrive.
            Assert.Equal(1, client.BatchesDelivered);
            events.Append("design", "drain:last");
            client.Stop(TimeSpan.FromSeconds(10));
        }
        finally
        {
            client.Dispose();
        }

        using var store = LiveStore.OpenSqlite(Path.Combine(serverDir, "live.db"));
        var stored = store.EventCounts(client.InstallId);
        Assert.Equal(1, stored.GetValueOrDefault("design:drain:first"));
        Assert.Equal(1, stored.GetValueOrDefault("design:drain:last"));
    }
}
