/*
 * Builds levels directly through PoolManager and checks their stages, throw counts, ball spacing
 * and clean-up. The nested Table creates a game, optionally with one variant flag set, and then
 * respawns whichever level a test asks for without playing up to it. Tests that need a special
 * generator setting change it on the pool before building. Those about retries and explosions also
 * run game time, because their effects come with later frames.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Table;

public class LayoutTests
{
    /// <summary>A built game scene whose level can be rebuilt for any index without running frames.</summary>
    private sealed class Table
    {
        public Table(string? flag = null)
        {
            // The flag is stored as a preference before the game is created, so the game starts
            // with the variant already on.
            Game = new TestGame(prefill: s =>
            {
                if (flag is not null)
                    s.SetInt("ABO_" + flag, 1);
            });
            // One frame of zero length sets the scene going without letting game time pass.
            Game.Scene.RunFrame(0);
        }

        public TestGame Game { get; }
        public PoolManager Pool => PoolManager.Instance!;

        /// <summary>
        /// CurrentLevel has to be set before SpawnLevel, which builds whatever level is current.
        /// The returned pool is the same object after each call, so its lists describe the latest
        /// level and must be read before the next build.
        /// </summary>
        public PoolManager Build(int level)
        {
            LevelManager.Instance!.CurrentLevel = level;
            Pool.SpawnLevel();
            return Pool;
        }

        public string Describe(int level)
        {
            Build(level);
            return LevelDump.Describe(Pool);
        }
    }

    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(null, 40, 1)]
    [InlineData("MultiStage", 0, 3)]
    [InlineData("MultiStage", 1, 4)]
    [InlineData("MultiStage", 2, 5)]
    public void StageCount_FollowsTheMultiStageRule(string? flag, int level, int expected)
    {
        var t = new Table(flag);
        Assert.Equal(expected, t.Build(level).LevelStages.Count);
    }

    [Fact]
    public void StageCount_WithMultiStageFromLevelThree_IsTwoToFour()
    {
        var t = new Table("MultiStage");
        var seen = new HashSet<int>();
        for (int level = 3; level < 60; level++)
            seen.Add(t.Build(level).StagesInLevel);
        // Comparing the whole set proves two things: no other stage count occurs in levels 3 to
        // 59, and each of the three does occur.
        Assert.Equal(new[] { 2, 3, 4 }, seen.OrderBy(x => x));
    }

    /// <summary>
    /// With MultiStage the levels use up the templates in sequence: 3 stages take 0 to 2, 4 take 3
    /// to 6 and 5 take 7 to 11. Without it, level n is the single template n.
    /// </summary>
    [Theory]
    [InlineData(null, 0, new[] { 0 })]
    [InlineData(null, 11, new[] { 11 })]
    [InlineData("MultiStage", 0, new[] { 0, 1, 2 })]
    [InlineData("MultiStage", 1, new[] { 3, 4, 5, 6 })]
    [InlineData("MultiStage", 2, new[] { 7, 8, 9, 10, 11 })]
    public void HandmadeStages_UseTheirTemplatesAndThrowCounts(string? flag, int level, int[] templates)
    {
        var t = new Table(flag);
        var pool = t.Build(level);
        Assert.Equal(templates.Select(i => pool.HandmadeLevels[i].Name), pool.LevelStages.Select(s => s.Content));
        Assert.Equal(templates.Select(i => pool.HandmadeThrowCounts[i]), pool.LevelStages.Select(s => s.ThrowCount));
        Assert.All(pool.LevelStages, s => Assert.Equal("handmade", s.Kind));
        Assert.Equal(templates.Sum(i => pool.HandmadeThrowCounts[i]), pool.TotalMoves);
    }

    /// <summary>
    /// Rows to compare: 8 balls at level 10 give 6 throws, an arena 7 and MultiStage 5. Higher
    /// levels give fewer, 5 at level 24, 4 at 30 and 3 at 60. The EasyThrowCount rows at 14 and 15
    /// hold both sides of a step.
    /// </summary>
    [Theory]
    // balls, level, pattern, arena, flag, expected
    [InlineData(8, 10, false, false, null, 6)]
    [InlineData(8, 30, false, false, null, 4)]
    [InlineData(8, 10, false, false, "MultiStage", 5)]
    [InlineData(8, 10, false, true, null, 7)]
    [InlineData(8, 30, false, true, null, 5)]
    [InlineData(8, 10, false, true, "MultiStage", 6)]
    [InlineData(10, 10, true, false, null, 6)]
    [InlineData(10, 30, true, false, null, 4)]
    [InlineData(10, 10, true, false, "MultiStage", 4)]
    [InlineData(12, 10, false, false, null, 7)]
    [InlineData(12, 30, false, false, null, 5)]
    [InlineData(12, 10, false, false, "MultiStage", 6)]
    [InlineData(8, 60, false, false, null, 3)]
    [InlineData(5, 10, false, true, null, 5)]
    [InlineData(8, 14, false, false, "EasyThrowCount", 6)]
    [InlineData(8, 15, false, false, "EasyThrowCount", 5)]
    [InlineData(8, 24, false, false, null, 5)]
    [InlineData(8, 49, false, false, null, 4)]
    public void GetThrowCount_MatchesTheTable(int balls, int level, bool pattern, bool arena, string? flag, int expected)
    {
        var t = new Table(flag);
        // Without hand-made counts every level uses the formula.
        t.Pool.HandmadeThrowCounts.Clear();
        Assert.Equal(expected, t.Pool.GetThrowCount(balls, level, pattern, arena, 0));
    }

    [Fact]
    public void GeneratedLevelsBelowThree_GetEightBalls_AndNoCollectable()
    {
        var t = new Table();
        // Without templates the first levels must be generated, and with arena and patterns off
        // they are plain. A chance of 100 means that a missing collectable is due to the level
        // rule and not to luck; level 3 then has one.
        t.Pool.HandmadeLevels.Clear();
        t.Pool.HandmadeThrowCounts.Clear();
        t.Pool.ARENA = false;
        t.Pool.PATTERNS = false;
        t.Pool.PickableChance = 100f;
        for (int level = 0; level < 3; level++)
        {
            var pool = t.Build(level);
            Assert.Equal(8, pool.CurrentStage!.PlannedBalls);
            // A ball that finds no free spot in five tries is left out; most find one.
            Assert.InRange(pool.BallsInLevel.Count, 6, 8);
            Assert.Empty(pool.PickablesInLevel);
        }
        Assert.NotEmpty(t.Build(3).PickablesInLevel);
    }

    [Fact]
    public void RandomBalls_KeepClearOfTheSlingshotAndEachOther()
    {
        var t = new Table();
        var sling = SlingshotPlayer.Instance!.Transform.Position;
        int checkedStages = 0;
        // The twelve handmade templates cover levels 0 to 11, so generated stages start at 12.
        for (int level = 12; level < 80; level++)
        {
            foreach (var stage in t.Build(level).LevelStages.Where(s => s.Kind is "plain" or "arena"))
            {
                checkedStages++;
                var balls = stage.BallsInStage;
                Assert.InRange(balls.Count, 1, 14);
                for (int i = 0; i < balls.Count; i++)
                {
                    var p = balls[i].Transform.Position;
                    Assert.True(Vec3.Distance(sling, p) >= 2f * balls[i].Size, $"level {level}: ball {i} too close to the slingshot");
                    for (int j = 0; j < i; j++)
                    {
                        float d = Vec3.Distance(balls[j].Transform.Position, p);
                        // Two balls of size 1 must be at least 2.5 apart, their sizes plus a gap
                        // of 0.5; the small allowance absorbs float rounding.
                        Assert.True(d >= balls[i].Size + balls[j].Size + 0.5f - 1e-4f, $"level {level}: balls {j} and {i} {d:0.00} apart");
                    }
                }
            }
        }
        // Guards against an empty pass: if no stage matched the two kinds, the loops above would
        // check nothing.
        Assert.True(checkedStages > 30);
    }

    [Fact]
    public void StageOffsets_AlternateSideways_AndRestartEachLevel()
    {
        var t = new Table("MultiStage");
        t.Pool.StageOffset = new Vec3(4f, -10f, 0f);
        // Builds the same level twice, since a sideways or depth counter carried over would shift
        // the second round. Stage i lies at y = -10 × i, with x at 4 for odd i and 0 for even.
        foreach (int level in new[] { 0, 0 })
        {
            var stages = t.Build(level).LevelStages;
            Assert.Equal(new Vec3(0f, 0f, 0f), stages[0].Transform.Position);
            Assert.Equal(new Vec3(4f, -10f, 0f), stages[1].Transform.Position);
            Assert.Equal(new Vec3(0f, -20f, 0f), stages[2].Transform.Position);
        }
    }

    [Fact]
    public void SameLevelTwice_GivesTheSameLayout_AndLeavesTheRandomStreamAlone()
    {
        var t = new Table();
        for (int level = 0; level < 40; level += 3)
            Assert.Equal(t.Describe(level), t.Describe(level));

        // The same seed must give the same next value with and without a build in between, so a
        // build may not use up numbers that other code draws from the global stream.
        GlobalRandom.Seed(777);
        float withoutBuild = GlobalRandom.Value;
        GlobalRandom.Seed(777);
        t.Build(25);
        Assert.Equal(withoutBuild, GlobalRandom.Value);
    }

    [Fact]
    public void ClearedStages_AreDestroyed_SoRetriesDoNotGrowTheScene()
    {
        var t = new Table("MultiStage");
        t.Game.Game.Retry();
        t.Game.Run(0.1);
        // The baseline is taken after one retry has settled, so five more retries must leave the
        // count exactly there; even one leftover object would show.
        int before = t.Game.Scene.ObjectCount;
        for (int i = 0; i < 5; i++)
        {
            t.Game.Game.Retry();
            t.Game.Run(0.05);
        }
        Assert.Equal(before, t.Game.Scene.ObjectCount);
    }

    [Fact]
    public void ClearLevel_DropsPendingExplosionsOfTheOldLevel()
    {
        var t = new Table();
        t.Build(0);
        // Copied, because Retry replaces the level's balls and the old ones are still needed for
        // the check.
        var oldBalls = t.Pool.BallsInLevel.ToList();
        foreach (var b in oldBalls)
        {
            b.Primed = true;
            b.ScheduleExplosion(0.5f);
        }
        t.Game.Game.Retry();
        t.Game.Run(1.5);
        Assert.All(oldBalls, b => Assert.False(b.Exploded));
        Assert.Equal(0, t.Pool.CurrentLevelStageIndex);
    }

    [Fact]
    public void EndlessTrack_TooCrowded_DropsTheBallInsteadOfHanging()
    {
        var t = new Table();
        t.Build(0);
        // Zero width and amplitude leave a single spot to spawn on. The first call may fill it, if
        // it is free, and the second must give up with a warning, hence at most one ball more.
        t.Pool.EndlessTrackWidth = 0f;
        t.Pool.EndlessSpawnAmplitude = Vec2.Zero;
        int before = t.Pool.BallsInLevel.Count;
        using var log = Log.Capture();
        t.Pool.SpawnBallOnEndlessTrack();
        t.Pool.SpawnBallOnEndlessTrack();
        Assert.True(t.Pool.BallsInLevel.Count <= before + 1);
        Assert.Contains(log.Warnings, w => w.Contains("too crowded"));
    }
}
