namespace Snapshape.Platform;

/// <summary>
/// Index-and-version handles for entries kept in a dense array that is compacted in place. A handle names a row of
/// this table, and the row knows where its entry is now; ending an entry bumps its row's version, so a stale handle
/// is told from a live one without a search, even once its row serves a newer entry.
/// </summary>
internal sealed class HandleTable
{
    int[] where = new int[64];
    int[] versions = new int[64];
    int[] free = new int[64];
    int freeCount;
    int rows;

    /// <summary>A row for an entry now at <paramref name="index"/>; its version goes into the handle.</summary>
    public int Take(int index, out int version)
    {
        int row;
        if (freeCount > 0) row = free[--freeCount];
        else
        {
            if (rows == where.Length)
            {
                Array.Resize(ref where, rows * 2);
                Array.Resize(ref versions, rows * 2);
                Array.Resize(ref free, rows * 2);
            }
            row = rows++;
            versions[row] = 1;
        }
        where[row] = index;
        version = versions[row];
        return row;
    }

    /// <summary>The row's entry has moved to <paramref name="index"/> (the array was compacted).</summary>
    public void Moved(int row, int index) => where[row] = index;

    /// <summary>The row's entry has ended: its handles go stale and the row is free for another entry.</summary>
    public void Release(int row)
    {
        // Zero is never a live version, so a default handle never names a live entry.
        if (++versions[row] == 0) versions[row] = 1;
        free[freeCount++] = row;
    }

    /// <summary>Where the handle's entry is, or false when the handle is stale (or was never given out).</summary>
    public bool TryFind(int row, int version, out int index)
    {
        index = -1;
        if ((uint)row >= (uint)rows || version == 0 || versions[row] != version) return false;
        index = where[row];
        return true;
    }
}
