using System.Globalization;

namespace Snapshape.Platform.UI;

/// <summary>How a percent label rounds its value to a whole number.</summary>
public enum PercentRounding
{
    /// <summary>To the nearest whole number, a half away from zero: 37.5 shows as 38%.</summary>
    HalfAwayFromZero,
    /// <summary>As the "F0" format writes it: to the nearest whole number, a half to the even neighbour.</summary>
    FixedPoint,
}

/// <summary>
/// "N%" for the whole percents 0 to 100, made once: a filling bar changes its label nearly every frame, and each
/// change would otherwise build a new string.
/// </summary>
public static class PercentText
{
    static readonly string[] texts = Make();

    public static string Of(int percent) =>
        (uint)percent < (uint)texts.Length ? texts[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>A bar's value as a whole percent followed directly by "%".</summary>
    public static string Of(float value, PercentRounding rounding)
    {
        if (rounding == PercentRounding.HalfAwayFromZero)
            return Of((int)Math.Round(value, MidpointRounding.AwayFromZero));
        float rounded = MathF.Round(value);
        if (!float.IsNegative(value) && rounded < texts.Length) return texts[(int)rounded];
        return value.ToString("F0", CultureInfo.InvariantCulture) + "%";
    }

    static string[] Make()
    {
        var t = new string[101];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }
}
