using System.Diagnostics;
using System.Globalization;

namespace Snapshape.Bench;

public sealed class RenderRun
{
    public string Program { get; set; } = "";
    public string Scene { get; set; } = "";
    public int Width { get; set; }
    public int Height { get; set; }
    public int Index { get; set; }
    public int Draws { get; set; }
    // GL draw calls of one frame: one instanced draw per look, and the groups of raylib's batch.
    public int DrawMeshes { get; set; }
    public int DrawGroups { get; set; }
    public double FaultsPerFrame { get; set; }
    // Managed bytes the timed frames allocated, in the game.
    public long Allocated { get; set; }
    public double[] FrameMs { get; set; } = Array.Empty<double>();
    // Process CPU time of each timed frame, every thread's.
    public double[] CpuMs { get; set; } = Array.Empty<double>();
    // One frame counted at the GL layer: draws, instanced draws, glUseProgram calls, program changes, buffers made, deleted.
    public int[] Gl { get; set; } = Array.Empty<int>();
}

public sealed class SceneDrawCalls
{
    public string Scene { get; set; } = "";
    public int Meshes { get; set; }
    public int Groups { get; set; }
    // The busiest frame over a round of the guide, counted at the GL layer (as in RenderRun.Gl).
    public int[] Gl { get; set; } = Array.Empty<int>();
}

public sealed class MemoryRun
{
    public string Program { get; set; } = "";
    public int Index { get; set; }
    public long WorkingSet { get; set; }
    public double Seconds { get; set; }
    // Resident kilobytes of the largest mappings.
    public List<string> Resident { get; set; } = new();
}

public sealed class StartupRun
{
    public string Variant { get; set; } = "";
    public int Index { get; set; }
    public double WallMs { get; set; }
    public double SelfMs { get; set; }
}

public sealed class WindowResults
{
    public string? SkipReason { get; set; }
    public List<string> Notes { get; set; } = new();
    public List<RenderRun> Render { get; set; } = new();
    // The game's frame with the heart and with a figure of about 1,000 balls, turn about.
    public List<RenderRun> Big { get; set; } = new();
    public List<StartupRun> Startup { get; set; } = new();
    public List<string> StartupVariants { get; set; } = new();
    public List<SceneDrawCalls> DrawCalls { get; set; } = new();
    public List<MemoryRun> Memory { get; set; } = new();
    // Heap and working set in the window after the first and the last restart, and whether the old scene lived on.
    public long[] ReloadWindow { get; set; } = Array.Empty<long>();
    public int ReloadRestarts { get; set; }
    // Restarts, heap and working set at each reading, to tell a level that settles from one that keeps climbing.
    public List<long[]> ReloadWindowSteps { get; set; } = new();

    public static WindowResults Skipped(string why) => new() { SkipReason = why };
}

/// <summary>
/// The window half of the report. The parent builds the programs in Release (and, if it can, publishes them ready to
/// run), then runs this suite as a child under a virtual X server when no display is set. The child alternates the
/// game and the bare program run by run, so both meet the same state of the machine, and writes raw samples as JSON.
/// </summary>
public static class WindowSuite
{
    // Room for a 1920x1080 window and its frame.
    const string XvfbScreen = "-screen 0 2048x1536x24";
    /// <summary>The scenes the frame is timed in, and the window sizes: a phone-shaped window and a full-HD one.</summary>
    public static readonly string[] RenderScenes = ["owl", "sweep", "spin"];
    public static readonly (int Width, int Height)[] RenderSizes = [(540, 960), (1920, 1080)];
    public const int RasterThreads = 4;
    static readonly string[] BareStartupArgs = ["startup"];

    sealed record Paths(string Root, string WindowDll, string BareDll, string GameExe, string BareExe, string? GameR2R, string? BareR2R, string? GameSingle, string Work);

