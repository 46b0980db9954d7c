using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Snapshape.Platform;
using Snapshape.Replays;
using Snapshape.Storage;
using static Snapshape.Bench.Proc;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Bench;

/// <summary>
/// What recording a session costs: the frame with the writer into a real file against the same frame without, in the
/// busiest moments (a piece dragged round its slot, the failure's sweep), the runs taking turns; the writer's own
/// part of the frame and what it allocates; and how large a minute of dragging and placing pieces makes the file.
/// The flush clock follows game time, so the compressor is flushed once a second of play as in the window.
/// </summary>
public static class RecordingBench
{
    const int FrameMicros = 16_667;

    public sealed record Moment(string Name, TimeStats Without, TimeStats With, TimeStats Writer, long WriterBytes, int WriterFrames);

    public sealed record Size(string Name, int Frames, double Seconds, long Compressed, long Text, int Checksums, int Levels)
    {
        public double BytesPerMinute => Compressed * 60 / Seconds;
    }

    /// <summary>The state's checksum alone, taken once a second: its median time and the objects it covers.</summary>
    public sealed record Checksum(TimeStats Time, int Objects);

    public sealed record Result(List<Moment> Moments, List<Size> Minutes, Checksum Sum);

    public static int Run(string[] args)
    {
        var r = Measure(args.Contains("--quick"));
        Console.WriteLine(ConsoleTable(r));
        return r.Moments.All(m => m.WriterBytes == 0) ? 0 : 1;
    }

