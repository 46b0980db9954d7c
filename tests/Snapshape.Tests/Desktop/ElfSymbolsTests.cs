/*
 * Tests ElfSymbols.Find against the Linux raylib library copied beside the test binaries. One test
 * looks up four names, another checks that reading through an open file handle gives the same
 * result as reading the whole byte array. The rest damage a copy of the library in memory and
 * expect both ways of reading to return an empty result without throwing.
 */
using Snapshape.Desktop.Input;

namespace Snapshape.Tests.Desktop;

/// <summary>The symbol table reader that finds raylib's unexported GLFW functions.</summary>
public sealed class ElfSymbolsTests
{
    static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    static readonly string[] Wanted = ["InitWindow", "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback"];

    [Fact]
    public void FindsTheExportedAndTheLocalFunctionsOfTheShippedLibrary()
    {
        var found = ElfSymbols.Find(File.ReadAllBytes(Library), Wanted);

        Assert.Equal(Wanted.Order(), found.Keys.Order());
        // Four distinct values mean that no two names resolved to the same place.
        Assert.Equal(4, found.Values.Distinct().Count());
        Assert.DoesNotContain(ElfSymbols.Find(File.ReadAllBytes(Library), ["noSuchFunction"]), _ => true);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "empty", _ => [] },
        { "cut inside the header", b => b[..40] },
        { "cut before the section table", b => b[..(b.Length / 2)] },
        { "not ELF", b => [.. "MZ"u8, .. b[2..]] },
        { "32-bit class", b => { var c = (byte[])b.Clone(); c[4] = 1; return c; } },
        { "section table far beyond the end", b => { var c = (byte[])b.Clone(); BitConverter.TryWriteBytes(c.AsSpan(0x28), ulong.MaxValue - 8); return c; } },
        { "symbol table beyond the end", SymbolTableMovedOut },
    };

    [Fact]
    public void ReadingOnlyTheTablesFromTheOpenFileFindsTheSameAsTheWholeFile()
    {
        using var handle = File.OpenHandle(Library);
        Assert.Equal(ElfSymbols.Find(File.ReadAllBytes(Library), Wanted), ElfSymbols.Find(handle, Wanted));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFileGivesNoSymbolsAndNoException(string why, Func<byte[], byte[]> damage)
    {
        var file = damage(File.ReadAllBytes(Library));
        Assert.True(ElfSymbols.Find(file, Wanted).Count == 0, why);
        var path = Path.Combine(Path.GetTempPath(), $"snapshape-elf-{Guid.NewGuid():N}.so");
        try
        {
            File.WriteAllBytes(path, file);
            // The handle is disposed when the try block ends, before the finally block deletes the
            // file.
            using var handle = File.OpenHandle(path);
            Assert.True(ElfSymbols.Find(handle, Wanted).Count == 0, why + ", read from the file");
        }
        finally
        {
            File.Delete(path);
        }
    }

    // Points the .symtab section's offset past the end of the file.
    static byte[] SymbolTableMovedOut(byte[] file)
    {
        var c = (byte[])file.Clone();
        long table = BitConverter.ToInt64(c, 0x28);
        int count = BitConverter.ToUInt16(c, 0x3C);
        for (int i = 0; i < count; i++)
        {
            int at = (int)table + i * 64;
            // Section headers are 64 bytes each, and type 2 marks the symbol table. Its offset
            // becomes the file length minus 8, which leaves less room than one 24-byte symbol.
            if (BitConverter.ToUInt32(c, at + 4) == 2) BitConverter.TryWriteBytes(c.AsSpan(at + 0x18), (ulong)c.Length - 8);
        }
        return c;
    }
}
