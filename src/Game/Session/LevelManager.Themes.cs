/*
 * Paints the level's colours onto the fog, camera, shared materials and gradient sprites, and
 * swaps them for the fire theme while fire lasts. A level start enters through the index overload
 * of ApplyTheme, which records the theme in CurrentTheme and hands it to the painting overload
 * unless fire is on. SetFire paints FireTheme over it and schedules its own end, when CurrentTheme
 * is painted again. ABManager.LowContrast replaces the theme's separate colours with a single one.
 */
using Quellor.Engine;

namespace Quellor.Game;

public sealed partial class LevelManager
{
    public LevelTheme? FireTheme;
    public List<LevelTheme> AvailableThemes = new();
    /// <summary>
    /// The level's theme, not necessarily the one on screen: it stays put during fire so that
    /// SetFire(false) can restore it.
    /// </summary>
    public LevelTheme? CurrentTheme;
    public bool ApplyWallColorToGround;
    /// <summary>
    /// Scales the ground under low contrast too, whatever ApplyWallColorToGround says.
    /// </summary>
    public float WallToGroundColorMultiplier = 1f;
    public ColorGradient LowContrastColors = new();
    public LevelTheme? DEBUG_Theme;
    public SpriteRenderer? UndegroundGradient;
    public SpriteRenderer? UndegroundGradient2;
    public Material? UndegroundMaterial;
    public Material? GroundMaterial;
    public Material? WallMaterial;
    public Material? particlesMaterial;
    private bool OnFire;

    /// <summary>Fire mode switches the screen to the fire theme; the level's theme comes back when it ends.</summary>
    public bool IsOnFire => OnFire;

    /// <summary>Theme for level index <paramref name="i"/>: entry i mod n, counted non-negatively.</summary>
    public void ApplyTheme(int i)
    {
        int n = AvailableThemes.Count;
        if (n == 0)
        {
            Log.Error("LevelManager has no themes: the level keeps its current colours");
            return;
        }
        // C#'s % keeps the sign of i, hence the second step: with n = 5, i = -1 gives -1, then 4,
        // while i = 7 gives 2, then 7, then 2.
        int index = ((i % n) + n) % n;
        CurrentTheme = AvailableThemes[index];
        // A level that starts during fire only records its theme; the end of the fire paints it.
        if (!OnFire)
            ApplyTheme(CurrentTheme);
    }

    public void ApplyTheme(LevelTheme lt)
    {
        if (Creative.LookPanel)
            return;
        var fog = Scene.Render;
        fog.FogEnabled = true;
        fog.FogStart = 25f;
        fog.FogEnd = ABManager.MultiStage ? 85f : 50f;
        if (ABManager.LowContrast)
        {
            // Compared by reference, so any theme object other than entry 0, a separate fire theme
            // included, takes its colour from the level number instead of its own fields.
            if (AvailableThemes.Count > 0 && ReferenceEquals(lt, AvailableThemes[0]))
            {
                ApplyLowContrastTheme(lt.UndergroundColor);
            }
            else
            {
                // Seeded by the level so each level keeps its colour, without disturbing other draws.
                var saved = GlobalRandom.State;
                // CurrentLevel must already be the new level here; StartLevel sets it before
                // applying the theme.
                GlobalRandom.Seed(CurrentLevel);
                float t = GlobalRandom.Range(0f, 1f);
                GlobalRandom.State = saved;
                ApplyLowContrastTheme(LowContrastColors.Evaluate(t).WithAlpha(1f));
            }
            return;
        }
        if (Camera.Main(Scene) is { } cam)
            cam.ClearColor = lt.UndergroundColor;
        if (UndegroundMaterial is not null)
            UndegroundMaterial.Color = lt.UndergroundColor;
        if (UndegroundGradient is not null)
            UndegroundGradient.Color = lt.UndergroundGradientColor;
        if (UndegroundGradient2 is not null)
            UndegroundGradient2.Color = lt.UndergroundGradientColor;
        fog.FogColor = lt.UndergroundColor;
        if (GroundMaterial is not null)
            GroundMaterial.Color = ApplyWallColorToGround ? Multiply(lt.WallColor, WallToGroundColorMultiplier) : lt.GroundColor;
        if (WallMaterial is not null)
            WallMaterial.Color = lt.WallColor;
        if (particlesMaterial is not null)
            particlesMaterial.Color = UndegroundMaterial?.Color ?? lt.UndergroundColor;
    }

