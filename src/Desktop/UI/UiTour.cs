using Quellor.Engine;
using Quellor.Game;

namespace Quellor.Desktop;

/// <summary>
/// The interface tour (<c>--ui-tour DIR</c>): the game walks itself through every screen a player meets,
/// from the first launch's privacy question to the A/B panel, and after each one has settled the host
/// writes <c>NN-name.png</c> and <c>NN-name.json</c> (see <see cref="UiTourReport"/>). Steps use the game's
/// own controls where a player would (the drag of a throw, the buttons of the screens) and call the game
/// directly where waiting for chance would take long (priming the rest of a stage, running out of throws).
/// </summary>
internal sealed class UiTour
{
    /// <summary>Longest wait for a screen to come, in seconds of game time.</summary>
    private const double Timeout = 10.0;

    private readonly List<Step> steps;
    private int index;
    private double enteredAt = -1;
    private double readyAt = -1;

    public UiTour()
    {
        steps = BuildSteps();
    }

    /// <summary>True once every screen has been written (or a step gave up).</summary>
    public bool Done => index >= steps.Count;

    /// <summary>Steps that gave up waiting for their screen.</summary>
    public int Failures { get; private set; }

    /// <summary>The name of the screen to write this frame (after it is drawn), or null.</summary>
    public string? CaptureName { get; private set; }

