/*
 * Checks that the debug drawing and the release rule agree, by reading spheres and rings out of a
 * DebugDrawLog made from the fixture's manager and comparing them with what a real press, drag and
 * release does. The second test takes a new log after placing a piece, since the slot's colour and
 * ring depend on whether it is taken.
 */
using System.Numerics;
using Snapshape.Common;
using Snapshape.Shape;

namespace Snapshape.Tests.Shape;

/// <summary>What the shape mode draws in the debug view says what a release does.</summary>
public sealed class ShapeDebugViewTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDrawnReachIsTheDistanceAReleaseNeeds(bool withinRing)
    {
        var f = new ShapeFixture();
        float reach = DebugDrawLog.Of(f.Manager).Rings.Select(r => r.Radius).Distinct().Single();
        var piece = f.Pieces[0];
        f.Press(f.Ball(piece));
        f.Frame();
        // The drag frame has already moved the piece, so a purely vertical shift makes the
        // distance exactly the drawn radius, or one percent more.
        f.Slots[0].Position = piece.Transform.Position + new Vector3(0, withinRing ? reach : reach * 1.01f, 0);
        f.Frame();

        f.Release();
        f.RunUntil(() => f.Manager.selectedPart == null);

        Assert.Equal(withinRing, piece.GetComponent<HeartBallParent>()!.attached);
    }

    [Fact]
    public void EverySlotIsDrawnGreenWithARingWhileFreeAndGreyWithoutOnceTaken()
    {
        var f = new ShapeFixture();
        var before = DebugDrawLog.Of(f.Manager);
        Assert.All(f.Slots, s => Assert.Contains(before.Spheres, d => d.Centre == s.Position && d.Colour == SlotDebugView.Free));
        Assert.Equal(f.Slots.Count, before.Rings.Count);

        f.PlaceAndSettle(f.Pieces[0]);
        var after = DebugDrawLog.Of(f.Manager);

        Assert.Contains(after.Spheres, d => d.Centre == f.Slots[0].Position && d.Colour == SlotDebugView.Taken);
        Assert.DoesNotContain(after.Rings, r => r.Centre == f.Slots[0].Position);
    }
}
