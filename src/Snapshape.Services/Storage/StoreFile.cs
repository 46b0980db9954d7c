using Snapshape.Files;

namespace Snapshape.Storage;

/// <summary>What reading one of the player's files gave: its bytes, or why there are none.</summary>
public readonly record struct StoreRead(byte[]? Bytes, string? Blocked, string? Damaged)
{
    /// <summary>Nothing there yet: the defaults, and nothing to tell.</summary>
    public bool Missing => Bytes == null && Blocked == null && Damaged == null;
}

/// <summary>
/// One of the player's files in the data folder (prefs.json, settings.json). It is read only when it is a regular
/// file, without following a link and up to a cap, so a link, a pipe or a device in its place can neither hang the
/// game, fill its memory nor lead a write outside the folder. It is replaced whole through
/// <see cref="AtomicFile"/>, and a damaged file is kept as NAME.bak before it is first written over.
/// </summary>
public sealed class StoreFile
{
    /// <summary>Far more than the counters or settings ever take; past it a file is damage, not the player's.</summary>
    public const int MaxBytes = 16 * 1024;

    public StoreFile(DataDirectory dir, string name)
    {
        Dir = dir;
        Name = name;
        Path = dir.FilePath(name);
    }

    public DataDirectory Dir { get; }
    public string Name { get; }
    public string Path { get; }
    public string BackupName => Name + ".bak";
    string BackupPath => Path + ".bak";

    public StoreRead Read()
    {
        // Told apart before the read so the line can say what is there; the read refuses them again either way.
        if (NotOursAt(Path) is { } notOurs) return new StoreRead(null, notOurs, null);
        var bytes = SafeFile.Read(Path, MaxBytes, followLinks: false, out var failure);
        return failure switch
        {
            ReadFailure.None => new StoreRead(bytes, null, null),
            ReadFailure.Missing => new StoreRead(null, null, null),
            ReadFailure.TooLarge => new StoreRead(null, null, $"is larger than {MaxBytes / 1024} KiB"),
            ReadFailure.Unreadable => new StoreRead(null, "could not be read", null),
            _ => new StoreRead(null, NotOurs(SafeFile.KindOf(Path)), null),
        };
    }

    /// <summary>What is wrong with a file of ours at <paramref name="path"/> that is not a regular file, or null.</summary>
    public static string? NotOursAt(string path)
    {
        var kind = SafeFile.KindOf(path);
        return kind is FileKind.Regular or FileKind.Missing ? null : NotOurs(kind);
    }

    static string NotOurs(FileKind kind) => kind == FileKind.Directory
        ? "is a folder, not a file"
        : $"is {NotOursException.Describe(kind)}, not a file of the game's own";

    /// <summary>
    /// Replaces the file by the bytes; with <paramref name="backUpFirst"/> what is there now is kept as NAME.bak
    /// first, and if that cannot be done the file is not written over either.
    /// </summary>
    public void Replace(ReadOnlySpan<byte> bytes, bool backUpFirst)
    {
        Dir.Create();
        // The player may have made the file read-only to keep it as it is; a rename would not ask.
        if (IsReadOnly()) throw new UnauthorizedAccessException($"{Path} is read-only");
        if (backUpFirst) BackUp();
        AtomicFile.Write(Path, Path + ".tmp", bytes);
    }

    void BackUp()
    {
        var now = Read();
        if (now.Blocked != null) throw new IOException($"{Path} {now.Blocked}");
        if (now.Bytes != null) AtomicFile.Write(BackupPath, BackupPath + ".tmp", now.Bytes);
        else if (now.Damaged != null)
        {
            // Too large to copy through memory: the file itself becomes the copy, moved aside by a rename.
            if (SafeFile.KindOf(BackupPath) is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"{BackupPath} is not a file of the game's own");
            File.Move(Path, BackupPath, overwrite: true);
        }
    }

    public bool IsReadOnly()
    {
        try
        {
            return SafeFile.KindOf(Path) == FileKind.Regular && File.GetAttributes(Path).HasFlag(FileAttributes.ReadOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Removes what killed games left of their saves, of this file and of its copy.</summary>
    public void SweepLeftovers()
    {
        AtomicFile.SweepLeftovers(Path);
        AtomicFile.SweepLeftovers(BackupPath);
    }

    /// <summary>Any failure to parse, wherever the JSON reader throws it: property access decodes lazily too.</summary>
    public static bool IsParseFailure(Exception e) =>
        e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException or FormatException
            or OverflowException or System.Text.DecoderFallbackException;

    /// <summary>A message on one line, fit for the terminal: it may quote bytes of the file.</summary>
    public static string OneLine(string message) => SafeText.ForTerminal(message.ReplaceLineEndings(" ").Trim(), 400);
}
