/*
 * Checks when a task's steps run, counted in frames. A task is an iterator of Wait values:
 * StartTask runs it to its first yield, and the scene resumes it in a later frame when that wait
 * is over. The tests pass iterators that record the frame number at their steps, advance the scene
 * by hand and compare the lists. They also cover the handles that name a task, cancelling, and
 * what unloading the scene stops.
 */
using System.Numerics;
using Snapshape.Platform;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

public sealed class TaskTests
{
    readonly Scene scene = NewScene();
    readonly Host host;

    sealed class Host : Component { }

    /// <summary>
    /// Begin runs here, so each test starts at frame 0 with the scene running.
    /// </summary>
    public TaskTests()
    {
        host = scene.CreateObject("host").AddComponent<Host>();
        scene.Begin();
    }

    long Frame => scene.Time.FrameCount;

    /// <summary>
    /// Records the frame at its start and after each wait, so n waits give n + 1 entries when the
    /// task runs to its end. Nothing is recorded until a task first advances the iterator.
    /// </summary>
    IEnumerator<Wait> Steps(List<long> seen, params Wait[] waits)
    {
        seen.Add(Frame);
        foreach (var w in waits)
        {
            yield return w;
            seen.Add(Frame);
        }
    }

    [Fact]
    public void TheFirstStepRunsInsideStartTaskAndNextFrameResumesOneFrameLater()
    {
        var seen = new List<long>();
        scene.Frames(4);
        var handle = host.StartTask(Steps(seen, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));

        Assert.Equal(new long[] { 4 }, seen);
        Assert.True(scene.Tasks.IsRunning(handle));
        scene.Frames(5);
        Assert.Equal(new long[] { 4, 5, 6, 7 }, seen);
        Assert.False(scene.Tasks.IsRunning(handle));
        Assert.Equal(0, scene.Tasks.RunningCount);
    }

    [Fact]
    public void ATaskThatEndsInItsFirstStepIsNeverScheduled()
    {
        var seen = new List<long>();
        var handle = host.StartTask(Steps(seen));
        Assert.Equal(new long[] { 0 }, seen);
        Assert.False(scene.Tasks.IsRunning(handle));
        Assert.Equal(0, scene.Tasks.RunningCount);
    }

    /// <summary>
    /// The rows count at 60 frames a second. 0.02 seconds is 1.2 frames and rounds up to 2; 0.8
    /// seconds from frame 100 is 48 frames, so 148. A zero or negative wait still takes one frame.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 30)]
    [InlineData(0, 1f, 60)]
    [InlineData(0, 0.1f, 6)]
    [InlineData(0, 0.02f, 2)]
    [InlineData(0, 0.3f, 18)]
    [InlineData(0, 2f, 120)]
    [InlineData(7, 0.5f, 37)]
    [InlineData(100, 0.8f, 148)]
    [InlineData(3, 0f, 4)]
    [InlineData(3, -1f, 4)]
    public void WaitSecondsResumesOnTheFirstFrameAtOrPastTheTime(int startFrame, float seconds, long resumeFrame)
    {
        var seen = new List<long>();
        scene.Frames(startFrame);
        host.StartTask(Steps(seen, Wait.Seconds(seconds)));
        // Running five frames past the expected one would expose a task that resumes twice.
        scene.Frames((int)(resumeFrame - startFrame) + 5);
        Assert.Equal(new[] { startFrame, resumeFrame }, seen);
    }

    [Fact]
    public void WaitsChainFromTheFrameTheLastOneEnded()
    {
        var seen = new List<long>();
        // From frame 0 the waits take 15, 1, 30 and 60 frames, which add up to 15, 16, 46 and 106.
        host.StartTask(Steps(seen, Wait.Seconds(0.25f), Wait.NextFrame, Wait.Seconds(0.5f), Wait.Seconds(1f)));
        scene.Frames(200);
        Assert.Equal(new long[] { 0, 15, 16, 46, 106 }, seen);
    }

    [Fact]
    public void ATaskStartedByATaskRunsItsFirstStepAtOnceAndTheRestFromTheNextFrame()
    {
        var outer = new List<long>();
        var inner = new List<long>();
        IEnumerator<Wait> Outer()
        {
            yield return Wait.Seconds(0.1f);
            outer.Add(Frame);
            host.StartTask(Steps(inner, Wait.NextFrame, Wait.NextFrame));
            // The inner task has already run its first step when StartTask returns, so this reads
            // 1.
            outer.Add(inner.Count);
        }

        host.StartTask(Outer());
        scene.Frames(20);
        Assert.Equal(new long[] { 6, 1 }, outer);
        Assert.Equal(new long[] { 6, 7, 8 }, inner);
    }

    [Fact]
    public void ATaskStartedFromATweenCallbackRunsAtOnceAndResumesNextFrame()
    {
        var seen = new List<long>();
        // 0.05 seconds is three frames. Tweens run after tasks within a frame, so the new task
        // resumes in frame 4.
        scene.Tweens.tweenMove(host.Transform, Vector3.One, 0.05f, onComplete: () => host.StartTask(Steps(seen, Wait.NextFrame)));
        scene.Frames(10);
        Assert.Equal(new long[] { 3, 4 }, seen);
    }