    /// <summary>
    /// The start-up part alone (`startup [RUNS]`): the same builds, publishes and turns as the report's, its table printed.
    /// </summary>
    public static int StartupCommand(string root, int runs)
    {
        var results = RunFromReport(new ReportOptions(false, false, root, ""), startupRuns: runs);
        if (results.SkipReason != null)
        {
            Console.Error.WriteLine($"startup: {results.SkipReason}");
            return 1;
        }
        foreach (var note in results.Notes) Console.WriteLine($"note: {note}");
        double Median(string v) => results.Startup.Where(r => r.Variant == v) is var mine && mine.Any() ? TimeStats.Of(mine.Select(r => r.WallMs).ToArray()).Median : double.NaN;
        foreach (var v in results.StartupVariants)
        {
            var mine = results.Startup.Where(r => r.Variant == v).Select(r => r.WallMs).ToArray();
            if (mine.Length > 0)
                Console.WriteLine($"{v,-17} runs {mine.Length,3}  median {Median(v),7:0.0} ms  min {mine.Min(),7:0.0}  max {mine.Max(),7:0.0}");
        }
        Console.WriteLine($"ratio game / bare (JIT): {Median("game") / Median("bare"):0.00}");
        Console.WriteLine($"ratio game R2R / bare R2R: {Median("game R2R") / Median("bare R2R"):0.00}");
        Console.WriteLine($"ratio game single file / bare R2R: {Median("game single file") / Median("bare R2R"):0.00}");
        return 0;
    }

    public static WindowResults RunFromReport(ReportOptions o, int? startupRuns = null)
    {
        var dotnet = Dotnet();
        var notes = new List<string>();
        foreach (var project in new[] { "bench/Snapshape.Bench.Window", "bench/Snapshape.Bench.Bare" })
        {
            var (code, outp, err) = Proc.Run(dotnet, new[] { "build", project, "-c", "Release", "-nologo", "-v", "quiet" }, o.RepoRoot);
            if (code != 0) return WindowResults.Skipped($"skipped: `dotnet build {project} -c Release` failed: {FirstError(outp + err)}");
        }
        var work = Path.Combine(Path.GetTempPath(), $"snapshape-perf-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        string? gameR2R = Publish(dotnet, o.RepoRoot, "src/Snapshape", Path.Combine(work, "game-r2r"), "snapshape", notes);
        string? bareR2R = Publish(dotnet, o.RepoRoot, "bench/Snapshape.Bench.Bare", Path.Combine(work, "bare-r2r"), "Snapshape.Bench.Bare", notes);
        string? gameSingle = PublishSingleFile(dotnet, o.RepoRoot, Path.Combine(work, "game-single"), notes);

        var self = typeof(WindowSuite).Assembly.Location;
        var childArgs = new List<string> { self, "window-suite", Path.Combine(work, "window.json"), startupRuns is int n ? $"startup:{n}" : o.Quick ? "quick" : "full", o.RepoRoot, gameR2R ?? "-", bareR2R ?? "-", work, gameSingle ?? "-" };
        string file = dotnet;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var xvfb = Proc.Which("xvfb-run");
            if (xvfb == null) return WindowResults.Skipped("skipped: no display and no xvfb-run (apt-get install xvfb xauth libgl1-mesa-dri)");
            childArgs.InsertRange(0, new[] { "-a", "-s", XvfbScreen, dotnet });
            file = xvfb;
            notes.Add($"run under `xvfb-run -a -s \"{XvfbScreen}\"`, Mesa's software renderer (llvmpipe)");
        }
        var (c, stdout, stderr) = Proc.RunWindow(file, childArgs, o.RepoRoot, timeoutSeconds: 1800);
        var json = Path.Combine(work, "window.json");
        if (c != 0 || !File.Exists(json)) return WindowResults.Skipped($"skipped: the window suite failed ({c}): {FirstError(stderr + stdout)}");
        var results = Proc.FromJson<WindowResults>(File.ReadAllText(json))!;
        results.Notes.InsertRange(0, notes);
        return results;
    }

