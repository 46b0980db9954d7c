namespace Snapshape.Platform;

/// <summary>Identifies one started task by its row and the row's version; stale once the task has ended.</summary>
public readonly record struct TaskHandle(int Index, int Version);
