/*
 * Finds where named C functions lie in a Mach-O image by reading its bytes alone. Find walks the
 * load commands once, noting the bounds of the code section and slicing out the symbol and string
 * tables, and only then scans the symbols, so the commands may come in either order. Each symbol
 * must pass the type, section and address tests before SymbolNames matches its name. A malformed
 * command or table gives an empty dictionary, so callers must check that every name they need is
 * there.
 */
using System.Buffers.Binary;
using System.Text;

namespace Snapshape.Desktop.Input;

/// <summary>
/// Reads the symbol table (LC_SYMTAB) of a thin 64-bit little-endian Mach-O file, which also lists the functions a
/// dynamic library does not export. Only code is taken: a symbol must be defined in the __TEXT,__text section and lie
/// inside it. Every offset is checked against the file; anything unexpected gives no symbols.
/// </summary>
public static class MachOSymbols
{
    public const uint CpuX64 = 0x01000007, CpuArm64 = 0x0100000C;

    const uint Magic64 = 0xFEEDFACF;
    const uint SymbolTableCommand = 0x2, Segment64Command = 0x19;
    const int HeaderSize = 32, SymbolSize = 16, SegmentSize = 72, SectionSize = 80;
    /// <summary>
    /// Any of the top three bits marks a debugger entry; TypeMask leaves out the lowest bit, so
    /// both 0x0E (local) and 0x0F (external) count as defined in a section.
    /// </summary>
    const byte Debugging = 0xE0, TypeMask = 0x0E, InSection = 0x0E;

    /// <summary>
    /// The value (address before the load slide) of each wanted name found, for a file built for
    /// <paramref name="cpu"/>; C names carry their leading underscore. Missing names are left out.
    /// </summary>
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, uint cpu, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (file.Length < HeaderSize || U32(file, 0) != Magic64 || U32(file, 4) != cpu) return found;
        uint commandCount = U32(file, 16), commandBytes = U32(file, 20);
        if (!Fits(file, HeaderSize, commandBytes)) return found;
        var commands = file.Slice(HeaderSize, (int)commandBytes);

        // Sections are numbered from 1 across all segments, as symbols refer to them: after a
        // segment with three sections, the next one's first is number 4. Zero means not found.
        int textSection = 0, sectionNumber = 0;
        ulong textStart = 0, textEnd = 0;
        ReadOnlySpan<byte> symbols = default, nameTable = default;
        bool haveTable = false;
        int at = 0;
        for (uint c = 0; c < commandCount; c++)
        {
            if (at + 8 > commands.Length) return found;
            uint command = U32(commands, at), size = U32(commands, at + 4);
            // A size of zero would leave the walk on the same command.
            if (size < 8 || size > commands.Length - at) return found;
            var body = commands.Slice(at, (int)size);
            if (command == Segment64Command)
            {
                if (body.Length < SegmentSize) return found;
                uint sectionCount = U32(body, 64);
                // Dividing avoids overflow: a 232-byte body has room for (232 - 72) / 80 = 2
                // sections, so a count of 3 is refused.
                if (sectionCount > (body.Length - SegmentSize) / SectionSize) return found;
                for (int s = 0; s < sectionCount; s++)
                {
                    var section = body.Slice(SegmentSize + s * SectionSize, SectionSize);
                    sectionNumber++;
                    if (Name(section[..16]) == "__text" && Name(section[16..32]) == "__TEXT" && textSection == 0)
                    {
                        textSection = sectionNumber;
                        textStart = U64(section, 32);
                        textEnd = textStart + U64(section, 40);
                        // An end below the start means the addition wrapped.
                        if (textEnd < textStart) return found;
                    }
                }
            }
            else if (command == SymbolTableCommand)
            {
                if (body.Length < 24 || haveTable) return found;
                uint symbolsAt = U32(body, 8), symbolCount = U32(body, 12), namesAt = U32(body, 16), namesSize = U32(body, 20);
                // These offsets count from the start of the file, not of the command. The product
                // is taken in 64 bits so it cannot wrap, and Fits makes the int casts below
                // lossless.
                if (!Fits(file, symbolsAt, (ulong)symbolCount * SymbolSize) || !Fits(file, namesAt, namesSize)) return found;
                symbols = file.Slice((int)symbolsAt, (int)symbolCount * SymbolSize);
                nameTable = file.Slice((int)namesAt, (int)namesSize);
                haveTable = true;
            }
            at += (int)size;
        }
        // A symbol holds its section number in one byte, so none could name a section past 255.
        if (!haveTable || textSection == 0 || textSection > 255) return found;

        var wanted = new SymbolNames(names);
        for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
        {
            byte type = symbols[s + 4], section = symbols[s + 5];
            if ((type & Debugging) != 0 || (type & TypeMask) != InSection || section != textSection) continue;
            ulong value = U64(symbols, s + 8);
            if (value < textStart || value >= textEnd) continue;
            if (wanted.At(nameTable, U32(symbols, s)) is { } name) found.TryAdd(name, value);
        }
        return found;
    }

    static string Name(ReadOnlySpan<byte> field)
    {
        // A name that fills all 16 bytes has no terminating zero.
        int end = field.IndexOf((byte)0);
        return Encoding.ASCII.GetString(end < 0 ? field : field[..end]);
    }

    /// <summary>
    /// The first test keeps the subtraction from going below zero.
    /// </summary>
    static bool Fits(ReadOnlySpan<byte> file, ulong offset, ulong size) =>
        offset <= (ulong)file.Length && size <= (ulong)file.Length - offset && offset + size <= int.MaxValue;

    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
