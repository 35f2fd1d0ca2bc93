using Quellor.Engine;

namespace Quellor.Desktop.Tests;

public sealed class WindowPlacementRuleTests
{
    /// <summary>Two side-by-side monitors: 1920×1080 at 0,0 and 1280×1024 at 1920,0.</summary>
    private static readonly PixelRect[] TwoMonitors = { new(0f, 0f, 1920f, 1080f), new(1920f, 0f, 1280f, 1024f) };

    [Theory]
    // A place on the second monitor stays.
    [InlineData(2000, 100, 1, 1, 2000, 100)]
    // A monitor that went: the first one, centred there (its old place was on the other).
    [InlineData(2000, 100, 5, 0, 660, 140)]
    // Off every screen, above the top or with the title bar out of reach: centred on its monitor.
    [InlineData(-5000, 100, 0, 0, 660, 140)]
    [InlineData(100, -30, 0, 0, 660, 140)]
    [InlineData(100, 1060, 0, 0, 660, 140)]
    // Partly off to the left but still grabbable: kept.
    [InlineData(-400, 100, 0, 0, -400, 100)]
    // Never stored: centred.
    [InlineData(int.MinValue, int.MinValue, 0, 0, 660, 140)]
    public void AStoredPlace_IsKeptOnlyWhereItsMonitorStillShowsItsTopEdge(int x, int y, int monitor, int expectedMonitor, int expectedX, int expectedY)
    {
        var stored = new WindowPlacement(x, y, 600, 800, monitor, false);

        var placed = stored.OnMonitors(TwoMonitors);

        Assert.Equal((expectedMonitor, expectedX, expectedY), (placed.Monitor, placed.X, placed.Y));
        Assert.Equal((600, 800), (placed.Width, placed.Height));
    }

    [Fact]
    public void StoredAndLoaded_GiveTheSamePlace_AndANonsenseSizeIsDropped()
    {
        var store = SettingsStore.InMemory();
        var place = new WindowPlacement(-20, 30, 500, 900, 1, true);
        place.Save(store);
        Assert.Equal(place, WindowPlacement.Load(store));

        store.SetInt(WindowPlacement.Key_Width, 0);
        using var log = Log.Capture();
        Assert.Null(WindowPlacement.Load(store));
        Assert.Contains(log.Warnings, w => w.Contains("window size"));
    }
}
