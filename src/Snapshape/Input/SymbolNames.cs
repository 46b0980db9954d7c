using System.Text;

namespace Snapshape.Desktop.Input;

/// <summary>The names a symbol table reader looks for, matched against its string table.</summary>
sealed class SymbolNames(IReadOnlyCollection<string> names)
{
    readonly (string Name, byte[] Bytes)[] wanted = names.Select(n => (n, Encoding.ASCII.GetBytes(n))).ToArray();

    /// <summary>The wanted name that starts at <paramref name="at"/> in the table, if any; a name cut off by the table's
    /// end or pointing outside it is none.</summary>
    public string? At(ReadOnlySpan<byte> table, uint at)
    {
        if (at >= table.Length) return null;
        var rest = table[(int)at..];
        int end = rest.IndexOf((byte)0);
        if (end <= 0) return null;
        foreach (var (name, bytes) in wanted)
            if (rest[..end].SequenceEqual(bytes)) return name;
        return null;
    }
}
