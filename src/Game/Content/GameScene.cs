/*
 * Assembles the whole playable scene in code, from camera rig to end screens. Build runs the steps
 * in order of need: camera and shared materials first, then level and feedback managers, player,
 * UI and table manager, and last the GameManager, which is wired to the finished UI. The private
 * Build methods each create one branch of the object tree and return the component or handles that
 * the later steps connect. Two things are shared across branches: the theme materials, so that a
 * recolour reaches every user, and one CreativeOverrides object. BuildUI reports its widgets
 * through SceneUI, so the other steps need not search the tree for them.
 */
using System.Numerics;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The game's scene: managers, the player, the A/B overrides, the themes and the UI, with their tuning
/// values. The builder only creates objects and sets fields; the engine runs creation and start calls
/// after it returns.
/// </summary>
public static class GameScene
{
    public const int UILayer = 5;

    /// <summary>
    /// Also works as a marker: CardText compares its colour with this one and swaps a match for the
    /// card ink. A text that must keep this exact colour on a card cannot go through CardText.
    /// </summary>
    public static readonly ColorRGBA TextDark = TextPalette.AuthoredText;
    public static readonly ColorRGBA TextLight = new(1f, 1f, 1f, 1f);
    /// <summary>The orange of buttons (white labels read on it) and, as authored, of accent texts.</summary>
    public static readonly ColorRGBA Accent = TextPalette.AuthoredAccent;


    /// <summary>
    /// Entry point for the normal game: it forwards to the full overload with no tools, so both
    /// paths build the same scene.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, GameTools.None);

    /// <summary>The game's scene with the creative and debug tools asked for (none in the player's game).</summary>
    public static void Build(Scene scene, GameTools tools)
    {
        // The world outlives reloads with the scene; its bodies go with their objects.
        if (scene.Physics is null)
            PhysicsWorld.Attach(scene);
        // The rig moves; the shake lives on a child so a shake never cancels a rig move.
        var holder = scene.CreateObject("CAMERA_HOLDER");
        var shake = scene.CreateObject("CameraShake", holder.Transform);
        var camera = scene.CreateObject("Main Camera", shake.Transform);
        camera.Tag = Camera.MainCameraTag;
        // The pose comes from RestCamera, as does the field of view below, so the resting view is
        // tuned there and not here.
        camera.Transform.Position = RestCamera.Position;
        camera.Transform.LookAt(RestCamera.LookAt);
        camera.AddComponent<Camera>().FieldOfView = RestCamera.FieldOfView;
        var cameraFeedback = shake.AddComponent<CameraFeedback>();
        // Soft shakes move the camera in height and depth, hard ones sideways, so the two kinds
        // feel different.
        cameraFeedback.SoftAmplitude = new Vec3(0f, -0.12f, 0.12f);
        cameraFeedback.HardAmplitude = new Vec3(0.25f, 0f, 0f);
        cameraFeedback.HardLoops = 3;
        var cameraManager = holder.AddComponent<CameraManager>();
        cameraManager.ActiveCameras.Add(camera.GetComponent<Camera>()!);

        // What the creative panels change reaches the game through this one object: the game's parts read
        // it, the panels (when the scene has them) write it.
        var creative = new CreativeOverrides();
        var managers = scene.CreateObject("Managers");
        // One set of materials goes to the level manager, the feedback, the stage-move puffs and
        // the table. Creating a second set for any of them would cut it off from theme colours
        // written into this one.
        var materials = ThemeContent.CreateMaterials();
        BuildLevelManager(scene, managers.Transform, materials).Creative = creative;
        // Has to come after the camera is created, because the feedback builder finds "Main
        // Camera" by name.
        var feedback = FeedbackContent.Build(scene, managers.Transform, materials);
        feedback.Creative = creative;
        scene.CreateObject("UpgradeManager", managers.Transform).AddComponent<UpgradeManager>();
        ServicesContent.BuildManagers(scene);

        // The player is built first with its trail, sphere and empty fire object; the effects step
        // then reads those three and adds the particle systems to them.
        EffectContent.AddPlayerEffects(scene, BuildPlayer(scene), materials.Particles);
        var ui = BuildUI(scene);
        var pool = BuildPoolManager(scene, managers.Transform, materials, creative);
        pool.RemainingMovesDisplayer = ui.RemainingMoves;
        // The table manager gets the outer rig and not the camera, so moving the rig leaves the
        // shake's own offset alone.
        pool.CAMERA_HOLDER = holder;
        // The whole table fits the portrait view, so the rig stays put after a move.
        pool.FollowPlayerOnMoveEnd = false;
        pool.FollowPlayerDuration = 0.5f;
        // Connected here and not in FeedbackContent, since the feedback manager is built before
        // the UI exists.
        feedback.UI_CashFeedback3D = ui.CashCounter;
        // The bar between the level numbers fills with every ball that explodes.
        var progress = scene.CreateObject("LevelProgressDisplayer", managers.Transform).AddComponent<LevelProgressDisplayer>();
        // The same slider is also given to GameManager as LevelProgress below, so two components
        // hold this bar.
        progress.ProgressBar = ui.Progress;
        BuildOverrides(scene, ui);

        var game = scene.CreateObject("GameManager", managers.Transform).AddComponent<GameManager>();
        game.Creative = creative;
        // Constructor default is "ended"; the first attempt after launch must be able to end.
        game.isGameOver = false;
        // From here on GameManager receives its widgets from the SceneUI handles. The fields are
        // plain references, so a widget replaced in BuildUI needs no change here as long as its
        // handle is kept.
        game.scoreText = ui.Score;
        game.multiplierText = ui.Multiplier;
        game.LevelProgress = ui.Progress;
        game.CurrentLevelNumberIntro = ui.IntroLevelBadge;
        game.CurrentLevelNumberGameplay = ui.CurrentLevel;
        game.NextLevelNumberGameplay = ui.NextLevel;
        game.IntroLevelNumberText = ui.IntroLevel;
        game.TUTORIAL = ui.Tutorial;
        game.TutorialAnimGO = ui.TutorialHand;
        game.HighScoreGO = ui.HighScore;
        game.HighScoreText = ui.HighScoreText;
        game.FinalResultText = ui.FinalResult;
        game.LevelCompleteText = ui.LevelComplete;
        game.Gameplay_HighScoreGO = ui.GameplayHighScore;
        // The pieces are taken by position: title, score box, retry group. The success pieces
        // below follow the same idea with level, "COMPLETE!", score box and next group, so
        // reordering either array in BuildUI changes which object each field gets.
        game.GameOverAnimGO1 = ui.GameOverPieces[0];
        game.GameOverAnimGO2 = ui.GameOverPieces[1];
        game.GameOverAnimGO3 = ui.GameOverPieces[2];
        game.SuccessAnimGO1 = ui.SuccessPieces[0];
        game.SuccessAnimGO2 = ui.SuccessPieces[1];
        game.SuccessAnimGO3 = ui.SuccessPieces[2];
        game.SuccessAnimGO4 = ui.SuccessPieces[3];
        game.successScoreText = ui.SuccessScore;
        ui.StartButton.Clicked += game.StartGame;
        ui.RetryButton.Clicked += game.Retry;
        // NEXT on the success screen runs the same Retry as the game-over button; no separate
        // next-level handler is subscribed here.
        ui.NextButton.Clicked += game.Retry;
        // Unlike the other buttons, this one is not tied to GameManager directly but handed to the
        // services code, which wires it.
        ServicesContent.WireRevive(ui.ReviveButton);
        ui.SkipButton.Clicked += game.SkipContinue;

        // Needs the finished GameManager as an argument, so it cannot move above the block that
        // creates it.
        EconomyContent.Build(scene, managers.Transform, game);
        SettingsContent.Build(scene);
        // Gets the same creative object that the level, feedback, table and game managers were
        // given; a different instance here would leave the panels writing values those managers do
        // not hold.
        ToolsContent.Build(scene, tools, ui, holder, creative);
        PauseMenuContent.Build(scene);
    }

