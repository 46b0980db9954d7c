namespace Snapshape.Platform;

/// <summary>The engine's debug log: kept in memory (the last lines) and echoed to a writer when one is given.</summary>
public sealed class DebugLog
{
    const int Keep = 1000;
    // Sized for the whole history up front, so logging during a sequence never grows it.
    readonly Queue<string> lines = new(Keep);
    readonly TextWriter? echo;

    public DebugLog(TextWriter? echo = null) => this.echo = echo;

    public IReadOnlyCollection<string> Lines => lines;

    public void Log(string message)
    {
        if (lines.Count == Keep) lines.Dequeue();
        lines.Enqueue(message);
        echo?.WriteLine(message);
    }

    public void Log(int value) => Log(IntText.Of(value));
}

/// <summary>Decimal text of small integers without a new string per call.</summary>
public static class IntText
{
    static readonly string[] cache = Enumerable.Range(0, 1024).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) =>
        value >= 0 && value < cache.Length ? cache[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
