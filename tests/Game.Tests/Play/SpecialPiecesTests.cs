/*
 * Exercises the pieces met in a level: bonus holes, plain holes and the pickable. Each test runs a
 * TestGame for a few frames, reaches the live objects through singletons such as
 * PoolManager.Instance and acts on them directly. Hole assembles a bonus hole by hand, and
 * InvokeTrigger hands a collider straight to the ball, so no ball has to roll into anything.
 */
using Quellor.Engine;

namespace Quellor.Game.Tests.Play;

public class SpecialPiecesTests
{
    /// <summary>
    /// The hole gets its ranges, trigger and feedback before the second Run, so its first frames
    /// find them in place. A caller that cares which multiplier is drawn seeds GlobalRandom before
    /// calling.
    /// </summary>
    private static (TestGame g, BonusHole hole) Hole(Vec2 range, bool close = true)
    {
        var g = new TestGame().Run(0.05);
        var o = g.Scene.CreateObject("BonusHole");
        var hole = o.AddComponent<BonusHole>();
        hole.ValueAmplitude = range;
        hole.ScaleAmplitude = new Vec2(0.6f, 1.2f);
        hole.CloseAfterOneBall = close;
        hole.HoleGO = g.Scene.CreateObject("HoleGO", o.Transform);
        var trigger = g.Scene.CreateObject("Trigger", o.Transform);
        trigger.Tag = ContactTags.BonusHole;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        hole.TriggerCollider = box;
        var feedbackObj = g.Scene.CreateObject("Feedback", o.Transform);
        var fb = feedbackObj.AddComponent<WorldFeedback3D>();
        fb.Texts.Add(feedbackObj.AddComponent<TextMesh>());
        hole.Feedback = fb;
        g.Run(0.05);
        return (g, hole);
    }

    [Fact]
    public void BonusHole_MultiplierSetsTheSize_SmallestGetsTheLargeEnd()
    {
        var seen = new Dictionary<int, float>();
        // Tries seeds 0 to 39 and stops as soon as three different multipliers have turned up.
        // Seeding makes each draw repeatable, so the test cannot pass on one run and fail on the
        // next.
        for (int seed = 0; seed < 40 && seen.Count < 3; seed++)
        {
            GlobalRandom.Seed(seed);
            var (_, hole) = Hole(new Vec2(2f, 5f));
            seen[hole.MultiplierValue] = hole.HoleGO!.Transform.LocalScale.X;
        }
        Assert.Equal(new[] { 2, 3, 4 }, seen.Keys.OrderBy(k => k));
        // Size falls from 1.2 at multiplier 2 towards 0.6 at 5. Multiplier 4 lies (4 - 2) / (5 -
        // 2) = 2/3 along, which gives 1.2 - 0.4 = 0.8.
        Assert.Equal(1.2f, seen[2], 4);
        // Two thirds of the way from the y end to the x end.
        Assert.Equal(1.2f + (0.6f - 1.2f) * (2f / 3f), seen[4], 4);
    }

    [Fact]
    public void BallInBonusHole_ScoresValueTimesMultiplier_AndTheHoleCloses()
    {
        // The upper end of the range is not drawn, so 4 to 5 fixes the multiplier at 4 and a ball
        // worth 3 scores 12.
        var (g, hole) = Hole(new Vec2(4f, 5f));
        g.Game.StartGame();
        g.Run(0.4);
        var ball = PoolManager.Instance!.BallsInLevel[0];
        ball.CurrentValue = 3;
        double before = g.Game.currentScore;

        var trigger = hole.TriggerCollider!;
        InvokeTrigger(ball, trigger);

        Assert.Equal(before + 12, g.Game.currentScore);
        Assert.Equal("+12", hole.Feedback!.Texts[0].Text);
        Assert.False(trigger.Enabled);
        g.Run(0.4);
        Assert.Equal(new Vec3(0f, 1f, 0f), hole.HoleGO!.Transform.LocalScale);
    }

    [Fact]
    public void BallInAHoleBeforePlay_LeavesItsStage()
    {
        // StartGame is not called, so the ball is still waiting in its stage when it meets the
        // hole.
        var g = new TestGame().Run(0.05);
        var pool = PoolManager.Instance!;
        var ball = pool.BallsInLevel[0];
        var holeObj = g.Scene.CreateObject("Hole");
        holeObj.Tag = ContactTags.Hole;
        var trigger = holeObj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;

        InvokeTrigger(ball, trigger);

        Assert.DoesNotContain(ball, pool.BallsInLevel);
        Assert.False(ball.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The handler is not public, so it is found by name. Renaming OnTriggerEnter still compiles
    /// but fails here at run time, and an exception thrown inside it arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void InvokeTrigger(PoolBall ball, Collider trigger) =>
        typeof(PoolBall).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(ball, new object[] { trigger });

    [Fact]
    public void Pickable_GivesCashFireAndSlowMotion_Once_ThenRestoresTime()
    {
        var g = new TestGame().Run(0.05);
        g.Game.StartGame();
        g.Run(0.4);
        var template = PoolManager.Instance!.PickableModel!;
        var copy = g.Scene.Instantiate(template.GameObject);
        var pickable = copy.GetComponent<Pickable>()!;
        pickable.ExplodeOnCollect = false;
        pickable.SpawnAnimation();
        var player = SlingshotPlayer.Instance!;
        int cash = UpgradeManager.Instance!.CurrentCash;

        player.SetFireMode(true);
        pickable.Collect();
        // The repeated call must change nothing: cash ends one higher, not two.
        pickable.Collect();
        Assert.Equal(0.1f, g.Scene.Clock.TimeScale);
        // The physics step shrinks with the time scale, 0.02 x 0.1 = 0.002, so slow motion keeps
        // as many steps per real second.
        Assert.Equal(0.002f, g.Scene.Clock.FixedDeltaTime);
        Assert.Equal(cash + 1, UpgradeManager.Instance.CurrentCash);
        Assert.True(player.OnFire);
        Assert.Equal(player.DragOnFire, player.r!.Drag);

        g.Run(0.3);
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        Assert.Equal(0.02f, g.Scene.Clock.FixedDeltaTime);
        Assert.False(pickable.ModelGO!.ActiveSelf);
        Assert.Equal(cash + 1, UpgradeManager.Instance.CurrentCash);
    }
}