    /// <summary>
    /// Creates the themes and points the manager at the shared materials and the backdrop. The
    /// caller sets Creative on the returned manager.
    /// </summary>
    private static LevelManager BuildLevelManager(Scene scene, Transform parent, ThemeMaterials materials)
    {
        var o = scene.CreateObject("LevelManager", parent);
        var lm = o.AddComponent<LevelManager>();
        var themes = scene.CreateObject("Themes", o.Transform);
        foreach (var def in ThemeContent.Themes)
            lm.AvailableThemes.Add(ThemeContent.CreateTheme(scene, themes.Transform, def));
        // Built like the others and under the same parent, but kept out of AvailableThemes, so
        // code that picks from that list does not meet it.
        lm.FireTheme = ThemeContent.CreateTheme(scene, themes.Transform, ThemeContent.Fire);
        lm.LowContrastColors = ThemeContent.LowContrast();
        lm.GroundMaterial = materials.Ground;
        lm.WallMaterial = materials.Wall;
        lm.UndegroundMaterial = materials.Underground;
        lm.particlesMaterial = materials.Particles;
        (lm.UndegroundGradient, lm.UndegroundGradient2) = ThemeContent.BuildBackdrop(scene, o.Transform, materials);
        lm.ApplyWallColorToGround = false;
        // Checked after the loop has filled the list, so missing theme content shows up while the
        // scene is built and not in the middle of play.
        ContentCheck.RequireNonEmpty(lm.AvailableThemes, "LevelManager.AvailableThemes");
        return lm;
    }

