using System.Globalization;

namespace Quellor.Game;

public static class ValueConvertor
{
    /// <summary>A whole number, rounded half away from zero, no separators.</summary>
    public static string ConvertDoubleToString(double value) =>
        Math.Round(value, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);
}
