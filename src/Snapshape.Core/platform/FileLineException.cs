namespace Snapshape.Platform;

/// <summary>
/// A fault in a file the game reads (a script, a figure layout); the message reads "FILE:LINE: reason", or
/// "FILE: reason" for a fault of no one line (a file missing from a folder, a file that cannot be read).
/// </summary>
public class FileLineException : Exception
{
    public FileLineException(string file, int line, string reason)
        : base(line > 0 ? $"{file}:{line}: {reason}" : $"{file}: {reason}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    public string File { get; }

    /// <summary>1-based line; 0 when the fault is not on one line (a file missing from a directory).</summary>
    public int Line { get; }

    public string Reason { get; }
}
