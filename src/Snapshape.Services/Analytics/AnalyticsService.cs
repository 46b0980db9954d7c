using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Storage;

namespace Snapshape.Analytics;

/// <summary>One report as this process sent it; <paramref name="Figure"/> names the figure a shape level showed.</summary>
public sealed record AnalyticsRecord(string Event, IReadOnlyDictionary<string, string> Params, string? Figure = null);

/// <summary>
/// Level reports, appended as one JSON object per line to analytics.jsonl, the outbox that
/// <see cref="AnalyticsDelivery"/> posts from. A report counts as made once its line is in the file; one that
/// cannot be written is told once on the error writer and held in memory until a later write succeeds. The game
/// never waits on the network: the append is a few small file operations, and the worker does the rest.
/// </summary>
public sealed class AnalyticsService : IAnalytics
{
    public const string FileName = AnalyticsOutbox.FileName;

    /// <summary>Reports held while the file cannot be written; past it the oldest go.</summary>
    const int HeldLimit = 1000;

    readonly DataDirectory? dir;
    readonly AnalyticsOutbox? outbox;
    readonly TextWriter errors;
    readonly Func<DateTime> utcNow;
    readonly List<AnalyticsRecord> written = [];
    readonly Queue<byte[]> held = new();
    readonly ArrayBufferWriter<byte> line = new(256);
    readonly Utf8JsonWriter json;
    readonly byte[] session;
    byte[]? install;
    bool writeFailing;

    public AnalyticsService(DataDirectory? dir, TextWriter errors, Func<DateTime>? utcNow = null, string? sessionId = null)
    {
        this.dir = dir;
        // The delivery worker writes here too.
        this.errors = TextWriter.Synchronized(errors);
        outbox = dir == null ? null : new AnalyticsOutbox(dir, this.errors);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        SessionId = sessionId ?? RandomNumberGenerator.GetHexString(16, lowercase: true);
        session = Encoding.UTF8.GetBytes(SessionId);
        json = new Utf8JsonWriter(line);
    }

    public string SessionId { get; }

    /// <summary>The game's version, sent with every report so that makers can tell builds apart.</summary>
    public string Version { get; init; } = GameBuild.Version;

    /// <summary>Where the game runs (linux-x64, win-x64, osx-arm64, ...), sent with every report.</summary>
    public string Platform { get; init; } = GameBuild.Platform;

    /// <summary>The random id of this install (kept in install-id in the data folder), made at the first report.</summary>
    public string InstallId => Encoding.UTF8.GetString(Install());

    /// <summary>Every report of this run, in order, whether or not it reached the disk.</summary>
    public IReadOnlyList<AnalyticsRecord> Written => written;

    /// <summary>Woken after each append; set by <see cref="StartDelivery"/>.</summary>
    public AnalyticsDelivery? Delivery { get; private set; }

    /// <summary>Writes the line at the given offset; a test swaps it to stand for a disk that fills up mid-line.</summary>
    internal delegate void LineWriter(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset);

    internal LineWriter WriteAt { get; set; } = RandomAccess.Write;

    /// <summary>
    /// Starts the worker that posts the outbox to <paramref name="endpoint"/>, or, without one, only keeps the outbox
    /// compacted and capped. Null without a data folder. Dispose it when the game quits.
    /// </summary>
    public AnalyticsDelivery? StartDelivery(AnalyticsEndpoint? endpoint, AnalyticsDeliveryOptions? options = null)
    {
        if (outbox == null)
            return null;
        Delivery?.Dispose();
        Delivery = new AnalyticsDelivery(outbox, endpoint, errors, options);
        return Delivery;
    }

    /// <summary>Runs at every scene load; each report opens the file on its own, so there is nothing to set up.</summary>
    public void analyticsInit()
    {
    }

    public void analyticsLevelStarted(IReadOnlyDictionary<string, string> parameters, string? figure = null) => Report(ReportEvents.LevelStarted, parameters, figure);

    public void analyticsLevelRestart(IReadOnlyDictionary<string, string> parameters, string? figure = null) => Report(ReportEvents.LevelRestarted, parameters, figure);

    public void analyticsLevelComplete(IReadOnlyDictionary<string, string> parameters, string? figure = null) => Report(ReportEvents.LevelComplete, parameters, figure);

    public void analyticsLevelFailed(IReadOnlyDictionary<string, string> parameters, string? figure = null) => Report(ReportEvents.LevelFailed, parameters, figure);

    /// <summary>A tower build begins.</summary>
    public void TowerStarted() => Report(ReportEvents.TowerStarted, new Dictionary<string, string>(), null);

    /// <summary>A tower is finished; <paramref name="layer"/> is the layer reached, 1 to 7.</summary>
    public void TowerComplete(int layer) => Report(ReportEvents.TowerComplete, LayerParams(layer), null);

