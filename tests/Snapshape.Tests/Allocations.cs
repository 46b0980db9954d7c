namespace Snapshape.Tests;

public static class Allocations
{
    /// <summary>
    /// The bytes the work allocates on this thread, the least of a few tries: a collection that another test's thread
    /// sets off can move a few bytes into this thread's count, while an allocation of the work's own shows in every try.
    /// </summary>
    public static long OnThisThread(Action work, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
