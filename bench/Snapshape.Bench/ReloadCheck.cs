using System.Diagnostics;
using System.Runtime.CompilerServices;
using Snapshape.Platform;

namespace Snapshape.Bench;

/// <summary>What is alive after some restarts, read after a full collection.</summary>
public sealed record ReloadSample(int Restarts, long Heap, long WorkingSet, int OldScenesAlive, int Objects, int Tweens, int Tasks, int Reports);

/// <param name="BytesPerReport">What one level report kept by the analytics service holds on the heap, measured apart.</param>
public sealed record ReloadResult(ReloadSample First, ReloadSample Last, double BytesPerReport)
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
        var old = new List<WeakReference>();
        ReloadSample? first = null, last = null;
        for (int i = 1; i <= restarts; i++)
        {
            RestartInSweep(s, old);
            if (i == 1) first = Sample(s, i, old);
            if (i == restarts) last = Sample(s, i, old);
        }
        return new ReloadResult(first!, last!, BytesPerReport());
    }

    // Out of line, so no temporary of the caller's frame still points at the scene that went.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void RestartInSweep(GameSession s, List<WeakReference> old)
    {
        ShapeMoments.PlayToSweep(s);
        old.Add(new WeakReference(s.Scene));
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
        return new ReloadSample(restarts, heap, self.WorkingSet64, old.Count(w => w.IsAlive), s.Scene.AllObjects().Count(),
            s.Scene.Tweens.ActiveCount, s.Scene.Tasks.RunningCount, s.Analytics.Written.Count);
    }
}
