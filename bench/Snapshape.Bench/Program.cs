/*
 * Runs one benchmark chosen by the first command-line word and hands its result back as the
 * process exit code. Larger measurements live in classes of their own; the private methods here
 * drive a workload or a game moment directly and print to the console. Those that measure share
 * one order: run the workload unmeasured first, then measure, then print, so start-up costs stay
 * out of the figures. An unknown command, or a repository root that is needed and not found, ends
 * with 2.
 */
using System.Diagnostics;

namespace Snapshape.Bench;

public static class Program
{
    /// <summary>
    /// Alloc and FrameTime both warm up by this count, so their figures describe the same steady
    /// state.
    /// </summary>
    const int WarmUpFrames = 600;
    const int MeasuredFrames = 1000;

    public static int Main(string[] args)
    {
        // With no arguments the word is empty, matches no case and falls to the usage text and
        // exit code 2.
        switch (args.Length > 0 ? args[0] : "")
        {
            case "report": return ReportCommand(args);
            // Gets the whole array, command word still at index 0, where most other commands get
            // args[1..]; an index used by the receiver must allow for that.
            case "window-suite": return WindowSuite.RunChild(args);
            case "startup":
            {
                var root = FindRoot();
                if (root == null)
                {
                    Console.Error.WriteLine("startup: run it from inside the repository (no Snapshape.sln above here)");
                    return 2;
                }
                // Ten runs unless a number follows the command; text that is not an integer throws
                // out of Main instead of reaching the usage text.
                return WindowSuite.StartupCommand(root, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
            }
            case "bdn": return EngineFrameBenchmarks.Run(args[1..]);
            case "reload":
            {
                var r = ReloadCheck.Run(args.Length > 1 ? int.Parse(args[1]) : 50);
                foreach (var x in r.Steps) Console.WriteLine(x);
                Console.WriteLine($"per report {r.BytesPerReport:0} B, unexplained {r.Unexplained:0} B");
                return 0;
            }
            case "alloc": return Alloc();
            case "frame": return FrameTime();
            case "moments": return Moments();
            case "scaling": return Scaling();
            case "allocs": return AllocFrames(args.Length > 1 ? args[1] : "win");
            case "analytics": return AnalyticsBench.Run(args[1..]);
            case "store": return StoreBench.Run(args[1..]);
            case "my-figures": return MyFiguresBench.Run(args[1..]);
            case "to-script": return ToScriptBench.Run(args[1..]);
            case "recording": return RecordingBench.Run(args[1..]);
            case "stats": return StatsBench.Run(args[1..]);
            case "stats-child": return StatsBench.RunChild(args);
            case "replay-fuzz": return ReplayFuzz.Run(args[1..]);
            default:
                Console.Error.WriteLine("usage: Snapshape.Bench report [--quick] [--no-window] | startup [RUNS] | bdn | alloc | frame | moments | scaling | allocs MOMENT");
                Console.Error.WriteLine("  bdn      BenchmarkDotNet: one engine frame at 100, 1,000 and 10,000 balls and tweens");
                Console.Error.WriteLine("  report   everything: frames, allocations, scaling, reloads, renderer and start-up; writes docs/performance.md");
                Console.Error.WriteLine("  startup [RUNS]  start-up to the scene's first frame against the bare program, as the report times it (RUNS each, 10)");
                Console.Error.WriteLine("  alloc  bytes allocated per steady frame (200 balls, 20 tweens, tasks, a held drag)");
                Console.Error.WriteLine("  frame  mean time of one such frame");
                Console.Error.WriteLine("  analytics  time and bytes of one level report on the game's thread");
                Console.Error.WriteLine("  store      time of one save of the counters and of the settings on the game's thread");
                Console.Error.WriteLine("  my-figures time to open My figures on a folder of 100,000 files and on one of 200 figures");
                Console.Error.WriteLine("  to-script  time to turn an hour's replay into a script and to read it back");
                Console.Error.WriteLine("  recording  frame cost and allocation of recording a session, and a replay's size per minute of play");
                Console.Error.WriteLine("  stats      snapshape stats over a million generated reports: time and peak memory");
                Console.Error.WriteLine("  replay-fuzz [COUNT] [SEED] [MIB]  mutated replays through the real program in a memory cgroup (Linux, root)");
                return 2;
        }
    }

    /// <summary>
    /// Passes only when the measured frames allocate nothing at all: a single byte over the 1000
    /// frames makes the exit code 1, so a script can use the command as a check.
    /// </summary>
    static int Alloc()
    {
        var work = new AllocationWorkload();
        // The returned count is dropped on purpose: what the first 600 frames allocate must not
        // count against the steady ones.
        work.MeasureAllocatedBytes(WarmUpFrames);
        long bytes = work.MeasureAllocatedBytes(MeasuredFrames);
        Console.WriteLine($"alloc: {bytes} bytes over {MeasuredFrames} frames = {bytes / (double)MeasuredFrames:0.##} bytes/frame");
        Console.WriteLine($"       {AllocationWorkload.BallCount} balls, {work.Scene.Tweens.ActiveCount} tweens, {work.Scene.Tasks.RunningCount} tasks, {work.Dragged.presses} presses, {work.Dragged.drags} drags");
        return bytes == 0 ? 0 : 1;
    }

    static int ReportCommand(string[] args)
    {
        // The flags are looked for anywhere in the arguments, so their order is free; the match is
        // case-sensitive and unknown words are ignored.
        bool quick = args.Contains("--quick"), noWindow = args.Contains("--no-window");
        var root = FindRoot();
        if (root == null)
        {
            Console.Error.WriteLine("report: run it from inside the repository (no Snapshape.sln above here)");
            return 2;
        }
        return Report.Run(new ReportOptions(quick, noWindow, root, Path.Combine(root, "docs", "performance.md")));
    }

    /// <summary>
    /// Climbs from the working directory to the drive's root, then does the same from the program's
    /// own directory; the nearest folder holding the solution file wins. Started in
    /// bench/Snapshape.Bench, it tests that folder, then bench, then the root above. Null means
    /// neither climb found it, and callers must handle that.
    /// </summary>
    static string? FindRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Snapshape.sln"))) return d.FullName;
        return null;
    }

