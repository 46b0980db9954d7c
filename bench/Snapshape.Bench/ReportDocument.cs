/*
 * Holds the results of one report run and renders them three ways: Markdown for the page,
 * ConsoleTables for the terminal and WritePlots for the pictures the page links to. These read the
 * same fields and change none, so they can be called in any order. Ratios, medians and the line
 * fit are computed on demand by the helpers near the top, so a table, its plot and the closing
 * verdict share one definition. Data that was not measured travels as NaN or as the window's skip
 * reason, and a NaN compared with a goal counts as not met.
 */
using System.Text;
using ScottPlot;
using static Snapshape.Bench.Proc;

namespace Snapshape.Bench;

/// <summary>Turns the figures of one run into the tables, the closing note and the plots.</summary>
public sealed class ReportDocument
{
    /// <summary>
    /// One frame at 60 fps in microseconds, about 16,667. A 99th percentile of 250 µs is then 1.5 %
    /// of a frame.
    /// </summary>
    const double FrameBudgetUs = 1e6 / 60;
    /// <summary>
    /// Upper limits for cost ratios, compared with &lt;=, so a ratio equal to its goal passes.
    /// FrameGoal 1.1 lets the game cost 10 % more than the bare program. Some of the prose further
    /// down spells out a goal's number, so a change here needs a look there too.
    /// </summary>
    const double FrameGoal = 1.1, StartupGoal = 1.3, SingleFileStartupGoal = 1.2, MemoryGoal = 1.1, BigFigureGoal = 2.0;

    readonly ReportOptions o;
    readonly MachineInfo machine;
    readonly List<MomentResult> moments;
    readonly List<Report.ScalingPoint> scaling;
    readonly ReloadResult reload;
    /// <summary>
    /// When SkipReason is set, the window sections print it and stop, so a new section that reads
    /// window data should test it first.
    /// </summary>
    readonly WindowResults window;
    readonly TimeSpan took;

    public ReportDocument(ReportOptions o, MachineInfo machine, List<MomentResult> moments, List<Report.ScalingPoint> scaling,
        ReloadResult reload, WindowResults window, TimeSpan took)
    {
        this.o = o;
        this.machine = machine;
        this.moments = moments;
        this.scaling = scaling;
        this.reload = reload;
        this.window = window;
        this.took = took;
    }

    // ---- the figures the note judges ----

    bool AllocGoalMet => moments.All(m => m.Alloc.Steady == 0);

