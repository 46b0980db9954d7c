using System.Text.Json;
using Snapshape.Analytics;

namespace Snapshape.Tests.Platform;

/// <summary>analytics.jsonl under disk trouble: the game goes on, no report twice, never a partial line.</summary>
public sealed class AnalyticsOutboxTests : IDisposable
{
    readonly StoreScratch scratch = new();
    readonly StringWriter errors = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// Each call gives a separate service on the same folder and the same errors writer, so two
    /// calls stand for two runs or two writers.
    /// </summary>
    AnalyticsService Open() => new(scratch.Dir, errors);

    string Outbox => scratch.DataFile(AnalyticsService.FileName);

    static Dictionary<string, string> Level(int level) => new() { ["level"] = level.ToString() };

    /// <summary>"event level" per line; every line must be whole, and every id unique.</summary>
    internal static string[] Events(string path)
    {
        // A missing outbox reads as empty and gives no events, so a test that expects some fails
        // on the comparison and not on the read.
        var text = File.Exists(path) ? File.ReadAllText(path) : "";
        // The message is built even when the check passes, so Math.Min keeps the slice in range
        // for short text: 10 characters give the last 10, an empty file gives none.
        Assert.True(text.Length == 0 || text.EndsWith('\n'), $"the outbox ends in a partial line: ...{text[^Math.Min(80, text.Length)..]}");
        var ids = new HashSet<string>();
        // ToArray runs the lambda at once, so the parse and the id check happen inside this call
        // and a line damaged in the middle of the file fails here too.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            Assert.True(ids.Add(root.GetProperty("id").GetString()!), "a report is in the outbox twice");
            return $"{root.GetProperty("event").GetString()} {root.GetProperty("params").GetProperty("level").GetString()}";
        }).ToArray();
    }

    /// <summary>
    /// Each case makes two reports under the trouble and two after it. The first report that can be
    /// written must bring the held ones with it, ahead of itself.
    /// </summary>
    [Theory]
    [InlineData("folder is a file")]
    [InlineData("outbox is a folder")]
    [InlineData("lock file is a folder")]
    [InlineData("read-only disk")]
    public void WhileTheOutboxCannotBeWrittenReportsAreHeldThenWrittenOnceInOrder(string trouble)
    {
        // Makes just the root, since the first case needs the data folder's own path free to put a
        // file there.
        Directory.CreateDirectory(scratch.Root);
        SmallDisk? disk = null;
        bool refusing = false;
        var analytics = Open();
        Action recover;
        switch (trouble)
        {
            case "folder is a file":
                File.WriteAllText(scratch.Dir.Path, "");
                recover = () => File.Delete(scratch.Dir.Path);
                break;
            case "outbox is a folder":
                Directory.CreateDirectory(Outbox);
                recover = () => Directory.Delete(Outbox);
                break;
            case "lock file is a folder":
                Directory.CreateDirectory(scratch.DataFile("analytics.lock"));
                recover = () => Directory.Delete(scratch.DataFile("analytics.lock"));
                break;
            default:
                // TryMount gives null where a disk cannot be mounted; the WriteAt hook then plays
                // the refusal.
                disk = SmallDisk.TryMount(scratch.Dir.Path, 64, readOnly: true);
                if (disk == null)
                {
                    // No mount here: a refusal as a read-only disk gives it.
                    refusing = true;
                    analytics.WriteAt = (file, bytes, offset) =>
                    {
                        if (refusing)
                            throw new UnauthorizedAccessException("Read-only file system");
                        RandomAccess.Write(file, bytes, offset);
                    };
                }
                // Serves both variants: a mounted disk is let go, and without one the cleared flag
                // lets the hook write through.
                recover = () =>
                {
                    disk?.Dispose();
                    refusing = false;
                };
                break;
        }
        try
        {
            analytics.analyticsLevelStarted(Level(5));
            analytics.analyticsLevelFailed(Level(5));

            // Both reports count as made although neither was written, and two failures in a row
            // give one error line, which names the outbox even when the lock file is what blocks
            // it.
            Assert.Equal(2, analytics.Written.Count);
            Assert.Contains(AnalyticsService.FileName, Assert.Single(StoreScratch.Lines(errors)));

            recover();
            analytics.analyticsLevelRestart(Level(5));
            analytics.analyticsLevelComplete(Level(5));

            Assert.Equal(["level_started 5", "level_failed 5", "level_restarted 5", "level_complete 5"], Events(Outbox));
            // Still the one line from before: recovering and writing the held reports adds
            // nothing.
            Assert.Single(StoreScratch.Lines(errors));
        }
        finally
        {
            // Lets the mount go when an assertion fails before recover has run; after recover this
            // is a second Dispose.
            disk?.Dispose();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAFullDiskNoPartialLineStaysAndTheHeldReportsFollowOnceThereIsRoom(bool realDisk)
    {
        Directory.CreateDirectory(scratch.Dir.Path);
        // Null both for the false case and where mounting fails, so either way the test goes on
        // with the hook below.
        using var disk = realDisk ? SmallDisk.TryMount(scratch.Dir.Path, 16) : null;
        var analytics = Open();
        var filler = scratch.DataFile("filler");
        bool full = false;
        Action makeRoom;
        // Written while there is room, so the later failure hits an outbox that already holds a
        // whole line.
        analytics.analyticsLevelStarted(Level(1));
        if (disk != null)
        {
            // A buffer size of 1 turns buffering off, so the full disk throws inside the try.
            // Buffered bytes would be flushed when the stream is disposed, outside the catch.
            using (var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                try
                {
                    for (int i = 0; i < 64; i++)
                        stream.Write(new byte[1024]);
                }
                catch (IOException)
                {
                }
            }
            makeRoom = () => File.Delete(filler);
        }
        else
        {
            // Where no small disk can be mounted: a disk that takes half of the line, then is full.
            analytics.WriteAt = (file, bytes, offset) =>
            {
                if (!full)
                {
                    RandomAccess.Write(file, bytes, offset);
                    return;
                }
                // Half of the line really lands in the file before the error, so Events passes
                // below just when the service has taken those bytes away again.
                RandomAccess.Write(file, bytes[..(bytes.Length / 2)], offset);
                throw new IOException("No space left on device", 28);
            };
            full = true;
            makeRoom = () => full = false;
        }

        // The last page of the file may still take a few lines; the one that does not fit is cut short.
        int made = 1;
        // Stops at the first error line; the limit of 200 ends the loop if none comes.
        while (errors.ToString().Length == 0 && made < 200)
            analytics.analyticsLevelFailed(Level(++made));
        var onDisk = Events(Outbox);
        // The report numbered made is the one that did not fit. With the hook the first try fails:
        // made is 2 and one line is on disk.
        Assert.Equal(made - 1, onDisk.Length);
        // One more report while the disk is full must leave the file as it was.
        analytics.analyticsLevelRestart(Level(made));
        Assert.Equal(onDisk, Events(Outbox));

        makeRoom();
        analytics.analyticsLevelComplete(Level(made));

        var expected = analytics.Written.Select(r => $"{r.Event} {r.Params["level"]}").ToArray();
        // One start, made - 1 failures, one restart and one complete: made + 2. With made at 2
        // that is four.
        Assert.Equal(made + 2, expected.Length);
        Assert.Equal(expected, Events(Outbox));
        Assert.Contains(AnalyticsService.FileName, Assert.Single(StoreScratch.Lines(errors)));
    }

    [Fact]
    public void ALineCutShortByAKilledWriterIsDroppedBeforeTheNextAppend()
    {
        var analytics = Open();
        analytics.analyticsLevelStarted(Level(1));
        // Half a line with no newline, as a writer killed in the middle of an append leaves it.
        // Appending straight after it would join two reports into one line that does not parse.
        File.AppendAllText(Outbox, "{\"id\":\"0123456789abcdef0123456789abcdef\",\"time\":\"2024-");

        analytics.analyticsLevelFailed(Level(1));

        Assert.Equal(["level_started 1", "level_failed 1"], Events(Outbox));
        Assert.Empty(errors.ToString());
    }

    [Theory]
    [InlineData("outbox")]
    [InlineData("folder")]
    public void DeletedWhileTheGameRunsTheNextReportStartsAFreshFile(string deleted)
    {
        var analytics = Open();
        analytics.analyticsLevelStarted(Level(1));
        analytics.analyticsLevelFailed(Level(1));

        if (deleted == "outbox")
            File.Delete(Outbox);
        else
            Directory.Delete(scratch.Dir.Path, recursive: true);
        analytics.analyticsLevelRestart(Level(1));

        // The two earlier reports were written once already, so they are not written again, though
        // Written still holds all three.
        Assert.Equal(["level_restarted 1"], Events(Outbox));
        Assert.Equal(3, analytics.Written.Count);
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public async Task TwoWritersOnOneFolderTakeTurnsLineByLine()
    {
        var writers = new[] { Open(), Open() };
        writers[0].analyticsLevelStarted(Level(0));
        // Holds both tasks until each is running, so that the two loops overlap.
        using var go = new Barrier(2);
        var tasks = writers.Select((w, n) => Task.Run(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < 300; i++)
                w.analyticsLevelFailed(Level(n * 1000 + i));
        })).ToArray();
        // The time limit turns a deadlock between the writers into a failed test.
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(30));

        var lines = Events(Outbox);
        // One opening report and 300 from each of the two writers.
        Assert.Equal(601, lines.Length);
        // Dividing the level by 1000 tells the writers apart: 0 to 299 give 0, 1000 to 1299 give
        // 1. The slice skips the 13 characters of "level_failed ". How the writers interleave is
        // left open, but each one's own order must hold.
        foreach (var n in new[] { 0, 1 })
            Assert.Equal(Enumerable.Range(n * 1000, 300).Select(i => $"level_failed {i}"), lines.Where(l => l.StartsWith("level_failed") && int.Parse(l[13..]) / 1000 == n));
        Assert.Empty(errors.ToString());
    }

    /// <summary>
    /// Null means no file at all. The last case has the right length but capital letters, which do
    /// not count as an id.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an id\n")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void TheInstallIdIsMadeOnceAndADamagedOneIsReplaced(string? before)
    {
        var path = scratch.DataFile("install-id");
        if (before != null)
        {
            Directory.CreateDirectory(scratch.Dir.Path);
            File.WriteAllText(path, before);
        }

        // The first service makes or replaces the id; the second must read the same one back from
        // the file.
        var first = Open().InstallId;
        var second = Open().InstallId;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first + "\n", File.ReadAllText(path));
        // No report was made, so the id file stands alone, with no temporary file or copy of the
        // damaged one beside it.
        Assert.Single(Directory.GetFiles(scratch.Dir.Path));
    }
}
