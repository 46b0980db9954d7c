using System.Diagnostics;

namespace Snapshape.Bench;

/// <summary>
/// Times and weighs single frames: the clock and the thread's allocation counter are read right before and right
/// after the frame, so nothing of the harness falls inside. Samples go into arrays sized up front.
/// </summary>
public sealed class FrameRecorder
{
    double[] micros;
    long[] bytes;
    string?[] events;

    public FrameRecorder(int capacity = 4096)
    {
        micros = new double[capacity];
        bytes = new long[capacity];
        events = new string?[capacity];
    }

    public int Count { get; private set; }

    public ReadOnlySpan<double> Micros => micros.AsSpan(0, Count);
    public ReadOnlySpan<long> Bytes => bytes.AsSpan(0, Count);
    public ReadOnlySpan<string?> Events => events.AsSpan(0, Count);

    /// <summary>Runs one frame and keeps its time and allocation. Returns the sample's index.</summary>
    public int Record(Action frame)
    {
        if (Count == micros.Length) Grow();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        frame();
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        micros[Count] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
        bytes[Count] = a1 - a0;
        events[Count] = null;
        return Count++;
    }

    /// <summary>Names what happened in a recorded frame (a press, a sequence start, a report), so its allocation can be told apart.</summary>
    public void Mark(int index, string what) => events[index] = events[index] == null ? what : events[index] + ", " + what;

    public void Clear() => Count = 0;

    /// <summary>Forgets the last sample: a frame that turned out not to belong to the moment.</summary>
    public void DropLast() => Count--;

    void Grow()
    {
        Array.Resize(ref micros, micros.Length * 2);
        Array.Resize(ref bytes, bytes.Length * 2);
        Array.Resize(ref events, events.Length * 2);
    }
}

/// <summary>Order statistics of a set of frame times.</summary>
public readonly record struct TimeStats(int Frames, double Median, double P99, double Mean, double Max, double Min = 0)
{
    public static TimeStats Of(ReadOnlySpan<double> samples)
    {
        if (samples.Length == 0) return default;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var s in sorted) sum += s;
        return new TimeStats(sorted.Length, Quantile(sorted, 0.5), Quantile(sorted, 0.99), sum / sorted.Length, sorted[^1], sorted[0]);
    }

    /// <summary>Linear interpolation between the closest ranks.</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 1) return sorted[0];
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}

/// <summary>What the frames of a moment allocated: all of it, and what was left once the marked event frames are set aside.</summary>
public readonly record struct AllocStats(int Frames, long Total, long Steady, int AllocatingFrames, int EventFrames, string EventSummary)
{
    public double PerFrame => Frames == 0 ? 0 : Total / (double)Frames;
    public double SteadyPerFrame => Frames == 0 ? 0 : Steady / (double)Frames;

    /// <summary>Over the first <paramref name="frames"/> samples.</summary>
    public static AllocStats Of(FrameRecorder r, int frames)
    {
        int n = Math.Min(frames, r.Count);
        long total = 0, steady = 0;
        int allocating = 0, eventFrames = 0;
        var perEvent = new SortedDictionary<string, (int count, long bytes)>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            long b = r.Bytes[i];
            total += b;
            if (b > 0) allocating++;
            var e = r.Events[i];
            if (e == null)
            {
                steady += b;
                continue;
            }
            eventFrames++;
            perEvent.TryGetValue(e, out var acc);
            perEvent[e] = (acc.count + 1, acc.bytes + b);
        }
        var summary = string.Join("; ", perEvent.Select(kv => $"{kv.Key} ×{kv.Value.count}: {kv.Value.bytes / Math.Max(1, kv.Value.count):0} B each"));
        return new AllocStats(n, total, steady, allocating, eventFrames, summary);
    }
}