    (double slopeNs, double interceptUs, double r2) Fit()
    {
        // Ordinary least squares of the median frame time over the ball count. The results have
        // mixed units: the slope is turned from µs into ns per ball, while the intercept stays in
        // µs. Medians of 20 µs at 100 balls and 110 µs at 1000 give a slope of 0.1 µs, returned as
        // 100 ns, and an intercept of 10 µs.
        var xs = scaling.Select(p => (double)p.Balls).ToArray();
        var ys = scaling.Select(p => p.Time.Median).ToArray();
        double mx = xs.Average(), my = ys.Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < xs.Length; i++)
        {
            sxy += (xs[i] - mx) * (ys[i] - my);
            sxx += (xs[i] - mx) * (xs[i] - mx);
            syy += (ys[i] - my) * (ys[i] - my);
        }
        double slope = sxy / sxx;
        // With all medians equal the flat line fits exactly, so r² is given as 1 instead of the
        // 0/0 the formula would yield.
        double r2 = syy == 0 ? 1 : sxy * sxy / (sxx * syy);
        return (slope * 1000, my - slope * mx, r2);
    }

    /// <summary>Linear means the cost per ball does not rise with the count: the largest size costs at most 1.25 times its share.</summary>
    bool ScalingLinear(out double growth)
    {
        // Both sizes are looked up by their exact count, and First throws when one is missing, so
        // Report.ScalingSizes has to keep them.
        var small = scaling.First(p => p.Balls == 1000);
        var large = scaling.First(p => p.Balls == 10000);
        growth = large.Time.Median / small.Time.Median;
        // Ten times the balls may cost up to 12.5 times as much. From 120 µs, 1,440 µs (12-fold)
        // still counts as linear and 1,560 µs (13-fold) does not.
        return growth <= 10 * 1.25;
    }

    /// <summary>
    /// Reduces a run to its median frame, so a few slow frames do not decide the ratio of a pair.
    /// </summary>
    static double MedianCpu(RenderRun r) => TimeStats.Of(r.CpuMs).Median;

    /// <summary>
    /// Evaluated lazily and empty when nothing matches. The height is not compared, so two window
    /// sizes of equal width would be mixed.
    /// </summary>
    IEnumerable<RenderRun> Runs(string side, string scene, int width) =>
        window.Render.Where(r => r.Program == side && r.Scene == scene && r.Width == width);

    /// <summary>Each game run against the bare run right after it, in process CPU per frame: the machine's drift cancels within a pair.</summary>
    double[] PairRatios(string scene, int width, Func<RenderRun, double>? measure = null)
    {
        // Process CPU is the default measure; RenderSection passes the wall time instead for its
        // last column. A game run with no bare run of the same Index is dropped, so the result can
        // be shorter than the number of game runs, or empty.
        measure ??= MedianCpu;
        return Runs("game", scene, width)
            .Select(g => (g, b: Runs("bare", scene, width).FirstOrDefault(r => r.Index == g.Index)))
            .Where(x => x.b != null)
            .Select(x => measure(x.g) / measure(x.b!)).ToArray();
    }

    /// <summary>
    /// The median of the pair ratios, not the ratio of two medians. Pairs of 1.05, 1.10 and 1.40
    /// give 1.10. Without a complete pair the result is NaN.
    /// </summary>
    double FrameRatio(string scene, int width) => PairRatios(scene, width) is { Length: > 0 } p ? TimeStats.Of(p).Median : double.NaN;

    /// <summary>
    /// Combinations without a pair are left out before the maximum is taken. DefaultIfEmpty matters
    /// when nothing is left, because Max throws on an empty sequence of doubles; the result is then
    /// NaN and the frame goal reads as not met.
    /// </summary>
    double WorstFrameRatio => WindowSuite.RenderScenes.SelectMany(sc => WindowSuite.RenderSizes.Select(z => FrameRatio(sc, z.Width)))
        .Where(x => !double.IsNaN(x)).DefaultIfEmpty(double.NaN).Max();

    /// <summary>
    /// Pairs the big figure's run with the heart's run of the same Index, as PairRatios does for
    /// the game and the bare program, and takes the median of the ratios. It is NaN when no pair is
    /// complete.
    /// </summary>
    double BigRatio
    {
        get
        {
            var pairs = window.Big.Where(r => r.Program == "big")
                .Select(b => (b, h: window.Big.FirstOrDefault(r => r.Program == "heart" && r.Index == b.Index)))
                .Where(x => x.h != null).Select(x => MedianCpu(x.b) / MedianCpu(x.h!)).ToArray();
            return pairs.Length == 0 ? double.NaN : TimeStats.Of(pairs).Median;
        }
    }

    /// <summary>
    /// With wall true this reads the time measured from outside, otherwise the program's own count.
    /// It gives NaN for a variant without runs, so callers either test HasStartup or let the NaN
    /// show.
    /// </summary>
    double StartupMedian(string variant, bool wall = true)
    {
        var v = window.Startup.Where(s => s.Variant == variant).Select(s => wall ? s.WallMs : s.SelfMs).ToArray();
        return v.Length == 0 ? double.NaN : TimeStats.Of(v).Median;
    }

    bool HasStartup(string variant) => window.Startup.Any(s => s.Variant == variant);

    /// <summary>
    /// Sorted ascending, which Median needs and which lets the memory table and plot read the first
    /// entry as the minimum and the last as the maximum.
    /// </summary>
    long[] WorkingSets(string side) => window.Memory.Where(m => m.Program == side).Select(m => m.WorkingSet).Order().ToArray();

    /// <summary>
    /// NaN when either side has no runs, which makes the comparison with MemoryGoal false.
    /// </summary>
    double MemoryRatio => Median(WorkingSets("game")) / Median(WorkingSets("bare"));

    /// <summary>
    /// Expects sorted input. An odd count takes the middle entry and an even one the mean of the
    /// middle two, so four values use indexes 1 and 2. Dividing by 2.0 keeps the half: 100 and 103
    /// give 101.5.
    /// </summary>
    static double Median(long[] sorted) => sorted.Length == 0 ? double.NaN
        : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2.0;

    // The player's build when it was measured, else the framework-dependent ReadyToRun one, against the bare ReadyToRun program.
    string BestGameStartup => HasStartup("game single file") ? "game single file" : "game R2R";

    /// <summary>
    /// The raw change, with the kept level reports still in it; ReloadClean judges Unexplained
    /// instead, which has them subtracted.
    /// </summary>
    long HeapGrowth => reload.Last.Heap - reload.First.Heap;

    /// <summary>
    /// The first sample is the reference: object, tween and task counts must match it exactly, and
    /// no unloaded scene may be alive. The 16 KiB bound covers the whole series, not one restart. A
    /// heap grown by 60,000 bytes with 49 more reports of 1,000 bytes leaves 11,000 unexplained,
    /// which passes; shrinkage passes as well.
    /// </summary>
    bool ReloadClean => reload.Last.OldScenesAlive == 0 && reload.First.Objects == reload.Last.Objects
        && reload.First.Tweens == reload.Last.Tweens && reload.First.Tasks == reload.Last.Tasks
        && reload.Unexplained < 16 * 1024;

    // ---- Markdown ----

    public string Markdown()
    {
        // The sections append to one builder in the order of the numbers in their headings, and
        // those numbers are plain text. Moving a section means renumbering it, the "part 1", "part
        // 2" and "part 4" references in the prose and the points of the closing note. Report.Run
        // appends the recording section after this text.
        var sb = new StringBuilder();
        sb.Line("# Performance");
        sb.Line();
        // Took is the time up to this object's construction, so writing the page and the plots is
        // not in it.
        sb.Line($"Measured {machine.Date} on {machine.Cores} cores ({machine.Cpu}), {machine.Os}, {machine.Runtime}. The whole run took {F(took.TotalSeconds, "0")} s{(o.Quick ? " (quick run: fewer frames and runs than the record needs)" : "")}.");
        sb.Line();
        sb.Line("Made by one command, which prints the same tables and rewrites this page and the plots in `docs/perf/`:");
        sb.Line();
        sb.Line("```sh");
        sb.Line("dotnet run -c Release --project bench/Snapshape.Bench -- report            # add --quick for a short look, --no-window to skip the window half");
        sb.Line("```");
        sb.Line();
        sb.Line("Absolute times on these machines are noisy (they are shared, and the window half runs on a software renderer), so");
        sb.Line("what is compared is compared side by side in one run: sizes round after round, the game and the bare program turn");
        sb.Line("about. Game time is the fixed 1/60 s step throughout.");
        sb.Line();
        MomentsSection(sb);
        ScalingSection(sb);
        RenderSection(sb);
        StartupSection(sb);
        ReloadSection(sb);
        MemorySection(sb);
        GpuSection(sb);
        ClosingNote(sb);
        return sb.ToString();
    }

    /// <summary>
    /// Writes two headings, since timing and allocation come from the same list of moments: the
    /// first loop reads Time, the second Alloc.
    /// </summary>
    void MomentsSection(StringBuilder sb)
    {
        sb.Line("## 1. Frame cost of the game's own work, headless");
        sb.Line();
        sb.Line("The real scenes of both modes in the engine with an in-memory store and reports, played through the pointer as");
        sb.Line("the tests play them: pieces pressed, steered over their slots and let go; the decoy dropped on a slot. Each frame");
        sb.Line("(pointer handling, component updates, tasks, tweens and their callbacks) is timed on its own. Short sequences are");
        sb.Line("played again, on a freshly loaded level each time (the five figures take turns), until enough frames are in; only");
        sb.Line("the frames of the sequence itself are kept.");
        sb.Line();
        sb.Line("| moment | how | frames | median µs | p99 µs | max µs | p99 share of a 60 fps frame |");
        sb.Line("|---|---|--:|--:|--:|--:|--:|");
        foreach (var m in moments)
        {
            var t = m.Time;
            sb.Line($"| {m.Name} | {m.How} | {t.Frames} | {F(t.Median)} | {F(t.P99)} | {F(t.Max)} | {F(100 * t.P99 / FrameBudgetUs, "0.00")} % |");
        }
        sb.Line();
        sb.Line("![Frame cost of the busiest moments](perf/moments.png)");
        sb.Line();
        sb.Line("## 2. Heap allocations per frame");
        sb.Line();
        sb.Line($"`GC.GetAllocatedBytesForCurrentThread()` read before and after every frame, over the first {Report.AllocFrames:N0} frames of");
        sb.Line("each moment above (the same frames, after the warm-up runs). A frame in which the game starts something (a press or");
        sb.Line("release, a piece snapping or attached, a failure or win starting, the sweep's task, the overlay, the confetti, a level");
        sb.Line("report) is an event frame; the goal is nothing at all in every other frame.");
        sb.Line();
        sb.Line("| moment | bytes in all frames | allocating frames | bytes outside event frames (per frame) | what the event frames allocate |");
        sb.Line("|---|--:|--:|--:|---|");
        foreach (var m in moments)
        {
            var a = m.Alloc;
            // Steady counts the bytes outside event frames, the figure the allocation goal wants
            // at zero; Total also includes what the events themselves allocate.
            sb.Line($"| {m.Name} | {a.Total:N0} | {a.AllocatingFrames} of {a.Frames} | {a.Steady:N0} ({F(a.SteadyPerFrame, "0.##")}) | {(a.EventSummary.Length == 0 ? "nothing" : a.EventSummary)} |");
        }
        sb.Line();
    }

    void ScalingSection(StringBuilder sb)
    {
        // The fit and the growth are worked out before the table because the sentences below it
        // quote them.
        var (slope, intercept, r2) = Fit();
        bool linear = ScalingLinear(out double growth);
        sb.Line("## 3. Scaling of the engine");
        sb.Line();
        sb.Line("The engine alone: N balls with meshes and colliders under ten parents, each running an endless chain of tweens");
        sb.Line("(moves, turns, scales, shakes, each started from the previous one's callback), one spinning parent, a looping task,");
        sb.Line("and a pointer that picks one of the N colliders every 200 frames and drags it for 190. The sizes take turns,");
        sb.Line($"{o.ScalingRounds} round(s) of {o.ScalingFramesPerRound} frames each.");
        sb.Line();
        sb.Line("| balls | tweens | frames | median µs | p99 µs | ns per ball | cost ÷ cost at 100 | size ÷ 100 | bytes allocated |");
        sb.Line("|--:|--:|--:|--:|--:|--:|--:|--:|--:|");
        // The smallest size is the base, so the first row shows a cost of 1.0. The column titles
        // say 100 outright and hold while the first of Report.ScalingSizes is 100.
        var baseCost = scaling[0].Time.Median;
        // Time.Median is in µs, so 110 µs at 1,000 balls prints as 110 ns per ball. The size
        // column is an integer division, exact for the present sizes: 300 / 100 = 3.
        foreach (var p in scaling)
            sb.Line($"| {p.Balls:N0} | {p.Tweens:N0} | {p.Frames} | {F(p.Time.Median)} | {F(p.Time.P99)} | {F(p.Time.Median * 1000 / p.Balls, "0")} | {F(p.Time.Median / baseCost, "0.0")} | {p.Balls / scaling[0].Balls} | {p.Bytes} |");
        sb.Line();
        sb.Line($"Least squares over the medians: {F(slope, "0.0")} ns per ball and tween plus {F(intercept, "0.0")} µs, r² = {F(r2, "0.000")}. From 1,000 to 10,000 the");
        sb.Line($"cost grows {F(growth, "0.0")}-fold for a 10-fold size: {(linear ? "linear" : "faster than linear")}.");
        sb.Line();
        sb.Line("![Frame cost against the number of balls and tweens](perf/scaling.png)");
        sb.Line();
    }

    void RenderSection(StringBuilder sb)
    {
        sb.Line("## 4. Frame cost in the window, against the same picture drawn plainly");
        sb.Line();
        // The heading is already written at this point, so a skipped half still keeps its numbered
        // place in the page, with the reason under it.
        if (window.SkipReason != null) { sb.Line(window.SkipReason); sb.Line(); return; }
        // Here the window half did run but gave no render result, and the collected notes are
        // printed as the explanation.
        if (window.Render.Count == 0) { sb.Line("No render run finished: " + string.Join("; ", window.Notes)); sb.Line(); return; }
        sb.Line("Three scenes, each reached by pointer and then shown in the game's own window host (a whole frame: step, 3D pass");
        sb.Line("with contact shadows, HUD and overlay, present): **owl** the owl level after its loss, every ball on the magnet, the");
        sb.Line("overlay up; **sweep** the owl level's failure from the decoy's release (the camera's swing, the balls flying to the");
        sb.Line("magnet); **spin** the tower's win from the gold ball's release (swing, lift, overlay, spin). The game writes what each");
        sb.Line("timed frame drew (meshes with their looks and matrices, the camera, the contact shadows, the HUD's panels and");
        sb.Line("labels), and the bare program (`bench/Snapshape.Bench.Bare`, Raylib-cs only) draws the same frames the way a");
        sb.Line("competent developer would: a plain lit shader (wrapped diffuse, sky and ground ambient, a Blinn highlight), raylib's");
        sb.Line("own sphere at 16 x 24 segments, the meshes instanced by look (small ones first), one smoothing (the game's edge");
        sb.Line("filter into the window, no multisampling), a plain gradient, the shadows as one batch of textured quads, the HUD");
        sb.Line("as rounded rectangles and text in the game's font. The figure is the **process CPU time per frame** (every");
        sb.Line("thread's: Mesa's rasteriser threads draw the pixels), which a busy shared machine disturbs less than wall time.");
        sb.Line($"Mesa's rasteriser is held to {WindowSuite.RasterThreads} threads for both, `vblank_mode=0`, uncapped. {o.RenderRuns} run(s) of each pair, the game and the");
        sb.Line($"bare program turn about scene by scene; {o.RenderWarmUp} warm-up and {o.RenderFrames} timed frames per run. Min, median and max are over the timed frames of all runs.");
        sb.Line();
        sb.Line("| scene | window | game CPU ms min / median / max | bare CPU ms min / median / max | **ratio** (median of pairs) | pairs | wall ratio |");
        sb.Line("|---|---|--:|--:|--:|--:|--:|");
        foreach (var (w, h) in WindowSuite.RenderSizes)
            foreach (var scene in WindowSuite.RenderScenes)
            {
                // Min, median and max pool the frames of all runs of one side. The ratio column
                // comes from the pairs instead, so dividing the two medians shown need not give
                // the printed ratio.
                var g = TimeStats.Of(Runs("game", scene, w).SelectMany(r => r.CpuMs).ToArray());
                var b = TimeStats.Of(Runs("bare", scene, w).SelectMany(r => r.CpuMs).ToArray());
                // Leaves out a row when either side has no frames. This relies on TimeStats.Of
                // accepting an empty array and reporting zero frames.
                if (g.Frames == 0 || b.Frames == 0) continue;
                var pairs = PairRatios(scene, w);
                // The same pairing twice, once in CPU time and once in wall time. The pair list is
                // printed beside its median to let a reader see how far the runs scatter.
                var wall = PairRatios(scene, w, r => TimeStats.Of(r.FrameMs).Median);
                sb.Line($"| {scene} | {w}x{h} | {F(g.Min, "0.0")} / {F(g.Median, "0.0")} / {F(g.Max, "0.0")} | {F(b.Min, "0.0")} / {F(b.Median, "0.0")} / {F(b.Max, "0.0")} | **{F(FrameRatio(scene, w), "0.00")}** | {string.Join(", ", pairs.Select(x => F(x, "0.00")))} | {F(wall.Length > 0 ? TimeStats.Of(wall).Median : double.NaN, "0.00")} |");
            }
        sb.Line();
        sb.Line($"Page faults per timed frame: the game {F(window.Render.Where(r => r.Program == "game").Average(r => r.FaultsPerFrame), "0.0")}, the bare program {F(window.Render.Where(r => r.Program == "bare").Average(r => r.FaultsPerFrame), "0.0")} (the game's side");
        sb.Line("also writes each frame's list between frames). Both settle C's heap when the window opens (`DriverHeap`: without it");
        // Lists the game runs with Index 0, so repeats of a scene and width do not appear again.
        sb.Line("glibc mapped the driver's scratch buffers afresh every frame). The game's timed frames allocated "
            + string.Join(", ", window.Render.Where(r => r.Program == "game" && r.Index == 0).Select(r => $"{r.Allocated:N0} B ({r.Scene} {r.Width})"))
            + " on the managed heap: nothing in the still scene; in the sequences, what their events allocate (part 2).");
        foreach (var n in window.Notes) sb.Line($"Note: {n}.");
        sb.Line();
        sb.Line("![Process CPU per frame by scene and window, game and bare](perf/frames.png)");
        sb.Line();
        sb.Line("![Frame CPU, game and bare, run by run](perf/render.png)");
        sb.Line();
        // The big figure is an optional part: without its runs the whole subsection is left out,
        // and the closing note drops its point 9 by the same test.
        if (window.Big.Count > 0)
        {
            var heart = TimeStats.Of(window.Big.Where(r => r.Program == "heart").SelectMany(r => r.CpuMs).ToArray());
            var big = TimeStats.Of(window.Big.Where(r => r.Program == "big").SelectMany(r => r.CpuMs).ToArray());
            sb.Line("### A big figure");
            sb.Line();
            sb.Line("The first level at 540x960, its guide showing, with the heart and with a figure of 966 balls (a 31 x 31 block");
            sb.Line("and the decoy, made by the bench in a copy of the figures folder, `SNAPSHAPE_FIGURES_DIR`), turn about.");
            sb.Line();
            sb.Line("| figure | meshes | CPU ms min / median / max |");
            sb.Line("|---|--:|--:|");
            sb.Line($"| heart | {window.Big.First(r => r.Program == "heart").Draws} | {F(heart.Min, "0.0")} / {F(heart.Median, "0.0")} / {F(heart.Max, "0.0")} |");
            // Without frames for the big figure its row is missing, while the ratio row below is
            // still written and reads NaN.
            if (big.Frames > 0)
                sb.Line($"| about 1,000 balls | {window.Big.First(r => r.Program == "big").Draws} | {F(big.Min, "0.0")} / {F(big.Median, "0.0")} / {F(big.Max, "0.0")} |");
            sb.Line($"| **ratio big ÷ heart** | | **{F(BigRatio, "0.00")}** |");
            sb.Line();
        }
        if (window.DrawCalls.Count > 0)
        {
            sb.Line("### Draw calls");
            sb.Line();
            sb.Line("Counted at the GL layer: the bench puts a counter in front of each of raylib's GL function pointers (`glad_gl...`,");
            sb.Line("filled when the window opens), so every draw raylib makes is seen, whichever part of raylib makes it. Each scene");
            sb.Line("runs 200 frames (a round of the guide hand, which shows at every shape level's start) and its busiest frame counts.");
            sb.Line("The game's own count beside it: one instanced draw per look, one per group of raylib's batch (a group ends where");
            sb.Line("the texture changes or the batch is flushed): what the frame needs.");
            sb.Line();
            sb.Line("| scene | looks | batch groups | GL draws | of them instanced | glUseProgram calls | program changes at draws | buffers made / deleted |");
            sb.Line("|---|--:|--:|--:|--:|--:|--:|--:|");
            foreach (var d in window.DrawCalls)
            {
                // The six counters are, in column order: draws, instanced draws, glUseProgram
                // calls, program changes at draws, buffers made and buffers deleted. An array of
                // another length prints as a row of zeros here, whereas the closing note counts
                // such a scene as failing the goal.
                var c = d.Gl.Length == 6 ? d.Gl : new int[6];
                sb.Line($"| {d.Scene} | {d.Meshes} | {d.Groups} | {c[0]} | {c[1]} | {c[2]} | {c[3]} | {c[4]} / {c[5]} |");
            }
            sb.Line();
        }
    }

    void MemorySection(StringBuilder sb)
    {
        sb.Line("## 7. Memory");
        sb.Line();
        if (window.SkipReason != null) { sb.Line(window.SkipReason); sb.Line(); return; }
        // Distinct from the skip above: the window half ran, but no memory sample came back.
        if (window.Memory.Count == 0) { sb.Line("No memory run finished."); sb.Line(); return; }
        sb.Line($"The working set (resident memory) after {o.MemorySeconds} s of real time at 60 frames a second, read as the system sees it,");
        sb.Line("without forcing a collection: the game in its window host playing the levels to a loss and a win in turn and");
        sb.Line("restarting them; the bare program drawing the owl scene of part 4 (same picture). The game's default settings, no variables set.");
        sb.Line($"{o.MemoryRuns} run(s) each, alternating. Both programs' C heaps are settled as in part 4, which keeps freed blocks");
        sb.Line("in them.");
        sb.Line();
        sb.Line("| program | runs | min MB | median MB | max MB |");
        sb.Line("|---|--:|--:|--:|--:|");
        foreach (var side in new[] { "game", "bare" })
        {
            var w = WorkingSets(side);
            if (w.Length == 0) continue;
            // Megabytes are decimal here, so 150,000,000 bytes print as 150.0. The first and last
            // entries serve as minimum and maximum because WorkingSets sorts.
            sb.Line($"| {(side == "bare" ? "bare Raylib-cs" : side)} | {w.Length} | {F(w[0] / 1e6)} | {F(Median(w) / 1e6)} | {F(w[^1] / 1e6)} |");
        }
        sb.Line($"| **ratio game ÷ bare** | | | **{F(MemoryRatio, "0.00")}** | |");
        sb.Line();
        foreach (var side in new[] { "game", "bare" })
        {
            // Takes the last run in list order, not the median one, so its breakdown need not add
            // up to the median in the table.
            var run = window.Memory.LastOrDefault(m => m.Program == side);
            if (run == null) continue;
            sb.Line($"Where the {side}'s working set lives (resident KB by mapping, last run): " + string.Join(", ", run.Resident) + ".");
        }
        sb.Line();
        sb.Line("![Working set after play](perf/memory.png)");
        sb.Line();
    }

    void StartupSection(StringBuilder sb)
    {
        sb.Line("## 5. Start-up to the first frame of the scene");
        sb.Line();
        // There is no separate test for an empty list: with no runs the table keeps its header,
        // and the conditions below drop the ratio sentences.
        if (window.SkipReason != null) { sb.Line(window.SkipReason); sb.Line(); return; }
        sb.Line("From just before the process is started to the moment its `first-frame` line arrives. The game writes it (with its");
        sb.Line("hidden `--bench-first-frame` flag, then quits) right after the first frame that shows its scene: window, meshes,");
        sb.Line("shaders, font, sound and scene all made, what a player waits for (the cleared frame it presents earlier does not");
        sb.Line("count). The bare program opens the same kind of window, makes a plain lit shader, its meshes and the game's font,");
        sb.Line("and presents one frame of a lit table, 64 lit balls and a line of text. Both are started from their own launchers");
        sb.Line($"as built in Release, and ReadyToRun-published where that worked; the variants take turns, {o.StartupRuns} runs each after one");
        sb.Line("unrecorded round. \"Own count\" is the program's own reading of its age at that moment (from the process start time,");
        sb.Line("10 ms steps).");
        sb.Line();
        sb.Line("| variant | runs | median ms | min ms | max ms | own count, median ms |");
        sb.Line("|---|--:|--:|--:|--:|--:|");
        // Follows the order of StartupVariants, the order the start-up plot draws in too. A
        // variant that gave no runs gets no row.
        foreach (var v in window.StartupVariants)
        {
            var runs = window.Startup.Where(s => s.Variant == v).ToList();
            if (runs.Count == 0) continue;
            sb.Line($"| {v} | {runs.Count} | {F(StartupMedian(v))} | {F(runs.Min(r => r.WallMs))} | {F(runs.Max(r => r.WallMs))} | {F(StartupMedian(v, wall: false))} |");
        }
        sb.Line();
        // A ratio is written when both of its variants have runs, so a build that could not be
        // published leaves its sentence out.
        if (HasStartup("game") && HasStartup("bare"))
            sb.Line($"Ratio game ÷ bare, JIT: **{F(StartupMedian("game") / StartupMedian("bare"), "0.00")}**.");
        if (HasStartup("game R2R") && HasStartup("bare R2R"))
            sb.Line($"Ratio game ÷ bare, both ReadyToRun: **{F(StartupMedian("game R2R") / StartupMedian("bare R2R"), "0.00")}**; the game's ReadyToRun build against its JIT build: {F(StartupMedian("game R2R") / StartupMedian("game"), "0.00")}.");
        // The single file is set against the bare program's ReadyToRun build, the same pairing
        // that SingleFileStartupGoal is checked against in the closing note.
        if (HasStartup("game single file") && HasStartup("bare R2R"))
            sb.Line($"Ratio of the published single file (self-contained, ReadyToRun, as a player gets it) ÷ bare ReadyToRun: **{F(StartupMedian("game single file") / StartupMedian("bare R2R"), "0.00")}**.");
        sb.Line();
        sb.Line("![Start-up, run by run](perf/startup.png)");
        sb.Line();
    }

    void ReloadSection(StringBuilder sb)
    {
        // The two columns compare the first sample, taken after one restart, with the last, not
        // with the state before any restart. What the first restart sets up is thus already in the
        // base.
        var a = reload.First;
        var z = reload.Last;
        sb.Line("## 6. Scene reload");
        sb.Line();
        sb.Line("Restarts in one process, each as the overlay's button makes it, in the middle of a failure's sweep so that tasks");
        sb.Line("and tweens are running when the scene goes; then 30 frames of the new level. Read after a full collection.");
        sb.Line();
        sb.Line($"| | after {a.Restarts} | after {z.Restarts} | change |");
        sb.Line("|---|--:|--:|--:|");
        // The format has a part each for positive, negative and zero, so growth shows its sign:
        // 12345 prints as +12,345 where the culture groups with commas, and no change prints as a
        // plain 0.
        sb.Line($"| managed heap, bytes | {a.Heap:N0} | {z.Heap:N0} | {z.Heap - a.Heap:+#,0;-#,0;0} |");
        sb.Line($"| working set, bytes | {a.WorkingSet:N0} | {z.WorkingSet:N0} | {z.WorkingSet - a.WorkingSet:+#,0;-#,0;0} |");
        sb.Line($"| unloaded scenes still reachable | {a.OldScenesAlive} of {a.Restarts} | {z.OldScenesAlive} of {z.Restarts} | |");
        sb.Line($"| objects in the scene | {a.Objects} | {z.Objects} | {z.Objects - a.Objects} |");
        sb.Line($"| running tweens / tasks | {a.Tweens} / {a.Tasks} | {z.Tweens} / {z.Tasks} | |");
        sb.Line($"| level reports kept in memory | {a.Reports} | {z.Reports} | {z.Reports - a.Reports} |");
        // Five values are expected: heap and working set after the first restart, the same two
        // after the last, and a final one that is 0 when the last unloaded scene is gone. With
        // another length the window rows are left out.
        if (window.ReloadWindow.Length == 5)
        {
            var w = window.ReloadWindow;
            sb.Line($"| in the window, after 1 and {window.ReloadRestarts}: managed heap, bytes | {w[0]:N0} | {w[2]:N0} | {w[2] - w[0]:+#,0;-#,0;0} |");
            sb.Line($"| in the window, after 1 and {window.ReloadRestarts}: working set, bytes | {w[1]:N0} | {w[3]:N0} | {w[3] - w[1]:+#,0;-#,0;0} |");
        }
        sb.Line();
        // The samples are the first restart, each tenth and the last. MB means 1,048,576 bytes
        // here, while part 7 divides by a million: 104,857,600 bytes read as 100.0 here and 104.9
        // there.
        sb.Line("Headless, every tenth restart (restarts: heap bytes / working set MB): "
            + string.Join(", ", reload.Steps.Select(x => $"{x.Restarts}: {x.Heap:N0} / {F(x.WorkingSet / 1048576.0)}")) + ".");
        sb.Line();
        if (window.ReloadWindow.Length == 5)
        {
            // Each step is a triple of restart count, heap bytes and working set bytes, printed in
            // the same form as the headless list above.
            sb.Line($"In the window the level is restarted a few frames after it loads, {window.ReloadRestarts} times (the rows above are its first and last");
            sb.Line($"readings); the last unloaded scene is {(window.ReloadWindow[4] == 0 ? "gone" : "still reachable")} after a collection. Every tenth restart: "
                + string.Join(", ", window.ReloadWindowSteps.Select(x => $"{x[0]}: {x[1]:N0} / {F(x[2] / 1048576.0)}")) + ".");
            sb.Line();
        }
        sb.Line("The renderer makes its meshes, shaders and font once, when the window opens, and a reload only rebuilds the scene's");
        sb.Line("objects; the window's working set above is the check that nothing on the GPU side (Mesa keeps it in the process)");
        sb.Line("piles up. The analytics service keeps every report of the run in memory by design (`Written`), one per restart here;");
        // Unexplained is the heap change less the added reports times BytesPerReport. It can be
        // negative when the heap grew by less than the reports are reckoned to hold.
        sb.Line($"measured apart, a kept report holds {F(reload.BytesPerReport, "0")} bytes, which leaves {F(reload.Unexplained, "0")} bytes of the heap's change");
        sb.Line("unaccounted for.");
        sb.Line();
    }

    /// <summary>
    /// Fixed prose that reads no measurement, hence static. It is written even when the window half
    /// was skipped, and its statements about the results need editing by hand if the figures
    /// change.
    /// </summary>
    static void GpuSection(StringBuilder sb)
    {
        sb.Line("## What a real GPU changes");
        sb.Line();
        sb.Line("Every window figure here comes from Mesa's software rasteriser (llvmpipe), where the CPU runs the vertex and");
        sb.Line("fragment shaders: the frame's cost is its pixels times the shader's work, and the vertex work sits on the drawing");
        sb.Line("thread. On a GPU those run on the graphics chip, in parallel with the CPU; what the CPU pays per frame is the");
        sb.Line("game's step (microseconds, part 1), the walk of the scene, one upload of the instance buffer and some 30 GL calls,");
        sb.Line("so the frame-CPU ratios above would shrink towards the cost of those calls and the look's shading would no longer");
        sb.Line("decide them; there multisampling is cheap and the frame is held to the display's refresh. The software figures still");
        sb.Line("tell what they are meant to: the game's own code adds little over a plain program, steady frames allocate nothing,");
        sb.Line("and the draw-call and buffer counts are the same on any driver. The GPU figures would need measuring on one.");
        sb.Line();
    }

    /// <summary>
    /// Sums up the sections as numbered points with a verdict against each goal. Points 1 to 6 are
    /// written directly, with 4 and 5 kept as "not measured" when the window half was skipped.
    /// Points 7 to 9 appear when their data exists.
    /// </summary>
    void ClosingNote(StringBuilder sb)
    {
        sb.Line("## Closing note");
        sb.Line();
        // Collects points 7 to 9, because they are worked out inside the window branch but belong
        // after point 6, which does not depend on the window.
        var later = new List<string>();
        // The busiest moment is the one with the highest 99th percentile, not the highest median.
        // First needs at least one moment in the list.
        var worst = moments.OrderByDescending(m => m.Time.P99).First();
        sb.Line($"1. Frame cost: the busiest moment's 99th percentile is {F(worst.Time.P99)} µs ({worst.Name}), {F(100 * worst.Time.P99 / FrameBudgetUs, "0.0")} % of a 60 fps frame; medians run from {F(moments.Min(m => m.Time.Median))} to {F(moments.Max(m => m.Time.Median))} µs.");
        // Names the moments that break the goal; the text uses it in the "not met" case, where the
        // list has at least one entry.
        var offenders = moments.Where(m => m.Alloc.Steady != 0).Select(m => $"{m.Name} {m.Alloc.Steady} B").ToList();
        sb.Line(AllocGoalMet
            ? "2. Allocations: **met**. Outside the frames where a sequence starts, no moment allocated a byte; what those frames allocate is listed in the table (iterators of new tasks, the confetti's arrays, the level report)."
            : $"2. Allocations: **not met**: {string.Join(", ", offenders)} outside event frames.");
        bool linear = ScalingLinear(out double growth);
        var (slope, _, r2) = Fit();
        // The text says "at 10,000" but reads the last point, so the largest size must stay last.
        // Dividing by 1000 turns µs into ms.
        sb.Line($"3. Scaling: **{(linear ? "met" : "not met")}**: {F(slope, "0.0")} ns per ball and tween (r² {F(r2, "0.000")}); 1,000 → 10,000 costs {F(growth, "0.0")}× for 10× the size, and the p99 at 10,000 is {F(scaling[^1].Time.P99 / 1000, "0.00")} ms.");
        if (window.SkipReason != null)
        {
            sb.Line($"4. Renderer overhead: not measured ({window.SkipReason}).");
            sb.Line($"5. Start-up: not measured ({window.SkipReason}).");
        }
        else
        {
            if (window.Render.Count > 0)
            {
                // Kept in a local because the property walks the scenes and sizes again on each
                // read. If it is NaN, the comparison below gives "not met".
                double worstFrame = WorstFrameRatio;
                bool met = worstFrame <= FrameGoal;
                var each = string.Join(", ", WindowSuite.RenderSizes.SelectMany(z => WindowSuite.RenderScenes.Select(sc => $"{sc} {z.Width}x{z.Height} {F(FrameRatio(sc, z.Width), "0.00")}")));
                sb.Line($"4. Frame CPU against the same picture drawn plainly: {each}; the worst {F(worstFrame, "0.00")} against the goal of {F(FrameGoal, "0.0")}: **{(met ? "met" : "not met")}**. {FrameComment(met)}");
            }
            else sb.Line("4. Frame CPU: no run finished.");
            // The point needs the JIT builds of both programs, since their ratio is its main
            // figure; the single file is an addition in the same sentence.
            if (HasStartup("game") && HasStartup("bare"))
            {
                double jit = StartupMedian("game") / StartupMedian("bare");
                bool jitMet = jit <= StartupGoal;
                var single = HasStartup("game single file") && HasStartup("bare R2R")
                    ? $"the published single file {F(StartupMedian("game single file"))} ms against the bare ReadyToRun program's {F(StartupMedian("bare R2R"))} ms, ratio {F(StartupMedian("game single file") / StartupMedian("bare R2R"), "0.00")} (goal {F(SingleFileStartupGoal, "0.0")}: **{(StartupMedian("game single file") / StartupMedian("bare R2R") <= SingleFileStartupGoal ? "met" : "not met")}**)"
                    : "the single file could not be published";
                sb.Line($"5. Start-up to the first frame of the scene: `dotnet run`'s build {F(StartupMedian("game"))} ms against {F(StartupMedian("bare"))} ms, ratio {F(jit, "0.00")} (goal {F(StartupGoal, "0.0")}: **{(jitMet ? "met" : "not met")}**); {single}. {StartupComment(jitMet)}");
            }
            else sb.Line("5. Start-up: no run finished.");
            if (window.DrawCalls.Count > 0)
            {
                // Scenes with an incomplete counter array cannot be the busiest. If none is left,
                // MaxBy gives null and point 8 is dropped.
                var busiest = window.DrawCalls.Where(d => d.Gl.Length == 6).MaxBy(d => d.Gl[0]);
                // A scene may make one draw per look, one per batch group and one more, which the
                // text assigns to the smoothing pass. With 12 looks and 5 groups, 18 draws pass
                // and 19 fail. No buffer may be made or deleted, and a single failing scene fails
                // the goal.
                bool met = window.DrawCalls.All(d => d.Gl.Length == 6 && d.Gl[0] <= d.Meshes + d.Groups + 1 && d.Gl[4] == 0 && d.Gl[5] == 0);
                if (busiest != null)
                    later.Add($"8. Draw calls at the GL layer: **{(met ? "met" : "not met")}** in every scene with the guide hand: at most the looks plus the batch groups and the smoothing pass's copy (the busiest, {busiest.Scene}: {busiest.Gl[0]} GL draws for {busiest.Meshes} looks and {busiest.Groups} batch groups); no instance buffer is made or deleted in a steady frame ({string.Join(", ", window.DrawCalls.Select(d => d.Gl.Length == 6 ? d.Gl[4] : -1).Distinct())} made); glUseProgram {window.DrawCalls.Min(d => d.Gl.ElementAtOrDefault(2))} to {window.DrawCalls.Max(d => d.Gl.ElementAtOrDefault(2))} calls a frame, each one raylib's batch (it binds its program to draw and unbinds it after) or one per pass of the lit meshes.");
            }
            if (window.Memory.Count > 0)
            {
                // Compares medians over all runs of each side, without pairing them by run as the
                // frame ratios do.
                bool met = MemoryRatio <= MemoryGoal;
                later.Add($"7. Memory: {F(Median(WorkingSets("game")) / 1e6)} MB against {F(Median(WorkingSets("bare")) / 1e6)} MB after {o.MemorySeconds} s, ratio {F(MemoryRatio, "0.00")}; goal {F(MemoryGoal, "0.0")}: **{(met ? "met" : "not met")}**. Most of both is Mesa's software renderer (its LLVM and its heap); the game's own share is the .NET heap and its JIT's code, its engine and scene, the sound and the font (the bare program has no sound). The mouse hook reads only the raylib library's symbol table and names, so no start-up garbage of the library's 2.4 MB is left.");
            }
            if (window.Big.Count > 0)
                later.Add($"9. A big figure: the frame with about 1,000 balls against the heart's, ratio {F(BigRatio, "0.00")}; goal {F(BigFigureGoal, "0.0")}: **{(BigRatio <= BigFigureGoal ? "met" : "not met")}**.");
        }
        // The per-restart figures divide by the restarts between the two samples, 49 for a full
        // run and 9 for a quick one. The cast to double keeps the heap's share from being cut to a
        // whole number before rounding.
        sb.Line($"6. Reloads: **{(ReloadClean ? "met for scenes, objects, tasks, tweens and meshes" : "not met")}**: after {reload.Last.Restarts} restarts {reload.Last.OldScenesAlive} old scenes are reachable, the scene holds the same objects, tweens and tasks, and the heap changed by {HeapGrowth:+#,0;-#,0;0} bytes ({F(HeapGrowth / (double)(reload.Last.Restarts - reload.First.Restarts), "0")} per restart): {F(reload.BytesPerReport, "0")} bytes per restart are the level report the analytics service keeps by design, and {F(reload.Unexplained / (reload.Last.Restarts - reload.First.Restarts), "0")} bytes per restart are not traced to a cause (no scene object, task or tween is among them: none survives). The working sets climb over the first few dozen restarts while the allocators settle and then level off (readings above).");
        // The points are sorted as text, which gives the right order while their numbers have one
        // digit; a point 10 would land before point 7.
        foreach (var line in later.OrderBy(l => l)) sb.Line(line);
        sb.Line();
    }

    /// <summary>
    /// The milliseconds and the 1.1 in the longer text are written out, not taken from this run or
    /// from FrameGoal, so they have to be updated by hand when the shader or the goal changes.
    /// </summary>
    static string FrameComment(bool met) => met
        ? "The game draws its richer look in about the time the plain picture takes."
        : "What is left is the game's look itself, whose extra terms the plain shader does not pay: on the software rasteriser the "
          + "pixels' shading is most of a frame (with a flat colour in place of the lit shader the owl scene's frame takes about a third "
          + "of its CPU), and each of the look's terms was measured by leaving it out on the owl at 540x960: the highlight's soft "
          + "shoulder about 8 ms, the specular power about 5 ms, the shimmer's sine about 4 ms, the background's drifting light about "
          + "6 ms. Meeting 1.1 would take dropping those (a plainer look) or drawing them cheaper per pixel (a baked lookup "
          + "texture), or a GPU, where the same shading is a small share of a frame.";

    /// <summary>
    /// Chosen by the JIT ratio alone; the single file's verdict has no influence on it. Both texts
    /// describe the start-up sequence in fixed words, so a change in that sequence needs a change
    /// here.
    /// </summary>
    static string StartupComment(bool met) => met
        ? "The figure files are read, the scene is built and the recording's file made on other cores while the command line is parsed and the window opens; what is left over a bare program that makes its shader, meshes and font is the runtime's start, the services and the sound."
        : "The figure files are read, the level's one figure built, the font's glyphs rasterised and the recording's file made on "
          + "other cores, and the display is asked for OpenGL 3.3 while the command line is parsed; on top of what the bare program does (window, "
          + "shader, meshes, a font, one lit frame), the game's main thread still asks for that OpenGL with a hidden window "
          + "before opening its own (raylib crashes inside its window's start on a display with less, so the probe stays: the "
          + "driver's load it pays is the bare program's too, its second context is not), starts its services (store, "
          + "settings, reports), opens the sound device, makes the font faces' textures and, at its first frame, compiles its frame's "
          + "code and more shader variants. Meeting the goal would take the "
          + "frame's code compiled ahead (ReadyToRun in the `dotnet run` build too) and fewer shader variants at the first "
          + "frame; on a shared machine the start is also at the mercy of its free cores.";

    // ---- console ----

    public string ConsoleTables()
    {
        // Negative widths align left and positive ones right. The widths in a header must equal
        // those in its rows or the columns drift apart.
        var sb = new StringBuilder();
        sb.Line($"{"moment",-24}{"frames",7}{"median us",11}{"p99 us",10}{"steady B/frame",16}");
        foreach (var m in moments) sb.Line($"{m.Name,-24}{m.Time.Frames,7}{m.Time.Median,11:0.0}{m.Time.P99,10:0.0}{m.Alloc.SteadyPerFrame,16:0.##}");
        sb.Line();
        sb.Line($"{"balls+tweens",-14}{"median us",11}{"p99 us",10}{"ns/ball",9}");
        foreach (var p in scaling) sb.Line($"{p.Balls,-14}{p.Time.Median,11:0.0}{p.Time.P99,10:0.0}{p.Time.Median * 1000 / p.Balls,9:0}");
        sb.Line();
        if (window.SkipReason != null) sb.Line($"window: {window.SkipReason}");
        else
        {
            // Prints a line for the combinations the game ran. If the bare run is missing the line
            // stays, with NaN as its ratio.
            foreach (var (w, h) in WindowSuite.RenderSizes)
                foreach (var scene in WindowSuite.RenderScenes)
                    if (Runs("game", scene, w).Any()) sb.Line($"frame CPU {scene} {w}x{h}: ratio {FrameRatio(scene, w):0.00} (goal <= {FrameGoal:0.0})");
            if (window.Big.Count > 0) sb.Line($"big figure: ratio {BigRatio:0.00} (goal <= {BigFigureGoal:0.0})");
            foreach (var v in window.StartupVariants.Where(HasStartup)) sb.Line($"start-up {v,-9}: {StartupMedian(v),7:0.0} ms");
            if (HasStartup("game") && HasStartup("bare")) sb.Line($"start-up ratio (JIT): {StartupMedian("game") / StartupMedian("bare"):0.00} (goal <= {StartupGoal:0.0})");
            if (HasStartup("game R2R") && HasStartup("bare R2R")) sb.Line($"start-up ratio (R2R): {StartupMedian("game R2R") / StartupMedian("bare R2R"):0.00}");
        }
        // Outside the window branch, because the reload figures come from the headless check and
        // exist with --no-window too.
        sb.Line($"reload: heap {reload.First.Heap:N0} -> {reload.Last.Heap:N0} B after {reload.First.Restarts} -> {reload.Last.Restarts} restarts, {reload.Last.OldScenesAlive} old scenes alive");
        return sb.ToString();
    }

    // ---- plots ----

    public void WritePlots(string dir)
    {
        // The file names must match the picture links in the Markdown. The first two plots need
        // headless data alone; the others are guarded by their own lists, and StartupPlot depends
        // on that because it takes a maximum that throws on an empty list.
        Directory.CreateDirectory(dir);
        MomentsPlot(Path.Combine(dir, "moments.png"));
        ScalingPlot(Path.Combine(dir, "scaling.png"));
        if (window.Render.Count > 0)
        {
            RenderPlot(Path.Combine(dir, "render.png"));
            FramesPlot(Path.Combine(dir, "frames.png"));
        }
        if (window.Startup.Count > 0) StartupPlot(Path.Combine(dir, "startup.png"));
        if (window.Memory.Count > 0) MemoryPlot(Path.Combine(dir, "memory.png"));
    }

    /// <summary>
    /// Breaks the label after the moment's prefix, so "a: b" takes two lines under its bars.
    /// </summary>
    void MomentsPlot(string path) => PairedBars(path,
        moments.Select(m => (m.Name.Replace(": ", "\n"), m.Time.Median, m.Time.P99)), "median", "99th percentile",
        "Headless frame cost of the busiest moments", "µs per frame", 520);

    /// <summary>Two bars for each group, side by side, with the groups' labels under them.</summary>
    static void PairedBars(string path, IEnumerable<(string Label, double A, double B)> groups, string aName, string bName, string title, string yLabel, int height)
    {
        var plt = new Plot();
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        int i = 0;
        foreach (var (label, a, b) in groups)
        {
            // Each group takes three units: two bars and a gap one unit wide. Group 0 has bars at
            // 0 and 1 and its label at 0.5; group 1 has them at 3 and 4 with the label at 3.5.
            bars.Add(new Bar { Position = i * 3, Value = a, FillColor = Colors.SteelBlue });
            bars.Add(new Bar { Position = i * 3 + 1, Value = b, FillColor = Colors.Orange });
            ticks.Add(new Tick(i * 3 + 0.5, label));
            i++;
        }
        plt.Add.Bars(bars);
        // The axis would otherwise number the bar positions, which mean nothing to a reader; the
        // manual ticks put the group names there.
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plt.Axes.Bottom.MajorTickStyle.Length = 0;
        // The legend is filled by hand because the bars are added as one set whose colours
        // alternate bar by bar.
        plt.Legend.ManualItems.Add(new LegendItem { LabelText = aName, FillColor = Colors.SteelBlue });
        plt.Legend.ManualItems.Add(new LegendItem { LabelText = bName, FillColor = Colors.Orange });
        plt.ShowLegend(Alignment.UpperLeft);
        plt.Title(title);
        plt.YLabel(yLabel);
        // Takes away the space below zero, so the bars stand on the axis.
        plt.Axes.Margins(bottom: 0);
        plt.SavePng(path, 1000, height);
    }

    void ScalingPlot(string path)
    {
        var plt = new Plot();
        var xs = scaling.Select(p => (double)p.Balls).ToArray();
        // The times are held in µs and plotted in ms.
        var med = plt.Add.Scatter(xs, scaling.Select(p => p.Time.Median / 1000).ToArray());
        med.LegendText = "median";
        med.MarkerSize = 9;
        var p99 = plt.Add.Scatter(xs, scaling.Select(p => p.Time.P99 / 1000).ToArray());
        p99.LegendText = "99th percentile";
        p99.MarkerSize = 9;
        var (slope, intercept, _) = Fit();
        // Brings Fit's mixed units to ms. A slope of 100 ns and an intercept of 10 µs give 10 +
        // 0.1 × 10,000 = 1,010 µs at 10,000 balls, drawn at 1.01 ms. The line ends at the last
        // size, the right edge of the data as long as the sizes ascend.
        var fit = plt.Add.Line(0, intercept / 1000, xs[^1], (intercept + slope / 1000 * xs[^1]) / 1000);
        fit.LinePattern = LinePattern.Dashed;
        fit.LegendText = $"straight line through the medians: {slope:0.0} ns per ball";
        plt.ShowLegend(Alignment.UpperLeft);
        plt.Title("Engine frame cost against balls and tweens (linear axes)");
        plt.XLabel("balls, each with its own chain of tweens");
        plt.YLabel("ms per frame");
        plt.SavePng(path, 900, 520);
    }

    void RenderPlot(string path)
    {
        var plt = new Plot();
        // Where the next run starts on the shared axis. A run of 90 frames fills 0 to 89 and the
        // next starts at 100, so the ten-frame gap keeps neighbouring runs apart.
        double x = 0;
        foreach (var r in window.Render)
        {
            var xs = Enumerable.Range(0, r.CpuMs.Length).Select(i => x + i).ToArray();
            var s = plt.Add.Scatter(xs, r.CpuMs);
            s.MarkerSize = 2;
            // Points without a joining line, so separate frames stay visible instead of merging
            // into a zigzag.
            s.LineWidth = 0;
            s.Color = r.Program == "game" ? Colors.SteelBlue : Colors.Orange;
            x += r.CpuMs.Length + 10;
        }
        // Two entries made by hand, one per program; the runs themselves get no legend text, which
        // would repeat the same two names.
        plt.Legend.ManualItems.Add(new LegendItem { LabelText = "game", MarkerFillColor = Colors.SteelBlue, MarkerShape = MarkerShape.FilledCircle });
        plt.Legend.ManualItems.Add(new LegendItem { LabelText = "bare Raylib-cs, the same picture", MarkerFillColor = Colors.Orange, MarkerShape = MarkerShape.FilledCircle });
        plt.ShowLegend(Alignment.UpperLeft);
        plt.Title("Process CPU per frame in the window, runs in the order they ran (scenes and sizes in turn)");
        plt.XLabel("frame (runs one after the other)");
        plt.YLabel("CPU ms per frame");
        // Starts at zero so heights compare fairly, and leaves 10 % above the highest frame. If
        // the runs hold no frames, the fallback of 1 gives an upper limit of 1.1 instead of an
        // exception from Max.
        plt.Axes.SetLimitsY(0, window.Render.SelectMany(r => r.CpuMs).DefaultIfEmpty(1).Max() * 1.1);
        plt.SavePng(path, 1000, 480);
    }

    /// <summary>
    /// Uses the same pooled medians as the table in part 4, not the pair ratios. Unlike the table,
    /// it keeps a group for a combination that has no frames.
    /// </summary>
    void FramesPlot(string path) => PairedBars(path,
        WindowSuite.RenderSizes.SelectMany(z => WindowSuite.RenderScenes.Select(scene => (
            $"{scene}\n{z.Width}x{z.Height}",
            TimeStats.Of(Runs("game", scene, z.Width).SelectMany(r => r.CpuMs).ToArray()).Median,
            TimeStats.Of(Runs("bare", scene, z.Width).SelectMany(r => r.CpuMs).ToArray()).Median))),
        "game", "bare, the same picture", "Median process CPU per frame", "CPU ms per frame", 480);

    void StartupPlot(string path)
    {
        var plt = new Plot();
        var palette = new[] { Colors.SteelBlue, Colors.Orange, Colors.SeaGreen, Colors.Crimson, Colors.MediumPurple };
        int k = 0;
        foreach (var v in window.StartupVariants)
        {
            var runs = window.Startup.Where(s => s.Variant == v).ToList();
            // The colour index moves on for an absent variant too, so a variant keeps its colour
            // whether or not an earlier one could be measured.
            if (runs.Count == 0) { k++; continue; }
            // The x value is the run's Index, so runs of different variants from the same turn
            // stand above one another.
            var s = plt.Add.Scatter(runs.Select(r => (double)r.Index).ToArray(), runs.Select(r => r.WallMs).ToArray());
            s.LegendText = v;
            s.Color = palette[k++ % palette.Length];
            s.MarkerSize = 8;
        }
        plt.ShowLegend(Alignment.UpperRight);
        plt.Title("Process start to first presented frame");
        plt.XLabel("run");
        plt.YLabel("ms");
        plt.Axes.SetLimitsY(0, window.Startup.Max(r => r.WallMs) * 1.15);
        plt.SavePng(path, 900, 480);
    }

    void MemoryPlot(string path)
    {
        var plt = new Plot();
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        int k = 0;
        foreach (var side in new[] { "game", "bare" })
        {
            var w = WorkingSets(side);
            // A side without runs does not move the position on, so the remaining bar takes its
            // place and leaves no empty slot.
            if (w.Length == 0) continue;
            bars.Add(new Bar
            {
                Position = k, Value = Median(w) / 1e6, Error = 0, ValueBase = 0,
                FillColor = side == "game" ? Colors.SteelBlue : Colors.Orange,
            });
            // A vertical line from the smallest to the largest reading; with a single run both
            // ends meet and it has no length.
            var range = plt.Add.Line(k, w[0] / 1e6, k, w[^1] / 1e6);
            range.Color = Colors.Black;
            range.LineWidth = 3;
            ticks.Add(new Tick(k, side == "bare" ? "bare Raylib-cs" : side));
            k++;
        }
        plt.Add.Bars(bars);
        plt.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        plt.Axes.Bottom.MajorTickStyle.Length = 0;
        plt.Title($"Working set after {o.MemorySeconds} s of play (bar: median; line: min to max)");
        plt.YLabel("MB");
        plt.Axes.Margins(bottom: 0);
        plt.SavePng(path, 700, 480);
    }
}
