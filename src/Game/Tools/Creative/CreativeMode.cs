using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The creative visual panel, for recording footage: hides parts of the interface and recolours the scene
/// from typed colour codes. It exists only in a scene built with the creative tools; while it does, the level
/// manager leaves the colours to it, primed balls take <see cref="PrimedColor_Color"/>, and the title screen
/// shows <see cref="CreativeModeButton"/>: the game reads all that from <see cref="Overrides"/>, which this
/// panel writes. Every public method is the action of one of the panel's controls.
/// </summary>
public sealed class CreativeMode : Component
{
    public static CreativeMode? Instance;

    /// <summary>The scene's creative overrides, shared with the game by the scene's builder.</summary>
    public CreativeOverrides Overrides = new();

    public SceneObject? CreativeModePanel;
    public SceneObject? CreativeModeButton;
    public UIImage? previewButton;
    public CanvasGroup? mainUI;
    public SceneObject? ScoreGO;
    public SceneObject? MoneyGO;
    public SceneObject? RemainingBallsGO;
    public SceneObject? ProgressBarGO;
    public SceneObject? ProgressFakerGO;
    public SceneObject? TitleGO;
    public SceneObject? backgroundParticles;
    public SceneObject? backgroundParticles2;
    public UIText? fogStartText;
    public UIText? fogEndText;

    /// <summary>Where a refused value's message is shown (plain text).</summary>
    public UIText? MessageText;

    /// <summary>The "THROWS" caption under the throw counter; it goes and comes back with the counter.</summary>
    public SceneObject? RemainingBallsLabelGO;

    /// <summary>The panel's "Low contrast" box, kept in step with <see cref="LowContrast_ForceLowContrast"/>.</summary>
    public UIToggle? LowContrast_Toggle;

    /// <summary>
    /// The throw counter's switch. The move counter is set up again at every restart; while this is off it
    /// stays hidden.
    /// </summary>
    public bool RemainingBallsShown
    {
        get => Overrides.ThrowCounterShown;
        private set => Overrides.ThrowCounterShown = value;
    }

    public bool LowContrast_ForceLowContrast;
    public ColorRGBA LowContrast_ThemeColor = ColorRGBA.White;

    public ColorRGBA NormalColor_Color
    {
        get => Overrides.BallColor;
        set => Overrides.BallColor = value;
    }

    public ColorRGBA PrimedColor_Color
    {
        get => Overrides.PrimedColor;
        set => Overrides.PrimedColor = value;
    }

    protected override void OnCreate()
    {
        Instance = this;
        Overrides.LookPanel = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        Overrides.LookPanel = false;
    }

    protected override void OnStart()
    {
        // The level manager's start applies theme 0 for the creative tools to recolour from, but its theme
        // call stands aside while this panel exists, which would leave the table uncoloured (black ground
        // and background). Theme 0 is applied here once, with the panel standing aside for that one call.
        Overrides.LookPanel = false;
        try
        {
            LevelManager.Instance?.ApplyTheme(0);
        }
        finally
        {
            Overrides.LookPanel = true;
        }
        // The panel starts hidden with its opening image showing.
        HideCreativeModeMenu();
        if (previewButton is not null)
            previewButton.Enabled = true;
    }

    public void DisplayCreativeModeMenu()
    {
        CreativeGameplay.Instance?.HideCreativeGameplayMenu();
        CreativeModePanel?.SetActive(true);
        if (previewButton is not null)
            previewButton.Enabled = true;
    }

    public void HideCreativeModeMenu()
    {
        CreativeModePanel?.SetActive(false);
        if (previewButton is not null)
            previewButton.Enabled = false;
    }

    /// <summary>Hides the whole interface by transparency; its controls still take the pointer.</summary>
    public void ToggleUI(bool toggleState)
    {
        if (mainUI is null)
        {
            Log.Error("You must link to main UI");
            return;
        }
        mainUI.Alpha = toggleState ? 1f : 0f;
    }

    public void ToggleScoreUI(bool toggleState) => SetActive(ScoreGO, toggleState, "You must link to Score Gameobjet");

    public void ToggleMoneyUI(bool toggleState) => SetActive(MoneyGO, toggleState, "You must link to Money GameObject");

    public void ToggleRemainingBallsUI(bool toggleState)
    {
        if (RemainingBallsGO is null)
        {
            Log.Error("You must link to Remaining Balls GameObject");
            return;
        }
        RemainingBallsShown = toggleState;
        RemainingBallsGO.SetActive(toggleState);
        RemainingBallsLabelGO?.SetActive(toggleState);
    }

    public void ToggleProgressBarUI(bool toggleState) => SetActive(ProgressBarGO, toggleState, "You must link to Progress Bar GameObject");

    public void ToggleProgressFakerUI(bool toggleState) => SetActive(ProgressFakerGO, toggleState, "You must link to Progress Faker GameObject");

    public void ToggleTitleUI(bool toggleState) => SetActive(TitleGO, toggleState, "You must link to Title GameObject");

    public void UpdateThemeColor(string bgColor)
    {
        if (!ParseInto(bgColor, ref LowContrast_ThemeColor))
            return;
        SetLowContrast(true);
    }

    public void SetLowContrast(bool state)
    {
        LowContrast_ForceLowContrast = state;
        LowContrast_Toggle?.SetIsOnWithoutNotify(state);
        if (state)
            LevelManager.Instance?.ApplyLowContrastTheme(LowContrast_ThemeColor);
    }

