using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>One combo rating row: from which length it applies, its word and its feedback colour.</summary>
public record struct ComboRating(int Length, string Rating, ColorRGBA FeedbackColor);

public sealed partial class GameManager
{
    public SceneObject? Gameplay_HighScoreGO;
    public List<ComboRating> Ratings = new();
    public bool OnFire;
    public Upgrade? FireTimeUpgrade;
    public int ComboLostPerMiss = 1;
    public float UpdateScoreAnimDuration = 0.4f;
    public EaseType UpdateScoreAnimEase = EaseType.easeOutQuad;

    /// <summary>Fire duration in seconds: the base duration scaled by the fire-time upgrade's percentage.</summary>
    public float FireDuration => BaseFireDuration * (FireTimeUpgrade?.CurrentPercentage ?? 100f) / 100f;

    /// <summary>Adds to the run score (times the multiplier) and counts the display up to it.</summary>
    public void Score(double scoretoAdd, bool instantAdd)
    {
        currentScore += currentMultiplier * scoretoAdd;
        Tweens.Cancel(scoreid);
        float target = (float)Math.Truncate(currentScore);
        float from = (float)Math.Max(lastScoreDisplayed, 0);
        scoreid = Tweens.Value(GameObject, from, target, instantAdd ? 0f : UpdateScoreAnimDuration)
            .SetEase(UpdateScoreAnimEase)
            .OnUpdate((float t) => updateScoreDisplayer(t))
            .OnComplete(() =>
            {
                if (scoreText is not null)
                    scoreText.Text = WholeScore(currentScore);
            })
            .Id;
    }

    public void updateScoreDisplayer(float t)
    {
        double shown = Math.Truncate(t);
        if (shown != lastScoreDisplayed)
        {
            lastScoreDisplayed = shown;
            if (scoreText is not null)
            {
                scoreText.Text = WholeScore(shown);
                var o = scoreText.GameObject;
                Tweens.CancelAll(o);
                Tweens.Scale(o, new Vec3(1.02f, 1.02f, 1.02f), 0.05f).OnComplete(() => Tweens.Scale(o, Vec3.One, 0.05f));
            }
        }
        if (bestScore < lastScoreDisplayed && Gameplay_HighScoreGO is { ActiveSelf: false } badge)
        {
            badge.SetActive(true);
            // It pops from a readable size: grown from nothing it first shows as a speck.
            badge.Transform.LocalScale = new Vec3(0.6f, 0.6f, 0.6f);
            Tweens.Scale(badge, Vec3.One, 0.35f)
                .SetEase(EaseType.easeOutBack)
                .OnComplete(() => Tweens.Scale(badge, new Vec3(1.1f, 1.1f, 1.1f), 0.25f).SetEase(EaseType.easeInOutCubic).SetLoopPingPong(-1));
        }
    }

    /// <summary>A perfect ball scored: the multiplier (not <see cref="CurrentCombo"/>) goes up by one and its text shows.</summary>
    public void AddCombo()
    {
        currentMultiplier++;
        if (multiplierText is null)
            return;
        multiplierText.Text = "x" + currentMultiplier.ToString(CultureInfo.InvariantCulture);
        var o = multiplierText.GameObject;
        Tweens.CancelAll(o);
        if (currentMultiplier == 2)
        {
            Tweens.Scale(o, Vec3.One, 0.5f).SetEase(EaseType.easeOutBack);
        }
        else
        {
            Tweens.Scale(o, new Vec3(1.1f, 1.1f, 1.1f), 0.15f)
                .SetEase(EaseType.easeInOutSine)
                .OnComplete(() => Tweens.Scale(o, Vec3.One, 0.15f).SetEase(EaseType.easeInOutSine));
        }
    }

    /// <summary>The multiplier back to 1 (its text shrinks away) and the carried combo to 0.</summary>
    public void BreakCombo() => BreakCombo(false);

    public void BreakCombo(bool impact)
    {
        currentMultiplier = 1;
        CurrentCombo = 0;
        if (multiplierText is null)
            return;
        Tweens.CancelAll(multiplierText.GameObject);
        Tweens.Scale(multiplierText.GameObject, Vec3.Zero, 0.5f).SetEase(EaseType.easeInBack);
    }

    public void DecreaseCombo()
    {
        if (OnFire || CurrentCombo <= 0)
            return;
        CurrentCombo = Math.Max(CurrentCombo - ComboLostPerMiss, 0);
    }

    /// <summary>The last row whose length is below the combo; the first row when none is. No rows: a neutral row.</summary>
    public ComboRating GetComboRating()
    {
        if (Ratings.Count == 0)
            return new ComboRating(0, "", ColorRGBA.White);
        var result = Ratings[0];
        foreach (var row in Ratings)
        {
            if (row.Length < CurrentCombo)
                result = row;
        }
        return result;
    }

    public void SetFire(bool state) => SetFire(state, false);

    public void SetFire(bool state, bool skipTheme)
    {
        if (OnFire == state)
            return;
        OnFire = state;
        LevelManager.Instance?.SetFire(state);
    }
}