    /// <summary>
    /// The fog distances come from the caller; the gradient sprites keep their colours.
    /// </summary>
    public void ApplyLowContrastTheme(ColorRGBA c)
    {
        Scene.Render.FogColor = c;
        if (Camera.Main(Scene) is { } cam)
            cam.ClearColor = c;
        if (UndegroundMaterial is not null)
            UndegroundMaterial.Color = c;
        if (GroundMaterial is not null)
            GroundMaterial.Color = Multiply(c, WallToGroundColorMultiplier);
        if (WallMaterial is not null)
            WallMaterial.Color = c;
        if (particlesMaterial is not null)
            particlesMaterial.Color = c;
    }

    /// <summary>Seconds before the fire theme turns itself off.</summary>
    public float FireDuration = 5f;

    /// <summary>Fire theme on (restarting its timer) or off (back to the level's theme); nothing when unchanged.</summary>
    public void SetFire(bool state)
    {
        // A repeated true also leaves here, so a fire already burning keeps its first end time.
        if (OnFire == state)
            return;
        OnFire = state;
        if (!state)
        {
            if (CurrentTheme is not null)
                ApplyTheme(CurrentTheme);
            return;
        }
        if (FireTheme is not null)
            ApplyTheme(FireTheme);
        // Turning fire off early leaves its timer pending. Without this cancel, a 5 s fire stopped
        // at 2 s and relit at 3 s would go out at 5 s, after only 2 s.
        CancelScheduled("TurnOffFire");
        // The fire-time upgrade lengthens the fire: the session works out the duration.
        Schedule("TurnOffFire", GameManager.Instance?.FireDuration ?? FireDuration, TurnOffFire);
    }

    public void TurnOffFire() => SetFire(false);

    /// <summary>
    /// Leaves CurrentTheme alone, so the next theme applied paints over it.
    /// </summary>
    public void ApplyDEBUGTheme()
    {
        if (DEBUG_Theme is not null)
            ApplyTheme(DEBUG_Theme);
    }

    public void DEBUG_SaveToDEBUGTheme()
    {
        if (DEBUG_Theme is null)
        {
            Log.Error("No theme to save on : ");
            return;
        }
        if (UndegroundMaterial is not null)
            DEBUG_Theme.UndergroundColor = UndegroundMaterial.Color;
        if (UndegroundGradient is not null)
            DEBUG_Theme.UndergroundGradientColor = UndegroundGradient.Color;
        DEBUG_Theme.FogColor = Scene.Render.FogColor;
        if (WallMaterial is not null)
            DEBUG_Theme.WallColor = WallMaterial.Color;
    }

    /// <summary>Shuffles every theme but the first, which stays at index 0.</summary>
    public void ShuffleThemes()
    {
        if (AvailableThemes.Count == 0)
            return;
        // Entry 0 is level 0's theme and the one the low-contrast branch singles out, so it sits
        // out the shuffle.
        var first = AvailableThemes[0];
        AvailableThemes.RemoveAt(0);
        IListExtensions.Shuffle(AvailableThemes);
        AvailableThemes.Insert(0, first);
    }

    /// <summary>
    /// Alpha is scaled along with the colour, and nothing is clamped: a factor of 0.5 turns an
    /// opaque colour's alpha into 0.5.
    /// </summary>
    private static ColorRGBA Multiply(ColorRGBA c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);
}

public static class IListExtensions
{
    /// <summary>In-place shuffle drawing j in [index, count) from the global generator for index 0 … count − 2.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        // The last item has nothing left to swap with; an empty list gives a bound of -1 and no
        // draws.
        for (int index = 0; index < list.Count - 1; index++)
        {
            // The range includes index itself, so an item may stay: four items have 4 × 3 × 2 = 24
            // outcomes, one per order.
            int j = GlobalRandom.Range(index, list.Count);
            (list[index], list[j]) = (list[j], list[index]);
        }
    }
}
