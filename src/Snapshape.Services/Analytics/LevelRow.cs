namespace Snapshape.Analytics;

/// <summary>One level's row (of one figure or version, when split).</summary>
public sealed record LevelRow(string? Group, int Level, int Players, long Started, long Restarted, long Complete, long Failed,
    double CompletedShare, double? MedianAttempts, int Stopped);
