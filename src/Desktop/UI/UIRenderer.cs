using System.Runtime.CompilerServices;
using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// Draws the UI elements a <see cref="UIWalker"/> found, in order: images as (rounded) rectangles,
/// labels with the <see cref="FontLibrary"/>, plain default looks for sliders and toggles that
/// carry no image of their own, and input fields as their text (or faded placeholder) with a
/// blinking caret while focused.
/// </summary>
internal sealed class UIRenderer
{
    private static readonly ColorRGBA SliderTrack = new(0.13f, 0.15f, 0.22f, 0.22f);
    private static readonly ColorRGBA SliderFill = Quellor.Game.UIStyle.Primary;
    private static readonly ColorRGBA ToggleBox = new(0f, 0f, 0f, 0.55f);

    private readonly FontLibrary fonts;
    private readonly ConditionalWeakTable<UIText, LaidOutText> layouts = new();

    public UIRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
    }

    public void Draw(IReadOnlyList<UIElement> elements, PixelRect view)
    {
        PixelSpace.BeginScissor(view);
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Image is { } image)
                DrawImage(e.Rect, image, e.Alpha);
            else if (e.Slider is { } slider)
                DrawSlider(e.Rect, slider, e.Alpha);
            else if (e.Toggle is { } toggle)
                DrawToggle(e.Rect, toggle, e.Alpha);
            if (e.Text is { } text)
                DrawText(e, text);
            if (e.InputField is { } field)
                DrawInputField(e, field, view);
        }
        PixelSpace.EndScissor();
    }

    private static void DrawImage(PixelRect rect, UIImage image, float alpha)
    {
        var color = RaylibConvert.ToColor(image.Color, alpha);
        if (color.A == 0 || rect.Width <= 0f || rect.Height <= 0f)
            return;
        FillRect(rect, Math.Clamp(image.Roundness, 0f, 1f), color);
    }

    private static void DrawSlider(PixelRect rect, UISlider slider, float alpha)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        FillRect(rect, 1f, RaylibConvert.ToColor(SliderTrack, alpha));
        float fill = Math.Clamp(slider.Normalized, 0f, 1f);
        if (fill > 0f)
            FillRect(rect with { Width = MathF.Max(rect.Height, rect.Width * fill) }, 1f, RaylibConvert.ToColor(SliderFill, alpha));
    }

    private static void DrawToggle(PixelRect rect, UIToggle toggle, float alpha)
    {
        float side = MathF.Min(rect.Height * 0.6f, rect.Width);
        if (side <= 0f)
            return;
        var box = new PixelRect(rect.X + side * 0.3f, rect.Y + (rect.Height - side) / 2f, side, side);
        var color = RaylibConvert.ToColor(ToggleBox, alpha);
        Raylib.DrawRectangleRoundedLinesEx(RaylibConvert.ToRectangle(box), 0.3f, 0, MathF.Max(2f, side * 0.08f), color);
        if (toggle.IsOn)
        {
            float inset = side * 0.22f;
            FillRect(new PixelRect(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset), 0.3f, color);
        }
    }

    private static void FillRect(PixelRect rect, float roundness, Color color)
    {
        if (roundness > 0f)
            Raylib.DrawRectangleRounded(RaylibConvert.ToRectangle(rect), roundness, 0, color);
        else
            Raylib.DrawRectangleRec(RaylibConvert.ToRectangle(rect), color);
    }

    private void DrawText(in UIElement e, UIText text)
    {
        if (string.IsNullOrEmpty(text.Text) || !(text.FontSize > 0f))
            return;
        var color = RaylibConvert.ToColor(text.Color, e.Alpha);
        if (color.A == 0)
            return;
        // The rectangle already carries the object's own scale; the letters follow it.
        float scale = e.Scale * MathF.Abs(e.Object.GetComponent<RectTransform>()?.HierarchyScale.Y ?? e.Object.Transform.LocalScale.Y);
        if (!(scale > 0f))
            return;
        var laid = layouts.GetValue(text, static _ => new LaidOutText());
        // A text that only moves keeps its layout and is drawn shifted by whole pixels; one that only
        // shrinks below the scale it was laid out at (a pulse) keeps it too and is drawn scaled about the box's centre.
        var key = new LayoutKey(text.Text, text.FontSize, text.RichText, text.Bold, text.Alignment,
            MathF.Round(e.Rect.Width / scale, 2), MathF.Round(e.Rect.Height / scale, 2));
        // Laid out at the largest scale seen: a layout made tiny (whole-pixel line steps) would not survive magnifying.
        if (laid.Pieces is null || laid.Key != key || scale > laid.Scale * 1.0001f)
        {
            var runs = RichText.Parse(text.Text, text.FontSize, text.RichText, scratchRuns);
            bool bold = text.Bold;
            laid.Pieces = TextLayout.Layout(runs, e.Rect, scale, text.Alignment, fonts.MetricsFor(bold),
                bold ? measureBold ??= (s, px) => fonts.Measure(s, px, true) : measureRegular ??= (s, px) => fonts.Measure(s, px, false),
                laid.Pieces ?? new List<TextPiece>());
            laid.Key = key;
            laid.Box = e.Rect;
            laid.Scale = scale;
        }
        float k = scale / laid.Scale;
        if (MathF.Abs(k - 1f) < 1e-4f)
        {
            float dx = MathF.Round(e.Rect.X - laid.Box.X);
            float dy = MathF.Round(e.Rect.Y - laid.Box.Y);
            foreach (var piece in laid.Pieces)
                fonts.Draw(piece.Text, piece.X + dx, piece.Top + dy, piece.Size, text.Bold, color);
            return;
        }
        float cx0 = laid.Box.X + laid.Box.Width / 2f;
        float cy0 = laid.Box.Y + laid.Box.Height / 2f;
        float cx = e.Rect.X + e.Rect.Width / 2f;
        float cy = e.Rect.Y + e.Rect.Height / 2f;
        foreach (var piece in laid.Pieces)
            fonts.Draw(piece.Text, cx + (piece.X - cx0) * k, cy + (piece.Top - cy0) * k, piece.Size * k, text.Bold, color);
    }

    /// <summary>
    /// Where the letters of a label drawn this frame lie (window pixels): from the capitals' top to a little
    /// under the baseline, as wide as each line's measure; null for a label with nothing laid out.
    /// </summary>
    internal PixelRect? InkBounds(in UIElement e)
    {
        if (e.Text is not { } text || !layouts.TryGetValue(text, out var laid) || laid.Pieces is not { Count: > 0 } pieces || string.IsNullOrEmpty(text.Text))
            return null;
        float scale = e.Scale * MathF.Abs(e.Object.GetComponent<RectTransform>()?.HierarchyScale.Y ?? e.Object.Transform.LocalScale.Y);
        float k = laid.Scale > 0f ? scale / laid.Scale : 1f;
        float cx0 = laid.Box.X + laid.Box.Width / 2f, cy0 = laid.Box.Y + laid.Box.Height / 2f;
        float cx = e.Rect.X + e.Rect.Width / 2f, cy = e.Rect.Y + e.Rect.Height / 2f;
        var m = fonts.MetricsFor(text.Bold);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pieces)
        {
            float w = fonts.Measure(p.Text, p.Size, text.Bold);
            float left = cx + (p.X - cx0) * k, top = cy + (p.Top - cy0) * k;
            x0 = MathF.Min(x0, left);
            x1 = MathF.Max(x1, left + w * k);
            y0 = MathF.Min(y0, top + m.CapTop * p.Size * k);
            y1 = MathF.Max(y1, top + (m.Baseline + 0.18f) * p.Size * k);
        }
        return x1 > x0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>The width in pixels of one line of text.</summary>
    internal float Measure(string text, float pixelSize, bool bold) => fonts.Measure(text, pixelSize, bold);

    private void DrawInputField(in UIElement e, UIInputField field, PixelRect view)
    {
        float px = field.FontSize * e.Scale * MathF.Abs(e.Object.GetComponent<RectTransform>()?.HierarchyScale.Y ?? e.Object.Transform.LocalScale.Y);
        if (!(px > 0f) || e.Rect.Width <= 0f || e.Rect.Height <= 0f)
            return;
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Text;
        var color = RaylibConvert.ToColor(field.TextColor, e.Alpha * (empty ? 0.45f : 1f));
        var metrics = fonts.MetricsFor(false);
        float pad = px * 0.3f;
        float top = e.Rect.Y + e.Rect.Height / 2f - (metrics.CapTop + metrics.Baseline) / 2f * px;
        float width = shown.Length > 0 ? fonts.Measure(shown, px, false) : 0f;
        // Long text keeps its end in view, where the caret is.
        float x = e.Rect.X + pad - MathF.Max(0f, width - (e.Rect.Width - 2f * pad));
        // The field's own clip, inside the view's; the view's comes back afterwards.
        var clip = Intersect(e.Rect, view);
        if (clip.Width <= 0f || clip.Height <= 0f)
            return;
        PixelSpace.BeginScissor(clip);
        if (shown.Length > 0)
            fonts.Draw(shown, x, top, px, false, color);
        if (field.IsFocused && Raylib.GetTime() % 1.0 < 0.6)
        {
            float caretX = empty ? e.Rect.X + pad : x + width + px * 0.05f;
            var caret = RaylibConvert.ToColor(field.TextColor, e.Alpha);
            Raylib.DrawRectangleRec(new Rectangle(caretX, top + metrics.CapTop * px - px * 0.1f, MathF.Max(2f, px * 0.06f), (metrics.Baseline - metrics.CapTop) * px + px * 0.2f), caret);
        }
        PixelSpace.EndScissor();
        PixelSpace.BeginScissor(view);
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x = MathF.Max(a.X, b.X);
        float y = MathF.Max(a.Y, b.Y);
        return new PixelRect(x, y, MathF.Min(a.Right, b.Right) - x, MathF.Min(a.Bottom, b.Bottom) - y);
    }

    /// <summary>What a layout depends on: the text and its box's size in canvas units (the box's position and scale aside).</summary>
    private readonly record struct LayoutKey(string Text, float FontSize, bool RichText, bool Bold, TextAlign Align, float UnscaledWidth, float UnscaledHeight);

    private Func<string, float, float>? measureRegular;
    private Func<string, float, float>? measureBold;
    private readonly List<TextRun> scratchRuns = new();

    private sealed class LaidOutText
    {
        public LayoutKey Key;
        /// <summary>The box and scale the pieces were laid out in.</summary>
        public PixelRect Box;
        public float Scale = 1f;
        public List<TextPiece>? Pieces;
    }
}
