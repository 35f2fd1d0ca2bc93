namespace Quellor.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A UI label. With <see cref="RichText"/> on, "&lt;size=N&gt;…&lt;/size&gt;" sets the size of a run; text that
/// a player typed must be shown with rich text off, so it is never read as markup.
/// </summary>
public sealed class UIText : Component, IColorTweenTarget
{
    public string Text = "";
    public float FontSize = 48f;
    public ColorRGBA Color = ColorRGBA.White;
    public TextAlign Alignment = TextAlign.Center;
    public bool RichText = true;
    public bool Bold;

    public ColorRGBA TweenColor
    {
        get => Color;
        set => Color = value;
    }
}

/// <summary>A filled rectangle (or sprite, once the renderer knows sprites) in the UI.</summary>
public sealed class UIImage : Component, IColorTweenTarget
{
    public ColorRGBA Color = ColorRGBA.White;
    /// <summary>Corner rounding as a fraction of the shorter side, 0..1.</summary>
    public float Roundness;
    public string? Sprite;
    /// <summary>An image that takes the pointer stops presses reaching what lies under it.</summary>
    public bool RaycastTarget;

    public ColorRGBA TweenColor
    {
        get => Color;
        set => Color = value;
    }
}

/// <summary>A slider: a value between a minimum and a maximum.</summary>
public sealed class UISlider : Component
{
    public float MinValue;
    public float MaxValue = 1f;
    private float value;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? MinValue : value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            if (v == this.value)
                return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Fill fraction 0..1.</summary>
    public float Normalized => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
}

/// <summary>An on/off toggle. Code that mirrors a stored state uses <see cref="SetIsOnWithoutNotify"/>.</summary>
public sealed class UIToggle : Component
{
    private bool isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
                return;
            isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;
}

/// <summary>A button: a click runs its listeners.</summary>
public sealed class UIButton : Component
{
    public bool Interactable = true;

    public event Action? Clicked;

    /// <summary>Runs the click listeners (the input router calls this on a press-release over the button).</summary>
    public void Click()
    {
        if (Interactable)
            Clicked?.Invoke();
    }
}

/// <summary>
/// A one-line text box. What the player types is kept and shown as plain text: the renderer never reads
/// it as markup. A click focuses it; the host sends typed characters to the focused field.
/// </summary>
public sealed class UIInputField : Component
{
    private string text = "";

    public int CharacterLimit = 32;
    public string Placeholder = "";
    public float FontSize = 40f;
    public ColorRGBA TextColor = ColorRGBA.Black;

    /// <summary>The field that takes typed characters, if any.</summary>
    public static UIInputField? Focused { get; private set; }

    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when the player presses Enter.</summary>
    public event Action<string>? Submitted;

    public string Text
    {
        get => text;
        set
        {
            string v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
                v = v[..CharacterLimit];
            if (v == text)
                return;
            text = v;
            ValueChanged?.Invoke(v);
        }
    }

    public bool IsFocused => ReferenceEquals(Focused, this);

    public void Focus() => Focused = this;

    public static void ClearFocus() => Focused = null;

    /// <summary>Adds typed characters; control characters are dropped.</summary>
    public void Type(string characters)
    {
        var sb = new System.Text.StringBuilder(text);
        foreach (char c in characters)
        {
            if (!char.IsControl(c))
                sb.Append(c);
        }
        Text = sb.ToString();
    }

    public void Backspace()
    {
        if (text.Length > 0)
            Text = text[..^1];
    }

    public void Submit()
    {
        Submitted?.Invoke(text);
        if (IsFocused)
            ClearFocus();
    }

    protected internal override void OnDisable()
    {
        if (IsFocused)
            ClearFocus();
    }
}
