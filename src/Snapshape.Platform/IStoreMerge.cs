namespace Snapshape.Platform;

/// <summary>
/// The game's answer when two games on one data folder both saved: the store asks it which of its values stand.
/// </summary>
public interface IStoreMerge
{
    /// <summary>
    /// Settles the game's own keys in <paramref name="merged"/>, which starts as the other game's save with this
    /// game's changed keys laid over it.
    /// </summary>
    /// <param name="stored">What the file holds now: the other game's save.</param>
    /// <param name="ours">What this game holds and is about to save.</param>
    void Merge(IReadOnlyDictionary<string, int> stored, IReadOnlyDictionary<string, int> ours, Dictionary<string, int> merged);
}