    /// <summary>The table manager with every template it copies: ball, grounds, hand-made stages, arenas, patterns.</summary>
    private static PoolManager BuildPoolManager(Scene scene, Transform parent, ThemeMaterials materials, CreativeOverrides creative)
    {
        var o = scene.CreateObject("PoolManager", parent);
        var pool = o.AddComponent<PoolManager>();
        pool.Creative = creative;
        pool.BallsPerLevel = new Vec2(8f, 14f);
        pool.SpawnRadius = new Vec2(1f, 3f);
        pool.PickableChance = 20f;
        // Stages are stacked 10 units apart downwards. Later tables can therefore be seen below
        // the current one, which is why the bottom bars of the UI sit on cards and pills.
        pool.StageOffset = new Vec3(0f, -10f, 0f);
        pool.ARENA = true;
        // Arenas and patterns have the same three settings: a switch, a first level and a chance.
        // The chances are equal at 30, but arenas start at level 2 and patterns at level 1.
        pool.MinLevelForArena = 2;
        pool.ArenaProbability = 30f;
        pool.PATTERNS = true;
        pool.MinLevelForPattern = 1;
        pool.PatternProbability = 30f;
        pool.SpecialGroundPercentage = 100f;
        pool.LimitedMoves = true;
        pool.DelayBetweenExplosions = 0.15f;
        pool.AutoExplodeAfterX = true;
        pool.AutoExplodeDelay = 2f;
        pool.MoveStageAnimationDuration = 0.6f;
        pool.BallUpAnimationDuration = 0.3f;
        // Dark as an eight ball: apart from every ball colour, primed colour and the creative tools' yellow.
        pool.PerfectBallMaterial = new Material("PerfectBall", new ColorRGBA(0.1f, 0.1f, 0.13f, 1f));

        var templates = scene.CreateObject("Templates", o.Transform);
        var shell = new Material("BallShell", ColorRGBA.White);
        // Comes before the stages and patterns, because BuildBallGroup below is given this ball
        // for every group it makes.
        pool.Ballmodel = TableContent.BuildBallTemplate(scene, templates.Transform, shell);
        // Before any copy is made: every ball copied from the template shares the overrides.
        pool.Ballmodel.Creative = creative;
        pool.PickableModel = LevelContent.BuildPickableTemplate(scene, templates.Transform, new Material("Pickable", new ColorRGBA(1f, 0.8f, 0.1f, 1f)));
        foreach (var g in TableLayout.Grounds)
        {
            var ground = TableContent.BuildGround(scene, templates.Transform, g, materials.Ground, materials.Wall);
            // Hidden because it is a template; the list still holds the reference the manager
            // copies from.
            ground.GameObject.SetActive(false);
            pool.AvailableGrounds.Add(ground);
        }
        foreach (var def in LevelContent.Handmade)
        {
            // HandmadeLevels and HandmadeThrowCounts run in parallel: entry i of one belongs to
            // entry i of the other. Both are added in the same pass to keep the indexes matched,
            // so a stage must not be added to one list alone.
            pool.HandmadeLevels.Add(LevelContent.BuildBallGroup(scene, templates.Transform, def.Name, def.Balls, pool.Ballmodel));
            pool.HandmadeThrowCounts.Add(def.Throws);
        }
        foreach (var def in LevelContent.Patterns)
            pool.AvailablePatterns.Add(LevelContent.BuildBallGroup(scene, templates.Transform, def.Name, def.Balls, pool.Ballmodel));
        // Obstacles use the shared wall material and so follow its colour, while holes get a fixed
        // dark material of their own that no theme material is tied to.
        var obstacle = materials.Wall;
        var hole = new Material("Hole", new ColorRGBA(0.08f, 0.09f, 0.14f, 1f));
        foreach (var def in LevelContent.Arenas)
            pool.AvailableArenas.Add(LevelContent.BuildArena(scene, templates.Transform, def, obstacle, hole));

        ContentCheck.RequireNonEmpty(pool.AvailableGrounds, "PoolManager.AvailableGrounds");
        // Exactly twelve entries pass and eleven stop the build with an exception. More than
        // twelve are accepted, so stages can be added but the set cannot shrink below that.
        if (pool.HandmadeLevels.Count < 12 || pool.HandmadeThrowCounts.Count < 12)
            throw ContentCheck.Fail("PoolManager needs twelve hand-made stages and throw counts");
        ContentCheck.RequireNonEmpty(pool.AvailableArenas, "PoolManager.AvailableArenas");
        ContentCheck.RequireNonEmpty(pool.AvailablePatterns, "PoolManager.AvailablePatterns");
        return pool;
    }

    /// <summary>
    /// Creates the thrown ball with its body, collider, trail, aiming preview and visible sphere.
    /// Particle fields are left for EffectContent.AddPlayerEffects, which Build calls on the
    /// result.
    /// </summary>
    private static SlingshotPlayer BuildPlayer(Scene scene)
    {
        var o = scene.CreateObject("SlingshotPlayer");
        o.Tag = "Player";
        o.Layer = TableLook.PlayerLayer;
        o.Transform.Position = TableLayout.SlingshotStart;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1.5f;
        body.Drag = 0.6f;
        body.AngularDrag = 0.8f;
        var collider = o.AddComponent<SphereCollider>();
        // The same BallHeight sets the collider radius, the preview's ballRadius and the drawn
        // sizes of ball and ghost. Changing one of them alone would make the preview disagree with
        // the real throw.
        collider.Radius = TableLayout.BallHeight;
        collider.Bounciness = 0.6f;
        collider.Friction = 0.2f;
        var player = o.AddComponent<SlingshotPlayer>();
        // Not alive until the start tap: the first attempt after launch has no Restart to clear it.
        player.IsAlive = false;
        // An impulse changes speed by force over mass: 30 on this body of mass 1.5 adds 20 units
        // per second. Changing Mass above therefore changes the strength of throws too.
        player.ForceModeUsed = ForceMode.Impulse;
        player.JumpForce = new Vec3(30f, 0f, 0f);
        player.MinMovementSpeed = 1f;
        // A quarter of the normal drag of 0.6, as 0.2 is a quarter of the normal 0.8 angular drag.
        // With these values the ball keeps its speed and spin much longer.
        player.DragOnFire = 0.15f;
        player.AngularDragOnFire = 0.2f;
        var trail = o.AddComponent<TrailRenderer>();
        trail.Color = new ColorRGBA(1f, 1f, 1f, 0.55f);
        // Must be set before the player is returned, because the fire effect copies this reference
        // to recolour and widen the streak.
        player.Trail = trail;
        player.Trajectory = BuildPreview(scene, o.Transform);
        // Left empty and active here. AddPlayerEffects finds it through this field, fills it with
        // flames and then switches it off, so its own fallback that creates a fire object is not
        // taken.
        player.FireEffectsGO = scene.CreateObject("FireEffects", o.Transform);
        // The sphere grows back to scale 1 after a stage move; its look carries the ball's size.
        var sphere = scene.CreateObject("Sphere", o.Transform);
        var sphereLook = scene.CreateObject("Look", sphere.Transform);
        // Twice the radius on each axis gives the diameter, which makes the drawn ball match the
        // collider for a sphere mesh one unit across.
        sphereLook.Transform.LocalScale = new Vec3(TableLayout.BallHeight * 2f, TableLayout.BallHeight * 2f, TableLayout.BallHeight * 2f);
        var look = sphereLook.AddLook(MeshKind.Sphere, new Material("Player", ColorRGBA.White));
        // The field holds the outer object. The fire glow searches it and its children for a
        // MeshRenderer, so the look has to stay beneath it.
        player.Sphere = sphere;
        return player;
    }

