using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Snapshape.Platform;

/// <summary>
/// An exclusive lock between processes, held on an empty lock file in the data folder. The lock file is opened
/// without following a link and used only when it is a regular file, so a link in its place creates nothing outside.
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
            if (OperatingSystem.IsWindows()) return TakeManaged(path, deadline);
            var handle = OpenLockFile(path);
            if (handle == null) return null;
            while (flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) != 0)
            {
                if (Marshal.GetLastPInvokeError() != (int)Errno.EINTR && DateTime.UtcNow >= deadline)
                {
                    handle.Dispose();
                    return null;
                }
                Thread.Sleep(1);
            }
            return new FileLock(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static SafeFileHandle? OpenLockFile(string path)
    {
        var mode = FilePermissions.S_IRUSR | FilePermissions.S_IWUSR | FilePermissions.S_IRGRP | FilePermissions.S_IROTH;
        int fd = Syscall.open(path, OpenFlags.O_RDWR | OpenFlags.O_CREAT | OpenFlags.O_NOFOLLOW | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC, mode);
        if (fd < 0) return null;
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Syscall.fstat(fd, out var stat) != 0 || (stat.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
        {
            handle.Dispose();
            return null;
        }
        return handle;
    }

    static FileLock? TakeManaged(string path, DateTime deadline)
    {
        while (true)
        {
            if (SafeFile.KindOf(path) is not (FileKind.Missing or FileKind.Regular)) return null;
            try
            {
                return new FileLock(File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1);
            }
        }
    }

    const int LockExclusive = 2, LockNonBlocking = 4;

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);
}
