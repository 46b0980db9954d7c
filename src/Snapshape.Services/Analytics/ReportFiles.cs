using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Snapshape.Files;

namespace Snapshape.Analytics;

/// <summary>Takes the reports a <see cref="ReportFiles"/> reader finds, one at a time.</summary>
public interface IReportSink
{
    /// <summary>One JSON object from a line or a batch; the bytes are valid only during the call.</summary>
    void Report(ReadOnlySpan<byte> json);

    /// <summary>A line or batch element that is no report at all (not JSON, cut short, too long).</summary>
    void Damaged();
}

/// <summary>
/// Finds report files (a data folder's analytics.jsonl, a collector's files of JSON arrays) and streams their
/// reports: a file is read in pieces of a fixed size, so memory does not grow with the files' size or number. A file
/// whose first character is '[' is read as JSON arrays of reports (one batch or many, on one line or spread over
/// many); any other as one report a line, where a line may also hold a batch. Only regular files are read (a link the
/// maker made is followed, a FIFO or device never waited on), up to the length they had when opened.
/// </summary>
public sealed class ReportFiles
{
    /// <summary>Longest report taken; a longer line or element is damage (ours are a few hundred bytes).</summary>
    public const int MaxReport = AnalyticsOutbox.MaxLine;

    const int Chunk = 64 * 1024;

    /// <summary>How deep a folder search goes; folder links are not followed, so no search goes round in a circle.</summary>
    const int MaxDepth = 32;

    // The other files of a data folder, which are JSON but hold no reports.
    static readonly HashSet<string> NotReports = new(StringComparer.OrdinalIgnoreCase)
    {
        "prefs.json", "settings.json", AnalyticsOutbox.RejectedName,
    };

    byte[] buffer = new byte[Chunk];

    /// <summary>Files that were there but could not be read (no permission, not a regular file, gone meanwhile).</summary>
    public int Unreadable { get; private set; }

    public int FilesRead { get; private set; }

    /// <summary>Why a PATH given on the command line cannot be read, or null when it is a file or a folder.</summary>
    public static string? Problem(string path)
    {
        var kind = SafeFile.KindOf(path, followLinks: true);
        return kind switch
        {
            FileKind.Regular or FileKind.Directory => null,
            FileKind.Missing => SafeFile.KindOf(path) == FileKind.SymbolicLink ? "a link to nothing" : "not found",
            _ => "a device, FIFO or socket, not a file or folder",
        };
    }

