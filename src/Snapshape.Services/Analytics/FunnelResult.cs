namespace Snapshape.Analytics;

/// <summary>What <see cref="LevelFunnel.Result"/> gives: the rows and the totals.</summary>
/// <param name="Custom">Level reports of figures of the players' own: among the reports, not in the levels.</param>
public sealed record FunnelResult(FunnelSplit Split, IReadOnlyList<LevelRow> Levels, IReadOnlyList<TowerRow> Tower,
    int Players, int Sessions, long Reports, long Damaged, DateTime? From, DateTime? To, long Custom = 0);
