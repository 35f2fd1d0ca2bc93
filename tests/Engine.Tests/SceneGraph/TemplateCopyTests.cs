/*
 * Checks that cloning an object gives the copy its own hierarchy and its own component
 * collections. One test parents and clones objects in a single scene and reads the child lists
 * back. The other clones an object carrying Outline, whose fields cover a value list, a reference
 * list and a reference array, and then compares template and copy.
 */
using Quellor.Engine;

namespace Quellor.Engine.Tests.SceneGraph;

internal sealed class Outline : Component
{
    public List<Vec2> Points = new();
    public List<Transform> Marks = new();
    public Transform?[] Ends = new Transform?[2];
}

public class TemplateCopyTests
{
    [Fact]
    public void ChildlessTransforms_EachGetTheirOwnChildren_WhetherParentedOrCopied()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var leafA = scene.CreateObject("a");
        var leafB = scene.CreateObject("b");
        var template = scene.CreateObject("template");
        scene.CreateObject("inner", template.Transform);

        // The leaves and the copy start without children; if they shared one empty list, this
        // child would show up under the others too.
        scene.CreateObject("under a", leafA.Transform);
        var leafCopy = scene.Instantiate(leafB);
        scene.CreateObject("under the copy", leafCopy.Transform);
        var treeCopy = scene.Instantiate(template);
        var moved = scene.CreateObject("moved");
        moved.Transform.SetParent(treeCopy.Transform);

        Assert.Equal(["under a"], leafA.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Empty(leafB.Transform.Children);
        Assert.Equal(["under the copy"], leafCopy.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(["inner"], template.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(["inner", "moved"], treeCopy.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Empty(moved.Transform.Children);
        Assert.Equal("b(Clone)", leafCopy.Name);
        Assert.Equal("template(Clone)", treeCopy.Name);
    }

    [Fact]
    public void Instantiate_CopiesValueAndReferenceLists_PointingInsideOnesAtTheCopy()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var outside = scene.CreateObject("outside").Transform;
        var root = scene.CreateObject("root");
        var child = scene.CreateObject("child", root.Transform).Transform;
        var outline = root.AddComponent<Outline>();
        outline.Points.AddRange([new Vec2(1f, 2f), new Vec2(3f, 4f), new Vec2(5f, 6f)]);
        // One entry per case: child lies under root, so the copy must point at its own child
        // instead; outside is not in the cloned tree and stays the same reference; null stays
        // null.
        outline.Marks.AddRange([child, outside, null!]);
        outline.Ends[0] = child;

        var copy = scene.Instantiate(root).GetComponent<Outline>()!;
        var copiedChild = copy.Transform.GetChild(0);
        // Added to the copy alone, so a shared list would show four points on the template instead
        // of three.
        copy.Points.Add(new Vec2(7f, 8f));

        Assert.Equal([new Vec2(1f, 2f), new Vec2(3f, 4f), new Vec2(5f, 6f)], outline.Points);
        Assert.Equal([new Vec2(1f, 2f), new Vec2(3f, 4f), new Vec2(5f, 6f), new Vec2(7f, 8f)], copy.Points);
        Assert.NotSame(outline.Marks, copy.Marks);
        Assert.Equal([copiedChild, outside, null!], copy.Marks);
        Assert.Equal([child, outside, null!], outline.Marks);
        Assert.Same(copiedChild, copy.Ends[0]);
        Assert.Same(child, outline.Ends[0]);
    }
}
