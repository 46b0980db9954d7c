namespace Snapshape.Replays;

/// <summary>Something the game met before a frame, besides the pointer: A and B hold the key, the size or the flag.</summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, int A = 0, int B = 0);
