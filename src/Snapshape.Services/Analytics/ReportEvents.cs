namespace Snapshape.Analytics;

/// <summary>The names of the reports in analytics.jsonl and of their parameters, shared by the writer and the reader.</summary>
public static class ReportEvents
{
    public const string LevelStarted = "level_started";
    public const string LevelRestarted = "level_restarted";
    public const string LevelComplete = "level_complete";
    public const string LevelFailed = "level_failed";
    public const string TowerStarted = "tower_started";
    public const string TowerComplete = "tower_complete";
    public const string TowerFailed = "tower_failed";

    public const string LayerKey = "layer";
}
