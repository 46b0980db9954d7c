using System.Text;

namespace Snapshape.Files;

/// <summary>
/// Text from outside (a file's line, a collector's answer, a path) made fit to print on a terminal: control characters
/// and other invisible or direction-changing code points are escaped, and the length is capped, so a hostile byte
/// can neither drive the terminal nor forge a line of ours.
/// </summary>
public static class SafeText
{
    public const int DefaultMax = 200;

    public static string ForTerminal(string? text, int max = DefaultMax)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[i + 1]);
                i++;
            }
            else if (c == '\t') sb.Append("\\t");
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (char.IsControl(c) || char.IsSurrogate(c) || IsInvisible(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    // Format characters that reorder or hide what follows them (bidirectional overrides, zero-width marks).
    static bool IsInvisible(char c) =>
        char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator;
}
