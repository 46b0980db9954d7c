using System.Text;

namespace Snapshape.Files;

/// <summary>
/// Text files the player names or drops in (scripts, figure layouts). Links are followed, since the player made them,
/// but only a regular file under the cap is read: a FIFO, a device or an endless file is refused, never waited on.
/// </summary>
public static class InputFile
{
    public const int MiB = 1024 * 1024;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The file's text (undecodable bytes as U+FFFD, without a byte order mark), or null and why not.</summary>
    public static string? ReadText(string path, int maxBytes, out string? problem)
    {
        var bytes = SafeFile.Read(path, maxBytes, followLinks: true, out var failure);
        if (bytes == null)
        {
            problem = failure switch
            {
                // Followed links that fail to open lead round in a circle.
                ReadFailure.SymbolicLink => "cannot be read: its links lead round in a circle",
                ReadFailure.TooLarge => $"larger than {maxBytes / MiB} MiB",
                _ => SafeFile.Describe(failure, maxBytes),
            };
            return null;
        }
        problem = null;
        return Decode(bytes);
    }

    /// <summary>
    /// The text of a file the player keeps in one of our folders: a regular file, or a link to one beside it in the
    /// same folder. Anything else (a folder, a FIFO, a device, a link out of the folder or into a subfolder) is refused
    /// unopened, so a file dropped there can neither hang the read nor make it read elsewhere.
    /// </summary>
    public static string? ReadTextInFolder(string folder, string name, int maxBytes, out string? problem)
    {
        var path = Path.Combine(folder, name);
        switch (SafeFile.KindOf(path))
        {
            case FileKind.Regular:
                break;
            case FileKind.SymbolicLink:
                var target = LinkTargetIn(folder, path);
                if (target == null)
                {
                    problem = "a link to a file outside its folder";
                    return null;
                }
                path = target;
                break;
            case FileKind.Directory:
                problem = "a folder, not a file";
                return null;
            case FileKind.Missing:
                problem = "not found";
                return null;
            default:
                problem = "not a regular file";
                return null;
        }
        // The link's end is read without following links, so one swapped in after the check is refused as it opens.
        var bytes = SafeFile.Read(path, maxBytes, followLinks: false, out var failure);
        if (bytes == null)
        {
            problem = failure switch
            {
                ReadFailure.TooLarge => $"larger than {maxBytes / MiB} MiB",
                ReadFailure.SymbolicLink => "a link to a file outside its folder",
                _ => SafeFile.Describe(failure, maxBytes),
            };
            return null;
        }
        problem = null;
        return Decode(bytes);
    }

    // Where the chain of links ends, when that is a regular file directly in the folder; null otherwise.
    static string? LinkTargetIn(string folder, string path)
    {
        try
        {
            var end = File.ResolveLinkTarget(path, returnFinalTarget: true);
            if (end == null) return null;
            var full = Path.GetFullPath(end.FullName);
            if (!string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                return null;
            return SafeFile.KindOf(full) == FileKind.Regular ? full : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Utf8.GetString(span);
    }

    /// <summary>Whether a word holds a control character. The number parsers skip trailing NULs: such a word is no number.</summary>
    public static bool HasControl(string word)
    {
        foreach (char c in word)
            if (char.IsControl(c)) return true;
        return false;
    }
}
