using System.Globalization;
using Snapshape.Files;
using Snapshape.Storage;

namespace Snapshape.Replays;

/// <summary>
/// The replays folder in the data folder: one file a session, named for when it started and numbered in the order
/// the sessions began, the newest 20 sessions kept or 20 MB, whichever is less. The number, not the clock, tells
/// the newest: after the clock was once ahead, the sessions recorded then do not outlive every later one. Only our
/// own regular files are ever removed; a link or anything else placed there is left alone, and a "replays" that is
/// not a folder of ours turns recording off. An empty session file (a game killed as its recording began) holds
/// nothing to play and is removed quietly once it is a minute old.
/// </summary>
public sealed partial class ReplayFolder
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
            var sessions = Roll(keep: KeepSessions - 1, keepBytes: KeepBytes, except: null);
            var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            long number = sessions.Count == 0 ? 1 : Math.Max(1, Number(sessions[^1].Name) + 1);
            var name = $"{Prefix}{stamp}-{Environment.ProcessId}-{number}{ReplayFormat.Extension}";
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

    /// <summary>A session file this empty and this old is a game killed as it began recording.</summary>
    public static readonly TimeSpan EmptyLeftoverAge = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Removes the oldest sessions until at most <paramref name="keep"/> remain within the bytes; never
    /// <paramref name="except"/>. What remains, oldest first.
    /// </summary>
    public List<FileInfo> Roll(int keep = KeepSessions, long keepBytes = KeepBytes, string? except = null)
    {
        var sessions = Sessions();
        var left = new List<FileInfo>(sessions);
        long bytes = sessions.Sum(s => s.Length);
        int count = sessions.Count;
        foreach (var old in sessions)
        {
            bool emptyLeftover = old.Length == 0 && DateTime.UtcNow - old.LastWriteTimeUtc > EmptyLeftoverAge;
            if (!emptyLeftover && count <= keep && bytes <= keepBytes) continue;
            if (except != null && string.Equals(old.FullName, except, StringComparison.Ordinal)) continue;
            try
            {
                // Its length is read before it goes: a deleted file's info no longer has one.
                long length = old.Length;
                old.Delete();
                left.Remove(old);
                count--;
                bytes -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held by another game or not ours to remove: it stays, and the next session tries again.
            }
        }
        return left;
    }

    /// <summary>
    /// Our session files, oldest first: by their number, those of older builds (without one) before all others, and
    /// by name (the time they started) where the numbers are the same.
    /// </summary>
    public List<FileInfo> Sessions()
    {
        try
        {
            return new DirectoryInfo(Path).EnumerateFiles(Prefix + "*" + ReplayFormat.Extension)
                .Where(f => SafeFile.KindOf(f.FullName) == FileKind.Regular)
                .OrderBy(f => Number(f.Name))
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The session's number in the order sessions began; 0 for a name of an older build, without one.</summary>
    static long Number(string name)
    {
        var match = Numbered().Match(name);
        // Far below where it would overflow: a planted name cannot stop the count.
        return match.Success && long.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out long n)
            ? Math.Min(n, long.MaxValue / 2) : 0;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^session-[0-9]{8}-[0-9]{6}-[0-9]+-([0-9]{1,18})\.replay$")]
    private static partial System.Text.RegularExpressions.Regex Numbered();
}
