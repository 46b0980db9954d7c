namespace Snapshape.Platform;

/// <summary>Identifies one started tween by its row and the row's version; stale once the tween has ended.</summary>
public readonly record struct TweenHandle(int Index, int Version);
