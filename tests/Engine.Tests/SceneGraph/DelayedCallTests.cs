/*
 * Checks that named delayed calls and routines started on a component follow the scene's game
 * clock and run on the frame where they come due. Make builds a scene with one host, the test
 * schedules work on it, and Run or RunFrame advances time by given frame lengths. No test waits
 * for real time to pass. The scheduled lambdas write to local variables, which are read once the
 * frames have run.
 */
using Quellor.Engine;

namespace Quellor.Engine.Tests.SceneGraph;

public class DelayedCallTests
{
    private sealed class Host : Component
    {
    }

    private static (Scene scene, Host host) Make()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var host = scene.CreateObject("host").AddComponent<Host>();
        return (scene, host);
    }

    /// <summary>
    /// Runs whole frames until the given time is covered, so 0.5 s at 0.01 gives 50 frames. The
    /// 1e-9 margin keeps a rounding error in the summed t from adding one frame more.
    /// </summary>
    private static void Run(Scene scene, double seconds, double frame = 0.01)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame)
            scene.RunFrame(frame);
    }

    /// <summary>
    /// The delay is 0.25 s of game time: 0.5 s at scale 0.1 gives only 0.05 s, while 5 s gives 0.5
    /// s. At scale 0 the clock stands still and the call never comes due.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.5, true)]
    [InlineData(0.1f, 0.5, false)]
    [InlineData(0.1f, 5.0, true)]
    [InlineData(0.0f, 50.0, false)]
    public void Schedule_RunsOnScaledGameTime(float timeScale, double realSeconds, bool expectFired)
    {
        var (scene, host) = Make();
        scene.Clock.TimeScale = timeScale;
        bool fired = false;
        host.Schedule("Go", 0.25, () => fired = true);
        Run(scene, realSeconds);
        Assert.Equal(expectFired, fired);
    }

    [Fact]
    public void SeveralCallsOfOneName_Coexist_AndCancelByNameDropsThemAll()
    {
        var (scene, host) = Make();
        var order = new List<int>();
        // The later call is scheduled first, so the expected order shows that due time decides and
        // not the order of scheduling.
        host.Schedule("extra", 0.2, () => order.Add(2));
        host.Schedule("extra", 0.1, () => order.Add(1));
        host.Schedule("other", 0.3, () => order.Add(3));
        Assert.Equal(2, host.ScheduledCount("extra"));
        Run(scene, 0.5);
        Assert.Equal(new[] { 1, 2, 3 }, order);

        order.Clear();
        host.Schedule("extra", 0.1, () => order.Add(1));
        host.Schedule("extra", 0.2, () => order.Add(2));
        // Returns the number of calls dropped; the two that already ran under this name no longer
        // count.
        Assert.Equal(2, host.CancelScheduled("extra"));
        Run(scene, 0.5);
        Assert.Empty(order);
        Assert.False(host.IsScheduled("extra"));
    }

    /// <summary>
    /// Frames with nothing due skip the walk over the pending calls: a call that comes due before every pending
    /// one still runs on its frame, whether scheduled from outside or by another delayed call, and after many
    /// cancelled calls the pending one keeps its time.
    /// </summary>
    [Fact]
    public void ACallDueBeforeThePendingOnes_RunsOnItsFrame()
    {
        var (scene, host) = Make();
        var log = new List<(string Name, double At)>();
        void Note(string name) => log.Add((name, scene.Clock.Time));
        host.Schedule("far", 5.0, () => Note("far"));
        Run(scene, 0.5);
        // Scheduled at 0.5 s, so it is due at 0.7 s, and the call it schedules in turn is due at
        // 0.8 s.
        host.Schedule("near", 0.2, () =>
        {
            Note("near");
            host.Schedule("chained", 0.1, () => Note("chained"));
        });
        for (int i = 0; i < 100; i++)
            host.Schedule("dropped", 3.0, () => Note("dropped"));
        // The dropped calls were due at 3.5 s, ahead of the far one, which must still wait for 5.0
        // s.
        host.CancelScheduled("dropped");
        Run(scene, 5.0);
        Assert.Equal(new[] { "near", "chained", "far" }, log.Select(l => l.Name));
        // Times are compared to two decimals, which is the length of one frame.
        Assert.Equal(0.7, log[0].At, 2);
        Assert.Equal(0.8, log[1].At, 2);
        Assert.Equal(5.0, log[2].At, 2);
    }

    [Fact]
    public void Repeating_RunsEveryPeriod_UntilCancelled()
    {
        var (scene, host) = Make();
        int count = 0;
        // The first delay is 0 and separate from the period. The last call falls on the very end
        // of the run, where rounding in the summed clock may leave it out, so four calls are
        // accepted as well as five.
        host.ScheduleRepeating("tick", 0, 0.25, () => count++);
        Run(scene, 1.0);
        // Calls at 0, 0.25, 0.5, 0.75 and 1.0.
        Assert.InRange(count, 4, 5);
        host.CancelScheduled("tick");
        int before = count;
        Run(scene, 1.0);
        Assert.Equal(before, count);
    }

    [Fact]
    public void DelayedCall_StillRunsWhileObjectInactive()
    {
        var (scene, host) = Make();
        bool fired = false;
        host.Schedule("Go", 0.1, () => fired = true);
        // Deactivating the object after scheduling must not drop or pause its pending call.
        host.GameObject.SetActive(false);
        Run(scene, 0.2);
        Assert.True(fired);
    }

    [Fact]
    public void Routine_WaitsForTaskWithoutBlocking()
    {
        var (scene, host) = Make();
        var tcs = new TaskCompletionSource<string>();
        string? result = null;
        int framesWhileWaiting = 0;
        host.StartRoutine(Wait());

        System.Collections.IEnumerator Wait()
        {
            // The local function is also called Wait and hides the engine class here, so the full
            // name is needed.
            yield return global::Quellor.Engine.Wait.ForTask(tcs.Task);
            // Reading Result does not block, since the routine resumes only once the task has
            // completed.
            result = tcs.Task.Result;
        }

        for (int i = 0; i < 5; i++)
        {
            scene.RunFrame(0.01);
            framesWhileWaiting++;
        }
        Assert.Null(result);
        tcs.SetResult("reply");
        // Completing the task does not run the rest of the routine by itself; the next frame
        // resumes it.
        scene.RunFrame(0.01);
        Assert.Equal("reply", result);
        Assert.Equal(5, framesWhileWaiting);
    }

    [Fact]
    public void Routine_WaitSeconds_UsesGameTime()
    {
        var (scene, host) = Make();
        var marks = new List<double>();
        host.StartRoutine(Body());

        System.Collections.IEnumerator Body()
        {
            marks.Add(scene.Clock.Time);
            yield return Wait.Seconds(0.5);
            marks.Add(scene.Clock.Time);
        }

        Run(scene, 1.0);
        Assert.Equal(2, marks.Count);
        // The wait may overshoot by up to two frames of 0.01 s but must never end early.
        Assert.InRange(marks[1] - marks[0], 0.5, 0.52);
    }
}
