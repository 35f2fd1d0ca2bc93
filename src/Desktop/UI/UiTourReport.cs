using System.Text.Json;
using Quellor.Engine;
using Quellor.Game;
using Raylib_cs;

namespace Quellor.Desktop;

/// <summary>
/// What one tour screen shows, as JSON: the window, the table's projected rectangle, the banner's, and every
/// visible text, button, card, dim layer and world text with its rectangle (window pixels, top-left origin),
/// its role, its colour and the colour behind it. Texts are measured where their letters are, not by their
/// boxes; the colour behind is the one, among points spread over the element, that gives the lowest
/// contrast, composed from the world picture under the interface and every image drawn before it.
/// </summary>
internal static class UiTourReport
{
    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    public static void Write(string path, string name, PixelRect window, IReadOnlyList<UIElement> elements, UIRenderer ui,
        SceneRenderer world, Image worldPicture, Scene scene)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, Indented);
        w.WriteStartObject();
        w.WriteString("name", name);
        WriteRect(w, "window", window);
        if (TableRect(world, scene) is { } table)
            WriteRect(w, "table", table);
        var banner = ScreenZones.Banner;
        if (banner.Height > 0f)
            WriteRect(w, "banner", new PixelRect(banner.X, banner.Y, banner.Width, banner.Height));
        var zone = ScreenZones.WorldZone;
        WriteRect(w, "worldZone", new PixelRect(zone.X, zone.Y, zone.Width, zone.Height));

        var paths = new string[elements.Count];
        for (int i = 0; i < elements.Count; i++)
            paths[i] = PathOf(elements[i].Object);
        bool dimmed = false;
        w.WriteStartArray("elements");
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            string? role = RoleOf(elements, i, window);
            if (role is null)
                continue;
            dimmed |= role == "dim";
            var rect = role == "text" ? ui.InkBounds(e) ?? e.Rect : e.Rect;
            var color = role == "text" ? e.Text!.Color : e.Image?.Color ?? default;
            color = color with { A = color.A * e.Alpha };
            w.WriteStartObject();
            w.WriteString("role", role);
            w.WriteString("path", paths[i]);
            if (e.Text is { } t && role == "text")
            {
                w.WriteString("text", t.Text);
                w.WriteNumber("fontPx", Math.Round(t.FontSize * e.Scale * MathF.Abs(e.Object.GetComponent<RectTransform>()?.HierarchyScale.Y ?? 1f), 1));
            }
            else if (role == "button" && LabelOf(e.Object) is { } label)
            {
                w.WriteString("text", label);
            }
            WriteRect(w, "rect", rect);
            if (e.Object.GetComponent<TutorialHand>() is { } hand && TravelOf(e, hand) is { } travel)
                WriteRect(w, "travel", travel);
            WriteColor(w, "color", color);
            if (role is "text" or "button" or "card")
                WriteColor(w, "behind", Behind(elements, i, rect, color, worldPicture, window, role == "text"));
            w.WriteEndObject();
        }
        var texts = new List<(string Text, Vec2 Pixel, float PixelSize, ColorRGBA Color, bool Bold, float Roll)>();
        world.CopyDrawnTexts(texts);
        foreach (var t in texts)
        {
            if (string.IsNullOrWhiteSpace(t.Text) || t.Color.A <= 0.05f || t.PixelSize < 1f)
                continue;
            float width = 0f;
            foreach (var line in t.Text.Split('\n'))
                width = MathF.Max(width, ui.Measure(line, t.PixelSize, t.Bold));
            int lines = t.Text.Count(c => c == '\n') + 1;
            float height = t.PixelSize * (0.8f + (lines - 1));
            var r = new PixelRect(t.Pixel.X - width / 2f, t.Pixel.Y - height / 2f, width, height);
            if (r.Right < 0 || r.Bottom < 0 || r.X > window.Width || r.Y > window.Height)
                continue;
            w.WriteStartObject();
            w.WriteString("role", "world");
            w.WriteString("text", t.Text);
            w.WriteNumber("fontPx", Math.Round(t.PixelSize, 1));
            w.WriteBoolean("dimmed", dimmed || UnderCard(elements, r, window));
            WriteRect(w, "rect", r);
            WriteColor(w, "color", t.Color);
            WriteColor(w, "behind", AroundWorldText(r, t.Color, worldPicture));
            w.WriteEndObject();
        }
        if (ThrownBall(world, scene) is { } ball)
        {
            w.WriteStartObject();
            w.WriteString("role", "world");
            w.WriteString("path", "SlingshotPlayer");
            w.WriteBoolean("dimmed", dimmed || UnderCard(elements, ball, window));
            WriteRect(w, "rect", ball);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The thrown ball's square on screen, where it is now; null while it is not shown.</summary>
    private static PixelRect? ThrownBall(SceneRenderer world, Scene scene)
    {
        if (scene.FindObjectOfType<SlingshotPlayer>() is not { Sphere: { ActiveInHierarchy: true } sphere } player
            || player.GetComponent<SphereCollider>() is not { } collider)
            return null;
        var view = world.LastWorldView;
        if (!view.TryProject(sphere.Transform.Position, out var pixel, out float depth))
            return null;
        var scale = sphere.Transform.LossyScale;
        float r = collider.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float px = r * view.PixelsPerUnit(depth);
        return px >= 0.5f ? new PixelRect(pixel.X - px, pixel.Y - px, 2f * px, 2f * px) : null;
    }

    /// <summary>The whole stretch the tutorial finger sweeps, from where it presses to the end of its pull.</summary>
    private static PixelRect? TravelOf(UIElement e, TutorialHand hand)
    {
        if (e.Object.GetComponent<RectTransform>() is not { SizeDelta.Y: > 0f } rt)
            return null;
        float s = e.Rect.Height / rt.SizeDelta.Y;
        float up = hand.Progress * hand.CurrentPull * s, down = (1f - hand.Progress) * hand.CurrentPull * s;
        return new PixelRect(e.Rect.X, e.Rect.Y - up, e.Rect.Width, e.Rect.Height + up + down);
    }

    /// <summary>text, button, card, dim or image; null for what paints nothing (an invisible full-screen button, an empty label).</summary>
    private static string? RoleOf(IReadOnlyList<UIElement> elements, int i, PixelRect window)
    {
        var e = elements[i];
        if (e.Rect.Width < 1f || e.Rect.Height < 1f)
            return null;
        if (e.Button is not null && (e.Image is { } bi && bi.Color.A * e.Alpha > 0.05f || LabelOf(e.Object) is not null))
            return "button";
        if (e.Text is { } t && !string.IsNullOrWhiteSpace(t.Text) && t.Color.A * e.Alpha > 0.05f)
            return "text";
        if (e.Image is { } image && image.Color.A * e.Alpha > 0.05f)
        {
            if (e.Object.GetComponent<BannerShade>() is not null)
                return "dim";
            float a = image.Color.A * e.Alpha;
            bool full = e.Rect.Width >= window.Width - 1f && e.Rect.Height >= window.Height - 1f;
            if (a < 0.9f && image.RaycastTarget && e.Rect.Width * e.Rect.Height > window.Width * window.Height * 0.5f)
                return "dim";
            if (full)
                return "card";
            return a >= 0.9f && HoldsSomething(elements, i) ? "card" : "image";
        }
        if (e.Slider is not null || e.Toggle is not null)
            return "image";
        return null;
    }

    private static bool HoldsSomething(IReadOnlyList<UIElement> elements, int i)
    {
        var t = elements[i].Object.Transform;
        for (int j = i + 1; j < elements.Count; j++)
        {
            if (!IsBelow(elements[j].Object.Transform, t))
                break;
            if (elements[j].Text is { Text.Length: > 0 } || elements[j].Button is not null)
                return true;
        }
        return false;
    }

    private static bool IsBelow(Quellor.Engine.Transform t, Quellor.Engine.Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
                return true;
        }
        return false;
    }

    private static string? LabelOf(SceneObject o)
    {
        foreach (var c in o.Transform.Children)
        {
            if (c.GameObject.ActiveInHierarchy && c.GameObject.GetComponent<UIText>() is { Text.Length: > 0 } t)
                return t.Text;
        }
        return null;
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
            names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>True when an opaque interface image drawn over the world covers the middle of that rectangle.</summary>
    private static bool UnderCard(IReadOnlyList<UIElement> elements, PixelRect r, PixelRect window)
    {
        var c = new Vec2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        foreach (var e in elements)
        {
            if (e.Image is { } image && image.Color.A * e.Alpha >= 0.9f && e.Rect.Contains(c))
                return true;
        }
        return false;
    }

    /// <summary>The colour behind an element that gives the lowest contrast with <paramref name="fore"/> over a grid of points.</summary>
    private static ColorRGBA Behind(IReadOnlyList<UIElement> elements, int index, PixelRect rect, ColorRGBA fore, Image picture, PixelRect window, bool isText)
    {
        ColorRGBA worst = default;
        double lowest = double.MaxValue;
        for (int gy = 0; gy < 3; gy++)
        {
            for (int gx = 0; gx < 5; gx++)
            {
                var p = new Vec2(rect.X + rect.Width * (0.1f + 0.2f * gx), rect.Y + rect.Height * (0.2f + 0.3f * gy));
                var c = Composed(elements, index, p, picture, window, isText);
                double contrast = Contrast.Ratio(Contrast.Over(fore, c), c);
                if (contrast < lowest)
                {
                    lowest = contrast;
                    worst = c;
                }
            }
        }
        return worst;
    }

    /// <summary>
    /// The colour at a window pixel from the world picture and the interface images drawn before element
    /// <paramref name="upTo"/> (and its own, for a text on its own pill): what a text is read against, or what
    /// surrounds a control or card.
    /// </summary>
    private static ColorRGBA Composed(IReadOnlyList<UIElement> elements, int upTo, Vec2 p, Image picture, PixelRect window, bool includeOwnImage)
    {
        int x = Math.Clamp((int)p.X, 0, picture.Width - 1);
        int y = Math.Clamp((int)p.Y, 0, picture.Height - 1);
        var px = Raylib.GetImageColor(picture, x, y);
        var c = new ColorRGBA(px.R / 255f, px.G / 255f, px.B / 255f, 1f);
        int last = includeOwnImage ? upTo : upTo - 1;
        for (int i = 0; i <= last && i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Image is not { } image || !e.Rect.Contains(p))
                continue;
            var ic = image.Color with { A = image.Color.A * e.Alpha };
            if (ic.A <= 0f)
                continue;
            c = Contrast.Over(ic, c);
        }
        return c;
    }

    /// <summary>
    /// The colour round a world text, read from the world picture just outside its letters (inside, the picture
    /// holds the letters themselves): of the points round it, the one that gives the lowest contrast.
    /// </summary>
    private static ColorRGBA AroundWorldText(PixelRect r, ColorRGBA fore, Image picture)
    {
        ColorRGBA worst = default;
        double lowest = double.MaxValue;
        float pad = MathF.Max(2f, r.Height * 0.15f);
        for (int i = 0; i < 10; i++)
        {
            float fx = (i % 5) / 4f;
            var p = new Vec2(r.X + r.Width * fx, i < 5 ? r.Y - pad : r.Bottom + pad);
            int x = Math.Clamp((int)p.X, 0, picture.Width - 1);
            int y = Math.Clamp((int)p.Y, 0, picture.Height - 1);
            var px = Raylib.GetImageColor(picture, x, y);
            var c = new ColorRGBA(px.R / 255f, px.G / 255f, px.B / 255f, 1f);
            double contrast = Contrast.Ratio(Contrast.Over(fore, c), c);
            if (contrast < lowest)
            {
                lowest = contrast;
                worst = c;
            }
        }
        return worst;
    }

    /// <summary>The table's box, where the camera has moved it to, projected into the window.</summary>
    private static PixelRect? TableRect(SceneRenderer world, Scene scene)
    {
        if (Quellor.Engine.Camera.Main(scene) is not { } camera)
            return null;
        var view = world.LastWorldView;
        var (min, max) = TableFraming.TableBox();
        // The rig carries the camera down with a stage move; the table it shows moved as far.
        var shift = camera.Transform.Position - RestCamera.Position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) + shift;
            if (!view.TryProject(corner, out var pixel, out _))
                return null;
            x0 = MathF.Min(x0, pixel.X);
            y0 = MathF.Min(y0, pixel.Y);
            x1 = MathF.Max(x1, pixel.X);
            y1 = MathF.Max(y1, pixel.Y);
        }
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static void WriteRect(Utf8JsonWriter w, string name, PixelRect r)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", Math.Round(r.X, 1));
        w.WriteNumber("y", Math.Round(r.Y, 1));
        w.WriteNumber("w", Math.Round(r.Width, 1));
        w.WriteNumber("h", Math.Round(r.Height, 1));
        w.WriteEndObject();
    }

    private static void WriteColor(Utf8JsonWriter w, string name, ColorRGBA c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(c.R, 3));
        w.WriteNumberValue(Math.Round(c.G, 3));
        w.WriteNumberValue(Math.Round(c.B, 3));
        w.WriteNumberValue(Math.Round(c.A, 3));
        w.WriteEndArray();
    }
}

/// <summary>Contrast as the web's accessibility guidelines measure it: (L1 + 0.05) / (L2 + 0.05) of relative luminances.</summary>
internal static class Contrast
{
    public static double Luminance(ColorRGBA c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    public static double Ratio(ColorRGBA a, ColorRGBA b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary><paramref name="top"/> drawn with its alpha over an opaque <paramref name="under"/>.</summary>
    public static ColorRGBA Over(ColorRGBA top, ColorRGBA under)
    {
        float a = Math.Clamp(top.A, 0f, 1f);
        return new ColorRGBA(top.R * a + under.R * (1f - a), top.G * a + under.G * (1f - a), top.B * a + under.B * (1f - a), 1f);
    }

    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
