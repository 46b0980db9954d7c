using System.Buffers.Binary;

namespace Snapshape.Desktop.Input;

/// <summary>
/// Reads the full symbol table (.symtab) of a 64-bit little-endian ELF file, which also lists the functions a shared
/// library does not export. Every offset is checked against the file; anything unexpected gives no symbols.
/// </summary>
public static class ElfSymbols
{
    const int HeaderSize = 64, SectionHeaderSize = 64, SymbolSize = 24;
    const uint SymbolTable = 2;

    /// <summary>The value (address relative to the load base) of each wanted name found; missing names are left out.</summary>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new SymbolNames(names);
        if (file.Length < HeaderSize || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F')
            return found;
        if (file[4] != 2 || file[5] != 1) return found; // 64-bit, little-endian

        ulong sectionTable = U64(file, 0x28);
        int entrySize = U16(file, 0x3A), sectionCount = U16(file, 0x3C);
        if (entrySize != SectionHeaderSize || !Fits(file, sectionTable, (ulong)sectionCount * SectionHeaderSize)) return found;

        for (int i = 0; i < sectionCount; i++)
        {
            var section = file.Slice((int)sectionTable + i * SectionHeaderSize, SectionHeaderSize);
            if (U32(section, 4) != SymbolTable) continue;
            ulong offset = U64(section, 0x18), size = U64(section, 0x20);
            uint link = U32(section, 0x28);
            if (U64(section, 0x38) != SymbolSize || !Fits(file, offset, size) || link >= sectionCount) return found;
            var strings = file.Slice((int)sectionTable + (int)link * SectionHeaderSize, SectionHeaderSize);
            ulong stringsOffset = U64(strings, 0x18), stringsSize = U64(strings, 0x20);
            if (!Fits(file, stringsOffset, stringsSize)) return found;
            var nameTable = file.Slice((int)stringsOffset, (int)stringsSize);

            var symbols = file.Slice((int)offset, (int)size);
            for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                ulong value = U64(symbols, s + 8);
                if (value != 0 && wanted.At(nameTable, U32(symbols, s)) is { } name) found.TryAdd(name, value);
            }
            return found;
        }
        return found;
    }

    static bool Fits(ReadOnlySpan<byte> file, ulong offset, ulong size) =>
        offset <= (ulong)file.Length && size <= (ulong)file.Length - offset && offset <= int.MaxValue;

    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
