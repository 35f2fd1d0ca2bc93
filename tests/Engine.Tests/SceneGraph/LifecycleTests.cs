/*
 * Checks when a scene calls its components: creation, enabling, start, the phases of a frame and
 * destruction, also for copies, inactive objects and reloads. Each Probe writes one line per
 * callback into a journal list owned by the test, and AddProbe connects the two. Most tests clear
 * the journal after the setup, run a step and compare the whole list, so an extra, missing or
 * misplaced call fails. Frames are kept shorter than the fixed step unless a fixed step is wanted.
 */
using Quellor.Engine;

namespace Quellor.Engine.Tests.SceneGraph;

/// <summary>Records every lifecycle call into a shared journal.</summary>
internal sealed class Probe : Component
{
    // Not a list field: a copied template gets copies of its lists, and copies must write to the same journal.
    public JournalRef Journal = new(new List<string>());
    /// <summary>
    /// Copied along with the component, so a clone writes its lines under the template's label.
    /// </summary>
    public string Label = "";
    /// <summary>
    /// This field and the next two give a copy references to follow: a component, an object and a
    /// list of objects.
    /// </summary>
    public Probe? Other;
    public SceneObject? Child;
    public List<SceneObject> Children = new();

    protected internal override void OnCreate() => Journal.Add("create " + Label);
    protected internal override void OnEnable() => Journal.Add("enable " + Label);
    protected internal override void OnDisable() => Journal.Add("disable " + Label);
    protected internal override void OnStart() => Journal.Add("start " + Label);
    protected internal override void OnUpdate() => Journal.Add("update " + Label);
    protected internal override void OnLateUpdate() => Journal.Add("late " + Label);
    protected internal override void OnFixedStep() => Journal.Add("fixed " + Label);
    protected internal override void OnDestroy() => Journal.Add("destroy " + Label);
}

public class LifecycleTests
{
    private static Probe AddProbe(Scene scene, string name, List<string> journal, Transform? parent = null)
    {
        // Label and journal are set only after AddComponent returns. A callback that runs inside
        // AddComponent therefore goes to the probe's own default journal and not to the test's
        // list.
        var p = scene.CreateObject(name, parent).AddComponent<Probe>();
        p.Label = name;
        p.Journal = new JournalRef(journal);
        return p;
    }

