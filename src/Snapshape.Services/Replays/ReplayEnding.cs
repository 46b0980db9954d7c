namespace Snapshape.Replays;

/// <summary>How a replay file ends.</summary>
public enum ReplayEnding
{
    /// <summary>The session ended and said so.</summary>
    Complete,
    /// <summary>The session ended by a crash in the frame the file names.</summary>
    Crashed,
    /// <summary>The file stops short (the game was killed, or the file was cut): it plays as far as it goes.</summary>
    Truncated,
}
