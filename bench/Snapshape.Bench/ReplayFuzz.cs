using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Snapshape.Desktop.Replays;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Storage;

namespace Snapshape.Bench;

/// <summary>
/// Plays mutated replays through the real program, each in a memory cgroup of its own limit (1 GiB unless told), and
/// counts how each ended. A mutated file must end with one of the game's own exit codes (0 played, 1 diverged, 2 not
/// a replay or cut short) within the time a replay of its size takes; a kill by the memory limit, an abort, a crash
/// of the game (3), a stack trace or a hang is a fault, and its file is kept to look at.
/// <code>dotnet run -c Release --project bench/Snapshape.Bench -- replay-fuzz [COUNT] [SEED] [MEMORY_MIB]</code>
/// Linux as root (the cgroup); the files that failed are kept in the folder it names.
/// </summary>
static class ReplayFuzz
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int seed = args.Length > 1 ? int.Parse(args[1]) : 1;
        long limit = (args.Length > 2 ? long.Parse(args[2]) : 1024) << 20;
        var cgroups = $"/sys/fs/cgroup/memory/snapshape-fuzz-{Environment.ProcessId}";
        try
        {
            Limited(cgroups, "probe", limit);
            Directory.Delete(Path.Combine(cgroups, "probe"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"replay-fuzz: needs a memory cgroup (cgroup v1, as root): {e.Message}");
            return 2;
        }
        var work = Directory.CreateTempSubdirectory("snapshape-replay-fuzz-").FullName;
        var kept = Path.Combine(work, "faults");
        Directory.CreateDirectory(kept);
        var seedFile = SeedReplay(new Random(seed));
        var outcomes = new ConcurrentDictionary<string, int>();
        int faults = 0, done = 0;
        long highest = 0;
        string highestWhat = "";
        var clock = Stopwatch.StartNew();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) }, i =>
        {
            var random = new Random(HashCode.Combine(seed, i));
            var (what, bytes) = Mutate(seedFile, random);
            var file = Path.Combine(work, $"m{i}.replay");
            File.WriteAllBytes(file, bytes);
            // A cgroup for each game: the limit is the one game's, not shared with the others running beside it.
            var cgroup = Limited(cgroups, $"m{i}", limit);
            var (code, stderr, hung) = Play(file, cgroup, Path.Combine(work, $"d{i}"));
            long peak = long.Parse(File.ReadAllText(Path.Combine(cgroup, "memory.max_usage_in_bytes")));
            RemoveWhenEmpty(cgroup);
            lock (outcomes)
                if (peak > highest) (highest, highestWhat) = (peak, what);
            bool fault = hung || code is not (0 or 1 or 2) || stderr.Contains("   at ", StringComparison.Ordinal) || stderr.Contains("Unhandled", StringComparison.Ordinal);
            outcomes.AddOrUpdate(hung ? "hang" : $"exit {code}", 1, (_, n) => n + 1);
            if (fault)
            {
                Interlocked.Increment(ref faults);
                File.Move(file, Path.Combine(kept, $"m{i}-{what}.replay"));
                File.WriteAllText(Path.Combine(kept, $"m{i}-{what}.txt"), $"exit {code}{(hung ? " (hung)" : "")}\n{stderr}");
            }
            else File.Delete(file);
            int n = Interlocked.Increment(ref done);
            if (n % 1000 == 0) Console.WriteLine($"  {n} of {count}, {faults} faults, {clock.Elapsed.TotalSeconds:0} s");
        });
        Directory.Delete(cgroups);
        Console.WriteLine($"replay-fuzz: {count} mutated replays, seed {seed}, memory limit {limit >> 20} MiB, {clock.Elapsed.TotalSeconds:0} s");
        foreach (var (outcome, n) in outcomes.OrderBy(p => p.Key)) Console.WriteLine($"  {outcome}: {n}");
        Console.WriteLine($"  highest memory of one game: {highest >> 20} MiB (a {highestWhat} mutation)");
        Console.WriteLine(faults == 0 ? "  no crash, abort, kill or hang" : $"  {faults} faults, kept in {kept}");
        if (faults == 0) Directory.Delete(work, recursive: true);
        return faults == 0 ? 0 : 1;
    }

    static string Limited(string parent, string name, long limit)
    {
        var cgroup = Path.Combine(parent, name);
        Directory.CreateDirectory(cgroup);
        File.WriteAllText(Path.Combine(cgroup, "memory.limit_in_bytes"), limit.ToString());
        var swap = Path.Combine(cgroup, "memory.memsw.limit_in_bytes");
        if (File.Exists(swap)) File.WriteAllText(swap, limit.ToString());
        return cgroup;
    }

    // The kernel lets a cgroup go once its last process has left it, which may be a moment after the process ended.
    static void RemoveWhenEmpty(string cgroup)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                Directory.Delete(cgroup);
                return;
            }
            catch (IOException)
            {
                Thread.Sleep(20);
            }
        }
    }

    static (int Code, string Stderr, bool Hung) Play(string file, string cgroup, string data)
    {
        var info = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("echo $$ > \"$0/cgroup.procs\" && exec dotnet \"$@\"");
        info.ArgumentList.Add(cgroup);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "snapshape.dll"), "--headless", "--replay", file, "--data-dir", data })
            info.ArgumentList.Add(a);
        info.Environment.Remove(DataDirectory.EnvironmentVariable);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool ended = p.WaitForExit(Patience);
        if (!ended) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        return (ended ? p.ExitCode : -1, stderr.Result, !ended);
    }

    /// <summary>A sound replay of this build: ten seconds of pointer moves, presses, keys, resizes and menu keys.</summary>
    static string SeedReplay(Random random)
    {
        var output = new MemoryStream();
        var header = new ReplayHeader
        {
            GameVersion = BuildInfo.Version, Build = BuildInfo.Id, Os = BuildInfo.Os, Platform = BuildInfo.Platform,
            Started = "2027-01-01T00:00:00Z", Mode = "shape", Seed = 7, WindowWidth = 540, WindowHeight = 960,
            Settings = """{"muted":false,"volume":80}""", Store = new Dictionary<string, int> { ["Level"] = 0, ["playerLevel"] = 1 },
        };
        var writer = new ReplayWriter(output, header, TextWriter.Null, "seed", () => 0);
        bool down = false;
        for (int i = 0; i < 600; i++)
        {
            if (i % 97 == 5) writer.Key(HostKey.P);
            if (i % 131 == 7) writer.Menu(MenuKey.Next);
            if (i % 211 == 9) writer.Window(500 + i % 50, 900);
            if (i % 40 == 0) down = !down;
            writer.Frame(16_667, new PointerSample(new Vector2(100 + random.Next(340), 300 + random.Next(500)), down));
        }
        writer.End();
        return Unzip(output.ToArray());
    }

    static string Unzip(byte[] bytes)
    {
        using var zip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var text = new StreamReader(zip, Encoding.UTF8);
        return text.ReadToEnd();
    }

    static byte[] Zip(string text) => Zip(Encoding.UTF8.GetBytes(text));

    static byte[] Zip(byte[] raw)
    {
        var output = new MemoryStream();
        using (var zip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) zip.Write(raw);
        return output.ToArray();
    }

    static readonly string[] Items =
    [
        "k R", "k P", "k Esc", "k F11", "m Next", "m Choose", "bg", "w 16384 16384", "w 1 1", "fs 1", "fs 0", "quit",
        "@ 100000 -100000", "@ NaN 1", "@ 1e39 0", "down", "up", "k Nope", "w 0 5", "= 0123456789abcdef", "end 3", "crash 1",
    ];

    /// <summary>One mutation of the seed, named for the file kept when it finds a fault.</summary>
    static (string What, byte[] Bytes) Mutate(string seed, Random random)
    {
        var lines = seed.Split('\n').ToList();
        int header = lines.IndexOf("frames") + 1;
        switch (random.Next(12))
        {
            case 0: // bits flipped in the compressed file
            {
                var bytes = Zip(seed);
                for (int n = random.Next(1, 8); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return ("bits", bytes);
            }
            case 1: // cut anywhere, or its end made zeros
            {
                var bytes = Zip(seed);
                int at = random.Next(bytes.Length);
                if (random.Next(2) == 0) return ("cut", bytes[..at]);
                Array.Clear(bytes, at, bytes.Length - at);
                return ("zeros", bytes);
            }
            case 2: // a header line changed
            {
                int at = random.Next(1, header);
                var line = lines[at];
                lines[at] = random.Next(4) switch
                {
                    0 => line + " " + new string('x', random.Next(1, 70_000)),
                    1 => line[..random.Next(line.Length + 1)],
                    2 => line.Split(' ')[0] + " " + Number(random),
                    _ => line.Replace("540", "16384").Replace("960", "16384"),
                };
                return ("header", Zip(string.Join('\n', lines)));
            }
            case 3: // many items in one frame
            {
                int at = random.Next(header, lines.Count - 2);
                var item = Items[random.Next(Items.Length)];
                int repeat = random.Next(1, 3) == 1 ? random.Next(1, 2000) : random.Next(100_000, 16_000_000 / item.Length);
                lines[at] = lines[at] + string.Concat(Enumerable.Repeat(" " + item, repeat));
                return ("items", Zip(string.Join('\n', lines)));
            }
            case 4: // many frames
            {
                int at = random.Next(header, lines.Count - 2);
                // Past the frames a replay may hold, or a few thousand more: a sound file that long would take hours to play.
                bool many = random.Next(2) == 0;
                int repeat = many ? random.Next(ReplayFormat.MaxFrames + 1, 4_000_000) : random.Next(1, 5000);
                var frame = many || random.Next(2) == 0 ? "0" : lines[at];
                var text = new StringBuilder(string.Join('\n', lines.Take(at)) + "\n");
                for (int n = 0; n < repeat && text.Length < 60 * InputFile.MiB; n++) text.Append(frame).Append('\n');
                text.Append(string.Join('\n', lines.Skip(at)));
                return ("frames", Zip(text.ToString()));
            }
            case 5: // a line removed, doubled or moved
            {
                int a = random.Next(lines.Count), b = random.Next(lines.Count);
                var line = lines[a];
                if (random.Next(3) == 0) lines.RemoveAt(a);
                else lines.Insert(b, line);
                return ("lines", Zip(string.Join('\n', lines)));
            }
            case 6: // a word of a frame replaced by a number at the edges
            {
                int at = random.Next(header, lines.Count - 1);
                var words = lines[at].Split(' ');
                words[random.Next(words.Length)] = Number(random);
                lines[at] = string.Join(' ', words);
                return ("word", Zip(string.Join('\n', lines)));
            }
            case 7: // bytes of the text replaced by any bytes
            {
                var raw = Encoding.UTF8.GetBytes(seed);
                for (int n = random.Next(1, 16); n > 0; n--) raw[random.Next(raw.Length)] = (byte)random.Next(256);
                return ("text-bytes", Zip(raw));
            }
            case 8: // an endless line
            {
                int at = random.Next(lines.Count);
                lines[at] += new string(random.Next(2) == 0 ? ' ' : '7', random.Next(1, 60 * InputFile.MiB));
                return ("long-line", Zip(string.Join('\n', lines)));
            }
            case 9: // a store of many keys
            {
                int at = lines.FindIndex(l => l.StartsWith("store ", StringComparison.Ordinal));
                int keys = random.Next(1, 5000);
                lines[at] = "store {" + string.Join(',', Enumerable.Range(0, keys).Select(k => $"\"k{k}\":{k}")) + "}";
                return ("store", Zip(string.Join('\n', lines)));
            }
            case 10: // two gzip members, or gzip inside gzip
                return random.Next(2) == 0 ? ("members", [.. Zip(seed), .. Zip(seed)]) : ("nested", Zip(Zip(seed)));
            default: // an item inserted into a frame
            {
                int at = random.Next(header, lines.Count - 1);
                lines[at] = lines[at] + " " + Items[random.Next(Items.Length)];
                return ("item", Zip(string.Join('\n', lines)));
            }
        }
    }

    static string Number(Random random) => random.Next(8) switch
    {
        0 => "-1",
        1 => "0",
        2 => int.MaxValue.ToString(),
        3 => "99999999999999999999",
        4 => "1e308",
        5 => "-0",
        6 => "NaN",
        _ => random.Next().ToString(),
    };
}
