using System.Globalization;

namespace Quellor.Desktop;

/// <summary>A stretch of text drawn at one size (canvas units).</summary>
internal readonly record struct TextRun(string Text, float Size);

/// <summary>
/// Reads the UI's text markup: "&lt;size=N&gt;…&lt;/size&gt;" draws the enclosed text at N canvas units,
/// and runs may nest. A tag without its partner, or with a size that is not a positive number, is
/// ordinary text and shows as typed.
/// </summary>
internal static class RichText
{
    private const string OpenPrefix = "<size=";
    private const string CloseTag = "</size>";

    private readonly record struct Tag(int Start, int Length, float Size, bool IsOpen);

    /// <summary>
    /// The runs of <paramref name="text"/> at <paramref name="baseSize"/>, in order. With
    /// <paramref name="markup"/> off the whole text is one run. Empty runs are left out.
    /// </summary>
    public static List<TextRun> Parse(string text, float baseSize, bool markup = true) => Parse(text, baseSize, markup, new List<TextRun>());

    /// <summary>As <see cref="Parse(string, float, bool)"/>, into <paramref name="runs"/> (cleared first), which it returns.</summary>
    public static List<TextRun> Parse(string text, float baseSize, bool markup, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text))
            return runs;
        if (!markup || text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text, baseSize));
            return runs;
        }

        var tags = FindTags(text);
        // Pair closes with the nearest open before them; whatever is left over is literal text.
        var matched = new bool[tags.Count];
        var open = new Stack<int>();
        for (int i = 0; i < tags.Count; i++)
        {
            if (tags[i].IsOpen)
            {
                open.Push(i);
            }
            else if (open.Count > 0)
            {
                matched[open.Pop()] = true;
                matched[i] = true;
            }
        }

        var sizes = new Stack<float>();
        sizes.Push(baseSize);
        int pos = 0;
        var pending = new System.Text.StringBuilder();
        for (int i = 0; i < tags.Count; i++)
        {
            if (!matched[i])
                continue;
            var tag = tags[i];
            pending.Append(text, pos, tag.Start - pos);
            Flush(runs, pending, sizes.Peek());
            if (tag.IsOpen)
                sizes.Push(tag.Size);
            else
                sizes.Pop();
            pos = tag.Start + tag.Length;
        }
        pending.Append(text, pos, text.Length - pos);
        Flush(runs, pending, sizes.Peek());
        return runs;
    }

    private static void Flush(List<TextRun> runs, System.Text.StringBuilder pending, float size)
    {
        if (pending.Length == 0)
            return;
        string s = pending.ToString();
        pending.Clear();
        // Neighbouring runs of one size (around a literal tag, say) read as one.
        if (runs.Count > 0 && runs[^1].Size == size)
            runs[^1] = new TextRun(runs[^1].Text + s, size);
        else
            runs.Add(new TextRun(s, size));
    }

    private static List<Tag> FindTags(string text)
    {
        var tags = new List<Tag>();
        int i = 0;
        while ((i = text.IndexOf('<', i)) >= 0)
        {
            if (string.CompareOrdinal(text, i, CloseTag, 0, CloseTag.Length) == 0)
            {
                tags.Add(new Tag(i, CloseTag.Length, 0f, false));
                i += CloseTag.Length;
                continue;
            }
            if (string.CompareOrdinal(text, i, OpenPrefix, 0, OpenPrefix.Length) == 0)
            {
                int end = text.IndexOf('>', i + OpenPrefix.Length);
                if (end > 0)
                {
                    var number = text.AsSpan(i + OpenPrefix.Length, end - i - OpenPrefix.Length);
                    if (float.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float size)
                        && size > 0f && float.IsFinite(size))
                    {
                        tags.Add(new Tag(i, end - i + 1, size, true));
                        i = end + 1;
                        continue;
                    }
                }
            }
            i++;
        }
        return tags;
    }
}
