/*
 * Works the creative and debug tools through their named controls in a headless game, then checks
 * stored settings, shown texts, colours, adverts and screenshots. A test builds a ToolsGame, finds
 * controls by object name, submits or clicks, and usually runs a short time so that the scene can
 * react before it asserts. GameManager.Instance and ScreenshotRequests are static, so their state
 * is not tied to one test's game.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

/// <summary>The creative and debug panels as a designer uses them, through their controls in the real scene.</summary>
public class ToolSessionTests
{
    /// <summary>
    /// A missing object and an object without the wanted component end in the same exception, which
    /// names the control.
    /// </summary>
    private static T Control<T>(ToolsGame t, string name) where T : Component =>
        t.Scene.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no control " + name);

    /// <summary>
    /// Field objects are named after their label, so "Level" finds "Level Field". Setting Text only
    /// fills the field in; Submit is what hands the value over.
    /// </summary>
    private static void Submit(ToolsGame t, string field, string typed)
    {
        var f = Control<UIInputField>(t, field + " Field");
        f.Text = typed;
        f.Submit();
    }

    /// <summary>
    /// The case with neither tool is the control: it must show one advert and a banner, so the
    /// zeros of the other cases can't come from adverts being out of action altogether.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ToolSessions_AskForNoAdvert_WhereThePlayersGameShowsOne(bool creative, bool debug)
    {
        var t = new ToolsGame(new GameTools(creative, debug));
        // Time has to pass before the restart: after this wait the game without tools shows its
        // one advert.
        t.Run(31);

        // Opening the look panel restarts the session, as a retry does in the player's game.
        if (creative)
            Control<UIButton>(t, "CreativeModeButton").Click();
        else
            GameManager.Instance!.Restart();
        t.Run(0.5);

        bool tools = creative || debug;
        Assert.Equal(tools ? 0 : 1, t.Ads.Shows);
        Assert.Equal(!tools, t.Ads.BannerCreated);
        if (creative)
            Assert.True(t.Look.CreativeModePanel!.ActiveSelf);
    }

    /// <summary>
    /// The field takes numbers from 1 while the stored index starts at 0, so "12" is stored as 11.
    /// Spaces around the number are allowed, and 100000 is the highest level accepted.
    /// </summary>
    [Theory]
    [InlineData("1", 0)]
    [InlineData("12", 11)]
    [InlineData(" 7 ", 6)]
    [InlineData("100000", 99_999)]
    public void LevelField_TakesTheNumberThePlayerSees(string typed, int index)
    {
        // Starts from index 3, which no case expects, so a field that stored nothing would fail.
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 3));

        Submit(t, "Level", typed);
        t.Run(0.1);

        Assert.Equal(index, t.Settings.GetInt(LevelManager.Key_CurrentLevel));
        Assert.Equal(typed.Trim(), GameManager.Instance!.CurrentLevelNumberGameplay!.Text);
        // The message line is where a refusal would appear, so empty text means the number was
        // accepted.
        Assert.Equal("", t.Play.MessageText!.Text);
    }

    /// <summary>
    /// Covers both sides of the accepted range, 0 and 100001, as well as a negative number and text
    /// that is no number.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("100001")]
    [InlineData("abc")]
    public void LevelField_OutsideTheShownLevels_IsRefused_AndTheStoredLevelKept(string typed)
    {
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 3));

        Submit(t, "Level", typed);
        t.Run(0.1);

        Assert.Equal(3, t.Settings.GetInt(LevelManager.Key_CurrentLevel));
        Assert.NotEqual("", t.Play.MessageText!.Text);
    }

    [Fact]
    public void TypedLevel_IsOnDisk_AtOnce_SoAKilledWindowRelaunchesThere()
    {
        string dir = Directory.CreateTempSubdirectory("quellor-level-").FullName;
        try
        {
            string file = Path.Combine(dir, "settings.json");
            var first = ToolsGame.Creative(settings: new SettingsStore(file));
            // No frame is run after this, so the level must reach the file within Submit itself.
            Submit(first, "Level", "12");
            // Killed: no shutdown, no flush. The relaunch reads the file as it was left.
            var second = ToolsGame.Creative(settings: new SettingsStore(file));

            Assert.Equal(11, second.Level.CurrentLevel);
            Assert.Equal("12", GameManager.Instance!.CurrentLevelNumberGameplay!.Text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ThrowsSwitchedOff_HidesTheCounterAndItsCaption_AcrossRestarts()
    {
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 20));
        var toggle = Control<UIToggle>(t, "Throws Toggle");
        var counter = t.Look.RemainingBallsGO!;
        var caption = t.Look.RemainingBallsLabelGO!;
        // Both must be visible at the start, or the checks for hiding would pass without the
        // toggle doing anything.
        Assert.True(counter.ActiveSelf && caption.ActiveSelf);

        toggle.IsOn = false;
        // False only if neither is active, so hiding just one of the two is not enough.
        Assert.False(counter.ActiveSelf || caption.ActiveSelf);
        t.Restart();
        // Restarts the session once more by another route, so the setting must hold through both
        // kinds of restart.
        Control<UIButton>(t, "CreativeModeButton").Click();
        t.Run(0.1);
        Assert.False(counter.ActiveSelf || caption.ActiveSelf);
        Assert.False(toggle.IsOn);

        toggle.IsOn = true;
        // The toggle is set before the restart, so the new session must bring back what the
        // earlier ones hid.
        t.Restart();
        Assert.True(counter.ActiveSelf && caption.ActiveSelf);
    }

    [Fact]
    public void BackgroundColour_IsWhatThePlayerSeesBehindTheTable_AndTheTextsAreShadedForIt()
    {
        var t = ToolsGame.Creative();
        var light = ColorRGBA.FromBytes(0xF0, 0xF4, 0xF8, 0xFF);

        Submit(t, "Background", "#f0f4f8");
        t.Run(0.1);

        // The colour has to reach both the material and the camera's clear colour; changing one
        // alone would leave the old colour showing in places.
        Assert.Equal(light, t.Level.UndegroundMaterial!.Color);
        Assert.Equal(light, Camera.Main(t.Scene)!.ClearColor);
        var score = t.Scene.Find("Score")!.GetComponent<UIText>()!;
        // The background's luminance is about 0.95, so a score below 0.4 stands out clearly
        // against it.
        Assert.True(Luminance(score.Color) < 0.4f, $"the score is {score.Color} on a light background");
    }

    [Fact]
    public void TypedThemeColour_ChecksTheLowContrastBox_AndUncheckingItClearsTheState()
    {
        var t = ToolsGame.Creative();
        var box = Control<UIToggle>(t, "Low contrast Toggle");

        // Typed without a leading #, a form the field accepts too.
        Submit(t, "Theme", "ccddee");
        Assert.True(t.Look.LowContrast_ForceLowContrast);
        Assert.True(box.IsOn);

        box.IsOn = false;
        Assert.False(t.Look.LowContrast_ForceLowContrast);
        // Text that is no colour must leave the state alone: the box stays unchecked, where a
        // valid colour would check it again.
        Submit(t, "Theme", "nope");
        Assert.False(box.IsOn);
        // The refusal reads in the message colour, not repainted as a themed text.
        t.Run(0.1);
        Assert.StartsWith("Not a colour code", t.Look.MessageText!.Text);
        Assert.Equal(ToolsContent.MessageColor, t.Look.MessageText.Color);
    }

    public enum ShotFolder
    {
        Writable,
        /// <summary>
        /// The request succeeds and gives a path, but the folder is replaced before the write, so
        /// the failure shows only when the frame is reported.
        /// </summary>
        GoneBeforeTheFrameIsWritten,
        /// <summary>
        /// A file already has the folder's name when the screenshot is asked for, so the folder
        /// can't be made.
        /// </summary>
        BlockedByAFile,
    }

    [Theory]
    [InlineData(ShotFolder.Writable, true)]
    [InlineData(ShotFolder.GoneBeforeTheFrameIsWritten, false)]
    [InlineData(ShotFolder.BlockedByAFile, false)]
    public void Screenshot_SaysCapturedOnlyOnceTheFileIsWritten_AndNotesTheOutcomeOnScreen(ShotFolder folder, bool written)
    {
        var t = new ToolsGame(new GameTools(Debug: true));
        var maker = t.Scene.FindObjectOfType<DEBUG_ScreenshotMaker>()!;
        string dir = Directory.CreateTempSubdirectory("quellor-shots-").FullName;
        try
        {
            maker.Folder = Path.Combine(dir, "screenshots");
            if (folder == ShotFolder.BlockedByAFile)
                File.WriteAllText(maker.Folder, "a file where the folder should be");
            // The queue is static, so requests left over from elsewhere are dropped before this
            // test's own is made.
            ScreenshotRequests.TakeAll();
            using var log = Log.Capture();

            string? path = maker.TakeScreenshot();
            // Asking is not yet success: the line may be logged only after the write has been
            // reported.
            Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("Screenshot captured", StringComparison.Ordinal));
            if (folder == ShotFolder.GoneBeforeTheFrameIsWritten)
            {
                // A delete that is not recursive works only on an empty folder, so this also shows
                // that the request made the folder but wrote nothing in it.
                Directory.Delete(maker.Folder);
                File.WriteAllText(maker.Folder, "in the way");
            }
            // What the window host does after drawing the frame.
            foreach (var asked in ScreenshotRequests.TakeAll())
                ScreenshotRequests.Report(asked, TryWrite(asked));
            t.Run(0.1);

            // A null path counts as not captured, so a request refused at once and a write that
            // fails later are judged alike.
            bool captured = path is not null && log.Lines.Any(l => l.Text == "Screenshot captured : " + Path.GetFileName(path));
            Assert.Equal(written, captured);
            Assert.Equal(written, path is not null && File.Exists(path));
            Assert.StartsWith(written ? "Screenshot saved" : "Screenshot failed", maker.NoteText!.Text);
            // With the 0.1 seconds already run, this passes the note's full time, so it must be
            // gone.
            t.Run(DEBUG_ScreenshotMaker.NoteSeconds);
            Assert.Equal("", maker.NoteText.Text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Plays the host's part in saving a frame. Only the file's existence is checked, so a few
    /// bytes do for an image. A missing folder also lands in the catch, as
    /// DirectoryNotFoundException is an IOException.
    /// </summary>
    private static bool TryWrite(string path)
    {
        try
        {
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and black 0, with green counting most.
    /// </summary>
    private static float Luminance(ColorRGBA c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