    public static Result Measure(bool quick)
    {
        var dir = Directory.CreateTempSubdirectory("snapshape-bench-replays-");
        try
        {
            var folder = new ReplayFolder(new DataDirectory(dir.FullName));
            int rounds = quick ? 4 : 12, frames = quick ? 150 : 300;
            // Every path jitted and tiered before anything is kept.
            Moments(folder, 3, frames);
            return new Result(Moments(folder, rounds, frames),
                [
                    MinuteOfPlay(folder, "a mouse (whole pixels), a steady display (frame times ±0.1 ms)", 0.0002, wholePixels: true),
                    MinuteOfPlay(folder, "a touchpad or scaled screen (fractional pixels), an uneven display (±0.6 ms)", 0.0012, wholePixels: false),
                ], ChecksumCost());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The writer around a session's frames, as the window drives it; its own time and bytes kept while <see cref="Keep"/>.</summary>
    sealed class Recording
    {
        static int sessions;
        readonly GameEngine engine;
        long clock;

        public Recording(ReplayFolder folder, GameSession s, ulong seed)
        {
            engine = s.Engine;
            // One session a second per process is the game's; the bench starts many, each named a second on.
            var (stream, path) = folder.Create(DateTime.UtcNow.AddSeconds(++sessions), Console.Error) ?? throw new IOException("the bench has no replays folder");
            Path = path;
            var header = new ReplayHeader
            {
                GameVersion = "bench", Build = "bench", Os = Environment.OSVersion.ToString(), Mode = "shape", Seed = seed,
                WindowWidth = 540, WindowHeight = 960, Store = s.Store.Snapshot(),
                Started = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
            };
            Writer = new ReplayWriter(stream, header, Console.Error, System.IO.Path.GetFileName(path), () => clock);
        }

        public ReplayWriter Writer { get; }
        public string Path { get; }
        public bool Keep { get; set; }
        public List<double> Micros { get; } = [];
        public long Bytes { get; private set; }

        public void Frame(int micros, PointerSample p)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Writer.Frame(micros, p);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(ReplayFormat.Seconds(micros), p);
            clock += micros / 1000;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            long t2 = Stopwatch.GetTimestamp();
            Writer.AfterFrame(engine);
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            if (!Keep) return;
            Micros.Add((t1 - t0 + t3 - t2) * 1e6 / Stopwatch.Frequency);
            Bytes += a1 - a0 + a3 - a2;
        }
    }

    // Dragging and the sweep, with and without the writer, which goes first turning each round.
    static List<Moment> Moments(ReplayFolder folder, int rounds, int frames)
    {
        var kinds = new (string Name, Action<GameSession, FrameRecorder, int> Play)[]
        {
            ("shape: dragging", ShapeMoments.Circle), ("shape: failure sweep", Sweep),
        };
        var result = new List<Moment>();
        foreach (var (name, play) in kinds)
        {
            var without = new FrameRecorder(rounds * frames * 2);
            var with = new FrameRecorder(rounds * frames * 2);
            var writer = new List<double>();
            long bytes = 0;
            for (int round = 0; round < rounds; round++)
            {
                for (int k = 0; k < 2; k++)
                {
                    bool recording = (round + k) % 2 == 0;
                    ulong seed = (ulong)round + 1;
                    var s = ShapeMoments.Start(round % 5, seed);
                    if (!recording)
                    {
                        s.Runner = p => s.Engine.Frame(ReplayFormat.Seconds(FrameMicros), p);
                        play(s, without, frames);
                        continue;
                    }
                    var r = new Recording(folder, s, seed);
                    s.Runner = p =>
                    {
                        r.Keep = s.Recorder != null;
                        r.Frame(FrameMicros, p);
                    };
                    play(s, with, frames);
                    r.Writer.End();
                    writer.AddRange(r.Micros);
                    bytes += r.Bytes;
                }
            }
            result.Add(new Moment(name, TimeStats.Of(without.Micros), TimeStats.Of(with.Micros), TimeStats.Of(writer.ToArray()), bytes, writer.Count));
        }
        return result;
    }

    /// <summary>The decoy dropped on a slot; kept are the frames from the first ball's take-off to the last one's landing.</summary>
    static void Sweep(GameSession s, FrameRecorder rec, int frames)
    {
        ShapeMoments.DropDecoy(s);
        var balls = ShapeMoments.Manager(s).magnetBallsList;
        ShapeMoments.Quiet();
        s.Recorder = rec;
        int kept = 0;
        for (int i = 0; i < 600 && kept < frames; i++)
        {
            s.Idle(1);
            bool flying = false;
            foreach (var b in balls) flying |= s.Scene.Tweens.CountOn(b.Transform) > 0;
            if (flying) kept++;
            else rec.DropLast();
            if (!flying && kept > 0) break;
        }
        s.Recorder = null;
    }

    /// <summary>
    /// A minute of play as a hand plays it: pieces dragged to their slots with pauses between, each won level's
    /// overlay left with R, frame times jittered round 16.7 ms with now and then a missed frame. The file's size.
    /// A mouse gives the window whole pixels; a touchpad's or a scaled screen's pointer has fractions.
    /// </summary>
    static Size MinuteOfPlay(ReplayFolder folder, string name, double jitterSeconds, bool wholePixels)
    {
        var jitter = new Random(7);
        int NextMicros() => ReplayFormat.Micros(jitter.Next(100) == 0 ? 0.0333 : 0.016667 + (jitter.NextDouble() - 0.5) * jitterSeconds);

        var s = ShapeMoments.Start(0, 1);
        var r = new Recording(folder, s, 1);
        long micros = 0;
        int frames = 0, levels = 0;
        s.Runner = p =>
        {
            int m = NextMicros();
            if (wholePixels) p = p with { Position = new Vector2(MathF.Round(p.Position.X), MathF.Round(p.Position.Y)) };
            r.Frame(m, p);
            micros += m;
            frames++;
        };
        while (micros < 60_000_000)
        {
            var m = ShapeMoments.Manager(s);
            foreach (var piece in m.MagnetList.Select(g => g.Transform).ToList())
            {
                if (micros >= 60_000_000) break;
                // A hand comes to the piece before it presses, and rests a little after letting go.
                var at = ShapeMoments.PressPoint(s, piece);
                var from = s.Pointer.Position;
                for (int i = 1; i <= 20; i++) s.Frame(new PointerSample(Vector2.Lerp(from, at, i / 20f), false));
                s.Drag(at, () => piece.Position, ShapeMoments.SlotFor(m, piece).Position, holdFrames: 10, gain: 0.35f);
                s.Idle(25);
            }
            var overlay = m.gameOverOverlay;
            if (!s.StepUntil(() => overlay.ActiveInHierarchy, 600)) break;
            s.Idle(60);
            r.Writer.Key(HostKey.R);
            s.Engine.PressKey(HostKey.R);
            levels++;
        }
        r.Writer.End();
        var bytes = File.ReadAllBytes(r.Path);
        var replay = ReplayReader.Read(bytes, r.Path, "bench");
        using var unzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var text = new MemoryStream();
        unzip.CopyTo(text);
        return new Size(name, frames, micros / 1e6, bytes.Length, text.Length, replay.Frames.Count(f => f.HasChecksum), levels);
    }

    static Checksum ChecksumCost()
    {
        var s = ShapeMoments.Start(0, 1);
        s.Idle(30);
        var rec = new FrameRecorder(200);
        for (int i = 0; i < 200; i++) rec.Record(() => StateChecksum.Of(s.Engine));
        int objects = 0;
        void Count(Transform t)
        {
            objects++;
            for (int i = 0; i < t.ChildCount; i++) Count(t.GetChild(i));
        }
        foreach (var root in s.Scene.Roots) Count(root.Transform);
        return new Checksum(TimeStats.Of(rec.Micros), objects);
    }

    public static string ConsoleTable(Result r)
    {
        var sb = new StringBuilder();
        sb.Line("recording: frame cost with the writer into a real file against none (runs taking turns), and the writer's own part");
        foreach (var m in r.Moments)
        {
            sb.Line($"  {m.Name,-22} without: median {F(m.Without.Median),7} us  p99 {F(m.Without.P99),7} us   with: median {F(m.With.Median),7} us  p99 {F(m.With.P99),7} us");
            sb.Line($"  {"",-22} writer alone over {m.WriterFrames} frames: median {F(m.Writer.Median, "0.00")} us  p99 {F(m.Writer.P99, "0.00")} us  max {F(m.Writer.Max)} us  allocated {m.WriterBytes} B ({F(m.WriterBytes / (double)Math.Max(1, m.WriterFrames), "0.##")} B/frame)");
        }
        sb.Line($"  the state checksum alone (once a second): median {F(r.Sum.Time.Median)} us over {r.Sum.Objects} objects");
        foreach (var z in r.Minutes)
            sb.Line($"  a minute of play with {z.Name}: {z.Frames} frames in {F(z.Seconds)} s of game time, {z.Levels} levels won, {z.Checksums} checksums; {z.Text:N0} B of text, {z.Compressed:N0} B compressed = {z.BytesPerMinute / 1024:0.0} KiB per minute");
        return sb.ToString();
    }

    public static string Markdown(Result r)
    {
        var sb = new StringBuilder();
        sb.Line();
        sb.Line("## Recording a session");
        sb.Line();
        sb.Line("The replay writer on the frames of the busiest moments, into a real file in a temporary data folder, against the");
        sb.Line("same frames without it; the runs take turns (which goes first alternating each round) on freshly loaded levels. The");
        sb.Line("flush clock follows game time, so the compressor is flushed once a second of play, as in the window. The writer's own");
        sb.Line("part is timed and weighed around its two calls alone; the goal for its allocation is nothing.");
        sb.Line("`dotnet run -c Release --project bench/Snapshape.Bench -- recording` prints the same figures.");
        sb.Line();
        sb.Line("| moment | frame without: median / p99 µs | frame with: median / p99 µs | writer alone: median / p99 / max µs | writer's bytes per frame |");
        sb.Line("|---|--:|--:|--:|--:|");
        foreach (var m in r.Moments)
            sb.Line($"| {m.Name} | {F(m.Without.Median)} / {F(m.Without.P99)} | {F(m.With.Median)} / {F(m.With.P99)} | {F(m.Writer.Median, "0.00")} / {F(m.Writer.P99, "0.00")} / {F(m.Writer.Max)} | {F(m.WriterBytes / (double)Math.Max(1, m.WriterFrames), "0.##")} |");
        sb.Line();
        sb.Line($"The writer's p99 and max are the once-a-second frame that takes the state's checksum: {F(r.Sum.Time.Median)} µs (median) over the");
        sb.Line($"scene's {r.Sum.Objects:N0} objects; the flush to the file and the frames in between cost about a microsecond.");
        sb.Line();
        sb.Line("A scripted minute of play (pieces dragged and placed, each won level left with R, frame times jittered round 16.7 ms,");
        sb.Line("one frame in a hundred missed), recorded twice:");
        sb.Line();
        sb.Line("| pointer and display | frames | checksums | text | compressed | per minute |");
        sb.Line("|---|--:|--:|--:|--:|--:|");
        foreach (var z in r.Minutes)
            sb.Line($"| {z.Name} | {z.Frames:N0} | {z.Checksums} | {z.Text:N0} B | {z.Compressed:N0} B | **{z.BytesPerMinute / 1024:0.0} KiB** |");
        return sb.ToString();
    }
}