    /// <summary>Recolours the balls of the current stage; balls laid out later take the colour when they start.</summary>
    public void UpdateBallsColor(string ballsColor)
    {
        if (!TryColor(ballsColor, out var c))
            return;
        NormalColor_Color = c;
        if (PoolManager.Instance is { } pool)
        {
            foreach (var ball in pool.BallsInLevel)
                ball.Crea_OverrideColors();
        }
    }

    /// <summary>Gives every active ball of the scene the primed colour, whichever stage it belongs to.</summary>
    public void UpdateBallsPrimedColor(string ballsColor)
    {
        if (!TryColor(ballsColor, out var c))
            return;
        PrimedColor_Color = c;
        foreach (var ball in Scene.FindObjectsOfType<PoolBall>())
            ball.Crea_OverrideColors();
    }

    /// <summary>
    /// The colour behind the table: the camera's background and the backdrop that covers it, so the themed
    /// texts (which read the camera's background) are shaded for what the player sees.
    /// </summary>
    public void UpdateBackgroundColor(string bgColor)
    {
        if (!TryColor(bgColor, out var c))
            return;
        if (Camera.Main(Scene) is { } cam)
            cam.ClearColor = c;
        if (LevelManager.Instance?.UndegroundMaterial is { } backdrop)
            backdrop.Color = c;
    }

    public void UpdateParticlesColor(string particlesColor) => Recolour(particlesColor, LevelManager.Instance?.particlesMaterial);

    public void ToggleParticles(bool particlesState)
    {
        backgroundParticles?.SetActive(particlesState);
        backgroundParticles2?.SetActive(particlesState);
    }

    public void UpdateGroundColor(string groundColor) => Recolour(groundColor, LevelManager.Instance?.GroundMaterial);

    public void UpdateUndergroundColor(string undergroundColor) => Recolour(undergroundColor, LevelManager.Instance?.UndegroundMaterial);

    public void UpdateUndergroundGradientColor(string undergroundGradientColor)
    {
        if (TryColor(undergroundGradientColor, out var c) && LevelManager.Instance?.UndegroundGradient is { } sprite)
            sprite.Color = c;
    }

    public void ToggleGradient(bool gradientState) => LevelManager.Instance?.UndegroundGradient?.GameObject.SetActive(gradientState);

    public void UpdateWallsColor(string wallsColor) => Recolour(wallsColor, LevelManager.Instance?.WallMaterial);

    public void UpdateFogColor(string fogColor)
    {
        if (TryColor(fogColor, out var c))
            Scene.Render.FogColor = c;
    }

    public void ToggleFog(bool fogState) => Scene.Render.FogEnabled = fogState;

    public void UpdateFogStartDistance(float fogStartDist)
    {
        Scene.Render.FogStart = fogStartDist;
        if (fogStartText is not null)
            fogStartText.Text = "Fog Start Distance (" + Truncated(fogStartDist) + ")";
    }

    public void UpdateFogEndDistance(float fogEndDist)
    {
        Scene.Render.FogEnd = fogEndDist;
        if (fogEndText is not null)
            fogEndText.Text = "Fog End Distance (" + Truncated(fogEndDist) + ")";
    }

    /// <summary>A typed fog start distance: a number from 0 to 1000, or a message and nothing changed.</summary>
    public void TypeFogStartDistance(string text)
    {
        if (Accept(TypedValue.TryNumber(text, 0f, 1000f, out float d, out string message), message))
            UpdateFogStartDistance(d);
    }

    /// <summary>A typed fog end distance: a number from 0 to 1000, or a message and nothing changed.</summary>
    public void TypeFogEndDistance(string text)
    {
        if (Accept(TypedValue.TryNumber(text, 0f, 1000f, out float d, out string message), message))
            UpdateFogEndDistance(d);
    }

    private static string Truncated(float d) =>
        float.IsFinite(d) ? ((long)MathF.Truncate(d)).ToString(CultureInfo.InvariantCulture) : "0";

    private void Recolour(string text, Material? material)
    {
        if (TryColor(text, out var c) && material is not null)
            material.Color = c;
    }

    private static void SetActive(SceneObject? o, bool state, string missing)
    {
        if (o is null)
        {
            Log.Error(missing);
            return;
        }
        o.SetActive(state);
    }

    /// <summary>A fresh colour from a typed code, or false (logged, shown) with nothing changed.</summary>
    private bool TryColor(string text, out ColorRGBA color)
    {
        color = ColorRGBA.White;
        return ParseInto(text, ref color);
    }

    /// <summary>
    /// Parses a typed code into <paramref name="color"/>. An empty string logs "No string received"; a code that
    /// does not parse is logged and shown, and the colour is kept.
    /// </summary>
    private bool ParseInto(string? text, ref ColorRGBA color)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("No string received");
            Show("No string received");
            return false;
        }
        if (!HtmlColor.TryParse(text, ref color))
        {
            string message = $"Not a colour code: {TypedValue.Quote(text)} (use #RGB, #RGBA, #RRGGBB or #RRGGBBAA)";
            Log.Warning(message);
            Show(message);
            return false;
        }
        Show("");
        return true;
    }

    private bool Accept(bool ok, string message)
    {
        if (!ok)
            Log.Warning(message);
        Show(message);
        return ok;
    }

    private void Show(string message)
    {
        if (MessageText is not null)
            MessageText.Text = message;
    }
}
