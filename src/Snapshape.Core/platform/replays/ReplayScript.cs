namespace Snapshape.Platform;

/// <summary>A replay written as a script.</summary>
public static class ReplayScript
{
    public static string From(Replay replay, string sourceName) =>
        throw new NotSupportedException($"{sourceName}: scripts from replays are not built yet ({replay.Frames.Count} frames)");
}
