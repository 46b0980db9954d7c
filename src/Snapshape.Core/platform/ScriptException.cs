namespace Snapshape.Platform;

/// <summary>A script that cannot be read or cannot go on; the message reads "FILE:LINE: reason".</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string file, int line, string reason)
        : base($"{file}:{line}: {reason}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    public string File { get; }
    public int Line { get; }
    public string Reason { get; }
}
