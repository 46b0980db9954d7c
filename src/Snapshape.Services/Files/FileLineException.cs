namespace Snapshape.Files;

/// <summary>
/// A fault in a file the game reads (a script, a figure layout); the message reads "FILE:LINE: reason", or
/// "FILE: reason" for a fault of no one line (a file missing from a folder, a file that cannot be read). The file
/// name and the reason quote outside text, so the message is made safe for a terminal; the properties keep it as it was.
/// </summary>
public class FileLineException : Exception
{
    public FileLineException(string file, int line, string reason)
        : base(line > 0
            ? $"{SafeText.ForTerminal(file, MaxShown)}:{line}: {SafeText.ForTerminal(reason, MaxShown)}"
            : $"{SafeText.ForTerminal(file, MaxShown)}: {SafeText.ForTerminal(reason, MaxShown)}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    // Long enough for any path or reason of ours; a line of outside text is cut.
    const int MaxShown = 400;

    public string File { get; }

    /// <summary>1-based line; 0 when the fault is not on one line (a file missing from a directory).</summary>
    public int Line { get; }

    public string Reason { get; }
}
