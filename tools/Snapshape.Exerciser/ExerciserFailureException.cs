using Snapshape.Content;

namespace Snapshape.Exerciser;

/// <summary>A broken rule or an exception, with the seed and frame that replay it.</summary>
public sealed class ExerciserFailureException : Exception
{
    /// <param name="mode">The mode the run was in when it failed.</param>
    /// <param name="startMode">The mode the run was told to start in, if it was: the replay must be told too.</param>
    /// <param name="figures">A run of the figure editor, not of the game; its frame is the edit it failed at.</param>
    public ExerciserFailureException(ulong seed, int frame, string mode, string reason, Exception? inner = null,
        GameMode? startMode = null, bool figures = false)
        : base($"seed {seed}, {(figures ? "edit" : "frame")} {frame} ({mode}): {reason}", inner)
    {
        Seed = seed;
        Frame = frame;
        Reason = reason;
        Replay = ExerciserOptions.ReplayLine(seed, frame + 1, startMode, figures);
    }

    public ulong Seed { get; }
    public int Frame { get; }
    public string Reason { get; }

    /// <summary>The command that plays the run again up to its failure.</summary>
    public string Replay { get; }
}
