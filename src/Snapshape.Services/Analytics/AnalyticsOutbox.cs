using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Unicode;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Snapshape.Files;
using Snapshape.Storage;

namespace Snapshape.Analytics;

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
    public const string RejectedName = "analytics.rejected.jsonl";

    /// <summary>Largest file of set-aside lines kept; past it, more damaged lines are dropped unkept.</summary>
    public const long RejectedCap = 4 * 1024 * 1024;

    /// <summary>Longest line the scanner hands over whole; a longer one is damage (no report comes close).</summary>
    public const int MaxLine = 128 * 1024;

    // Another game's worker holds the append lock through a compaction and its flush to the disk, which a busy disk
    // can stretch to tens of milliseconds: a report waits that out rather than be held back with a warning.
    static readonly TimeSpan LockPatience = TimeSpan.FromMilliseconds(250);

    readonly TextWriter errors;
    readonly HashSet<string> told = new(StringComparer.Ordinal);

    public AnalyticsOutbox(DataDirectory dir, TextWriter errors)
    {
        this.errors = errors;
        Dir = dir;
        Path = dir.FilePath(FileName);
        LockPath = dir.FilePath(LockName);
        UploadLockPath = dir.FilePath(UploadLockName);
        CursorPath = dir.FilePath(CursorName);
        RejectedPath = dir.FilePath(RejectedName);
    }

    public DataDirectory Dir { get; }
    public string Path { get; }
    public string LockPath { get; }
    public string UploadLockPath { get; }
    public string CursorPath { get; }
    public string RejectedPath { get; }

    /// <summary>A path or a message from outside, fit for one line on the terminal.</summary>
    internal static string Shown(string text) => SafeText.ForTerminal(PrefsStore.OneLine(text), 400);

    /// <summary>
    /// Tells, once per file in this run, that something not ours sits in its place and what the game does instead.
    /// The appender and the worker both meet it: the player hears of it once.
    /// </summary>
    public void TellNotOurs(NotOursException e, string instead)
    {
        lock (told)
        {
            if (!told.Add(e.FilePath))
                return;
        }
        errors.WriteLine($"snapshape: {Shown(e.Message)}; left it alone, {instead}");
    }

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
    /// The append lock, waiting out a short hold by another writer (the worker's commit, usually well under a
    /// millisecond). Null when another process kept it past the patience; disk errors are thrown.
    /// </summary>
    public WriteGate? LockForWrite()
    {
        var monitor = Gates.GetOrAdd(LockPath, _ => new object());
        Monitor.Enter(monitor);
        try
        {
            if (Lock(LockPath, LockPatience) is { } handle)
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
    public SafeFileHandle? TryLockUpload() => Lock(UploadLockPath, TimeSpan.Zero);

    static SafeFileHandle? Lock(string path, TimeSpan patience)
    {
        long deadline = Environment.TickCount64 + (long)patience.TotalMilliseconds;
        while (true)
        {
            if (DataFolderFiles.TryLock(path) is { } handle)
                return handle;
            if (Environment.TickCount64 >= deadline)
                return null;
            Thread.Sleep(1);
        }
    }

    // ---- appending (under the append lock) -------------------------------------------------------------------

    public SafeFileHandle OpenForAppend() => DataFolderFiles.Open(Path, DataFolderFiles.Access.ReadWrite)!;

    /// <summary>
    /// Cuts an unterminated last line (a write that failed or was killed) and returns where the next line goes. A tail
    /// longer than any line is not searched back through (it could be gigabytes, on the game's thread): it is ended
    /// where it stands, one damaged line that delivery sets aside like any other.
    /// </summary>
    public static long DropUnterminatedTail(SafeFileHandle file)
    {
        long length = RandomAccess.GetLength(file);
        long end = CompleteEnd(file, length);
        if (end == NoLineEnd)
        {
            RandomAccess.Write(file, "\n"u8, length);
            return length + 1;
        }
        if (end != length)
            RandomAccess.SetLength(file, end);
        return end;
    }

    /// <summary>What <see cref="CompleteEnd"/> gives when the last line's end is further back than any line is long.</summary>
    public const long NoLineEnd = -1;

    /// <summary>
    /// The end of the last complete line at or before <paramref name="length"/>, looked for no further back than the
    /// longest line; <see cref="NoLineEnd"/> past that.
    /// </summary>
    public static long CompleteEnd(SafeFileHandle file, long length)
    {
        if (length == 0)
            return 0;
        Span<byte> chunk = stackalloc byte[8192];
        // The usual case costs one byte read.
        if (RandomAccess.Read(file, chunk[..1], length - 1) == 1 && chunk[0] == '\n')
            return length;
        long pos = length;
        while (pos > 0)
        {
            if (length - pos > MaxLine)
                return NoLineEnd;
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
            return DataFolderFiles.Open(Path, DataFolderFiles.Access.Read);
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    long flushedLength = -1;

    /// <summary>
    /// Flushes the appends made since the last call to the disk. The appender leaves this to the worker: a report
    /// costs the game's thread no disk flush, and a power cut loses at most the reports made since the worker's
    /// last wake-up. A flush that fails is tried again at the next one.
    /// </summary>
    public void FlushAppends()
    {
        try
        {
            // Windows flushes only through a handle that may write.
            using var file = OperatingSystem.IsWindows() ? DataFolderFiles.Open(Path, DataFolderFiles.Access.ReadWrite) : OpenForRead();
            if (file == null)
                return;
            long length = RandomAccess.GetLength(file);
            if (length == flushedLength)
                return;
            DataFolderFiles.Flush(file);
            flushedLength = length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be opened is told by the pass that reads it.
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

    /// <summary>Longest id a report may carry; ours are 32 characters.</summary>
    const int MaxId = 128;

    /// <summary>
    /// What a line is, and the id that names it (its own, else one made from its bytes, so it stays the same). A
    /// report must be a JSON object a strict collector takes: valid UTF-8 with no lone surrogate in any string, no
    /// key twice, an id that is a string if it has one at all.
    /// </summary>
    public static LineKind Classify(ReadOnlySpan<byte> line, out string id)
    {
        var text = line.TrimEnd("\r\n"u8);
        string? own = null;
        bool valid = false;
        if (text.Length > 0 && Utf8.IsValid(text))
        {
            try
            {
                var reader = new Utf8JsonReader(text);
                if (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    var names = new HashSet<string>(StringComparer.Ordinal);
                    valid = true;
                    while (valid && reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var name = reader.GetString()!;
                        valid = names.Add(name);
                        reader.Read();
                        if (name == "id")
                        {
                            own = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                            valid &= own is { Length: > 0 and <= MaxId };
                        }
                        else
                            CheckStrings(ref reader);
                    }
                    valid &= reader.TokenType == JsonTokenType.EndObject && !reader.Read();
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // InvalidOperationException: an escaped lone surrogate, which no strict parser decodes.
                valid = false;
            }
        }
        if (valid && own != null)
        {
            id = own;
            return LineKind.Report;
        }
        id = ContentId(line);
        return valid ? LineKind.NoId : LineKind.Damaged;
    }

    /// <summary>Decodes every string of the value the reader is on, so that a bad escape throws here.</summary>
    static void CheckStrings(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
            reader.GetString();
        if (reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
            return;
        int depth = reader.CurrentDepth;
        while (reader.Read() && reader.CurrentDepth > depth)
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                reader.GetString();
        }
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

    internal static string ContentId(ReadOnlySpan<byte> line)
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

    const int CursorCap = 4096;
    const string CursorInMemory = "the delivery keeps its place in memory for this run";

    public Cursor? ReadCursor()
    {
        var bytes = SafeFile.Read(CursorPath, CursorCap, followLinks: false, out var failure);
        if (failure is ReadFailure.SymbolicLink or ReadFailure.NotRegular)
            TellNotOurs(new NotOursException(CursorPath, failure == ReadFailure.SymbolicLink ? FileKind.SymbolicLink : SafeFile.KindOf(CursorPath)), CursorInMemory);
        if (bytes == null)
            return null;
        try
        {
            using var json = JsonDocument.Parse(bytes);
            var root = json.RootElement;
            return new Cursor(root.GetProperty("id").GetString() ?? "", root.GetProperty("start").GetInt64(), root.GetProperty("end").GetInt64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // A cursor that cannot be read re-sends the outbox; the collector drops what it already has.
            return null;
        }
    }

    /// <summary>
    /// Written through a temporary file, so a crash leaves the old cursor or the new one. Something not ours in its
    /// place is left alone; the caller keeps the cursor in memory.
    /// </summary>
    public void WriteCursor(Cursor cursor)
    {
        var kind = SafeFile.KindOf(CursorPath);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            TellNotOurs(new NotOursException(CursorPath, kind), CursorInMemory);
            return;
        }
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
        // Its own temporary file, the removal of it on a failure and the folder's flush are the replacement's.
        AtomicFile.Write(CursorPath, buffer.WrittenSpan);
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
        var tmp = DataFolderFiles.TemporaryFor(Path);
        bool renamed = false;
        try
        {
            using var target = DataFolderFiles.Open(tmp, DataFolderFiles.Access.CreateNew)!;
            byte[] last;
            long written;
            using (var source = OpenForRead())
            {
                if (source == null)
                    return false;
                last = ReadRange(source, lastStart, seenEnd);
                written = Copy(source, cut, seenEnd, target, 0, buffer);
            }

            using var gate = LockForWrite();
            if (gate == null)
                return false;
            using (var source = OpenForRead())
            {
                if (source == null)
                    return false;
                long length = RandomAccess.GetLength(source);
                if (length < seenEnd || !ReadRange(source, lastStart, seenEnd).AsSpan().SequenceEqual(last))
                    return false;
                Copy(source, seenEnd, Math.Max(seenEnd, CompleteEnd(source, length)), target, written, buffer);
            }
            DataFolderFiles.Flush(target);
            // Closed before the rename: Windows renames no file that is held open without delete sharing.
            target.Dispose();
            // The outbox was opened without following links; one swapped in since is still not replaced.
            if (SafeFile.KindOf(Path) is var kind && kind != FileKind.Regular)
                throw new NotOursException(Path, kind);
            File.Move(tmp, Path, overwrite: true);
            renamed = true;
            DataFolderFiles.FlushFolder(Dir.Path);
            return true;
        }
        finally
        {
            if (!renamed)
                TryDelete(tmp);
        }
    }

    static byte[] ReadRange(SafeFileHandle file, long start, long end)
    {
        var bytes = new byte[Math.Max(0, end - start)];
        if (bytes.Length > 0 && RandomAccess.Read(file, bytes, start) != bytes.Length)
            return [];
        return bytes;
    }

    /// <summary>Copies [from, to) of the source to the target at <paramref name="at"/>; returns where the copy ends.</summary>
    static long Copy(SafeFileHandle source, long from, long to, SafeFileHandle target, long at, byte[] buffer)
    {
        for (long pos = from; pos < to;)
        {
            int n = RandomAccess.Read(source, buffer.AsSpan(0, (int)Math.Min(buffer.Length, to - pos)), pos);
            if (n <= 0)
                throw new IOException($"{FileName} shrank while it was being compacted");
            RandomAccess.Write(target, buffer.AsSpan(0, n), at);
            at += n;
            pos += n;
        }
        return at;
    }

    // ---- lines set aside -------------------------------------------------------------------------------------

    /// <summary>
    /// Appends damaged lines to analytics.rejected.jsonl, where they can be looked at, up to <see cref="RejectedCap"/>.
    /// Only the holder of the upload lock calls this. Returns how many were kept.
    /// </summary>
    public int SetAside(IReadOnlyList<byte[]> lines)
    {
        const string instead = "damaged lines of the outbox are dropped without a copy";
        try
        {
            using var file = DataFolderFiles.Open(RejectedPath, DataFolderFiles.Access.ReadWrite)!;
            long end = DropUnterminatedTail(file);
            int kept = 0;
            foreach (var line in lines)
            {
                if (end + line.Length > RejectedCap)
                    break;
                RandomAccess.Write(file, line, end);
                end += line.Length;
                kept++;
            }
            DataFolderFiles.Flush(file);
            return kept;
        }
        catch (NotOursException e)
        {
            TellNotOurs(e, instead);
            return 0;
        }
    }

    /// <summary>Temporary files of processes that were killed before they could remove them; older than a day.</summary>
    public void DeleteStaleTemporaries()
    {
        try
        {
            foreach (var file in new DirectoryInfo(Dir.Path).EnumerateFiles("*.tmp"))
            {
                bool ours = file.Name.StartsWith("analytics.", StringComparison.Ordinal) || file.Name.StartsWith(InstallIdName + ".", StringComparison.Ordinal);
                // A link is not ours to remove, whatever its name.
                if (ours && file.LinkTarget == null && DateTime.UtcNow - file.LastWriteTimeUtc > TimeSpan.FromDays(1))
                    TryDelete(file.FullName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

    const int InstallIdCap = 1024;

    /// <summary>
    /// The random id of this install, made once and kept in install-id. Two processes starting at once agree on the
    /// first one written. If the folder cannot be written, or something not ours is in its place, a fresh id
    /// serves this run only.
    /// </summary>
    public string LoadOrCreateInstallId()
    {
        var path = Dir.FilePath(InstallIdName);
        var id = RandomNumberGenerator.GetHexString(32, lowercase: true);
        const string instead = "a new install id serves this run only";
        if (ReadInstallId(path, out var kind) is { } existing)
            return existing;
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            TellNotOurs(new NotOursException(path, kind), instead);
            return id;
        }
        var tmp = DataFolderFiles.TemporaryFor(path);
        try
        {
            Dir.Create();
            using (var file = DataFolderFiles.Open(tmp, DataFolderFiles.Access.CreateNew)!)
            {
                RandomAccess.Write(file, Encoding.ASCII.GetBytes(id + "\n"), 0);
                DataFolderFiles.Flush(file);
            }
            try
            {
                File.Move(tmp, path, overwrite: false);
            }
            catch (IOException) when (SafeFile.KindOf(path) != FileKind.Missing)
            {
                // Another process got there first; a damaged file is replaced.
                if (ReadInstallId(path, out kind) is { } theirs)
                    return theirs;
                if (kind != FileKind.Regular)
                {
                    TellNotOurs(new NotOursException(path, kind), instead);
                    return id;
                }
                File.Move(tmp, path, overwrite: true);
            }
            DataFolderFiles.FlushFolder(Dir.Path);
            return id;
        }
        catch (NotOursException e)
        {
            TellNotOurs(e, instead);
            return id;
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

    /// <summary>The id in the file, or null with what is there (a regular file is then damaged).</summary>
    static string? ReadInstallId(string path, out FileKind kind)
    {
        var bytes = SafeFile.Read(path, InstallIdCap, followLinks: false, out var failure);
        kind = failure switch
        {
            ReadFailure.None or ReadFailure.TooLarge => FileKind.Regular,
            ReadFailure.Missing => FileKind.Missing,
            ReadFailure.SymbolicLink => FileKind.SymbolicLink,
            ReadFailure.NotRegular => SafeFile.KindOf(path),
            _ => FileKind.Regular, // there but unreadable: ours, and replaced like a damaged one
        };
        if (bytes == null)
            return null;
        var text = Encoding.ASCII.GetString(bytes).Trim();
        return text.Length == 32 && text.All(char.IsAsciiHexDigitLower) ? text : null;
    }
}
