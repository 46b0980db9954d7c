namespace Snapshape.Platform;

/// <summary>
/// Steps the resumable tasks of one scene. A task is a C# iterator yielding <see cref="Wait"/>s; its first step runs
/// inside <see cref="Start"/>, later steps in the task phase of the frame the wait ends in. Slots are reused, so a
/// running task costs nothing per frame but its own step.
/// </summary>
public sealed class TaskScheduler
{
    // Float sums of 1/60 s drift; a wait that ends within this much of a frame counts as ended.
    const double TimeSlack = 1e-6;

    struct Slot
    {
        public IEnumerator<Wait> routine;
        public int row;
        public long resumeFrame;
        public double resumeTime;
    }

    readonly FrameClock clock;
    readonly HandleTable handles = new();
    Slot[] slots = new Slot[64];
    int count;
    bool stepping;
    bool stopped;

    internal TaskScheduler(FrameClock clock) => this.clock = clock;

    public int RunningCount => count;

    public TaskHandle Start(IEnumerator<Wait> routine)
    {
        if (stopped || !routine.MoveNext()) return default;
        if (count == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        int index = count++;
        ref var s = ref slots[index];
        s.routine = routine;
        s.row = handles.Take(index, out int version);
        Schedule(ref s, routine.Current);
        return new TaskHandle(s.row, version);
    }

    public bool IsRunning(TaskHandle handle) => handles.TryFind(handle.Index, handle.Version, out _);

    /// <summary>Ends a running task before its next step; false when it had ended already.</summary>
    public bool Cancel(TaskHandle handle)
    {
        if (!handles.TryFind(handle.Index, handle.Version, out int index)) return false;
        End(index);
        if (!stepping) Compact();
        return true;
    }

    internal void Step()
    {
        long frame = clock.FrameCount;
        double now = clock.Time;
        int n = count; // tasks started during this pass wait for the next frame
        stepping = true;
        for (int i = 0; i < n && !stopped; i++)
        {
            if (slots[i].routine == null) continue;
            if (frame < slots[i].resumeFrame || now + TimeSlack < slots[i].resumeTime) continue;
            var routine = slots[i].routine;
            bool more = routine.MoveNext();
            if (stopped) break;
            // The step may have cancelled its own task.
            if (slots[i].routine != routine) continue;
            if (more) Schedule(ref slots[i], routine.Current);
            else End(i);
        }
        stepping = false;
        if (!stopped) Compact();
    }

    void End(int index)
    {
        handles.Release(slots[index].row);
        slots[index] = default; // compacted away after the pass
    }

    internal void StopAll()
    {
        stopped = true;
        for (int i = 0; i < count; i++)
            if (slots[i].routine != null) handles.Release(slots[i].row);
        Array.Clear(slots, 0, count);
        count = 0;
    }

    void Schedule(ref Slot s, Wait wait)
    {
        s.resumeFrame = clock.FrameCount + 1;
        s.resumeTime = wait.IsTimed ? clock.Time + wait.Duration : 0;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            if (slots[r].routine == null) continue;
            if (w != r)
            {
                slots[w] = slots[r];
                handles.Moved(slots[w].row, w);
            }
            w++;
        }
        if (w < count) Array.Clear(slots, w, count - w);
        count = w;
    }
}
