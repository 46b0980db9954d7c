using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Mono.Unix.Native;

namespace Snapshape.Files;

/// <summary>Something other than a regular file sits where one of our files in the data folder belongs; it is left alone.</summary>
internal sealed class NotOursException(string path, FileKind kind)
    : IOException($"{path} is {Describe(kind)}, not a file of the game's own")
{
    public string FilePath { get; } = path;

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Directory => "a directory",
        _ => "a special file",
    };
}

/// <summary>
/// Opens our files in the data folder (the outbox, the cursor, the locks, the stores' files) without following links and refuses anything but a regular file,
/// so a link, FIFO or device placed there can neither send our writes outside the folder nor hang a read. Also the
/// flushes that make a write survive a power cut.
/// </summary>
internal static class DataFolderFiles
{
    public enum Access
    {
        /// <summary>Read only; a missing file gives null.</summary>
        Read,
        /// <summary>Read and write, created when missing.</summary>
        ReadWrite,
        /// <summary>A new file; one already there (even a link) is an error.</summary>
        CreateNew,
    }

    /// <summary>Unique to this process, for the names of its temporary files: two games never share one.</summary>
    public static readonly string ProcessTag = RandomNumberGenerator.GetHexString(12, lowercase: true);

    public static string TemporaryFor(string path) => $"{path}.{ProcessTag}.tmp";

    public static SafeFileHandle? Open(string path, Access access)
    {
        if (OperatingSystem.IsWindows())
            return OpenManaged(path, access);
        // O_NONBLOCK and O_NOCTTY: a FIFO or a terminal put in the folder must not hang or take over the game.
        var flags = OpenFlags.O_NOFOLLOW | OpenFlags.O_CLOEXEC | OpenFlags.O_NONBLOCK | OpenFlags.O_NOCTTY | access switch
        {
            Access.Read => OpenFlags.O_RDONLY,
            Access.ReadWrite => OpenFlags.O_RDWR | OpenFlags.O_CREAT,
            _ => OpenFlags.O_WRONLY | OpenFlags.O_CREAT | OpenFlags.O_EXCL,
        };
        const FilePermissions mode = FilePermissions.S_IRUSR | FilePermissions.S_IWUSR | FilePermissions.S_IRGRP | FilePermissions.S_IROTH;
        int fd = Syscall.open(path, flags, mode);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            if (errno == Errno.ENOENT && access == Access.Read)
                return null;
            throw errno switch
            {
                Errno.ELOOP => new NotOursException(path, FileKind.SymbolicLink),
                Errno.EISDIR => new NotOursException(path, FileKind.Directory),
                Errno.ENXIO => new NotOursException(path, FileKind.Other), // a FIFO without a reader
                Errno.ENOENT => new DirectoryNotFoundException($"{path}: no such folder"),
                Errno.EACCES or Errno.EPERM => new UnauthorizedAccessException($"{path}: {Stdlib.strerror(errno)}"),
                _ => new IOException($"{path}: {Stdlib.strerror(errno)}", (int)errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Syscall.fstat(fd, out var stat) != 0 || (stat.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
        {
            handle.Dispose();
            throw new NotOursException(path, (stat.st_mode & FilePermissions.S_IFMT) == FilePermissions.S_IFDIR ? FileKind.Directory : FileKind.Other);
        }
        return handle;
    }

    static SafeFileHandle? OpenManaged(string path, Access access)
    {
        var kind = SafeFile.KindOf(path);
        if (kind == FileKind.Missing && access == Access.Read)
            return null;
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new NotOursException(path, kind);
        // Windows refuses to rename or delete a file while any handle to it lacks delete sharing, where Linux lets
        // both happen; every handle of ours shares it, so a compaction's rename never waits on a reader or the
        // writer of its own new file.
        const FileShare shared = FileShare.ReadWrite | FileShare.Delete;
        return access switch
        {
            Access.Read => File.OpenHandle(path, FileMode.Open, FileAccess.Read, shared),
            Access.ReadWrite => File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, shared),
            _ => File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, shared),
        };
    }

    /// <summary>An exclusive lock on the file, without waiting: null while another holder has it.</summary>
    public static SafeFileHandle? TryLock(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var kind = SafeFile.KindOf(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
                throw new NotOursException(path, kind);
            try
            {
                // A sharing lock on Windows: one holder.
                return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021))
            {
                return null;
            }
        }
        var handle = Open(path, Access.ReadWrite)!;
        // flock, not fcntl: its lock belongs to the open file, so two workers of one process exclude each other too.
        if (flock((int)handle.DangerousGetHandle(), LockExclusive | LockNoWait) == 0)
            return handle;
        int errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (errno == (OperatingSystem.IsLinux() ? 11 : 35)) // EWOULDBLOCK
            return null;
        throw new IOException($"{path}: cannot be locked (errno {errno})", errno);
    }

    const int LockExclusive = 2;
    const int LockNoWait = 4;

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    [DllImport("kernel32.dll", SetLastError = true)]
    static extern bool FlushFileBuffers(SafeFileHandle file);

    /// <summary>Makes the file's written bytes survive a power cut.</summary>
    public static void Flush(SafeFileHandle file)
    {
        bool done = OperatingSystem.IsWindows() ? FlushFileBuffers(file) : Syscall.fsync((int)file.DangerousGetHandle()) == 0;
        if (!done)
            throw new IOException("the disk did not take the write");
    }

    /// <summary>Makes a rename in the folder survive a power cut; a folder that cannot be flushed is left as it is.</summary>
    public static void FlushFolder(string folder)
    {
        // Windows keeps no handle to flush a folder with; NTFS journals its renames itself.
        if (OperatingSystem.IsWindows())
            return;
        int fd = Syscall.open(folder, OpenFlags.O_RDONLY | OpenFlags.O_DIRECTORY | OpenFlags.O_CLOEXEC);
        if (fd < 0)
            return;
        // Best effort: a folder that cannot be flushed still holds the renamed file.
        _ = Syscall.fsync(fd);
        _ = Syscall.close(fd);
    }
}
