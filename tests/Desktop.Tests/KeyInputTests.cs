/*
 * Checks how key presses and gamepad state become game actions, without opening a window. A fake
 * input holds queues of keys and characters beside sets of what is held down; the router drains it
 * and calls counting actions, while DeviceAim reads the held state directly. Field focus is static
 * and shared between tests, so those that route keys clear it first. The last test follows a back
 * press into a kit and checks that the game's own input does not receive it.
 */
using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;

namespace Quellor.Desktop.Tests;

/// <summary>A window's keyboard and gamepad as the host reads them, filled by the test.</summary>
internal sealed class FakeWindowInput : IWindowInput
{
    public readonly Queue<KeyboardKey> Keys = new();
    public readonly Queue<int> Chars = new();
    public readonly HashSet<KeyboardKey> Down = new();
    public readonly Dictionary<GamepadAxis, float> Axes = new();
    public readonly HashSet<GamepadButton> PadDown = new();
    public bool PadConnected;

    /// <summary>A key pressed and released between two frames: queued, never seen down.</summary>
    public FakeWindowInput Tap(params KeyboardKey[] keys)
    {
        foreach (var k in keys)
            Keys.Enqueue(k);
        return this;
    }

    /// <summary>
    /// Each call takes one key off the queue, and 0 means it is empty, which is how a reader knows
    /// to stop.
    /// </summary>
    public int GetKeyPressed() => Keys.Count > 0 ? (int)Keys.Dequeue() : 0;

    public int GetCharPressed() => Chars.Count > 0 ? Chars.Dequeue() : 0;

    public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);

    public bool IsKeyPressedRepeat(KeyboardKey key) => false;

    public bool IsGamepadAvailable(int pad) => PadConnected && pad == 0;

    /// <summary>
    /// An axis the test has not set reads as at rest, which is -1 for a trigger and 0 for a stick;
    /// a 0 for a trigger would mean half pulled.
    /// </summary>
    public float GetGamepadAxisMovement(int pad, GamepadAxis axis) =>
        Axes.TryGetValue(axis, out float v) ? v : axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? -1f : 0f;

    public bool IsGamepadButtonDown(int pad, GamepadButton button) => PadDown.Contains(button);
}

public sealed class KeyInputTests
{
    private sealed class Counts
    {
        public readonly Dictionary<string, int> Of = new();

        /// <summary>
        /// The entry is created on the first call, so an action that never fired has no key. That
        /// lets a test compare the whole dictionary and prove that nothing else ran.
        /// </summary>
        public Action Count(string name) => () => Of[name] = Of.GetValueOrDefault(name) + 1;
    }