    [Fact]
    public void ManyTasksKeepTheirOwnSchedulesWhenOthersEnd()
    {
        var logs = Enumerable.Range(0, 100).Select(_ => new List<long>()).ToArray();
        // Tasks take 0 to 6 waits by index, so some end between others that go on; task 9 has two
        // waits and must log 0, 1, 2.
        for (int i = 0; i < logs.Length; i++)
            host.StartTask(Steps(logs[i], Enumerable.Repeat(Wait.NextFrame, i % 7).ToArray()));
        scene.Frames(10);
        for (int i = 0; i < logs.Length; i++)
            Assert.Equal(Enumerable.Range(0, i % 7 + 1).Select(f => (long)f), logs[i]);
    }

    [Fact]
    public void UnloadStopsEveryTaskAndNoneStartsAfterIt()
    {
        var seen = new List<long>();
        host.StartTask(Steps(seen, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        scene.Frames(1);
        scene.Unload();
        scene.Frames(5);
        Assert.Equal(new long[] { 0, 1 }, seen);
        Assert.Equal(0, scene.Tasks.RunningCount);

        var late = new List<long>();
        host.StartTask(Steps(late, Wait.NextFrame));
        scene.Frames(2);
        Assert.Empty(late);
    }

    [Fact]
    public void ATaskThatUnloadsTheSceneEndsTheFrameThere()
    {
        var seen = new List<long>();
        var after = new List<long>();
        // Started before the Steps task, so in frame 1 it unloads the scene before that task's
        // turn. Its own body still runs to the end after Unload, hence the recorded 1; the other
        // task and the tweens get no turn.
        IEnumerator<Wait> Unloader()
        {
            yield return Wait.NextFrame;
            scene.Unload();
            seen.Add(Frame);
        }
        host.StartTask(Unloader());
        host.StartTask(Steps(after, Wait.NextFrame, Wait.NextFrame));
        bool called = false;
        scene.Tweens.tweenMove(host.Transform, Vector3.One, 0, onComplete: () => called = true);
        scene.Frames(3);
        Assert.Equal(new long[] { 1 }, seen);
        Assert.Equal(new long[] { 0 }, after);
        Assert.False(called);
    }

    [Fact]
    public void AnEndedTasksHandleStaysStaleWhenANewTaskTakesItsPlace()
    {
        var first = host.StartTask(Steps(new List<long>(), Wait.NextFrame));
        scene.Frames(2);
        // The new task reuses the ended one's row; only its own handle names it.
        var second = host.StartTask(Steps(new List<long>(), Wait.NextFrame));
        Assert.Equal(first.Index, second.Index);
        Assert.False(scene.Tasks.IsRunning(first));
        Assert.True(scene.Tasks.IsRunning(second));
        // A stale handle must not cancel the task that now holds its row.
        Assert.False(scene.Tasks.Cancel(first));
        Assert.True(scene.Tasks.IsRunning(second));
        Assert.False(scene.Tasks.IsRunning(default));
    }

    [Fact]
    public void ACancelledTaskTakesNoMoreStepsAndTheOthersKeepTheirSchedules()
    {
        var cancelled = new List<long>();
        var kept = new List<long>();
        var early = host.StartTask(Steps(new List<long>(), Wait.NextFrame));
        var handle = host.StartTask(Steps(cancelled, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        var other = host.StartTask(Steps(kept, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        scene.Frames(2); // the first task ends and the rest move down a place

        Assert.True(scene.Tasks.Cancel(handle));
        Assert.False(scene.Tasks.IsRunning(handle));
        Assert.False(scene.Tasks.Cancel(handle));
        Assert.Equal(1, scene.Tasks.RunningCount);
        scene.Frames(5);
        Assert.Equal(new long[] { 0, 1, 2 }, cancelled);
        Assert.Equal(new long[] { 0, 1, 2, 3 }, kept);
        Assert.False(scene.Tasks.IsRunning(early) || scene.Tasks.IsRunning(other));
    }

    [Fact]
    public void ATaskCanCancelItselfOrALaterTaskInTheSameFrame()
    {
        var later = new List<long>();
        // The iterator captures these variables, not their values. victim is assigned only after
        // Canceller's first step has run, so the cancelling has to come after the yield.
        TaskHandle self = default, victim = default;
        var seen = new List<long>();
        IEnumerator<Wait> Canceller()
        {
            yield return Wait.NextFrame;
            seen.Add(Frame);
            scene.Tasks.Cancel(victim);
            // Cancelling itself does not cut the step short; the body runs on to the next yield
            // and is then dropped.
            scene.Tasks.Cancel(self);
            yield return Wait.NextFrame;
            seen.Add(Frame); // never reached
        }
        self = host.StartTask(Canceller());
        victim = host.StartTask(Steps(later, Wait.NextFrame, Wait.NextFrame));
        scene.Frames(4);
        Assert.Equal(new long[] { 1 }, seen);
        Assert.Equal(new long[] { 0 }, later);
        Assert.Equal(0, scene.Tasks.RunningCount);
    }
}
