using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using Quellor.Game;

namespace Quellor.Server.Tests;

/// <summary>Crafted replays that are well-formed files but would cost the server without its limits.</summary>
public sealed class ReplayLimitTests
{
    private static LiveServerFactory Server(string key, string value) => new(overrides: new() { [key] = value });

    private static string Body(long score, byte[] replay) => $"{{\"score\":{score},\"replay\":\"{Convert.ToBase64String(replay)}\"}}";

    [Fact]
    public async Task AReplayThatNeverEnds_IsStoppedAtTheTimeLimit_AndRefused()
    {
        // As many frames of the title screen as a file may hold, no input: the attempt it claims never comes.
        var real = ReplayFile.Read(RecordedReplays.First, out _)!;
        var endless = real with
        {
            Frames = [new ReplayFrame(1 / 60.0, 0, 0, (int)ReplayFile.MaxFrames)],
            Events = [],
            AttemptStartFrame = 0,
            Outcome = real.Outcome with { EndFrame = 10 },
        };
        using var server = Server("Live:ReplayTimeoutSeconds", "2");
        var clock = Stopwatch.StartNew();
        var r = await server.CreateClient().PostAsync($"/v1/installs/{Guid.NewGuid():N}/scores", Json.Body(Body((long)real.Outcome.Score, endless.ToBytes())));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.StatusCode);
        Assert.Contains("longer than", await r.Content.ReadAsStringAsync());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the worker was not stopped");
        Assert.False(server.Store.HasAttempt(Convert.ToHexStringLower(SHA256.HashData(endless.ToBytes()))));
    }

    [Fact]
    public async Task AReplayThatNeedsMoreMemoryThanItsWorkerHas_IsRefused_WhileARealOneIsEntered()
    {
        // A real attempt plays back in less than 16 MB of managed memory; one holding 20 MB of stored files needs more than 24.
        using var server = Server("Live:ReplayMemoryMegabytes", "24");
        var client = server.CreateClient();
        var real = ReplayFile.Read(RecordedReplays.First, out _)!;
        long score = (long)real.Outcome.Score;
        // The same attempt with every stored file but the settings the largest a replay keeps (zeros the game
        // reads as damaged, as it reads a missing one): a few kilobytes sent, 20 MB to hold.
        var heavy = real with
        {
            StoredFiles = [.. real.StoredFiles.Where(f => f.Name == "settings.json"),
                .. ReplaySession.StoredFileNames.Where(n => n != "settings.json").Select(n => (n, new byte[ReplaySession.MaxStoredFileBytes]))],
        };
        var refused = await client.PostAsync($"/v1/installs/{Guid.NewGuid():N}/scores", Json.Body(Body(score, heavy.ToBytes())));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        Assert.Contains("within its limits", await refused.Content.ReadAsStringAsync());
        var entered = await client.PostAsync($"/v1/installs/{Guid.NewGuid():N}/scores", Json.Body(Body(score, RecordedReplays.First)));
        Assert.Equal(HttpStatusCode.Created, entered.StatusCode);
    }

    [Fact]
    public async Task AReplayThatInflatesFarBeyondAnyAttempt_IsRefusedUnread()
    {
        // A valid header and checksum over 64 MB of zeros deflated to a few tens of kilobytes.
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(new byte[64 << 20]);
        byte[] body = packed.ToArray();
        var file = new byte[40 + body.Length];
        "QRPL"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4, 4), ReplayFile.FormatVersion);
        SHA256.HashData(body).CopyTo(file, 8);
        body.CopyTo(file, 40);
        using var server = new LiveServerFactory();
        var r = await server.CreateClient().PostAsync($"/v1/installs/{Guid.NewGuid():N}/scores", Json.Body(Body(1, file)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.StatusCode);
        Assert.Contains("inflates", await r.Content.ReadAsStringAsync());
    }
}
