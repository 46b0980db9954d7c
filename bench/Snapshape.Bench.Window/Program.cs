using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Snapshape.Desktop.Rendering;
using Snapshape.Desktop.Settings;
using Snapshape.Desktop;
using Snapshape.Platform;

namespace Snapshape.Bench.Window;

/// <summary>
/// The game's side of the window benchmarks, in the game's own window host and renderer:
///   render SCENE W H WARMUP FRAMES DUMP [SHOT.png]
///                                     reach the scene (owl, sweep, spin, heart, big) by pointer, then time WARMUP +
///                                     FRAMES whole frames (step, draw, present) in a W x H window, wall and process
///                                     CPU time, and write what each timed frame drew to DUMP for the bare program
///   reload RESTARTS                   restart the level again and again in the window; memory after the first and
///                                     after the last
///   drawcalls                         the GL draw calls of one frame in each scene worth telling apart
///   memory SECONDS                    play the levels in turn for SECONDS of real time at the game's 60 fps, then
///                                     the working set
/// Figures go to standard output as "key value..." lines the report reads.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        if (args.Length >= 7 && args[0] == "render")
            return Render(args[1], int.Parse(args[2], inv), int.Parse(args[3], inv), int.Parse(args[4], inv), int.Parse(args[5], inv), args[6], args.Length > 7 ? args[7] : null);
        if (args.Length >= 2 && args[0] == "reload") return Reload(int.Parse(args[1], inv));
        if (args.Length >= 1 && args[0] == "drawcalls") return SceneDrawCalls();
        if (args.Length >= 2 && args[0] == "memory") return PlayMemory(double.Parse(args[1], inv));
        Console.Error.WriteLine("usage: Snapshape.Bench.Window render SCENE W H WARMUP FRAMES DUMP [SHOT] | reload RESTARTS | drawcalls | memory SECONDS");
        return 2;
    }

    static (GameSession session, WindowHost host) Open(int level) => Open(ShapeMoments.Start(level, 7));

    static (GameSession session, WindowHost host) Open(GameSession s, int width = 0, int height = 0)
    {
        var settings = width > 0 ? new GameSettings { windowWidth = width, windowHeight = height } : new GameSettings();
        var host = new WindowHost(s.Engine, null, settings);
        s.Runner = host.RunFrame;
        return (s, host);
    }

    /// <summary>
    /// The scenes the frame is timed in, each reached by pointer without a window (fast) and then shown in it:
    /// owl the owl level after its loss, every ball on the magnet, the overlay up (still);
    /// sweep the owl level's failure from the decoy's release: the camera's swing and the balls flying to the magnet;
    /// spin the tower's win from the gold ball's release: swing, lift, overlay, spin;
    /// heart, big the first level idle with its guide, with the heart and with a figure of about 1,000 balls
    /// (the figures folder is the caller's: SNAPSHAPE_FIGURES_DIR).
    /// </summary>
    static GameSession Scene(string name) => name switch
    {
        "owl" => Prepared(ShapeMoments.Start(3, 7), ShapeMoments.PlayToFailure),
        "sweep" => Prepared(ShapeMoments.Start(3, 7), ShapeMoments.DropDecoy),
        "spin" => Prepared(TowerMoments.Start(7), TowerMoments.HoldGoldBall),
        "heart" or "big" => Prepared(ShapeMoments.Start(0, 7), s => s.Idle(10)),
        _ => throw new ArgumentException($"unknown scene {name}"),
    };

    static GameSession Prepared(GameSession s, Action<GameSession> play)
    {
        play(s);
        return s;
    }

    static int Render(string scene, int width, int height, int warmUp, int frames, string dump, string? shot)
    {
        var s = Scene(scene);
        var (_, host) = Open(s, width, height);
        try
        {
            // Uncapped from here: the game asks for 60 frames a second, and both sides must run flat out.
            s.Engine.Services.TargetFrameRate = 0;
            var bases = MeshBases();
            using var w = new StreamWriter(dump);
            DrawList.WriteHeader(w, width, height, s.Scene);
            var up = new PointerSample(s.Pointer.Position, false);
            var times = new double[frames];
            var cpu = new double[frames];
            long faults = 0, allocated = 0;
            int count = 0;
            for (int k = 0; k < warmUp + frames; k++)
            {
                if (k == warmUp)
                {
                    faults = ProcessCounters.MinorFaults();
                    ShapeMoments.Quiet();
                }
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                double c0 = ProcessCounters.CpuMs();
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame(up);
                long t1 = Stopwatch.GetTimestamp();
                double c1 = ProcessCounters.CpuMs();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (k < warmUp) continue;
                allocated += a1 - a0;
                times[k - warmUp] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                cpu[k - warmUp] = c1 - c0;
                var draws = DrawList.Collect(s.Scene, kind => bases[kind]);
                count = draws.Count;
                DrawList.WriteFrame(w, s.Scene, draws);
            }
            if (shot != null && !host.TrySaveScreenshot(shot, out var error)) Console.Error.WriteLine(error);
            // The GL layer's count of one more frame, apart from the timed ones.
            GlCalls.Install();
            GlCalls.Reset();
            host.RunFrame(up);
            Console.Out.WriteLine($"draws {count}");
            Console.Out.WriteLine($"drawcalls {DrawCalls.Meshes} {DrawCalls.BatchGroups}");
            Console.Out.WriteLine(GlCalls.Line());
            Console.Out.WriteLine($"gl-arrays {GlCalls.ArrayDraws}");
            // Managed bytes the timed frames allocated (the game's step, drawing and present; not the bench's list).
            Console.Out.WriteLine($"allocated {allocated}");
            Console.Out.WriteLine($"faults {(ProcessCounters.MinorFaults() - faults) / (double)frames:0.0}");
            Console.Out.WriteLine("frame-ms " + string.Join(' ', times.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture))));
            Console.Out.WriteLine("cpu-ms " + string.Join(' ', cpu.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture))));
            return 0;
        }
        finally
        {
            host.Dispose();
        }
    }

    static Matrix4x4[] MeshBases()
    {
        var bases = new Matrix4x4[SceneMeshes.Count];
        for (int i = 0; i < bases.Length; i++)
        {
            var mesh = SceneMeshes.Generate(i);
            bases[i] = SceneMeshes.FitToUnit(i, Raylib.GetMeshBoundingBox(mesh));
            Raylib.UnloadMesh(mesh);
        }
        return bases;
    }

    /// <summary>
    /// One frame's draw calls in each kind of scene: every figure at its start, the busiest (after the loss, every ball
    /// on the magnet, the overlay up), a win with its confetti, and the tower mode.
    /// </summary>
    static int SceneDrawCalls()
    {
        var scenes = new List<(string name, Func<GameSession> start, Action<GameSession> play)>();
        for (int level = 0; level < 5; level++)
        {
            int l = level;
            scenes.Add(($"shape level {l + 1}: start", () => ShapeMoments.Start(l, 7), s => s.Idle(30)));
        }
        scenes.Add(("shape level 4: after the loss", () => ShapeMoments.Start(3, 7), ShapeMoments.PlayToFailure));
        scenes.Add(("shape level 1: after the win", () => ShapeMoments.Start(0, 7), ShapeMoments.PlayToWin));
        scenes.Add(("tower: start", () => TowerMoments.Start(7), s => s.Idle(30)));
        foreach (var (name, start, play) in scenes)
        {
            var (s, host) = Open(start());
            try
            {
                play(s);
                if (!GlCalls.Install()) throw new InvalidOperationException("raylib's GL pointers were not found");
                // Over one round of the guide, so the frame with the hand showing is among them: the busiest frame counts.
                var up = new PointerSample(s.Pointer.Position, false);
                int most = -1;
                string line = "";
                for (int k = 0; k < GuideFrames; k++)
                {
                    GlCalls.Reset();
                    host.RunFrame(up);
                    if (GlCalls.Draws <= most) continue;
                    most = GlCalls.Draws;
                    line = $"drawcalls {DrawCalls.Meshes} {DrawCalls.BatchGroups} {GlCalls.Line()} {name}";
                }
                Console.Out.WriteLine(line);
            }
            finally
            {
                host.Dispose();
            }
        }
        return 0;
    }

    // The guide's round is 3.2 s: a little over, at the fixed 1/60 s.
    const int GuideFrames = 200;

    /// <summary>
    /// A minute of play as a player has it, for the working set: the game's own 60 fps cap, the levels played to a loss
    /// and a win in turn and restarted, the pointer moving. Read without forcing a collection, as the system sees it.
    /// </summary>
    static int PlayMemory(double seconds)
    {
        var (s, host) = Open(0);
        try
        {
            s.Engine.Services.TargetFrameRate = 60;
            var clock = Stopwatch.StartNew();
            int round = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                if (round++ % 2 == 0) ShapeMoments.PlayToFailure(s);
                else ShapeMoments.PlayToWin(s);
                ShapeMoments.Manager(s).Restart();
                s.Idle(10);
            }
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            Console.Out.WriteLine($"memory {self.WorkingSet64} {GC.GetTotalMemory(false)} {clock.Elapsed.TotalSeconds:0.0}");
            foreach (var (what, kb) in ProcessCounters.ResidentByMapping().Take(8)) Console.Out.WriteLine($"resident {kb} {what}");
            return 0;
        }
        finally
        {
            host.Dispose();
        }
    }

    /// <summary>
    /// Each restart as the overlay's button makes it, a few frames into the level (the headless check restarts in the
    /// middle of a sweep; here frames are slow, and what counts is the renderer's side). Memory is read after a full
    /// collection.
    /// </summary>
    static int Reload(int restarts)
    {
        var (s, host) = Open(0);
        try
        {
            for (int i = 1; i <= restarts; i++)
            {
                var old = Restart(s);
                if (i == 1 || i == restarts || i % 10 == 0)
                {
                    var (heap, working) = Memory();
                    Console.Out.WriteLine($"after {i} {heap} {working} {(old.IsAlive ? 1 : 0)}");
                }
            }
            return 0;
        }
        finally
        {
            host.Dispose();
        }
    }

    // Out of line, so no temporary of the caller's frame still points at the scene that went.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference Restart(GameSession s)
    {
        var old = new WeakReference(s.Scene);
        ShapeMoments.Manager(s).Restart();
        s.Idle(4);
        return old;
    }

    static (long heap, long working) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (GC.GetTotalMemory(true), self.WorkingSet64);
    }
}
