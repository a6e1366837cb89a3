using System.Globalization;

namespace LaneRally.Game.Common;

/// <summary>
/// How numbers read on screen: counts as plain decimal integers; the score and challenge targets in the Russian
/// "N" format with no decimals, digits grouped in threes by a no-break space (U+00A0). The game carries no culture
/// data, so the format is built from the invariant one.
/// </summary>
public static class NumberFormat
{
    public const char GroupSeparator = '\u00A0';

    /// <summary>The "ru-RU" number format with 0 decimal digits and a no-break space between digit groups.</summary>
    public static NumberFormatInfo CreateRuRu()
    {
        // Every field the "N" format reads is set here; the scores it writes are never NaN or infinite.
        var nfi = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        nfi.NumberGroupSeparator = GroupSeparator.ToString();
        nfi.NumberGroupSizes = [3];
        nfi.NumberDecimalSeparator = ",";
        nfi.NumberDecimalDigits = 0;
        nfi.NegativeSign = "-";
        nfi.NumberNegativePattern = 1;
        return nfi;
    }

    static readonly NumberFormatInfo RuRu = CreateRuRu();

    /// <summary>
    /// The score as shown: rounded to a whole number (halves to even), then written as a 32-bit float with the "N"
    /// format, so at most 7 significant digits survive (12345678 reads 12 345 680).
    /// </summary>
    public static string Score(float score) => Score(score, RuRu);

    public static string Score(float score, NumberFormatInfo nfi)
    {
        float whole = GameMath.Round(score);
        if (float.IsNaN(whole) || float.IsInfinity(whole)) return whole.ToString(nfi);
        // A whole float below 10^7 has at most seven digits: it prints as it is.
        if (MathF.Abs(whole) < 1e7f) return (whole == 0 ? 0.0 : whole).ToString("N", nfi);
        // Seven significant digits, as a float prints: the digits beyond become zeros.
        double seven = double.Parse(whole.ToString("E6", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (seven == 0) seven = 0; // no "-0"
        return seven.ToString("N", nfi);
    }

    /// <summary>A count as a plain decimal integer ("1234", "-5").</summary>
    public static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The game's rounding and interpolation rules.</summary>
public static class GameMath
{
    /// <summary>Nearest whole number, halves to the even neighbour, computed in double precision (2.5 → 2, 3.5 → 4).</summary>
    public static float Round(float value) => (float)Math.Round((double)value, MidpointRounding.ToEven);

    public static int RoundToInt(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>One interpolation step: value + (target − value) × factor.</summary>
    public static float Towards(float value, float target, float factor) => value + (target - value) * factor;
}
