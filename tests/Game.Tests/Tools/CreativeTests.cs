/*
 * Exercises the creative tools through the methods and toggles their panels use, with typed text
 * going in and materials, camera, stored settings or stage content read back. Look settings such
 * as colours and fog are reached through t.Look, and gameplay settings such as level, layout and
 * throw force through t.Play. Some choices only show after a restart, so tests call Restart or let
 * the game run briefly before checking. Refused input must leave the old value in place and put a
 * message on the panel. The last test builds a game without tools and checks that none of their
 * objects exist.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Tools;

public class CreativeTests
{
    /// <summary>
    /// The casts do not check the range by default, so a value above 255 would wrap silently;
    /// callers keep to 0 to 255.
    /// </summary>
    private static ColorRGBA Bytes(int r, int g, int b, int a = 255) => ColorRGBA.FromBytes((byte)r, (byte)g, (byte)b, (byte)a);

    /// <summary>
    /// In the short forms each digit is doubled: f80 reads as ff 88 00, which is 255, 136, 0, and
    /// the fourth digit of f808 becomes 88, an alpha of 136. Without alpha digits the colour is
    /// opaque, 255.
    /// </summary>
    [Theory]
    [InlineData("ff8800", 255, 136, 0, 255)]
    [InlineData("#ff8800", 255, 136, 0, 255)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("f80", 255, 136, 0, 255)]
    [InlineData("#ff880080", 255, 136, 0, 128)]
    [InlineData("f808", 255, 136, 0, 136)]
    [InlineData("#1A2b3C", 26, 43, 60, 255)]
    public void TypedGroundColour_WithOrWithoutHash_ShortOrLong_RecoloursTheGround(string typed, int r, int g, int b, int a)
    {
        var t = ToolsGame.Creative();

        t.Look.UpdateGroundColor(typed);

        Assert.Equal(Bytes(r, g, b, a), t.Level.GroundMaterial!.Color);
    }

    /// <summary>
    /// The cases cover wrong lengths (five and seven digits), letters outside a to f, a second
    /// hash, and a space or sign among the digits. The last two matter because general number
    /// parsing can accept spaces and signs that a colour code must not have.
    /// </summary>
    [Theory]
    [InlineData("#ff888")]
    [InlineData("zz8800")]
    [InlineData("#1234567")]
    [InlineData("red")]
    [InlineData("##ff8800")]
    [InlineData("# ff880")]
    [InlineData("+ff8800")]
    public void ColourThatDoesNotParse_IsLoggedAndShown_AndTheColourIsKept(string typed)
    {
        var t = ToolsGame.Creative();
        var before = t.Level.GroundMaterial!.Color;
        // Capture starts after the game is built, so warnings from start-up cannot enter the count
        // below.
        using var log = Log.Capture();

        t.Look.UpdateGroundColor(typed);
        t.Look.UpdateThemeColor(typed);

        Assert.Equal(before, t.Level.GroundMaterial.Color);
        // A refused theme colour must not switch the low-contrast look on either, and its stored
        // colour stays white.
        Assert.False(t.Look.LowContrast_ForceLowContrast);
        Assert.Equal(ColorRGBA.White, t.Look.LowContrast_ThemeColor);
        // One warning for each of the two calls above.
        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith("Not a colour code", StringComparison.Ordinal)));
        Assert.StartsWith("Not a colour code", t.Look.MessageText!.Text);
    }

    /// <summary>
    /// Empty text takes a different path from a bad code: it is logged as an error with its own
    /// wording, not as a "Not a colour code" warning.
    /// </summary>
    [Fact]
    public void EmptyColour_LogsNoStringReceived_AndChangesNothing()
    {
        var t = ToolsGame.Creative();
        var before = Camera.Main(t.Scene)!.ClearColor;
        using var log = Log.Capture();

        t.Look.UpdateBackgroundColor("");

        Assert.Equal(before, Camera.Main(t.Scene)!.ClearColor);
        Assert.Contains("No string received", log.Errors);
    }

    /// <summary>
    /// No colour is typed here: building the game with the tools on has to apply the first theme's
    /// background, ground colour and fog by itself.
    /// </summary>
    [Fact]
    public void CreativeStart_AppliesThemeZero_SoTheTableIsColoured()
    {
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 3));

        var theme0 = t.Level.AvailableThemes[0];
        Assert.Equal(theme0.UndergroundColor, Camera.Main(t.Scene)!.ClearColor);
        Assert.Equal(theme0.GroundColor, t.Level.GroundMaterial!.Color);
        Assert.True(t.Scene.Render.FogEnabled);
    }

    /// <summary>
    /// 0 and 99999 are the ends of the accepted range, and spaces around the number are ignored.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("0", 0)]
    [InlineData("99999", 99_999)]
    [InlineData(" 7 ", 7)]
    public void TypedLevel_WholeNumberInRange_IsStoredAndPlayedAfterTheRestart(string typed, int expected)
    {
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 3));

        t.Play.SetLevelProgress(typed);
        // The typed level is played only after the restart it causes, so the game runs for a
        // moment before CurrentLevel is read.
        t.Run(0.1);

        Assert.Equal(expected, t.Settings.GetInt(LevelManager.Key_CurrentLevel));
        Assert.Equal(expected, t.Level.CurrentLevel);
        Assert.Equal("", t.Play.MessageText!.Text);
    }

    /// <summary>
    /// 100000 is one above the largest accepted level, and the twenty-digit number does not fit an
    /// int. Such values are refused, not clamped to the nearest valid level.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("-5")]
    [InlineData("100000")]
    [InlineData("99999999999999999999")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("12abc")]
    public void TypedLevel_NegativeHugeOrNotANumber_IsRefusedWithAMessage_AndTheStoreIsUnchanged(string typed)
    {
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 3));
        using var log = Log.Capture();

        t.Play.SetLevelProgress(typed);
        t.Run(0.1);

        // Store and running game are checked separately: a bad value could reach one without the
        // other.
        Assert.Equal(3, t.Settings.GetInt(LevelManager.Key_CurrentLevel));
        Assert.Equal(3, t.Level.CurrentLevel);
        Assert.NotEqual("", t.Play.MessageText!.Text);
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// Unlike typing a level, the reset only writes the store. The running game stays on level 20
    /// until something restarts it.
    /// </summary>
    [Fact]
    public void ResetProgress_StoresFive_WithoutRestarting_AndTheNextRestartStartsThere()
    {
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 20));

        t.Play.ResetProgress();

        Assert.Equal(5, t.Settings.GetInt(LevelManager.Key_CurrentLevel));
        Assert.Equal(20, t.Level.CurrentLevel);
        t.Restart();
        Assert.Equal(5, t.Level.CurrentLevel);
    }

    /// <summary>
    /// Selects the browser under test. InlineData takes constants only, so the test turns this
    /// value into the matching delegates itself.
    /// </summary>
    public enum Browse
    {
        Ground,
        Layout,
        Pattern,
    }

    [Theory]
    [InlineData(Browse.Ground)]
    [InlineData(Browse.Layout)]
    [InlineData(Browse.Pattern)]
    public void Browsing_WrapsBothWays_StoresTheIndex_AndTheNextRestartLaysTheChoiceOut(Browse kind)
    {
        // Level 20 is past the hand-made levels, where forced layouts apply.
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 20));
        var p = t.Play;
        // The words cross over here: Ground is browsed by the panel's Arena_ members, while Layout
        // picks from AvailableArenas and yields a stage of kind "arena". Mixing them up would test
        // the wrong list.
        var names = kind switch
        {
            Browse.Ground => t.Pool.AvailableGrounds.Select(g => g.Name).ToList(),
            Browse.Layout => t.Pool.AvailableArenas.Select(a => a.Name).ToList(),
            _ => t.Pool.AvailablePatterns.Select(a => a.Name).ToList(),
        };
        int last = names.Count - 1;
        // With a single entry both directions would stay at index 0, and the wrap checks would
        // prove nothing.
        Assert.True(last > 0);
        (Action previous, Action next, Func<int> index, UIText shown, string key) = kind switch
        {
            Browse.Ground => (p.Arena_SetPreviousElement, p.Arena_SetNextElement, () => p.Arena_CurrentElementIndex, p.Arena_ElementDisplayer!, CreativeGameplay.Arena_PrefKey),
            Browse.Layout => ((Action)p.Layout_SetPreviousElement, (Action)p.Layout_SetNextElement, (Func<int>)(() => p.Layout_CurrentElementIndex), p.Layout_ElementDisplayer!, CreativeGameplay.Layout_PrefKey),
            _ => (p.Pattern_SetPreviousElement, p.Pattern_SetNextElement, () => p.Pattern_CurrentElementIndex, p.Pattern_ElementDisplayer!, CreativeGameplay.Pattern_PrefKey),
        };

        // Starts from index 0. With five names the steps go 0, 4, 0, 4, so both ends of the list
        // are crossed.
        previous();
        Assert.Equal(last, index());
        Assert.Equal(names[last], shown.Text);
        // The default of -1 tells a missing key from a stored 0, which matters when index 0 is
        // checked below.
        Assert.Equal(last, t.Settings.GetInt(key, -1));
        next();
        Assert.Equal(0, index());
        Assert.Equal(names[0], shown.Text);
        Assert.Equal(0, t.Settings.GetInt(key, -1));
        // Ends on the last entry, so the layout checked below cannot be mistaken for the starting
        // choice at index 0.
        previous();

        // There is no Restart call: closing the panel and a short run must be enough to lay the
        // choice out.
        p.HideCreativeGameplayMenu();
        t.Run(0.1);
        var stage = t.Pool.CurrentStage!;
        switch (kind)
        {
            case Browse.Ground:
                // A ground is no part of the stage's kind or content, so it is checked on the
                // pool, as the very same object from the list.
                Assert.Same(t.Pool.AvailableGrounds[last], t.Pool.CurrentGround);
                break;
            case Browse.Layout:
                Assert.Equal(("arena", names[last]), (stage.Kind, stage.Content));
                break;
            default:
                Assert.Equal(("pattern", names[last]), (stage.Kind, stage.Content));
                break;
        }
    }

    /// <summary>
    /// Forcing one must clear both the flag and the visible toggle of the other, or the panel would
    /// show two forced choices at once. Both directions are tried in turn on the same game.
    /// </summary>
    [Fact]
    public void ForcingALayoutClearsAForcedPattern_AndTheOtherWayAbout_ThroughTheirSwitches()
    {
        var p = ToolsGame.Creative().Play;

        p.Pattern_Toggle!.IsOn = true;
        Assert.True(p.Pattern_ForcePattern);
        p.Layout_Toggle!.IsOn = true;
        Assert.Equal((true, false, false), (p.Layout_ForceLayout, p.Pattern_ForcePattern, p.Pattern_Toggle.IsOn));
        p.Pattern_Toggle.IsOn = true;
        Assert.Equal((false, true, false), (p.Layout_ForceLayout, p.Pattern_ForcePattern, p.Layout_Toggle.IsOn));
    }

    /// <summary>
    /// Browsing is enough to force a pattern: the step sets Pattern_ForcePattern without its toggle
    /// being touched, and releases the ground that was forced before.
    /// </summary>
    [Fact]
    public void SelectingAPattern_ClearsAForcedGround()
    {
        var p = ToolsGame.Creative().Play;
        p.Arena_Toggle!.IsOn = true;
        Assert.True(p.Arena_ForceArena);

        p.Pattern_SetNextElement();

        Assert.False(p.Arena_ForceArena);
        Assert.False(p.Arena_Toggle.IsOn);
        Assert.True(p.Pattern_ForcePattern);
    }

    [Fact]
    public void SkinZero_IsAlwaysTheDefaultLook_OtherSkinsSetTheBallsTexture()
    {
        var t = ToolsGame.Creative();
        // The renderer is fetched once and read after each step, so the skin has to be applied to
        // the ball already in the scene, without a restart.
        var mesh = SlingshotPlayer.Instance!.Sphere!.GetComponentInChildren<MeshRenderer>()!;

        t.Play.BallSkin_SetNextElement();
        Assert.Equal(t.Play.BallSkins[1], mesh.Material.MainTexture);
        Assert.Equal(t.Play.BallSkins[1], t.Play.BallSkin_ElementDisplayer!.Text);
        t.Play.BallSkin_SetPreviousElement();
        // Going back to skin 0 must remove the texture, not leave the last one on.
        Assert.Null(mesh.Material.MainTexture);
        Assert.Equal("Default", t.Play.BallSkin_ElementDisplayer.Text);
        // One more step back from 0 wraps to the last skin.
        t.Play.BallSkin_SetPreviousElement();
        Assert.Equal(t.Play.BallSkins.Count - 1, t.Settings.GetInt(CreativeGameplay.BallSkin_PrefKey));
    }

    /// <summary>
    /// Each row holds a label, an action that makes the change and a check. The check runs before
    /// and after a restart, so it must look its objects up afresh through the game it is given or
    /// the static Instance properties. Some results differ from the typed text: a throw force of 42
    /// fills X and Y and leaves Z at 0, and a fog start of 12.9 is applied in full while its label
    /// shows 12.
    /// </summary>
    public static TheoryData<string, Action<ToolsGame>, Action<ToolsGame>> Overrides => new()
    {
        { "throw force", t => t.Play.TypePlayerThrowForce("42"), _ => Assert.Equal(new Vec3(42f, 42f, 0f), SlingshotPlayer.Instance!.JumpForce) },
        { "field of view", t => t.Play.TypeCameraZoom("40"), t => Assert.Equal(40f, Camera.Main(t.Scene)!.FieldOfView) },
        {
            "camera offset", t => { t.Play.TypeCamOffsetX("1.5"); t.Play.TypeCamOffsetZ("-2"); },
            t => Assert.Equal(new Vec3(1.5f, 0f, -2f), t.Scene.Find("CAMERA_HOLDER")!.Transform.Position)
        },
        { "ground colour", t => t.Look.UpdateGroundColor("#102030"), t => Assert.Equal(Bytes(16, 32, 48), t.Level.GroundMaterial!.Color) },
        {
            "balls colour", t => t.Look.UpdateBallsColor("00ff00"),
            t => Assert.All(t.Pool.BallsInLevel, b => Assert.Equal(Bytes(0, 255, 0), b.OuterBallRenderer!.Material.Color))
        },
        {
            "primed colour", t => t.Look.UpdateBallsPrimedColor("#0000ff"),
            t => Assert.All(t.Pool.BallsInLevel, b => Assert.Equal(Bytes(0, 0, 255), b.PrimedColorOverride))
        },
        {
            "fog start", t => t.Look.TypeFogStartDistance("12.9"),
            t => Assert.Equal((12.9f, "Fog Start Distance (12)"), (t.Scene.Render.FogStart, t.Look.fogStartText!.Text))
        },
        { "fog off", t => t.Look.ToggleFog(false), t => Assert.False(t.Scene.Render.FogEnabled) },
        { "hidden score", t => t.Look.ToggleScoreUI(false), t => Assert.False(t.Look.ScoreGO!.ActiveSelf) },
        {
            "hidden ball", t => t.Play.SetBallDisplay(false),
            _ => Assert.False(SlingshotPlayer.Instance!.Sphere!.GetComponentInChildren<MeshRenderer>()!.Enabled)
        },
        {
            "success texts", t => { t.Play.SetForceSuccess(true); t.Play.SetText1("<size=50>BIG</size>"); t.Play.SetText2("WIN"); },
            _ =>
            {
                // The check shows the feedback itself, so after the restart it reads newly shown
                // texts and not those left from the first round.
                FeedbackManager.Instance!.ShowLevelSuccessFeedback(2, 100);
                var texts = FeedbackManager.Instance.lastsuccessfeedback!.Texts;
                Assert.Equal(("<size=50>BIG</size>", "WIN"), (texts[0].Text, texts[1].Text));
            }
        },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void EachOverride_ChangesWhatItNames_AndSurvivesARestart(string name, Action<ToolsGame> apply, Action<ToolsGame> check)
    {
        // Level 20 is past the hand-made levels.
        var t = ToolsGame.Creative(s => s.SetInt(LevelManager.Key_CurrentLevel, 20));

        apply(t);
        // The first check proves that the change takes effect at once; without it, a failure after
        // the restart could not be told from a change that was never applied.
        check(t);
        t.Restart();
        check(t);
        Assert.NotNull(name);
    }

    /// <summary>
    /// Two games built one after the other on the same settings file play the part of a relaunch,
    /// so what the second one knows must have come through that file.
    /// </summary>
    [Fact]
    public void TypedLevelAndBrowsedIndices_AreInTheStore_SoARelaunchKeepsThem()
    {
        string dir = Directory.CreateTempSubdirectory("quellor-creative-").FullName;
        try
        {
            string file = Path.Combine(dir, "settings.json");
            var first = ToolsGame.Creative(settings: new SettingsStore(file));
            first.Play.SetLevelProgress("17");
            first.Play.Layout_SetNextElement();
            // The flush writes the values out before the second store opens the file; without it
            // the second game might read older content.
            first.Settings.Flush();

            var second = ToolsGame.Creative(settings: new SettingsStore(file));

            Assert.Equal(17, second.Level.CurrentLevel);
            // Browsing started at index 0, so one step forward stores 1.
            Assert.Equal(1, second.Settings.GetInt(CreativeGameplay.Layout_PrefKey));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// NaN is text that float parsing accepts, 1e40 is beyond the range of a float, and 500 is a
    /// proper number but no usable angle. Parsing alone would therefore not be enough to refuse
    /// them.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("NaN")]
    [InlineData("1e40")]
    [InlineData("500")]
    public void TypedFieldOfView_NotANumberOrOutOfRange_IsRefused_AndTheCameraIsUnchanged(string typed)
    {
        var t = ToolsGame.Creative();
        float before = Camera.Main(t.Scene)!.FieldOfView;

        t.Play.TypeCameraZoom(typed);

        Assert.Equal(before, Camera.Main(t.Scene)!.FieldOfView);
        Assert.NotEqual("", t.Play.MessageText!.Text);
    }

    /// <summary>
    /// The message quotes what was typed. With rich text on, the size tag would be taken as markup
    /// and change the message instead of being displayed.
    /// </summary>
    [Fact]
    public void RefusedInputIsShownAsPlainText()
    {
        var t = ToolsGame.Creative();

        t.Look.UpdateWallsColor("<size=90>x");

        Assert.False(t.Look.MessageText!.RichText);
        Assert.Contains("'<size=90>x'", t.Look.MessageText.Text);
    }

    /// <summary>
    /// The two panels exclude each other: opening the gameplay panel has to close the look panel.
    /// </summary>
    [Fact]
    public void TheOpeningButton_OpensTheLookPanel_WhichLeadsToTheGameplayPanel()
    {
        var t = ToolsGame.Creative();
        Assert.False(t.Look.CreativeModePanel!.ActiveSelf);
        Assert.False(t.Play.CreativeGameplayPanel!.ActiveSelf);

        t.Look.CreativeModeButton!.GetComponent<UIButton>()!.Click();
        Assert.True(t.Look.CreativeModePanel.ActiveSelf);
        t.Play.DisplayCreativeGameplayMenu();

        Assert.Equal((false, true), (t.Look.CreativeModePanel.ActiveSelf, t.Play.CreativeGameplayPanel.ActiveSelf));
    }

    [Fact]
    public void TheOpeningButton_GoesWithTheStartTap_AndComesBackWithTheTitleAfterARetry()
    {
        var t = ToolsGame.Creative();
        var button = t.Look.CreativeModeButton!;
        Assert.True(button.ActiveSelf);

        GameManager.Instance!.StartGame();
        Assert.False(button.ActiveSelf);
        // The restart returns to the title, where the button must be on offer again.
        t.Restart();

        Assert.True(button.ActiveSelf);
    }

    [Fact]
    public void WithoutTheSwitches_TheGameHasNoTraceOfTheTools()
    {
        // GameTools.None is passed in place of the Creative helper, so neither the creative nor
        // the debug tools are asked for.
        var t = new ToolsGame(GameTools.None);

        // Instance is static, so null here also means that a game built earlier in the same
        // process has left nothing behind.
        Assert.Null(CreativeMode.Instance);
        Assert.Null(CreativeGameplay.Instance);
        Assert.Null(t.Scene.Find("CreativeCanvas"));
        Assert.Null(t.Scene.Find("DebugCanvas"));
        // Inactive objects are included, so a widget that was created but hidden would fail the
        // test too.
        Assert.Empty(t.Scene.FindObjectsOfType<DEBUG_FPSWidget>(includeInactive: true));
        Assert.Empty(t.Scene.FindObjectsOfType<DEBUG_SettingsEditor>(includeInactive: true));
        Assert.Empty(t.Scene.FindObjectsOfType<DEBUG_ScreenshotMaker>(includeInactive: true));
        Assert.Empty(t.Scene.FindObjectsOfType<FollowGameObject>(includeInactive: true));
    }
}
