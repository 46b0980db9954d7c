using Snapshape.Platform;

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

public enum ReplayEventKind : byte
{
    Key,
    MenuKey,
    Background,
    Window,
    Fullscreen,
    Quit,
}

/// <summary>Something the game met before a frame, besides the pointer: A and B hold the key, the size or the flag.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, int A = 0, int B = 0);

/// <summary>One recorded frame: its time, the pointer the game was given, and the events before it.</summary>
public readonly record struct ReplayFrame(int Micros, PointerSample Pointer, int FirstEvent, int EventCount)
{
    public bool HasChecksum { get; init; }
    public ulong Checksum { get; init; }
}

/// <summary>How a replay file ends.</summary>
public enum ReplayEnding
{
    /// <summary>The session ended and said so.</summary>
    Complete,
    /// <summary>The session ended by a crash in the frame the file names.</summary>
    Crashed,
    /// <summary>The file stops short (the game was killed, or the file was cut): it plays as far as it goes.</summary>
    Truncated,
}

/// <summary>A replay read whole and checked: nothing in it is trusted further than this.</summary>
public sealed class Replay
{
    public Replay(ReplayHeader header, IReadOnlyList<ReplayFrame> frames, ReplayEvent[] events, ReplayEnding ending, int crashFrame)
    {
        Header = header;
        Frames = frames;
        this.events = events;
        Ending = ending;
        CrashFrame = crashFrame;
    }

    public ReplayHeader Header { get; }
    public IReadOnlyList<ReplayFrame> Frames { get; }
    readonly ReplayEvent[] events;

    public IReadOnlyList<ReplayEvent> Events => events;
    public ReplayEnding Ending { get; }

    /// <summary>The frame (counted from 1) that crashed, or 0.</summary>
    public int CrashFrame { get; }

    public ReadOnlySpan<ReplayEvent> EventsOf(in ReplayFrame frame) =>
        events.AsSpan(frame.FirstEvent, frame.EventCount);
}
