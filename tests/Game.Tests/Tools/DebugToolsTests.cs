/*
 * Tests the debug tools on games built with the debug switch on: the frame-rate read-out, the
 * settings editor and the screenshot maker. Widgets are found by type in the scene and driven
 * through their fields and methods, without pointer events. Results are read from the widget's
 * text, the settings store, the log or the queue of screenshot requests. The screenshot test also
 * uses a temporary folder and a fixed calendar so that file names can be predicted.
 */
using Microsoft.Extensions.Time.Testing;
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

public class DebugToolsTests
{
    /// <summary>
    /// The prefill callback puts values in the store for the game to start with.
    /// </summary>
    private static ToolsGame Debug(Action<SettingsStore>? prefill = null) => new(new GameTools(Debug: true), prefill: prefill);

    /// <summary>
    /// At 60 frames a second a frame lasts 1000 / 60 = 16.67 ms, shown as 16.7. The five seconds
    /// give the read-out time to settle on the steady rate.
    /// </summary>
    [Fact]
    public void FpsReadOut_AtASteadySixtyFramesPerSecond_Settles_On16Point7MsAnd60Fps()
    {
        var t = Debug().Run(5);
        var widget = t.Scene.FindObjectOfType<DEBUG_FPSWidget>()!;

        Assert.Equal("16.7 ms (60 fps)", widget.Label!.Text);
        Assert.Equal(new ColorRGBA(1f, 0f, 0f, 1f), widget.Label.Color);
        Assert.Equal(0, t.Scene.Clock.VSyncCount);
    }

    /// <summary>
    /// Each type has its own rule: an int must be whole and fit 32 bits, so 99999999999 is refused;
    /// a float must be a number, so NaN is refused; a string may be anything, even empty.
    /// </summary>
    [Theory]
    [InlineData("int", "12", true)]
    [InlineData("int", "-3", true)]
    [InlineData("int", "1.5", false)]
    [InlineData("int", "abc", false)]
    [InlineData("int", "", false)]
    [InlineData("int", "99999999999", false)]
    [InlineData("float", "2.5", true)]
    [InlineData("float", "NaN", false)]
    [InlineData("float", "x", false)]
    [InlineData("string", "", true)]
    [InlineData("string", "<b>hi</b>", true)]
    public void SettingsEditor_WritesATypedValueOfItsType_OrRefusesIt_LeavingTheStoreUnchanged(string type, string typed, bool accepted)
    {
        // The key starts out holding a string, so a refusal can be proved by "before" still being
        // there, and an accepted value has to replace it.
        var t = Debug(s => s.SetString("Probe", "before"));
        var editor = t.Scene.FindObjectOfType<DEBUG_SettingsEditor>(includeInactive: true)!;
        editor.KeyField!.Text = "Probe";
        editor.ValueField!.Text = typed;
        using var log = Log.Capture();

        Action press = type switch { "int" => editor.TypeInt, "float" => editor.TypeFloat, _ => editor.TypeString };
        press();

        if (accepted)
        {
            Assert.Contains(log.Lines, l => l.Text.StartsWith("Setting Key : Probe with value : ", StringComparison.Ordinal));
            // The defaults int.MinValue, NaN and "missing" match no accepted case, so a value that
            // was not stored, or was stored under another type, cannot pass as the expected one.
            object stored = type switch
            {
                "int" => t.Settings.GetInt("Probe", int.MinValue),
                "float" => t.Settings.GetFloat("Probe", float.NaN),
                _ => t.Settings.GetString("Probe", "missing"),
            };
            // Parsed with the invariant culture, so "2.5" means the same whatever the machine's
            // regional settings.
            object expected = type switch
            {
                "int" => int.Parse(typed, System.Globalization.CultureInfo.InvariantCulture),
                "float" => float.Parse(typed, System.Globalization.CultureInfo.InvariantCulture),
                _ => typed,
            };
            Assert.Equal(expected, stored);
        }
        else
        {
            Assert.Equal("before", t.Settings.GetString("Probe", "missing"));
            Assert.NotEqual("", editor.MessageText!.Text);
        }
    }

    /// <summary>
    /// The key count is compared before and after, so a write under an unexpected name, such as an
    /// empty key, would be noticed as well.
    /// </summary>
    [Fact]
    public void SettingsEditor_WithoutAKey_WritesNothing()
    {
        var t = Debug();
        var editor = t.Scene.FindObjectOfType<DEBUG_SettingsEditor>(includeInactive: true)!;
        editor.ValueField!.Text = "5";
        int before = t.Settings.Keys.Count();

        editor.TypeInt();

        Assert.Equal(before, t.Settings.Keys.Count());
        Assert.Equal("Type a key first", editor.MessageText!.Text);
    }