    [Fact]
    public void SceneBuild_RunsEveryCreationBeforeAnyStart()
    {
        var journal = new List<string>();
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            AddProbe(s, "a", journal);
            AddProbe(s, "b", journal);
            // Nothing runs while the builder is still making objects.
            Assert.Empty(journal);
        });
        scene.RunFrame(0.01);

        // Each phase goes through all objects before the next begins, so b is created before a is
        // enabled.
        Assert.Equal(new[] { "create a", "create b", "enable a", "enable b", "start a", "start b", "update a", "update b", "late a", "late b" }, journal);
    }

    [Fact]
    public void Instantiate_RunsCreationInsideTheCopy_AndStartBeforeItsFirstFrame()
    {
        var journal = new List<string>();
        Probe? template = null;
        var scene = new Scene(SettingsStore.InMemory(), s => template = AddProbe(s, "t", journal));
        scene.RunFrame(0.01);
        journal.Clear();

        var copy = scene.Instantiate(template!.GameObject);
        // No frame has run since Instantiate, so both calls happened inside it, while the start is
        // still to come.
        Assert.Equal(new[] { "create t", "enable t" }, journal);
        journal.Clear();

        // Together with the first frame this makes 0.011 s, less than one 0.02 s step, so no fixed
        // line appears.
        scene.RunFrame(0.001);
        // Template and copy both update, but only the copy starts, as the template did so in the
        // first frame.
        Assert.Equal(new[] { "start t", "update t", "update t", "late t", "late t" }, journal);
        Assert.Equal("t(Clone)", copy.Name);
    }

    /// <summary>
    /// Turning off the component and deactivating its object must act alike: the start is held
    /// back, not lost, and runs once after the probe is enabled again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ComponentTurnedOffBeforeItsStart_StartsOnceWhenTurnedBackOn_BeforeItsFirstUpdate(bool deactivateObject)
    {
        var journal = new List<string>();
        Probe? probe = null;
        var scene = new Scene(SettingsStore.InMemory(), s => probe = AddProbe(s, "p", journal));
        // The scene constructor has already run the builder, so the probe exists here but has not
        // yet had a frame.
        if (deactivateObject)
            probe!.GameObject.SetActive(false);
        else
            probe!.Enabled = false;
        scene.RunFrame(0.001);
        scene.RunFrame(0.001);
        // Drops the lines from creation and turning off, leaving only what follows the return.
        journal.Clear();

        if (deactivateObject)
            probe.GameObject.SetActive(true);
        else
            probe.Enabled = true;
        scene.RunFrame(0.001);
        scene.RunFrame(0.001);

        Assert.Equal(new[] { "enable p", "start p", "update p", "late p", "update p", "late p" }, journal);
    }

    /// <summary>
    /// A copy of an inactive object is inactive too. Even its creation callback waits until it is
    /// first activated, so a copy that is never activated gives no lines.
    /// </summary>
    [Fact]
    public void Instantiate_InactiveCopy_WaitsForFirstActivation()
    {
        var journal = new List<string>();
        var scene = new Scene(SettingsStore.InMemory());
        var template = AddProbe(scene, "t", journal);
        template.GameObject.SetActive(false);
        journal.Clear();

        var copy = scene.Instantiate(template.GameObject);
        scene.RunFrame(0.01);
        Assert.Empty(journal);

        copy.SetActive(true);
        Assert.Equal(new[] { "create t", "enable t" }, journal);
    }

    [Fact]
    public void Instantiate_PointsReferencesIntoTheCopy_AndSharesOutsideOnes()
    {
        var journal = new List<string>();
        var scene = new Scene(SettingsStore.InMemory());
        var outside = AddProbe(scene, "outside", journal);
        var root = AddProbe(scene, "root", journal);
        var child = AddProbe(scene, "child", journal, root.Transform);
        // The child is referenced through a plain field and through a list, because both must be
        // pointed at the copied child.
        root.Child = child.GameObject;
        root.Children.Add(child.GameObject);
        root.Other = outside;

        var copy = scene.Instantiate(root.GameObject).GetComponent<Probe>()!;
        var copiedChild = copy.Transform.GetChild(0).GameObject;

        Assert.Same(copiedChild, copy.Child);
        Assert.Same(copiedChild, copy.Children[0]);
        // The copy needs its own list; sharing one would put the copied child into the original's
        // list.
        Assert.NotSame(root.Children, copy.Children);
        // This probe lies outside the copied subtree, so the reference is kept as it was.
        Assert.Same(outside, copy.Other);
        // The original's reference must still lead into its own tree after the copy.
        Assert.Same(root.GameObject, root.Child!.Transform.Parent!.GameObject);
    }

    [Fact]
    public void SetActive_DisablesAndReenablesTheSubtree_DepthFirst()
    {
        var journal = new List<string>();
        var scene = new Scene(SettingsStore.InMemory());
        var a = AddProbe(scene, "a", journal);
        AddProbe(scene, "b", journal, a.Transform);
        scene.RunFrame(0.01);
        journal.Clear();

        // Only the parent is switched; b follows through the hierarchy, and the parent comes
        // before the child in both directions.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);

        Assert.Equal(new[] { "disable a", "disable b", "enable a", "enable b" }, journal);
    }

    [Fact]
    public void Destroy_DuringAFrame_HappensAtTheFrameEnd_AndDropsPendingCalls()
    {
        var journal = new List<string>();
        var scene = new Scene(SettingsStore.InMemory());
        var a = AddProbe(scene, "a", journal);
        bool fired = false;
        // Due at 0.05 s, while its object goes away in the first frame at 0.01 s.
        a.Schedule("Later", 0.05, () => fired = true);
        var killer = scene.CreateObject("killer").AddComponent<ActionProbe>();
        // Asks for the destruction from inside the update phase, so the object has to outlast the
        // rest of that callback.
        killer.OnUpdateAction = () =>
        {
            scene.Destroy(a.GameObject);
            Assert.False(a.IsDestroyed && journal.Contains("destroy a"));
        };
        scene.RunFrame(0.01);
        Assert.Contains("destroy a", journal);
        // Only the killer object is left.
        Assert.Equal(1, scene.ObjectCount);

        // Ten more frames bring the clock to about 0.11 s, well past the time when the dropped
        // call was due.
        for (int i = 0; i < 10; i++)
            scene.RunFrame(0.01);
        Assert.False(fired);
    }

    [Fact]
    public void Reload_RebuildsObjects_KeepsStaticsAndKeptObjects()
    {
        int builds = 0;
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            builds++;
            s.CreateObject("level object");
        });
        // Made outside the builder, so a rebuild would not bring it back; it survives only through
        // KeepOnReload.
        var kept = scene.CreateObject("kept");
        kept.KeepOnReload = true;
        // Fetched before the reload, because afterwards Find returns the newly built object of the
        // same name.
        var old = scene.Find("level object");
        StaticCounter.Value = 7;

        // Only files the request; the frame that follows carries it out.
        scene.RequestReload();
        scene.RunFrame(0.01);

        // One build from the constructor and one from the reload.
        Assert.Equal(2, builds);
        Assert.True(old!.IsDestroyed);
        Assert.NotNull(scene.Find("level object"));
        Assert.False(kept.IsDestroyed);
        Assert.Equal(7, StaticCounter.Value);
    }

    [Fact]
    public void RunFrame_CallsPhasesInOrder()
    {
        var journal = new List<string>();
        var scene = new Scene(SettingsStore.InMemory());
        var p = AddProbe(scene, "p", journal);
        scene.Tweens.Value(p.GameObject, 0f, 1f, 1f).OnUpdate((float _) => journal.Add("tween"));
        // Gets the probe's start out of the way, so the compared frame holds only the regular
        // phases.
        scene.RunFrame(0.001);
        // Scheduled after that frame with no delay, so it falls due in the next one. The tween
        // lasts 1 s and is still running then.
        p.Schedule("Call", 0, () => journal.Add("delayed"));
        journal.Clear();

        // 0.02 s of game time: exactly one fixed step at the default 0.02 s step.
        scene.RunFrame(0.02);

        Assert.Equal(new[] { "fixed p", "update p", "delayed", "tween", "late p" }, journal);
    }

    /// <summary>
    /// Holds a value outside any scene, to show that a reload rebuilds objects without resetting
    /// static fields.
    /// </summary>
    private static class StaticCounter
    {
        public static int Value;
    }
}

internal sealed class JournalRef
{
    private readonly List<string> lines;

    /// <summary>
    /// Keeps the given list itself, so the test can clear and compare it through its own variable.
    /// </summary>
    public JournalRef(List<string> lines) => this.lines = lines;

    public void Add(string line) => lines.Add(line);
}

/// <summary>
/// Lets a test run its own code inside the update phase. The action is called on every frame, and
/// nothing happens while it is null.
/// </summary>
internal sealed class ActionProbe : Component
{
    public Action? OnUpdateAction;

    protected internal override void OnUpdate() => OnUpdateAction?.Invoke();
}
