using Snapshape.Platform;

namespace Snapshape.Replays;

/// <summary>One recorded frame: its time, the pointer the game was given, and the events before it.</summary>
public readonly record struct ReplayFrame(int Micros, PointerSample Pointer, int FirstEvent, int EventCount)
{
    public bool HasChecksum { get; init; }
    public ulong Checksum { get; init; }
}
