using Snapshape.Bench;

namespace Snapshape.Tests.Engine;

public sealed class AllocationTests
{
    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var work = new AllocationWorkload();
        work.MeasureAllocatedBytes(600); // three pointer cycles: every path has run and every pool has grown
        var bouncer = work.Scene.FindGameObjectsWithTag("Ball").Select(b => b.GetComponent<Bouncer>()).First(b => b != null)!;
        var held = work.Dragged;
        // A garbage collection that another test's thread sets off can move a few bytes into this thread's count;
        // an allocation of the frames themselves shows in every try.
        int completed, presses, drags, releases;
        long bytes;
        int tries = 0;
        do
        {
            (completed, presses, drags, releases) = (bouncer.completed, held.presses, held.drags, held.releases);
            bytes = work.MeasureAllocatedBytes(1000);
        } while (bytes != 0 && ++tries < 3);

        Assert.Equal(0, bytes);
        // The frames did the work they were meant to: tweens kept restarting, tasks kept waiting, the pointer went
        // through five presses, drags and releases.
        Assert.True(bouncer.completed - completed > 20);
        Assert.Equal(AllocationWorkload.TweenCount, work.Scene.Tweens.ActiveCount);
        Assert.Equal(2, work.Scene.Tasks.RunningCount);
        Assert.Equal(5, held.presses - presses);
        Assert.Equal(5, held.releases - releases);
        Assert.Equal(5 * (AllocationWorkload.HeldFrames - 1), held.drags - drags);
    }
}
