using System.Diagnostics;

namespace Snapshape.Bench;

public static class Program
{
    const int WarmUpFrames = 600;
    const int MeasuredFrames = 1000;

    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "alloc": return Alloc();
            case "frame": return FrameTime();
            default:
                Console.Error.WriteLine("usage: Snapshape.Bench alloc | frame");
                Console.Error.WriteLine("  alloc  bytes allocated per steady frame (200 balls, 20 tweens, tasks, a held drag)");
                Console.Error.WriteLine("  frame  mean time of one such frame");
                return 2;
        }
    }

    static int Alloc()
    {
        var work = new AllocationWorkload();
        work.MeasureAllocatedBytes(WarmUpFrames);
        long bytes = work.MeasureAllocatedBytes(MeasuredFrames);
        Console.WriteLine($"alloc: {bytes} bytes over {MeasuredFrames} frames = {bytes / (double)MeasuredFrames:0.##} bytes/frame");
        Console.WriteLine($"       {AllocationWorkload.BallCount} balls, {work.Scene.Tweens.ActiveCount} tweens, {work.Scene.Tasks.RunningCount} tasks, {work.Dragged.presses} presses, {work.Dragged.drags} drags");
        return bytes == 0 ? 0 : 1;
    }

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
