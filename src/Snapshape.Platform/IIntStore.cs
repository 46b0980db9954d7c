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
