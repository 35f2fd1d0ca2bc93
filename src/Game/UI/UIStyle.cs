using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The three looks a button has: a filled call to action, a quieter filled one, and a text-only one.</summary>
public enum ButtonKind
{
    Primary,
    Secondary,
    TextOnly,
}

/// <summary>
/// The interface's one set of controls: its palette, the button shape (a pill) in three kinds, the solid
/// card, the dim layer behind a card, and the ON/OFF switch. Every panel builds its controls here so they
/// look alike; each colour pair below reads at 4.5 : 1 or better.
/// </summary>
public static class UIStyle
{
    /// <summary>Dark ink for text on cards and light backgrounds.</summary>
    public static readonly ColorRGBA Ink = new(0.13f, 0.15f, 0.22f, 1f);
    /// <summary>A softer ink for second lines on cards (6 : 1 on white).</summary>
    public static readonly ColorRGBA InkSoft = new(0.30f, 0.32f, 0.40f, 1f);
    public static readonly ColorRGBA OnDark = new(1f, 1f, 1f, 1f);
    /// <summary>The primary fill (white on it reads at 5 : 1) and the text-only buttons' label colour on cards.</summary>
    public static readonly ColorRGBA Primary = new(0.78f, 0.24f, 0.05f, 1f);
    public static readonly ColorRGBA Secondary = new(0.13f, 0.15f, 0.22f, 1f);
    public static readonly ColorRGBA CardFill = new(1f, 1f, 1f, 1f);
    /// <summary>A panel inside a card (score boxes, table rows).</summary>
    public static readonly ColorRGBA Inset = new(0.93f, 0.94f, 0.96f, 1f);
    public static readonly ColorRGBA Dim = new(0.03f, 0.04f, 0.07f, 0.66f);
    public static readonly ColorRGBA SwitchOn = new(0.10f, 0.48f, 0.26f, 1f);
    public static readonly ColorRGBA SwitchOff = new(0.40f, 0.42f, 0.47f, 1f);
    /// <summary>Cash on the dark pills.</summary>
    public static readonly ColorRGBA Cash = new(1f, 0.78f, 0.15f, 1f);
    /// <summary>Cash gained and lost, on the interface's light backgrounds.</summary>
    public static readonly ColorRGBA Gain = new(0.08f, 0.42f, 0.22f, 1f);
    public static readonly ColorRGBA Loss = new(0.72f, 0.10f, 0.10f, 1f);
    /// <summary>The record badge's fill: gold, with ink on it.</summary>
    public static readonly ColorRGBA Badge = new(1f, 0.80f, 0.25f, 1f);

    public const float ButtonRoundness = 1f;
    public const float CardRoundness = 0.08f;

    /// <summary>A button of that kind: a pill with its label, or the label alone; <paramref name="clicked"/> runs on a click.</summary>
    public static UIButton Button(Scene scene, Transform parent, string name, string label, Vec2 anchor, Vec2 position, Vec2 size,
        ButtonKind kind = ButtonKind.Primary, Action? clicked = null)
    {
        var o = UIBuilder.Rect(scene, name, parent, anchor, position, size);
        var image = o.AddComponent<UIImage>();
        image.Roundness = ButtonRoundness;
        image.Color = kind switch
        {
            ButtonKind.Primary => Primary,
            ButtonKind.Secondary => Secondary,
            _ => Primary.WithAlpha(0f),
        };
        var text = kind == ButtonKind.TextOnly ? Primary : OnDark;
        float fontSize = MathF.Min(kind == ButtonKind.TextOnly ? 38f : 48f, size.Y * 0.45f);
        UIBuilder.Text(scene, "Label", o.Transform, label, new Vec2(0.5f, 0.5f), Vec2.Zero, fontSize, text, size.X - 24f, bold: true);
        var button = o.AddComponent<UIButton>();
        if (clicked is not null)
            button.Clicked += clicked;
        return button;
    }

