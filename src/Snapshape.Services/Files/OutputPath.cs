namespace Snapshape.Files;

/// <summary>
/// Where a file the player named for output (a dump, a screenshot) may be written. A new file or an existing regular
/// file is fine, and so is a link the player made to one, which is written through to its target; a folder, a device,
/// a FIFO or a socket is refused, so writing never replaces or feeds something that is not a file.
/// </summary>
public static class OutputPath
{
    /// <summary>The full path to write, or null and why not.</summary>
    public static string? Resolve(string path, out string? problem)
    {
        if (NotUtf8(path))
        {
            problem = NotUtf8Problem;
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "not a usable path";
            return null;
        }

        var kind = SafeFile.KindOf(full);
        if (kind == FileKind.SymbolicLink) return ThroughLink(full, out problem);
        problem = Refusal(kind, "");
        return problem == null ? full : null;
    }

    /// <summary>Why a path is refused when <see cref="NotUtf8"/>.</summary>
    public const string NotUtf8Problem = "the path holds bytes that are not UTF-8 (they would be written as U+FFFD characters); name it in UTF-8";

    /// <summary>
    /// A path given in bytes that are not UTF-8 reaches the game with U+FFFD in their place: written as it reads, the
    /// file would get a name the player never gave.
    /// </summary>
    public static bool NotUtf8(string path) => path.Contains('\uFFFD');

    static string? ThroughLink(string link, out string? problem)
    {
        string target;
        try
        {
            target = File.ResolveLinkTarget(link, returnFinalTarget: true)?.FullName ?? link;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = "a link that cannot be followed to a file";
            return null;
        }
        var kind = SafeFile.KindOf(target);
        problem = Refusal(kind, "a link to ");
        if (problem == null && kind == FileKind.Missing && SafeFile.KindOf(Path.GetDirectoryName(target) ?? "", followLinks: true) != FileKind.Directory)
            problem = "a link into a folder that does not exist";
        return problem == null ? target : null;
    }

    static string? Refusal(FileKind kind, string prefix) => kind switch
    {
        FileKind.Missing or FileKind.Regular => null,
        FileKind.Directory => prefix + "a folder, not a file",
        FileKind.SymbolicLink => "a link that cannot be followed to a file",
        _ => prefix + "a device, FIFO or socket, not a regular file",
    };
}
