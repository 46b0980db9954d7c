namespace Snapshape.Platform;

/// <summary>A store that can gather several writes into one save.</summary>
public interface IBatchedStore
{
    void BeginBatch();
    void EndBatch();
}

/// <summary>
/// Gathers the store writes made while it is open into one save, so a restart's three counters reach the disk
/// together: a game killed in between leaves the counters of before or of after, never a mix.
/// </summary>
public readonly struct StoreBatch : IDisposable
{
    readonly IBatchedStore? store;

    StoreBatch(IBatchedStore? store) => this.store = store;

    public static StoreBatch Begin(IIntStore store)
    {
        var batched = store as IBatchedStore;
        batched?.BeginBatch();
        return new StoreBatch(batched);
    }

    public void Dispose() => store?.EndBatch();
}
