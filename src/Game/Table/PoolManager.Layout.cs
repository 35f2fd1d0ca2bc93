using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

public sealed partial class PoolManager
{
    /// <summary>Most tries to find a free spot for one ball on the endless track before the ball is dropped.</summary>
    public const int EndlessPlacementAttempts = 100;

    private static bool MultiStage => ABManager.MultiStage;

    private static int Level => LevelManager.Instance?.CurrentLevel ?? 0;

    private Vec3 SlingshotPosition => SlingshotPlayer.Instance?.Transform.Position ?? Vec3.Zero;

    /// <summary>
    /// Builds the level for the current level index. The global generator is seeded with the index for the
    /// whole build and restored afterwards, so the same index always gives the same level and other random
    /// use is not disturbed.
    /// </summary>
    public void SpawnLevel()
    {
        ClearLevel();
        var saved = GlobalRandom.State;
        int level = Level;
        GlobalRandom.Seed(level);
        try
        {
            CurrentMove = 0;
            StagesParent = Scene.CreateObject("STAGES PARENT (Clone)").Transform;
            if (!MultiStage)
                StagesInLevel = 1;
            else if (level <= 2)
                StagesInLevel = level + 3;
            else
                StagesInLevel = GlobalRandom.Range(2, 5);

            // Each level starts its sideways steps the same way, whatever the previous level left behind.
            var offset = StageOffset;
            int k = 0;
            do
            {
                CurrentLevelStageIndex = k;
                SpawnLevelStage(k);
                TrySpawnPickable();
                var stage = LevelStages[k].Transform;
                stage.Position = k == 0 ? Vec3.Zero : LevelStages[k - 1].Transform.Position + offset;
                if (k > 0)
                    offset.X = -offset.X;
                stage.SetParent(StagesParent, worldPositionStays: true);
                k++;
            }
            while (k < StagesInLevel);

            if (ENDLESS_MODE)
                LayEndlessTrack();

            // Drawn after the whole layout, so the balls lie where they would without the mark, and while
            // the generator is still seeded, so a level shows the same perfect ball every time.
            if (RandomPerfectBall)
            {
                for (k = 0; k < LevelStages.Count; k++)
                {
                    CurrentLevelStageIndex = k;
                    SetRandomPerfectBall();
                }
            }
        }
        finally
        {
            GlobalRandom.State = saved;
        }

        CurrentLevelStageIndex = 0;
        CurrentStage?.SetCurrentStage();
        int throws = 0;
        int balls = 0;
        foreach (var stage in LevelStages)
        {
            Log.Info("throws + " + stage.ThrowCount.ToString(CultureInfo.InvariantCulture));
            foreach (var b in stage.BallsInStage)
                b.SetStartPosition();
            throws += stage.ThrowCount;
            balls += stage.BallsInStage.Count;
        }
        TotalMoves = throws;
        if (RemainingMovesDisplayer is not null)
            RemainingMovesDisplayer.Text = "x" + (TotalMoves - CurrentMove).ToString(CultureInfo.InvariantCulture);
        if (LevelProgressDisplayer.Instance is { } progress)
        {
            Log.Info("total balls" + balls.ToString(CultureInfo.InvariantCulture));
            progress.InitProgressBar(level, balls);
        }
    }

