/*
 * Plays scripted pointer gestures through a headless scene and checks which UI element reacts. Ui
 * builds one canvas holding a drag zone and a button inside a canvas group, while the input field
 * test builds its own canvas. Play hands timed frames to the scene's pointer queue and runs frames
 * until they are used up. The assertions then read what the handlers recorded, so they must come
 * after Play.
 */
using Quellor.Engine;

namespace Quellor.Engine.Tests.Input;

public class PointerRouterTests
{
    private sealed class DragProbe : Component, IDragHandler
    {
        /// <summary>
        /// Each callback becomes one string in call order, so a test checks sequence and position
        /// together, for example "begin (100, 300)".
        /// </summary>
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.Position}");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add($"end {e.Position}");
    }

    /// <summary>A 720×1280 canvas with a full-screen drag zone and a 200×100 button at the centre.</summary>
    private static (Scene scene, DragProbe zone, UIButton button, CanvasGroup group) Ui()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var zoneObj = scene.CreateObject("Zone", canvas.Transform);
        zoneObj.AddComponent<RectTransform>().Stretch();
        var zone = zoneObj.AddComponent<DragProbe>();
        // The panel is a later sibling of the zone and covers the same area. The tests expect a
        // press on the button to win over the zone beneath it.
        var panel = scene.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        var buttonObj = scene.CreateObject("Button", panel.Transform);
        var rt = buttonObj.AddComponent<RectTransform>();
        // Centred on the 720×1280 canvas, this spans x 260 to 460 and y 590 to 690, so a press at
        // (360, 640) lands in its middle.
        rt.SizeDelta = new Vec2(200f, 100f);
        var button = buttonObj.AddComponent<UIButton>();
        return (scene, zone, button, group);
    }

    private static void Play(Scene scene, IEnumerable<PointerFrame> frames)
    {
        scene.Pointer.EnqueueAll(frames);
        // Stops once the queue is empty, or after 60 frames (one second), so a queue that never
        // drains ends in a failed assertion and not a hang.
        for (int i = 0; i < 60 && scene.Pointer.Pending > 0; i++)
            scene.RunFrame(1.0 / 60.0);
    }

    [Fact]
    public void TapOnAButton_ClicksIt_AndNeverReachesTheDragZone()
    {
        var (scene, zone, button, _) = Ui();
        int clicks = 0;
        button.Clicked += () => clicks++;
        Play(scene, Drag.Tap(new Vec2(360f, 640f), scene.Clock.UnscaledTime));
        Assert.Equal(1, clicks);
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void PressThatMovesPastTheThreshold_BecomesADrag_FromThePressPoint()
    {
        var (scene, zone, _, _) = Ui();
        Play(scene, Drag.Straight(new Vec2(100f, 300f), new Vec2(100f, 100f), scene.Clock.UnscaledTime, 0.2, 4));
        Assert.Equal("begin (100, 300)", zone.Events[0]);
        Assert.Equal("end (100, 100)", zone.Events[^1]);
        Assert.Equal(4, zone.Events.Count(e => e == "drag"));
    }

    [Fact]
    public void SmallWiggle_IsNotADrag()
    {
        var (scene, zone, _, _) = Ui();
        // The pointer moves 5 across and 3 down, about 5.8 units in all, which has to stay under
        // the drag threshold.
        Play(scene, Drag.Straight(new Vec2(100f, 300f), new Vec2(105f, 303f), scene.Clock.UnscaledTime, 0.1, 3));
        Assert.Empty(zone.Events);
    }

    [Fact]
    public void GroupThatDoesNotBlock_LetsThePressThroughToTheZone()
    {
        var (scene, zone, button, group) = Ui();
        int clicks = 0;
        button.Clicked += () => clicks++;
        // The group sits on the button's parent, so this takes the button out of hit testing, and
        // a press at its centre reaches the zone.
        group.BlocksRaycasts = false;
        Play(scene, Drag.Straight(new Vec2(360f, 640f), new Vec2(360f, 400f), scene.Clock.UnscaledTime, 0.2, 4));
        Assert.Equal(0, clicks);
        Assert.NotEmpty(zone.Events);
    }

    [Fact]
    public void InputField_TakesFocusOnClick_AndKeepsTypedTextPlain()
    {
        var scene = new Scene(SettingsStore.InMemory());
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var fieldObj = scene.CreateObject("Field", canvas.Transform);
        fieldObj.AddComponent<RectTransform>().SizeDelta = new Vec2(400f, 80f);
        var field = fieldObj.AddComponent<UIInputField>();
        field.CharacterLimit = 12;
        string? submitted = null;
        field.Submitted += t => submitted = t;

        Play(scene, Drag.Tap(new Vec2(360f, 640f), scene.Clock.UnscaledTime));
        Assert.True(field.IsFocused);
        // The tap has set the static Focused field. The ten visible characters fit the limit of
        // 12, and the submitted text must keep the markup but not the newline.
        UIInputField.Focused!.Type("<size=90>x\n");
        UIInputField.Focused.Submit();

        Assert.Equal("<size=90>x", submitted);
        Assert.False(field.IsFocused);
    }
}
