/*
 * Keeps integers by key in a dictionary compared ordinally, so keys differing only in case are
 * separate entries.
 */
namespace Snapshape.Platform;

/// <summary>A store that forgets everything with the process: tests and diskless runs.</summary>
public sealed class MemoryStore : IIntStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value) => values[key] = value;

    /// <summary>
    /// Copied, so later writes do not show up in a snapshot already handed out.
    /// </summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);

    public ulong ContentHash() => StoreHash.Of(values);
}