    static int Moments()
    {
        var all = new Func<int, MomentResult>[]
        {
            ShapeMoments.Playing, ShapeMoments.Dragging, ShapeMoments.FailureSweep, ShapeMoments.WinChain,
            TowerMoments.Building, TowerMoments.Failure, TowerMoments.SpinOut,
        };
        foreach (var moment in all)
        {
            moment(300); // warm-up: every path jitted and tiered
            // Started after the warm-up, so the seconds printed in brackets cover the measured run
            // alone.
            var sw = Stopwatch.StartNew();
            var r = moment(Report.TimedFrames);
            var t = r.Time;
            var a = r.Alloc;
            Console.WriteLine($"{r.Name,-22} {t.Frames,6} frames  median {t.Median,8:0.0} us  p99 {t.P99,8:0.0} us  max {t.Max,8:0.0}  alloc {a.Total} B ({a.Steady} B steady, {a.AllocatingFrames} frames)  [{sw.Elapsed.TotalSeconds:0.0} s] {a.EventSummary}");
            // Lists only allocating frames that carry no event mark, since those break the steady
            // state; the bound is the smaller count, so a moment that ended early is not read past
            // its end.
            for (int i = 0; i < Math.Min(r.Frames.Count, Report.AllocFrames); i++)
                if (r.Frames.Bytes[i] > 0 && r.Frames.Events[i] == null) Console.WriteLine($"    steady frame {i}: {r.Frames.Bytes[i]} B, {r.Frames.Micros[i]:0.0} us");
        }
        return 0;
    }

    static int Scaling()
    {
        foreach (int n in new[] { 100, 300, 1000, 3000, 10000 })
        {
            var w = new ScalingWorkload(n);
            // One delegate for the whole loop: passing w.Step to Record directly would create a
            // new one for each frame.
            Action step = w.Step;
            // Repeated for each size, because each has a new workload that must settle before its
            // frames are recorded.
            for (int i = 0; i < 400; i++) w.Step();
            var rec = new FrameRecorder(2000);
            for (int i = 0; i < 2000; i++) rec.Record(step);
            var t = TimeStats.Of(rec.Micros);
            long bytes = 0;
            foreach (var b in rec.Bytes) bytes += b;
            // Microseconds times 1000 over the ball count gives nanoseconds per ball: a 250 us
            // median at 1000 balls prints 250. A figure that stays level down the rows means the
            // cost grows linearly.
            Console.WriteLine($"{n,6} balls  {w.Scene.Tweens.ActiveCount,6} tweens  median {t.Median,9:0.0} us  p99 {t.P99,9:0.0} us  per ball {t.Median * 1000 / n,6:0} ns  alloc {bytes} B  presses {w.Presses}");
        }
        return 0;
    }

    static int AllocFrames(string which)
    {
        // A name not listed here measures dragging without any message.
        Func<int, MomentResult> moment = which switch
        {
            "win" => ShapeMoments.WinChain,
            "sweep" => ShapeMoments.FailureSweep,
            "tfail" => TowerMoments.Failure,
            "spin" => TowerMoments.SpinOut,
            "build" => TowerMoments.Building,
            _ => ShapeMoments.Dragging,
        };
        moment(300);
        moment(300);
        var r = moment(Report.TimedFrames);
        // Unlike Moments, this prints every allocating frame, event or not, with its mark beside
        // it.
        for (int i = 0; i < r.Frames.Count; i++)
            if (r.Frames.Bytes[i] > 0) Console.WriteLine($"{i,5} {r.Frames.Bytes[i],6} B  {r.Frames.Micros[i],7:0.0} us  {r.Frames.Events[i]}");
        Console.WriteLine("slowest frames:");
        // Sorts frame numbers, not times, so each row can still look up its own bytes and event;
        // with fewer than 25 frames it prints them all.
        foreach (var i in Enumerable.Range(0, r.Frames.Count).OrderByDescending(i => r.Frames.Micros[i]).Take(25))
            Console.WriteLine($"{i,5} {r.Frames.Micros[i],7:0.0} us  {r.Frames.Bytes[i],6} B  {r.Frames.Events[i]}");
        return 0;
    }

    /// <summary>
    /// Gives a mean over one long timed run, with no per-frame clock reads to add their own cost;
    /// single slow frames are therefore not visible. A total of 400 ms over 20,000 frames prints as
    /// 20 us.
    /// </summary>
    static int FrameTime()
    {
        var work = new AllocationWorkload();
        work.MeasureAllocatedBytes(WarmUpFrames);
        const int frames = 20_000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) work.Step();
        sw.Stop();
        Console.WriteLine($"frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame over {frames} frames");
        return 0;
    }
}
