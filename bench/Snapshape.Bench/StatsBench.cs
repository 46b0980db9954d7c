using System.Diagnostics;
using System.Globalization;
using System.Text;
using Snapshape.Desktop.Stats;

namespace Snapshape.Bench;

/// <summary>
/// <c>snapshape stats</c> over a million generated reports: the time it takes and the most memory it holds, each
/// summary in a fresh process of its own so that its peak is its own. The same million is summarised as many files
/// and as few, and a tenth of it too: what it keeps should follow the reports, not the files.
/// <code>Snapshape.Bench stats [--reports N] [--players N]</code>
/// </summary>
public static class StatsBench
{
    public static int Run(string[] args)
    {
        int reports = Option(args, "--reports", 1_000_000), players = Option(args, "--players", 20_000);
        var root = Path.Combine(Path.GetTempPath(), "snapshape-bench-stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            var many = Path.Combine(root, "many");
            var few = Path.Combine(root, "few");
            var tenth = Path.Combine(root, "tenth");
            var clock = Stopwatch.StartNew();
            long bytes = Generate(many, reports, players, files: players);
            Generate(few, reports, players, files: 10);
            Generate(tenth, reports / 10, players / 10, files: players / 10);
            Console.WriteLine($"stats: generated {reports:N0} reports of {players:N0} players ({bytes / 1e6:0} MB of lines) in {clock.Elapsed.TotalSeconds:0.0} s");
            Console.WriteLine($"stats: {Child(Path.Combine(root, "empty-does-not-exist"), create: true)}  (nothing to read: the runtime alone)");
            Console.WriteLine($"stats: {Child(many)}  ({reports:N0} reports in {players:N0} data folders)");
            Console.WriteLine($"stats: {Child(few)}  ({reports:N0} reports in 10 files)");
            Console.WriteLine($"stats: {Child(tenth)}  ({reports / 10:N0} reports in {players / 10:N0} data folders)");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;
    }

    /// <summary>
    /// Players work up the levels as the game reports them: a start, then failures each followed by a restart, then
    /// a win and the next level's start, until they stop; one session a day. Returns the bytes written.
    /// </summary>
    static long Generate(string folder, int reports, int players, int files)
    {
        var random = new Random(30);
        // A data folder per player, or a few files of everyone's reports, as a collector might keep them.
        bool own = files == players;
        var writers = new StreamWriter?[own ? 1 : files];
        long bytes = 0;
        StreamWriter Open(string dir, string name)
        {
            Directory.CreateDirectory(dir);
            return new StreamWriter(Path.Combine(dir, name), false, new UTF8Encoding(false), 1 << 16);
        }
        try
        {
            if (!own)
                for (int f = 0; f < files; f++) writers[f] = Open(folder, $"batch-{f:D2}.jsonl");
            int perPlayer = reports / players, written = 0;
            var start = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            Span<byte> id = stackalloc byte[16];
            for (int p = 0; p < players; p++)
            {
                random.NextBytes(id);
                string install = Convert.ToHexStringLower(id);
                if (own)
                {
                    writers[0]?.Dispose();
                    writers[0] = Open(Path.Combine(folder, $"player-{p:D5}"), "analytics.jsonl");
                }
                var w = writers[own ? 0 : p % files]!;
                int level = 1, mine = p == players - 1 ? reports - written : perPlayer;
                var time = start.AddMinutes(random.Next(0, 60 * 24 * 30));
                string session = Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64()));
                string e = "level_started";
                for (int k = 0; k < mine; k++)
                {
                    random.NextBytes(id);
                    var line = $$"""{"id":"{{Convert.ToHexStringLower(id)}}","time":"{{time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)}}","install":"{{install}}","session":"{{session}}","event":"{{e}}","params":{"level":"{{level}}"},"figure":"Heart","version":"0.9.0","platform":"linux-x64"}""";
                    w.Write(line);
                    w.Write('\n');
                    bytes += line.Length + 1;
                    time = time.AddSeconds(random.Next(5, 90));
                    // What follows: a start is won or lost; a loss is retried; a win starts the next level.
                    (e, level) = e switch
                    {
                        "level_started" or "level_restarted" => (random.Next(0, 10) < 6 + Math.Min(3, 30 / (level + 4)) ? "level_complete" : "level_failed", level),
                        "level_failed" => ("level_restarted", level),
                        _ => ("level_started", level + 1),
                    };
                    if (random.Next(0, 40) == 0)
                    {
                        time = time.AddDays(1);
                        session = Convert.ToHexStringLower(BitConverter.GetBytes(random.NextInt64()));
                    }
                }
                written += mine;
            }
        }
        finally
        {
            foreach (var w in writers) w?.Dispose();
        }
        return bytes;
    }

    /// <summary>One summary in a process of its own: its time and its peak resident memory, as it tells them.</summary>
    static string Child(string folder, bool create = false)
    {
        if (create) Directory.CreateDirectory(folder);
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(StatsBench).Assembly.Location);
        foreach (var a in new[] { "stats-child", folder }) info.ArgumentList.Add(a);
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        child.WaitForExit();
        return output.Result.Trim() + (errors.Result.Trim() is { Length: > 0 } e ? "; stderr: " + e : "");
    }

    /// <summary>The child: the whole command, JSON and all, timed from its first file to its last byte of output.</summary>
    public static int RunChild(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var clock = Stopwatch.StartNew();
        int code = StatsCommand.Run(["--json", args[1]], stdout, stderr);
        clock.Stop();
        long peak = PeakResidentKb();
        var json = System.Text.Json.JsonDocument.Parse(stdout.ToString()).RootElement;
        Console.WriteLine($"{json.GetProperty("reports").GetInt64(),9:N0} reports, {json.GetProperty("players").GetInt32(),6:N0} players, "
            + $"{json.GetProperty("levels").GetArrayLength(),3} levels summarised in {clock.Elapsed.TotalSeconds,5:0.00} s, "
            + $"peak resident memory {peak / 1024.0,5:0} MB, GC heap after {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6,4:0} MB (exit {code})"
            + (stderr.ToString().Trim() is { Length: > 0 } e ? "; " + e : ""));
        return code;
    }

    /// <summary>The process's high-water mark of resident memory (VmHWM on Linux; the runtime's peak working set elsewhere).</summary>
    static long PeakResidentKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }
}
