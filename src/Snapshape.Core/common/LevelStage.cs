namespace Snapshape.Common;

public enum LevelStage
{
    InPlay,
    /// <summary>Won or lost, the result's sequence still playing: it has not been stored or reported yet.</summary>
    ResultPlaying,
    /// <summary>The result overlay is up; its button restarts.</summary>
    ResultShown,
}
