using System.Text;
using System.Text.Json;
using Snapshape.Desktop;
using Snapshape.Desktop.Stats;
using Snapshape.Tests.Content;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// <c>snapshape stats</c> over real sessions of three players, each on a data folder of their own, checked against
/// counts made straight from the raw lines; and over damaged, duplicated and hostile input.
/// </summary>
public sealed class StatsCommandTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-stats-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    static (int code, string stdout, string stderr) Stats(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = StatsCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    // ---- real sessions -------------------------------------------------------------------------------------------

    /// <summary>A shipped script without its screenshots (headless), then the overlay's restart.</summary>
    static string Play(params string[] scripts) =>
        string.Concat(scripts.Select(name =>
            string.Join('\n', File.ReadAllLines(ShapeScriptTests.ScriptPath(name)).Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal)))
            + "\nrestart\nwait 0.2\n"));

    void Session(string player, string script, string mode = "shape")
    {
        var file = Path.Combine(root, $"{player}-{Guid.NewGuid():N}.script");
        File.WriteAllText(file, script);
        var options = LaunchOptions.Parse(["--headless", "--mode", mode, "--seed", "3", "--data-dir", Path.Combine(root, "players", player), "--script", file], out var error)!;
        Assert.Null(error);
        var stderr = new StringWriter();
        Assert.True(GameHost.Run(options, new StringWriter(), stderr) == GameHost.ExitOk, stderr.ToString());
    }

    [Fact]
    public void ThreePlayersSessionsAreCountedAsTheirRawLinesSay()
    {
        // Ann fails the heart once, then wins three levels over two sessions, failing the cat twice on the way.
        Session("ann", Play("shape-heart-fail.txt", "shape-heart-win.txt", "shape-popsicle-win.txt"));
        Session("ann", Play("shape-cat-fail.txt", "shape-cat-fail.txt", "shape-cat-win.txt"));
        // Ben wins the heart, fails the popsicle, and comes back once only to look at it.
        Session("ben", Play("shape-heart-win.txt", "shape-popsicle-fail.txt"));
        Session("ben", "wait 0.5\n");
        // Cid plays the five figures through, failing the star once, and builds two towers: one falls, one stands.
        Session("cid", Play("shape-heart-win.txt", "shape-popsicle-win.txt", "shape-cat-win.txt", "shape-owl-win.txt",
            "shape-star-fail.txt", "shape-star-win.txt"));
        Session("cid", Play("tower-fail.txt", "tower-build.txt"), mode: "tower");

        var lines = Directory.GetDirectories(Path.Combine(root, "players"))
            .SelectMany(d => File.ReadAllLines(Path.Combine(d, "analytics.jsonl")).Where(l => l.Length > 0))
            .Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The same reports again, as a collector stores the batches it was sent: counted once.
        var collected = Path.Combine(root, "collector");
        Directory.CreateDirectory(collected);
        File.WriteAllText(Path.Combine(collected, "batch-1.json"), "[\n" + string.Join(",\n", lines.Take(9).Select(l => l.GetRawText())) + "\n]\n");
        File.WriteAllText(Path.Combine(collected, "batch-2.json"), "[" + string.Join(",", lines.Skip(5).Select(l => l.GetRawText())) + "]\n");

        var (code, stdout, stderr) = Stats("--json", Path.Combine(root, "players"), collected, Path.Combine(root, "players", "ann", "analytics.jsonl"));

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        var got = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal(Expected(lines), Shape(got));
        Assert.Equal(3, got.GetProperty("players").GetInt32());
        Assert.Equal(6, got.GetProperty("sessions").GetInt32());
        Assert.Equal(lines.Count, got.GetProperty("reports").GetInt32());
        // Stated outright as well: what the scripts did.
        var levels = got.GetProperty("levels").EnumerateArray().ToDictionary(l => l.GetProperty("level").GetInt32());
        Assert.Equal((3, 3, 1, 3, 1), Row(levels[1]));
        Assert.Equal((3, 3, 2, 2, 1), Row(levels[2]));
        // Ann came to the cat at the end of her first session and took three more attempts in her second; Cid one.
        Assert.Equal(2.5, levels[3].GetProperty("median_attempts").GetDouble());
        Assert.Equal(1, levels[2].GetProperty("stopped").GetInt32()); // Ben
        Assert.Equal(1, levels[4].GetProperty("stopped").GetInt32()); // Ann, at the owl
        Assert.Equal(1, levels[6].GetProperty("stopped").GetInt32()); // Cid, after the star
        var tower = Assert.Single(got.GetProperty("tower").EnumerateArray());
        Assert.Equal(1, tower.GetProperty("players").GetInt32());
        Assert.Equal(3, tower.GetProperty("started").GetInt32()); // the third begun by the restart after the second
        Assert.Equal(1, tower.GetProperty("complete").GetInt32());
        Assert.Equal(1, tower.GetProperty("failed").GetInt32());
        var failedAt = lines.Where(l => l.GetProperty("event").GetString() == "tower_failed")
            .Select(l => l.GetProperty("params").GetProperty("layer").GetString()).ToList();
        Assert.Equal(failedAt, tower.GetProperty("failed_at_layer").EnumerateObject().Select(p => p.Name));

        // Split by figure: the levels the scripts played each name their own figure.
        var byFigure = JsonDocument.Parse(Stats("--json", "--by", "figure", Path.Combine(root, "players")).stdout).RootElement;
        Assert.Equal(["Heart", "Popsicle", "Cat", "Owl", "Star"],
            byFigure.GetProperty("levels").EnumerateArray().Take(5).Select(l => l.GetProperty("figure").GetString()));
    }

    static (int, int, int, int, int) Row(JsonElement level) =>
        (level.GetProperty("players").GetInt32(), level.GetProperty("started").GetInt32(), level.GetProperty("restarted").GetInt32(),
            level.GetProperty("complete").GetInt32(), level.GetProperty("failed").GetInt32());

    /// <summary>The level rows as text, for a comparison that shows where it differs.</summary>
    static string[] Shape(JsonElement result) =>
        result.GetProperty("levels").EnumerateArray().Select(l =>
            $"level {l.GetProperty("level")}: players {l.GetProperty("players")} started {l.GetProperty("started")} "
            + $"restarted {l.GetProperty("restarted")} complete {l.GetProperty("complete")} failed {l.GetProperty("failed")} "
            + $"share {l.GetProperty("completed_share").GetDouble():0.0000} median {l.GetProperty("median_attempts").GetRawText()} stopped {l.GetProperty("stopped")}").ToArray();

    /// <summary>The same rows, counted the plain way from the lines: each player's file is in the order it happened.</summary>
    static string[] Expected(List<JsonElement> lines)
    {
        var level = lines.Where(l => l.GetProperty("event").GetString()!.StartsWith("level_", StringComparison.Ordinal))
            .Select(l => (install: l.GetProperty("install").GetString()!, e: l.GetProperty("event").GetString()!,
                n: int.Parse(l.GetProperty("params").GetProperty("level").GetString()!, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
        var furthest = level.GroupBy(r => r.install).ToDictionary(g => g.Key, g => g.Max(r => r.n));
        return level.GroupBy(r => r.n).OrderBy(g => g.Key).Select(g =>
        {
            var players = g.Select(r => r.install).Distinct().ToList();
            var attempts = new List<int>();
            foreach (var p in players)
            {
                var mine = g.Where(r => r.install == p).ToList();
                int win = mine.FindIndex(r => r.e == "level_complete");
                if (win >= 0) attempts.Add(mine.Take(win).Count(r => r.e is "level_started" or "level_restarted"));
            }
            attempts.Sort();
            string median = attempts.Count == 0 ? "null"
                : attempts.Count % 2 == 1 ? attempts[attempts.Count / 2].ToString(System.Globalization.CultureInfo.InvariantCulture)
                : ((attempts[attempts.Count / 2 - 1] + attempts[attempts.Count / 2]) / 2.0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return $"level {g.Key}: players {players.Count} started {g.Count(r => r.e == "level_started")} "
                + $"restarted {g.Count(r => r.e == "level_restarted")} complete {g.Count(r => r.e == "level_complete")} "
                + $"failed {g.Count(r => r.e == "level_failed")} share {attempts.Count / (double)players.Count:0.0000} median {median} "
                + $"stopped {furthest.Count(f => f.Value == g.Key)}";
        }).ToArray();
    }

    // ---- damaged and duplicated lines ----------------------------------------------------------------------------

    static string Report(string id, string e, int level, string install = "a1", string time = "2027-01-02T10:00:00.000Z") =>
        $$"""{"id":"{{id}}","time":"{{time}}","install":"{{install}}","session":"s-{{install}}","event":"{{e}}","params":{"level":"{{level}}"},"figure":"Heart","version":"0.9.0","platform":"linux-x64"}""";

    [Fact]
    public void DamagedLinesAreSkippedAndCountedAndDuplicatesCountOnce()
    {
        var good = new[]
        {
            Report("r1", "level_started", 1, time: "2027-01-02T10:00:00.000Z"),
            Report("r2", "level_failed", 1, time: "2027-01-02T10:00:30.000Z"),
            Report("r3", "level_restarted", 1, time: "2027-01-02T10:01:00.000Z"),
            Report("r4", "level_complete", 1, time: "2027-01-02T10:02:00.000Z"),
            Report("r5", "level_started", 2, time: "2027-01-02T10:02:01.000Z"),
            Report("r6", "level_started", 1, install: "b2", time: "2027-01-02T11:00:00.000Z"),
        };
        var bytes = new MemoryStream();
        void Line(string text) => bytes.Write(Encoding.UTF8.GetBytes(text + "\n"));
        Line(good[0]);
        Line(good[0]);                                              // the same report twice (a re-send)
        Line(good[1][..40]);                                        // 1: cut short by a full disk
        Line("not json at all");                                    // 2
        bytes.Write([0x7b, 0x22, 0xff, 0xfe, 0x22, 0x7d, 0x0a]);    // 3: bad UTF-8
        Line(good[1].Replace("\"event\"", "\"time\":\"x\",\"event\"", StringComparison.Ordinal)); // 4: a key twice
        Line(Report("z1", "level_started", 0));                     // 5: no such level
        Line(good[1].Replace("\"level\":\"1\"", "\"level\":\"one\"", StringComparison.Ordinal).Replace("r2", "z2", StringComparison.Ordinal)); // 6
        Line("[" + good[1] + ",42]");                               // a batch on one line with 7: a number in it
        Line("");
        Line("{\"id\":\"z3\",\"event\":\"level_started\",\"params\":{\"level\":\"1\"}," + new string(' ', 200 * 1024) + "\"time\":\"2027-01-02T10:00:00.000Z\"}"); // 8: far too long
        Line(good[2]);
        Line(good[2]);
        Line("{\"time\":\"2027-01-02T09:00:00.000Z\",\"session\":\"old\",\"event\":\"level_started\",\"params\":{\"level\":\"1\"}}"); // from before ids
        Line("{\"time\":\"2027-01-02T09:00:00.000Z\",\"session\":\"old\",\"event\":\"level_started\",\"params\":{\"level\":\"1\"}}"); // the same again
        Line(good[3]);
        bytes.Write(Encoding.UTF8.GetBytes(good[4]));               // a last line without its newline still counts
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "analytics.jsonl"), bytes.ToArray());
        // A collector's file, pretty-printed over many lines, with a damaged element and reports seen already.
        File.WriteAllText(Path.Combine(root, "batches.json"), "[\n  " + good[3] + ",\n  \"oops\",\n  " + good[5] + "\n]\n[" + good[0] + "]\n[{\"id\": ");
        // The data folder's other files are JSON too, and no reports: left out of a folder search.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"Level\": 0, \"playerLevel\": 2, \"prevLevel\": 2}\n");

        var (code, stdout, stderr) = Stats("--json", root);

        Assert.Equal(0, code);
        Assert.Equal("snapshape stats: skipped 10 damaged lines\n", stderr.ReplaceLineEndings("\n"));
        var got = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal(7, got.GetProperty("reports").GetInt32()); // r1..r6 and the one from before ids
        Assert.Equal(3, got.GetProperty("players").GetInt32()); // a1, b2, and the old line's session
        var one = got.GetProperty("levels")[0];
        Assert.Equal((3, 3, 1, 1, 1), Row(one));
        Assert.Equal(2, one.GetProperty("median_attempts").GetDouble());
        Assert.Equal(0.3333, one.GetProperty("completed_share").GetDouble());
        Assert.Equal("2027-01-02T09:00:00.000Z", got.GetProperty("from").GetString());
        Assert.Equal("2027-01-02T11:00:00.000Z", got.GetProperty("to").GetString());
    }

    [Fact]
    public void ByVersionSplitsTheLevelsAndTheTowerAndEachRowCountsItsOwnPlayers()
    {
        static string Versioned(string id, string e, int level, string install, string version) =>
            Report(id, e, level, install).Replace("\"version\":\"0.9.0\"", $"\"version\":\"{version}\"", StringComparison.Ordinal);
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllLines(Path.Combine(data, "analytics.jsonl"),
        [
            Versioned("r1", "level_started", 1, "a1", "0.9.0"), Versioned("r2", "level_failed", 1, "a1", "0.9.0"),
            Versioned("r3", "level_restarted", 1, "a1", "1.0.0"), Versioned("r4", "level_complete", 1, "a1", "1.0.0"),
            Versioned("r5", "level_started", 1, "b2", "1.0.0"),
            """{"id":"t1","time":"2027-01-02T10:00:00.000Z","install":"b2","session":"s","event":"tower_started","params":{},"version":"1.0.0"}""",
            """{"id":"t2","time":"2027-01-02T10:01:00.000Z","install":"b2","session":"s","event":"tower_failed","params":{"layer":"3"},"version":"1.0.0"}""",
        ]);

        var got = JsonDocument.Parse(Stats("--json", "--by", "version", data).stdout).RootElement;

        var rows = got.GetProperty("levels").EnumerateArray()
            .Select(l => $"{l.GetProperty("version").GetString()} {l.GetProperty("level")}: {Row(l)} {l.GetProperty("completed_share")}").ToArray();
        Assert.Equal(["0.9.0 1: (1, 1, 0, 0, 1) 0", "1.0.0 1: (2, 1, 1, 1, 0) 0.5"], rows);
        var tower = Assert.Single(got.GetProperty("tower").EnumerateArray());
        Assert.Equal("1.0.0", tower.GetProperty("version").GetString());
        Assert.Equal(1, tower.GetProperty("failed_at_layer").GetProperty("3").GetInt32());
        Assert.Equal(2, got.GetProperty("players").GetInt32());
    }

    [Fact]
    public void APlayersOwnFiguresAreKeptOutOfTheLevels()
    {
        // --figure, My figures and the editor's Try it play a figure as a level 1 of its own and say so in the report.
        static string Own(string id, string e, string custom = "\"true\"") =>
            Report(id, e, 1).Replace("\"params\":{\"level\":\"1\"}", $"\"params\":{{\"level\":\"1\",\"custom\":{custom}}}", StringComparison.Ordinal);
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllLines(Path.Combine(data, "analytics.jsonl"),
        [
            Report("r1", "level_started", 1), Report("r2", "level_complete", 1, time: "2027-01-02T10:01:00.000Z"),
            Report("r3", "level_started", 2, time: "2027-01-02T10:02:00.000Z"),
            Own("c1", "level_started"), Own("c2", "level_failed"), Own("c3", "level_started", "true"), Own("c4", "level_complete"),
        ]);

        var got = JsonDocument.Parse(Stats("--json", data).stdout).RootElement;
        var table = Stats(data).stdout;

        Assert.Equal(["1: (1, 1, 0, 1, 0)", "2: (1, 1, 0, 0, 0)"],
            got.GetProperty("levels").EnumerateArray().Select(l => $"{l.GetProperty("level")}: {Row(l)}").ToArray());
        // The player stopped at level 2, however often they played their own figure afterwards.
        Assert.Equal(1, got.GetProperty("levels")[1].GetProperty("stopped").GetInt32());
        Assert.Equal(7, got.GetProperty("reports").GetInt32());
        Assert.Equal(4, got.GetProperty("custom_reports").GetInt32());
        Assert.Contains("; 4 of the reports are of players' own figures, not counted in the levels\n", table, StringComparison.Ordinal);
    }

    // ---- the table and the picture -------------------------------------------------------------------------------

    [Fact]
    public void TheTableIsAlignedAndThePlotIsAPicture()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllLines(Path.Combine(data, "analytics.jsonl"),
        [
            Report("r1", "level_started", 1), Report("r2", "level_complete", 1), Report("r3", "level_started", 2),
            Report("r4", "level_started", 10, install: "b2"), Report("r5", "level_failed", 10, install: "b2"),
        ]);
        var png = Path.Combine(root, "out", "funnel.png");

        var (code, stdout, stderr) = Stats(data);
        // The picture is drawn by the native library, which this process must never load (the headless run checks it).
        var (plotCode, plotOut, plotErr) = Snapshape.Tests.Reliability.GameProcess.Run(["stats", "--plot", png, data]);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Equal((0, stdout, ""), (plotCode, plotOut.ReplaceLineEndings("\n"), plotErr));
        var rows = stdout.Split('\n');
        Assert.StartsWith("level  players  started  restarted  complete  failed  completed  attempts  stopped", rows[0], StringComparison.Ordinal);
        // Every row of the table as wide as its head, numbers right-aligned under it.
        Assert.All(rows.Take(4), r => Assert.Equal(rows[0].Length, r.Length));
        Assert.Equal("   10        1        1          0         0       1      0.0 %         -        1", rows[3]);
        Assert.Contains("2 players, 2 sessions, 5 reports", stdout, StringComparison.Ordinal);
        var head = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, head[..8]);
        Assert.Equal(1280, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)));
        Assert.Equal(720, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    // ---- hostile paths and arguments -----------------------------------------------------------------------------

    [Theory]
    [InlineData("no-path", "name at least one PATH")]
    [InlineData("missing", "not found")]
    [InlineData("fifo", "a device, FIFO or socket")]
    [InlineData("zero-device", "a device, FIFO or socket")]
    [InlineData("dangling-link", "a link to nothing")]
    [InlineData("plot-folder", "a folder, not a file")]
    [InlineData("plot-fifo", "a device, FIFO or socket")]
    [InlineData("bad-by", "--by takes figure or version, not 'level'")]
    [InlineData("unknown", "unknown option '--frobnicate'")]
    [InlineData("escape", "unknown option '--\\u001b[2J'")]
    public void AWrongArgumentOrPathIsOneLineAndExitCodeTwo(string what, string said)
    {
        var path = Path.Combine(root, "thing");
        string[] args = what switch
        {
            "no-path" => ["--json"],
            "missing" => [path],
            "fifo" or "zero-device" or "dangling-link" => Make(what, path),
            "plot-folder" => ["--plot", root, root],
            "plot-fifo" => ["--plot", Make("fifo", path)[0], root],
            "bad-by" => ["--by", "level", root],
            "unknown" => ["--frobnicate", root],
            _ => ["--\u001b[2J", root],
        };

        var (code, stdout, stderr) = Stats(args);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
        Assert.StartsWith("snapshape stats: ", line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
    }

    static string[] Make(string kind, string path)
    {
        HostileFiles.Make(kind, path);
        return [path];
    }

    [Fact]
    public void AFolderSearchPassesOverFifosDevicesAndFolderLinksWithoutWaiting()
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(data, "inner"));
        File.WriteAllLines(Path.Combine(data, "inner", "analytics.jsonl"), [Report("r1", "level_started", 1)]);
        HostileFiles.Fifo(Path.Combine(data, "analytics.jsonl"));
        HostileFiles.ZeroDevice(Path.Combine(data, "zero.jsonl"));
        HostileFiles.Link(Path.Combine(data, "loop"), data); // a folder link back up: not followed

        var (code, stdout, stderr) = Stats("--json", data);

        Assert.Equal(0, code);
        Assert.Equal(1, JsonDocument.Parse(stdout).RootElement.GetProperty("reports").GetInt32());
        Assert.Equal("snapshape stats: skipped 2 files or folders that could not be read\n", stderr.ReplaceLineEndings("\n"));
    }
}
