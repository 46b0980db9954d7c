using System.Diagnostics;
using System.Runtime.CompilerServices;
using Snapshape.Analytics;

namespace Snapshape.Bench;

/// <summary>What is alive after some restarts, read after a full collection.</summary>
public sealed record ReloadSample(int Restarts, long Heap, long WorkingSet, int OldScenesAlive, int Objects, int Tweens, int Tasks, int Reports);

/// <param name="BytesPerReport">What one level report kept by the analytics service holds on the heap, measured apart.</param>
public sealed record ReloadResult(ReloadSample First, ReloadSample Last, double BytesPerReport, List<ReloadSample> Steps)
{
    /// <summary>Heap growth not accounted for by the reports the service keeps.</summary>
    public double Unexplained => Last.Heap - First.Heap - (Last.Reports - First.Reports) * BytesPerReport;
}

/// <summary>
/// Restarts in one process, each as the overlay's button makes it, right in the middle of a failure's sweep so that
/// tasks and tweens are running when the scene goes. Every unloaded scene must be collectable, and the new scene must
/// hold what the first one held.
/// </summary>
public static class ReloadCheck
{
    public static ReloadResult Run(int restarts)
    {
        var s = ShapeMoments.Start(0, 5);
        // Made up front, so the check's own bookkeeping does not grow the heap it reads.
        var old = new List<WeakReference>(restarts);
        for (int i = 0; i < restarts; i++) old.Add(new WeakReference(null));
        int done = 0;
        var steps = new List<ReloadSample>();
        for (int i = 1; i <= restarts; i++)
        {
            RestartInSweep(s, old[done++]);
            if (i == 1 || i % 10 == 0 || i == restarts) steps.Add(Sample(s, i, old));
        }
        return new ReloadResult(steps[0], steps[^1], BytesPerReport(), steps);
    }

    // Out of line, so no temporary of the caller's frame still points at the scene that went.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void RestartInSweep(GameSession s, WeakReference old)
    {
        ShapeMoments.PlayToSweep(s);
        old.Target = s.Scene;
        ShapeMoments.Manager(s).Restart();
        s.Idle(30);
    }

    static double BytesPerReport()
    {
        const int reports = 200;
        var service = new AnalyticsService(null, TextWriter.Null, sessionId: "bench");
        var level = new Dictionary<string, string> { ["level"] = "1" };
        service.analyticsLevelRestart(level); // the service's first report sets up what every report shares
        long before = FullHeap();
        for (int i = 0; i < reports; i++) service.analyticsLevelRestart(level);
        long after = FullHeap();
        GC.KeepAlive(service);
        return (after - before) / (double)reports;
    }

    static long FullHeap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    static ReloadSample Sample(GameSession s, int restarts, List<WeakReference> old)
    {
        long heap = FullHeap();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new ReloadSample(restarts, heap, self.WorkingSet64, old.Count(w => w.Target != null), s.Scene.AllObjects().Count(),
            s.Scene.Tweens.ActiveCount, s.Scene.Tasks.RunningCount, s.Analytics.Written.Count);
    }
}
