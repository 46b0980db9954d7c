namespace Snapshape.Analytics;

/// <summary>How the funnel's rows are split besides by level.</summary>
public enum FunnelSplit { None, Figure, Version }
