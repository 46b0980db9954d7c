using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Snapshape.Platform;

/// <summary>One level report as this process sent it.</summary>
public sealed record AnalyticsRecord(string Event, IReadOnlyDictionary<string, string> Params);

/// <summary>
/// Level reports, appended as one JSON object per line to analytics.jsonl. A report that cannot
/// be written is told on the error writer and otherwise dropped: the game never waits on it.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "analytics.jsonl";
    const int LockAttempts = 20;

    readonly DataDirectory? dir;
    readonly TextWriter errors;
    readonly Func<DateTime> utcNow;
    readonly List<AnalyticsRecord> written = [];
    bool writeFailing;

    public AnalyticsService(DataDirectory? dir, TextWriter errors, Func<DateTime>? utcNow = null, string? sessionId = null)
    {
        this.dir = dir;
        this.errors = errors;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        SessionId = sessionId ?? RandomNumberGenerator.GetHexString(16, lowercase: true);
    }

    public string SessionId { get; }

    /// <summary>Every report of this run, in order, whether or not it reached the disk.</summary>
    public IReadOnlyList<AnalyticsRecord> Written => written;

    /// <summary>Runs at every scene load; each report opens the file on its own, so there is nothing to set up.</summary>
    public void analyticsInit()
    {
    }

    public void analyticsLevelStarted(IReadOnlyDictionary<string, string> parameters) => Report("level_started", parameters);

    public void analyticsLevelRestart(IReadOnlyDictionary<string, string> parameters) => Report("level_restarted", parameters);

    public void analyticsLevelComplete(IReadOnlyDictionary<string, string> parameters) => Report("level_complete", parameters);

    public void analyticsLevelFailed(IReadOnlyDictionary<string, string> parameters) => Report("level_failed", parameters);

    void Report(string name, IReadOnlyDictionary<string, string> parameters)
    {
        // Copy: the caller's map may change after the call.
        var record = new AnalyticsRecord(name, new Dictionary<string, string>(parameters, StringComparer.Ordinal));
        written.Add(record);
        if (dir != null)
            Append(dir, Line(record));
    }

    byte[] Line(AnalyticsRecord record)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", Timestamp(utcNow()));
            json.WriteString("session", SessionId);
            json.WriteString("event", record.Event);
            json.WriteStartObject("params");
            foreach (var (key, value) in record.Params)
                json.WriteString(key, value);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    static string Timestamp(DateTime time)
    {
        if (time.Kind == DateTimeKind.Local)
            time = time.ToUniversalTime();
        return time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
    }

    void Append(DataDirectory target, byte[] line)
    {
        var file = target.FilePath(FileName);
        // FileMode.Append writes at the end as seen when opening, so two game processes appending at
        // once overwrite each other's lines. Shutting other writers out makes them take turns.
        var share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                target.Create();
                // The whole line in one write, so a crash leaves no half line behind.
                using var stream = new FileStream(file, FileMode.Append, FileAccess.Write, share);
                stream.Write(line);
                writeFailing = false;
                return;
            }
            catch (IOException e) when (attempt < LockAttempts && !writeFailing && File.Exists(file)
                && e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
            {
                Thread.Sleep(1);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (!writeFailing)
                    errors.WriteLine($"snapshape: could not write {file} ({PrefsStore.OneLine(e.Message)}); reports are kept in memory only");
                writeFailing = true;
                return;
            }
        }
    }
}
