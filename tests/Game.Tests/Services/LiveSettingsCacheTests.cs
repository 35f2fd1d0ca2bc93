/*
 * Checks which of two settings files is chosen when the local one, the kept live copy or both
 * exist in a temporary folder, removed after each case.
 */
namespace Quellor.Game.Tests.Services;

public sealed class LiveSettingsCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quellor-live-cache-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(true, true, RemoteSettings.FileName)]
    [InlineData(false, true, LiveSettingsCache.FileName)]
    [InlineData(true, false, RemoteSettings.FileName)]
    public void SettingsPath_TheLocalFileWinsOverTheKeptLiveCopy(bool local, bool kept, string expected)
    {
        if (local)
            File.WriteAllText(Path.Combine(dir, RemoteSettings.FileName), "{\"interstitial_frequency\": 10}");
        if (kept)
            File.WriteAllText(Path.Combine(dir, LiveSettingsCache.FileName), "{\"interstitial_frequency\": 99}");
        // The argument is always the local file's path; the kept copy is found beside it, and only
        // when the local file is absent.
        Assert.Equal(Path.Combine(dir, expected), LiveSettingsCache.SettingsPath(Path.Combine(dir, RemoteSettings.FileName)));
    }
}
