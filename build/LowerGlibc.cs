// Compiled by MSBuild for GlibcCeiling.targets (RoslynCodeTaskFactory); not part of any project.
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Copies a 64-bit little-endian ELF shared library with the named symbols' versions cleared (bound to the default
/// version the running system has, as an unversioned reference is) and every version reference that no symbol uses
/// any more unlinked, then checks that nothing newer than the ceiling is asked of glibc.
/// </summary>
public sealed class SnapshapeLowerGlibc : Task
{
    const uint DynSym = 11, VerNeed = 0x6ffffffe, VerSym = 0x6fffffff;

    [Required] public string Source { get; set; } = "";
    [Required] public string Destination { get; set; } = "";
    [Required] public string Symbols { get; set; } = "";
    [Required] public string Ceiling { get; set; } = "";

    /// <summary>
    /// The library is edited in memory and written only at the very end, so returning false after a
    /// logged error leaves the destination as it was.
    /// </summary>
    public override bool Execute()
    {
        byte[] elf = File.ReadAllBytes(Source);
        // The length test comes first because 64 bytes is the whole ELF header; the header reads
        // below rely on it. Byte 4 is the class (2 for 64-bit), byte 5 the byte order (1 for
        // little-endian).
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
        {
            Log.LogError($"{Source}: not a 64-bit little-endian ELF file");
            return false;
        }
        var names = new HashSet<string>(Symbols.Split(new[] { ';' }, StringSplitOptions.RemoveEmptyEntries));
        long shoff = I64(elf, 0x28);
        int shentsize = U16(elf, 0x3a), shnum = U16(elf, 0x3c);
        long dynsym = -1, dynsymSize = 0, versym = -1, verneed = -1;
        int dynsymLink = 0, verneedLink = 0, verneedCount = 0;
        // Section headers are found by type, not by name. Within an entry, the type is at +4, the
        // file offset at +24, the size at +32, the linked section at +40 and, for version
        // references, the number of files at +44.
        for (int i = 0; i < shnum; i++)
        {
            long h = shoff + (long)i * shentsize;
            uint type = U32(elf, h + 4);
            long offset = I64(elf, h + 24), size = I64(elf, h + 32);
            if (type == DynSym) { dynsym = offset; dynsymSize = size; dynsymLink = (int)U32(elf, h + 40); }
            else if (type == VerSym) versym = offset;
            else if (type == VerNeed) { verneed = offset; verneedLink = (int)U32(elf, h + 40); verneedCount = (int)U32(elf, h + 44); }
        }
        if (dynsym < 0 || versym < 0 || verneed < 0)
        {
            Log.LogError($"{Source}: no dynamic symbols or symbol versions to lower");
            return false;
        }
        // The link is a section index, so the string table's own header gives the file offset its
        // names count from.
        long dynstr = I64(elf, shoff + (long)dynsymLink * shentsize + 24);
        long verstr = I64(elf, shoff + (long)verneedLink * shentsize + 24);

        // The symbols' references: cleared to the global version (1), as patchelf --clear-symbol-version does.
        var used = new HashSet<int>();
        var cleared = new List<string>();
        // A symbol entry takes 24 bytes and its version index 2, in the same order: symbol 3 is at
        // dynsym + 72 and its version at versym + 6. The mask drops the hidden bit; indexes 0 and
        // 1 are local and global, with nothing to clear.
        for (long s = 0; s < dynsymSize / 24; s++)
        {
            string name = Str(elf, dynstr + U32(elf, dynsym + s * 24));
            long at = versym + s * 2;
            if (names.Contains(name) && (U16(elf, at) & 0x7fff) > 1)
            {
                W16(elf, at, 1);
                cleared.Add(name);
            }
            // Read after the write above, so a cleared symbol counts as 1 and its old index stays
            // in use only if another symbol still carries it.
            used.Add(U16(elf, at) & 0x7fff);
        }
        foreach (var name in names)
            if (!cleared.Contains(name)) Log.LogMessage(MessageImportance.Low, $"{Source}: {name} carries no version");

        // Version references no symbol uses: unlinked from their file's list, so the loader never asks for them.
        var left = new List<string>();
        long vn = verneed;
        for (int f = 0; f < verneedCount; f++)
        {
            int count = U16(elf, vn + 2);
            long prev = -1, aux = vn + U32(elf, vn + 8);
            // The bound is copied because count shrinks in the loop while the walk must still
            // reach the original entries.
            for (int a = 0, n = count; a < n; a++)
            {
                uint next = U32(elf, aux + 12);
                int index = U16(elf, aux + 6) & 0x7fff;
                // The count test keeps at least one entry per file, used or not; a kept entry also
                // goes through the ceiling check.
                if (!used.Contains(index) && count > 1)
                {
                    // Offsets are relative, so skipping an entry adds its own step to the link
                    // leading to it: 16 to this entry and 16 to the next make 32. With no next
                    // entry the link becomes 0, which ends the list.
                    if (prev < 0) W32(elf, vn + 8, next == 0 ? 0 : U32(elf, vn + 8) + next);
                    else W32(elf, prev + 12, next == 0 ? 0 : U32(elf, prev + 12) + next);
                    count--;
                }
                else
                {
                    left.Add(Str(elf, verstr + U32(elf, aux + 8)));
                    prev = aux;
                }
                aux += next;
            }
            W16(elf, vn + 2, count);
            uint nextFile = U32(elf, vn + 12);
            if (nextFile == 0) break;
            vn += nextFile;
        }

        var ceiling = Version.Parse(Ceiling);
        foreach (var v in left)
        {
            // Versions compare as numbers, so under a ceiling of 2.31, GLIBC_2.9 passes and
            // GLIBC_2.34 fails. A name with no numeric version, such as GLIBC_PRIVATE, does not
            // parse and passes.
            if (v.StartsWith("GLIBC_", StringComparison.Ordinal) && Version.TryParse(v.Substring(6), out var version) && version > ceiling)
            {
                Log.LogError($"{Source} still asks for {v} (the ceiling is glibc {Ceiling}): add its symbols to SnapshapeUnversionedSymbols or build the library for an older glibc");
                return false;
            }
        }
        // An unchanged copy is left alone, so an incremental build copies nothing anew.
        if (File.Exists(Destination) && Same(File.ReadAllBytes(Destination), elf)) return true;
        Directory.CreateDirectory(Path.GetDirectoryName(Destination)!);
        // Written beside the destination first, so a write that fails halfway does not leave a
        // truncated library there.
        string temporary = Destination + ".tmp";
        File.WriteAllBytes(temporary, elf);
        File.Copy(temporary, Destination, overwrite: true);
        File.Delete(temporary);
        Log.LogMessage(MessageImportance.Normal, $"{Destination}: {string.Join(", ", cleared)} unversioned, glibc {Ceiling} at most");
        return true;
    }

    static int U16(byte[] b, long at) => b[at] | b[at + 1] << 8;
    /// <summary>
    /// A top byte of 0x80 or more makes the int negative; the cast to uint restores the value.
    /// </summary>
    static uint U32(byte[] b, long at) => (uint)(b[at] | b[at + 1] << 8 | b[at + 2] << 16 | b[at + 3] << 24);
    static long I64(byte[] b, long at) => (long)U32(b, at) | (long)U32(b, at + 4) << 32;
    static void W16(byte[] b, long at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); }
    static void W32(byte[] b, long at, uint v) { for (int i = 0; i < 4; i++) b[at + i] = (byte)(v >> (8 * i)); }

    static bool Same(byte[] a, byte[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    static string Str(byte[] b, long at)
    {
        long end = at;
        while (end < b.Length && b[end] != 0) end++;
        return Encoding.ASCII.GetString(b, (int)at, (int)(end - at));
    }
}
