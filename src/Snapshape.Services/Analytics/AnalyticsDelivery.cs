using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Snapshape.Files;

namespace Snapshape.Analytics;

/// <summary>Limits and timings of the delivery; the defaults are the game's.</summary>
public sealed record AnalyticsDeliveryOptions
{
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan BackoffFirst { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan BackoffMax { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Each back-off is stretched or shrunk at random by up to this share, so installs do not retry in step.</summary>
    public double Jitter { get; init; } = 0.2;

    /// <summary>Pause between two batches of a backlog: a collector coming back is not hit by every backlog at full speed.</summary>
    public TimeSpan BatchGap { get; init; } = TimeSpan.FromMilliseconds(100);

    public int BatchReports { get; init; } = 100;
    public int BatchBytes { get; init; } = 64 * 1024;

    /// <summary>Undelivered reports the outbox may hold; past it the oldest go, down to <see cref="OutboxKeep"/>.</summary>
    public int OutboxCap { get; init; } = 10_000;

    /// <summary>What a trimmed outbox keeps: trimming in steps spares a rewrite and a message for every new report.</summary>
    public int OutboxKeep { get; init; } = 9_000;

    /// <summary>How long quitting waits for a batch in flight.</summary>
    public TimeSpan StopWait { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often an idle worker looks again without being woken (another process may have appended).</summary>
    public TimeSpan IdleRecheck { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Seed of the jitter; null for a random one.</summary>
    public int? JitterSeed { get; init; }

    /// <summary>Transport for the requests; null for the system's (with its proxy settings).</summary>
    public HttpMessageHandler? Handler { get; init; }
}

/// <summary>
/// The worker that posts the outbox to the collector: one background thread, one request at a time, batches in
/// file order, back-off on failure. The game's thread only wakes it. With no endpoint it still compacts and caps
/// the outbox. What has been delivered is kept in analytics.cursor, so a restart re-sends at most the batch that
/// was in flight.
/// </summary>
public sealed class AnalyticsDelivery : IDisposable
{
    enum Outcome { Progress, Idle, Busy, Failed }

    /// <summary>How often a worker looks again while another process holds the upload lock.</summary>
    static readonly TimeSpan BusyRecheck = TimeSpan.FromSeconds(2);

    readonly AnalyticsOutbox outbox;
    readonly AnalyticsEndpoint? endpoint;
    readonly AnalyticsDeliveryOptions options;
    readonly TextWriter errors;
    readonly HttpClient? http;
    readonly Random random;
    readonly Thread thread;
    readonly AutoResetEvent wake = new(false);
    readonly CancellationTokenSource stopping = new();
    readonly CancellationTokenSource abort = new();
    readonly byte[] buffer = new byte[AnalyticsOutbox.MaxLine];
    readonly ArrayBufferWriter<byte> reports = new(64 * 1024);
    readonly ArrayBufferWriter<byte> body = new(64 * 1024);
    readonly List<Entry> entries = [];
    readonly List<int> reportEntries = [];
    readonly List<TimeSpan> backoffs = [];
    bool firstPass = true;
    bool failingTold;
    bool diskTold;
    int failures;
    int disposed;
    long reportsSent;
    long requests;
    int compactions;

    internal AnalyticsDelivery(AnalyticsOutbox outbox, AnalyticsEndpoint? endpoint, TextWriter errors, AnalyticsDeliveryOptions? options)
    {
        this.outbox = outbox;
        this.endpoint = endpoint;
        this.errors = errors;
        this.options = options ?? new AnalyticsDeliveryOptions();
        random = this.options.JitterSeed is { } seed ? new Random(seed) : new Random();
        if (endpoint != null)
        {
            var handler = this.options.Handler ?? new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                // No proxy can reach this machine's own loopback for us.
                UseProxy = !endpoint.Address.IsLoopback,
                ConnectTimeout = this.options.RequestTimeout,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            };
            http = new HttpClient(handler, disposeHandler: this.options.Handler == null) { Timeout = Timeout.InfiniteTimeSpan };
        }
        thread = new Thread(Run) { IsBackground = true, Name = "analytics delivery" };
        thread.Start();
    }

    /// <summary>Reports the collector has acknowledged in this run.</summary>
    public long ReportsSent => Interlocked.Read(ref reportsSent);

    /// <summary>Requests made in this run, answered or not.</summary>
    public long Requests => Interlocked.Read(ref requests);

    /// <summary>Times the outbox was rewritten without its delivered or dropped lines.</summary>
    internal int Compactions => Volatile.Read(ref compactions);

    /// <summary>The back-off waits chosen so far, in order.</summary>
    internal IReadOnlyList<TimeSpan> Backoffs
    {
        get
        {
            lock (backoffs)
                return [.. backoffs];
        }
    }

    /// <summary>Called by the game's thread after an append; costs one event signal.</summary>
    public void Notify()
    {
        if (Volatile.Read(ref disposed) == 0)
            wake.Set();
    }

    /// <summary>Stops the worker: a batch in flight gets <see cref="AnalyticsDeliveryOptions.StopWait"/> to finish, the rest waits for the next start.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        stopping.Cancel();
        abort.CancelAfter(options.StopWait);
        // A worker still busy after the wait is a background thread: it cannot hold the process.
        if (thread.Join(options.StopWait))
            http?.Dispose();
    }

    void Run()
    {
        while (!abort.IsCancellationRequested)
        {
            var outcome = SafePass();
            if (outcome == Outcome.Progress)
            {
                // A backlog goes out batch after batch, with a short breath between them.
                if (options.BatchGap > TimeSpan.Zero && !stopping.IsCancellationRequested)
                    stopping.Token.WaitHandle.WaitOne(options.BatchGap);
                continue;
            }
            if (stopping.IsCancellationRequested)
                return;
            if (outcome == Outcome.Failed)
            {
                // Only quitting cuts a back-off short: new reports do not, or a dead collector would be hit with each one.
                if (stopping.Token.WaitHandle.WaitOne(NextBackoff()))
                    return;
                continue;
            }
            if (outcome == Outcome.Busy)
                stopping.Token.WaitHandle.WaitOne(BusyRecheck);
            else
                WaitHandle.WaitAny([wake, stopping.Token.WaitHandle], options.IdleRecheck);
        }
    }

    Outcome SafePass()
    {
        try
        {
            var outcome = Pass();
            diskTold = false;
            // The doubling starts over once anything works again, the disk or the collector.
            if (outcome != Outcome.Failed)
                failures = 0;
            return outcome;
        }
        catch (NotOursException e)
        {
            outbox.TellNotOurs(e, "reports are not delivered while it is there");
            return Outcome.Failed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!diskTold)
                errors.WriteLine($"snapshape: analytics delivery cannot use {AnalyticsOutbox.Shown(outbox.Dir.Path)} ({AnalyticsOutbox.Shown(e.Message)}); trying again later");
            diskTold = true;
            return Outcome.Failed;
        }
    }

    Outcome Pass()
    {
        if (!Directory.Exists(outbox.Dir.Path))
            return Outcome.Idle;
        outbox.FlushAppends();
        if (firstPass)
            outbox.DeleteStaleTemporaries();
        using var upload = outbox.TryLockUpload();
        if (upload == null)
            return Outcome.Busy;

        // A cursor deleted under us (with its folder, say) must not make this run send everything again.
        var cursor = outbox.ReadCursor() ?? lastCursor;
        var scanner = new AnalyticsOutbox.LineScanner(buffer);
        long start, complete, cut = -1, lastStart = 0;
        int undelivered = 0;
        using (var file = outbox.OpenForRead())
        {
            if (file == null)
                return Outcome.Idle;
            long length = RandomAccess.GetLength(file);
            start = Resolve(file, cursor, length, scanner);
            // A tail past any line's length waits for the next report to end it.
            complete = AnalyticsOutbox.CompleteEnd(file, length);
            if (complete < start)
                complete = start;
            scanner.Scan(file, start, complete, (_, s, _) =>
            {
                undelivered++;
                lastStart = s;
                return true;
            });
            if (start > 0 && (firstPass || start == complete))
                cut = start;
            if (undelivered > options.OutboxCap)
                cut = LineStart(file, start, complete, undelivered - options.OutboxKeep, scanner);
            if (complete == 0)
                cut = -1;
        }
        firstPass = false;

        if (cut >= 0)
        {
            if (start == complete && complete > 0)
                lastStart = LastLineStart(complete, scanner);
            if (outbox.Rewrite(cut, lastStart, complete, buffer))
            {
                Interlocked.Increment(ref compactions);
                if (cut > start)
                {
                    int dropped = undelivered - options.OutboxKeep;
                    errors.WriteLine($"snapshape: {AnalyticsOutbox.Shown(outbox.Path)} held {undelivered} undelivered reports, more than {options.OutboxCap}; dropped the oldest {dropped}");
                }
                WriteCursor(new AnalyticsOutbox.Cursor(cursor?.Id ?? "", 0, 0));
                return Outcome.Progress;
            }
        }

        if (endpoint == null || start == complete)
            return Outcome.Idle;
        return SendBatch(start, complete, scanner);
    }

    long LastLineStart(long end, AnalyticsOutbox.LineScanner scanner)
    {
        using var file = outbox.OpenForRead();
        if (file == null)
            return 0;
        // Only the last line is needed: step back far enough to hold it.
        long from = Math.Max(0, end - AnalyticsOutbox.MaxLine);
        long last = 0;
        scanner.Scan(file, from, end, (_, s, _) =>
        {
            last = s;
            return true;
        });
        return last;
    }

    /// <summary>Where the first undelivered line starts.</summary>
    long Resolve(SafeFileHandle file, AnalyticsOutbox.Cursor? cursor, long length, AnalyticsOutbox.LineScanner scanner)
    {
        if (cursor is not { End: > 0 } c)
            return 0;
        if (c.End <= length && AnalyticsOutbox.IdAt(file, c.Start, c.End, buffer) == c.Id)
            return c.End;
        // The line moved or is gone (compacted by an older pass, or the file was deleted): look for it once.
        long found = 0;
        scanner.Scan(file, 0, length, (line, _, e) =>
        {
            if (line.IsEmpty)
                return true;
            AnalyticsOutbox.Classify(line, out var id);
            if (id != c.Id)
                return true;
            found = e;
            return false;
        });
        return found;
    }

    static long LineStart(SafeFileHandle file, long from, long to, int skip, AnalyticsOutbox.LineScanner scanner)
    {
        long at = to;
        int seen = 0;
        scanner.Scan(file, from, to, (_, s, _) =>
        {
            if (seen++ < skip)
                return true;
            at = s;
            return false;
        });
        return at;
    }

    /// <summary>A line of the batch in file order: a report's bytes in <see cref="reports"/>, or a damaged line to set aside.</summary>
    readonly record struct Entry(AnalyticsOutbox.Cursor At, int From, int Length, byte[]? Damaged);

    /// <summary>Damaged lines one pass holds to set aside; the rest wait for the next pass.</summary>
    const int DamagedBytesPerPass = 1024 * 1024;

    int committed;
    int setAside;
    int damagedSeen;
    int refusedCount;
    string? refusal;

    Outcome SendBatch(long start, long complete, AnalyticsOutbox.LineScanner scanner)
    {
        reports.ResetWrittenCount();
        entries.Clear();
        reportEntries.Clear();
        (committed, setAside, damagedSeen, refusedCount, refusal) = (0, 0, 0, 0, null);
        int tooLong = 0;
        long damagedBytes = 0;
        using (var file = outbox.OpenForRead())
        {
            if (file == null)
                return Outcome.Idle;
            scanner.Scan(file, start, complete, (line, s, e) =>
            {
                if (line.IsEmpty)
                {
                    // Too long to read whole, let alone send: passed over with the lines after it.
                    tooLong++;
                    return true;
                }
                var kind = AnalyticsOutbox.Classify(line, out var id);
                var text = line.TrimEnd("\r\n"u8);
                int size = text.Length + (kind == AnalyticsOutbox.LineKind.NoId ? id.Length + 9 : 0);
                if (kind != AnalyticsOutbox.LineKind.Damaged && size + 2 > options.BatchBytes)
                    kind = AnalyticsOutbox.LineKind.Damaged; // can never go in one request
                var at = new AnalyticsOutbox.Cursor(id, s, e);
                if (kind == AnalyticsOutbox.LineKind.Damaged)
                {
                    if (damagedBytes + line.Length > DamagedBytesPerPass && entries.Count > 0)
                        return false;
                    damagedBytes += line.Length;
                    entries.Add(new Entry(at, 0, 0, line.ToArray()));
                    return true;
                }
                int count = reportEntries.Count;
                if (count == options.BatchReports || reports.WrittenCount + count + size + 2 > options.BatchBytes)
                    return false;
                int from = reports.WrittenCount;
                if (kind == AnalyticsOutbox.LineKind.NoId)
                {
                    // A line from before ids: the id made from its bytes lets the collector drop a re-send all the same.
                    reports.Write("{\"id\":\""u8);
                    Encoding.UTF8.GetBytes(id, reports);
                    reports.Write("\""u8);
                    var rest = text[1..].TrimStart(" \t"u8);
                    if (rest.Length > 0 && rest[0] != '}')
                        reports.Write(","u8);
                    reports.Write(rest);
                }
                else
                    reports.Write(text);
                reportEntries.Add(entries.Count);
                entries.Add(new Entry(at, from, reports.WrittenCount - from, null));
                return true;
            });
        }
        if (entries.Count == 0)
            return Outcome.Idle;

        var failure = Resolve(0, reportEntries.Count);
        if (failure == null)
        {
            damagedSeen += tooLong;
            Commit(entries.Count - 1);
        }
        TellDone();
        if (failure == null)
        {
            failures = 0;
            failingTold = false;
            return Outcome.Progress;
        }
        var (_, reason, retryAfter) = failure.Value;
        if (!failingTold && !abort.IsCancellationRequested)
            errors.WriteLine($"snapshape: could not deliver analytics reports to {endpoint!.Shown} ({reason}); trying again with back-off");
        failingTold = true;
        lastRetryAfter = retryAfter;
        return Outcome.Failed;
    }

    /// <summary>
    /// Posts the reports [lo, hi) of the batch. A refusal of their content is narrowed down by halves, so only the
    /// reports the collector refuses one by one are dropped. Null once all of them are delivered or dropped; else
    /// the failure, with what came before it committed.
    /// </summary>
    (int Status, string Reason, TimeSpan? RetryAfter)? Resolve(int lo, int hi)
    {
        if (lo == hi)
            return null;
        var answer = Post(lo, hi);
        int status = answer.Status;
        if (status is >= 200 and < 300)
        {
            Interlocked.Add(ref reportsSent, hi - lo);
            Commit(reportEntries[hi - 1]);
            return null;
        }
        // 408 and 429 say "later"; other 4xx say "never", and 400, 413 and 422 may be about one report of many.
        if (status is < 400 or >= 500 or 408 or 429)
            return answer;
        if (hi - lo > 1 && status is 400 or 413 or 422)
        {
            int mid = lo + (hi - lo) / 2;
            return Resolve(lo, mid) ?? Resolve(mid, hi);
        }
        // The collector will never take these: sending them again would only repeat the refusal.
        refusedCount += hi - lo;
        refusal = answer.Reason;
        Commit(reportEntries[hi - 1]);
        return null;
    }

    /// <summary>Marks the entries up to <paramref name="last"/> done: damaged ones set aside, then the cursor moved past them.</summary>
    void Commit(int last)
    {
        var damaged = new List<byte[]>();
        for (int i = committed; i <= last; i++)
        {
            if (entries[i].Damaged is { } line)
                damaged.Add(line);
        }
        if (damaged.Count > 0)
        {
            setAside += outbox.SetAside(damaged);
            damagedSeen += damaged.Count;
        }
        WriteCursor(entries[last].At);
        committed = last + 1;
    }

    void TellDone()
    {
        if (refusedCount > 0)
            errors.WriteLine($"snapshape: the analytics collector at {endpoint!.Shown} refused {refusedCount} report(s) ({refusal}); dropped them");
        if (damagedSeen > 0)
            errors.WriteLine($"snapshape: skipped {damagedSeen} damaged line(s) of {AnalyticsOutbox.Shown(outbox.Path)}, never to be sent; "
                + $"{setAside} of them set aside in {AnalyticsOutbox.RejectedName}");
    }

    TimeSpan? lastRetryAfter;
    AnalyticsOutbox.Cursor? lastCursor;

    void WriteCursor(AnalyticsOutbox.Cursor cursor)
    {
        lastCursor = cursor;
        outbox.WriteCursor(cursor);
    }

    (int Status, string Reason, TimeSpan? RetryAfter) Post(int lo, int hi)
    {
        body.ResetWrittenCount();
        body.Write("["u8);
        for (int i = lo; i < hi; i++)
        {
            if (i > lo)
                body.Write(","u8);
            var entry = entries[reportEntries[i]];
            body.Write(reports.WrittenSpan.Slice(entry.From, entry.Length));
        }
        body.Write("]"u8);
        Interlocked.Increment(ref requests);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        timeout.CancelAfter(options.RequestTimeout);
        using var content = new ReadOnlyMemoryContent(body.WrittenMemory);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint!.Address) { Content = content };
        request.Headers.Authorization = endpoint.Authorization;
        try
        {
            // Headers only: the answer's body is of no interest and could be large.
            using var response = http!.Send(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            int status = (int)response.StatusCode;
            // The reason phrase is the collector's own text: it reaches the terminal only made safe.
            return (status, $"HTTP {status} {SafeText.ForTerminal(response.ReasonPhrase, 80)}".TrimEnd(), RetryAfter(response));
        }
        catch (OperationCanceledException)
        {
            return (0, abort.IsCancellationRequested ? "stopped" : $"no answer within {options.RequestTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s", null);
        }
        catch (HttpRequestException e)
        {
            return (0, AnalyticsOutbox.Shown(e.Message), null);
        }
    }

    static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        if (response.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable) || response.Headers.RetryAfter is not { } after)
            return null;
        if (after.Delta is { } delta)
            return delta;
        return after.Date is { } date ? date - DateTimeOffset.UtcNow : null;
    }

    TimeSpan NextBackoff()
    {
        failures++;
        double ms = options.BackoffFirst.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 30));
        ms = Math.Min(ms, options.BackoffMax.TotalMilliseconds);
        ms *= 1 + options.Jitter * (2 * random.NextDouble() - 1);
        // The collector may ask for a longer pause, up to the longest back-off.
        if (lastRetryAfter is { } asked)
            ms = Math.Max(ms, Math.Min(asked.TotalMilliseconds, options.BackoffMax.TotalMilliseconds));
        lastRetryAfter = null;
        var wait = TimeSpan.FromMilliseconds(ms);
        lock (backoffs)
            backoffs.Add(wait);
        return wait;
    }
}
