using System.Globalization;

namespace Snapshape.Platform;

/// <summary>
/// The replays folder in the data folder: one file a session, named for when it started, the newest 20 sessions
/// kept or 20 MB, whichever is less. Only our own regular files are ever removed; a link or anything else placed
/// there is left alone, and a "replays" that is not a folder of ours turns recording off.
/// </summary>
public sealed class ReplayFolder
{
    public const string FolderName = "replays";
    public const string Prefix = "session-";
    public const int KeepSessions = 20;
    public const long KeepBytes = 20L * InputFile.MiB;

    public ReplayFolder(DataDirectory dir) => Path = dir.FilePath(FolderName);

    public string Path { get; }

    /// <summary>A new session's file, after the oldest have made room for it; null with one line when it cannot be.</summary>
    public (Stream Stream, string Path)? Create(DateTime utcNow, TextWriter errors)
    {
        try
        {
            var kind = SafeFile.KindOf(Path);
            if (kind is not (FileKind.Missing or FileKind.Directory))
            {
                var what = kind == FileKind.Regular ? "a file" : NotOursException.Describe(kind);
                errors.WriteLine($"snapshape: {SafeText.ForTerminal(Path)} is {what}, not the game's replays folder; this session is not recorded");
                return null;
            }
            Directory.CreateDirectory(Path);
            Roll(keep: KeepSessions - 1, keepBytes: KeepBytes, except: null);
            var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var name = $"{Prefix}{stamp}-{Environment.ProcessId}{ReplayFormat.Extension}";
            var path = System.IO.Path.Combine(Path, name);
            var handle = DataFolderFiles.Open(path, DataFolderFiles.Access.CreateNew)!;
            return (new FileStream(handle, FileAccess.Write, bufferSize: 0), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"snapshape: this session is not recorded: {SafeText.ForTerminal(e.Message)}");
            return null;
        }
    }

    /// <summary>Removes the oldest sessions until at most <paramref name="keep"/> remain within the bytes; never <paramref name="except"/>.</summary>
    public void Roll(int keep = KeepSessions, long keepBytes = KeepBytes, string? except = null)
    {
        var sessions = Sessions();
        long bytes = sessions.Sum(s => s.Length);
        int count = sessions.Count;
        foreach (var old in sessions)
        {
            if (count <= keep && bytes <= keepBytes) break;
            if (except != null && string.Equals(old.FullName, except, StringComparison.Ordinal)) continue;
            try
            {
                // Its length is read before it goes: a deleted file's info no longer has one.
                long length = old.Length;
                old.Delete();
                count--;
                bytes -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held by another game or not ours to remove: it stays, and the next session tries again.
            }
        }
    }

    /// <summary>Our session files, oldest first (their names begin with the time they started).</summary>
    public List<FileInfo> Sessions()
    {
        try
        {
            return new DirectoryInfo(Path).EnumerateFiles(Prefix + "*" + ReplayFormat.Extension)
                .Where(f => SafeFile.KindOf(f.FullName) == FileKind.Regular)
                .OrderBy(f => f.Name, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
