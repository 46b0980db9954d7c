/*
 * Checks that PointerEventQueue plays back recorded button changes one sample per Next call, then
 * falls back to the live pointer passed in. Record stands for an event heard between frames and
 * Next for a frame asking for its sample, so the order of the calls is the timeline under test. A
 * release away from the last shown position takes two samples: a held move there, then the
 * release.
 */
using System.Numerics;
using Snapshape.Desktop.Input;
using Snapshape.Platform;

namespace Snapshape.Tests.Desktop;

/// <summary>Button events heard between frames, handed to the game one change a frame and in order.</summary>
public sealed class PointerEventQueueTests
{
    static readonly Vector2 A = new(10, 20), B = new(200, 340), C = new(50, 60);

    static PointerSample Up(Vector2 at) => new(at, false);
    static PointerSample Down(Vector2 at) => new(at, true);

    // Each case: the events heard before the first frame, the live pointer on every frame, the samples expected.
    public static TheoryData<string, (bool Down, Vector2 At)[], PointerSample, PointerSample[]> Cases => new()
    {
        { "a click within one frame is down, then up", [(true, A), (false, A)], Up(A), [Down(A), Up(A), Up(A)] },
        { "a quick drag is held at the release point before it lets go", [(true, A), (false, B)], Up(B), [Down(A), Down(B), Up(B), Up(B)] },
        { "a double click is two whole clicks", [(true, A), (false, A), (true, A), (false, A)], Up(A), [Down(A), Up(A), Down(A), Up(A), Up(A)] },
        { "a press still held goes on with the live pointer", [(true, A)], Down(C), [Down(A), Down(C), Down(C)] },
        { "a release with the press lost is dropped", [(false, A)], Up(C), [Up(C), Up(C)] },
        { "nothing heard: the live pointer as it is", [], Down(C), [Down(C), Down(C)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPressAndReleaseReachesTheGameInOrder(string why, (bool Down, Vector2 At)[] heard, PointerSample live, PointerSample[] expected)
    {
        var queue = new PointerEventQueue();
        foreach (var (down, at) in heard) queue.Record(down, at);

        // Next runs once per expected sample, in order; here expected only sets the number of
        // frames, and its values are compared below.
        var samples = expected.Select(_ => queue.Next(live)).ToArray();

        Assert.True(expected.SequenceEqual(samples), $"{why}: got {string.Join(", ", samples)}");
    }

    [Fact]
    public void AReleaseAfterTheLastFrameMovedIsShownWhereItHappened()
    {
        var queue = new PointerEventQueue();
        queue.Record(true, A);
        // The live pointer is already up, yet this frame must show the queued press.
        Assert.Equal(Down(A), queue.Next(Up(A)));
        Assert.Equal(Down(C), queue.Next(Down(C)));        // held and moved: the live pointer
        queue.Record(false, B);                             // moved on to B and let go within the next frame

        // The last sample was at C, so B is shown held for one frame before the button lets go
        // there.
        Assert.Equal(Down(B), queue.Next(Up(B)));
        Assert.Equal(Up(B), queue.Next(Up(B)));
    }

    [Fact]
    public void AFloodOfEventsNeverLeavesTheButtonStuck()
    {
        var queue = new PointerEventQueue();
        for (int i = 0; i < PointerEventQueue.Capacity * 3; i++) queue.Record(i % 2 == 0, A);

        var last = default(PointerSample);
        // Every event is at A, so no extra held moves arise, and Capacity + 2 reads are enough to
        // drain whatever the queue kept.
        for (int i = 0; i < PointerEventQueue.Capacity + 2; i++) last = queue.Next(Up(A));

        Assert.Equal(0, queue.Count);
        Assert.Equal(Up(A), last);
    }

    [Fact]
    public void RecordingAndSamplingAllocateNothing()
    {
        var queue = new PointerEventQueue();
        queue.Record(true, A);
        queue.Next(Up(A));
        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                queue.Record(true, A);
                queue.Record(false, B);
                // A drag from A to B gives Down(A), Down(B) and Up(B), so three reads a round keep
                // events from piling up.
                queue.Next(Up(B));
                queue.Next(Up(B));
                queue.Next(Up(B));
            }
        }));
    }
}