    /// <summary>The aiming preview: four arrow chevrons, the bouncing laser and the ghost ball with its two lines.</summary>
    private static PoolTrajectory BuildPreview(Scene scene, Transform player)
    {
        var o = scene.CreateObject("Trajectory", player);
        var preview = o.AddComponent<PoolTrajectory>();
        preview.MaxAmplitude = 2.2f;
        preview.ScaleAmplitude = new Vec2(0.8f, 1.25f);
        // One material for all four chevrons, so a colour change on it reaches the whole arrow.
        var arrowMaterial = new Material("Arrow", new ColorRGBA(1f, 1f, 1f, 0.9f)) { Unlit = true };
        for (int i = 0; i < 4; i++)
        {
            var part = scene.CreateObject("Arrow " + i, o.Transform);
            // Each chevron is larger than the one before: 0.22 for the first, then 0.27, 0.32 and
            // 0.37 for the last.
            part.Transform.LocalScale = new Vec3(0.22f + 0.05f * i, 0.05f, 0.22f + 0.05f * i);
            // A quarter of a right-angle pair: turning the square box 45 degrees about the
            // vertical axis makes a corner point forward, so from above it reads as a diamond.
            part.Transform.LocalEulerAngles = new Vec3(0f, 45f, 0f);
            var mr = part.AddLook(MeshKind.Box, arrowMaterial);
            preview.ArrowParts.Add(part);
        }
        int walls = LayerMask.Of(TableLook.WallLayer);
        // The laser bounces off walls only, while the ghost ball also stops at balls to show the
        // hit. Neither mask names the player's layer, on which the casting ball itself sits.
        int wallsAndBalls = LayerMask.Of(TableLook.WallLayer, TableLook.BallLayer);
        preview.LaserHitLayer = walls;
        preview.GhostHitLayer = wallsAndBalls;
        // Long enough to reach past the far wall from the start spot, so the first bounce shows.
        preview.segmentCount = 16;
        // With the 16 segments set above, the path adds up to 16 units. Shortening the segments
        // for smoother steps needs more of them to keep that reach.
        preview.SegmentLength = 1f;
        preview.ballRadius = TableLayout.BallHeight;
        preview.EnableGhostBall = true;
        preview.DistanceMultiplier = 9f;
        preview.Debug_GhostForce = Vec3.Forward;

        // A sibling of "Trajectory" and not its child, so scaling, turning or hiding the arrow
        // object leaves the lines and the ghost alone.
        var lines = scene.CreateObject("PreviewLines", player);
        var laser = scene.CreateObject("Laser", lines.Transform).AddComponent<LineRenderer>();
        laser.Width = 0.06f;
        laser.Color = new ColorRGBA(1f, 1f, 1f, 0.45f);
        // Only the renderer is off; the object stays active. The same goes for the two ghost lines
        // below, while the ghost ball is hidden as a whole object.
        laser.Enabled = false;
        preview.LaserRenderer = laser;
        var toImpact = scene.CreateObject("GhostBallToImpactLine", lines.Transform).AddComponent<LineRenderer>();
        toImpact.Width = 0.08f;
        toImpact.Color = new ColorRGBA(1f, 1f, 1f, 0.8f);
        toImpact.Enabled = false;
        preview.GhostBallToImpactLine = toImpact;
        var reflect = scene.CreateObject("GhostReflectLine", lines.Transform).AddComponent<LineRenderer>();
        reflect.Width = 0.05f;
        reflect.Color = new ColorRGBA(1f, 1f, 1f, 0.5f);
        reflect.Enabled = false;
        preview.GhostReflectLine = reflect;
        var ghost = scene.CreateObject("Ghost", lines.Transform);
        ghost.Transform.LocalScale = Vec3.One * (TableLayout.BallHeight * 2f);
        var gr = ghost.AddLook(MeshKind.Sphere, new Material("Ghost", new ColorRGBA(1f, 1f, 1f, 0.35f)) { Unlit = true });
        ghost.SetActive(false);
        preview.GhostGO = ghost;
        return preview;
    }

    /// <summary>
    /// Makes one ABOverride and one labelled switch row for each name in FlagNames, so a new flag
    /// there gets its row without changes here. It needs the panel from BuildUI, so it runs after
    /// it.
    /// </summary>
    private static void BuildOverrides(Scene scene, SceneUI ui)
    {
        var o = scene.CreateObject("AB OVERRIDES");
        var manager = o.AddComponent<ABOverrideManager>();
        manager.ABTogglesPanel = ui.ABPanel;
        var names = ABOverrideManager.FlagNames;
        for (int i = 0; i < names.Length; i++)
        {
            var ov = scene.CreateObject(names[i], o.Transform).AddComponent<ABOverride>();
            // Rows are 90 high and 110 apart, centred at 170, 60, -50 and -160. The fourth ends at
            // -205, above the save button's top edge at -265; a fifth, centred at -270, would run
            // into the button.
            var row = UIStyle.Card(scene, names[i] + " Row", ui.ABPanel.Transform, new Vec2(0.5f, 0.5f), new Vec2(0f, 170f - i * 110f), new Vec2(580f, 90f));
            var label = UIBuilder.Text(scene, "Label", row.Transform, names[i], new Vec2(0f, 0.5f), new Vec2(200f, 0f), 36f, UIStyle.Ink, 360f);
            label.Alignment = TextAlign.Left;
            var toggle = UIStyle.Switch(scene, row.Transform, names[i] + " Toggle", new Vec2(1f, 0.5f), new Vec2(-95f, 0f));
            // The link goes both ways: the override keeps its switch, and the switch reports each
            // change to the override through the event below.
            ov.UIToggle = toggle;
            toggle.ValueChanged += ov.SetOverrideValue;
            manager.AvailableOverrides.Add(ov);
        }
        UIStyle.Button(scene, ui.ABPanel.Transform, "SaveAndExit", "SAVE AND EXIT", new Vec2(0.5f, 0.5f), new Vec2(0f, -320f), new Vec2(440f, 110f),
            clicked: manager.SaveAndExit);
    }

