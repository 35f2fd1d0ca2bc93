namespace Quellor.Engine.Tests.SceneGraph;

/// <summary>Runs an action from its update, once, when armed.</summary>
internal sealed class Switcher : Component
{
    public Action? Next;

    protected internal override void OnUpdate()
    {
        var next = Next;
        Next = null;
        next?.Invoke();
    }
}

/// <summary>
/// A component switched on, off or away by an earlier component's update: whether it still gets its own
/// update in the same pass, and in the frames after.
/// </summary>
public class PassChangeTests
{
    public enum Change
    {
        Disable,
        Deactivate,
        DeactivateParent,
        DestroyComponent,
        DestroyObject,
        Enable,
        Activate,
        ActivateParent,
    }

    [Theory]
    [InlineData(Change.Disable, false, false)]
    [InlineData(Change.Deactivate, false, false)]
    [InlineData(Change.DeactivateParent, false, false)]
    [InlineData(Change.DestroyComponent, false, false)]
    // A destroyed object's components run to the end of the frame; they are gone in the next one.
    [InlineData(Change.DestroyObject, true, false)]
    [InlineData(Change.Enable, true, true)]
    [InlineData(Change.Activate, true, true)]
    [InlineData(Change.ActivateParent, true, true)]
    public void LaterComponent_ChangedByAnEarlierOne_IsCalledAsItStandsWhenItsTurnComes(Change change, bool calledThisFrame, bool calledNextFrame)
    {
        var journal = new List<string>();
        Switcher? switcher = null;
        Probe? target = null;
        Probe? after = null;
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            switcher = s.CreateObject("switcher").AddComponent<Switcher>();
            var parent = s.CreateObject("parent");
            target = s.CreateObject("target", parent.Transform).AddComponent<Probe>();
            target.Label = "target";
            target.Journal = new JournalRef(journal);
            after = s.CreateObject("after").AddComponent<Probe>();
            after.Label = "after";
            after.Journal = new JournalRef(journal);
        });
        scene.RunFrame(0.01);
        var t = target!;
        // The ones that come on start out off, after their first start.
        if (change == Change.Enable)
            t.Enabled = false;
        else if (change == Change.Activate)
            t.GameObject.SetActive(false);
        else if (change == Change.ActivateParent)
            t.Transform.Parent!.GameObject.SetActive(false);
        scene.RunFrame(0.01);
        // A few quiet frames, so the scene's record of who is on has settled.
        scene.RunFrame(0.01);
        journal.Clear();

        switcher!.Next = change switch
        {
            Change.Disable => () => t.Enabled = false,
            Change.Deactivate => () => t.GameObject.SetActive(false),
            Change.DeactivateParent => () => t.Transform.Parent!.GameObject.SetActive(false),
            Change.DestroyComponent => () => scene.Destroy(t),
            Change.DestroyObject => () => scene.Destroy(t.GameObject),
            Change.Enable => () => t.Enabled = true,
            Change.Activate => () => t.GameObject.SetActive(true),
            _ => () => t.Transform.Parent!.GameObject.SetActive(true),
        };
        scene.RunFrame(0.01);
        Assert.Equal(calledThisFrame, journal.Contains("update target"));
        // The component after it is called either way.
        Assert.Contains("update after", journal);

        journal.Clear();
        scene.RunFrame(0.01);
        Assert.Equal(calledNextFrame, journal.Contains("update target"));
        Assert.Contains("update after", journal);
    }

    [Fact]
    public void ComponentStartedInAFrame_GetsItsUpdatesFromThatFrameOn_AndOneTurnedOffStaysOff()
    {
        var journal = new List<string>();
        Probe? first = null;
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            first = s.CreateObject("first").AddComponent<Probe>();
            first.Label = "first";
            first.Journal = new JournalRef(journal);
        });
        scene.RunFrame(0.01);
        scene.RunFrame(0.01);

        var late = scene.CreateObject("late").AddComponent<Probe>();
        late.Label = "late";
        late.Journal = new JournalRef(journal);
        first!.Enabled = false;
        journal.Clear();
        for (int i = 0; i < 3; i++)
            scene.RunFrame(0.01);

        Assert.Equal(3, journal.Count(l => l == "update late"));
        Assert.Equal(3, journal.Count(l => l == "late late"));
        Assert.DoesNotContain("update first", journal);
    }
}
