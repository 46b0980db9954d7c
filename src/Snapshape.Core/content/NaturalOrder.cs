/*
 * Walks two names in step, digit runs by value and other characters by their upper-case form, then
 * breaks ties ordinally, so only identical strings compare equal.
 */
namespace Snapshape.Content;

/// <summary>Names as a player reads them: letters without regard to case, and runs of digits by their value (Fig2 before Fig10).</summary>
public sealed class NaturalOrder : IComparer<string>
{
    public static readonly NaturalOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (x == null || y == null) return string.CompareOrdinal(x, y);
        int i = 0, j = 0;
        while (i < x.Length && j < y.Length)
        {
            if (char.IsAsciiDigit(x[i]) && char.IsAsciiDigit(y[j]))
            {
                int startX = i, startY = j;
                while (i < x.Length && char.IsAsciiDigit(x[i])) i++;
                while (j < y.Length && char.IsAsciiDigit(y[j])) j++;
                // With leading zeros gone, the longer run is the larger number, so no run is
                // parsed or can overflow: "10" follows "2" by length, "12" follows "10" by its
                // digits.
                var a = x.AsSpan(startX, i - startX).TrimStart('0');
                var b = y.AsSpan(startY, j - startY).TrimStart('0');
                if (a.Length != b.Length) return a.Length - b.Length;
                int digits = a.SequenceCompareTo(b);
                if (digits != 0) return digits;
                continue;
            }
            int letters = char.ToUpperInvariant(x[i]).CompareTo(char.ToUpperInvariant(y[j]));
            if (letters != 0) return letters;
            i++;
            j++;
        }
        // At least one name is used up here, and the one with characters left sorts later; "Fig02"
        // and "Fig2" tie, and the ordinal comparison puts "Fig02" first.
        int rest = (x.Length - i) - (y.Length - j);
        return rest != 0 ? rest : string.CompareOrdinal(x, y);
    }
}
