using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Owns the player's level: the stored zero-based index, the level's start sequence (theme, then the
/// session's per-level set-up) and the advance after a success. The colour themes live in
/// LevelManager.Themes.cs.
/// </summary>
public sealed partial class LevelManager : Component
{
    public static LevelManager? Instance;

    /// <summary>What the creative panels change, handed over by the scene's builder; read only.</summary>
    public CreativeOverrides Creative = new();

    public const string Key_CurrentLevel = "LM_CurrentLevel";
    public const string Key_CurrentPercentage = "LM_CurrentPercentage";

    public float BaseLevelLength = 10f;
    public float LengthPerLevel = 1f;
    public float MaxLengthPerLevel = 15f;
    public int CurrentLevel;
    public float CurrentPercentage = 100f;
    public Vec2 PercentageVariation = new(0.92f, 0.96f);

    /// <summary>Level length for the current index, capped at <see cref="MaxLengthPerLevel"/>.</summary>
    public float CurrentLevelLength => Math.Min(BaseLevelLength + LengthPerLevel * CurrentLevel, MaxLengthPerLevel);

    protected override void OnCreate()
    {
        Instance = this;
        CurrentPercentage = LoadPercentage();
        Log.Error("Current level before awake = " + CurrentLevel.ToString(CultureInfo.InvariantCulture));
        CurrentLevel = LoadLevel();
        Log.Error("Current level after awake = " + CurrentLevel.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        StartLevel(CurrentLevel);
        if (Creative.LookPanel)
            ApplyTheme(0);
    }

    /// <summary>Reloads the stored percentage and level and starts that level.</summary>
    public void Restart()
    {
        CurrentPercentage = LoadPercentage();
        CurrentLevel = LoadLevel();
        StartLevel(CurrentLevel);
    }

    /// <summary>
    /// Makes level <paramref name="i"/> current: its theme, then the session's per-level set-up. The title
    /// screen that shows it is <see cref="GameManager.StartLevel()"/>.
    /// </summary>
    public void StartLevel(int i)
    {
        CurrentLevel = i;
        ApplyTheme(i);
        GameManager.Instance?.InitLevel(CurrentLevel);
    }

    /// <summary>Advances to the next level and stores it (the caller flushes).</summary>
    public void LevelUp()
    {
        float f = GlobalRandom.Range(PercentageVariation.X, PercentageVariation.Y);
        CurrentPercentage *= f;
        Settings.SetFloat(Key_CurrentPercentage, CurrentPercentage);
        CurrentLevel = Math.Min(CurrentLevel, LevelMath.MaxLevel - 1) + 1;
        Settings.SetInt(Key_CurrentLevel, CurrentLevel);
    }

    /// <summary>The stored level, held to 0..<see cref="LevelMath.MaxLevel"/>; one outside (a hand-edited file) is clamped with a warning.</summary>
    private int LoadLevel()
    {
        int level = Settings.GetInt(Key_CurrentLevel, 0);
        int clamped = Math.Clamp(level, 0, LevelMath.MaxLevel);
        if (clamped != level)
            Log.Warning($"Stored value of {Key_CurrentLevel} is out of range: {level.ToString(CultureInfo.InvariantCulture)}; using {clamped.ToString(CultureInfo.InvariantCulture)}");
        return clamped;
    }

    /// <summary>The stored percentage; a missing key keeps the present value, a non-finite or negative one too, with a warning.</summary>
    private float LoadPercentage()
    {
        float p = Settings.GetFloat(Key_CurrentPercentage, CurrentPercentage);
        if (!float.IsFinite(p) || p < 0f)
        {
            Log.Warning($"Stored value of {Key_CurrentPercentage} is out of range: {p.ToString(CultureInfo.InvariantCulture)}; using {CurrentPercentage.ToString(CultureInfo.InvariantCulture)}");
            return CurrentPercentage;
        }
        return p;
    }
}
