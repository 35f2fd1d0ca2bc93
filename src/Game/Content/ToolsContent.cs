using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The creative and debug tools' part of the scene, built last so their first starts come after the
/// game's own (the creative gameplay panel restarts the session once when it starts). Shared layout
/// helpers for the tool panels live here too.
/// </summary>
internal static class ToolsContent
{
    public static readonly ColorRGBA PanelColor = new(1f, 1f, 1f, 1f);
    public static readonly ColorRGBA FieldColor = new(1f, 1f, 1f, 1f);
    public static readonly ColorRGBA ButtonColor = new(0.2f, 0.23f, 0.32f, 1f);
    public const float RowHeight = 54f;
    public const float FontSize = 24f;

    public static void Build(Scene scene, GameTools tools, GameScene.SceneUI ui, SceneObject cameraHolder, CreativeOverrides creative)
    {
        // A scene built without the creative tools must not see those of a scene built before it.
        if (!tools.Creative)
        {
            CreativeMode.Instance = null;
            CreativeGameplay.Instance = null;
        }
        // A session for recording or debugging shows no advert, as with --no-ads: an interstitial on every
        // restart would cover the panels and take their clicks, and the banner would cover their last row.
        if ((tools.Creative || tools.Debug) && scene.FindObjectOfType<MonetizationManager>() is { } ads)
        {
            ads.StartAdService = false;
            ads.ActivateAds = false;
            ads.ActivateBanner = false;
        }
        if (tools.Creative)
            CreativeContent.Build(scene, ui, cameraHolder, creative, tools.BallSkin);
        if (tools.Debug)
            DebugContent.Build(scene);
    }

    /// <summary>A root canvas drawn (and taking the pointer) above the game's own.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.CreateObject(name);
        o.Layer = GameScene.UILayer;
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A panel along the bottom of the screen with <paramref name="rows"/> rows.</summary>
    public static SceneObject Panel(Scene scene, string name, Transform parent, int rows)
    {
        float height = rows * RowHeight + 24f;
        var o = UIBuilder.Rect(scene, name, parent, new Vec2(0.5f, 0f), new Vec2(0f, height / 2f + 8f), new Vec2(704f, height));
        var image = o.AddComponent<UIImage>();
        image.Color = PanelColor;
        image.Roundness = 0.04f;
        // Presses on the panel never reach the table under it.
        image.RaycastTarget = true;
        return o;
    }

    /// <summary>Centre of a cell: row 0 at the top of a panel of <paramref name="rows"/> rows, x from the panel's centre.</summary>
    public static Vec2 Cell(int rows, int row, float x) => new(x, (rows * RowHeight + 24f) / 2f - 12f - RowHeight * (row + 0.5f));

    public static UIText Label(Scene scene, Transform panel, string text, Vec2 at, float width, TextAlign align = TextAlign.Left, bool bold = false)
    {
        var t = UIBuilder.Text(scene, text, panel, text, new Vec2(0.5f, 0.5f), at, FontSize, GameScene.TextDark, width, bold);
        t.Alignment = align;
        t.RichText = false;
        t.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vec2(width, RowHeight - 8f);
        return t;
    }

    /// <summary>The colour of a panel's message row (refusals and outcomes).</summary>
    public static readonly ColorRGBA MessageColor = new(0.75f, 0.1f, 0.1f, 1f);

    /// <summary>A panel's message row: centred, in <see cref="MessageColor"/>, which the theme does not repaint.</summary>
    public static UIText Message(Scene scene, Transform panel, Vec2 at)
    {
        var t = Label(scene, panel, "", at, 680f, TextAlign.Center);
        if (t.GameObject.GetComponent<ThemedText>() is { } themed)
            themed.Enabled = false;
        t.Color = MessageColor;
        return t;
    }

    /// <summary>A button in the interface's one style (a secondary pill), named "<paramref name="text"/> Button".</summary>
    public static UIButton Button(Scene scene, Transform panel, string text, Vec2 at, float width, Action onClick)
    {
        var b = UIStyle.Button(scene, panel, text + " Button", text, new Vec2(0.5f, 0.5f), at, new Vec2(width, RowHeight - 10f), ButtonKind.Secondary, onClick);
        if (b.Transform.Children[0].GameObject.GetComponent<UIText>() is { } label)
            label.RichText = false;
        return b;
    }

    /// <summary>How much smaller than the settings menu's a panel's switch is: it fits a row of the panel.</summary>
    public const float SwitchScale = 0.6f;

    /// <summary>Font size of a switch's label.</summary>
    public const float SwitchLabelSize = 21f;

    /// <summary>
    /// The interface's ON/OFF switch (named "<paramref name="text"/> Toggle") at the left of a cell
    /// <paramref name="width"/> wide, its label to the right of it.
    /// </summary>
    public static UIToggle Toggle(Scene scene, Transform panel, string text, Vec2 at, float width, bool on, Action<bool> changed)
    {
        float switchWidth = 150f * SwitchScale;
        float left = at.X - width / 2f;
        var t = UIStyle.Switch(scene, panel, text + " Toggle", new Vec2(0.5f, 0.5f), new Vec2(left + switchWidth / 2f, at.Y));
        t.Transform.LocalScale = new Vec3(SwitchScale, SwitchScale, 1f);
        t.SetIsOnWithoutNotify(on);
        t.ValueChanged += changed;
        float labelWidth = MathF.Max(10f, width - switchWidth - 8f);
        var label = UIBuilder.Text(scene, text, panel, text, new Vec2(0.5f, 0.5f), new Vec2(left + switchWidth + 8f + labelWidth / 2f, at.Y), SwitchLabelSize, GameScene.TextDark, labelWidth);
        label.Alignment = TextAlign.Left;
        label.RichText = false;
        label.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vec2(labelWidth, RowHeight - 8f);
        return t;
    }

    /// <summary>A one-line text field; Enter hands its text to <paramref name="submitted"/>.</summary>
    public static UIInputField Field(Scene scene, Transform panel, string name, string placeholder, Vec2 at, float width, Action<string> submitted, int limit = 32)
    {
        var o = UIBuilder.Rect(scene, name + " Field", panel, new Vec2(0.5f, 0.5f), at, new Vec2(width, RowHeight - 10f));
        var image = o.AddComponent<UIImage>();
        image.Color = FieldColor;
        image.Roundness = 0.2f;
        var f = o.AddComponent<UIInputField>();
        f.Placeholder = placeholder;
        f.FontSize = FontSize;
        f.TextColor = GameScene.TextDark;
        f.CharacterLimit = limit;
        f.Submitted += submitted;
        return f;
    }

    /// <summary>A labelled field: the label on the left of the cell, the field on the right.</summary>
    public static UIInputField LabelledField(Scene scene, Transform panel, string label, string placeholder, Vec2 at, float width, Action<string> submitted, int limit = 32)
    {
        float labelWidth = width * 0.38f;
        Label(scene, panel, label, at with { X = at.X - width / 2f + labelWidth / 2f }, labelWidth);
        float fieldWidth = width - labelWidth - 6f;
        return Field(scene, panel, label, placeholder, at with { X = at.X + width / 2f - fieldWidth / 2f }, fieldWidth, submitted, limit);
    }
}