    /// <summary>A solid card: it holds the texts and controls of a screen, whatever the world behind does.</summary>
    public static UIImage Card(Scene scene, string name, Transform parent, Vec2 anchor, Vec2 position, Vec2 size, ColorRGBA? color = null)
    {
        var image = UIBuilder.Image(scene, name, parent, anchor, position, size, color ?? CardFill, CardRoundness);
        // A card takes the taps that land on it, so nothing under it gets them.
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>
    /// The dim layer of a card screen: it darkens the whole window, banner strip included (see
    /// <see cref="FullWindowLayer"/>), and takes every tap that misses the card.
    /// </summary>
    public static UIImage DimLayer(Scene scene, Transform parent, string name = "Dim")
    {
        var o = UIBuilder.Stretch(scene, name, parent);
        var image = o.AddComponent<UIImage>();
        image.Color = Dim;
        image.RaycastTarget = true;
        o.AddComponent<FullWindowLayer>();
        return image;
    }

    /// <summary>An ON/OFF switch: a pill in the on or off colour with its state word and a knob.</summary>
    public static UIToggle Switch(Scene scene, Transform parent, string name, Vec2 anchor, Vec2 position)
    {
        var o = UIBuilder.Rect(scene, name, parent, anchor, position, new Vec2(150f, 64f));
        var track = o.AddComponent<UIImage>();
        track.Roundness = 1f;
        var toggle = o.AddComponent<UIToggle>();
        var word = UIBuilder.Text(scene, "State", o.Transform, "OFF", new Vec2(0.5f, 0.5f), Vec2.Zero, 28f, OnDark, 80f, bold: true);
        var knob = UIBuilder.Image(scene, "Knob", o.Transform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(50f, 50f), CardFill, 1f);
        var view = o.AddComponent<SwitchView>();
        view.Toggle = toggle;
        view.Track = track;
        view.Word = word;
        view.Knob = knob.GameObject.GetComponent<RectTransform>();
        return toggle;
    }
}

/// <summary>Keeps a rectangle over the whole canvas, also where its parent is raised above the banner.</summary>
public sealed class FullWindowLayer : Component
{
    /// <summary>
    /// How opaque the strongest of <paramref name="layers"/> shows now (its image's alpha through its groups'
    /// fades), 0 with none showing.
    /// </summary>
    public static float ShowingAlpha(IReadOnlyList<FullWindowLayer> layers)
    {
        float most = 0f;
        foreach (var layer in layers)
        {
            var o = layer.GameObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<UIImage>() is not { Enabled: true } image)
                continue;
            most = MathF.Max(most, image.Color.A * CanvasGroup.EffectiveAlpha(o));
        }
        return most;
    }

    protected override void OnLateUpdate()
    {
        if (GetComponent<RectTransform>() is not { } rt)
            return;
        float below = 0f;
        // Every raised ancestor lifts this rectangle by the banner's height: reach back down by as much.
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (UIController.Instance?.ScreenOffset is { } offset && ReferenceEquals(t.GameObject, offset.GameObject))
            {
                below = UIController.lastBottomOffset;
                break;
            }
        }
        // A parent that pulses (the hourly card's screen) must not pull the layer off the window's edges:
        // its scale is undone here, and the reach below is in the parent's (scaled) units.
        var parentScale = Transform.Parent?.GameObject.GetComponent<RectTransform>()?.HierarchyScale ?? Vec2.One;
        float sx = parentScale.X > 0.01f ? parentScale.X : 1f;
        float sy = parentScale.Y > 0.01f ? parentScale.Y : 1f;
        rt.AnchorMin = Vec2.Zero;
        rt.AnchorMax = Vec2.One;
        rt.SizeDelta = new Vec2(0f, below);
        rt.AnchoredPosition = new Vec2(0f, -below / 2f / sy);
        Transform.LocalScale = new Vec3(1f / sx, 1f / sy, 1f);
    }
}

/// <summary>Shows a toggle's state: the track's colour, the word ON or OFF and the knob's side. A locked switch shows OFF and takes no taps.</summary>
public sealed class SwitchView : Component
{
    public UIToggle? Toggle;
    public UIImage? Track;
    public UIText? Word;
    public RectTransform? Knob;

    /// <summary>When set and false, the switch reads OFF whatever it holds (its setting has no effect now).</summary>
    public Func<bool>? Available;

    protected override void OnLateUpdate()
    {
        if (Toggle is null)
            return;
        bool available = Available?.Invoke() ?? true;
        bool on = Toggle.IsOn && available;
        if (Track is not null)
            Track.Color = on ? UIStyle.SwitchOn : UIStyle.SwitchOff;
        if (Word is not null)
        {
            Word.Text = on ? "ON" : "OFF";
            if (Word.GetComponent<RectTransform>() is { } w)
                w.AnchoredPosition = new Vec2(on ? -28f : 28f, 0f);
        }
        if (Knob is not null)
            Knob.AnchoredPosition = new Vec2(on ? 45f : -45f, 0f);
        Toggle.Enabled = available;
    }
}