    /// <summary>
    /// Carries the widgets that other build steps connect. The required fields make the compiler
    /// reject a SceneUI with one left out, so a new handle has to be filled in at the end of
    /// BuildUI as well.
    /// </summary>
    internal sealed class SceneUI
    {
        public required UIText Score;
        public required UIText Multiplier;
        public required UISlider Progress;
        /// <summary>
        /// The large title label. IntroLevelBadge is the small one with the same text, which is
        /// kept for GameManager's field but starts hidden.
        /// </summary>
        public required UIText IntroLevel;
        public required UIText IntroLevelBadge;
        public required UIText CurrentLevel;
        public required UIText NextLevel;
        public required SceneObject Tutorial;
        /// <summary>
        /// The finger on the title screen; Tutorial above is the separate hint and finger inside
        /// the gameplay panel.
        /// </summary>
        public required SceneObject TutorialHand;
        /// <summary>
        /// The ribbon on the game-over card, hidden at first. GameplayHighScore is the "NEW BEST!"
        /// line shown during play.
        /// </summary>
        public required SceneObject HighScore;
        public required SceneObject ABPanel;
        public required UIButton StartButton;
        public required UIButton RetryButton;
        public required UIButton NextButton;
        public required UIText RemainingMoves;
        public required UIButton ReviveButton;
        public required UIButton SkipButton;
        public required UIText FinalResult;
        public required UIText HighScoreText;
        public required UIText LevelComplete;
        public required UIText SuccessScore;
        /// <summary>
        /// Order matters in both arrays, because Build reads them by fixed index: three pieces
        /// here, four for success.
        /// </summary>
        public required SceneObject[] GameOverPieces;
        public required SceneObject[] SuccessPieces;
        public required SceneObject GameplayHighScore;
        public required UIText CashCounter;
    }

    /// <summary>A text on a card, in the card's ink; it does not follow the theme (the card stays white).</summary>
    private static UIText CardText(Scene scene, string name, Transform card, string text, Vec2 anchor, Vec2 position, float size,
        ColorRGBA color, float width, bool bold = false) =>
        UIBuilder.Text(scene, name, card, text, anchor, position, size, color == TextDark ? UIStyle.Ink : color, width, bold);

    /// <summary>
    /// Builds the canvas from back to front of the game's flow: title, gameplay, continue offer,
    /// game over, success, then the overlays. Only widgets that another step drives are returned;
    /// the rest are set up completely here.
    /// </summary>
    private static SceneUI BuildUI(Scene scene)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.Layer = UILayer;
        canvasObj.AddComponent<RectTransform>().Stretch();
        canvasObj.AddComponent<Canvas>();
        var controller = canvasObj.AddComponent<UIController>();
        var zones = canvasObj.AddComponent<ScreenZoneLayout>();
        // The five screens and the cash overlay hang under this object, so moving it shifts them
        // together. The A/B panel, safe zone and flash sit directly on the canvas and stay where
        // they are.
        var screen = UIBuilder.Stretch(scene, "ScreenOffset", canvasObj.Transform);
        controller.ScreenOffset = screen.GetComponent<RectTransform>();

        // Anchors are fractions of the parent, with y = 1 at the top edge. Offsets from top are
        // therefore negative to go down and offsets from bottom positive to go up: (0, -90) on top
        // is 90 below the edge.
        var center = new Vec2(0.5f, 0.5f);
        var top = new Vec2(0.5f, 1f);
        var bottom = new Vec2(0.5f, 0f);

        // Title screen. Top bar: settings and wallet (added by their content), the level and the tagline.
        // Bottom bar: the start line with the players' share; the tray between them holds the upgrades.
        var title = UIBuilder.Panel(scene, "TitleScreen", screen.Transform, UIPanelName.TITLE_SCREEN);
        var badge = UIBuilder.Text(scene, "CurrentLevelNumberIntro", title.Transform, "LEVEL 1", top, new Vec2(0f, -90f), 36f, TextDark);
        // The large label below says the same: one "LEVEL n" on the title is enough.
        badge.GameObject.SetActive(false);
        var intro = UIBuilder.Text(scene, "IntroLevelNumberText", title.Transform, "LEVEL 1", top, new Vec2(0f, -165f), 100f, TextDark, bold: true);
        UIBuilder.Text(scene, "Tagline", title.Transform, "Prime them all", top, new Vec2(0f, -250f), 40f, TextDark);
        // Stretched over the whole title, so a tap nearly anywhere starts the level.
        var startObj = UIBuilder.Stretch(scene, "StartButton", title.Transform);
        var start = startObj.AddComponent<UIButton>();
        // The start line on a card of its own: what lies below the table (a level's next stages) shows through nothing.
        var startCard = UIStyle.Card(scene, "StartCard", title.Transform, bottom, new Vec2(0f, 104f), new Vec2(680f, 196f));
        // Taps on the card start the level too, as everywhere on the title.
        startCard.RaycastTarget = false;
        var tap = UIBuilder.Text(scene, "TapToPlay", startCard.Transform, "TAP TO PLAY", center, new Vec2(0f, 2f), 46f, UIStyle.OnDark, 400f, bold: true);
        // The pill image added below sits on the same object and takes the size of this rect, so
        // the rect is set to the pill's size and not the text's.
        tap.GetComponent<RectTransform>()!.SizeDelta = new Vec2(400f, 76f);
        var tapPill = tap.GameObject.AddComponent<UIImage>();
        tapPill.Color = UIStyle.Primary;
        tapPill.Roundness = 1f;
        // Starts empty; the ProgressFaker component on the same object supplies the share. The
        // text is 140 wide around -180 and right-aligned, so its digits end at -110 and longer
        // values grow to the left.
        var progressFaker = UIBuilder.Text(scene, "ProgressFaker", startCard.Transform, "", bottom, new Vec2(-180f, 24f), 30f, UIStyle.Ink, 140f, bold: true);
        progressFaker.Alignment = TextAlign.Right;
        progressFaker.GameObject.AddComponent<ProgressFaker>();
        // The label rides on the share, so it comes and goes with it.
        var shareLabel = UIBuilder.Text(scene, "ProgressFakerLabel", progressFaker.Transform, "of players cleared this level", new Vec2(1f, 0.5f), new Vec2(195f, -1f), 24f, UIStyle.InkSoft, 370f);
        shareLabel.Alignment = TextAlign.Left;
        // Its visibility is tied to the title's finger further down, once that object exists.
        var startHint = UIBuilder.Text(scene, "Hint", startCard.Transform, "Pull back and let go to throw", top, new Vec2(0f, -26f), 30f, UIStyle.Ink, 640f);
        // Created without a position of its own and handed to ScreenZoneLayout, whose TraySize
        // also gives its dimensions.
        var tray = UIBuilder.Rect(scene, "Tray", title.Transform, Vec2.Zero, Vec2.Zero, zones.TraySize);
        zones.Title = title;
        zones.Tray = tray.GetComponent<RectTransform>();