    private static (KeyRouter Router, Counts Counts) Router()
    {
        var c = new Counts();
        var router = new KeyRouter
        {
            Back = c.Count("back"),
            ABPanel = c.Count("ab"),
            NextLevel = c.Count("n"),
            Fullscreen = c.Count("fullscreen"),
            Screenshot = c.Count("screenshot"),
            Activate = c.Count("activate"),
            MoveFocus = by => c.Count(by > 0 ? "next" : "previous")(),
        };
        return (router, c);
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, "back")]
    [InlineData(KeyboardKey.F2, "ab")]
    [InlineData(KeyboardKey.F11, "fullscreen")]
    [InlineData(KeyboardKey.F12, "screenshot")]
    [InlineData(KeyboardKey.Enter, "activate")]
    [InlineData(KeyboardKey.Tab, "next")]
    [InlineData(KeyboardKey.N, "n")]
    public void AKeyTappedWithinOneFrame_IsTakenExactlyOnce(KeyboardKey key, string action)
    {
        UIInputField.ClearFocus();
        var (router, counts) = Router();
        var input = new FakeWindowInput().Tap(key);

        // The second dispatch stands for the next frame: the first has emptied the queue, so a
        // count of 2 would mean a press was kept and replayed.
        router.Dispatch(input);
        router.Dispatch(input);

        Assert.Equal(new Dictionary<string, int> { [action] = 1 }, counts.Of);
    }

    [Fact]
    public void ThreeTapsInOneFrame_AreThreePresses_AndAltEnterIsFullscreen()
    {
        UIInputField.ClearFocus();
        var (router, counts) = Router();
        var input = new FakeWindowInput().Tap(KeyboardKey.F12, KeyboardKey.F12, KeyboardKey.F12, KeyboardKey.Enter);
        // Alt is held rather than queued, so the router has to look at the held keys when it meets
        // Enter in the queue.
        input.Down.Add(KeyboardKey.LeftAlt);

        router.Dispatch(input);

        Assert.Equal(3, counts.Of["screenshot"]);
        Assert.Equal(1, counts.Of["fullscreen"]);
        Assert.False(counts.Of.ContainsKey("activate"));
    }

    [Fact]
    public void WhileAFieldHasFocus_KeysAreTheFields_AndNoShortcutFires()
    {
        var scene = new Scene(SettingsStore.InMemory(), _ => { });
        var field = scene.CreateObject("Field").AddComponent<UIInputField>();
        string? submitted = null;
        field.Submitted += t => submitted = t;
        var (router, counts) = Router();
        try
        {
            field.Focus();
            // Key presses and typed characters arrive in separate queues: the field takes its text
            // from the characters, and the four keys, each a shortcut in the test above, must
            // count nothing.
            var input = new FakeWindowInput().Tap(KeyboardKey.N, KeyboardKey.F2, KeyboardKey.F12, KeyboardKey.Tab);
            foreach (char c in "nN7")
                input.Chars.Enqueue(c);
            router.Dispatch(input);
            Assert.Equal("nN7", field.Text);
            Assert.Empty(counts.Of);

            // Keys are handled in queue order within one dispatch: Backspace turns "nN7" into
            // "nN", then Enter submits that.
            router.Dispatch(new FakeWindowInput().Tap(KeyboardKey.Backspace, KeyboardKey.Enter, KeyboardKey.N));
            Assert.Equal("nN", submitted);
            // Enter left the field: the N after it in the same frame is a shortcut again.
            Assert.Equal(new Dictionary<string, int> { ["n"] = 1 }, counts.Of);

            field.Focus();
            router.Dispatch(new FakeWindowInput().Tap(KeyboardKey.Escape));
            Assert.False(field.IsFocused);
            // Escape was spent on leaving the field, so the single "back" counted further down can
            // only come from the second Escape.
            Assert.False(counts.Of.ContainsKey("back"));

            // A field whose panel closed while it had the focus takes no more keys.
            field.Focus();
            field.GameObject.SetActive(false);
            router.Dispatch(new FakeWindowInput().Tap(KeyboardKey.Escape));
            Assert.Equal(1, counts.Of["back"]);
        }
        finally
        {
            // Focus outlives the scene, so a failed assertion must not leave this field holding
            // the keys of the next test.
            UIInputField.ClearFocus();
        }
    }

    [Fact]
    public void KeyboardAndGamepad_GiveTheSameAimControls()
    {
        var keys = new FakeWindowInput();
        keys.Down.UnionWith(new[] { KeyboardKey.A, KeyboardKey.Space });
        // A gives a turn of -1 and Space the pull; Point stays null because only a stick points
        // somewhere.
        Assert.Equal(new AimInput(-1f, null, true), DeviceAim.Read(keys, 0));

        var pad = new FakeWindowInput { PadConnected = true };
        pad.Axes[GamepadAxis.LeftY] = -1f;
        pad.Axes[GamepadAxis.RightTrigger] = 1f;
        var read = DeviceAim.Read(pad, 0);
        // The stick's Y is flipped on the way: a raw -1 comes out as +1 in the aim point.
        Assert.Equal(new Vec2(0f, 1f), read.Point);
        Assert.True(read.Pull);

        // A stick near its rest points nothing, a trigger at rest pulls nothing.
        pad.Axes[GamepadAxis.LeftY] = -0.2f;
        pad.Axes[GamepadAxis.RightTrigger] = -1f;
        Assert.Equal(new AimInput(0f, null, false), DeviceAim.Read(pad, 0));
    }

    [Fact]
    public void EscapeInAKit_IsTheKitsBackKey_NotTheGames()
    {
        Assert.True(DesktopOptions.TryParse(["--kit", Kits.Slingshot2D], out var options, out string? error), error);
        var kits = new Kits(options);
        var scene = kits.CreateScene(SettingsStore.InMemory());
        // Takes away any back press left in the kit's static input, so the true result below can
        // only come from BackPressed.
        Quellor.Kits.Slingshot2D.KitInput.ConsumeBack();

        kits.BackPressed();

        Assert.True(Quellor.Kits.Slingshot2D.KitInput.ConsumeBack());
        Assert.False(GameInput.Of(scene).ConsumeBack());
    }
}
