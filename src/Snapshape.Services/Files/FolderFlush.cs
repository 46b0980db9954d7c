namespace Snapshape.Files;

/// <summary>
/// Flushes folders to the disk after a rename into them, so that a power cut cannot bring back the old file. It
/// runs on the thread pool: the fsync of a folder costs the game's thread about as much again as the save itself.
/// A game that quits right after a save still waits for the flush, at most a second, as the process exits. Nothing
/// to do on Windows, where the rename itself is journalled.
/// </summary>
public static class FolderFlush
{
    static readonly object gate = new();
    static readonly HashSet<string> pending = new(StringComparer.Ordinal);
    static bool working;
    static int exitHooked;

    public static void Request(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        lock (gate)
        {
            pending.Add(folder);
            if (working) return;
            working = true;
        }
        if (Interlocked.Exchange(ref exitHooked, 1) == 0)
            AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForPending(TimeSpan.FromSeconds(1));
        ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
    }

    /// <summary>Waits until every requested flush has run, or the time is up; true when none is left.</summary>
    public static bool WaitForPending(TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (true)
        {
            lock (gate)
                if (!working) return true;
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(1);
        }
    }

    static void Work()
    {
        while (true)
        {
            string[] folders;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    working = false;
                    return;
                }
                folders = [.. pending];
                pending.Clear();
            }
            foreach (var folder in folders) Flush(folder);
        }
    }

    /// <summary>The fsync of the folder itself, on the calling thread.</summary>
    public static void Flush(string folder)
    {
        DataFolderFiles.FlushFolder(folder);
    }
}
