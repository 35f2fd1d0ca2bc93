using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The debug tools in the scene, built only with --debug: the frame-time read-out, the settings editor behind
/// the "SETTINGS" button and the screenshot maker, whose key the host sends to <see cref="DebugKeys.Screenshot"/>.
/// Screenshots go to "screenshots" in the data folder. The read-out, the button and the screenshot note keep
/// to a strip of their own along the window's bottom edge, where the banner would be (a debug session shows
/// none), with the game's interface and the table raised above it.
/// </summary>
internal static class DebugContent
{
    private const int EditorRows = 6;

    public static void Build(Scene scene)
    {
        var canvas = ToolsContent.Canvas(scene, "DebugCanvas", 20);
        var tools = scene.CreateObject("DebugTools");

        float h = canvas.GetComponent<Canvas>()!.ReferenceResolution.Y;
        var fps = tools.AddComponent<DEBUG_FPSWidget>();
        var readOut = UIBuilder.Text(scene, "FPS", canvas.Transform, "", new Vec2(0f, 1f), Vec2.Zero, MathF.Floor(h * 4f / 100f), new ColorRGBA(1f, 0f, 0f, 1f));
        var rt = readOut.GameObject.GetComponent<RectTransform>()!;
        // One line tall: the letters are 4 % of the height. The strip's top line, the button and the note under it.
        float line = readOut.FontSize * 1.4f;
        rt.AnchorMin = rt.AnchorMax = Vec2.Zero;
        rt.Pivot = Vec2.Zero;
        rt.AnchoredPosition = new Vec2(8f, ToolsContent.RowHeight + 2f);
        var strip = tools.AddComponent<DebugStrip>();
        strip.Canvas = canvas.GetComponent<Canvas>();
        strip.Height = line + ToolsContent.RowHeight + 4f;
        rt.SizeDelta = new Vec2(ReadOutWidth, line);
        readOut.Alignment = TextAlign.Left;
        readOut.RichText = false;
        fps.Label = readOut;

        var shots = tools.AddComponent<DEBUG_ScreenshotMaker>();
        shots.TagWithTime = true;
        string settingsFile = scene.Settings.FilePath;
        shots.Folder = Path.Combine(settingsFile.Length > 0 ? Path.GetDirectoryName(settingsFile)! : Path.GetTempPath(), "screenshots");

        var editor = tools.AddComponent<DEBUG_SettingsEditor>();
        var panel = BuildEditorPanel(scene, canvas.Transform, editor, shots);
        panel.SetActive(false);
        var open = ToolsContent.Button(scene, canvas.Transform, "SETTINGS", Vec2.Zero, 160f, () => panel.SetActive(!panel.ActiveSelf));
        var openRt = open.GameObject.GetComponent<RectTransform>()!;
        openRt.AnchorMin = openRt.AnchorMax = Vec2.Zero;
        // Just under the read-out.
        float buttonY = ToolsContent.RowHeight / 2f;
        openRt.AnchoredPosition = new Vec2(8f + 80f, buttonY);

        var note = UIBuilder.Text(scene, "ScreenshotNote", canvas.Transform, "", new Vec2(0f, 1f), Vec2.Zero, ToolsContent.FontSize, new ColorRGBA(1f, 0f, 0f, 1f), ReadOutWidth);
        var noteRt = note.GameObject.GetComponent<RectTransform>()!;
        noteRt.AnchorMin = noteRt.AnchorMax = Vec2.Zero;
        noteRt.Pivot = new Vec2(0f, 0.5f);
        // Beside the button.
        noteRt.AnchoredPosition = new Vec2(8f + 160f + 12f, buttonY);
        noteRt.SizeDelta = new Vec2(ReadOutWidth, ToolsContent.FontSize * 1.4f);
        note.Alignment = TextAlign.Left;
        note.RichText = false;
        shots.NoteText = note;
    }

    /// <summary>Width of the corner the debug widgets keep to, in reference pixels.</summary>
    private const float ReadOutWidth = 420f;

    private static SceneObject BuildEditorPanel(Scene scene, Transform canvas, DEBUG_SettingsEditor editor, DEBUG_ScreenshotMaker shots)
    {
        const int rows = EditorRows;
        var panel = ToolsContent.Panel(scene, "DEBUG_SettingsEditor", canvas, rows);
        var t = panel.Transform;
        ToolsContent.Label(scene, t, "DEBUG - SETTINGS", ToolsContent.Cell(rows, 0, -170f), 340f, bold: true);
        editor.KeyField = ToolsContent.LabelledField(scene, t, "Key", "settings key", ToolsContent.Cell(rows, 1, 0f), 680f, _ => { }, limit: 64);
        editor.ValueField = ToolsContent.LabelledField(scene, t, "Value", "value", ToolsContent.Cell(rows, 2, 0f), 680f, _ => { }, limit: 64);
        float[] x4 = { -262f, -88f, 88f, 262f };
        ToolsContent.Button(scene, t, "SET INT", ToolsContent.Cell(rows, 3, x4[0]), 164f, editor.TypeInt);
        ToolsContent.Button(scene, t, "SET FLOAT", ToolsContent.Cell(rows, 3, x4[1]), 164f, editor.TypeFloat);
        ToolsContent.Button(scene, t, "SET STRING", ToolsContent.Cell(rows, 3, x4[2]), 164f, editor.TypeString);
        ToolsContent.Button(scene, t, "DELETE ALL", ToolsContent.Cell(rows, 3, x4[3]), 164f, editor.PressDeleteAll);
        ToolsContent.LabelledField(scene, t, "Shot name", "empty: time only", ToolsContent.Cell(rows, 4, 0f), 680f, name =>
        {
            shots.screenshotName = name;
            shots.TagWithTime = name.Trim().Length == 0;
        });
        editor.MessageText = ToolsContent.Message(scene, t, ToolsContent.Cell(rows, 5, 0f));
        return panel;
    }
}