    static string Dotnet()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Proc.Which("dotnet") ?? "dotnet";
    }

    static string FirstError(string text)
    {
        var line = text.Split('\n').FirstOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) ?? text.Split('\n').FirstOrDefault() ?? "";
        return line.Trim().Length > 200 ? line.Trim()[..200] : line.Trim();
    }

    static string? Publish(string dotnet, string root, string project, string output, string exe, List<string> notes)
    {
        var (code, outp, err) = Proc.Run(dotnet, new[]
        {
            "publish", project, "-c", "Release", "-r", RuntimeId(), "--self-contained", "false", "-p:PublishReadyToRun=true",
            "-o", output, "-nologo", "-v", "quiet",
        }, root);
        var path = Path.Combine(output, exe);
        if (code == 0 && File.Exists(path)) return path;
        notes.Add($"ReadyToRun publish of {project} failed: {FirstError(outp + err)}");
        return null;
    }

    // The file a player gets, as the README publishes it (ReadyToRun is the project's default for it).
    static string? PublishSingleFile(string dotnet, string root, string output, List<string> notes)
    {
        var (code, outp, err) = Proc.Run(dotnet, new[]
        {
            "publish", "src/Snapshape", "-c", "Release", "-r", RuntimeId(), "--self-contained", "-p:PublishSingleFile=true",
            "-o", output, "-nologo", "-v", "quiet",
        }, root);
        var path = Path.Combine(output, "snapshape");
        if (code == 0 && File.Exists(path)) return path;
        notes.Add($"single-file publish of the game failed: {FirstError(outp + err)}");
        return null;
    }

    static string RuntimeId() => System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;

    /// <summary>The child: everything that needs the display.</summary>
    public static int RunChild(string[] args)
    {
        string outJson = args[1];
        bool quick = args[2] == "quick";
        // "startup:N": the start-up part alone, N runs of each variant.
        int? startupOnly = args[2].StartsWith("startup:", StringComparison.Ordinal) ? int.Parse(args[2][8..], CultureInfo.InvariantCulture) : null;
        string root = args[3];
        string? gameR2R = args[4] == "-" ? null : args[4];
        string? bareR2R = args[5] == "-" ? null : args[5];
        string work = args[6];
        string? gameSingle = args.Length > 7 && args[7] != "-" ? args[7] : null;
        var o = new ReportOptions(quick, false, root, "");
        var p = new Paths(root,
            Path.Combine(root, "bench/Snapshape.Bench.Window/bin/Release/net10.0/Snapshape.Bench.Window.dll"),
            Path.Combine(root, "bench/Snapshape.Bench.Bare/bin/Release/net10.0/Snapshape.Bench.Bare.dll"),
            Path.Combine(root, "src/Snapshape/bin/Release/net10.0/snapshape"),
            Path.Combine(root, "bench/Snapshape.Bench.Bare/bin/Release/net10.0/Snapshape.Bench.Bare"),
            gameR2R, bareR2R, gameSingle, work);
        var results = new WindowResults();
        var dotnet = Dotnet();

        // Renderer: the game first (it writes what it draws), then the bare program, turn about. Mesa's software
        // rasteriser gets a fixed, small number of threads: with one per core it is at the mercy of whatever else the
        // machine runs, and both sides must meet the same conditions.
        var dump = Path.Combine(work, "draws.txt");
        // Neither side waits for the display's refresh (vblank_mode=0), so both draw flat out.
        var gl = new Dictionary<string, string> { ["LP_NUM_THREADS"] = I(RasterThreads), ["vblank_mode"] = "0" };
        for (int i = 0; i < (startupOnly == null ? o.RenderRuns : 0); i++)
            foreach (var (w, h) in RenderSizes)
                foreach (var scene in RenderScenes)
                {
                    // The game first: it writes what each timed frame drew, which the bare program then draws.
                    var sceneDump = Path.Combine(work, $"draws-{scene}-{w}.txt");
                    foreach (var side in new[] { "game", "bare" })
                    {
                        var a = side == "game"
                            ? new[] { p.WindowDll, "render", scene, I(w), I(h), I(o.RenderWarmUp), I(o.RenderFrames), sceneDump }
                            : new[] { p.BareDll, "render", sceneDump, I(o.RenderWarmUp), I(o.RenderFrames) };
                        var (code, stdout, stderr) = Proc.RunWindow(dotnet, a, root, gl);
                        if (code != 0) { results.Notes.Add($"{side} render {scene} {w}x{h} run {i} failed ({code}): {stderr.Split('\n')[0]}"); continue; }
                        var run = ParseRender(side, i, stdout);
                        (run.Scene, run.Width, run.Height) = (scene, w, h);
                        results.Render.Add(run);
                        Console.WriteLine($"  render {scene} {w}x{h} {side} {i}: median CPU {Proc.F(TimeStats.Of(run.CpuMs).Median, "0.00")} ms");
                    }
                    if (scene == "owl" && w == RenderSizes[0].Width) File.Copy(sceneDump, dump, true);
                }

        // A big figure: the first level with the heart and with about 1,000 balls, the game alone, turn about.
        var big = BigFigures(root, work);
        for (int i = 0; i < (startupOnly == null ? o.RenderRuns : 0); i++)
            foreach (var scene in new[] { "heart", "big" })
            {
                var env = new Dictionary<string, string>(gl);
                if (scene == "big") env[Snapshape.Content.ContentPaths.FiguresVariable] = big;
                var (code, stdout, stderr) = Proc.RunWindow(dotnet,
                    new[] { p.WindowDll, "render", scene, "540", "960", I(o.RenderWarmUp), I(o.RenderFrames), Path.Combine(work, $"draws-{scene}.txt") }, root, env);
                if (code != 0) { results.Notes.Add($"{scene} run {i} failed ({code}): {stderr.Split('\n')[0]}"); continue; }
                var run = ParseRender(scene, i, stdout);
                (run.Scene, run.Width, run.Height) = (scene, 540, 960);
                results.Big.Add(run);
                Console.WriteLine($"  render {scene} {i}: median CPU {Proc.F(TimeStats.Of(run.CpuMs).Median, "0.00")} ms, {run.Draws} meshes");
            }

        // Start-up: each program from its own launcher, as a player starts it; one round unrecorded to warm the caches.
        var variants = new List<(string name, string exe, string[] args)>
        {
            ("game", p.GameExe, new[] { "--data-dir", Path.Combine(work, "data"), "--seed", "1", "--bench-first-frame" }),
            ("bare", p.BareExe, BareStartupArgs),
        };
        if (p.GameR2R != null) variants.Add(("game R2R", p.GameR2R, new[] { "--data-dir", Path.Combine(work, "data"), "--seed", "1", "--bench-first-frame" }));
        if (p.BareR2R != null) variants.Add(("bare R2R", p.BareR2R, BareStartupArgs));
        if (p.GameSingle != null) variants.Add(("game single file", p.GameSingle, new[] { "--data-dir", Path.Combine(work, "data"), "--seed", "1", "--bench-first-frame" }));
        results.StartupVariants = variants.Select(v => v.name).ToList();
        for (int i = -1; i < (startupOnly ?? o.StartupRuns); i++)
            foreach (var v in variants)
            {
                var run = FirstFrame(v.exe, v.args, root);
                if (run == null) { results.Notes.Add($"{v.name} start-up run {i} gave no first-frame line"); continue; }
                if (i < 0) continue;
                run.Variant = v.name;
                run.Index = i;
                results.Startup.Add(run);
            }

        if (startupOnly != null)
        {
            File.WriteAllText(outJson, Proc.Json(results));
            return 0;
        }

        // Draw calls of one frame in each kind of scene.
        {
            var (code, stdout, stderr) = Proc.RunWindow(dotnet, new[] { p.WindowDll, "drawcalls" }, root, gl);
            if (code == 0)
                foreach (var f in stdout.Split('\n').Where(l => l.StartsWith("drawcalls ", StringComparison.Ordinal)).Select(l => l.Split(' ', 11)))
                    results.DrawCalls.Add(new SceneDrawCalls
                    {
                        Meshes = int.Parse(f[1], CultureInfo.InvariantCulture), Groups = int.Parse(f[2], CultureInfo.InvariantCulture),
                        Gl = f[4..10].Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(), Scene = f[10],
                    });
            else results.Notes.Add($"draw-call count failed ({code}): {stderr.Split('\n')[0]}");
        }

        // Memory after a stretch of play at 60 fps, the two sides turn about.
        for (int i = 0; i < o.MemoryRuns; i++)
            foreach (var side in new[] { "game", "bare" })
            {
                var a = side == "game"
                    ? new[] { p.WindowDll, "memory", I(o.MemorySeconds) }
                    : new[] { p.BareDll, "memory", dump, I(o.MemorySeconds) };
                var (code, stdout, stderr) = Proc.RunWindow(dotnet, a, root, new Dictionary<string, string> { ["LP_NUM_THREADS"] = I(RasterThreads) });
                var line = stdout.Split('\n').FirstOrDefault(l => l.StartsWith("memory ", StringComparison.Ordinal));
                if (code != 0 || line == null) { results.Notes.Add($"{side} memory run {i} failed ({code}): {stderr.Split('\n')[0]}"); continue; }
                var f = line.Split(' ');
                results.Memory.Add(new MemoryRun
                {
                    Program = side, Index = i, WorkingSet = long.Parse(f[1], CultureInfo.InvariantCulture),
                    Seconds = double.Parse(f[3], CultureInfo.InvariantCulture),
                    Resident = stdout.Split('\n').Where(l => l.StartsWith("resident ", StringComparison.Ordinal)).Select(l => l[9..].Trim()).ToList(),
                });
                Console.WriteLine($"  memory {side} {i}: {results.Memory[^1].WorkingSet / 1e6:0.0} MB");
            }

        // Reloads in the window: the renderer's meshes must not grow with restarts.
        {
            var (code, stdout, stderr) = Proc.RunWindow(dotnet, new[] { p.WindowDll, "reload", I(2 * o.Restarts) }, root);
            if (code == 0)
            {
                var rows = stdout.Split('\n').Where(l => l.StartsWith("after ", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToList();
                if (rows.Count >= 2)
                {
                    results.ReloadRestarts = 2 * o.Restarts;
                    results.ReloadWindow = new[] { long.Parse(rows[0][2]), long.Parse(rows[0][3]), long.Parse(rows[^1][2]), long.Parse(rows[^1][3]), long.Parse(rows[^1][4]) };
                    results.ReloadWindowSteps = rows.Select(r => new[] { long.Parse(r[1]), long.Parse(r[2]), long.Parse(r[3]) }).ToList();
                }
            }
            else results.Notes.Add($"window reload failed ({code}): {stderr.Split('\n')[0]}");
        }

        File.WriteAllText(outJson, Proc.Json(results));
        return 0;
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A copy of the game's figures folder whose first figure is a big one: a 31 x 31 block of balls (961, and the
    /// decoy's 5: 966 of the 1,000 a figure may have) with six small pieces, drawn at a third of the size.
    /// </summary>
    public static string BigFigures(string root, string work)
    {
        var from = Path.Combine(root, "src/Snapshape.Core/content/data/figures");
        var to = Path.Combine(work, "figures-big");
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*.txt")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        var heart = Directory.GetFiles(to, "*.txt").First(f => File.ReadLines(f).Any(l => l.Trim() == "index: 0"));
        const int n = 31;
        var grid = new char[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++) grid[r, c] = '#';
        foreach (var (letter, r, c) in new[] { ('A', 2, 2), ('B', 2, 27), ('C', 14, 2), ('D', 14, 27), ('E', 27, 14), ('F', 27, 20) })
            for (int dr = 0; dr < 2; dr++)
                for (int dc = 0; dc < 2; dc++) grid[r + dr, c + dc] = letter;
        var sb = new System.Text.StringBuilder();
        sb.Append("name: Heart\nindex: 0\nspacing: 0.42\ncolour: #ff4f7a\nscale: 0.35\n\n");
        sb.Append("camera: 5.56 -14.78\nchain: -6.22\ntarget: 0.063 2.82 -4.86\ndrop: 3.379\nlink: 6\n\n");
        sb.Append("piece A HeartLeft at 4.2 2.4\npiece B HeartRight at -4.2 2.4\npiece C HeartBottomLeft at 4.2 -1.2\n");
        sb.Append("piece D HeartRightBottom at -4.2 -1.2\npiece E HeartBottom at 0 -4.6\npiece F RightBottom slot BottomTransform at -2.4 -4.4\n\n");
        sb.Append("decoy reach 0.5 at 2.4 -4.4\no..\noo.\n.oo\n\ngrid:\n");
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++) sb.Append(grid[r, c]);
            sb.Append('\n');
        }
        File.WriteAllText(heart, sb.ToString());
        return to;
    }

    static RenderRun ParseRender(string side, int index, string stdout)
    {
        var run = new RenderRun { Program = side, Index = index };
        foreach (var line in stdout.Split('\n'))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 3 && f[0] == "drawcalls") (run.DrawMeshes, run.DrawGroups) = (int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture));
            if (f.Length == 2 && f[0] == "allocated") run.Allocated = long.Parse(f[1], CultureInfo.InvariantCulture);
            if (f.Length == 2 && f[0] == "faults") run.FaultsPerFrame = double.Parse(f[1], CultureInfo.InvariantCulture);
            if (line.StartsWith("draws ", StringComparison.Ordinal)) run.Draws = int.Parse(line[6..].Trim(), CultureInfo.InvariantCulture);
            if (f.Length == 7 && f[0] == "gl") run.Gl = f[1..].Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            if (line.StartsWith("cpu-ms ", StringComparison.Ordinal))
                run.CpuMs = line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            if (line.StartsWith("frame-ms ", StringComparison.Ordinal))
                run.FrameMs = line[9..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        }
        return run;
    }

    /// <summary>
    /// From just before the process starts to the moment its "first-frame" line arrives (the line is written right
    /// after the first presented frame: the game's with its hidden --bench-first-frame flag, the bare program's always), and the program's own count from its process start time.
    /// </summary>
    static StartupRun? FirstFrame(string exe, string[] args, string cwd) =>
        DisplayRetry.Run(() => FirstFrameOnce(exe, args, cwd), r => r.run == null && DisplayRetry.DisplayNotReady(r.code, r.output), log: Console.Error).run;

    static (StartupRun? run, int code, string output) FirstFrameOnce(string exe, string[] args, string cwd)
    {
        var psi = Proc.Start(exe, args, cwd, null);
        var sw = Stopwatch.StartNew();
        using var proc = Process.Start(psi)!;
        var err = proc.StandardError.ReadToEndAsync();
        StartupRun? run = null;
        string? line;
        while ((line = proc.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("first-frame ", StringComparison.Ordinal)) continue;
            run = new StartupRun { WallMs = sw.Elapsed.TotalMilliseconds, SelfMs = double.Parse(line[12..].Trim(), CultureInfo.InvariantCulture) };
            break;
        }
        var rest = proc.StandardOutput.ReadToEnd();
        if (!proc.WaitForExit(30_000))
        {
            proc.Kill(true);
            return (run, -1, rest + err.Result);
        }
        return (run, proc.ExitCode, rest + err.Result);
    }
}
