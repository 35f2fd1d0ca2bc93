using Microsoft.Extensions.Time.Testing;
using Quellor.Engine;

namespace Quellor.Game.Tests.Economy;

/// <summary>
/// The real game scene with its settings in a fresh folder (so "dr.sec" is a real file), a calendar clock
/// that only moves when told and a silent audio device that remembers what it was asked to play.
/// </summary>
internal sealed class EconomyGame : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 10, 12, 0, 0, DateTimeKind.Utc);

    public EconomyGame(Action<SettingsStore>? prefill = null, DateTime? utcNow = null, TimeZoneInfo? zone = null, Action<string>? prepareFolder = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "quellor-eco-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Clock = new PlayerClock(utcNow ?? Start);
        if (zone is not null)
            Clock.SetLocalTimeZone(zone);
        Audio = new SilentAudio();
        AudioOutput.Device = Audio;
        Haptic = new LoggingHaptics();
        Haptics.Service = Haptic;
        prepareFolder?.Invoke(Folder);
        var settings = new SettingsStore(Path.Combine(Folder, "settings.json"));
        Game = new TestGame(settings, prefill, calendar: Clock);
        Game.Run(0.1);
    }

    public string Folder { get; }
    public PlayerClock Clock { get; }
    public SilentAudio Audio { get; }
    public LoggingHaptics Haptic { get; }
    public TestGame Game { get; }
    public Scene Scene => Game.Scene;
    public SettingsStore Settings => Game.Settings;
    public UpgradeManager Wallet => UpgradeManager.Instance!;
    public string DailyFile => Path.Combine(Folder, OfflineManager.saveFilename);

    public Upgrade Upgrade(string name) => Scene.FindObjectsOfType<Upgrade>(true).Single(u => u.UpgradeName == name);

    public EconomyGame Run(double seconds)
    {
        Game.Run(seconds);
        return this;
    }

    /// <summary>Presses and releases the pointer on the middle of the active button of that name, as a player's click.</summary>
    public EconomyGame Tap(string buttonName) =>
        TapOn(Scene.FindObjectsOfType<UIButton>().First(b => b.GameObject.Name == buttonName && b.GameObject.ActiveInHierarchy));

    /// <summary>Clicks the toggle of that name through the pointer.</summary>
    public EconomyGame TapToggle(string name) =>
        TapOn(Scene.FindObjectsOfType<UIToggle>().First(t => t.GameObject.Name == name && t.GameObject.ActiveInHierarchy));

    private EconomyGame TapOn(Component widget)
    {
        var rt = widget.GetComponent<RectTransform>()!;
        var canvas = widget.GameObject.GetComponentInParent<Canvas>()!;
        var screen = Scene.Pointer.ScreenSize;
        float scale = canvas.ScaleFor(screen);
        var c = rt.GetCanvasRect(canvas.CanvasSizeFor(screen)).Center;
        Scene.Pointer.EnqueueAll(Drag.Tap(new Vec2(c.X * scale, screen.Y - c.Y * scale), Scene.Clock.UnscaledTime));
        return Run(0.1);
    }

    public void Dispose()
    {
        AudioOutput.Device = new SilentAudio();
        Haptics.Service = new LoggingHaptics();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The player's wall clock: a fake clock that, like a real one and unlike <see cref="FakeTimeProvider"/>
/// alone, the player can also set back.
/// </summary>
internal sealed class PlayerClock(DateTime startUtc) : FakeTimeProvider(new DateTimeOffset(startUtc, TimeSpan.Zero))
{
    private TimeSpan setBack;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() - setBack;

    /// <summary>Moves the clock by <paramref name="seconds"/>; negative sets it back.</summary>
    public void Move(double seconds)
    {
        var by = TimeSpan.FromSeconds(seconds);
        if (by < TimeSpan.Zero)
        {
            setBack -= by;
            return;
        }
        var undo = by < setBack ? by : setBack;
        setBack -= undo;
        Advance(by - undo);
    }
}
