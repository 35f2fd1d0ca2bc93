using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The table. PoolManager.Layout.cs builds each level's stages from the level index; PoolManager.Moves.cs
/// counts throws, notices the end of a move, explodes primed balls and moves from stage to stage.
/// </summary>
public sealed partial class PoolManager : Component
{
    public static PoolManager? Instance;

    /// <summary>What the creative panels change, handed over by the scene's builder; read only.</summary>
    public CreativeOverrides Creative = new();

    // Layout.
    public bool ENDLESS_MODE;
    public Material? PerfectBallMaterial;
    public bool SpawnBallOnScore;
    public PoolBall? Ballmodel;
    public Vec2 BallsPerLevel = new(8f, 14f);
    public Vec2 SpawnRadius = new(1f, 3f);
    public Transform? CurrentLevelStageParent;
    public float PickableChance = 20f;
    public Pickable? PickableModel;
    public float EndlessTrackWidth = 4f;
    public Vec2 EndlessSpawnAmplitude = new(0.5f, 1.5f);
    public int EndlessBallCount = 500;
    public List<Ground> AvailableGrounds = new();
    public float SpecialGroundPercentage = 100f;
    private int currentGroundIndex;
    public List<LevelStage> LevelStages = new();
    public int CurrentLevelStageIndex;
    public int StagesInLevel;
    public Vec3 StageOffset = new(0f, -10f, 0f);
    public Transform? StagesParent;
    private float lastEndlessSpawnZ;
    public bool ARENA;
    public int MinLevelForArena = 2;
    public float ArenaProbability = 30f;
    public List<SceneObject> AvailableArenas = new();
    public bool PATTERNS;
    public int MinLevelForPattern;
    public float PatternProbability = 30f;
    public List<SceneObject> AvailablePatterns = new();
    public List<SceneObject> HandmadeLevels = new();
    public List<int> HandmadeThrowCounts = new();

    // Set-up switches for recording and tuning (off in the player's game; the creative panel sets them).
    /// <summary>Every stage gets one perfect ball, drawn at random when the level is built.</summary>
    public bool RandomPerfectBall;

    /// <summary>The endless level's track, laid under its first stage in place of the stage's own ground.</summary>
    public Ground? EndlessGround;

    /// <summary>Every stage is laid out as this hand-made stage (an index into <see cref="HandmadeLevels"/>); -1 for the level's own.</summary>
    public int ForcedHandmadeLevel = -1;

    // Moves.
    public UIText? RemainingMovesDisplayer;
    public bool FollowPlayerOnMoveEnd;
    public SceneObject? CAMERA_HOLDER;
    public EaseType FollowPlayerEase = EaseType.easeInOutSine;
    public float FollowPlayerDuration = 0.5f;
    public bool LimitedMoves = true;
    public int TotalMoves;
    public int CurrentMove;
    private bool lastMoving;
    public float DelayBetweenExplosions = 0.15f;
    public bool AutoExplodeAfterX;
    public float AutoExplodeDelay = 2f;
    public float MoveStageAnimationDuration = 0.6f;
    public EaseType MoveStageAnimationEase = EaseType.easeInOutCubic;
    public float BallUpAnimationDuration = 0.3f;
    public bool RespawnAfterEachmove;
    public UIText? ExtraBallFeedback;
    public float ExtraBallDelayBetweenFeedbacks = 0.25f;
    public float ExtraBallFeedbackAnimDuration = 0.25f;
    public EaseType ExtraBallAnimEase = EaseType.easeOutQuad;

    /// <summary>The current stage, clamped into the list; null before the first build.</summary>
    public LevelStage? CurrentStage =>
        LevelStages.Count == 0 ? null : LevelStages[Math.Clamp(CurrentLevelStageIndex, 0, LevelStages.Count - 1)];

    /// <summary>The current stage's live ball list.</summary>
    public List<PoolBall> BallsInLevel => CurrentStage?.BallsInStage ?? new List<PoolBall>();

    public List<Pickable> PickablesInLevel => CurrentStage?.PickablesInStage ?? new List<Pickable>();

    /// <summary>The ground template chosen last (not the stage's copy).</summary>
    public Ground? CurrentGround =>
        AvailableGrounds.Count == 0 ? null : AvailableGrounds[Math.Clamp(currentGroundIndex, 0, AvailableGrounds.Count - 1)];

    public int RemainingMoves => TotalMoves - CurrentMove;

    /// <summary>Primed, not yet exploded balls of the current stage plus the level index.</summary>
    public int CurrentPrimeScore
    {
        get
        {
            int n = 0;
            foreach (var b in BallsInLevel)
            {
                if (b.Primed && !b.Exploded)
                    n++;
            }
            return LevelMath.Plus(n, LevelManager.Instance?.CurrentLevel ?? 0);
        }
    }

    protected override void OnCreate()
    {
        Instance = this;
        Ballmodel?.GameObject.SetActive(false);
        PickableModel?.GameObject.SetActive(false);
        SetUpMoveCounter();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    private void SetUpMoveCounter()
    {
        if (RemainingMovesDisplayer is null)
            return;
        if (LimitedMoves)
        {
            // The creative tools may have switched the counter off for recording.
            RemainingMovesDisplayer.GameObject.SetActive(Creative.ThrowCounterShown);
            RemainingMovesDisplayer.Text = "x" + RemainingMoves.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            RemainingMovesDisplayer.GameObject.SetActive(false);
        }
    }
}