    /// <summary>Runs the current step before the scene's frame.</summary>
    public void BeforeFrame(Scene scene)
    {
        CaptureName = null;
        if (Done)
            return;
        var step = steps[index];
        double now = scene.Clock.UnscaledTime;
        if (enteredAt < 0)
        {
            enteredAt = now;
            readyAt = -1;
            step.Enter?.Invoke(scene);
        }
        double t = now - enteredAt;
        step.During?.Invoke(scene, t);
        if (readyAt < 0 && (step.Ready?.Invoke(scene, t) ?? true))
            readyAt = now;
        if (readyAt < 0 && t > Timeout)
        {
            Log.Error($"UI tour: the {step.Name} screen did not come within {Timeout:0} s");
            Failures++;
            readyAt = now;
        }
        if (readyAt >= 0 && now - readyAt >= step.Settle)
        {
            CaptureName = (index + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-" + step.Name;
            index++;
            enteredAt = -1;
        }
    }

    private sealed record Step(string Name, Action<Scene>? Enter, Action<Scene, double>? During, Func<Scene, double, bool>? Ready, double Settle);

    private static GameManager? Game => GameManager.Instance;
    private static PoolManager? Pool => PoolManager.Instance;

    private static bool Top(UIPanelName name) => UIController.Instance?.TopOfHistory?.PanelName == name;

    private static bool Active(Scene s, string name) => s.Find(name) is { ActiveInHierarchy: true };

    /// <summary>Clicks the active button of that name, as a tap would.</summary>
    private static void Click(Scene s, string name)
    {
        foreach (var b in s.FindObjectsOfType<UIButton>())
        {
            if (b.GameObject.Name == name && b.GameObject.ActiveInHierarchy)
            {
                b.Click();
                return;
            }
        }
        Log.Warning("UI tour: no button " + name);
    }

    /// <summary>Primes up to <paramref name="count"/> unprimed balls of the current stage.</summary>
    private static void Prime(int count)
    {
        if (Pool is not { } pool)
            return;
        foreach (var b in pool.BallsInLevel.ToArray())
        {
            if (count <= 0)
                break;
            if (!b.Primed && b.GameObject.ActiveInHierarchy)
            {
                b.PrimeForExplosion();
                count--;
            }
        }
    }

    private static List<Step> BuildSteps()
    {
        double pressAt = 0.6;
        var aimFrom = Vec2.Zero;
        var list = new List<Step>
        {
            new("privacy", null, null, (s, _) => Active(s, "ConsentPanel"), 0.6),
            new("title", _ => GDPRManager.Instance?.SetConsent(false), null,
                (s, _) => Active(s, "Banner") && Active(s, "OfflineRewardRemainingDisplayerGO"), 1.0),
            new("settings", _ => SettingMenuToggle.Instance?.SetMenuState(true), null, (_, _) => SettingMenuToggle.Instance is { IsOpen: true }, 0.6),
            new("pause", _ =>
                {
                    SettingMenuToggle.Instance?.SetMenuState(false);
                    PauseMenu.Instance?.Open();
                }, null, (_, _) => PauseMenu.Instance is { IsOpen: true }, 0.6),
            new("aiming", _ =>
                {
                    PauseMenu.Instance?.Resume();
                    Game?.StartGame();
                },
                (s, t) =>
                {
                    var size = s.Pointer.ScreenSize;
                    aimFrom = new Vec2(size.X / 2f, size.Y * 0.5f);
                    if (t >= pressAt && t < pressAt + 0.02)
                        s.Pointer.Enqueue(new PointerFrame(s.Clock.UnscaledTime, aimFrom, true));
                    else if (t > pressAt && t < pressAt + 0.5)
                        s.Pointer.Enqueue(new PointerFrame(s.Clock.UnscaledTime, aimFrom - new Vec2(0f, (float)(t - pressAt) * size.Y * 0.3f), true));
                },
                (_, t) => t > pressAt + 0.6, 0.05),
            new("points", s => s.Pointer.Enqueue(new PointerFrame(s.Clock.UnscaledTime, aimFrom - new Vec2(0f, s.Pointer.ScreenSize.Y * 0.15f), false)),
                (_, t) =>
                {
                    // A throw that primes too few shows too little: the rest of the move's primes come by hand.
                    if (t > 1.4 && FeedbackManager.Instance is { PrimedCount: < 3 })
                        Prime(3 - FeedbackManager.Instance.PrimedCount);
                },
                (_, t) => FeedbackManager.Instance is { PrimedCount: >= 3 } && t > 0.6, 0.35),
            new("fire", _ => Game?.SetFire(true), null, null, 1.0),
            new("multi-stage", _ => Prime(int.MaxValue), (_, t) =>
                {
                    if (t > 3 && Pool is { Moving: false, StageMovePending: false })
                        Prime(int.MaxValue);
                },
                (_, t) => Pool is { CurrentLevelStageIndex: >= 1, Moving: false, StageMovePending: false } && t > 1.0, 0.8),
            new("level-success", _ => Prime(int.MaxValue), (_, t) =>
                {
                    if (t > 4 && !Top(UIPanelName.LEVEL_SUCCESS))
                        Prime(int.MaxValue);
                },
                (_, _) => Top(UIPanelName.LEVEL_SUCCESS), 1.8),
            new("continue", s => Click(s, "NextLevel"), (_, t) =>
                {
                    if (t > 0.6 && Game is { GameStarted: false })
                        Game.StartGame();
                    if (t > 1.4 && Game is { GameStarted: true, ContinueOfferOpen: false, isGameOver: false } game && Pool is { } pool && !Top(UIPanelName.ASK_REVIVE))
                    {
                        Prime(2);
                        pool.CurrentMove = pool.TotalMoves;
                        pool.updateMoveDisplayer();
                        game.GameOver();
                    }
                },
                (_, _) => Top(UIPanelName.ASK_REVIVE), 0.8),
            new("advert", s => Click(s, "Revive"), null, (s, _) => Active(s, "AdvertCard"), 0.8),
            new("game-over", s => Click(s, "AdSkip"), null, (_, _) => Top(UIPanelName.GAME_OVER), 2.4),
            new("hourly-reward", s =>
                {
                    Click(s, "Retry");
                    // An hour and a bit since the last collection: the reward is due.
                    long past = s.Calendar.GetUtcNow().ToUnixTimeSeconds() - UpgradeManager.RewardPeriod - 60;
                    s.Settings.SetString(OfflineReward.Key_LastChangeTimeUtc, past.ToString(System.Globalization.CultureInfo.InvariantCulture));
                },
                (_, t) =>
                {
                    if (t > 0.5 && UpgradeManager.Instance is { OfflineRewardScreenGO.ActiveSelf: false } wallet)
                        wallet.ShowOfflineReward();
                },
                (s, _) => Active(s, "OfflineRewardScreenGO") && Top(UIPanelName.TITLE_SCREEN), 0.8),
            new("ab-panel", s => Click(s, "CollectOfflineReward"), (s, _) =>
                {
                    if (!Active(s, "OfflineRewardScreenGO") && !Active(s, "ABTogglesPanel"))
                        GameInput.Of(s).ABPanelPressed();
                },
                (s, _) => Active(s, "ABTogglesPanel"), 0.6),
        };
        return list;
    }
}
