namespace Snapshape.Analytics;

/// <summary>The tower's builds (of one version, when split by version).</summary>
public sealed record TowerRow(string? Group, int Players, long Started, long Complete, long Failed, double CompletedShare,
    IReadOnlyList<KeyValuePair<int, long>> FailedAtLayer);
