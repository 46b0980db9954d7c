using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Snapshape.Platform;

/// <summary>
/// analytics.jsonl as the outbox of the delivery, and the files around it. Appends, compaction and the cap all
/// happen under <see cref="LockName"/>, held only for a few writes; the uploading worker also holds
/// <see cref="UploadLockName"/> for a whole pass, so two game processes on one folder never send the same report
/// twice nor rewrite the outbox at once. Readers take no lock: they use complete lines only, and a writer that
/// fails or dies leaves at most an unterminated tail, which the next append cuts off.
/// </summary>
internal sealed class AnalyticsOutbox
{
    public const string FileName = "analytics.jsonl";
    public const string LockName = "analytics.lock";
    public const string UploadLockName = "analytics.upload.lock";
    public const string CursorName = "analytics.cursor";

    /// <summary>Longest line the scanner hands over whole; a longer one is damage (no report comes close).</summary>
    public const int MaxLine = 128 * 1024;

    const int LockAttempts = 20;
    const FileShare Shared = FileShare.ReadWrite | FileShare.Delete;

    public AnalyticsOutbox(DataDirectory dir)
    {
        Dir = dir;
        Path = dir.FilePath(FileName);
        LockPath = dir.FilePath(LockName);
        UploadLockPath = dir.FilePath(UploadLockName);
        CursorPath = dir.FilePath(CursorName);
    }

    public DataDirectory Dir { get; }
    public string Path { get; }
    public string LockPath { get; }
    public string UploadLockPath { get; }
    public string CursorPath { get; }

    // ---- locks -------------------------------------------------------------------------------------------------

    // Threads of one process queue on a monitor; the file lock then only settles it between processes, whose
    // appends are rare enough that its retry-and-sleep never starves anyone.
    static readonly ConcurrentDictionary<string, object> Gates = new(StringComparer.Ordinal);

    /// <summary>Holds the append lock until disposed.</summary>
    public sealed class WriteGate : IDisposable
    {
        readonly object monitor;
        readonly SafeFileHandle handle;

        internal WriteGate(object monitor, SafeFileHandle handle)
        {
            this.monitor = monitor;
            this.handle = handle;
        }

        public void Dispose()
        {
            handle.Dispose();
            Monitor.Exit(monitor);
        }
    }

    /// <summary>
    /// The append lock, waiting out a short hold by another writer (the worker's commit takes well under a
    /// millisecond). Null when another process kept it through every attempt; disk errors are thrown.
    /// </summary>
    public WriteGate? LockForWrite()
    {
        var monitor = Gates.GetOrAdd(LockPath, _ => new object());
        Monitor.Enter(monitor);
        try
        {
            if (Lock(LockPath, LockAttempts) is { } handle)
                return new WriteGate(monitor, handle);
        }
        catch
        {
            Monitor.Exit(monitor);
            throw;
        }
        Monitor.Exit(monitor);
        return null;
    }

    /// <summary>The uploader's lock, without waiting: null while another process is uploading.</summary>
    public SafeFileHandle? TryLockUpload() => Lock(UploadLockPath, 1);

