namespace Quellor.Engine.Tests.SceneGraph;

/// <summary>A scene built afresh and put where a running one stood goes on as the running one does.</summary>
public class CheckpointTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>A scene whose host schedules a repeating tick and a one-shot call at its start, as a game's managers do.</summary>
    private static (Scene Scene, Host Host, List<string> Calls) Make()
    {
        var calls = new List<string>();
        var scene = new Scene(SettingsStore.InMemory());
        var host = scene.CreateObject("Managers").AddComponent<Host>();
        host.ScheduleRepeating("Tick", 0.5, 0.5, () => calls.Add($"tick {scene.Clock.Time:0.###}"));
        host.Schedule("Once", 0.3, () => calls.Add($"once {scene.Clock.Time:0.###}"));
        return (scene, host, calls);
    }

    [Fact]
    public void ASceneRestoredFromAnother_RunsItsDelayedCallsOnTheSameFrames_AndDropsTheOnesTheOtherHasNot()
    {
        var (running, runningHost, runningCalls) = Make();
        for (int i = 0; i < 100; i++)
            running.RunFrame(1 / 60.0);
        // A call the running scene made later: the restored scene only has what matches by owner and name.
        runningHost.Schedule("Once", 1.0, () => runningCalls.Add($"once {running.Clock.Time:0.###}"));
        var time = running.CaptureTime();
        var calls = running.CaptureScheduled();

        var (fresh, freshHost, freshCalls) = Make();
        freshHost.Schedule("Stray", 0.1, () => freshCalls.Add("stray"));
        fresh.RestoreTime(time);
        var missing = fresh.RestoreScheduled(calls);
        runningCalls.Clear();
        for (int i = 0; i < 120; i++)
        {
            running.RunFrame(1 / 60.0);
            fresh.RunFrame(1 / 60.0);
        }

        Assert.Empty(missing);
        Assert.Equal(BitConverter.DoubleToInt64Bits(running.Clock.Time), BitConverter.DoubleToInt64Bits(fresh.Clock.Time));
        Assert.NotEmpty(runningCalls);
        Assert.Equal(runningCalls, freshCalls);
    }

    [Fact]
    public void ACallAtTheFrameEnd_RunsAfterTheFrame_AndAtOnceBetweenFrames()
    {
        var (scene, host, calls) = Make();
        scene.CreateObject("Late").AddComponent<LateProbe>().Calls = calls;
        host.Schedule("Ask", 0.01, () => scene.RunAtFrameEnd(() => calls.Add($"end between={scene.IsBetweenFrames}")));

        scene.RunFrame(0.02);
        scene.RunAtFrameEnd(() => calls.Add("outside"));

        Assert.Equal(["late", "end between=True", "outside"], calls);
    }

    private sealed class LateProbe : Component
    {
        public List<string> Calls = null!;

        protected internal override void OnLateUpdate() => Calls.Add("late");
    }
}
