using System.Globalization;

namespace Quarry.Flow;

/// <summary>
/// How numbers are written for the player: rounded to the nearest whole number with halves going
/// to the even neighbour, plain decimal without grouping, whatever the machine's culture, and never
/// "-0" for a value that rounds to zero from below.
/// </summary>
public static class HudNumbers
{
    public static string Whole(float value)
    {
        if (float.IsNaN(value)) return "0";
        var rounded = Math.Round((double)value, MidpointRounding.ToEven);
        if (rounded == 0) return "0";
        rounded = Math.Clamp(rounded, long.MinValue, long.MaxValue);
        return ((long)rounded).ToString(CultureInfo.InvariantCulture);
    }

    public static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
