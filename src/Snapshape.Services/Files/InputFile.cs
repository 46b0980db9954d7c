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
