using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Win32.SafeHandles;

namespace Snapshape.Files;

/// <summary>
/// Replaces a file whole: a crash leaves either the old file or the new one, never half of either. The new bytes go
/// into a temporary file of this process's own, created fresh (never through a link), flushed to the disk and then
/// renamed over the path; only a regular file or nothing is ever replaced. The folder is flushed after the rename,
/// on a worker thread, so that a power cut cannot undo a save the game has gone on from.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Temporary files older than this are left over from a game killed while saving.</summary>
    public static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Writes the bytes to a new temporary file named from <paramref name="temporaryPath"/> (made unique to this
    /// process and call), flushes them to the disk, then renames it over the path.
    /// </summary>
    public static void Write(string path, string temporaryPath, ReadOnlySpan<byte> bytes)
    {
        EnsureReplaceable(path);
        var tmp = CreateTemporary(temporaryPath, out var handle);
        try
        {
            using (var stream = new FileStream(handle, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // Checked again: something may have been put in its place while we wrote.
            EnsureReplaceable(path);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            handle.Dispose();
            TryDelete(tmp);
            throw;
        }
        FolderFlush.Request(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Writes through a temporary file beside the path, named after it.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, path + ".tmp", bytes);

    /// <summary>
    /// Removes the temporary files of <paramref name="path"/> that killed games left behind: only regular files of
    /// our naming, and only once they are old enough that no running game can still be writing them.
    /// </summary>
    public static void SweepLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        try
        {
            if (SafeFile.KindOf(folder, followLinks: true) != FileKind.Directory) return;
            foreach (var file in Directory.EnumerateFiles(folder, name + ".*tmp"))
            {
                if (!IsLeftoverName(name, Path.GetFileName(file)) || SafeFile.KindOf(file) != FileKind.Regular) continue;
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTemporary) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>NAME.tmp of older builds, NAME.PID-N.tmp, and NAME.PID.RANDOM.tmp of this one.</summary>
    internal static bool IsLeftoverName(string name, string candidate) =>
        candidate.StartsWith(name, StringComparison.Ordinal) && LeftoverSuffix().IsMatch(candidate.AsSpan(name.Length));

    [GeneratedRegex(@"^\.(?:[0-9]+[.-][0-9A-Fa-f]+\.)?tmp$")]
    private static partial Regex LeftoverSuffix();

    /// <summary>Refuses to replace a link, a folder, a device or a pipe: only our own regular file, or nothing.</summary>
    static void EnsureReplaceable(string path)
    {
        var kind = SafeFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw new NotOursException(path, kind);
    }

    static string CreateTemporary(string temporaryPath, out SafeFileHandle handle)
    {
        var stem = temporaryPath.EndsWith(".tmp", StringComparison.Ordinal) ? temporaryPath[..^4] : temporaryPath;
        for (int attempt = 0; ; attempt++)
        {
            var tmp = $"{stem}.{Environment.ProcessId}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}.tmp";
            try
            {
                handle = OpenNew(tmp);
                return tmp;
            }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && attempt < 5 && Exists(tmp))
            {
                // Another file took the name first: draw again.
            }
        }
    }

    static bool Exists(string path) => SafeFile.KindOf(path) != FileKind.Missing;

    /// <summary>Creates a file that did not exist, never through a link (O_CREAT | O_EXCL | O_NOFOLLOW).</summary>
    static SafeFileHandle OpenNew(string path) => DataFolderFiles.Open(path, DataFolderFiles.Access.CreateNew)!;

    static void TryDelete(string file)
    {
        try
        {
            if (SafeFile.KindOf(file) == FileKind.Regular) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