        // Gameplay. Top bar: progress between the level numbers, the score with the multiplier on its left
        // and the move's rising total on its right, the record line under it. Bottom bar: the throws and the hint.
        var gameplay = UIBuilder.Panel(scene, "Gameplay", screen.Transform, UIPanelName.GAMEPLAY);
        // The bar is 420 wide and ends at 210 on each side. The level numbers, 100 wide around
        // 265, begin at 215, so a wider bar would run under them.
        var progressObj = UIBuilder.Rect(scene, "LevelProgress", gameplay.Transform, top, new Vec2(0f, -118f), new Vec2(420f, 28f));
        var progress = progressObj.AddComponent<UISlider>();
        var current = UIBuilder.Text(scene, "CurrentLevelNumberGameplay", gameplay.Transform, "1", top, new Vec2(-265f, -118f), 44f, TextDark, 100f, bold: true);
        var next = UIBuilder.Text(scene, "NextLevelNumberGameplay", gameplay.Transform, "2", top, new Vec2(265f, -118f), 44f, TextDark, 100f, bold: true);
        var score = UIBuilder.Text(scene, "Score", gameplay.Transform, "0", top, new Vec2(0f, -215f), 90f, TextDark, 380f, bold: true);
        var multiplier = UIBuilder.Text(scene, "Multiplier", gameplay.Transform, "x1", top, new Vec2(-270f, -215f), 50f, Accent, 150f, bold: true);
        // The move's points in one rising total, on a pill so it reads over anything.
        var cashCounter = UIBuilder.Text(scene, "CashCounter", gameplay.Transform, "", top, new Vec2(265f, -215f), 44f, UIStyle.Cash, 160f, bold: true);
        // As with the start pill, the image on this object takes its size from the rect.
        cashCounter.GetComponent<RectTransform>()!.SizeDelta = new Vec2(160f, 64f);
        var counterPill = cashCounter.GameObject.AddComponent<UIImage>();
        counterPill.Color = UIStyle.Secondary;
        counterPill.Roundness = 1f;
        var gameplayBest = UIBuilder.Text(scene, "Gameplay_HighScoreGO", gameplay.Transform, "NEW BEST!", top, new Vec2(0f, -300f), 36f, Accent, bold: true).GameObject;
        gameplayBest.SetActive(false);
        // The throws left on a pill: stage moves slide tables under the bottom bar.
        var throwsPill = UIBuilder.Image(scene, "ThrowsPill", gameplay.Transform, bottom, new Vec2(0f, 62f), new Vec2(300f, 84f), UIStyle.Secondary, 1f);
        // Right-aligned to end at -10, with the left-aligned label beginning at 7, so number and
        // word stay together whether the count has one digit or two. PoolManager gets this text as
        // RemainingMovesDisplayer.
        var remaining = UIBuilder.Text(scene, "RemainingMoves", throwsPill.Transform, "x0", center, new Vec2(-70f, 0f), 56f, UIStyle.OnDark, 120f, bold: true);
        remaining.Alignment = TextAlign.Right;
        var throwsLabel = UIBuilder.Text(scene, "ThrowsLabel", throwsPill.Transform, "THROWS", center, new Vec2(72f, 0f), 32f, UIStyle.OnDark, 130f, bold: true);
        throwsLabel.Alignment = TextAlign.Left;

        // Covers the whole gameplay panel, so a drag does not have to begin on the ball.
        var zone = UIBuilder.Stretch(scene, "ControlZone", gameplay.Transform);
        zone.AddComponent<ControlZone>().MaxPixelAmplitude = new Vec2(0f, 400f);