    [Fact]
    public void DeleteAll_NeedsASecondPressSoonAfter_ThenEverySettingReadsAsItsDefault()
    {
        var t = Debug(s => s.SetInt(LevelManager.Key_CurrentLevel, 9));
        var editor = t.Scene.FindObjectOfType<DEBUG_SettingsEditor>(includeInactive: true)!;

        editor.PressDeleteAll();
        Assert.True(t.Settings.HasKey(LevelManager.Key_CurrentLevel));
        // Waits until the first press has lapsed. The second press then only arms the button
        // again, and the third, half a second later, is the one that deletes.
        t.Run(DEBUG_SettingsEditor.ConfirmSeconds + 0.5);
        editor.PressDeleteAll();
        Assert.True(t.Settings.HasKey(LevelManager.Key_CurrentLevel));
        t.Run(0.5);
        editor.PressDeleteAll();

        Assert.Empty(t.Settings.Keys);
        // After a retry the level is read from the emptied store, so it falls back to 0 instead of
        // the stored 9.
        GameManager.Instance!.Retry();
        Assert.Equal(0, LevelManager.Instance!.CurrentLevel);
    }

    /// <summary>
    /// Plain letters, digits, hyphen and underscore stay; path separators, dots, spaces and
    /// accented letters are dropped, not replaced. If nothing is left, the name becomes "shot".
    /// </summary>
    [Theory]
    [InlineData("menu", "menu")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("my shot!", "myshot")]
    [InlineData("C:\\x\\y", "Cxy")]
    [InlineData("", "shot")]
    [InlineData("***", "shot")]
    [InlineData("ünï-cödé_1", "n-cd_1")]
    public void TypedScreenshotName_IsReducedToSafeCharacters(string typed, string expected)
    {
        Assert.Equal(expected, DEBUG_ScreenshotMaker.SafeName(typed));
    }

    [Theory]
    [InlineData(true, "S_20261223_090503.png", "S_20261223_090503-2.png")]
    [InlineData(false, "Screenshot_menu_0_20261223_090503.png", "Screenshot_menu_1_20261223_090503.png")]
    public void ScreenshotNames_CarryDateAndTime_AndNeverOverwriteAFile(bool tagWithTime, string first, string second)
    {
        // The names are stamped from the scene's calendar (09:05:03 on the player's clock here).
        var t = new ToolsGame(new GameTools(Debug: true), calendar: new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 9, 5, 3, TimeSpan.Zero)));
        var maker = t.Scene.FindObjectOfType<DEBUG_ScreenshotMaker>()!;
        string dir = Directory.CreateTempSubdirectory("quellor-shots-").FullName;
        try
        {
            maker.Folder = dir;
            maker.TagWithTime = tagWithTime;
            maker.screenshotName = "menu";
            // Empties the request queue first, since it is shared and may hold requests from
            // earlier tests.
            ScreenshotRequests.TakeAll();
            // Occupies the "-2" name in advance. With time tags, the second shot must skip it and
            // take "-3"; the numbered names do not collide with it and simply go from 0 to 1.
            File.WriteAllText(Path.Combine(dir, first.Replace(".png", "-2.png", StringComparison.Ordinal)), "kept");
            File.WriteAllText(Path.Combine(dir, "other.png"), "kept");
            using var log = Log.Capture();

            string a = maker.TakeScreenshot()!;
            // TakeScreenshot returns a path and queues a request. The test creates the file
            // itself, so that the second call finds the first name taken.
            File.WriteAllText(a, "taken");
            string b = maker.TakeScreenshot()!;

            string expectedSecond = tagWithTime ? "S_20261223_090503-3.png" : second;
            Assert.Equal((first, expectedSecond), (Path.GetFileName(a), Path.GetFileName(b)));
            // Both requests are queued in the order they were made, under the full paths that were
            // returned.
            Assert.Equal(new[] { a, b }, ScreenshotRequests.TakeAll());
            // The counter rises with each shot in both naming styles, even when the name does not
            // show it.
            Assert.Equal(2, maker.currentScreenshot);
            Assert.Equal("kept", File.ReadAllText(Path.Combine(dir, "other.png")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
