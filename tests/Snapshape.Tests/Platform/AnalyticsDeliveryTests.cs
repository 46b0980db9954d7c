/*
 * Runs the analytics service and its upload worker over a scratch folder and compares what the
 * collector stored with what the outbox held. A typical test calls Fill to write an outbox with a
 * service that has no worker, scripts the collector's answers, then calls Start to open another
 * service with a worker on the same folder. Reports must be read from the outbox before Start,
 * because the worker empties the file once they are delivered. The worker runs beside the test, so
 * its results are waited for under a deadline. A second Start in one test stands for the next run
 * or for a second game.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text;
using Snapshape.Analytics;
using Snapshape.Files;
using Snapshape.Storage;

namespace Snapshape.Tests.Platform;

/// <summary>
/// The outbox delivered to a collector this test starts on 127.0.0.1: order, batches, ids, failures of every
/// kind, quitting and a killed process. Back-offs are short here; their growth is read from the worker's record.
/// </summary>
public sealed class AnalyticsDeliveryTests : IDisposable
{
    /// <summary>
    /// Doubling from 40 ms gives 80, 160 and then 320, so the cap is met at the fourth back-off.
    /// </summary>
    static readonly TimeSpan First = TimeSpan.FromMilliseconds(40);
    static readonly TimeSpan Longest = TimeSpan.FromMilliseconds(320);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases share neither folder
    /// nor error text, while the services within one case share both.
    /// </summary>
    readonly StoreScratch scratch = new();
    readonly StringWriter errors = new();
    readonly List<IDisposable> owned = [];

    public void Dispose()
    {
        // Disposal runs backwards because a worker uses the handler that was registered before it:
        // the worker has to stop before its handler goes, and the folder is removed last.
        for (int i = owned.Count - 1; i >= 0; i--)
            owned[i].Dispose();
        scratch.Dispose();
    }

    T Own<T>(T item) where T : IDisposable
    {
        owned.Add(item);
        return item;
    }

    /// <summary>
    /// Each call makes and registers its own handler. Proxies are off so that the machine's
    /// settings cannot divert requests meant for the local collector, and the fixed seed makes the
    /// jitter repeatable.
    /// </summary>
    AnalyticsDeliveryOptions Fast(TimeSpan? timeout = null) => new()
    {
        BackoffFirst = First,
        BackoffMax = Longest,
        // Long, so that a collector slowed down by a busy test machine does not look like one that failed.
        RequestTimeout = timeout ?? TimeSpan.FromSeconds(30),
        BatchGap = TimeSpan.Zero,
        // Long enough that only a wake-up explains a prompt delivery.
        IdleRecheck = TimeSpan.FromMinutes(1),
        JitterSeed = 7,
        Handler = Own(new SocketsHttpHandler { UseProxy = false }),
    };

    /// <summary>
    /// The note is padding: it makes a report long enough for the byte limit of a batch to be met
    /// before the count limit.
    /// </summary>
    static Dictionary<string, string> Level(int level, string? note = null)
    {
        var map = new Dictionary<string, string> { ["level"] = level.ToString() };
        if (note != null)
            map["note"] = note;
        return map;
    }

    string Outbox => scratch.DataFile(AnalyticsService.FileName);

    /// <summary>
    /// A missing outbox counts as an empty one, and damaged lines are counted like good ones.
    /// </summary>
    string[] Lines() => File.Exists(Outbox) ? File.ReadAllText(Outbox).Split('\n', StringSplitOptions.RemoveEmptyEntries) : [];

    /// <summary>The reports of the outbox as the collector stores them.</summary>
    TestCollector.Report[] OutboxReports() => Lines().Select(line =>
    {
        // The text is copied out as strings before the document is disposed. A report becomes its
        // id and a short text such as "level_failed 3".
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        return new TestCollector.Report(root.GetProperty("id").GetString()!,
            $"{root.GetProperty("event").GetString()} {root.GetProperty("params").GetProperty("level").GetString()}");
    }).ToArray();

    /// <summary>Reports made by an earlier run with no upload: the outbox a start finds.</summary>
    TestCollector.Report[] Fill(int count, string? note = null)
    {
        // No delivery is started on this service, so nothing takes lines away. Levels count from
        // 1, so reports[i] belongs to level i + 1; the file is read right after the calls, which
        // relies on each report being written when its call returns.
        var earlier = new AnalyticsService(scratch.Dir, errors);
        for (int i = 1; i <= count; i++)
            earlier.analyticsLevelFailed(Level(i, note));
        return OutboxReports();
    }

    (AnalyticsService Game, AnalyticsDelivery Delivery) Start(TestCollector? collector, AnalyticsDeliveryOptions? options = null) =>
        Start(collector?.Url, options);

    (AnalyticsService Game, AnalyticsDelivery Delivery) Start(Uri? collector, AnalyticsDeliveryOptions? options = null)
    {
        var game = new AnalyticsService(scratch.Dir, errors);
        // Without a collector the endpoint is null, yet a worker is still expected back: it goes
        // on capping the outbox.
        var endpoint = collector == null ? null : AnalyticsEndpoint.Parse(collector.ToString(), out _);
        var delivery = Own(game.StartDelivery(endpoint, options ?? Fast())!);
        return (game, delivery);
    }

    string[] ErrorLines() => StoreScratch.Lines(errors);

    /// <summary>
    /// Checks planned waits from the worker's record instead of measuring time, which a busy
    /// machine would stretch. The 20 percent either side allows for jitter: the first must be 32 to
    /// 48 ms, the second 64 to 96 ms, the fourth and later 256 to 384 ms. Entries after the given
    /// count are not looked at.
    /// </summary>
    static void AssertBackoffsDouble(IReadOnlyList<TimeSpan> backoffs, int count)
    {
        Assert.True(backoffs.Count >= count, $"only {backoffs.Count} back-offs");
        for (int i = 0; i < count; i++)
        {
            var planned = Math.Min(First.TotalMilliseconds * Math.Pow(2, i), Longest.TotalMilliseconds);
            Assert.InRange(backoffs[i].TotalMilliseconds, planned * 0.8, planned * 1.2);
        }
    }

    [Theory]
    [InlineData(250, 0)]    // batches cut at 100 reports
    [InlineData(40, 4000)]  // batches cut at 64 KiB
    public void ReportsArriveOnceInFileOrderInBatchesWithinTheLimits(int count, int noteLength)
    {
        var reports = Fill(count, noteLength > 0 ? new string('x', noteLength) : null);
        using var collector = new TestCollector();

        var (game, _) = Start(collector);
        // The old reports must be in before new ones are made; otherwise a new report could join
        // an old batch and change the sizes checked below.
        collector.WaitFor(() => collector.Stored.Count == count, "the outbox");
        // New reports wake the worker.
        game.analyticsLevelStarted(Level(count + 1));
        game.analyticsLevelComplete(Level(count + 1));
        collector.WaitFor(() => collector.Stored.Count == count + 2, "the new reports");
        // Once everything is delivered, the outbox is compacted to nothing.
        collector.WaitFor(() => Lines().Length == 0, "the compaction");

        Assert.Equal(reports, collector.Stored.Take(count));
        Assert.Equal([$"level_started {count + 1}", $"level_complete {count + 1}"], collector.Stored.Skip(count).Select(r => r.Text));
        Assert.Equal(0, collector.Duplicates);
        var batches = collector.Requests;
        Assert.All(batches, b =>
        {
            Assert.Equal("application/json; charset=utf-8", b.ContentType);
            Assert.InRange(b.Ids.Length, 1, 100);
            Assert.InRange(b.Bytes, 1, 64 * 1024);
        });
        // Three batches are compared because the two later reports may travel together or apart.
        // With notes, a full batch must hold at least 65,536 - 4,000 - 300 = 61,236 bytes, the
        // limit less about one report.
        if (noteLength == 0)
            Assert.Equal([100, 100, 50], batches.Take(3).Select(b => b.Ids.Length));
        else
            Assert.All(batches.Take(2), b => Assert.InRange(b.Bytes, 64 * 1024 - noteLength - 300, 64 * 1024)); // full: one more would not fit
        Assert.True(File.Exists(scratch.DataFile("analytics.cursor")));
        Assert.Equal(0, collector.BadBodies);
        Assert.Empty(ErrorLines());
    }

    [Fact]
    public void AReportSentAgainAfterALostAnswerIsDroppedByTheCollector()
    {
        var reports = Fill(150);
        // Answer receives the request's number, counted from 0, so the re-send of the first batch
        // is request 1 and is accepted.
        using var collector = new TestCollector
        {
            // The collector took the first batch, but the sender never learned it.
            Answer = i => i == 0 ? new TestCollector.Reply(500, Store: true) : new TestCollector.Reply(),
        };

        Start(collector);
        collector.WaitFor(() => collector.Stored.Count == 150, "every report");

        Assert.Equal(reports, collector.Stored);
        // Duplicates counts reports, not requests: the whole first batch of 100 came twice. The
        // sender has to repeat the same ids for the collector to notice.
        Assert.Equal(100, collector.Duplicates);
        Assert.Equal([100, 100, 50], collector.Requests.Select(r => r.Ids.Length));
        Assert.Equal(reports.Length, reports.Select(r => r.Id).Distinct().Count());
        Assert.Single(ErrorLines(), l => l.Contains("trying again with back-off"));
    }

    [Fact]
    public void ACollectorThatIsDownThenUpGetsEverythingOnceAndTheGameNeverWaits()
    {
        var earlier = Fill(120);
        // The address is known though nothing answers there yet, so the worker can be started
        // first and the collector brought up later.
        using var collector = new TestCollector(up: false);

        var (game, delivery) = Start(collector);
        collector.WaitFor(() => delivery.Backoffs.Count >= 3, "three back-offs");
        // Play on while it is down: every report returns at once and lands in the outbox.
        for (int i = 0; i < 30; i++)
            game.analyticsLevelStarted(Level(500 + i));
        // 120 old and 30 new lines: nothing leaves the outbox while it is undelivered.
        Assert.Equal(150, Lines().Length);
        collector.Up();
        collector.WaitFor(() => collector.Stored.Count == 150, "everything");

        Assert.Equal(earlier.Select(r => r.Text).Concat(Enumerable.Range(500, 30).Select(i => $"level_started {i}")),
            collector.Stored.Select(r => r.Text));
        Assert.Equal(0, collector.Duplicates);
        AssertBackoffsDouble(delivery.Backoffs, 3);
        // At least three attempts failed, but the outage is told in one line.
        Assert.Contains(collector.Url.Host, Assert.Single(ErrorLines()));
    }

    [Fact]
    public void AFailingCollectorIsRetriedWithDoublingBackoffsUntilItAnswers()
    {
        var reports = Fill(50);
        // Requests 0 to 3 fail and request 4 is taken, which makes five requests and four
        // back-offs.
        using var collector = new TestCollector { Answer = i => new TestCollector.Reply(i < 4 ? 500 : 200) };

        var (_, delivery) = Start(collector);
        collector.WaitFor(() => collector.Stored.Count == 50, "the reports");

        Assert.Equal(reports, collector.Stored);
        Assert.Equal(5, collector.Requests.Count);
        Assert.Equal(4, delivery.Backoffs.Count);
        AssertBackoffsDouble(delivery.Backoffs, 4); // 40, 80, 160, then the longest, 320 ms
        Assert.Contains("HTTP 500", Assert.Single(ErrorLines()));
    }

    [Fact]
    public async Task ASlowCollectorTimesOutIsRetriedAndTheGameGoesOnMeanwhile()
    {
        var reports = Fill(50);
        // Request 0 hangs; the re-send after the time-out is request 1 and gets a normal answer.
        using var collector = new TestCollector { Answer = i => new TestCollector.Reply(Hold: i == 0) };

        // The time-out is cut from 30 s to 300 ms here because this test has to wait for it to
        // pass.
        var (game, delivery) = Start(collector, Fast(timeout: TimeSpan.FromMilliseconds(300)));
        collector.WaitFor(() => collector.Holding, "the first request");
        // The game's thread never waits for the collector: these return while the request hangs.
        var playing = Task.Run(() =>
        {
            for (int i = 0; i < 20; i++)
                game.analyticsLevelComplete(Level(100 + i));
        });
        // The limit turns a game thread stuck behind the hanging request into a failure instead of
        // a test that never ends.
        await playing.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(collector.Holding);
        collector.WaitFor(() => collector.Stored.Count == 70, "everything after the time-out");

        Assert.Equal(reports, collector.Stored.Take(50));
        // The held request had taken the first batch; its re-send is dropped by id.
        Assert.Equal(50, collector.Duplicates);
        Assert.NotEmpty(delivery.Backoffs);
        Assert.Contains("no answer within 0.3 s", Assert.Single(ErrorLines()));
    }

    /// <summary>
    /// The status decides the path. 400 and 413 blame the content, so the batch is split; 404
    /// condemns the batch whole, so its 100 reports are given up; 408 and 429 are passing troubles,
    /// so the same batch is sent again.
    /// </summary>
    [Theory]
    [InlineData(400, null, "narrowed")]
    [InlineData(413, null, "narrowed")]
    [InlineData(404, null, "dropped")]
    [InlineData(408, null, "retried")]
    [InlineData(429, "1", "retried")]
    public void ARefusedBatchIsNarrowedDownOrDroppedOnceWhileTimeoutsAndThrottlingAreRetried(int status, string? retryAfter, string outcome)
    {
        var reports = Fill(150);
        using var collector = new TestCollector
        {
            Answer = i => i == 0 ? new TestCollector.Reply(status, RetryAfter: retryAfter) : new TestCollector.Reply(),
        };

        var (_, delivery) = Start(collector);
        bool dropped = outcome == "dropped";
        // A dropped first batch leaves the last 50 of the 150 reports to arrive.
        collector.WaitFor(() => collector.Stored.Count == (dropped ? 50 : 150), "the deliverable reports");
        collector.WaitFor(() => Lines().Length == 0, "the compaction");

        Assert.Equal(dropped ? reports[100..] : reports, collector.Stored);
        int[] batches = outcome switch
        {
            "dropped" => [100, 50],
            // A refusal of the content is narrowed down by halves: each half is taken here.
            "narrowed" => [100, 50, 50, 50],
            _ => [100, 100, 50],
        };
        Assert.Equal(batches, collector.Requests.Select(r => r.Ids.Length));
        // When both halves are taken, no report was lost and the collector did not fail, so there
        // is nothing to tell and nothing to wait for.
        if (outcome == "narrowed")
        {
            Assert.Empty(ErrorLines());
            Assert.Empty(delivery.Backoffs);
            return;
        }
        var line = Assert.Single(ErrorLines());
        Assert.Contains($"HTTP {status}", line);
        // A drop moves straight on to the next batch without a wait. A Retry-After of 1 s exceeds
        // the 320 ms cap, so the recorded wait is exactly the cap, with no jitter; 408 came
        // without that header and gets no further check.
        if (dropped)
        {
            Assert.Contains("refused 100 report(s)", line);
            Assert.Empty(delivery.Backoffs);
        }
        else if (retryAfter != null)
            Assert.Equal(Longest, delivery.Backoffs[0]); // asked for 1 s: waited as long as allowed
    }

    /// <summary>
    /// A failingRequest of -1 matches no request. With (37, 2), request 0 is the whole batch and
    /// request 1 its first half, both refused, and then comes the 503. With (80, 3), request 1
    /// takes reports 0 to 49, so the retry must begin at 50.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(37, -1)]
    [InlineData(99, -1)]
    [InlineData(37, 2)]  // the collector fails while the refusal is narrowed down: nothing was taken yet
    [InlineData(80, 3)]  // ... after the first half was taken: the retry starts past it
    public void AStrictCollectorRefusingOneReportOfABatchCostsOnlyThatOne(int refused, int failingRequest)
    {
        var reports = Fill(100);
        using var collector = new TestCollector { Answer = i => new TestCollector.Reply(i == failingRequest ? 503 : 200) };
        // The collector must know the refused id before the worker starts, or the batch could pass
        // whole.
        collector.Refused.Add(reports[refused].Id);

        Start(collector);
        collector.WaitFor(() => collector.Stored.Count == 99, "every report but the refused one");
        collector.WaitFor(() => Lines().Length == 0, "the compaction");

        Assert.Equal(reports.Where((_, i) => i != refused), collector.Stored);
        var lines = ErrorLines();
        Assert.Contains("refused 1 report(s) (HTTP 400", Assert.Single(lines, l => l.Contains("refused")));
        // One line tells of the refused report; a 503 on the way adds a second about the failure.
        Assert.Equal(failingRequest < 0 ? 1 : 2, lines.Length);
        // Halving finds one report of 100 in a few requests, not one request per report.
        Assert.InRange(collector.Requests.Count(r => r.Status != 503), 2, 2 * 2 * 7 + 1);
        // What was taken before a failure is not sent again.
        Assert.Equal(0, collector.Duplicates);
    }

    /// <summary>
    /// Builds one line per kind of damage, as bytes, since 0xC3 followed by 0x28 is not valid UTF-8
    /// and no string could carry it. Each line ends in its own newline, so the next report starts
    /// cleanly. The long levels of 70,000 and 300,000 characters both exceed a batch of 65,536
    /// bytes; the second also exceeds what is copied aside.
    /// </summary>
    static byte[] BadLine(string bad) => bad switch
    {
        "bad UTF-8" => [.. "{\"id\":\"a0\",\"event\":\"level_failed\",\"params\":{\"level\":\""u8, 0xC3, 0x28, .. "\"}}\n"u8],
        "number id" => "{\"id\":5,\"event\":\"level_failed\",\"params\":{\"level\":\"x\"}}\n"u8.ToArray(),
        "null id" => "{\"event\":\"level_failed\",\"id\":null,\"params\":{\"level\":\"x\"}}\n"u8.ToArray(),
        "empty id" => "{\"id\":\"\",\"event\":\"level_failed\",\"params\":{\"level\":\"x\"}}\n"u8.ToArray(),
        "two ids" => "{\"id\":\"a1\",\"event\":\"level_failed\",\"id\":\"a2\",\"params\":{\"level\":\"x\"}}\n"u8.ToArray(),
        "a key twice" => "{\"id\":\"a1\",\"event\":\"level_failed\",\"event\":\"x\",\"params\":{\"level\":\"x\"}}\n"u8.ToArray(),
        "lone surrogate" => "{\"id\":\"a3\",\"event\":\"level_failed\",\"params\":{\"level\":\"\\ud800\"}}\n"u8.ToArray(),
        "not JSON" => "level_failed 3\n"u8.ToArray(),
        "an array" => "[{\"id\":\"a4\"}]\n"u8.ToArray(),
        "trailing text" => "{\"id\":\"a5\",\"event\":\"level_failed\",\"params\":{\"level\":\"x\"}} x\n"u8.ToArray(),
        "too big for a batch" => Encoding.UTF8.GetBytes($"{{\"id\":\"a6\",\"event\":\"level_failed\",\"params\":{{\"level\":\"{new string('x', 70_000)}\"}}}}\n"),
        "longer than any line" => Encoding.UTF8.GetBytes($"{{\"id\":\"a7\",\"event\":\"level_failed\",\"params\":{{\"level\":\"{new string('x', 300_000)}\"}}}}\n"),
        _ => throw new ArgumentException(bad),
    };

    [Theory]
    [InlineData("bad UTF-8")]
    [InlineData("number id")]
    [InlineData("null id")]
    [InlineData("empty id")]
    [InlineData("two ids")]
    [InlineData("a key twice")]
    [InlineData("lone surrogate")]
    [InlineData("not JSON")]
    [InlineData("an array")]
    [InlineData("trailing text")]
    [InlineData("too big for a batch")]
    [InlineData("longer than any line")]
    public void ABadLineInTheOutboxIsSetAsideAndNeverSentWhileTheRestArrive(string bad)
    {
        var line = BadLine(bad);
        var earlier = new AnalyticsService(scratch.Dir, errors);
        for (int i = 1; i <= 100; i++)
        {
            earlier.analyticsLevelFailed(Level(i));
            // After the 60th report the bad line lies inside what would be the first batch, with
            // good reports on both sides, so skipping it must disturb neither. The service goes on
            // appending behind it.
            if (i == 60)
                File.AppendAllBytes(Outbox, line);
        }
        using var collector = new TestCollector();

        Start(collector);
        collector.WaitFor(() => collector.Stored.Count == 100, "every good report");
        collector.WaitFor(() => Lines().Length == 0, "the compaction");

        Assert.Equal(Enumerable.Range(1, 100).Select(i => $"level_failed {i}"), collector.Stored.Select(r => r.Text));
        // The strict collector would have refused a batch that held it.
        Assert.Equal(0, collector.BadBodies);
        // No request was refused, so the bad line was found before sending and not by narrowing
        // down a refused batch.
        Assert.All(collector.Requests, r => Assert.Equal(200, r.Status));
        var rejected = scratch.DataFile("analytics.rejected.jsonl");
        // A line set aside is kept byte for byte, newline included, so that it can still be
        // examined.
        if (bad == "longer than any line")
            Assert.False(File.Exists(rejected)); // a line no report comes near is not copied around
        else
            Assert.Equal(line, File.ReadAllBytes(rejected));
        Assert.Contains("skipped 1 damaged line(s)", Assert.Single(ErrorLines()));
    }

    [Theory]
    [InlineData("HTTP/1.1 500 \u001b]0;owned\u0007\u001b[2J\u001b[H\r\nContent-Length: 0\r\n\r\n")]
    [InlineData("HTTP/1.1 400 Bad\u001b[31m\rsnapshape: forged\r\nContent-Length: 0\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nX-\u001b[2J\u0007: y\r\nContent-Length: 0\r\n\r\n")]
    [InlineData("HTTP/1.1 503 \u009b2J\u202eko\r\nContent-Length: 0\r\n\r\n")]
    [InlineData("\u001b]0;owned\u0007\u001b[2J\nsnapshape: forged\n")]
    public void GarbageFromTheCollectorReachesTheTerminalOnlyEscaped(string answer)
    {
        Fill(3);
        // Latin-1 turns every character up to U+00FF into one byte, so the control characters go
        // over the wire as themselves.
        using var collector = new RawCollector(Encoding.Latin1.GetBytes(answer));

        var (_, delivery) = Start(collector.Url);
        // Either outcome ends the wait, because an answer with status 200 may count as a delivery
        // and leave no error line.
        WaitUntil(() => ErrorLines().Length > 0 || delivery.ReportsSent > 0, "the answer to be told");
        delivery.Dispose();

        var text = errors.ToString();
        // The pattern covers the C0 and C1 control characters, DEL and the right-to-left override,
        // and leaves out \x0a, which ends the lines themselves.
        Assert.DoesNotMatch("[\\x00-\\x09\\x0b-\\x1f\\x7f-\\x9f\\u202e]", text);
        Assert.All(text.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("snapshape: ", l));
        // A line break inside the answer must not let the collector write a line that looks like
        // the game's own.
        Assert.DoesNotContain(text.Split('\n'), l => l.StartsWith("snapshape: forged"));
        Assert.True(ErrorLines().Length <= 1, text);
    }

    /// <summary>
    /// Polls every 10 ms for at most 30 s and names what was missing when it fails. It serves waits
    /// on error lines, where the collector's state says nothing.
    /// </summary>
    static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            Thread.Sleep(10);
        }
    }

    /// <summary>Every file the analytics keep in the data folder, and the temporary names they once used.</summary>
    static readonly string[] AnalyticsFileNames =
    [
        "analytics.jsonl", "analytics.jsonl.tmp", "analytics.cursor", "analytics.cursor.tmp", "install-id",
        "analytics.lock", "analytics.upload.lock", "analytics.rejected.jsonl",
    ];

    /// <summary>
    /// Six names get two links and the six hostile kinds, and the two temporary names get the links
    /// alone: 6 * 8 + 2 * 2 = 52 cases.
    /// </summary>
    public static TheoryData<string, string> NotOursCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in AnalyticsFileNames)
        {
            data.Add(name, "link outside");
            data.Add(name, "dangling link outside");
            if (!name.EndsWith(".tmp"))
            {
                foreach (var kind in HostileFiles.Kinds)
                    data.Add(name, kind);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NotOursCases))]
    public void SomethingNotOursInPlaceOfAnAnalyticsFileIsToldOnceAndLeftAlone(string name, string kind)
    {
        // The outside folder stands for the player's other files. A link points at the target or
        // at a name that does not exist yet, so writing through it would change the text or create
        // a new entry, and both are checked.
        var outside = Path.Combine(scratch.Root, "outside");
        Directory.CreateDirectory(outside);
        var target = Path.Combine(outside, "target");
        File.WriteAllText(target, "not the game's\n");
        Fill(5);
        File.AppendAllText(Outbox, "{damaged\n"); // for the file of lines set aside
        var path = scratch.DataFile(name);
        // Clears the name for the hostile entry; nothing happens if the file was not there. For
        // "analytics.jsonl" this also removes the five reports just made.
        File.Delete(path);
        if (kind == "link outside")
            HostileFiles.Link(path, target);
        else if (kind == "dangling link outside")
            HostileFiles.Link(path, Path.Combine(outside, "made"));
        else
            HostileFiles.Make(kind, path);
        var linkTarget = new FileInfo(path).LinkTarget;
        // Kind and link target are noted now and compared at the end, so an entry that was deleted
        // and replaced would show.
        var kindBefore = SafeFile.KindOf(path);
        using var collector = new TestCollector();

        var (game, delivery) = Start(collector);
        game.analyticsLevelStarted(Level(6));
        game.analyticsLevelComplete(Level(6));
        // Without the outbox or either lock nothing is delivered, so waiting for the collector
        // would run into its deadline; the error line marks the end instead. With the other names,
        // 5 + 2 = 7 reports must arrive.
        bool blocksDelivery = name is "analytics.jsonl" or "analytics.lock" or "analytics.upload.lock";
        if (blocksDelivery)
            WaitUntil(() => ErrorLines().Any(l => l.Contains(name)), "the line about it");
        else
            collector.WaitFor(() => collector.Stored.Count == 7 && Lines().Length == 0, "delivery and compaction");
        // The worker is stopped before the folder is examined, so that it cannot change anything
        // between the checks.
        delivery.Dispose();

        Assert.Equal("not the game's\n", File.ReadAllText(target));
        Assert.Equal(["target"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal(kindBefore, SafeFile.KindOf(path));
        Assert.Equal(linkTarget, new FileInfo(path).LinkTarget);
        // The damaged line put into the outbox brings a message of its own, which is not the one
        // counted here.
        var told = ErrorLines().Where(l => !l.Contains("damaged line(s)")).ToArray();
        if (name.EndsWith(".tmp"))
            Assert.Empty(told); // temporary names are this process's own now: nothing ever opens these
        else
        {
            var line = Assert.Single(told);
            Assert.StartsWith($"snapshape: {path} is ", line);
            Assert.Contains("left it alone", line);
        }
        // An id taken through the link would be the text of the player's file; for the other kinds
        // an empty id would mean that no usable one was made in place of the unreadable entry.
        if (name == "install-id")
            Assert.NotEqual(kind == "link outside" ? "not the game's" : "", game.InstallId);
        if (name is "analytics.jsonl" or "analytics.lock")
            Assert.Equal(2, game.Written.Count); // held in memory for the run
    }

    [Fact]
    public async Task QuittingWaitsBrieflyForABatchInFlightAndTheNextStartSendsItAgain()
    {
        var reports = Fill(150);
        // Request 1, the last 50 of the 150 reports, is held, so the worker is quit in the middle
        // of a batch.
        using var collector = new TestCollector { Answer = i => new TestCollector.Reply(Hold: i == 1) };

        var (_, delivery) = Start(collector);
        collector.WaitFor(() => collector.Holding, "the second batch");
        // The held request never ends by itself within the test: quitting must not wait for it.
        await Task.Run(delivery.Dispose).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(collector.Holding);

        Start(collector);
        // Two requests came from the first run; the third is the same 50 reports. The 100 that
        // were answered are not sent again.
        collector.WaitFor(() => collector.Requests.Count == 3, "the re-send at the next start");

        Assert.Equal(reports, collector.Stored);
        Assert.Equal(50, collector.Duplicates);
    }

    [Fact]
    public void AGameKilledMidBatchLosesNothingAndSendsAtMostThatBatchAgain()
    {
        Fill(250);
        using var collector = new TestCollector { Answer = i => new TestCollector.Reply(Hold: i == 1) };
        // Runs the real program as a child process, since a kill that skips all cleanup cannot be
        // tried within the test's own process.
        var game = Path.Combine(AppContext.BaseDirectory, "snapshape.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // About half a minute of headless frames at most: the child ends by itself if this test cannot kill it.
        foreach (var arg in new[] { game, "--headless", "--frames", "50000000", "--seed", "3", "--data-dir", scratch.Dir.Path, "--analytics-url", collector.Url.ToString() })
            start.ArgumentList.Add(arg);
        // A child inherits the test's environment. Proxy settings could divert its requests, and
        // the two variables of the game are removed so that the arguments alone name the folder
        // and the collector.
        foreach (var name in new[] { "http_proxy", "https_proxy", "all_proxy", "HTTP_PROXY", "HTTPS_PROXY", "ALL_PROXY", AnalyticsEndpoint.EnvironmentVariable, DataDirectory.EnvironmentVariable })
            start.Environment.Remove(name);

        var childErrors = new StringBuilder();
        using (var child = Process.Start(start)!)
        {
            // The handler runs on another thread, hence the lock. Both pipes are read without
            // pause, because a child blocks once a pipe nobody reads is full.
            child.ErrorDataReceived += (_, e) =>
            {
                lock (childErrors)
                    childErrors.AppendLine(e.Data);
            };
            child.BeginErrorReadLine();
            child.BeginOutputReadLine();
            try
            {
                // The worker starts before the level does: on a busy machine it can hold the second batch before the
                // child has written its own level start, so wait for that line too before the kill.
                collector.WaitFor(() => (collector.Holding && Lines().Length == 251) || child.HasExited, "the child's second batch and its level start");
                Assert.False(child.HasExited, $"the child ended early: {childErrors}");
            }
            finally
            {
                // In the finally block, so that a wait that fails leaves no child running. The
                // wait for its exit comes before the outbox is read, when the child can no longer
                // write.
                child.Kill(entireProcessTree: true);
                child.WaitForExit(10_000);
            }
        }
        // Read before the restart, whose worker will empty the file. Lines already delivered are
        // still in it, because the child had not compacted them.
        var reports = OutboxReports();
        Assert.Equal(251, reports.Length); // the child's own level start is in the outbox too
        Assert.Equal(200, collector.Stored.Count); // the held batch reached the collector, its answer never came back

        Start(collector);
        collector.WaitFor(() => collector.Stored.Count == 251, "everything after the restart");

        Assert.Equal(reports, collector.Stored);
        // Up to 100, the held batch. More would mean that the first batch, which was answered, had
        // been sent again, its cursor lost in the kill.
        Assert.InRange(collector.Duplicates, 0, 100);
        Assert.Equal(0, collector.BadBodies);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOutboxIsCappedOldestFirstWithOrWithoutACollector(bool collectorDown)
    {
        var reports = Fill(55);
        using var collector = new TestCollector(up: false);
        // 55 reports exceed the cap of 50, so the worker trims to the newest 40 and drops 15.
        // Keeping fewer than the cap leaves room for new reports before the next trim.
        var options = Fast() with { OutboxCap = 50, OutboxKeep = 40 };

        var (game, _) = Start(collectorDown ? collector : null, options);
        // The worker tells of the trim just after it renames the trimmed file: wait for both.
        collector.WaitFor(() => Lines().Length == 40 && ErrorLines().Any(l => l.Contains("dropped the oldest")), "the trim");
        for (int i = 0; i < 5; i++)
            game.analyticsLevelRestart(Level(900 + i));

        var kept = OutboxReports();
        Assert.Equal(reports[15..], kept[..40]);
        // 40 kept and 5 new make 45, under the cap, so no second trim may follow.
        Assert.Equal(45, kept.Length);
        Assert.Single(ErrorLines(), l => l.Contains("held 55 undelivered reports, more than 50; dropped the oldest 15"));
        if (collectorDown)
        {
            collector.Up();
            collector.WaitFor(() => collector.Stored.Count == 45, "what was kept");
            Assert.Equal(kept, collector.Stored);
        }
    }

    [Theory]
    [InlineData("exact")]
    [InlineData("moved")]
    [InlineData("gone")]
    [InlineData("unreadable")]
    public void AStartSendsWhatFollowsTheCursorAndCompactsTheRest(string cursor)
    {
        var reports = Fill(30);
        var lines = Lines();
        // The cursor names the last delivered report, here the 20th, by the byte offsets of its
        // line. The end lies just after its newline, hence the + 1 per line, and the start is the
        // end less that line's bytes and newline.
        long end = lines.Take(20).Sum(l => Encoding.UTF8.GetByteCount(l) + 1);
        long start = end - Encoding.UTF8.GetByteCount(lines[19]) - 1;
        File.WriteAllText(scratch.DataFile("analytics.cursor"), cursor switch
        {
            "exact" => $"{{\"id\":\"{reports[19].Id}\",\"start\":{start},\"end\":{end}}}",
            // Offsets from before a compaction that the cursor write did not follow: the id is looked up.
            "moved" => $"{{\"id\":\"{reports[19].Id}\",\"start\":3,\"end\":{end + 7}}}",
            // Its line was compacted away: nothing left in the file is delivered.
            "gone" => $"{{\"id\":\"0123456789abcdef0123456789abcdef\",\"start\":{start},\"end\":{end}}}",
            _ => "{\"id\":",
        });
        using var collector = new TestCollector();

        Start(collector);
        // A cursor that can be matched by offset or by id leaves the last 10 reports to send. When
        // its id is nowhere in the file, or it cannot be parsed, all 30 go out.
        var expected = cursor is "exact" or "moved" ? reports[20..] : reports;
        collector.WaitFor(() => collector.Stored.Count == expected.Length, "what follows the cursor");
        collector.WaitFor(() => Lines().Length == 0, "the compaction");

        Assert.Equal(expected, collector.Stored);
        Assert.Equal(0, collector.Duplicates);
    }

    [Theory]
    [InlineData("outbox")]
    [InlineData("folder")]
    public void AnOutboxDeletedWhileTheGameRunsIsFollowedByANewOneAndNothingIsSentTwice(string deleted)
    {
        var reports = Fill(150);
        bool accepting = false;
        using var collector = new TestCollector();
        // Takes the first batch and then answers 503 until the flag is set. The flag is written by
        // the test and read while a request is answered, on another thread, hence the volatile
        // access.
        collector.Answer = i => new TestCollector.Reply(i == 0 || Volatile.Read(ref accepting) ? 200 : 503);

        var (game, delivery) = Start(collector);
        // Waiting for a back-off makes sure that the worker is between attempts with 50 reports
        // undelivered when their file disappears.
        collector.WaitFor(() => collector.Stored.Count == 100 && delivery.Backoffs.Count > 0, "the first batch, then a failure");
        if (deleted == "outbox")
            File.Delete(Outbox);
        else
            DeleteFolderInUse(scratch.Dir.Path);
        for (int i = 0; i < 3; i++)
            game.analyticsLevelStarted(Level(700 + i));
        // Set after the new reports are made, so the collector takes nothing more until the new
        // outbox exists.
        Volatile.Write(ref accepting, true);
        string[] made = ["level_started 700", "level_started 701", "level_started 702"];
        collector.WaitFor(() => collector.Stored.Count(r => made.Contains(r.Text)) == 3, "the reports made after the deletion");

        // With 103 reports stored, the middle slice below is empty; with 153, it is reports 100 to
        // 149, in order.
        var stored = collector.Stored;
        Assert.Equal(reports[..100], stored.Take(100));
        Assert.Equal(made, stored.TakeLast(3).Select(r => r.Text));
        // A retry that had read the old file before it went may still deliver its batch; nothing comes twice.
        Assert.Equal(reports[100..(stored.Count - 3)], stored.Skip(100).SkipLast(3));
        Assert.Equal(0, collector.Duplicates);
        AnalyticsOutboxTests.Events(Outbox);
    }

    /// <summary>As a player would: the worker may put a lock file back while the folder is being emptied.</summary>
    static void DeleteFolderInUse(string path)
    {
        // Tries up to 50 times, 2 ms apart. The filter no longer matches on the last attempt, so
        // its exception reaches the test.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                Directory.Delete(path, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                Thread.Sleep(2);
            }
        }
    }

    [Fact]
    public async Task TwoGamesOnOneFolderSendEachReportOnceWhileTheyKeepReporting()
    {
        Fill(300);
        using var collector = new TestCollector();
        // Two services and two workers share one folder, so they must agree on who sends. Without
        // that, both would deliver the 300 old reports and the collector would count duplicates.
        var games = new[] { Start(collector).Game, Start(collector).Game };

        // Game 0 reports levels 0 to 99 and game 1 levels 1000 to 1099, so a level divided by 1000
        // tells whose it is. The short sleeps let the two writers and the workers interleave.
        await Task.WhenAll(games.Select((game, n) => Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                game.analyticsLevelComplete(Level(n * 1000 + i));
                if (i % 10 == 0)
                    Thread.Sleep(1);
            }
        }))).WaitAsync(TimeSpan.FromSeconds(30));
        collector.WaitFor(() => collector.Stored.Count == 500, "every report");

        Assert.Equal(0, collector.Duplicates);
        // Order is promised within one game, not between the two, so each game's reports are
        // picked out first. The prefix "level_complete " is 15 characters long, and the level
        // follows it.
        foreach (var n in new[] { 0, 1 })
            Assert.Equal(Enumerable.Range(n * 1000, 100).Select(i => $"level_complete {i}"),
                collector.Stored.Select(r => r.Text).Where(t => t.StartsWith("level_complete ") && int.Parse(t[15..]) / 1000 == n));
        Assert.Empty(ErrorLines());
    }

    [Fact]
    public void ReportsMadeWhileTheOutboxIsCompactedAreKept()
    {
        using var collector = new TestCollector();
        var (game, delivery) = Start(collector);

        // A report every millisecond or so: the worker keeps catching up and compacting in between.
        for (int i = 0; i < 300; i++)
        {
            game.analyticsLevelStarted(Level(i));
            Thread.Sleep(1);
        }
        collector.WaitFor(() => collector.Stored.Count == 300, "every report");
        collector.WaitFor(() => Lines().Length == 0 && delivery.Compactions > 0, "the compaction");

        // A report appended between the worker's reading of the file and its rewriting would be
        // missing here, and one put back in the wrong place would break the order.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => $"level_started {i}"), collector.Stored.Select(r => r.Text));
        Assert.Equal(0, collector.Duplicates);
    }

    [Fact]
    public void LinesWithoutAnIdGoOutWithOneMadeFromTheirBytesAndDamagedLinesAreSkipped()
    {
        // No service has run yet, so the folder is made by hand before the outbox is written into
        // it.
        Directory.CreateDirectory(scratch.Dir.Path);
        const string old = "{\"time\":\"2024-05-06T07:08:09.123Z\",\"session\":\"0123456789abcdef\",\"event\":\"level_started\",\"params\":{\"level\":\"1\"}}";
        File.WriteAllText(Outbox, old + "\n{\"event\":\"level_fa\n");
        new AnalyticsService(scratch.Dir, errors).analyticsLevelFailed(Level(1));
        // The id has to be read before Start, because compaction will remove the line.
        var laterId = JsonDocument.Parse(Lines()[^1]).RootElement.GetProperty("id").GetString();
        using var collector = new TestCollector();

        Start(collector);
        collector.WaitFor(() => collector.Stored.Count == 2, "the old line and the new one");
        collector.WaitFor(() => Lines().Length == 0, "the compaction");

        // The id is "c" and 32 hex digits: the first 16 bytes of the SHA-256 of the line with its
        // newline. The same line gives the same id on every attempt, so the collector can drop a
        // repeat.
        var madeId = "c" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(old + "\n"))[..16]);
        Assert.Equal([new(madeId, "level_started 1"), new(laterId!, "level_failed 1")], collector.Stored);
        Assert.Contains("skipped 1 damaged line(s)", Assert.Single(ErrorLines()));
        Assert.Equal(0, collector.BadBodies);
    }
}