    public void SpawnLevelStage(int stageIndex)
    {
        int level = Level;
        Log.Info("Spawning new stage");
        var stageObj = Scene.CreateObject("LEVEL STAGE " + stageIndex.ToString(CultureInfo.InvariantCulture));
        var stage = stageObj.AddComponent<LevelStage>();
        CurrentLevelStageParent = stageObj.Transform;
        LevelStages.Add(stage);

        if (ForcedHandmadeLevel >= 0)
        {
            SetGround(0);
            SpawnHandMadeLevel(ForcedHandmadeLevel);
            return;
        }

        if ((MultiStage && level <= 2) || (!MultiStage && level < HandmadeLevels.Count))
        {
            SetGround(0);
            int index = HandmadeIndex(level, stageIndex);
            stage.Kind = "handmade";
            stage.Content = HandmadeLevels[index].Name;
            AddTemplateBalls(stage, HandmadeLevels[index]);
            stage.ThrowCount = GetThrowCount(stage.BallsInStage.Count, level, false, true, stageIndex);
            return;
        }

        float r = GlobalRandom.Range(0f, 100f);
        int handmade = HandmadeLevels.Count;
        // A forced pattern wins over a random arena, as a forced layout wins over a random pattern.
        bool patternForced = Creative.ForcePattern;
        if (Creative.ForceArena || (!patternForced && r < ArenaProbability && ARENA && level >= MinLevelForArena + handmade))
        {
            stage.Kind = "arena";
            SetGround(0);
            SpawnArena();
            SpawnLevelInCurrentGround();
            stage.ThrowCount = GetThrowCount(stage.BallsInStage.Count, level, false, true, 0);
        }
        else if (patternForced || (r < ArenaProbability + PatternProbability && PATTERNS && level >= MinLevelForPattern + handmade))
        {
            stage.Kind = "pattern";
            SetGround(0);
            SpawnPattern();
            stage.ThrowCount = GetThrowCount(stage.BallsInStage.Count, level, true, false, 0);
        }
        else
        {
            int b = GlobalRandom.Range(0, 100);
            int c = 0;
            int n = AvailableGrounds.Count;
            if (SpecialGroundPercentage > b && ABManager.DifferentArenas)
                c = GlobalRandom.Range(Math.Min(n - 1, 1), n - 1);
            SetGround(c);
            SpawnLevelInCurrentGround();
            stage.ThrowCount = GetThrowCount(stage.BallsInStage.Count, level, false, false, 0);
        }
    }

    /// <summary>
    /// Which hand-made layout (and throw count) a hand-made stage uses. Without multi-stage levels, level i is
    /// hand-made layout i. With them, the first three levels have 3, 4 and 5 stages and take the hand-made
    /// layouts in a row: level 0 stages 0..2, level 1 stages 3..6, level 2 stages 7..11.
    /// </summary>
    private int HandmadeIndex(int level, int stage) => !MultiStage ? level : level switch
    {
        0 => stage,
        1 => stage + 3,
        _ => stage + 7,
    };

    /// <summary>Throws a stage grants: hand-made counts for the hand-made stages, otherwise a base plus 0.4 a ball.</summary>
    public int GetThrowCount(int ballCount, int lvl, bool pattern, bool arena, int stage)
    {
        if (MultiStage ? lvl <= 2 : lvl >= 0 && lvl < HandmadeThrowCounts.Count)
        {
            int i = HandmadeIndex(lvl, stage);
            if (i >= 0 && i < HandmadeThrowCounts.Count)
                return HandmadeThrowCounts[i];
        }

        float x = ballCount * 0.4f;
        if (pattern)
            x = Math.Min(x, 3f);
        if (arena)
            x *= 1.4f;
        int baseThrows;
        if (MultiStage)
            baseThrows = pattern ? 1 : 2;
        else if (ABManager.EasyThrowCount)
            baseThrows = lvl <= 14 ? 3 : 2;
        else
            baseThrows = lvl < 15 ? 3 : lvl < 25 ? 2 : lvl < 50 ? 1 : 0;
        return baseThrows + (int)MathF.Truncate(x);
    }

    public void SetGround(int i)
    {
        if (Creative.ForceGround)
            i = Creative.GroundIndex;
        currentGroundIndex = i;
        foreach (var g in AvailableGrounds)
            g.GameObject.SetActive(false);
        var template = CurrentGround;
        if (template is null || CurrentStage is null)
            return;
        var copy = Scene.Instantiate(template.GameObject, CurrentLevelStageParent);
        copy.SetActive(true);
        var ground = copy.GetComponent<Ground>()!;
        CurrentStage.StageGround = ground;
        ground.SetWallCollidersState(false);
    }

    /// <summary>
    /// Hides every template, draws an index (the draw is made even when a creative override forces one)
    /// and returns it, or -1 when it points at nothing.
    /// </summary>
    private static int PickTemplate(List<SceneObject> templates, bool forced, int forcedIndex)
    {
        foreach (var t in templates)
            t.SetActive(false);
        int index = GlobalRandom.Range(0, templates.Count);
        if (forced)
            index = forcedIndex;
        return index >= 0 && index < templates.Count ? index : -1;
    }

    public void SpawnArena()
    {
        int index = PickTemplate(AvailableArenas, Creative.ForceArena, Creative.ArenaIndex);
        if (index < 0)
            return;
        var copy = Scene.Instantiate(AvailableArenas[index], CurrentLevelStageParent);
        copy.SetActive(true);
        if (CurrentStage is not null)
            CurrentStage.Content = AvailableArenas[index].Name;
    }

