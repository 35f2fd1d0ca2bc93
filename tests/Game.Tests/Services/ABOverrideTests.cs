/*
 * Checks where the four AB flags take their values from: stored "ABO_" keys, the panel's toggles,
 * or the process-wide RunOverride. A typical case builds a TestGame, runs it for 0.05 s, then acts
 * through ABOverrideManager.Instance and reads the result with Flags(). Both Instance and
 * RunOverride are static, so a run override or a prefilled key has to be set before the game is
 * built. Cases that save or reload must run more frames and fetch Instance again, because the
 * reload replaces the manager.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Services;

/// <summary>
/// xUnit builds a new instance for each case and disposes it afterwards, so the reset also happens
/// when an assert has thrown.
/// </summary>
public class ABOverrideTests : IDisposable
{
    // The run's --ab flag is process-wide; no test may leave one behind for the next.
    public void Dispose() => ABOverrideManager.RunOverride = null;

    /// <summary>
    /// The order matches the indexes of AvailableOverrides: 0 EasyThrowCount, 1 MultiStage, 2
    /// LowContrast, 3 DifferentArenas. The expected arrays in the tests depend on it.
    /// </summary>
    private static bool[] Flags() =>
        new[] { ABManager.EasyThrowCount, ABManager.MultiStage, ABManager.LowContrast, ABManager.DifferentArenas };

    [Fact]
    public void NoStoredKeys_AllFlagsOff_AndNoManagerMeansOff()
    {
        new TestGame().Run(0.05);
        Assert.Equal(new[] { false, false, false, false }, Flags());

        // With no manager at all, reading a flag has to give false and not throw.
        ABOverrideManager.Instance = null;
        Assert.Equal(new[] { false, false, false, false }, Flags());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void StoredValue_OnlyOneMeansOn(int stored, bool expected)
    {
        // The key is in the store before the first frame, since it is read at start-up. A stored 2
        // must read as off, so a plain "not zero" test in the manager would fail here.
        new TestGame(prefill: s => s.SetInt("ABO_MultiStage", stored)).Run(0.05);
        Assert.Equal(expected, ABManager.MultiStage);
        Assert.Equal(expected, ABOverrideManager.Instance!.AvailableOverrides[1].UIToggle!.IsOn);
    }

    [Fact]
    public void TurningOneOn_TurnsTheOthersOff_TurningItOffTouchesNothing()
    {
        new TestGame().Run(0.05);
        var o = ABOverrideManager.Instance!.AvailableOverrides;
        // Index 1 goes on first, then index 2 switches it off again, which leaves { false, false,
        // true, false }. Switching index 2 off afterwards does not bring index 1 back.
        o[1].SetOverrideValue(true);
        o[2].SetOverrideValue(true);
        Assert.Equal(new[] { false, false, true, false }, Flags());

        o[2].SetOverrideValue(false);
        Assert.Equal(new[] { false, false, false, false }, Flags());
    }

    [Fact]
    public void ToggleInThePanel_SetsTheOverride()
    {
        new TestGame().Run(0.05);
        var o = ABOverrideManager.Instance!.AvailableOverrides;
        // The toggle itself is set, not SetOverrideValue, so this covers the link from the panel
        // to the flag.
        o[3].UIToggle!.IsOn = true;
        Assert.True(ABManager.DifferentArenas);
    }

    [Fact]
    public void SaveValues_WritesEveryKey_ZeroForOff()
    {
        var g = new TestGame().Run(0.05);
        ABOverrideManager.Instance!.AvailableOverrides[0].SetOverrideValue(true);
        ABOverrideManager.Instance.SaveValues();

        // The fallback of -9 tells a key that was never written from one written as 0.
        Assert.Equal(1, g.Settings.GetInt("ABO_EasyThrowCount", -9));
        Assert.Equal(0, g.Settings.GetInt("ABO_MultiStage", -9));
        Assert.Equal(0, g.Settings.GetInt("ABO_LowContrast", -9));
        Assert.Equal(0, g.Settings.GetInt("ABO_DifferentArenas", -9));
    }

    [Fact]
    public void DuplicateNames_LogOneError_AndLoadNothing()
    {
        using var log = Log.Capture();
        var settings = SettingsStore.InMemory();
        settings.SetInt("ABO_Twin", 1);
        // The scene is built by hand because the duplicate names have to be there before the
        // manager's first frame. The key comes from the object's name, so both "Twin" objects map
        // to ABO_Twin.
        var scene = new Scene(settings, s =>
        {
            var m = s.CreateObject("AB").AddComponent<ABOverrideManager>();
            foreach (var name in new[] { "Twin", "Twin", "C", "D" })
                m.AvailableOverrides.Add(s.CreateObject(name, m.Transform).AddComponent<ABOverride>());
        });
        scene.RunFrame(0.01);

        Assert.Equal(new[] { "2 AB OVERRIDES WITH THE SAME NAME : ABO_Twin" }, log.Errors);
        // ABO_Twin is stored as 1, yet the first flag stays off: one duplicate stops the loading
        // of the whole set.
        Assert.Equal(new[] { false, false, false, false }, Flags());
    }

    [Fact]
    public void SaveAndExit_ReloadsTheGame_WithTheChosenFlag()
    {
        var g = new TestGame().Run(0.05);
        // Kept from before the reload, as the static instances will point to new objects after it.
        var oldManager = ABOverrideManager.Instance!;
        var oldGame = GameManager.Instance;
        oldManager.AvailableOverrides[1].SetOverrideValue(true);
        oldManager.SaveAndExit();
        g.Run(0.05);

        Assert.NotSame(oldManager, ABOverrideManager.Instance);
        Assert.NotSame(oldGame, GameManager.Instance);
        Assert.True(oldManager.IsDestroyed);
        Assert.True(ABManager.MultiStage);
        Assert.Equal(85f, g.Scene.Render.FogEnd);
        Assert.Equal(1, g.Settings.GetInt("ABO_MultiStage"));
    }

    [Theory]
    [InlineData(null, "MultiStage", new[] { false, true, false, false })]
    [InlineData("ABO_LowContrast", "MultiStage", new[] { false, true, false, false })]
    [InlineData("ABO_MultiStage", "DifferentArenas", new[] { false, false, false, true })]
    public void RunOverride_IsTheOnlyFlagOn_AndLeavesTheStoreAsItWas(string? storedKey, string runFlag, bool[] expected)
    {
        // Set before the game is built, so that the first load already sees it.
        ABOverrideManager.RunOverride = runFlag;
        var g = new TestGame(prefill: s =>
        {
            if (storedKey is not null)
                s.SetInt(storedKey, 1);
        }).Run(0.05);
        // Taken after the first run and compared twice below: with what was prefilled, to show
        // that starting wrote no key, and with the keys after the reload.
        var before = g.Settings.Keys.Where(k => k.StartsWith("ABO_", StringComparison.Ordinal)).ToArray();

        Assert.Equal(expected, Flags());
        Assert.Equal(expected, ABOverrideManager.Instance!.AvailableOverrides.Select(o => o.UIToggle!.IsOn).ToArray());
        // A reload (as after the panel's save, or a relaunch of the scene) keeps the run's flag.
        g.Scene.RequestReload();
        g.Run(0.05);
        Assert.Equal(expected, Flags());
        Assert.Equal(storedKey is null ? Array.Empty<string>() : new[] { storedKey }, before);
        Assert.Equal(before, g.Settings.Keys.Where(k => k.StartsWith("ABO_", StringComparison.Ordinal)).ToArray());
        // With nothing stored, the -9 fallback shows that the run's flag never reached the store;
        // otherwise the prefilled 1 must still be there.
        Assert.Equal(storedKey is null ? -9 : 1, g.Settings.GetInt(storedKey ?? "ABO_MultiStage", -9));
    }

    [Fact]
    public void SavingFromThePanel_EndsTheRunOverride_AndTheStoredChoiceCounts()
    {
        ABOverrideManager.RunOverride = "MultiStage";
        var g = new TestGame().Run(0.05);
        // The choice (LowContrast) differs from the run's flag (MultiStage), so the flags after
        // the reload show which of the two won.
        ABOverrideManager.Instance!.AvailableOverrides[2].SetOverrideValue(true);
        ABOverrideManager.Instance.SaveAndExit();
        g.Run(0.05);

        Assert.Null(ABOverrideManager.RunOverride);
        Assert.Equal(new[] { false, false, true, false }, Flags());
        Assert.Equal(1, g.Settings.GetInt("ABO_LowContrast"));
    }

    [Fact]
    public void ThePanelKey_OpensThePanel_AndASecondPressClosesIt()
    {
        var g = new TestGame().Run(0.05);
        var panel = ABOverrideManager.Instance!.ABTogglesPanel!;
        Assert.False(panel.ActiveInHierarchy);

        GameInput.Of(g.Scene).ABPanelPressed();
        g.Run(0.05);
        Assert.True(panel.ActiveInHierarchy);

        GameInput.Of(g.Scene).ABPanelPressed();
        g.Run(0.05);
        Assert.False(panel.ActiveInHierarchy);
    }
}
