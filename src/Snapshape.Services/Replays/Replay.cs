namespace Snapshape.Replays;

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