    public void SpawnPattern()
    {
        int index = PickTemplate(AvailablePatterns, Creative.ForcePattern, Creative.PatternIndex);
        if (index < 0 || CurrentStage is null)
            return;
        CurrentStage.Content = AvailablePatterns[index].Name;
        AddTemplateBalls(CurrentStage, AvailablePatterns[index]);
    }

    /// <summary>Copies a template of pre-placed balls under the stage and gives every ball of the stage its value.</summary>
    private void AddTemplateBalls(LevelStage stage, SceneObject template)
    {
        var copy = Scene.Instantiate(template, CurrentLevelStageParent);
        copy.SetActive(true);
        stage.BallsInStage.AddRange(copy.GetComponentsInChildren<PoolBall>());
        foreach (var b in stage.BallsInStage)
            b.InitBallValues();
    }

    public void SpawnLevelInCurrentGround()
    {
        if (ENDLESS_MODE)
            return;
        int level = Level;
        int a = level < 3 ? 5 : GlobalRandom.RangeInt(BallsPerLevel);
        int count = Math.Max(Math.Min(a, level), 8);
        var ground = CurrentGround;
        if (ground is null || CurrentStage is null)
            return;
        CurrentStage.PlannedBalls += count;
        for (int i = 0; i < count; i++)
            SpawnBallInGround(ground);
    }

    public void SpawnBallInGround(Ground g) => SpawnBall(g);

    /// <summary>A ball brought in during play, on a ring around the origin at the slingshot's height.</summary>
    public void SpawnBallInCircle() => SpawnBall(null);

    /// <summary>A point at a random distance in <see cref="SpawnRadius"/> around the origin, at the slingshot's height.</summary>
    private Vec3 RingPoint()
    {
        var u = GlobalRandom.InsideUnitCircle();
        float d = GlobalRandom.RangeFloat(SpawnRadius);
        return new Vec3(u.X * d, SlingshotPosition.Y, u.Y * d);
    }

