namespace Snapshape.Replays;

/// <summary>What a session started from: enough to start the same game again.</summary>
public sealed record ReplayHeader
{
    public string GameVersion { get; init; } = "";
    public string Build { get; init; } = "";
    public string Os { get; init; } = "";

    /// <summary>
    /// The system and processor it was recorded on, as in linux-x64, or "-": another one's maths may differ in the
    /// last digits, so its checksums are not held against a replay there.
    /// </summary>
    public string Platform { get; init; } = "-";
    public string Started { get; init; } = "";
    public string Mode { get; init; } = "";
    public ulong Seed { get; init; }
    public string FiguresDigest { get; init; } = "-";
    public string FiguresFolder { get; init; } = "-";
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The settings as one line of JSON, for the host to read back with its own checks.</summary>
    public string Settings { get; init; } = "{}";

    /// <summary>The stored counters, name to value.</summary>
    public IReadOnlyDictionary<string, int> Store { get; init; } = new Dictionary<string, int>();
}
