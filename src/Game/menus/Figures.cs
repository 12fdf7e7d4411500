using System.Globalization;

namespace ParkDrive.Game.Menus;

/// <summary>
/// How the game writes a coin amount or any other count on screen: plain whole decimal digits,
/// without separators or an exponent, whatever its size (2147483647, never 2.147484E+09).
/// </summary>
public static class Figures
{
    public static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A count held in a floating-point number, rounded to the nearest whole one.</summary>
    public static string Whole(double value)
    {
        if (double.IsNaN(value)) return "0";
        double rounded = Math.Round(Math.Clamp(value, long.MinValue, long.MaxValue));
        return ((long)rounded).ToString(CultureInfo.InvariantCulture);
    }
}
