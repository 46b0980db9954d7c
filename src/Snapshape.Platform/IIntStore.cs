namespace Snapshape.Platform;

/// <summary>The persistent integer key-value store. Keys are compared exactly.</summary>
public interface IIntStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    IReadOnlyDictionary<string, int> Snapshot();

    /// <summary>A hash of every key and value, the same whatever order they were set in.</summary>
    ulong ContentHash() => StoreHash.Of(Snapshot());
}

/// <summary>A store that forgets everything with the process: tests and diskless runs.</summary>
public sealed class MemoryStore : IIntStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value) => values[key] = value;

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    public ulong ContentHash() => StoreHash.Of(values);
}

/// <summary>A store's contents as one number, without allocating: each entry is hashed alone and the hashes summed.</summary>
public static class StoreHash
{
    // Another kind of dictionary is copied (it came from a snapshot, which allocated already); ours are walked as they are.
    public static ulong Of(IReadOnlyDictionary<string, int> values) =>
        Of(values as Dictionary<string, int> ?? new Dictionary<string, int>(values, StringComparer.Ordinal));

    /// <summary>Walked with the dictionary's own enumerator, which allocates nothing.</summary>
    public static ulong Of(Dictionary<string, int> values)
    {
        ulong sum = (ulong)values.Count;
        foreach (var (key, value) in values) sum += Entry(key, value);
        return sum;
    }

    static ulong Entry(string key, int value)
    {
        var h = new StateHash();
        h.Add(key);
        h.Add(value);
        return h.Value;
    }
}

/// <summary>
/// The game's answer when two games on one data folder both saved: the store asks it which of its values stand.
/// </summary>
/// <summary>A store whose saves are settled with another game's by an <see cref="IStoreMerge"/>.</summary>
public interface IMergingStore
{
    /// <summary>
    /// The next save writes this game's changed keys as they are, without the merge: the player chose to go back
    /// (start over), which no further progress in the file may undo.
    /// </summary>
    void KeepOursOnNextSave();
}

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
