/*
 * Checks which button a press and release reach in a scene of overlapping elements, and the order
 * in which UIWalker lists them. Screen builds the scene and plays a click: it walks the scene for
 * each pointer update, presses in the first and releases in the second. A click is seen in two
 * ways, through the name returned by ClickAt and through the Clicks list filled by the buttons'
 * own events. Tests change the group, panel or cover before clicking, and the last one examines
 * the walk without a pointer.
 */
using Quellor.Engine;

namespace Quellor.Desktop.Tests;

public sealed class UIPointerTests
{
    private static readonly PixelRect View = new(0f, 0f, 720f, 1280f);
    /// <summary>
    /// Middle lies over both buttons, while Corner is outside the small one and reaches just the
    /// stretched one.
    /// </summary>
    private static readonly Vec2 Middle = new(360f, 640f);
    private static readonly Vec2 Corner = new(20f, 20f);

    /// <summary>A canvas with a full-screen button behind a 200×200 button in the middle, inside a panel group.</summary>
    private sealed class Screen
    {
        public Screen(int sortOrder = 0)
        {
            // The callback works on its parameter s because the Scene property is not assigned
            // until the constructor returns. It also fills Back, Panel, Group and Front, which is
            // why those start as null!.
            Scene = new Scene(SettingsStore.InMemory(), s =>
            {
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<RectTransform>().Stretch();
                canvas.AddComponent<Canvas>().SortOrder = sortOrder;
                Back = Button(s, "Back", canvas.Transform, stretch: true);
                // Panel is created after Back under the same canvas, so it and its Front button
                // lie above Back.
                Panel = s.CreateObject("Panel", canvas.Transform);
                Panel.AddComponent<RectTransform>().Stretch();
                Group = Panel.AddComponent<CanvasGroup>();
                Front = Button(s, "Front", Panel.Transform, stretch: false);
            });
        }

        public Scene Scene { get; }
        public SceneObject Panel { get; private set; } = null!;
        public CanvasGroup Group { get; private set; } = null!;
        public UIButton Back { get; private set; } = null!;
        public UIButton Front { get; private set; } = null!;
        public List<string> Clicks { get; } = new();

        private UIButton Button(Scene s, string name, Transform parent, bool stretch)
        {
            var o = s.CreateObject(name, parent);
            var rt = o.AddComponent<RectTransform>();
            if (stretch)
                rt.Stretch();
            else
                rt.SizeDelta = new Vec2(200f, 200f);
            o.AddComponent<UIImage>().Color = ColorRGBA.White;
            var b = o.AddComponent<UIButton>();
            // Records the event itself, so a test can tell that no button fired and not merely
            // that Update returned null.
            b.Clicked += () => Clicks.Add(name);
            return b;
        }

        public string? ClickAt(Vec2 point) => ClickAt(point, point);

        /// <summary>
        /// One pointer takes both updates because the release has to be matched with the earlier
        /// press; a new one per call keeps clicks independent. Each update gets a fresh walk of the
        /// scene. The result is null when no button was clicked.
        /// </summary>
        public string? ClickAt(Vec2 down, Vec2 up)
        {
            var pointer = new UIPointer();
            var walker = new UIWalker();
            pointer.Update(walker.Walk(Scene, View), down, pressed: true, released: false);
            var clicked = pointer.Update(walker.Walk(Scene, View), up, pressed: false, released: true);
            return clicked?.Name;
        }
    }

    [Fact]
    public void AClickGoesToTheTopmostButtonUnderThePointerOnly()
    {
        var screen = new Screen();

        Assert.Equal("Front", screen.ClickAt(Middle));
        Assert.Equal("Back", screen.ClickAt(Corner));
        Assert.Equal(new[] { "Front", "Back" }, screen.Clicks);
    }

    /// <summary>
    /// With BlocksRaycasts off, Front no longer catches the pointer although it is still drawn on
    /// top, so Back receives the click.
    /// </summary>
    [Fact]
    public void AGroupThatLetsThePointerThroughPassesTheClickToWhatIsBelow()
    {
        var screen = new Screen();
        screen.Group.BlocksRaycasts = false;

        Assert.Equal("Back", screen.ClickAt(Middle));
    }

    /// <summary>
    /// Unlike a group that lets the pointer through, a non-interactable one still blocks: neither
    /// Front nor the Back button behind it may fire.
    /// </summary>
    [Fact]
    public void ANonInteractableGroupSwallowsTheClick()
    {
        var screen = new Screen();
        screen.Group.Interactable = false;

        Assert.Null(screen.ClickAt(Middle));
        Assert.Empty(screen.Clicks);
    }

    [Fact]
    public void HiddenPanelsTakeNoClicks()
    {
        // Two separate screens, so that zero alpha and inactivity are each shown to be enough
        // alone.
        var faded = new Screen();
        faded.Group.Alpha = 0f;
        var inactive = new Screen();
        inactive.Panel.SetActive(false);

        Assert.Equal("Back", faded.ClickAt(Middle));
        Assert.Equal("Back", inactive.ClickAt(Middle));
    }

    [Fact]
    public void PressingOnOneButtonAndReleasingOnAnotherClicksNeither()
    {
        var screen = new Screen();

        // The press lands on Front and the release on Back.
        Assert.Null(screen.ClickAt(Middle, Corner));
        Assert.Empty(screen.Clicks);
    }

    [Fact]
    public void AnOpaqueImageOverAButtonBlocksItButAnInvisibleOneDoesNot()
    {
        var screen = new Screen();
        // Added last under the canvas, the cover lies above both buttons. It has no button of its
        // own, so when it blocks, the click result is null.
        var cover = screen.Scene.CreateObject("Cover", screen.Scene.Find("Canvas")!.Transform);
        cover.AddComponent<RectTransform>().Stretch();
        var image = cover.AddComponent<UIImage>();

        image.Color = ColorRGBA.White.WithAlpha(0f);
        Assert.Equal("Front", screen.ClickAt(Middle));

        image.Color = ColorRGBA.White;
        Assert.Null(screen.ClickAt(Middle));
    }

    /// <summary>
    /// Top is created first but has sort order 5, so it follows Main, which keeps the default. A2
    /// is inactive and B has zero alpha, and each takes its child out of the walk with it; C shows
    /// that later siblings are still visited. NoCanvas has no canvas above it and is left out.
    /// </summary>
    [Fact]
    public void TheWalkDrawsCanvasesBySortOrderAndEachTreeDepthFirst()
    {
        var scene = new Scene(SettingsStore.InMemory(), s =>
        {
            // A null parent makes the node a root of the scene.
            SceneObject Node(string name, Transform? parent)
            {
                var o = s.CreateObject(name, parent);
                o.AddComponent<RectTransform>().Stretch();
                return o;
            }

            var top = Node("Top", null);
            top.AddComponent<Canvas>().SortOrder = 5;
            Node("TopChild", top.Transform);

            var main = Node("Main", null);
            main.AddComponent<Canvas>();
            var a = Node("A", main.Transform);
            Node("A1", a.Transform);
            var a2 = Node("A2", a.Transform);
            Node("A2a", a2.Transform);
            a2.SetActive(false);
            var b = Node("B", main.Transform);
            b.AddComponent<CanvasGroup>().Alpha = 0f;
            Node("B1", b.Transform);
            Node("C", main.Transform);

            Node("NoCanvas", null);
        });

        var names = new UIWalker().Walk(scene, View).Select(e => e.Object.Name);

        Assert.Equal(new[] { "Main", "A", "A1", "C", "Top", "TopChild" }, names);
    }
}
