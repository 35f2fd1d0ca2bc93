using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The share of players said to have completed the current level: 98.24 % at first, a little less with every
/// level won, counted down on the title screen and quoted on the game-over and level-success screens. It
/// keeps its own level counter, apart from the real level number.
/// </summary>
public sealed class ProgressFaker : Component
{
    public static ProgressFaker? Instance;

    public const string Key_CurrentLevel = "CurrentLevel";
    public const string Key_CurrentDifficulty = "CurrentDifficulty";

    public UIText? DifficultyDisplayer;
    public UIText? DifficultyDisplayerGameOver;
    public UIText? DifficultyDisplayerSuccess;
    public ColorGradient DifficultyGradient = ColorGradient.Between(new ColorRGBA(0.2f, 0.75f, 0.3f, 1f), new ColorRGBA(0.9f, 0.2f, 0.2f, 1f));
    public EaseType PercentageAnimationEase = EaseType.easeOutExpo;
    public int currentLevel = 1;
    public float currentDiffulty = 98.24f;
    public int introlt = -1;
    public float targetDiff;
    public float lastDiff = 100f;
    public float lasttarget;

    public int CurrentLevel => currentLevel;

    public float CurrentSuccessPercentage => currentDiffulty;

    protected override void OnCreate()
    {
        currentLevel = Settings.GetInt(Key_CurrentLevel, 1);
        float stored = Settings.GetFloat(Key_CurrentDifficulty, currentDiffulty);
        // A hand-edited file may hold anything; a share lies between 0 and 100.
        currentDiffulty = float.IsFinite(stored) ? Math.Clamp(stored, 0f, 100f) : currentDiffulty;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart() => UpdatePercentageAnimation();

    protected override void OnUpdate()
    {
        if (!DebugSwitch.ConsumeNextLevelKey())
            return;
        NextLevel();
        Log.Info("ADding level : " + currentLevel.ToString(CultureInfo.InvariantCulture));
    }

    public void UpdatePercentageAnimation()
    {
        targetDiff = currentDiffulty;
        UpdatePercentages();
        Tweens.Cancel(introlt);
        introlt = Tweens.Value(GameObject, lastDiff, targetDiff, 1.5f)
            .SetEase(PercentageAnimationEase)
            .OnUpdate((float t) => updateIntroDiff(t))
            .Id;
    }

    public void UpdatePercentages()
    {
        string share = Format(targetDiff);
        if (DifficultyDisplayerGameOver is not null)
            DifficultyDisplayerGameOver.Text = share + "% of players already completed this level!";
        if (DifficultyDisplayerSuccess is not null)
            DifficultyDisplayerSuccess.Text = "Only " + share + "% of players completed this level!";
    }

    public void updateIntroDiff(float t)
    {
        if ((int)(t * 10f) != (int)(lasttarget * 10f))
            lasttarget = t;
        if (DifficultyDisplayer is null)
            return;
        DifficultyDisplayer.Text = Format(t) + "%";
        DifficultyDisplayer.Color = DifficultyGradient.Evaluate((100f - t) / 100f);
    }

    public void NextLevel()
    {
        lastDiff = currentDiffulty;
        if (currentLevel < int.MaxValue)
            currentLevel++;
        currentDiffulty *= GlobalRandom.Range(0.992f, 0.996f);
        SaveProgress();
    }

    public void SaveProgress()
    {
        Settings.SetInt(Key_CurrentLevel, currentLevel);
        Settings.SetFloat(Key_CurrentDifficulty, currentDiffulty);
    }

    /// <summary>At least two integer digits and one decimal: 98.2, 07.5, 100.0.</summary>
    public static string Format(float value) => value.ToString("00.0", CultureInfo.InvariantCulture);
}