        var tutorial = UIBuilder.Stretch(scene, "TUTORIAL", gameplay.Transform);
        var playHint = UIBuilder.Text(scene, "Hint", tutorial.Transform, "Drag back and release to throw", bottom, new Vec2(0f, 150f), 32f, UIStyle.OnDark, 560f);
        // At 56 high around 150 the hint starts 122 above the bottom edge, clear of the throws
        // pill, which ends at 104.
        playHint.GetComponent<RectTransform>()!.SizeDelta = new Vec2(560f, 56f);
        var hintPill = playHint.GameObject.AddComponent<UIImage>();
        hintPill.Color = UIStyle.Secondary;
        hintPill.Roundness = 1f;
        // The thumb ring would cover the hint while aiming; the hint has said its piece by then.
        playHint.GameObject.AddComponent<CanvasGroup>();
        playHint.GameObject.AddComponent<HideWhilePressed>();
        var tutorialSpot = UIBuilder.Rect(scene, "FingerSpot", tutorial.Transform, center, Vec2.Zero, new Vec2(80f, 80f));
        tutorialSpot.AddComponent<OnTableSpot>();
        var tutorialFinger = UIBuilder.Image(scene, "Finger", tutorialSpot.Transform, center, Vec2.Zero, new Vec2(80f, 80f), new ColorRGBA(1f, 1f, 1f, 0.8f), 1f);
        // This finger is given a pull distance, while the one on the title is given a point on the
        // table to pull to.
        tutorialFinger.GameObject.AddComponent<TutorialHand>().Pull = 180f;
        tutorial.SetActive(false);
        var hand = UIBuilder.Stretch(scene, "TutorialAnimGO", title.Transform);
        // The hint sits on the start card and shows with the finger.
        startHint.GameObject.AddComponent<ShownWhen>().Condition = () => hand.ActiveInHierarchy;
        var handSpot = UIBuilder.Rect(scene, "FingerSpot", hand.Transform, center, Vec2.Zero, new Vec2(90f, 90f));
        // The finger presses on the table ahead of the ball and pulls back onto it: the whole gesture stays on
        // the table, clear of the tray just under it, however the table is fitted.
        handSpot.AddComponent<OnTableSpot>().Spot = TableLayout.SlingshotStart + new Vec3(0f, 0f, 1.6f);
        var finger = UIBuilder.Image(scene, "Finger", handSpot.Transform, center, Vec2.Zero, new Vec2(90f, 90f), new ColorRGBA(1f, 1f, 1f, 0.85f), 1f);
        UIBuilder.Image(scene, "Tip", finger.Transform, center, Vec2.Zero, new Vec2(40f, 40f), Accent, 1f);
        // The finger's spot lies 1.6 units ahead of the start position on the z axis, so the pull
        // covers that distance and ends on the ball.
        finger.GameObject.AddComponent<TutorialHand>().PullTo = TableLayout.SlingshotStart;
        // Starts hidden. The start hint tests ActiveInHierarchy, so it also disappears when the
        // title panel above the finger is switched off.
        hand.SetActive(false);

        // The end screens: a solid card on a dim layer over the whole window.
        var revive = UIBuilder.Panel(scene, "AskRevive", screen.Transform, UIPanelName.ASK_REVIVE);
        UIStyle.DimLayer(scene, revive.Transform);
        var reviveCard = UIStyle.Card(scene, "Card", revive.Transform, center, new Vec2(0f, 20f), new Vec2(620f, 600f)).Transform;
        CardText(scene, "Title", reviveCard, "CONTINUE?", top, new Vec2(0f, -90f), 80f, TextDark, 580f, bold: true);
        var offer = CardText(scene, "Offer", reviveCard, "Watch a video for 5 more throws", top, new Vec2(0f, -190f), 32f, UIStyle.InkSoft, 580f);
        var reviveButton = UIStyle.Button(scene, reviveCard, "Revive", "+5 THROWS", center, new Vec2(0f, -20f), new Vec2(460f, 120f));
        var skipButton = UIStyle.Button(scene, reviveCard, "NoThanks", "No thanks", bottom, new Vec2(0f, 80f), new Vec2(360f, 90f), ButtonKind.Secondary);
        var offerText = revive.GameObject.AddComponent<ContinueOfferText>();
        offerText.Offer = offer;
        // Takes the button's first child as its label. This depends on UIStyle.Button creating the
        // text before any other child; an icon placed first would break the lookup.
        offerText.ButtonLabel = reviveButton.Transform.Children[0].GameObject.GetComponent<UIText>();

        var gameOver = UIBuilder.Panel(scene, "GameOver", screen.Transform, UIPanelName.GAME_OVER);
        UIStyle.DimLayer(scene, gameOver.Transform);
        var goCard = UIStyle.Card(scene, "Card", gameOver.Transform, center, new Vec2(0f, 0f), new Vec2(640f, 920f)).Transform;
        var goTitle = CardText(scene, "GameOverAnimGO1", goCard, "GAME OVER", top, new Vec2(0f, -80f), 84f, TextDark, 600f, bold: true);
        var goScoreBox = UIBuilder.Image(scene, "GameOverAnimGO2", goCard, top, new Vec2(0f, -225f), new Vec2(560f, 150f), UIStyle.Inset, 0.2f).GameObject;
        CardText(scene, "ScoreLabel", goScoreBox.Transform, "SCORE", top, new Vec2(0f, -30f), 30f, UIStyle.InkSoft, 500f, bold: true);
        var finalResult = CardText(scene, "FinalResultText", goScoreBox.Transform, "0", bottom, new Vec2(0f, 52f), 76f, TextDark, 500f, bold: true);
        // The record is a ribbon, not a pill: it must not look like something to press.
        var highScore = UIBuilder.Rect(scene, "HighScoreGO", goCard, top, new Vec2(0f, -365f), new Vec2(560f, 100f));
        var highScoreBadge = highScore.AddComponent<UIImage>();
        highScoreBadge.Color = UIStyle.Badge;
        highScoreBadge.Roundness = 0.15f;
        var highScoreText = CardText(scene, "HighScoreText", highScore.Transform, "BEST - 0", center, Vec2.Zero, 34f, TextDark, 540f, bold: true);
        highScoreText.GetComponent<RectTransform>()!.SizeDelta = new Vec2(540f, 96f);
        // Not one of the GameOverPieces, so it does not appear with them: it is shown through its
        // own HighScoreGO field.
        highScore.SetActive(false);
        // The ribbon ends 415 below the card's top and the retry group begins at 775 on a card 920
        // high, which leaves 360 units between them for the table.
        ServicesContent.BuildLeaderboardTable(scene, goCard);
        // The wrapper and not the button is handed over as the third piece, so what is done to the
        // piece leaves the button's own transform free.
        var goRetryGroup = UIBuilder.Rect(scene, "GameOverAnimGO3", goCard, bottom, new Vec2(0f, 85f), new Vec2(420f, 120f));
        var retry = UIStyle.Button(scene, goRetryGroup.Transform, "Retry", "RETRY", center, Vec2.Zero, new Vec2(420f, 120f));

