using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The creative gameplay panel: forces the ground shape, arena layout or ball pattern of the next levels,
/// jumps to a typed level, swaps the thrown ball's skin, shows or hides the ball and the two trackers, moves
/// and zooms the camera, sets the throw force and replaces the level-success texts. The level generator and
/// the feedback manager read its flags from <see cref="Overrides"/>, which this panel writes. Every public
/// method is the action of a control.
/// </summary>
public sealed class CreativeGameplay : Component
{
    public static CreativeGameplay? Instance;

    /// <summary>The scene's creative overrides, shared with the game by the scene's builder.</summary>
    public CreativeOverrides Overrides = new();

    public const string Arena_PrefKey = "CGM_Arena";
    public const string Layout_PrefKey = "CGM_Layout";
    public const string Pattern_PrefKey = "CGM_Pattern";
    public const string BallSkin_PrefKey = "CGM_BallSkin";

    public SceneObject? CreativeGameplayPanel;
    public UIToggle? Arena_Toggle;
    public UIToggle? Layout_Toggle;
    public UIToggle? Pattern_Toggle;
    public UIText? Arena_ElementDisplayer;
    public UIText? Layout_ElementDisplayer;
    public UIText? Pattern_ElementDisplayer;
    public UIText? BallSkin_ElementDisplayer;

    // The browsers' choices live in the overrides the game reads: a ground ("arena" here), an arena
    // ("layout" here) and a pattern.
    public bool Arena_ForceArena { get => Overrides.ForceGround; set => Overrides.ForceGround = value; }
    public int Arena_CurrentElementIndex { get => Overrides.GroundIndex; set => Overrides.GroundIndex = value; }
    public bool Layout_ForceLayout { get => Overrides.ForceArena; set => Overrides.ForceArena = value; }
    public int Layout_CurrentElementIndex { get => Overrides.ArenaIndex; set => Overrides.ArenaIndex = value; }
    public bool Pattern_ForcePattern { get => Overrides.ForcePattern; set => Overrides.ForcePattern = value; }
    public int Pattern_CurrentElementIndex { get => Overrides.PatternIndex; set => Overrides.PatternIndex = value; }

    public UIToggle? Handmade_Toggle;
    public UIText? Handmade_ElementDisplayer;
    public bool Handmade_ForceHandmade;
    public int Handmade_CurrentElementIndex;

    public SceneObject? Tracker;
    public SceneObject? ThumbTracker;
    /// <summary>Skins for the thrown ball, by texture name; entry 0 stands for the default look.</summary>
    public List<string> BallSkins = new();
    public int BallSkin_CurrentElementIndex;

    public SceneObject? CAMERA_HOLDER;
    public Vec3 camOffset;
    public FollowGameObject? CamFollowPlayer;

    public bool Success_ForceSuccess { get => Overrides.ForceSuccessTexts; set => Overrides.ForceSuccessTexts = value; }
    public string Success_Override1 { get => Overrides.SuccessText1; set => Overrides.SuccessText1 = value; }
    public string Success_Override2 { get => Overrides.SuccessText2; set => Overrides.SuccessText2 = value; }

