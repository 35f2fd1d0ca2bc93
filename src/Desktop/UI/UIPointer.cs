using Quellor.Engine;

namespace Quellor.Desktop;

/// <summary>
/// Turns pointer presses and releases into clicks on the UI. A click needs the press and the release
/// over the same control. What is under the pointer is the last drawn element there that catches the
/// pointer: a button, a toggle, a slider or an image with some colour, inside canvas groups that block
/// raycasts. The control is that element's own button or toggle, or its nearest ancestor's.
/// </summary>
internal sealed class UIPointer
{
    private Component? pressedControl;

    /// <summary>The control the last press went down on, until the release.</summary>
    public Component? PressedControl => pressedControl;

    /// <summary>
    /// Feeds one frame of pointer state, <paramref name="point"/> in window pixels. Returns the control
    /// that was clicked this frame, if any, after running its click.
    /// </summary>
    public Component? Update(IReadOnlyList<UIElement> elements, Vec2 point, bool pressed, bool released)
    {
        Component? clicked = null;
        if (pressed)
            pressedControl = FindControl(elements, point);
        if (released)
        {
            var control = FindControl(elements, point);
            if (control is not null && ReferenceEquals(control, pressedControl))
            {
                Activate(control);
                clicked = control;
            }
            pressedControl = null;
        }
        return clicked;
    }

    /// <summary>The interactable button or toggle that a click at <paramref name="point"/> would reach, or null.</summary>
    public static Component? FindControl(IReadOnlyList<UIElement> elements, Vec2 point)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (!e.BlocksRaycasts || !CatchesPointer(e) || !e.Rect.Contains(point))
                continue;
            if (!e.Interactable)
                return null;
            for (var t = e.Object.Transform; t is not null; t = t.Parent)
            {
                var o = t.GameObject;
                if (o.GetComponent<UIButton>() is { Enabled: true, Interactable: true } button)
                    return button;
                if (o.GetComponent<UIToggle>() is { Enabled: true } toggle)
                    return toggle;
                if (o.GetComponent<Canvas>() is not null)
                    break;
            }
            return null;
        }
        return null;
    }

    private static bool CatchesPointer(in UIElement e) =>
        e.Button is not null || e.Toggle is not null || e.Slider is not null || e.Image is { Color.A: > 0f };

    private static void Activate(Component control)
    {
        switch (control)
        {
            case UIButton button:
                button.Click();
                break;
            case UIToggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
        }
    }
}
