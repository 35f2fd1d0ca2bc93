using Quellor.Engine;
using Raylib_cs;

namespace Quellor.Desktop;

// World texts: collected with the scene, sorted, drawn depth-tested or on top.
internal sealed partial class SceneRenderer
{
    /// <summary>The last frame's world texts: text, anchor pixel (window), size in pixels, colour, bold, roll in degrees.</summary>
    internal void CopyDrawnTexts(List<(string Text, Vec2 Pixel, float PixelSize, ColorRGBA Color, bool Bold, float Roll)> into)
    {
        into.Clear();
        foreach (var t in texts)
            into.Add((t.Text, t.Pixel, t.PixelSize, t.Color, t.Bold, t.Roll));
    }

    private void AddText(SceneObject o, TextMesh tm)
    {
        if (string.IsNullOrEmpty(tm.Text) || !(tm.Color.A > 0.002f))
            return;
        var t = o.Transform;
        float height = tm.CharacterSize * MathF.Abs(t.LossyScale.Y);
        if (!(height > 0f))
            return;
        var position = t.Position;
        if (!worldView.TryProject(position, out var pixel, out float depth))
            return;
        float px = height * worldView.PixelsPerUnit(depth);
        if (px < 3f)
            return;
        float roll = worldView.ScreenRoll(Quat.Rotate(t.Rotation, Vec3.Up));
        // A text on a ball sits at the ball's centre: it is tested a little in front of it, so its own
        // ball never hides it while the table still hides the stage below.
        float bufferDepth = tm.DrawOnTop ? 0f : worldView.BufferDepth(position - worldView.Forward * MathF.Min(depth * 0.5f, height * TextDepthLead));
        texts.Add(new TextItem(tm.Text, pixel, MathF.Min(px, 600f), tm.Color, tm.Bold, depth, tm.SortingOrder, roll, tm.DrawOnTop, bufferDepth));
    }

    /// <summary>Lowest sorting order first, then far before near.</summary>
    private void SortTexts()
    {
        if (texts.Count > 1)
            texts.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Depth.CompareTo(a.Depth));
    }

    /// <summary>
    /// World text that stands among the things on the table (ball values, wall health), drawn into the
    /// world picture in window pixels but at its anchor's depth, so whatever is in front of it hides it.
    /// The projection maps a vertex's z straight onto the depth buffer; each text is flushed on its own,
    /// because Raylib nudges the z of every shape it batches. In the off-screen picture the texts clear
    /// its alpha, which tells the edge smoothing to leave their pixels sharp.
    /// </summary>
    private void DrawDepthTestedTexts(PixelRect target, bool markSharp)
    {
        bool any = false;
        foreach (var t in texts)
            any |= !t.OnTop;
        if (!any)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Ortho with near −1 and far 1 makes NDC z = −z.
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(0, target.Width, target.Height, 0, -1, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (markSharp)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        foreach (var t in texts)
        {
            if (t.OnTop)
                continue;
            // Raylib draws 2D shapes at z = −1 (plus its nudges); shift that onto the text's depth.
            float ndc = t.BufferDepth * 2f - 1f;
            DrawText(t, t.Pixel.X - target.X, t.Pixel.Y - target.Y, 1f - ndc);
            Rlgl.DrawRenderBatchActive();
        }
        if (markSharp)
            Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Floating feedback, over the smoothed world picture: nothing hides it.</summary>
    private void DrawTextsOnTop(PixelRect view)
    {
        bool any = false;
        foreach (var t in texts)
            any |= t.OnTop;
        if (!any)
            return;
        PixelSpace.BeginScissor(view);
        foreach (var t in texts)
        {
            if (t.OnTop)
                DrawText(t, t.Pixel.X, t.Pixel.Y, 0f);
        }
        Rlgl.DrawRenderBatchActive();
        PixelSpace.EndScissor();
    }

    /// <summary>
    /// One text, each line centred on the anchor (capitals centred on it vertically), turned by its roll
    /// about the anchor, with a faint shadow below for contrast on light colours.
    /// </summary>
    private void DrawText(in TextItem t, float anchorX, float anchorY, float z)
    {
        var metrics = fonts.MetricsFor(t.Bold);
        string text = t.Text;
        int lineCount = 1;
        foreach (char ch in text)
        {
            if (ch == '\n')
                lineCount++;
        }
        float px = t.PixelSize;
        float capMiddle = (metrics.CapTop + metrics.Baseline) * 0.5f * px;
        float top = -capMiddle - (lineCount - 1) * px * 0.5f;
        var color = RaylibConvert.ToColor(t.Color);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.35f));
        float drop = MathF.Max(1f, px * 0.06f);
        bool turned = MathF.Abs(t.Roll) > 0.05f;
        // Upright text snaps to whole pixels, as the UI does; turned text cannot.
        float ox = turned ? anchorX : MathF.Round(anchorX);
        float oy = turned ? anchorY : MathF.Round(anchorY);
        Rlgl.PushMatrix();
        Rlgl.Translatef(ox, oy, z);
        if (turned)
            Rlgl.Rotatef(t.Roll, 0f, 0f, 1f);
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            if (end > start)
            {
                string line = lineCount == 1 ? text : text[start..end];
                float w = fonts.Measure(line, px, t.Bold);
                float x = -w * 0.5f;
                float y = top;
                if (!turned)
                {
                    x = MathF.Round(x);
                    y = MathF.Round(y);
                }
                fonts.Draw(line, x, y + drop, px, t.Bold, shadow);
                fonts.Draw(line, x, y, px, t.Bold, color);
            }
            top += px;
            start = end + 1;
        }
        Rlgl.PopMatrix();
    }
}