    static SafeFileHandle? Lock(string path, int attempts)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows: either way one holder.
                return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeldByAnother(e))
            {
                if (attempt >= attempts)
                    return null;
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>A sharing violation, as opposed to a disk that refuses the file.</summary>
    public static bool IsHeldByAnother(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
            return false;
        if (OperatingSystem.IsWindows())
            return e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021);
        // On Unix the HResult is the errno of the failed flock: EWOULDBLOCK.
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    // ---- appending (under the append lock) -------------------------------------------------------------------

    public SafeFileHandle OpenForAppend() => File.OpenHandle(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, Shared);

    /// <summary>Cuts an unterminated last line (a write that failed or was killed) and returns where the next line goes.</summary>
    public static long DropUnterminatedTail(SafeFileHandle file)
    {
        long length = RandomAccess.GetLength(file);
        long end = CompleteEnd(file, length);
        if (end != length)
            RandomAccess.SetLength(file, end);
        return end;
    }

    /// <summary>The end of the last complete line at or before <paramref name="length"/>.</summary>
    public static long CompleteEnd(SafeFileHandle file, long length)
    {
        if (length == 0)
            return 0;
        Span<byte> chunk = stackalloc byte[512];
        // The usual case costs one byte read.
        if (RandomAccess.Read(file, chunk[..1], length - 1) == 1 && chunk[0] == '\n')
            return length;
        long pos = length;
        while (pos > 0)
        {
            int n = (int)Math.Min(chunk.Length, pos);
            int read = RandomAccess.Read(file, chunk[..n], pos - n);
            if (read < n)
                return 0; // shrank under us: nothing of it is trusted
            int nl = chunk[..n].LastIndexOf((byte)'\n');
            if (nl >= 0)
                return pos - n + nl + 1;
            pos -= n;
        }
        return 0;
    }

    // ---- reading (no lock) -----------------------------------------------------------------------------------

    /// <summary>The outbox for reading, or null when there is none.</summary>
    public SafeFileHandle? OpenForRead()
    {
        try
        {
            return File.OpenHandle(Path, FileMode.Open, FileAccess.Read, Shared);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Walks the complete lines of [from, to); a line longer than <see cref="MaxLine"/> comes with an empty span.</summary>
    public sealed class LineScanner(byte[] buffer)
    {
        public delegate bool Visitor(ReadOnlySpan<byte> line, long start, long end);

        /// <summary>Stops when <paramref name="visit"/> returns false; returns the end of the last line visited.</summary>
        public long Scan(SafeFileHandle file, long from, long to, Visitor visit)
        {
            long pos = from;
            while (pos < to)
            {
                int want = (int)Math.Min(buffer.Length, to - pos);
                int n = RandomAccess.Read(file, buffer.AsSpan(0, want), pos);
                if (n <= 0)
                    break;
                var span = buffer.AsSpan(0, n);
                int used = 0;
                int nl;
                while ((nl = span[used..].IndexOf((byte)'\n')) >= 0)
                {
                    long start = pos + used;
                    if (!visit(span.Slice(used, nl + 1), start, start + nl + 1))
                        return start + nl + 1;
                    used += nl + 1;
                }
                if (used == 0)
                {
                    if (n < buffer.Length)
                        break; // an unterminated tail
                    long end = FindNewline(file, pos + n, to);
                    if (end < 0)
                        break;
                    if (!visit(default, pos, end))
                        return end;
                    pos = end;
                    continue;
                }
                pos += used;
            }
            return pos;
        }

        long FindNewline(SafeFileHandle file, long from, long to)
        {
            var chunk = buffer.AsSpan(0, Math.Min(buffer.Length, 16 * 1024));
            for (long pos = from; pos < to;)
            {
                int n = RandomAccess.Read(file, chunk[..(int)Math.Min(chunk.Length, to - pos)], pos);
                if (n <= 0)
                    return -1;
                int nl = chunk[..n].IndexOf((byte)'\n');
                if (nl >= 0)
                    return pos + nl + 1;
                pos += n;
            }
            return -1;
        }
    }

    // ---- lines -----------------------------------------------------------------------------------------------

    public enum LineKind
    {
        /// <summary>A JSON object with its own "id".</summary>
        Report,
        /// <summary>A JSON object without an id: a line from before ids, sent with an id made from its bytes.</summary>
        NoId,
        /// <summary>Not a JSON object, or too long to send: never sent.</summary>
        Damaged,
    }

    /// <summary>What a line is, and the id that names it (its own, else one made from its bytes, so it stays the same).</summary>
    public static LineKind Classify(ReadOnlySpan<byte> line, out string id)
    {
        var text = line.TrimEnd("\r\n"u8);
        string? own = null;
        bool valid = false;
        if (text.Length > 0)
        {
            try
            {
                var reader = new Utf8JsonReader(text);
                if (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        bool isId = reader.ValueTextEquals("id"u8);
                        reader.Read();
                        if (isId && reader.TokenType == JsonTokenType.String && own == null)
                            own = reader.GetString();
                        else
                            reader.Skip();
                    }
                    valid = reader.TokenType == JsonTokenType.EndObject && !reader.Read();
                }
            }
            catch (JsonException)
            {
                valid = false;
            }
        }
        if (valid && !string.IsNullOrEmpty(own))
        {
            id = own;
            return LineKind.Report;
        }
        id = ContentId(line);
        return valid ? LineKind.NoId : LineKind.Damaged;
    }

    /// <summary>The id of a line at the given place, or null if the bytes there are not one whole line.</summary>
    public static string? IdAt(SafeFileHandle file, long start, long end, byte[] buffer)
    {
        if (start < 0 || end <= start || end - start > buffer.Length)
            return null;
        var span = buffer.AsSpan(0, (int)(end - start));
        if (RandomAccess.Read(file, span, start) != span.Length || span[^1] != '\n')
            return null;
        if (start > 0)
        {
            Span<byte> before = stackalloc byte[1];
            if (RandomAccess.Read(file, before, start - 1) != 1 || before[0] != '\n')
                return null;
        }
        Classify(span, out var id);
        return id;
    }

    static string ContentId(ReadOnlySpan<byte> line)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(line, hash);
        return "c" + Convert.ToHexStringLower(hash[..16]);
    }

    // ---- the cursor ------------------------------------------------------------------------------------------

    /// <summary>
    /// The last report delivered (or given up on) and where its line was. Every line before it is done too. An id
    /// that is not found means the done lines were compacted away: then nothing in the file is done.
    /// <see cref="End"/> 0 says so outright.
    /// </summary>
    public readonly record struct Cursor(string Id, long Start, long End);

    public Cursor? ReadCursor()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(CursorPath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        try
        {
            using var json = JsonDocument.Parse(bytes);
            var root = json.RootElement;
            return new Cursor(root.GetProperty("id").GetString() ?? "", root.GetProperty("start").GetInt64(), root.GetProperty("end").GetInt64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A cursor that cannot be read re-sends the outbox; the collector drops what it already has.
            return null;
        }
    }

    /// <summary>Written through a temporary file, so a crash leaves the old cursor or the new one.</summary>
    public void WriteCursor(Cursor cursor)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", cursor.Id);
            json.WriteNumber("start", cursor.Start);
            json.WriteNumber("end", cursor.End);
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        var tmp = CursorPath + ".tmp";
        try
        {
            AtomicFile.Write(CursorPath, tmp, buffer.WrittenSpan);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    // ---- rewriting -------------------------------------------------------------------------------------------

    /// <summary>
    /// Replaces the outbox by its lines from <paramref name="cut"/> on. Only the holder of the upload lock calls this.
    /// The bulk is copied with no lock held; under the append lock only the lines appended meanwhile are copied
    /// before the rename, so an append is never lost and never waits long. <paramref name="seenEnd"/> is the end
    /// of the last complete line the caller saw; <paramref name="lastStart"/> the start of that line, whose bytes
    /// must still be there (else the file was replaced, and nothing is done).
    /// </summary>
    public bool Rewrite(long cut, long lastStart, long seenEnd, byte[] buffer)
    {
        var tmp = Path + ".tmp";
        try
        {
            byte[] last;
            using (var source = OpenForRead())
            {
                if (source == null)
                    return false;
                last = ReadRange(source, lastStart, seenEnd);
                using var target = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
                Copy(source, cut, seenEnd, target, buffer);
                target.Flush(flushToDisk: true);
            }

            using var gate = LockForWrite();
            if (gate == null)
            {
                TryDelete(tmp);
                return false;
            }
            using (var source = OpenForRead())
            {
                if (source == null)
                {
                    TryDelete(tmp);
                    return false;
                }
                long length = RandomAccess.GetLength(source);
                if (length < seenEnd || !ReadRange(source, lastStart, seenEnd).AsSpan().SequenceEqual(last))
                {
                    TryDelete(tmp);
                    return false;
                }
                long end = CompleteEnd(source, length);
                if (end > seenEnd)
                {
                    using var target = new FileStream(tmp, FileMode.Append, FileAccess.Write, FileShare.None);
                    Copy(source, seenEnd, end, target, buffer);
                    target.Flush(flushToDisk: true);
                }
            }
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    static byte[] ReadRange(SafeFileHandle file, long start, long end)
    {
        var bytes = new byte[Math.Max(0, end - start)];
        if (bytes.Length > 0 && RandomAccess.Read(file, bytes, start) != bytes.Length)
            return [];
        return bytes;
    }

    static void Copy(SafeFileHandle source, long from, long to, Stream target, byte[] buffer)
    {
        for (long pos = from; pos < to;)
        {
            int n = RandomAccess.Read(source, buffer.AsSpan(0, (int)Math.Min(buffer.Length, to - pos)), pos);
            if (n <= 0)
                throw new IOException($"{FileName} shrank while it was being compacted");
            target.Write(buffer, 0, n);
            pos += n;
        }
    }

    internal static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // ---- the install id --------------------------------------------------------------------------------------

    public const string InstallIdName = "install-id";

    /// <summary>
    /// The random id of this install, made once and kept in install-id. Two processes starting at once agree on the
    /// first one written. If the folder cannot be written, a fresh id serves this run only.
    /// </summary>
    public static string LoadOrCreateInstallId(DataDirectory dir)
    {
        var path = dir.FilePath(InstallIdName);
        if (ReadInstallId(path) is { } existing)
            return existing;
        var id = RandomNumberGenerator.GetHexString(32, lowercase: true);
        var tmp = $"{path}.{RandomNumberGenerator.GetHexString(8, lowercase: true)}.tmp";
        try
        {
            dir.Create();
            File.WriteAllText(tmp, id + "\n", Encoding.ASCII);
            try
            {
                File.Move(tmp, path, overwrite: false);
                return id;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process got there first; a damaged file is replaced.
                if (ReadInstallId(path) is { } theirs)
                    return theirs;
                File.Move(tmp, path, overwrite: true);
                return id;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return id;
        }
        finally
        {
            TryDelete(tmp);
        }
    }

    static string? ReadInstallId(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length == 32 && text.All(char.IsAsciiHexDigitLower) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
