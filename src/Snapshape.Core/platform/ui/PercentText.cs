using System.Globalization;

namespace Snapshape.Platform;

/// <summary>
/// "N%" for the whole percents 0 to 100, made once: a filling bar changes its label nearly every frame, and each
/// change would otherwise build a new string.
/// </summary>
public static class PercentText
{
    static readonly string[] texts = Make();

    public static string Of(int percent) =>
        (uint)percent < (uint)texts.Length ? texts[percent] : percent.ToString(CultureInfo.InvariantCulture) + "%";

    static string[] Make()
    {
        var t = new string[101];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }
}
