using System.Runtime.InteropServices;
using System.Text;
using Quellor.Engine;

namespace Quellor.Game.Tests.Services;

/// <summary>
/// Every file the game reads from its data folder, replaced by what a broken disk, a bad edit or a hostile
/// hand can put there. Each launch must end quickly with a clear line about the file, keep what it cannot
/// use where the game would otherwise write over it, and play on with files it can write again.
/// </summary>
public class HostileFileTests
{
    /// <summary>A kind of data file: its name, whether the game rewrites it (so damage must be kept aside), and a file with wrong types.</summary>
    private sealed record Kind(string Name, bool GameWritesIt, string Valid, string WrongTypes);

    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["settings"] = new(DataFolder.SettingsFileName, true,
            """{"format":"quellor-settings","version":1,"int":{"LM_CurrentLevel":7},"float":{},"string":{}}""",
            """{"format":"quellor-settings","version":1,"int":{"LM_CurrentLevel":"seven"},"float":{"x":[]},"string":{"s":1}}"""),
        ["dr.sec"] = new(OfflineManager.saveFilename, true, "", new string('7', DailyRewardFile.Length)),
        ["services"] = new(ServicesConfig.FileName, false, """{"ads_enabled": true}""", """{"ads_enabled": "yes", "ad_fill_rate": "all", "ad_seed": []}"""),
        ["remote"] = new(RemoteSettings.FileName, false, """{"interstitial_frequency": 30}""", """[1, 2, 3]"""),
        ["leaderboard"] = new(LocalLeaderboard.FileName, true,
            """{"Quellor Leaderboard":[{"score":90,"utc":"2026-01-02T03:04:05.0000000Z"}]}""",
            """{"Quellor Leaderboard":[{"score":"ninety","utc":5}]}"""),
        ["events"] = new(EventFile.FileName, false, """{"utc":"2026-01-02T03:04:05Z","kind":"design","name":"x","fields":{}}""" + "\n", """{"kind":7}"""),
    };

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in Kinds.Keys)
        {
            foreach (var hostile in new[] { "fifo", "device link", "folder", "empty", "huge", "truncated", "binary junk", "wrong types", "beside a kept copy" })
                data.Add(kind, hostile);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task HostileDataFile_LaunchGoesOnWithOneClearLine_KeepsWhatItCannotUse(string kindName, string hostile)
    {
        // FIFOs and /dev/zero are made and named the Unix way.
        if (OperatingSystem.IsWindows() && hostile is "fifo" or "device link")
            return;
        var kind = Kinds[kindName];
        string dir = Directory.CreateTempSubdirectory("quellor-hostile-").FullName;
        string path = Path.Combine(dir, kind.Name);
        try
        {
            bool unusable = Prepare(kind, hostile, path);
            using var cap = Log.Capture();

            // A FIFO that is opened waits for a writer for ever: the launch must end well within the bound.
            var launch = Task.Run(() =>
            {
                var bootstrap = GameBootstrap.Start(dir, logToFile: false, takeOwnership: true);
                var host = new HeadlessHost(bootstrap.Settings, GameScene.Build);
                host.RunFrames(30);
                return bootstrap;
            });
            var game = await launch.WaitAsync(TimeSpan.FromSeconds(30));

            var aboutIt = cap.Lines.Where(l => l.Level >= LogLevel.Warning && l.Text.Contains(kind.Name, StringComparison.Ordinal)).ToList();
            if (unusable)
                Assert.NotEmpty(aboutIt);
            // Short lines: bad input is quoted as an excerpt, never whole.
            Assert.All(cap.Lines, l => Assert.True(l.Text.Length < 1000, GuardedFile.Excerpt(l.Text, 200)));
            Assert.DoesNotContain(cap.Lines, l => l.Text.Contains('\0'));

            bool movedAside = hostile is "fifo" or "device link" or "folder";
            bool kept = movedAside || (kind.GameWritesIt && unusable);
            string keptName = hostile == "beside a kept copy" ? path + ".damaged.1" : path + ".damaged";
            Assert.True(!kept || Path.Exists(keptName) || new FileInfo(keptName).LinkTarget is not null,
                $"nothing kept as {keptName}: {string.Join(" | ", aboutIt.Select(l => l.Text))}");
            if (hostile == "beside a kept copy")
                Assert.Equal("an older damaged copy", File.ReadAllText(path + ".damaged"));

            // The game writes its files again: settings, the daily stamp, a score and an event.
            game.Settings.SetInt("after", 1);
            game.Settings.Flush();
            Assert.Equal(0, game.Settings.FailedFlushes);
            bool reported = false;
            Leaderboard.Service.ReportScore(5, "Quellor Leaderboard", ok => reported = ok);
            Assert.True(reported);
            Analytics.Service.DesignEvent("probe");
            game.Shutdown();
            Assert.Equal(1, new SettingsStore(Path.Combine(dir, DataFolder.SettingsFileName)).GetInt("after"));
            Assert.True(new FileInfo(Path.Combine(dir, OfflineManager.saveFilename)).Length == DailyRewardFile.Length);
            string lastEvent = File.ReadLines(Path.Combine(dir, EventFile.FileName)).Last();
            Assert.StartsWith("{\"utc\"", lastEvent);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Puts the hostile thing at <paramref name="path"/>; true when the game cannot use it as it is.</summary>
    private static bool Prepare(Kind kind, string hostile, string path)
    {
        string valid = kind.Name == OfflineManager.saveFilename
            ? Encoding.Latin1.GetString(DailyRewardFile.Write(new DateTime(2026, 1, 1)))
            : kind.Valid;
        switch (hostile)
        {
            case "fifo":
                Assert.Equal(0, MakeFifo(path, 0x1B6));
                return true;
            case "device link":
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                return true;
            case "empty":
                File.WriteAllBytes(path, []);
                // An empty event file is simply a new one.
                return kind.Name != EventFile.FileName;
            case "huge":
                using (var f = new FileStream(path, FileMode.CreateNew))
                    f.SetLength(200L << 20);
                return true;
            case "truncated":
                File.WriteAllText(path, valid[..(valid.Length / 2)], Encoding.Latin1);
                return true;
            case "binary junk":
                File.WriteAllBytes(path, [0xFF, 0x00, 0x1B, 0x5B, 0x32, 0x4A, 0xC3, 0x28, 0x7B, 0x01]);
                return true;
            case "wrong types":
                File.WriteAllText(path, kind.WrongTypes);
                // The event file is never parsed; a whole last line is just an older line.
                return kind.Name != EventFile.FileName;
            default:
                File.WriteAllText(path + ".damaged", "an older damaged copy");
                File.WriteAllBytes(path, [0x7B, 0x00, 0x7D]);
                return true;
        }
    }
}