    /// <summary>
    /// Tries up to <paramref name="attempts"/> points for a new piece of <paramref name="size"/>, drawn inside
    /// <paramref name="ground"/> or, without one, on the ring (see <see cref="RingPoint"/>); the first point clear
    /// of the slingshot and of <paramref name="balls"/> places it, otherwise the piece is left out (hidden and removed).
    /// </summary>
    private bool TryPlace(SceneObject obj, int attempts, Ground? ground, float size, float margin, List<PoolBall> balls)
    {
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            var p = ground is not null ? ground.GetPointInside() : RingPoint();
            if (IsFree(p, size, 2f * size, margin, balls))
            {
                obj.Transform.Position = p;
                return true;
            }
        }
        obj.SetActive(false);
        Scene.Destroy(obj);
        return false;
    }

    /// <summary>An active copy of the ball template under the stage being built.</summary>
    private PoolBall NewBall()
    {
        var obj = Scene.Instantiate(Ballmodel!.GameObject, CurrentLevelStageParent);
        obj.SetActive(true);
        return obj.GetComponent<PoolBall>()!;
    }

    private void SpawnBall(Ground? ground)
    {
        if (Ballmodel is null || CurrentStage is null)
            return;
        var stage = CurrentStage;
        var ball = NewBall();
        var obj = ball.GameObject;
        GlobalRandom.InsideUnitCircle();
        ball.InitBallValues();
        if (TryPlace(obj, 5, ground, ball.Size, 0.5f, stage.BallsInStage))
        {
            ball.SpawnAnimation();
            stage.BallsInStage.Add(ball);
        }
    }

    private bool IsFree(Vec3 p, float size, float slingshotClearance, float margin, List<PoolBall> balls)
    {
        if (Vec3.Distance(SlingshotPosition, p) < slingshotClearance)
            return false;
        foreach (var b in balls)
        {
            if (Vec3.Distance(b.Transform.Position, p) < size + b.Size + margin)
                return false;
        }
        return true;
    }

    public void TrySpawnPickable()
    {
        if (PickableModel is null || Level < 3 || CurrentStage is null)
            return;
        float r = GlobalRandom.Range(0f, 100f);
        if (!(r < PickableChance))
            return;
        var stage = CurrentStage;
        var obj = Scene.Instantiate(PickableModel.GameObject, CurrentLevelStageParent);
        var pickable = obj.GetComponent<Pickable>()!;
        if (TryPlace(obj, 15, null, pickable.Size, 0.15f, stage.BallsInStage))
        {
            pickable.SpawnAnimation();
            stage.PickablesInStage.Add(pickable);
        }
    }

    /// <summary>A ball on the endless track; a track too crowded to take it after a hundred tries drops it.</summary>
    public void SpawnBallOnEndlessTrack()
    {
        if (Ballmodel is null || CurrentStage is null)
            return;
        var stage = CurrentStage;
        var ball = NewBall();
        var obj = ball.GameObject;
        ball.InitBallValues();
        lastEndlessSpawnZ += GlobalRandom.RangeFloat(EndlessSpawnAmplitude);
        for (int attempt = 0; attempt < EndlessPlacementAttempts; attempt++)
        {
            float x = GlobalRandom.Range(-0.5f * EndlessTrackWidth, 0.5f * EndlessTrackWidth);
            var p = new Vec3(x, 0f, lastEndlessSpawnZ);
            bool rejected = false;
            foreach (var b in stage.BallsInStage)
            {
                float limit = b.Size * 0.5f + 0.15f;
                if (Vec3.Distance(b.Transform.Position, p) < limit || Vec3.Distance(SlingshotPosition, p) < limit)
                {
                    rejected = true;
                    break;
                }
            }
            if (!rejected)
            {
                obj.Transform.Position = p;
                ball.SpawnAnimation();
                stage.BallsInStage.Add(ball);
                return;
            }
        }
        Log.Warning("Endless track too crowded: a ball was left out");
        obj.SetActive(false);
        Scene.Destroy(obj);
    }

    public void SpawnEndlessLevel()
    {
        for (int i = 0; i < EndlessBallCount; i++)
            SpawnBallOnEndlessTrack();
    }

    /// <summary>The endless level: the first stage's balls go on along a track ahead of the slingshot.</summary>
    private void LayEndlessTrack()
    {
        var first = LevelStages[0];
        CurrentLevelStageIndex = 0;
        CurrentLevelStageParent = first.Transform;
        if (EndlessGround is not null)
        {
            if (first.StageGround is { } own)
            {
                own.GameObject.SetActive(false);
                Scene.Destroy(own.GameObject);
            }
            var copy = Scene.Instantiate(EndlessGround.GameObject, first.Transform);
            copy.SetActive(true);
            // Its rim is switched on with the stage, as the build ends.
            first.StageGround = copy.GetComponent<Ground>();
        }
        lastEndlessSpawnZ = 0f;
        SpawnEndlessLevel();
    }

    public void SetRandomPerfectBall()
    {
        var balls = BallsInLevel;
        if (balls.Count > 0)
            balls[GlobalRandom.Range(0, balls.Count)].SetPerfect();
    }

    /// <summary>Template upkeep: swaps every ball of the patterns and hand-made stages for a fresh copy of the ball template.</summary>
    public void ReplacePatternBallsByModel()
    {
        if (Ballmodel is null)
            return;
        foreach (var template in AvailablePatterns.Concat(HandmadeLevels))
        {
            template.SetActive(true);
            foreach (var ball in template.GetComponentsInChildren<PoolBall>())
            {
                var old = ball.GameObject;
                old.SetActive(false);
                var copy = Scene.Instantiate(Ballmodel.GameObject, old.Transform.Parent);
                copy.Transform.Position = old.Transform.Position;
                Scene.Destroy(old);
            }
            template.SetActive(false);
        }
    }

    /// <summary>
    /// Lays hand-made stage <paramref name="i"/> on the stage being built, with its own throws; an index past
    /// the list falls back to a random pattern.
    /// </summary>
    public void SpawnHandMadeLevel(int i)
    {
        if (CurrentStage is not { } stage)
            return;
        if (i < 0 || i >= HandmadeLevels.Count)
        {
            Log.Info("No more handmade levels");
            stage.Kind = "pattern";
            SpawnPattern();
            stage.ThrowCount = GetThrowCount(stage.BallsInStage.Count, Level, true, false, 0);
            return;
        }
        foreach (var h in HandmadeLevels)
            h.SetActive(false);
        stage.Kind = "handmade";
        stage.Content = HandmadeLevels[i].Name;
        AddTemplateBalls(stage, HandmadeLevels[i]);
        stage.ThrowCount = i < HandmadeThrowCounts.Count
            ? HandmadeThrowCounts[i]
            : GetThrowCount(stage.BallsInStage.Count, Level, false, true, 0);
    }
}
