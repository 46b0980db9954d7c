namespace Snapshape.Analytics;

/// <summary>What <see cref="LevelFunnel.Result"/> gives: the rows and the totals.</summary>
public sealed record FunnelResult(FunnelSplit Split, IReadOnlyList<LevelRow> Levels, IReadOnlyList<TowerRow> Tower,
    int Players, int Sessions, long Reports, long Damaged, DateTime? From, DateTime? To);
