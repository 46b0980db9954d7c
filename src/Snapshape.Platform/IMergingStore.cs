namespace Snapshape.Platform;

/// <summary>A store whose saves are settled with another game's by an <see cref="IStoreMerge"/>.</summary>
public interface IMergingStore
{
    /// <summary>
    /// The next save writes this game's changed keys as they are, without the merge: the player chose to go back
    /// (start over), which no further progress in the file may undo.
    /// </summary>
    void KeepOursOnNextSave();
}
