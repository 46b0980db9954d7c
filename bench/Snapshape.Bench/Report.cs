/*
 * Runs the benchmark stages one after another in a single process and passes their results to one
 * ReportDocument, which supplies the Markdown, the plots and the console tables. Report.Run drives
 * the order: moments, scaling, reloads, the window half (or a skipped result), then recording, and
 * files are written once the last stage has returned. ReportOptions sets how many frames and runs
 * the stages take. MachineInfo labels the figures with their machine. Proc starts child processes
 * with captured output and holds the JSON and number formatting helpers; the report document
 * imports it statically for F.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Snapshape.Bench;

/// <summary>How big a report run is: the full one for the record, or a quick look.</summary>
public sealed record ReportOptions(bool Quick, bool NoWindow, string RepoRoot, string DocPath)
{
    /// <summary>
    /// The constant needs its class name here, since the property has the same name. MeasureMoments
    /// raises this to AllocFrames, so a quick run still asks for 1000 frames of a moment, not 500.
    /// </summary>
    public int TimedFrames => Quick ? 500 : Report.TimedFrames;
    public int ScalingRounds => Quick ? 1 : 3;
    public int ScalingFramesPerRound => Quick ? 400 : 700;
    /// <summary>
    /// Must stay above 1: the closing note divides by the last sample's restarts less the first's,
    /// 50 - 1 = 49 or 10 - 1 = 9.
    /// </summary>
    public int Restarts => Quick ? 10 : 50;
    public int RenderRuns => Quick ? 1 : 3;
    public int RenderWarmUp => Quick ? 15 : 20;
    public int RenderFrames => Quick ? 30 : 90;
    public int StartupRuns => Quick ? 3 : 10;
    public int MemoryRuns => Quick ? 1 : 2;
    public int MemorySeconds => Quick ? 20 : 60;
}

/// <summary>
/// The whole performance report: headless frames of the busiest moments, allocations, the engine's scaling, scene
/// reloads, and, in a window, the renderer against a bare Raylib program and start-up against the same. Prints the
/// tables and writes docs/performance.md with the plots beside it.
/// </summary>
public static partial class Report
{
    public const int TimedFrames = 2000;
    public const int AllocFrames = 1000;
    /// <summary>
    /// Keep these ascending, with 1000 and 10000 among them. The document takes the first entry as
    /// the base cost and the last as the largest size, and looks up those two counts by value to
    /// judge linearity.
    /// </summary>
    public static readonly int[] ScalingSizes = { 100, 300, 1000, 3000, 10000 };

    /// <summary>
    /// Returns 0 whether or not the goals are met; the verdicts are in the text. DocPath needs a
    /// folder part, because the document's folder is created from it and the plots go into a folder
    /// beside the document.
    /// </summary>
    public static int Run(ReportOptions o)
    {
        var clock = Stopwatch.StartNew();
        var machine = MachineInfo.Read();
        Console.WriteLine($"Snapshape performance report, {machine.Date}, {machine.Cores} cores, {machine.Cpu}");

        Console.WriteLine("headless moments ...");
        var moments = MeasureMoments(o);
        Console.WriteLine("scaling ...");
        var scaling = MeasureScaling(o);
        Console.WriteLine("scene reloads ...");
        var reload = ReloadCheck.Run(o.Restarts);
        Console.WriteLine("window: renderer, start-up, reloads ...");
        // A skipped result carries its reason, which the document's window sections print in place
        // of their tables.
        var window = o.NoWindow ? WindowResults.Skipped("skipped: --no-window") : WindowSuite.RunFromReport(o);
        Console.WriteLine("recording ...");
        var recording = RecordingBench.Measure(o.Quick);

        var doc = new ReportDocument(o, machine, moments, scaling, reload, window, clock.Elapsed);
        var text = doc.Markdown() + RecordingBench.Markdown(recording);
        Directory.CreateDirectory(Path.GetDirectoryName(o.DocPath)!);
        File.WriteAllText(o.DocPath, text);
        // The folder name must stay "perf": the Markdown links to its pictures by that relative
        // path.
        doc.WritePlots(Path.Combine(Path.GetDirectoryName(o.DocPath)!, "perf"));
        Console.WriteLine();
        Console.WriteLine(doc.ConsoleTables());
        Console.WriteLine(RecordingBench.ConsoleTable(recording));
        Console.WriteLine($"wrote {o.DocPath} and its plots in {clock.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    static List<MomentResult> MeasureMoments(ReportOptions o)
    {
        var all = new (string key, Func<int, MomentResult> run)[]
        {
            ("playing", ShapeMoments.Playing), ("dragging", ShapeMoments.Dragging),
            ("sweep", ShapeMoments.FailureSweep), ("win", ShapeMoments.WinChain),
            ("building", TowerMoments.Building), ("tower-fail", TowerMoments.Failure), ("spin", TowerMoments.SpinOut),
        };
        // Every path run (and tiered up by the JIT) before anything is kept.
        for (int pass = 0; pass < 2; pass++)
            foreach (var (_, run) in all) run(300);
        var results = new List<MomentResult>();
        foreach (var (key, run) in all)
        {
            // One run serves both the timing table and the allocation table, so it asks for the
            // larger of the two frame counts.
            var r = run(Math.Max(o.TimedFrames, AllocFrames));
            results.Add(r);
            var t = r.Time;
            Console.WriteLine($"  {r.Name,-22} {t.Frames,5} frames  median {t.Median,7:0.0} us  p99 {t.P99,7:0.0} us  steady alloc {r.Alloc.Steady} B");
        }
        return results;
    }

    /// <summary>
    /// Tweens is the active count read after the last frame; Bytes is the sum over the recorded
    /// frames, not a figure per frame.
    /// </summary>
    public sealed record ScalingPoint(int Balls, int Tweens, TimeStats Time, long Bytes, int Frames);

    /// <summary>Every size in turn, round after round, so a slow stretch of the machine falls on all of them alike.</summary>
    static List<ScalingPoint> MeasureScaling(ReportOptions o)
    {
        var works = ScalingSizes.Select(n => new ScalingWorkload(n)).ToArray();
        // Sized for exactly the frames recorded below: 3 rounds of 700 make 2100 for each size,
        // and a quick run makes 400.
        var recs = ScalingSizes.Select(_ => new FrameRecorder(o.ScalingRounds * o.ScalingFramesPerRound)).ToArray();
        foreach (var w in works)
            for (int i = 0; i < 400; i++) w.Step();
        for (int round = 0; round < o.ScalingRounds; round++)
            for (int k = 0; k < works.Length; k++)
            {
                // Taken once before the recorded loop, so that turning the method into a delegate
                // does not allocate inside the frames whose bytes are counted.
                Action step = works[k].Step;
                ShapeMoments.Quiet();
                for (int i = 0; i < o.ScalingFramesPerRound; i++) recs[k].Record(step);
            }
        var points = new List<ScalingPoint>();
        for (int k = 0; k < works.Length; k++)
        {
            long bytes = 0;
            foreach (var b in recs[k].Bytes) bytes += b;
            var p = new ScalingPoint(works[k].Balls, works[k].Scene.Tweens.ActiveCount, TimeStats.Of(recs[k].Micros), bytes, recs[k].Count);
            points.Add(p);
            Console.WriteLine($"  {p.Balls,6} balls {p.Tweens,6} tweens  median {p.Time.Median,8:0.0} us  p99 {p.Time.P99,8:0.0} us  alloc {bytes} B");
        }
        return points;
    }
}

/// <summary>The machine the figures come from.</summary>
public sealed record MachineInfo(string Date, int Cores, string Cpu, string Os, string Runtime)
{
    public static MachineInfo Read()
    {
        string cpu = "unknown processor";
        try
        {
            // Stops at the first matching line and keeps what follows its colon. Where the file is
            // missing or unreadable, or has no such line, the processor stays "unknown processor".
            var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            if (line != null) cpu = line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return new MachineInfo(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture), Environment.ProcessorCount, cpu,
            RuntimeInformation.OSDescription, RuntimeInformation.FrameworkDescription);
    }
}

/// <summary>Helpers for the child processes of the window half.</summary>
static class Proc
{
    public static (int code, string stdout, string stderr) Run(string file, IEnumerable<string> args, string? cwd = null,
        IDictionary<string, string>? env = null, int timeoutSeconds = 600)
    {
        var psi = Start(file, args, cwd, env);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read here. Reading
        // one after the other could block a child that has filled the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Takes the child's own children down with it, so none of them runs on beside the next
            // measurement.
            p.Kill(true);
            return (-1, output, "timed out");
        }
        return (p.ExitCode, output, err.Result);
    }

    /// <summary><see cref="Run"/> for a program that opens a window: tried again while the display is not ready.</summary>
    public static (int code, string stdout, string stderr) RunWindow(string file, IEnumerable<string> args, string? cwd = null,
        IDictionary<string, string>? env = null, int timeoutSeconds = 600) =>
        DisplayRetry.Run(() => Run(file, args, cwd, env, timeoutSeconds), r => DisplayRetry.DisplayNotReady(r.code, r.stdout + r.stderr), log: Console.Error);

    /// <summary>
    /// Builds the start information and starts nothing itself. Arguments go through ArgumentList,
    /// so paths with spaces need no quoting, and env entries are added to the inherited environment
    /// or replace its values.
    /// </summary>
    public static ProcessStartInfo Start(string file, IEnumerable<string> args, string? cwd, IDictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = cwd ?? Environment.CurrentDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>
    /// Searches in PATH order and returns the first match, or null when no folder holds the name.
    /// The colon as separator is the Unix form.
    /// </summary>
    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>
    /// Both option sets include fields, which the serializer skips by default; dropping it from one
    /// side would lose those values between writing and reading.
    /// </summary>
    static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, IncludeFields = true };
    static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    public static string Json<T>(T value) => JsonSerializer.Serialize(value, WriteOptions);

    public static T? FromJson<T>(string text) => JsonSerializer.Deserialize<T>(text, ReadOptions);

    /// <summary>
    /// The invariant culture keeps the decimal point the same on any machine. A NaN ratio comes out
    /// as the text "NaN".
    /// </summary>
    public static string F(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);
}

static class Text
{
    /// <summary>
    /// Appends a bare line feed, unlike AppendLine, so the document's line ends do not depend on
    /// the platform.
    /// </summary>
    public static StringBuilder Line(this StringBuilder sb, string s = "") => sb.Append(s).Append('\n');
}
