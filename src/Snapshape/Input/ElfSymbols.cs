using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Snapshape.Desktop.Input;

/// <summary>
/// Reads the full symbol table (.symtab) of a 64-bit little-endian ELF file, which also lists the functions a shared
/// library does not export. Only the header, the section table, the symbol table and its names are read (a few
/// hundred kilobytes of a library of megabytes). Every offset is checked against the file; anything unexpected gives
/// no symbols.
/// </summary>
public static class ElfSymbols
{
    const int HeaderSize = 64, SectionHeaderSize = 64, SymbolSize = 24;
    const uint SymbolTable = 2;

    /// <summary>The value (address relative to the load base) of each wanted name found; missing names are left out.</summary>
    public static Dictionary<string, ulong> Find(byte[] file, IReadOnlyCollection<string> names) => Find(new ArraySource(file), names);

    /// <summary>The same, reading only the parts of the open file it needs.</summary>
    public static Dictionary<string, ulong> Find(SafeFileHandle file, IReadOnlyCollection<string> names) => Find(new HandleSource(file), names);

    static Dictionary<string, ulong> Find(ISource file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new SymbolNames(names);
        if (!file.TryRead(0, HeaderSize, out var header)) return found;
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F') return found;
        if (header[4] != 2 || header[5] != 1) return found; // 64-bit, little-endian

        ulong sectionTable = U64(header, 0x28);
        int entrySize = U16(header, 0x3A), sectionCount = U16(header, 0x3C);
        if (entrySize != SectionHeaderSize || !file.TryRead(sectionTable, (ulong)sectionCount * SectionHeaderSize, out var sections)) return found;

        for (int i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (U32(section, 4) != SymbolTable) continue;
            ulong offset = U64(section, 0x18), size = U64(section, 0x20);
            uint link = U32(section, 0x28);
            if (U64(section, 0x38) != SymbolSize || link >= sectionCount) return found;
            var strings = sections.AsSpan((int)link * SectionHeaderSize, SectionHeaderSize);
            if (!file.TryRead(U64(strings, 0x18), U64(strings, 0x20), out var nameTable) || !file.TryRead(offset, size, out var symbols))
                return found;

            for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                ulong value = U64(symbols, s + 8);
                if (value != 0 && wanted.At(nameTable, U32(symbols, s)) is { } name) found.TryAdd(name, value);
            }
            return found;
        }
        return found;
    }

    /// <summary>Where the bytes come from: a range is read only if it lies wholly inside the file.</summary>
    interface ISource
    {
        bool TryRead(ulong offset, ulong size, out byte[] bytes);
    }

    static bool Fits(long length, ulong offset, ulong size) =>
        offset <= (ulong)length && size <= (ulong)length - offset && size <= int.MaxValue;

    sealed class ArraySource(byte[] file) : ISource
    {
        public bool TryRead(ulong offset, ulong size, out byte[] bytes)
        {
            bool fits = Fits(file.Length, offset, size);
            bytes = fits ? file.AsSpan((int)offset, (int)size).ToArray() : [];
            return fits;
        }
    }

    sealed class HandleSource(SafeFileHandle file) : ISource
    {
        readonly long length = RandomAccess.GetLength(file);

        public bool TryRead(ulong offset, ulong size, out byte[] bytes)
        {
            bytes = [];
            if (!Fits(length, offset, size)) return false;
            var buffer = new byte[size];
            int done = 0;
            while (done < buffer.Length)
            {
                int n = RandomAccess.Read(file, buffer.AsSpan(done), (long)offset + done);
                if (n <= 0) return false; // the file shrank under us
                done += n;
            }
            bytes = buffer;
            return true;
        }
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
