using System.Globalization;
using System.Text;
using Snapshape.Files;
using Snapshape.Storage;

namespace Snapshape.Replays;

/// <summary>What a crash report says besides the exception: enough to find the build and play the session again.</summary>
public sealed record CrashFacts(string GameVersion, string Build, string Os, string GlRenderer, int Frame, string? ReplayFile);

/// <summary>
/// Writes crash-&lt;time&gt;.txt in the data folder: the exception with its stack, the version and build, the system and
/// its renderer, the frame, and the replay that leads to it. A new file of our own every time, never one already there.
/// </summary>
public static class CrashReport
{
    public const string Prefix = "crash-";

    /// <summary>The report's path; throws IOException or UnauthorizedAccessException when it cannot be written.</summary>
    public static string Write(DataDirectory dir, Exception crash, CrashFacts facts, DateTime utcNow)
    {
        dir.Create();
        var text = Encoding.UTF8.GetBytes(Text(crash, facts, utcNow));
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int attempt = 0; ; attempt++)
        {
            var name = attempt == 0 ? $"{Prefix}{stamp}.txt" : $"{Prefix}{stamp}-{attempt}.txt";
            var path = dir.FilePath(name);
            if (SafeFile.KindOf(path) != FileKind.Missing)
            {
                if (attempt < 100) continue;
                throw new IOException($"{path}: too many crash reports of this second");
            }
            using var handle = DataFolderFiles.Open(path, DataFolderFiles.Access.CreateNew)!;
            RandomAccess.Write(handle, text, 0);
            DataFolderFiles.Flush(handle);
            return path;
        }
    }

    public static string Text(Exception crash, CrashFacts facts, DateTime utcNow) => string.Join('\n',
        "Snapshape crash report",
        $"time: {utcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)}",
        $"version: {facts.GameVersion}",
        $"build: {facts.Build}",
        $"os: {facts.Os}",
        $"renderer: {facts.GlRenderer}",
        $"frame: {facts.Frame}",
        $"replay: {facts.ReplayFile ?? "none (this session was not recorded)"}",
        "",
        crash.ToString(),
        "");

    /// <summary>The exception as one line: what replaying the session must throw again.</summary>
    public static string Summary(Exception crash) => $"{crash.GetType().FullName}: {SafeText.ForTerminal(crash.Message, 200)}";
}