        var success = UIBuilder.Panel(scene, "LevelSuccess", screen.Transform, UIPanelName.LEVEL_SUCCESS);
        UIStyle.DimLayer(scene, success.Transform);
        var successCard = UIStyle.Card(scene, "Card", success.Transform, center, new Vec2(0f, 0f), new Vec2(640f, 700f)).Transform;
        // Used twice: as the text that receives the level number and as the first success piece.
        var levelComplete = CardText(scene, "SuccessAnimGO1", successCard, "LEVEL 1", top, new Vec2(0f, -90f), 96f, TextDark, 600f, bold: true);
        var completed = CardText(scene, "SuccessAnimGO2", successCard, "COMPLETE!", top, new Vec2(0f, -190f), 60f, UIStyle.Primary, 600f, bold: true);
        var successScoreBox = UIBuilder.Image(scene, "SuccessAnimGO3", successCard, top, new Vec2(0f, -330f), new Vec2(560f, 150f), UIStyle.Inset, 0.2f).GameObject;
        CardText(scene, "ScoreLabel", successScoreBox.Transform, "SCORE", top, new Vec2(0f, -30f), 30f, UIStyle.InkSoft, 500f, bold: true);
        var successScore = CardText(scene, "SuccessScore", successScoreBox.Transform, "0", bottom, new Vec2(0f, 52f), 76f, TextDark, 500f, bold: true);
        var nextGroup = UIBuilder.Rect(scene, "SuccessAnimGO4", successCard, bottom, new Vec2(0f, 85f), new Vec2(420f, 120f));
        var nextButton = UIStyle.Button(scene, nextGroup.Transform, "NextLevel", "NEXT", center, Vec2.Zero, new Vec2(420f, 120f));

        // The controller gets all five panels, while the loop below lists only the four that start
        // hidden. A new panel has to be added here, and also there unless it should show at
        // launch.
        controller.UIPanels.AddRange(new[] { title, gameplay, revive, gameOver, success });
        // Only the title screen shows at launch.
        foreach (var p in new[] { gameplay, revive, gameOver, success })
        {
            p.GameObject.SetActive(false);
            // Alpha is cleared as well as the active flag, so a panel switched on later starts out
            // transparent. The lookup relies on UIBuilder.Panel having added a CanvasGroup.
            p.GetComponent<CanvasGroup>()!.Alpha = 0f;
        }

        var cash = UIBuilder.Stretch(scene, "CashOverlay", screen.Transform);
        var cashGroup = cash.AddComponent<CanvasGroup>();
        cashGroup.Alpha = 0f;
        // The overlay spans the whole screen even while transparent, so it must let touches
        // through to the buttons beneath it.
        cashGroup.BlocksRaycasts = false;
        controller.CashOverlay = cashGroup;

        var abPanel = UIBuilder.Stretch(scene, "ABTogglesPanel", canvasObj.Transform);
        var abBackground = abPanel.AddComponent<UIImage>();
        // Opaque: a panel with controls hides the world under it.
        abBackground.Color = UIStyle.Inset;
        UIBuilder.Text(scene, "Title", abPanel.Transform, "A/B TESTS", new Vec2(0.5f, 0.5f), new Vec2(0f, 300f), 60f, UIStyle.Ink, 600f, bold: true);
        // Stops taps between the rows from reaching the start button, which fills the title
        // underneath.
        abBackground.RaycastTarget = true;

        var safe = UIBuilder.Stretch(scene, "SafeZone", canvasObj.Transform);
        var tools = canvasObj.AddComponent<ScreenTools>();
        tools.ScreenCanvas = canvasObj.GetComponent<RectTransform>();
        tools.SafeZoneCanvas = safe.GetComponent<RectTransform>();

        var flash = UIBuilder.Stretch(scene, "Flash", canvasObj.Transform);
        var flashImage = flash.AddComponent<UIImage>();
        controller.FlashImage = flashImage;
        ServicesContent.BuildOverlays(scene, controller);
        // The flash as fire lights up: bright, but short.
        controller.FlashForce = 0.6f;
        controller.FlashEase = EaseType.easeOutQuad;

        // The handles are collected at the end, when all the widgets exist. The two arrays must
        // keep the piece order that Build indexes: retry group last on game over, next group last
        // on success.
        return new SceneUI
        {
            Score = score,
            Multiplier = multiplier,
            Progress = progress,
            IntroLevel = intro,
            IntroLevelBadge = badge,
            CurrentLevel = current,
            NextLevel = next,
            Tutorial = tutorial,
            TutorialHand = hand,
            HighScore = highScore,
            ABPanel = abPanel,
            StartButton = start,
            RetryButton = retry,
            NextButton = nextButton,
            RemainingMoves = remaining,
            ReviveButton = reviveButton,
            SkipButton = skipButton,
            FinalResult = finalResult,
            HighScoreText = highScoreText,
            LevelComplete = levelComplete,
            SuccessScore = successScore,
            GameOverPieces = new[] { goTitle.GameObject, goScoreBox, goRetryGroup },
            SuccessPieces = new[] { levelComplete.GameObject, completed.GameObject, successScoreBox, nextGroup },
            GameplayHighScore = gameplayBest,
            CashCounter = cashCounter,
        };
    }
}