    /// <summary>The report files at a PATH: the file itself, or those found in the folder and the folders below it.</summary>
    public IEnumerable<string> Find(string path)
    {
        if (SafeFile.KindOf(path, followLinks: true) != FileKind.Directory)
        {
            yield return path;
            yield break;
        }
        var folders = new Stack<(string path, int depth)>();
        folders.Push((path, 0));
        var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = 0, RecurseSubdirectories = false };
        while (folders.Count > 0)
        {
            var (folder, depth) = folders.Pop();
            List<FileSystemInfo> entries;
            try
            {
                entries = new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                Unreadable++;
                continue;
            }
            entries.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            foreach (var entry in entries)
            {
                bool link = entry.LinkTarget != null;
                if (entry is DirectoryInfo)
                {
                    if (!link && depth < MaxDepth)
                        folders.Push((entry.FullName, depth + 1));
                }
                else if (IsReportFileName(entry.Name))
                    yield return entry.FullName;
            }
        }
    }

    static bool IsReportFileName(string name) =>
        (name.EndsWith(".jsonl", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        && !NotReports.Contains(name);

    /// <summary>Streams the reports of one file to the sink; false (and counted) when it cannot be read.</summary>
    public bool Read(string file, IReportSink sink)
    {
        SafeFileHandle? handle;
        try
        {
            handle = SafeFile.Open(file, followLinks: true, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            handle = null;
        }
        if (handle == null)
        {
            Unreadable++;
            return false;
        }
        using (handle)
        {
            try
            {
                long length = RandomAccess.GetLength(handle);
                if (StartsWithBracket(handle, length))
                    ReadArrays(handle, length, sink);
                else
                    ReadLines(handle, length, sink);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Unreadable++;
                return false;
            }
        }
        FilesRead++;
        return true;
    }

    bool StartsWithBracket(SafeFileHandle file, long length)
    {
        int n = RandomAccess.Read(file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length)), 0);
        var head = buffer.AsSpan(0, n);
        if (head.StartsWith("\uFEFF"u8)) head = head[3..];
        head = head.TrimStart(" \t\r\n"u8);
        return head.Length > 0 && head[0] == '[';
    }

    // ---- one report a line -------------------------------------------------------------------------------------

    void ReadLines(SafeFileHandle file, long length, IReportSink sink)
    {
        long pos = 0;
        int filled = 0;
        bool skipping = false; // inside a line too long to take
        while (true)
        {
            int n = pos < length ? RandomAccess.Read(file, buffer.AsSpan(filled, (int)Math.Min(buffer.Length - filled, length - pos)), pos) : 0;
            pos += n;
            filled += n;
            bool end = n == 0;
            var span = buffer.AsSpan(0, filled);
            int used = 0, nl;
            while ((nl = span[used..].IndexOf((byte)'\n')) >= 0)
            {
                if (skipping) skipping = false;
                else Line(span.Slice(used, nl + 1), sink);
                used += nl + 1;
            }
            if (end)
            {
                // A last line without its newline: taken if it reads as a report, as another program may write so.
                if (!skipping && used < filled && !span[used..].Trim(" \t\r"u8).IsEmpty)
                    Line(span[used..], sink);
                return;
            }
            span[used..].CopyTo(buffer);
            filled -= used;
            if (filled == buffer.Length)
            {
                if (buffer.Length < MaxReport + Chunk && !skipping)
                    Array.Resize(ref buffer, buffer.Length * 2);
                else
                {
                    if (!skipping) sink.Damaged();
                    skipping = true;
                    filled = 0;
                }
            }
        }
    }

    static void Line(ReadOnlySpan<byte> line, IReportSink sink)
    {
        var text = line.Trim(" \t\r\n"u8);
        if (text.IsEmpty)
            return;
        if (text.Length > MaxReport)
            sink.Damaged();
        else if (text[0] == '[')
            Batch(text, sink);
        else
            sink.Report(line);
    }

    /// <summary>A whole batch on one line: each object of the array a report, anything else damage.</summary>
    static void Batch(ReadOnlySpan<byte> text, IReportSink sink)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 64 });
        int start = -1, top = 0;
        try
        {
            Elements(ref reader, text, 0, ref start, ref top, sink);
            if (reader.CurrentDepth != 0 || reader.BytesConsumed != text.Length)
                sink.Damaged();
        }
        catch (JsonException)
        {
            sink.Damaged();
        }
    }

    // ---- JSON arrays, streamed ---------------------------------------------------------------------------------

    static readonly JsonReaderOptions ArrayOptions = new() { AllowMultipleValues = true, MaxDepth = 64 };

    void ReadArrays(SafeFileHandle file, long length, IReportSink sink)
    {
        var state = new JsonReaderState(ArrayOptions);
        long pos = 0;
        int filled = 0;
        int readFrom = 0; // where the reader goes on within the buffer
        int start = -1; // the start of an object not yet complete
        int top = 0;
        bool resync = false; // after damage: start again at the next line
        while (true)
        {
            int n = pos < length ? RandomAccess.Read(file, buffer.AsSpan(filled, (int)Math.Min(buffer.Length - filled, length - pos)), pos) : 0;
            pos += n;
            filled += n;
            bool end = n == 0;
            if (resync)
            {
                int nl = buffer.AsSpan(readFrom, filled - readFrom).IndexOf((byte)'\n');
                if (nl < 0)
                {
                    if (end) return;
                    filled = readFrom = 0;
                    continue;
                }
                resync = false;
                state = new JsonReaderState(ArrayOptions);
                top = 0;
                readFrom += nl + 1;
            }
            var span = buffer.AsSpan(0, filled);
            var reader = new Utf8JsonReader(span[readFrom..], end, state);
            int consumed;
            try
            {
                Elements(ref reader, span, readFrom, ref start, ref top, sink);
                state = reader.CurrentState;
                consumed = readFrom + (int)reader.BytesConsumed;
            }
            catch (JsonException)
            {
                sink.Damaged();
                resync = true;
                start = -1;
                consumed = readFrom + (int)reader.BytesConsumed;
            }
            if (end && !resync)
            {
                if (reader.CurrentDepth != 0 || start >= 0) sink.Damaged(); // cut short
                return;
            }
            int keep = start >= 0 ? start : consumed;
            span[keep..].CopyTo(buffer);
            filled -= keep;
            readFrom = consumed - keep;
            if (start >= 0) start = 0;
            if (filled == buffer.Length)
            {
                if (buffer.Length < MaxReport + Chunk)
                    Array.Resize(ref buffer, buffer.Length * 2);
                else
                {
                    // One element (or one token) longer than any report: the rest of the file is not to be trusted.
                    sink.Damaged();
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Hands each object at the top of an array (or standing alone) to the sink, and counts anything else there as
    /// damage. <paramref name="offset"/> is where the reader's bytes begin in <paramref name="span"/>;
    /// <paramref name="start"/> keeps the start of an object still incomplete, <paramref name="top"/> the depth of
    /// the elements (1 inside an array, 0 for objects standing alone), across pieces of the file.
    /// </summary>
    static void Elements(ref Utf8JsonReader reader, ReadOnlySpan<byte> span, int offset, ref int start, ref int top, IReportSink sink)
    {
        while (reader.Read())
        {
            int depth = reader.CurrentDepth;
            var token = reader.TokenType;
            if (depth == 0)
            {
                if (token == JsonTokenType.StartArray) { top = 1; continue; }
                if (token == JsonTokenType.EndArray) { top = 0; continue; }
                if (token == JsonTokenType.StartObject) top = 0;
                else if (token != JsonTokenType.EndObject) { sink.Damaged(); continue; }
            }
            if (depth != top)
                continue;
            if (token == JsonTokenType.StartObject)
                start = offset + (int)reader.TokenStartIndex;
            else if (token == JsonTokenType.EndObject)
            {
                if (start < 0) continue;
                var element = span[start..(offset + (int)reader.BytesConsumed)];
                if (element.Length > MaxReport) sink.Damaged();
                else sink.Report(element);
                start = -1;
            }
            else if (token != JsonTokenType.EndArray)
                sink.Damaged(); // a number, text or array where a report should be; what is inside an array is passed over
        }
    }
}
