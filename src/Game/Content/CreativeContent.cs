/*
 * Builds the creative overlay and wires its controls to two components, which do the work when a
 * control is used. Build puts CreativeMode and CreativeGameplay on one object, gives both the same
 * overrides, hands them the scene objects they act on, and then has the helpers make the two
 * panels, the trackers and the camera follow. It looks objects up by name once, so the rest of the
 * scene must already be built and placed when it runs. Where a lookup finds nothing, the matching
 * field stays null or its block is skipped.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The creative tools in the scene, built only with --creative: the opening button on the title screen, the
/// look panel (<see cref="CreativeMode"/>) and the gameplay panel (<see cref="CreativeGameplay"/>), the two
/// trackers and the camera follow. Colours are typed as #RGB, #RGBA, #RRGGBB or #RRGGBBAA and numbers with a
/// dot; Enter applies a field.
/// </summary>
internal static class CreativeContent
{
    /// <summary>
    /// Rows are counted from 0, so 13 covers rows 0 to 12, with the message line in the last. The
    /// same number goes to the panel and to each Cell call; a control added on row 13 needs this
    /// raised too.
    /// </summary>
    private const int LookRows = 13;
    private const int PlayRows = 13;

    public static void Build(Scene scene, GameScene.SceneUI ui, SceneObject cameraHolder, CreativeOverrides creative, string? ballSkin = null)
    {
        // Parent of the opening button, both panels and the thumb dot, so it has to come first.
        var canvas = ToolsContent.Canvas(scene, "CreativeCanvas", 10);
        var tools = scene.CreateObject("CreativeTools");
        var look = tools.AddComponent<CreativeMode>();
        var play = tools.AddComponent<CreativeGameplay>();
        // The panels write what the game reads.
        look.Overrides = creative;
        play.Overrides = creative;

        // The whole interface fades as one group; it stays interactive while hidden.
        var screen = scene.Find("ScreenOffset");
        // Reuses the group the screen already has and adds one only when there is none. With no
        // screen, both sides of ?? give null and mainUI stays null.
        look.mainUI = screen?.GetComponent<CanvasGroup>() ?? screen?.AddComponent<CanvasGroup>();
        look.ScoreGO = ui.Score.GameObject;
        look.MoneyGO = ui.CashCounter.GameObject;
        look.RemainingBallsGO = ui.RemainingMoves.GameObject;
        look.RemainingBallsLabelGO = scene.Find("ThrowsLabel");
        look.ProgressBarGO = ui.Progress.GameObject;
        look.ProgressFakerGO = scene.Find("ProgressFaker");
        look.TitleGO = scene.Find("TitleScreen");

        // In the middle of the top bar's first row, between SETTINGS and the wallet, clear of the level's name.
        var opener = UIBuilder.Rect(scene, "CreativeModeButton", canvas.Transform, new Vec2(0.5f, 1f), new Vec2(0f, -46f), new Vec2(180f, 52f));
        var openerImage = opener.AddComponent<UIImage>();
        openerImage.Color = UIStyle.Secondary;
        openerImage.Roundness = UIStyle.ButtonRoundness;
        // This has to stay the button's first child: the accent colour set further down reaches
        // the label through Children[0], and another child added before it would be picked
        // instead. That later colour also replaces the one passed here.
        UIBuilder.Text(scene, "Label", opener.Transform, "CREATIVE", new Vec2(0.5f, 0.5f), Vec2.Zero, ToolsContent.FontSize, ToolsContent.ButtonColor, 180f, bold: true);
        opener.AddComponent<UIButton>().Clicked += look.DisplayCreativeModeMenu;
        // The label reads on the image while it shows and stands alone when the image is off.
        opener.Transform.Children[0].GameObject.GetComponent<UIText>()!.Color = GameScene.Accent;
        look.CreativeModeButton = opener;
        creative.TitleButton = opener;
        // The field takes the image, not the button object, so the picture can be handled apart
        // from the button and its label.
        look.previewButton = openerImage;

        // Each panel has a button that opens the other, so both builders take both components. The
        // buttons are bound to methods rather than to panel objects, which is why this one can
        // point at the gameplay panel before the next line has made it.
        look.CreativeModePanel = BuildLookPanel(scene, canvas.Transform, look, play);
        play.CreativeGameplayPanel = BuildPlayPanel(scene, canvas.Transform, look, play);

        BuildTrackers(scene, canvas, play);
        play.CAMERA_HOLDER = cameraHolder;
        // Taken from the holder's position at this moment, so the camera must be in its starting
        // place before Build runs.
        play.camOffset = cameraHolder.Transform.Position;
        if (scene.Find("SlingshotPlayer") is { } player)
        {
            // Off until switched on; the offset keeps the view where it is when following starts.
            var follow = cameraHolder.AddComponent<FollowGameObject>();
            // Set explicitly because the tracker's follower, built from the same component in
            // BuildTrackers, leaves this flag at its default and follows from the start.
            follow.Follow = false;
            follow.Target = player.Transform;
            follow.X = true;
            follow.Z = true;
            // Player minus holder, in that order: a player at Z 2 and a holder at Z -8 give 10.
            // Both must be in their starting places here, or the view would jump when following is
            // switched on.
            follow.offset = player.Transform.Position - cameraHolder.Transform.Position;
            play.CamFollowPlayer = follow;
        }
        // The list is filled before the skin's index is looked up in it. An unknown name gives -1,
        // which Math.Max lifts to 0, so it ends at the first skin just as no name does.
        play.BallSkins.AddRange(GameTools.BallSkins);
        // The panel puts it on the ball as it starts.
        play.BallSkin_CurrentElementIndex = ballSkin is null ? 0 : Math.Max(0, play.BallSkins.IndexOf(ballSkin));

        // The endless track needs a pool, a ball model that has a parent, and both level
        // materials. If one is missing, the whole block is skipped and EndlessGround is left as it
        // was.
        if (scene.FindObjectOfType<PoolManager>() is { Ballmodel.Transform.Parent: { } templates } pool && LevelManager.Instance is { GroundMaterial: { } ground, WallMaterial: { } wall })
        {
            // Built under the ball model's parent, next to the other templates, with the materials
            // the level manager already holds.
            var track = TableContent.BuildGround(scene, templates, TableLayout.EndlessTrack, ground, wall);
            track.GameObject.SetActive(false);
            pool.EndlessGround = track;
        }
    }

    /// <summary>
    /// Returns the panel for Build to store, and on the way fills the fields of look that hold the
    /// low contrast switch, the two fog captions and the message line. The bool given to each
    /// switch is its starting state and should match what the scene shows at that time.
    /// </summary>
    private static SceneObject BuildLookPanel(Scene scene, Transform canvas, CreativeMode look, CreativeGameplay play)
    {
        const int rows = LookRows;
        var panel = ToolsContent.Panel(scene, "CreativeModePanel", canvas, rows);
        var t = panel.Transform;
        ToolsContent.Label(scene, t, "CREATIVE - LOOK", ToolsContent.Cell(rows, 0, -190f), 300f, bold: true);
        ToolsContent.Button(scene, t, "GAMEPLAY >", ToolsContent.Cell(rows, 0, 110f), 180f, play.DisplayCreativeGameplayMenu);
        ToolsContent.Button(scene, t, "CLOSE", ToolsContent.Cell(rows, 0, 270f), 120f, look.HideCreativeModeMenu);

        // Three switches a row.
        float[] x3 = { -230f, 0f, 230f };
        // Columns stand 230 apart, so a width of 224 leaves a gap of 6 between neighbours.
        const float cell = 224f;
        ToolsContent.Toggle(scene, t, "UI", ToolsContent.Cell(rows, 1, x3[0]), cell, true, look.ToggleUI);
        ToolsContent.Toggle(scene, t, "Score", ToolsContent.Cell(rows, 1, x3[1]), cell, true, look.ToggleScoreUI);
        ToolsContent.Toggle(scene, t, "Money", ToolsContent.Cell(rows, 1, x3[2]), cell, true, look.ToggleMoneyUI);
        ToolsContent.Toggle(scene, t, "Throws", ToolsContent.Cell(rows, 2, x3[0]), cell, true, look.ToggleRemainingBallsUI);
        ToolsContent.Toggle(scene, t, "Progress", ToolsContent.Cell(rows, 2, x3[1]), cell, true, look.ToggleProgressBarUI);
        ToolsContent.Toggle(scene, t, "Players %", ToolsContent.Cell(rows, 2, x3[2]), cell, true, look.ToggleProgressFakerUI);
        ToolsContent.Toggle(scene, t, "Title", ToolsContent.Cell(rows, 3, x3[0]), cell, true, look.ToggleTitleUI);
        look.LowContrast_Toggle = ToolsContent.Toggle(scene, t, "Low contrast", ToolsContent.Cell(rows, 3, x3[1]), cell, false, look.SetLowContrast);

        (string Label, Action<string> Apply)[] colours =
        {
            ("Theme", look.UpdateThemeColor),
            ("Balls", look.UpdateBallsColor),
            ("Primed", look.UpdateBallsPrimedColor),
            ("Background", look.UpdateBackgroundColor),
            ("Particles", look.UpdateParticlesColor),
            ("Ground", look.UpdateGroundColor),
            ("Underground", look.UpdateUndergroundColor),
            ("Gradient", look.UpdateUndergroundGradientColor),
            ("Walls", look.UpdateWallsColor),
            ("Fog", look.UpdateFogColor),
        };
        // Ten colours, two a row, fill rows 4 to 8 exactly. An eleventh would land on row 9, on
        // top of the Gradient switch, so the rows below would have to move down first.
        for (int i = 0; i < colours.Length; i++)
        {
            // Integer division picks the row and the remainder the side: i = 0 gives row 4 left, i
            // = 1 row 4 right, i = 9 row 8 right.
            var at = ToolsContent.Cell(rows, 4 + i / 2, i % 2 == 0 ? -175f : 175f);
            ToolsContent.LabelledField(scene, t, colours[i].Label, "#rrggbb", at, 340f, colours[i].Apply);
        }

        // No "Particles" switch: the scene has no background particle fields for it to show or hide (the
        // Particles colour above tints the stage-change bursts).
        ToolsContent.Toggle(scene, t, "Gradient", ToolsContent.Cell(rows, 9, x3[1]), cell, true, look.ToggleGradient);
        // Theme 0, applied when the creative tools start, switches the fog on.
        ToolsContent.Toggle(scene, t, "Fog", ToolsContent.Cell(rows, 9, x3[2]), cell, true, look.ToggleFog);

        // The cast drops the fraction, so 12.9 reads as 12. The distance is read once, here; the
        // label is kept in look so that its caption can be changed later.
        look.fogStartText = ToolsContent.Label(scene, t, "Fog Start Distance (" + (int)scene.Render.FogStart + ")", ToolsContent.Cell(rows, 10, -175f), 340f);
        ToolsContent.Field(scene, t, "FogStart", "distance", ToolsContent.Cell(rows, 10, 175f), 340f, look.TypeFogStartDistance);
        look.fogEndText = ToolsContent.Label(scene, t, "Fog End Distance (" + (int)scene.Render.FogEnd + ")", ToolsContent.Cell(rows, 11, -175f), 340f);
        ToolsContent.Field(scene, t, "FogEnd", "distance", ToolsContent.Cell(rows, 11, 175f), 340f, look.TypeFogEndDistance);

        look.MessageText = ToolsContent.Message(scene, t, ToolsContent.Cell(rows, 12, 0f));
        return panel;
    }

    /// <summary>
    /// Works like BuildLookPanel, but fills the fields of play. Rows 1 to 4 pair a switch that
    /// forces a choice with a browser that steps through the candidates.
    /// </summary>
    private static SceneObject BuildPlayPanel(Scene scene, Transform canvas, CreativeMode look, CreativeGameplay play)
    {
        const int rows = PlayRows;
        var panel = ToolsContent.Panel(scene, "CreativeGameplayPanel", canvas, rows);
        var t = panel.Transform;
        ToolsContent.Label(scene, t, "CREATIVE - GAMEPLAY", ToolsContent.Cell(rows, 0, -170f), 340f, bold: true);
        ToolsContent.Button(scene, t, "< LOOK", ToolsContent.Cell(rows, 0, 70f), 120f, look.DisplayCreativeModeMenu);
        ToolsContent.Button(scene, t, "CLOSE & PLAY", ToolsContent.Cell(rows, 0, 240f), 200f, play.HideCreativeGameplayMenu);

        play.Arena_Toggle = ToolsContent.Toggle(scene, t, "Force ground", ToolsContent.Cell(rows, 1, -225f), 240f, false, play.SetForceArena);
        play.Arena_ElementDisplayer = Browser(scene, t, ToolsContent.Cell(rows, 1, 120f), play.Arena_SetPreviousElement, play.Arena_SetNextElement);
        play.Layout_Toggle = ToolsContent.Toggle(scene, t, "Force arena", ToolsContent.Cell(rows, 2, -225f), 240f, false, play.SetForceLayout);
        play.Layout_ElementDisplayer = Browser(scene, t, ToolsContent.Cell(rows, 2, 120f), play.Layout_SetPreviousElement, play.Layout_SetNextElement);
        play.Pattern_Toggle = ToolsContent.Toggle(scene, t, "Force pattern", ToolsContent.Cell(rows, 3, -225f), 240f, false, play.SetForcePattern);
        play.Pattern_ElementDisplayer = Browser(scene, t, ToolsContent.Cell(rows, 3, 120f), play.Pattern_SetPreviousElement, play.Pattern_SetNextElement);
        play.Handmade_Toggle = ToolsContent.Toggle(scene, t, "Force hand-made", ToolsContent.Cell(rows, 4, -225f), 240f, false, play.SetForceHandmade);
        play.Handmade_ElementDisplayer = Browser(scene, t, ToolsContent.Cell(rows, 4, 120f), play.Handmade_SetPreviousElement, play.Handmade_SetNextElement);
        // A plain label stands where the rows above have a switch: a skin is picked by browsing
        // alone.
        ToolsContent.Label(scene, t, "Ball skin", ToolsContent.Cell(rows, 5, -225f), 240f);
        play.BallSkin_ElementDisplayer = Browser(scene, t, ToolsContent.Cell(rows, 5, 120f), play.BallSkin_SetPreviousElement, play.BallSkin_SetNextElement);
        // Browser returns an empty label, so this one is given a text to start with.
        play.BallSkin_ElementDisplayer.Text = "Default";

        ToolsContent.LabelledField(scene, t, "Level", "1 = first", ToolsContent.Cell(rows, 6, -175f), 340f, play.TypeLevelNumber);
        // The level in the caption is fixed text, so it must be changed together with what
        // ResetProgress does.
        ToolsContent.Button(scene, t, "RESET TO LEVEL 6", ToolsContent.Cell(rows, 6, 175f), 300f, play.ResetProgress);

        // Three switches a row.
        float[] x3 = { -230f, 0f, 230f };
        const float cell = 224f;
        ToolsContent.Toggle(scene, t, "Ball", ToolsContent.Cell(rows, 7, x3[0]), cell, true, play.SetBallDisplay);
        // Tracker, Thumb and Follow start off because Build and BuildTrackers leave the ring, the
        // dot and the camera follow switched off.
        ToolsContent.Toggle(scene, t, "Tracker", ToolsContent.Cell(rows, 7, x3[1]), cell, false, play.SetBallTracker);
        ToolsContent.Toggle(scene, t, "Thumb", ToolsContent.Cell(rows, 7, x3[2]), cell, false, play.SetThumbTracker);
        ToolsContent.Toggle(scene, t, "Follow", ToolsContent.Cell(rows, 8, x3[0]), cell, false, play.Camera_SetCameraFollow);
        ToolsContent.Toggle(scene, t, "Perfect ball", ToolsContent.Cell(rows, 8, x3[1]), cell, false, play.SetRandomPerfectBall);
        ToolsContent.Toggle(scene, t, "Endless level", ToolsContent.Cell(rows, 8, x3[2]), cell, false, play.SetEndlessLevel);

        ToolsContent.LabelledField(scene, t, "Field of view", "degrees", ToolsContent.Cell(rows, 9, -175f), 340f, play.TypeCameraZoom);
        ToolsContent.LabelledField(scene, t, "Throw force", "30", ToolsContent.Cell(rows, 9, 175f), 340f, play.TypePlayerThrowForce);
        // Three fields share the row: 233 apart and 226 wide, which leaves a gap of 7.
        ToolsContent.LabelledField(scene, t, "Cam X", "0", ToolsContent.Cell(rows, 10, -233f), 226f, play.TypeCamOffsetX);
        ToolsContent.LabelledField(scene, t, "Cam Y", "0", ToolsContent.Cell(rows, 10, 0f), 226f, play.TypeCamOffsetY);
        ToolsContent.LabelledField(scene, t, "Cam Z", "0", ToolsContent.Cell(rows, 10, 233f), 226f, play.TypeCamOffsetZ);

        ToolsContent.Toggle(scene, t, "Own success texts", ToolsContent.Cell(rows, 11, -205f), 280f, false, play.SetForceSuccess);
        ToolsContent.Field(scene, t, "SuccessText1", "first text", ToolsContent.Cell(rows, 11, 40f), 200f, play.SetText1);
        ToolsContent.Field(scene, t, "SuccessText2", "second text", ToolsContent.Cell(rows, 11, 250f), 200f, play.SetText2);

        play.MessageText = ToolsContent.Message(scene, t, ToolsContent.Cell(rows, 12, 0f));
        return panel;
    }

    /// <summary>"&lt;", the selected element's name, "&gt;".</summary>
    private static UIText Browser(Scene scene, Transform panel, Vec2 at, Action previous, Action next)
    {
        // The with expression makes a changed copy, so at still marks the centre for the name and
        // the right button. With X at 120, the buttons stand at -60 and 300, and the 280 wide name
        // between them runs from -20 to 260.
        ToolsContent.Button(scene, panel, "<", at with { X = at.X - 180f }, 60f, previous);
        var name = ToolsContent.Label(scene, panel, "", at, 280f, TextAlign.Center);
        ToolsContent.Button(scene, panel, ">", at with { X = at.X + 180f }, 60f, next);
        // The caller must keep this label: it is how the previous and next handlers can show the
        // selected name.
        return name;
    }

    /// <summary>A ring under the thrown ball and a dot under the finger, both off until switched on.</summary>
    private static void BuildTrackers(Scene scene, SceneObject canvas, CreativeGameplay play)
    {
        // Without a player there is no ring and play.Tracker stays unset, but the thumb dot below
        // is still built.
        if (scene.Find("SlingshotPlayer") is { } player)
        {
            // The holder follows the ball from the start; the ring under it is what the switch shows.
            var holder = scene.CreateObject("TrackerHolder");
            // Only X and Z are followed, so the height set here stays and keeps the ring just
            // above zero while the ball rises and falls.
            holder.Transform.Position = player.Transform.Position with { Y = 0.03f };
            var follow = holder.AddComponent<FollowGameObject>();
            follow.Target = player.Transform;
            follow.X = true;
            follow.Z = true;
            // The ring is a child so that switching it off leaves the holder active and following;
            // switched on again, it is already under the ball.
            var ring = scene.CreateObject("Tracker", holder.Transform);
            ring.Transform.LocalScale = new Vec3(1.3f, 1f, 1.3f);
            var mr = ring.AddLook(MeshKind.Ring, new Material("Tracker", GameScene.Accent) { Unlit = true });
            mr.InnerRadius = 0.38f;
            ring.SetActive(false);
            play.Tracker = ring;
        }
        // A square with full rounding draws as a circle, and the alpha of 0.7 lets what lies under
        // it show through.
        var thumb = UIBuilder.Image(scene, "ThumbTracker", canvas.Transform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(70f, 70f), GameScene.Accent.WithAlpha(0.7f), 1f);
        // Unlike the ring, the follower sits on the very object that is switched on and off.
        thumb.GameObject.AddComponent<UIFollowFinger>().UICanvas = canvas.GetComponent<RectTransform>();
        thumb.GameObject.SetActive(false);
        play.ThumbTracker = thumb.GameObject;
    }
}
