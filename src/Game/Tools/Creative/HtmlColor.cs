using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// HTML-style colour codes as the creative panel takes them: "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA",
/// the leading "#" added when it is missing, so "ff8800" and "#ff8800" give the same colour.
/// </summary>
public static class HtmlColor
{
    /// <summary>
    /// Parses <paramref name="text"/> after adding a missing "#". False for anything that is not one of the
    /// four forms; <paramref name="color"/> is then left as it was given.
    /// </summary>
    public static bool TryParse(string text, ref ColorRGBA color)
    {
        string code = text.StartsWith('#') ? text : "#" + text;
        string digits = code[1..];
        if (digits.Length is not (3 or 4 or 6 or 8) || !digits.All(Uri.IsHexDigit))
            return false;
        // Short forms double each digit: "#f80" is "#ff8800".
        if (digits.Length <= 4)
            digits = string.Concat(digits.Select(c => new string(c, 2)));
        if (digits.Length == 6)
            digits += "ff";
        uint v = uint.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        color = ColorRGBA.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