    /// <summary>A tower build fails at the layer it had reached.</summary>
    public void TowerFailed(int layer) => Report(ReportEvents.TowerFailed, LayerParams(layer), null);

    static Dictionary<string, string> LayerParams(int layer) =>
        new() { [ReportEvents.LayerKey] = layer.ToString(CultureInfo.InvariantCulture) };

    void Report(string name, IReadOnlyDictionary<string, string> parameters, string? figure)
    {
        // Copy: the caller's map may change after the call.
        var record = new AnalyticsRecord(name, new Dictionary<string, string>(parameters, StringComparer.Ordinal), figure);
        written.Add(record);
        if (outbox == null)
            return;
        Encode(record);
        if (Append(outbox))
            Delivery?.Notify();
    }

    /// <summary>
    /// The line: a random id the collector drops re-sends by, the time, the install and session ids, the event and
    /// its parameters, the figure of a shape level, the game's version and platform. Nothing else about the player
    /// or the machine.
    /// </summary>
    void Encode(AnalyticsRecord record)
    {
        line.ResetWrittenCount();
        json.Reset(line);
        Span<byte> random = stackalloc byte[16];
        RandomNumberGenerator.Fill(random);
        Span<byte> id = stackalloc byte[32];
        for (int i = 0; i < random.Length; i++)
        {
            id[2 * i] = Hex(random[i] >> 4);
            id[2 * i + 1] = Hex(random[i] & 15);
        }
        Span<byte> time = stackalloc byte[32];
        var now = utcNow();
        if (now.Kind == DateTimeKind.Local)
            now = now.ToUniversalTime();
        now.TryFormat(time, out int timeLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

        json.WriteStartObject();
        json.WriteString("id"u8, id);
        json.WriteString("time"u8, time[..timeLength]);
        json.WriteString("install"u8, Install());
        json.WriteString("session"u8, session);
        json.WriteString("event"u8, record.Event);
        json.WriteStartObject("params"u8);
        foreach (var (key, value) in record.Params)
            json.WriteString(key, value);
        json.WriteEndObject();
        if (record.Figure != null)
            json.WriteString("figure"u8, record.Figure);
        json.WriteString("version"u8, Version);
        json.WriteString("platform"u8, Platform);
        json.WriteEndObject();
        json.Flush();
        line.Write("\n"u8);
    }

    static byte Hex(int nibble) => (byte)(nibble < 10 ? '0' + nibble : 'a' + nibble - 10);

    byte[] Install() => install ??= Encoding.UTF8.GetBytes(outbox == null
        ? RandomNumberGenerator.GetHexString(32, lowercase: true)
        : outbox.LoadOrCreateInstallId());

    /// <summary>Appends the held lines, then the new one; false if the new one is held too.</summary>
    bool Append(AnalyticsOutbox target)
    {
        try
        {
            // Appends of two processes (and the worker's compaction) take turns on the lock file: FileMode.Append
            // alone writes at the end as seen when opening, so two writers would overwrite each other's lines.
            using var gate = LockOrCreateFolder(target) ?? throw new IOException($"{AnalyticsOutbox.LockName} is held by another process");
            using var file = target.OpenForAppend();
            // A line cut short by a full disk or a killed writer is no report: drop it before adding to the file.
            long end = AnalyticsOutbox.DropUnterminatedTail(file);
            while (held.TryPeek(out var old))
            {
                end = WriteLine(file, old, end);
                held.Dequeue();
            }
            WriteLine(file, line.WrittenSpan, end);
            writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (held.Count == HeldLimit)
                held.Dequeue();
            held.Enqueue(line.WrittenSpan.ToArray());
            if (e is NotOursException notOurs)
                target.TellNotOurs(notOurs, $"holding the reports for {FileName} in memory (up to {HeldLimit}) until it is gone");
            else if (!writeFailing)
                errors.WriteLine($"snapshape: could not write {AnalyticsOutbox.Shown(target.Path)} ({AnalyticsOutbox.Shown(e.Message)}); "
                    + $"holding the reports in memory (up to {HeldLimit}) until it can be written");
            writeFailing = true;
            return false;
        }
    }

    /// <summary>The folder is made only when it is missing: checking it on every report costs more than the append.</summary>
    static AnalyticsOutbox.WriteGate? LockOrCreateFolder(AnalyticsOutbox target)
    {
        try
        {
            return target.LockForWrite();
        }
        catch (DirectoryNotFoundException)
        {
            target.Dir.Create();
            return target.LockForWrite();
        }
    }

    /// <summary>One line at <paramref name="end"/>; a failed write is cut off again, so no part of it stays in the file.</summary>
    long WriteLine(SafeFileHandle file, ReadOnlySpan<byte> bytes, long end)
    {
        try
        {
            WriteAt(file, bytes, end);
            return end + bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                RandomAccess.SetLength(file, end);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Left unterminated: the next append or the reader passes over it.
            }
            throw;
        }
    }
}
