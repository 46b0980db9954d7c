using Mono.Unix.Native;
using Mono.Unix;

namespace Snapshape.Files;

/// <summary>What sits at a path, seen without following a symbolic link (unless asked to).</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Other }

/// <summary>Why a capped read gave no bytes.</summary>
public enum ReadFailure { None, Missing, NotRegular, SymbolicLink, TooLarge, Unreadable }

/// <summary>
/// Reads and checks files that come from outside the program. A read never follows a link it was told not to, never
/// blocks on a FIFO or a device, and never reads past its cap, so a hostile path can neither hang the game nor fill
/// its memory.
/// </summary>
public static class SafeFile
{
    /// <summary>The kind of what is at the path; a link is reported as a link unless <paramref name="followLinks"/>.</summary>
    public static FileKind KindOf(string path, bool followLinks = false)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return KindOfManaged(path, followLinks);
            UnixFileSystemInfo info = followLinks ? new UnixFileInfo(path) : new UnixSymbolicLinkInfo(path);
            if (!info.Exists) return FileKind.Missing;
            return info.FileType switch
            {
                FileTypes.RegularFile => FileKind.Regular,
                FileTypes.Directory => FileKind.Directory,
                FileTypes.SymbolicLink => FileKind.SymbolicLink,
                _ => FileKind.Other,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return FileKind.Other;
        }
    }

    static FileKind KindOfManaged(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        return FileKind.Regular;
    }

    /// <summary>
    /// The whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes; otherwise null and the
    /// reason. Without <paramref name="followLinks"/> a link is refused as it is opened (O_NOFOLLOW), so it cannot be
    /// swapped in between a check and the read.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, bool followLinks, out ReadFailure failure)
    {
        try
        {
            using var handle = Open(path, followLinks, out failure);
            if (handle == null) return null;
            var bytes = ReadCapped(handle, maxBytes, out failure);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e is FileNotFoundException or DirectoryNotFoundException ? ReadFailure.Missing : ReadFailure.Unreadable;
            return null;
        }
    }

    /// <summary>
    /// The open file, for reading parts of it, when it is a regular file; otherwise null and the reason (links and
    /// devices as for <see cref="Read"/>).
    /// </summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle? OpenRegular(string path, bool followLinks, out ReadFailure failure)
    {
        try
        {
            return Open(path, followLinks, out failure);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e is FileNotFoundException or DirectoryNotFoundException ? ReadFailure.Missing : ReadFailure.Unreadable;
            return null;
        }
    }

    /// <summary>A short description of a failure, for the one line the game prints about it.</summary>
    public static string Describe(ReadFailure failure, int maxBytes) => failure switch
    {
        ReadFailure.Missing => "not found",
        ReadFailure.NotRegular => "not a regular file",
        ReadFailure.SymbolicLink => "a symbolic link, not a file of the game's own",
        ReadFailure.TooLarge => $"larger than {maxBytes / 1024} KiB",
        ReadFailure.Unreadable => "cannot be read",
        _ => "read",
    };

    /// <summary>A regular file opened for reading (never waiting on a FIFO), or null and why not.</summary>
    public static Microsoft.Win32.SafeHandles.SafeFileHandle? Open(string path, bool followLinks, out ReadFailure failure)
    {
        failure = ReadFailure.None;
        if (OperatingSystem.IsWindows())
        {
            var kind = KindOfManaged(path, followLinks);
            if (kind != FileKind.Regular)
            {
                failure = kind switch { FileKind.Missing => ReadFailure.Missing, FileKind.SymbolicLink => ReadFailure.SymbolicLink, _ => ReadFailure.NotRegular };
                return null;
            }
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }

        // O_NONBLOCK: opening a FIFO with no writer must not wait for one.
        var flags = OpenFlags.O_RDONLY | OpenFlags.O_NONBLOCK | OpenFlags.O_CLOEXEC;
        if (!followLinks) flags |= OpenFlags.O_NOFOLLOW;
        int fd = Syscall.open(path, flags);
        if (fd < 0)
        {
            var errno = Stdlib.GetLastError();
            failure = errno switch
            {
                Errno.ENOENT or Errno.ENOTDIR => ReadFailure.Missing,
                Errno.ELOOP => ReadFailure.SymbolicLink,
                _ => ReadFailure.Unreadable,
            };
            return null;
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        if (Syscall.fstat(fd, out var stat) != 0 || (stat.st_mode & FilePermissions.S_IFMT) != FilePermissions.S_IFREG)
        {
            handle.Dispose();
            failure = ReadFailure.NotRegular;
            return null;
        }
        return handle;
    }

    // Reads one byte past the cap, so a file that is exactly at the cap is still whole and one past it is refused.
    static byte[]? ReadCapped(Microsoft.Win32.SafeHandles.SafeFileHandle handle, int maxBytes, out ReadFailure failure)
    {
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) { failure = ReadFailure.TooLarge; return null; }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
            if (n <= 0) break;
            length += n;
        }
        if (length > maxBytes) { failure = ReadFailure.TooLarge; return null; }
        failure = ReadFailure.None;
        return buffer.AsSpan(0, length).ToArray();
    }
}
