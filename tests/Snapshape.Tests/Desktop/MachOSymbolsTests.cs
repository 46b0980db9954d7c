/*
 * Runs MachOSymbols.Find over the shipped macOS libraries for both processors, which works on any
 * system because the files are only read as bytes. The good files must give every wanted name a
 * distinct value for the matching processor and nothing for the other. The damage tests spoil the
 * arm64 library and expect an empty result without an exception.
 */
using System.Buffers.Binary;
using Snapshape.Desktop.Input;

namespace Snapshape.Tests.Desktop;

/// <summary>The symbol table reader that finds the macOS library's unexported GLFW functions.</summary>
public sealed class MachOSymbolsTests
{
    /// <summary>
    /// C functions carry a leading underscore in Mach-O symbol tables, so the names are given in
    /// that form.
    /// </summary>
    static readonly string[] Wanted = ["_InitWindow", "_GetWindowHandle", "_glfwGetCurrentContext", "_glfwSetMouseButtonCallback"];

    static byte[] Library(string runtime) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", runtime, "native", "libraylib.dylib"));

    [Theory]
    [InlineData("osx-arm64", MachOSymbols.CpuArm64)]
    [InlineData("osx-x64", MachOSymbols.CpuX64)]
    public void FindsTheExportedAndTheLocalFunctionsOfTheShippedLibrary(string runtime, uint cpu)
    {
        var file = Library(runtime);
        var found = MachOSymbols.Find(file, cpu, Wanted);

        Assert.Equal(Wanted.Order(), found.Keys.Order());
        Assert.Equal(4, found.Values.Distinct().Count());
        // A library for the other processor, or a name without C's underscore, is not taken.
        Assert.Empty(MachOSymbols.Find(file, cpu == MachOSymbols.CpuX64 ? MachOSymbols.CpuArm64 : MachOSymbols.CpuX64, Wanted));
        Assert.Empty(MachOSymbols.Find(file, cpu, ["glfwGetCurrentContext", "_noSuchFunction"]));
    }

    /// <summary>
    /// Offsets 16 and 20 in the header are the number and the total size of the load commands. In
    /// the symbol table command, 8 is the symbols' offset, 12 their count and 16 the string table's
    /// offset. A count of uint.MaxValue / 16 at 16 bytes each comes to 4294967280, which still fits
    /// in 32 bits but wraps once a larger offset is added.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "cut inside the header", b => b[..20] },
        { "cut inside the load commands", b => b[..200] },
        { "cut before the symbol table", b => b[..(b.Length / 4)] },
        { "not Mach-O", b => [.. "MZ"u8, .. b[2..]] },
        { "more load commands than bytes", b => Patched(b, 16, 100_000) },
        { "load commands larger than the file", b => Patched(b, 20, uint.MaxValue) },
        { "symbol table beyond the end", b => PatchedSymbolTable(b, 8, (uint)b.Length - 8) },
        { "more symbols than the file holds", b => PatchedSymbolTable(b, 12, uint.MaxValue / 16) },
        { "string table beyond the end", b => PatchedSymbolTable(b, 16, (uint)b.Length) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileGivesNoSymbolsAndNoException(string why, Func<byte[], byte[]> damage)
    {
        var file = damage(Library("osx-arm64"));
        Assert.True(MachOSymbols.Find(file, MachOSymbols.CpuArm64, Wanted).Count == 0, why);
    }

    /// <summary>
    /// Writes one little-endian 32-bit value into a copy, so the array passed in stays unchanged.
    /// </summary>
    static byte[] Patched(byte[] file, int at, uint value)
    {
        var c = (byte[])file.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    // Overwrites one field of the LC_SYMTAB command.
    static byte[] PatchedSymbolTable(byte[] file, int field, uint value)
    {
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        // Load commands start right after the 32-byte header of a 64-bit file.
        int at = 32;
        for (int i = 0; i < count; i++)
        {
            // Type 2 is LC_SYMTAB; the field offset counts from the start of that command.
            if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)) == 2) return Patched(file, at + field, value);
            // Commands vary in length, and each gives its own size in its second word, so the walk
            // has to step by that.
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
        }
        // Throwing separates a fixture without the command from a reader that fails: an unpatched
        // file would still yield symbols and blame the reader.
        throw new InvalidOperationException("no symbol table in the fixture");
    }
}
