using Microsoft.Win32.SafeHandles;

namespace Snapshape.Files;

/// <summary>
/// An exclusive lock between processes, held on an empty lock file in the data folder, waited for a bounded time.
/// The lock file is opened without following a link and used only when it is a regular file, so a link in its place
/// creates nothing outside.
/// </summary>
sealed class FileLock : IDisposable
{
    readonly SafeFileHandle handle;

    FileLock(SafeFileHandle handle) => this.handle = handle;

    public void Dispose() => handle.Dispose();

    /// <summary>The lock, waiting for another holder at most <paramref name="patience"/>; null when it cannot be had.</summary>
    public static FileLock? Take(string path, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        try
        {
            while (true)
            {
                if (DataFolderFiles.TryLock(path) is { } handle) return new FileLock(handle);
                if (DateTime.UtcNow >= deadline) return null;
                Thread.Sleep(1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
