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

    /// <summary>The four A/B overrides, in flag order. Their object names are their stored keys.</summary>
    public static readonly string[] OverrideNames = { "EasyThrowCount", "MultiStage", "LowContrast", "DifferentArenas" };

    public static readonly ColorRGBA TextDark = new(0.13f, 0.15f, 0.22f, 1f);
    public static readonly ColorRGBA TextLight = new(1f, 1f, 1f, 1f);
    /// <summary>The orange of buttons (white labels read on it) and, as authored, of accent texts.</summary>
    public static readonly ColorRGBA Accent = new(0.85f, 0.28f, 0.06f, 1f);
    public static readonly ColorRGBA Gold = new(0.95f, 0.7f, 0.1f, 1f);

    public static readonly Vec3 CameraPosition = new(0f, 16.6f, -13.2f);
    public static readonly Vec3 CameraLookAt = new(0f, 0f, 1.6f);
    public const float CameraFieldOfView = 56f;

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
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraLookAt);
        camera.AddComponent<Camera>().FieldOfView = CameraFieldOfView;
        var cameraFeedback = shake.AddComponent<CameraFeedback>();
        cameraFeedback.SoftAmplitude = new Vec3(0f, -0.12f, 0.12f);
        cameraFeedback.HardAmplitude = new Vec3(0.25f, 0f, 0f);
        cameraFeedback.HardLoops = 3;
        var cameraManager = holder.AddComponent<CameraManager>();
        cameraManager.ActiveCameras.Add(camera.GetComponent<Camera>()!);

        var managers = scene.CreateObject("Managers");
        var materials = ThemeContent.CreateMaterials();
        BuildLevelManager(scene, managers.Transform, materials);
        UserConfig.Store = scene.Settings;
        var feedback = FeedbackContent.Build(scene, managers.Transform, materials);
        scene.CreateObject("UpgradeManager", managers.Transform).AddComponent<UpgradeManager>();
        ServicesContent.BuildManagers(scene);

        EffectContent.AddPlayerEffects(scene, BuildPlayer(scene), materials.Particles);
        var ui = BuildUI(scene);
        var pool = BuildPoolManager(scene, managers.Transform, materials);
        pool.RemainingMovesDisplayer = ui.RemainingMoves;
        pool.CAMERA_HOLDER = holder;
        // The whole table fits the portrait view, so the rig stays put after a move.
        pool.FollowPlayerOnMoveEnd = false;
        pool.FollowPlayerDuration = 0.5f;
        feedback.UI_CashFeedback3D = ui.CashCounter;
        // The bar between the level numbers fills with every ball that explodes.
        var progress = scene.CreateObject("LevelProgressDisplayer", managers.Transform).AddComponent<LevelProgressDisplayer>();
        progress.ProgressBar = ui.Progress;
        BuildOverrides(scene, ui);

        var game = scene.CreateObject("GameManager", managers.Transform).AddComponent<GameManager>();
        // Constructor default is "ended"; the first attempt after launch must be able to end.
        game.isGameOver = false;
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
        ui.NextButton.Clicked += game.Retry;
        ServicesContent.WireRevive(ui.ReviveButton);
        ui.SkipButton.Clicked += game.SkipContinue;

        EconomyContent.Build(scene, managers.Transform, game);
        SettingsContent.Build(scene);
        ToolsContent.Build(scene, tools, ui, holder);
        PauseMenuContent.Build(scene);
    }

    private static LevelManager BuildLevelManager(Scene scene, Transform parent, ThemeMaterials materials)
    {
        var o = scene.CreateObject("LevelManager", parent);
        var lm = o.AddComponent<LevelManager>();
        var themes = scene.CreateObject("Themes", o.Transform);
        foreach (var def in ThemeContent.Themes)
            lm.AvailableThemes.Add(ThemeContent.CreateTheme(scene, themes.Transform, def));
        lm.FireTheme = ThemeContent.CreateTheme(scene, themes.Transform, ThemeContent.Fire);
        lm.LowContrastColors = ThemeContent.LowContrast();
        lm.GroundMaterial = materials.Ground;
        lm.WallMaterial = materials.Wall;
        lm.UndegroundMaterial = materials.Underground;
        lm.particlesMaterial = materials.Particles;
        (lm.UndegroundGradient, lm.UndegroundGradient2) = ThemeContent.BuildBackdrop(scene, o.Transform, materials);
        lm.ApplyWallColorToGround = false;
        ContentCheck.RequireNonEmpty(lm.AvailableThemes, "LevelManager.AvailableThemes");
        return lm;
    }

    /// <summary>The table manager with every template it copies: ball, grounds, hand-made stages, arenas, patterns.</summary>
    private static PoolManager BuildPoolManager(Scene scene, Transform parent, ThemeMaterials materials)
    {
        var o = scene.CreateObject("PoolManager", parent);
        var pool = o.AddComponent<PoolManager>();
        pool.BallsPerLevel = new Vec2(8f, 14f);
        pool.SpawnRadius = new Vec2(1f, 3f);
        pool.PickableChance = 20f;
        pool.StageOffset = new Vec3(0f, -10f, 0f);
        pool.ARENA = true;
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
        pool.Ballmodel = TableContent.BuildBallTemplate(scene, templates.Transform, shell);
        pool.PickableModel = LevelContent.BuildPickableTemplate(scene, templates.Transform, new Material("Pickable", new ColorRGBA(1f, 0.8f, 0.1f, 1f)));
        foreach (var g in TableContent.Grounds)
        {
            var ground = TableContent.BuildGround(scene, templates.Transform, g, materials.Ground, materials.Wall);
            ground.GameObject.SetActive(false);
            pool.AvailableGrounds.Add(ground);
        }
        foreach (var def in LevelContent.Handmade)
        {
            pool.HandmadeLevels.Add(LevelContent.BuildBallGroup(scene, templates.Transform, def.Name, def.Balls, pool.Ballmodel));
            pool.HandmadeThrowCounts.Add(def.Throws);
        }
        foreach (var def in LevelContent.Patterns)
            pool.AvailablePatterns.Add(LevelContent.BuildBallGroup(scene, templates.Transform, def.Name, def.Balls, pool.Ballmodel));
        var obstacle = materials.Wall;
        var hole = new Material("Hole", new ColorRGBA(0.08f, 0.09f, 0.14f, 1f));
        foreach (var def in LevelContent.Arenas)
            pool.AvailableArenas.Add(LevelContent.BuildArena(scene, templates.Transform, def, obstacle, hole));

        ContentCheck.RequireNonEmpty(pool.AvailableGrounds, "PoolManager.AvailableGrounds");
        if (pool.HandmadeLevels.Count < 12 || pool.HandmadeThrowCounts.Count < 12)
            throw ContentCheck.Fail("PoolManager needs twelve hand-made stages and throw counts");
        ContentCheck.RequireNonEmpty(pool.AvailableArenas, "PoolManager.AvailableArenas");
        ContentCheck.RequireNonEmpty(pool.AvailablePatterns, "PoolManager.AvailablePatterns");
        return pool;
    }

    private static SlingshotPlayer BuildPlayer(Scene scene)
    {
        var o = scene.CreateObject("SlingshotPlayer");
        o.Tag = "Player";
        o.Layer = TableLook.PlayerLayer;
        o.Transform.Position = TableContent.SlingshotStart;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1.5f;
        body.Drag = 0.6f;
        body.AngularDrag = 0.8f;
        var collider = o.AddComponent<SphereCollider>();
        collider.Radius = TableLook.BallHeight;
        collider.Bounciness = 0.6f;
        collider.Friction = 0.2f;
        var player = o.AddComponent<SlingshotPlayer>();
        // Not alive until the start tap: the first attempt after launch has no Restart to clear it.
        player.IsAlive = false;
        player.ForceModeUsed = ForceMode.Impulse;
        player.JumpForce = new Vec3(30f, 0f, 0f);
        player.MinMovementSpeed = 1f;
        player.DragOnFire = 0.15f;
        player.AngularDragOnFire = 0.2f;
        var trail = o.AddComponent<TrailRenderer>();
        trail.Color = new ColorRGBA(1f, 1f, 1f, 0.55f);
        player.Trail = trail;
        player.Trajectory = BuildPreview(scene, o.Transform);
        player.FireEffectsGO = scene.CreateObject("FireEffects", o.Transform);
        // The sphere grows back to scale 1 after a stage move; its look carries the ball's size.
        var sphere = scene.CreateObject("Sphere", o.Transform);
        var sphereLook = scene.CreateObject("Look", sphere.Transform);
        sphereLook.Transform.LocalScale = new Vec3(TableLook.BallHeight * 2f, TableLook.BallHeight * 2f, TableLook.BallHeight * 2f);
        var look = sphereLook.AddLook(MeshKind.Sphere, new Material("Player", ColorRGBA.White));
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
        var arrowMaterial = new Material("Arrow", new ColorRGBA(1f, 1f, 1f, 0.9f)) { Unlit = true };
        for (int i = 0; i < 4; i++)
        {
            var part = scene.CreateObject("Arrow " + i, o.Transform);
            part.Transform.LocalScale = new Vec3(0.22f + 0.05f * i, 0.05f, 0.22f + 0.05f * i);
            part.Transform.LocalEulerAngles = new Vec3(0f, 45f, 0f);
            var mr = part.AddLook(MeshKind.Box, arrowMaterial);
            preview.ArrowParts.Add(part);
        }
        int walls = LayerMask.Of(TableLook.WallLayer);
        int wallsAndBalls = LayerMask.Of(TableLook.WallLayer, TableLook.BallLayer);
        preview.LaserHitLayer = walls;
        preview.GhostHitLayer = wallsAndBalls;
        // Long enough to reach past the far wall from the start spot, so the first bounce shows.
        preview.segmentCount = 16;
        preview.SegmentLength = 1f;
        preview.ballRadius = TableLook.BallHeight;
        preview.EnableGhostBall = true;
        preview.DistanceMultiplier = 9f;
        preview.Debug_GhostForce = Vec3.Forward;

        var lines = scene.CreateObject("PreviewLines", player);
        var laser = scene.CreateObject("Laser", lines.Transform).AddComponent<LineRenderer>();
        laser.Width = 0.06f;
        laser.Color = new ColorRGBA(1f, 1f, 1f, 0.45f);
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
        ghost.Transform.LocalScale = Vec3.One * (TableLook.BallHeight * 2f);
        var gr = ghost.AddLook(MeshKind.Sphere, new Material("Ghost", new ColorRGBA(1f, 1f, 1f, 0.35f)) { Unlit = true });
        ghost.SetActive(false);
        preview.GhostGO = ghost;
        return preview;
    }

    private static void BuildOverrides(Scene scene, SceneUI ui)
    {
        var o = scene.CreateObject("AB OVERRIDES");
        var manager = o.AddComponent<ABOverrideManager>();
        manager.ABTogglesPanel = ui.ABPanel;
        for (int i = 0; i < OverrideNames.Length; i++)
        {
            var ov = scene.CreateObject(OverrideNames[i], o.Transform).AddComponent<ABOverride>();
            var toggleObj = UIBuilder.Rect(scene, OverrideNames[i] + " Toggle", ui.ABPanel.Transform,
                new Vec2(0.5f, 0.5f), new Vec2(0f, 150f - i * 110f), new Vec2(520f, 90f));
            var toggle = toggleObj.AddComponent<UIToggle>();
            UIBuilder.Text(scene, "Label", toggleObj.Transform, OverrideNames[i], new Vec2(0.5f, 0.5f), Vec2.Zero, 40f, TextDark, 520f);
            ov.UIToggle = toggle;
            toggle.ValueChanged += ov.SetOverrideValue;
            manager.AvailableOverrides.Add(ov);
        }
        var save = UIBuilder.Rect(scene, "SaveAndExit", ui.ABPanel.Transform, new Vec2(0.5f, 0.5f), new Vec2(0f, -320f), new Vec2(420f, 100f));
        save.AddComponent<UIImage>().Color = Accent;
        UIBuilder.Text(scene, "Label", save.Transform, "SAVE AND EXIT", new Vec2(0.5f, 0.5f), Vec2.Zero, 40f, TextLight, 420f, bold: true);
        save.AddComponent<UIButton>().Clicked += manager.SaveAndExit;
    }

    internal sealed class SceneUI
    {
        public required UIText Score;
        public required UIText Multiplier;
        public required UISlider Progress;
        public required UIText IntroLevel;
        public required UIText IntroLevelBadge;
        public required UIText CurrentLevel;
        public required UIText NextLevel;
        public required SceneObject Tutorial;
        public required SceneObject TutorialHand;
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
        public required SceneObject[] GameOverPieces;
        public required SceneObject[] SuccessPieces;
        public required SceneObject GameplayHighScore;
        public required UIText CashCounter;
    }

    /// <summary>A soft veil over the table so an end screen's texts read on any theme.</summary>
    private static void Backdrop(Scene scene, Transform panel)
    {
        var o = UIBuilder.Stretch(scene, "Backdrop", panel);
        var image = o.AddComponent<UIImage>();
        image.Color = new ColorRGBA(1f, 1f, 1f, 0.5f);
        // It takes the pointer, so taps on an end screen never reach the table under it.
        image.RaycastTarget = true;
    }

    private static SceneUI BuildUI(Scene scene)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.Layer = UILayer;
        canvasObj.AddComponent<RectTransform>().Stretch();
        canvasObj.AddComponent<Canvas>();
        var controller = canvasObj.AddComponent<UIController>();
        var screen = UIBuilder.Stretch(scene, "ScreenOffset", canvasObj.Transform);
        controller.ScreenOffset = screen.GetComponent<RectTransform>();

        var center = new Vec2(0.5f, 0.5f);
        var top = new Vec2(0.5f, 1f);
        var bottom = new Vec2(0.5f, 0f);

        // Title screen: the level, a start hint and a full-screen start control.
        var title = UIBuilder.Panel(scene, "TitleScreen", screen.Transform, UIPanelName.TITLE_SCREEN);
        var badge = UIBuilder.Text(scene, "CurrentLevelNumberIntro", title.Transform, "LEVEL 1", top, new Vec2(0f, -90f), 36f, TextDark);
        // The large label below says the same: one "LEVEL n" on the title is enough.
        badge.GameObject.SetActive(false);
        var intro = UIBuilder.Text(scene, "IntroLevelNumberText", title.Transform, "LEVEL 1", top, new Vec2(0f, -220f), 120f, TextDark, bold: true);
        UIBuilder.Text(scene, "Tagline", title.Transform, "Prime them all", top, new Vec2(0f, -320f), 44f, TextDark);
        UIBuilder.Text(scene, "TapToPlay", title.Transform, "TAP TO PLAY", bottom, new Vec2(0f, 120f), 56f, Accent, bold: true);
        var startObj = UIBuilder.Stretch(scene, "StartButton", title.Transform);
        var start = startObj.AddComponent<UIButton>();
        var progressFaker = UIBuilder.Text(scene, "ProgressFaker", title.Transform, "", bottom, new Vec2(0f, 60f), 34f, TextDark);
        progressFaker.GameObject.AddComponent<ProgressFaker>();

        // Gameplay: score, multiplier, level numbers around the progress bar.
        var gameplay = UIBuilder.Panel(scene, "Gameplay", screen.Transform, UIPanelName.GAMEPLAY);
        var score = UIBuilder.Text(scene, "Score", gameplay.Transform, "0", top, new Vec2(0f, -230f), 96f, TextDark, bold: true);
        var multiplier = UIBuilder.Text(scene, "Multiplier", gameplay.Transform, "x1", top, new Vec2(-230f, -232f), 52f, Accent, 160f, bold: true);
        var cashCounter = UIBuilder.Text(scene, "CashCounter", gameplay.Transform, "+0", new Vec2(1f, 1f), new Vec2(-110f, -230f), 52f, Gold, 200f, bold: true);
        var gameplayBest = UIBuilder.Text(scene, "Gameplay_HighScoreGO", gameplay.Transform, "NEW BEST!", top, new Vec2(0f, -318f), 36f, Accent, bold: true).GameObject;
        gameplayBest.SetActive(false);
        var progressObj = UIBuilder.Rect(scene, "LevelProgress", gameplay.Transform, top, new Vec2(0f, -110f), new Vec2(440f, 28f));
        var progress = progressObj.AddComponent<UISlider>();
        var current = UIBuilder.Text(scene, "CurrentLevelNumberGameplay", gameplay.Transform, "1", top, new Vec2(-270f, -110f), 48f, TextDark, 80f, bold: true);
        var next = UIBuilder.Text(scene, "NextLevelNumberGameplay", gameplay.Transform, "2", top, new Vec2(270f, -110f), 48f, TextDark, 80f, bold: true);
        var remaining = UIBuilder.Text(scene, "RemainingMoves", gameplay.Transform, "x0", bottom, new Vec2(0f, 130f), 64f, TextDark, 200f, bold: true);
        UIBuilder.Text(scene, "ThrowsLabel", gameplay.Transform, "THROWS", bottom, new Vec2(0f, 70f), 30f, TextDark, 200f);

        var zone = UIBuilder.Stretch(scene, "ControlZone", gameplay.Transform);
        zone.AddComponent<ControlZone>().MaxPixelAmplitude = new Vec2(0f, 400f);

        var tutorial = UIBuilder.Stretch(scene, "TUTORIAL", gameplay.Transform);
        UIBuilder.Text(scene, "Hint", tutorial.Transform, "Drag back and release to throw", bottom, new Vec2(0f, 230f), 40f, TextDark);
        var tutorialFinger = UIBuilder.Image(scene, "Finger", tutorial.Transform, center, new Vec2(0f, -200f), new Vec2(80f, 80f), new ColorRGBA(1f, 1f, 1f, 0.8f), 1f);
        tutorialFinger.GameObject.AddComponent<TutorialHand>().Pull = 180f;
        tutorial.SetActive(false);
        var hand = UIBuilder.Stretch(scene, "TutorialAnimGO", title.Transform);
        UIBuilder.Text(scene, "Hint", hand.Transform, "Pull back and let go to throw", bottom, new Vec2(0f, 220f), 40f, TextDark);
        var finger = UIBuilder.Image(scene, "Finger", hand.Transform, center, new Vec2(0f, -40f), new Vec2(90f, 90f), new ColorRGBA(1f, 1f, 1f, 0.85f), 1f);
        UIBuilder.Image(scene, "Tip", finger.Transform, center, Vec2.Zero, new Vec2(40f, 40f), Accent, 1f);
        finger.GameObject.AddComponent<TutorialHand>();
        hand.SetActive(false);

        var revive = UIBuilder.Panel(scene, "AskRevive", screen.Transform, UIPanelName.ASK_REVIVE);
        Backdrop(scene, revive.Transform);
        UIBuilder.Text(scene, "Title", revive.Transform, "CONTINUE?", center, new Vec2(0f, 250f), 96f, TextDark, bold: true);
        UIBuilder.Text(scene, "Offer", revive.Transform, "Watch a video for 5 more throws", center, new Vec2(0f, 140f), 40f, TextDark);
        var reviveObj = UIBuilder.Rect(scene, "Revive", revive.Transform, center, new Vec2(0f, -60f), new Vec2(460f, 130f));
        reviveObj.AddComponent<UIImage>().Color = Accent;
        UIBuilder.Text(scene, "Label", reviveObj.Transform, "+5 THROWS", center, Vec2.Zero, 56f, TextLight, 440f, bold: true);
        var reviveButton = reviveObj.AddComponent<UIButton>();
        var skipObj = UIBuilder.Rect(scene, "NoThanks", revive.Transform, center, new Vec2(0f, -230f), new Vec2(360f, 90f));
        UIBuilder.Text(scene, "Label", skipObj.Transform, "No thanks", center, Vec2.Zero, 42f, TextDark, 340f);
        var skipButton = skipObj.AddComponent<UIButton>();

        var gameOver = UIBuilder.Panel(scene, "GameOver", screen.Transform, UIPanelName.GAME_OVER);
        Backdrop(scene, gameOver.Transform);
        var goTitle = UIBuilder.Text(scene, "GameOverAnimGO1", gameOver.Transform, "GAME OVER", center, new Vec2(0f, 330f), 110f, TextDark, bold: true);
        var goScoreBox = UIBuilder.Rect(scene, "GameOverAnimGO2", gameOver.Transform, center, new Vec2(0f, 120f), new Vec2(520f, 220f));
        goScoreBox.AddComponent<UIImage>().Color = new ColorRGBA(1f, 1f, 1f, 0.55f);
        goScoreBox.GetComponent<UIImage>()!.Roundness = 0.3f;
        UIBuilder.Text(scene, "ScoreLabel", goScoreBox.Transform, "SCORE", center, new Vec2(0f, 60f), 40f, TextDark, 500f);
        var finalResult = UIBuilder.Text(scene, "FinalResultText", goScoreBox.Transform, "0", center, new Vec2(0f, -20f), 96f, TextDark, 500f, bold: true);
        // The badge pops and pulses with its text inside it.
        var highScore = UIBuilder.Rect(scene, "HighScoreGO", gameOver.Transform, center, new Vec2(0f, -70f), new Vec2(520f, 140f));
        var highScoreBadge = highScore.AddComponent<UIImage>();
        highScoreBadge.Color = Accent;
        highScoreBadge.Roundness = 0.4f;
        var highScoreText = UIBuilder.Text(scene, "HighScoreText", highScore.Transform, "BEST - 0", center, Vec2.Zero, 44f, TextLight, 500f, bold: true);
        highScoreText.GetComponent<RectTransform>()!.SizeDelta = new Vec2(500f, 130f);
        highScore.SetActive(false);
        ServicesContent.BuildLeaderboardTable(scene, gameOver.Transform);
        var goRetryGroup = UIBuilder.Stretch(scene, "GameOverAnimGO3", gameOver.Transform);
        var retryObj = UIBuilder.Rect(scene, "Retry", goRetryGroup.Transform, bottom, new Vec2(0f, 260f), new Vec2(420f, 120f));
        retryObj.AddComponent<UIImage>().Color = Accent;
        UIBuilder.Text(scene, "Label", retryObj.Transform, "RETRY", center, Vec2.Zero, 56f, TextLight, 420f, bold: true);
        var retry = retryObj.AddComponent<UIButton>();

        var success = UIBuilder.Panel(scene, "LevelSuccess", screen.Transform, UIPanelName.LEVEL_SUCCESS);
        Backdrop(scene, success.Transform);
        var levelComplete = UIBuilder.Text(scene, "SuccessAnimGO1", success.Transform, "LEVEL 1", center, new Vec2(0f, 340f), 110f, TextDark, 700f, bold: true);
        var completed = UIBuilder.Text(scene, "SuccessAnimGO2", success.Transform, "COMPLETE!", center, new Vec2(0f, 220f), 70f, Accent, 700f, bold: true);
        var successScoreBox = UIBuilder.Rect(scene, "SuccessAnimGO3", success.Transform, center, new Vec2(0f, 20f), new Vec2(520f, 200f));
        successScoreBox.AddComponent<UIImage>().Color = new ColorRGBA(1f, 1f, 1f, 0.55f);
        successScoreBox.GetComponent<UIImage>()!.Roundness = 0.3f;
        UIBuilder.Text(scene, "ScoreLabel", successScoreBox.Transform, "SCORE", center, new Vec2(0f, 50f), 40f, TextDark, 500f);
        var successScore = UIBuilder.Text(scene, "SuccessScore", successScoreBox.Transform, "0", center, new Vec2(0f, -25f), 90f, TextDark, 500f, bold: true);
        var nextGroup = UIBuilder.Stretch(scene, "SuccessAnimGO4", success.Transform);
        var nextObj = UIBuilder.Rect(scene, "NextLevel", nextGroup.Transform, bottom, new Vec2(0f, 260f), new Vec2(420f, 120f));
        nextObj.AddComponent<UIImage>().Color = Accent;
        UIBuilder.Text(scene, "Label", nextObj.Transform, "NEXT", center, Vec2.Zero, 56f, TextLight, 420f, bold: true);
        var nextButton = nextObj.AddComponent<UIButton>();

        controller.UIPanels.AddRange(new[] { title, gameplay, revive, gameOver, success });
        // Only the title screen shows at launch.
        foreach (var p in new[] { gameplay, revive, gameOver, success })
        {
            p.GameObject.SetActive(false);
            p.GetComponent<CanvasGroup>()!.Alpha = 0f;
        }

        var cash = UIBuilder.Stretch(scene, "CashOverlay", screen.Transform);
        var cashGroup = cash.AddComponent<CanvasGroup>();
        cashGroup.Alpha = 0f;
        cashGroup.BlocksRaycasts = false;
        controller.CashOverlay = cashGroup;

        var abPanel = UIBuilder.Stretch(scene, "ABTogglesPanel", canvasObj.Transform);
        var abBackground = abPanel.AddComponent<UIImage>();
        abBackground.Color = new ColorRGBA(1f, 1f, 1f, 0.95f);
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