    /// <summary>Where a refused value's message is shown (plain text).</summary>
    public UIText? MessageText;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        // The browsers show what they would force before anything is chosen.
        ShowName(Arena_ElementDisplayer, Grounds, Arena_CurrentElementIndex, g => g.Name);
        ShowName(Layout_ElementDisplayer, Arenas, Layout_CurrentElementIndex, a => a.Name);
        ShowName(Pattern_ElementDisplayer, Patterns, Pattern_CurrentElementIndex, p => p.Name);
        ShowName(Handmade_ElementDisplayer, Handmade, Handmade_CurrentElementIndex, h => h.Name);
        if (BallSkin_CurrentElementIndex != 0)
            BallSkin_SetElement();
        HideCreativeGameplayMenu();
    }

    public void DisplayCreativeGameplayMenu()
    {
        CreativeMode.Instance?.HideCreativeModeMenu();
        CreativeGameplayPanel?.SetActive(true);
    }

    /// <summary>Closes the panel and restarts, so the chosen ground, layout or pattern is laid out.</summary>
    public void HideCreativeGameplayMenu()
    {
        CreativeGameplayPanel?.SetActive(false);
        GameManager.Instance?.Restart();
    }

    /// <summary>Stores level index 5 (no restart), written to disk at once so a crash does not lose it.</summary>
    public void ResetProgress()
    {
        Settings.SetInt(LevelManager.Key_CurrentLevel, 5);
        Settings.Flush();
    }

    /// <summary>
    /// Stores a typed level and restarts there. Only a whole number from 0 to 99,999 is taken: anything else
    /// is refused with a message and the stored level is left as it was (the restart still happens).
    /// </summary>
    public void SetLevelProgress(string input)
    {
        if (TypedValue.TryLevel(input, out int level, out string message))
            StoreLevel(level);
        else
            Refuse(message);
        GameManager.Instance?.Restart();
    }

    /// <summary>
    /// The level field: the level number the player sees ("LEVEL 12" is 12), from 1 to 100,000, stored as its
    /// index; anything else is refused with a message. Restarts either way, as <see cref="SetLevelProgress"/>.
    /// </summary>
    public void TypeLevelNumber(string input)
    {
        if (TypedValue.TryLevelNumber(input, out int level, out string message))
            StoreLevel(level);
        else
            Refuse(message);
        GameManager.Instance?.Restart();
    }

    // Written to disk at once: a typed level must survive the window being killed.
    private void StoreLevel(int level)
    {
        Settings.SetInt(LevelManager.Key_CurrentLevel, level);
        Settings.Flush();
        Show("");
    }

    public void SetForceArena(bool state) => Arena_ForceArena = state;

    public void SetForceLayout(bool state)
    {
        Layout_ForceLayout = state;
        if (state)
        {
            Pattern_ForcePattern = false;
            Pattern_Toggle?.SetIsOnWithoutNotify(false);
        }
    }

    public void SetForcePattern(bool state)
    {
        Pattern_ForcePattern = state;
        if (state)
        {
            Layout_ForceLayout = false;
            Layout_Toggle?.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>Every stage of the next levels is the selected hand-made stage, with its own throws; restarts.</summary>
    public void SetForceHandmade(bool state)
    {
        Handmade_ForceHandmade = state;
        if (PoolManager.Instance is { } pool)
            pool.ForcedHandmadeLevel = state ? Handmade_CurrentElementIndex : -1;
        GameManager.Instance?.Restart();
    }

    public void Handmade_SetPreviousElement() => BrowseHandmade(-1);

    public void Handmade_SetNextElement() => BrowseHandmade(1);

    // Browsing a hand-made stage forces it at once: a stage is short to play, and the table shows the choice.
    private void BrowseHandmade(int step)
    {
        Handmade_CurrentElementIndex = Wrap(Handmade_CurrentElementIndex + step, Handmade.Count);
        ShowName(Handmade_ElementDisplayer, Handmade, Handmade_CurrentElementIndex, h => h.Name);
        Handmade_Toggle?.SetIsOnWithoutNotify(true);
        SetForceHandmade(true);
    }

    /// <summary>Marks one ball of every stage, drawn when the level is built, as perfect: scoring it raises the multiplier. Restarts.</summary>
    public void SetRandomPerfectBall(bool state)
    {
        if (PoolManager.Instance is { } pool)
            pool.RandomPerfectBall = state;
        GameManager.Instance?.Restart();
    }

    /// <summary>
    /// The endless level: the first stage's balls go on along a track ahead of the slingshot, and throws are
    /// not counted (the counter hides). Restarts.
    /// </summary>
    public void SetEndlessLevel(bool state)
    {
        if (PoolManager.Instance is { } pool)
        {
            pool.ENDLESS_MODE = state;
            pool.LimitedMoves = !state;
        }
        GameManager.Instance?.Restart();
    }

    public void Arena_SetPreviousElement() => BrowseArena(-1);

    public void Arena_SetNextElement() => BrowseArena(1);

    public void Layout_SetPreviousElement() => BrowseLayout(-1);

    public void Layout_SetNextElement() => BrowseLayout(1);

    public void Pattern_SetPreviousElement() => BrowsePattern(-1);

    public void Pattern_SetNextElement() => BrowsePattern(1);

    public void BallSkin_SetPreviousElement()
    {
        BallSkin_CurrentElementIndex = Wrap(BallSkin_CurrentElementIndex - 1, BallSkins.Count);
        BallSkin_SetElement();
    }

    public void BallSkin_SetNextElement()
    {
        BallSkin_CurrentElementIndex = Wrap(BallSkin_CurrentElementIndex + 1, BallSkins.Count);
        BallSkin_SetElement();
    }

    // Each browse step restarts inside its SetElement call and sets its force flag only afterwards, so the
    // newly chosen element is laid out from the next restart on (closing the panel is one).
    private void BrowseArena(int step)
    {
        Arena_CurrentElementIndex = Wrap(Arena_CurrentElementIndex + step, Grounds.Count);
        Arena_SetElement();
        if (Arena_Toggle is not null)
            Arena_Toggle.IsOn = true;
        Arena_ForceArena = true;
    }

    private void BrowseLayout(int step)
    {
        Layout_CurrentElementIndex = Wrap(Layout_CurrentElementIndex + step, Arenas.Count);
        Layout_SetElement();
        if (Layout_Toggle is not null)
            Layout_Toggle.IsOn = true;
        SetForceLayout(true);
    }

    private void BrowsePattern(int step)
    {
        Pattern_CurrentElementIndex = Wrap(Pattern_CurrentElementIndex + step, Patterns.Count);
        Pattern_SetElement();
        if (Pattern_Toggle is not null)
            Pattern_Toggle.IsOn = true;
        SetForcePattern(true);
    }

    public void Arena_SetElement()
    {
        ShowName(Arena_ElementDisplayer, Grounds, Arena_CurrentElementIndex, g => g.Name);
        Settings.SetInt(Arena_PrefKey, Arena_CurrentElementIndex);
        GameManager.Instance?.Restart();
    }

    public void Layout_SetElement()
    {
        Layout_ForceLayout = false;
        if (Layout_Toggle is not null)
            Layout_Toggle.IsOn = false;
        ShowName(Layout_ElementDisplayer, Arenas, Layout_CurrentElementIndex, a => a.Name);
        Settings.SetInt(Layout_PrefKey, Layout_CurrentElementIndex);
        GameManager.Instance?.Restart();
    }

    public void Pattern_SetElement()
    {
        // Patterns are laid out on ground 0.
        Arena_ForceArena = false;
        if (Arena_Toggle is not null)
            Arena_Toggle.IsOn = false;
        ShowName(Pattern_ElementDisplayer, Patterns, Pattern_CurrentElementIndex, p => p.Name);
        Settings.SetInt(Pattern_PrefKey, Pattern_CurrentElementIndex);
        GameManager.Instance?.Restart();
    }

    /// <summary>Gives the thrown ball the selected skin; skin 0 is always the default look. No restart.</summary>
    public void BallSkin_SetElement()
    {
        int i = BallSkin_CurrentElementIndex;
        if (BallMesh() is { } mr)
        {
            bool skinned = i > 0 && i < BallSkins.Count;
            mr.Material.MainTexture = skinned ? BallSkins[i] : null;
            if (BallSkin_ElementDisplayer is not null)
                BallSkin_ElementDisplayer.Text = skinned ? BallSkins[i] : "Default";
        }
        Settings.SetInt(BallSkin_PrefKey, i);
    }

    public void SetBallDisplay(bool state)
    {
        if (BallMesh() is { } mr)
            mr.Enabled = state;
    }

    public void SetBallTracker(bool state)
    {
        if (Tracker is null)
        {
            Log.Error("Tracker has not been assigned");
            return;
        }
        Tracker.SetActive(state);
    }

    public void SetThumbTracker(bool state)
    {
        if (ThumbTracker is null)
        {
            Log.Error("ThumbTracker has not been assigned");
            return;
        }
        ThumbTracker.SetActive(state);
    }

    public void Camera_SetCameraFollow(bool state)
    {
        if (CamFollowPlayer is null)
        {
            Log.Error("Camera follow script not set");
            return;
        }
        CamFollowPlayer.Follow = state;
    }

    public void Camera_SetCameraZoom(float z)
    {
        if (Camera.Main(Scene) is { } cam)
            cam.FieldOfView = z;
    }

    public void Camera_SetCamOffsetX(float x)
    {
        camOffset.X = x;
        Camera_SetCameraOffset();
    }

    public void Camera_SetCamOffsetY(float y)
    {
        camOffset.Y = y;
        Camera_SetCameraOffset();
    }

    public void Camera_SetCamOffsetZ(float z)
    {
        camOffset.Z = z;
        Camera_SetCameraOffset();
    }

    public void Camera_SetCameraOffset()
    {
        if (CAMERA_HOLDER is not null)
            CAMERA_HOLDER.Transform.Position = camOffset;
    }

    public void SetPlayerThrowForce(float f)
    {
        if (SlingshotPlayer.Instance is { } player)
            player.JumpForce = new Vec3(f, f, 0f);
    }

    public void SetForceSuccess(bool state) => Success_ForceSuccess = state;

    /// <summary>The first replacement text; shown as typed, never read as markup.</summary>
    public void SetText1(string s) => Success_Override1 = s ?? "";

    /// <summary>The second replacement text; shown as typed, never read as markup.</summary>
    public void SetText2(string s) => Success_Override2 = s ?? "";

    /// <summary>A typed field of view: degrees from 1 to 179.</summary>
    public void TypeCameraZoom(string text) => TypeNumber(text, 1f, 179f, Camera_SetCameraZoom);

    public void TypeCamOffsetX(string text) => TypeNumber(text, -1000f, 1000f, Camera_SetCamOffsetX);

    public void TypeCamOffsetY(string text) => TypeNumber(text, -1000f, 1000f, Camera_SetCamOffsetY);

    public void TypeCamOffsetZ(string text) => TypeNumber(text, -1000f, 1000f, Camera_SetCamOffsetZ);

    /// <summary>A typed throw force from 0 to 1000.</summary>
    public void TypePlayerThrowForce(string text) => TypeNumber(text, 0f, 1000f, SetPlayerThrowForce);

    private void TypeNumber(string text, float min, float max, Action<float> apply)
    {
        if (TypedValue.TryNumber(text, min, max, out float v, out string message))
        {
            Show("");
            apply(v);
        }
        else
        {
            Refuse(message);
        }
    }

    private List<Ground> Grounds => PoolManager.Instance?.AvailableGrounds ?? new List<Ground>();

    private List<SceneObject> Arenas => PoolManager.Instance?.AvailableArenas ?? new List<SceneObject>();

    private List<SceneObject> Patterns => PoolManager.Instance?.AvailablePatterns ?? new List<SceneObject>();

    private List<SceneObject> Handmade => PoolManager.Instance?.HandmadeLevels ?? new List<SceneObject>();

    /// <summary>The first mesh renderer under the player's sphere: the thrown ball's look.</summary>
    private static MeshRenderer? BallMesh() =>
        SlingshotPlayer.Instance?.Sphere?.GetComponentInChildren<MeshRenderer>(includeInactive: true);

    /// <summary>Previous from 0 goes to the last index, next from the last to 0; an empty list stays at 0.</summary>
    public static int Wrap(int index, int count) => count <= 0 ? 0 : ((index % count) + count) % count;

    private static void ShowName<T>(UIText? displayer, List<T> list, int index, Func<T, string> name)
    {
        if (displayer is not null && index >= 0 && index < list.Count)
            displayer.Text = name(list[index]);
    }

    private void Refuse(string message)
    {
        Log.Warning(message);
        Show(message);
    }

    private void Show(string message)
    {
        if (MessageText is not null)
            MessageText.Text = message;
    }
}
