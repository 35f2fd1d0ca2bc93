/*
 * Checks how the services configuration is loaded from a JSON file: unusable content falls back to
 * defaults with a warning, and keys stay out of the log. Both tests write a file to a temporary
 * folder and start capturing the log before loading, so lines written during the load are seen.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Services;

public class ServicesConfigTests
{
    /// <summary>
    /// Null means that no file is written at all, which also costs one warning. In the last case a
    /// rate of 7, an ftp address and an unknown key together still give a single warning, and both
    /// values return to their defaults.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0, "", 1)]
    [InlineData("{ not json", 1.0, "", 1)]
    [InlineData("[1, 2]", 1.0, "", 1)]
    [InlineData("{\"ad_fill_rate\": 0.5, \"geolocation_endpoint\": \"https://geo.test/json\"}", 0.5, "https://geo.test/json", 0)]
    [InlineData("{\"ad_fill_rate\": 7, \"geolocation_endpoint\": \"ftp://geo.test\", \"later_key\": 1}", 1.0, "", 1)]
    public void Load_GivesTheDefaultsForWhatItCannotUse_WithOneWarning(string? text, double fillRate, string endpoint, int warnings)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellor-cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, ServicesConfig.FileName);
            if (text is not null)
                File.WriteAllText(path, text);
            using var log = Log.Capture();
            var config = ServicesConfig.Load(path);
            Assert.Equal((fillRate, endpoint), (config.AdFillRate, config.GeolocationEndpoint));
            Assert.Equal(warnings, log.Warnings.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Keys_AreNeverWrittenToTheLog()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellor-cfg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, ServicesConfig.FileName),
                "{\"ad_sdk_key\": \"SDKKEY-abcdefghijklmnop\", \"attribution_developer_key\": \"DEVKEY-0123456789abcd\", \"ad_unit_rewarded\": \"unit-rewarded-42\"}");
            using var log = Log.Capture();
            GameServices.Config = ServicesConfig.Load(Path.Combine(dir, ServicesConfig.FileName));
            var config = GameServices.Config;
            // Copies the loaded values into the configuration the test game starts with, so the
            // keys pass through ad start-up as well as loading.
            var g = new TestGame(services: c =>
            {
                c.AdSdkKey = config.AdSdkKey;
                c.AttributionDeveloperKey = config.AttributionDeveloperKey;
                c.RewardedAdUnitId = config.RewardedAdUnitId;
            }).Run(0.5);
            // Shows that the values really reached the ad service; without this, a log free of
            // keys would prove little.
            Assert.True(MonetizationManager.Instance!.isRewardedAdAvailable);
            Assert.True(g.Ads.SdkKeyGiven);
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("SDKKEY", StringComparison.Ordinal) || l.Text.Contains("DEVKEY", StringComparison.Ordinal) || l.Text.Contains("unit-rewarded-42", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
