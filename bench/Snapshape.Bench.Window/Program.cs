using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Snapshape.Desktop;
using Snapshape.Desktop.Rendering;
using Snapshape.Platform;
using Snapshape.Shape;

namespace Snapshape.Bench.Window;

/// <summary>
/// The game's side of the window benchmarks, in the game's own window host and renderer:
///   render LEVEL WARMUP FRAMES DUMP [SHOT.png]
///                                     play the level to its loss by pointer, write what is drawn to DUMP for the
///                                     bare program, then time WARMUP + FRAMES whole frames (step, draw, present)
///   reload RESTARTS                   restart the level again and again in the window; memory after the first and
///                                     after the last
/// Figures go to standard output as "key value..." lines the report reads.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        if (args.Length >= 5 && args[0] == "render")
            return Render(int.Parse(args[1], inv), int.Parse(args[2], inv), int.Parse(args[3], inv), args[4], args.Length > 5 ? args[5] : null);
        if (args.Length >= 2 && args[0] == "reload") return Reload(int.Parse(args[1], inv));
        Console.Error.WriteLine("usage: Snapshape.Bench.Window render LEVEL WARMUP FRAMES DUMP | reload RESTARTS");
        return 2;
    }

    static (GameSession session, WindowHost host) Open(int level)
    {
        var s = ShapeMoments.Start(level, 7);
        var host = new WindowHost(s.Engine, null, new GameSettings());
        s.Runner = host.RunFrame;
        return (s, host);
    }

    static int Render(int level, int warmUp, int frames, string dump, string? shot)
    {
        var (s, host) = Open(level);
        try
        {
            ShapeMoments.PlayToFailure(s);
            // Uncapped from here: the game asks for 60 frames a second, and both sides must run flat out.
            s.Engine.Services.targetFrameRate = 0;
            var bases = new Matrix4x4[SceneMeshes.Count];
            for (int i = 0; i < bases.Length; i++)
            {
                var mesh = SceneMeshes.Generate(i);
                bases[i] = SceneMeshes.FitToUnit(i, Raylib.GetMeshBoundingBox(mesh));
                Raylib.UnloadMesh(mesh);
            }
            var draws = DrawList.Collect(s.Scene, k => bases[k]);
            DrawList.Write(dump, s.Scene, draws);

            var up = new PointerSample(s.Pointer.Position, false);
            var times = new double[frames];
            for (int k = 0; k < warmUp + frames; k++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame(up);
                long t1 = Stopwatch.GetTimestamp();
                if (k >= warmUp) times[k - warmUp] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            }
            if (shot != null && !host.TrySaveScreenshot(shot, out var error)) Console.Error.WriteLine(error);
            Console.Out.WriteLine($"draws {draws.Count}");
            Console.Out.WriteLine("frame-ms " + string.Join(' ', times.Select(t => t.ToString("0.0000", CultureInfo.InvariantCulture))));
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
