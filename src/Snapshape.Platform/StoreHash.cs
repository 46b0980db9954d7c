namespace Snapshape.Platform;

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
