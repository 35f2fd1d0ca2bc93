using System.Globalization;

namespace Quellor.Game;

/// <summary>
/// Values typed into the tools' text fields. Each parse either gives the value or a message saying what
/// was wrong, for the panel to show; nothing is changed on a refusal.
/// </summary>
public static class TypedValue
{
    /// <summary>The highest level a designer may jump to (zero-based index).</summary>
    public const int MaxTypedLevel = 99_999;

    /// <summary>A zero-based level index: a whole number in 0..<see cref="MaxTypedLevel"/>.</summary>
    public static bool TryLevel(string? text, out int level, out string message) =>
        TryWhole(text, 0, MaxTypedLevel, out level, out message);

    /// <summary>
    /// A level number as the player sees it (1 is the first level): a whole number in
    /// 1..<see cref="MaxTypedLevel"/> + 1, given back as the zero-based index.
    /// </summary>
    public static bool TryLevelNumber(string? text, out int index, out string message)
    {
        bool ok = TryWhole(text, 1, MaxTypedLevel + 1, out int shown, out message);
        index = ok ? shown - 1 : 0;
        return ok;
    }

    /// <summary>A level as a whole number in [min, max].</summary>
    private static bool TryWhole(string? text, int min, int max, out int value, out string message)
    {
        value = 0;
        string s = (text ?? "").Trim();
        if (s.Length == 0)
        {
            message = "Type a level number";
            return false;
        }
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
        {
            message = $"Not a whole number: {Quote(s)}";
            return false;
        }
        if (v < min || v > max)
        {
            message = $"Level must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        value = (int)v;
        message = "";
        return true;
    }

    /// <summary>A finite number in [min, max], written with a dot for decimals.</summary>
    public static bool TryNumber(string? text, float min, float max, out float value, out string message)
    {
        value = 0f;
        string s = (text ?? "").Trim();
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            message = s.Length == 0 ? "Type a number" : $"Not a number: {Quote(s)}";
            return false;
        }
        if (v < min || v > max)
        {
            message = $"Must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        value = v;
        message = "";
        return true;
    }

    /// <summary>A whole number of the settings store's integer type.</summary>
    public static bool TryInt(string? text, out int value, out string message)
    {
        string s = (text ?? "").Trim();
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            message = "";
            return true;
        }
        message = s.Length == 0 ? "Type a whole number" : $"Not a whole number: {Quote(s)}";
        return false;
    }

    /// <summary>Typed text in a message, cut short so a long paste does not flood the panel or the log.</summary>
    public static string Quote(string s) => "'" + (s.Length > 24 ? s[..24] + "…" : s) + "'";
}
