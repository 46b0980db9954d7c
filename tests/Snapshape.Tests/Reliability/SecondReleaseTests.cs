using System.Numerics;
using Snapshape.Platform;
using Snapshape.Tests.Shape;
using Snapshape.Tests.Tower;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// A quick second press and release on a piece or magnet while it snaps into its slot. The second release belongs to
/// a press that picked nothing up: the piece must be placed once, counted once and end the level at most once.
/// </summary>
public sealed class SecondReleaseTests
{
    // The second press comes in the frame after the release, while the piece snaps (0.02 s), and its release in the
    // frame after that, before the attach step has marked the slot taken.
    [Fact]
    public void APieceSnappingInIsPlacedAndCountedOnce()
    {
        var f = new ShapeFixture(new ShapeOptions { pieces = 2 });
        var piece = f.Pieces[0];

        f.Press(f.Ball(piece));
        f.Frame();
        f.Release();
        f.Press(f.Ball(piece, 1));
        f.Release();
        f.Run(1.5f);

        var m = f.Manager;
        Assert.Equal(1, m.PartCount);
        Assert.Equal(1f, m.progress);
        Assert.True(f.SlotState(0).isEmpty);
        Assert.False(m.isWin);
        Assert.InRange(f.Bar.Value, 50f, 51f);
        // The other piece can still be placed and wins the level, once.
        f.PlaceAndSettle(f.Pieces[1]);
        f.Run(2f);
        Assert.True(m.isWin);
        Assert.Equal(1, f.Count("level_complete"));
    }

    [Fact]
    public void TheDecoySnappingInFailsTheLevelOnce()
    {
        var f = new ShapeFixture(new ShapeOptions { extraSlots = new[] { ("Spare", ShapeFixture.DecoyStart + new Vector3(0, 0, 1)) } });
        var decoy = f.Decoy!;
        int balls = f.Manager.magnetBallsList.Count;

        f.Press(f.Ball(decoy));
        f.Frame();
        f.Release();
        f.Press(f.Ball(decoy, 1));
        f.Release();
        f.Run(3f);

        Assert.True(f.Manager.isDead);
        Assert.Equal(balls + decoy.Transform.ChildCount, f.Manager.magnetBallsList.Count);
        Assert.Equal(1, f.Count("level_failed"));
    }

    // At 240 frames a second, a press and a release both fit into the magnet's 0.02 s snap.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AMagnetReleasedTwiceWithinItsSnapIsPlacedOnce(int gap)
    {
        const float fast = 1f / 240f;
        var f = new TowerFixture();
        var magnet = f.Magnets[0];
        var slot = f.Place("BottomRight");

        f.DragTo(magnet, slot);
        var at = f.Pointer;
        f.Engine.Frame(fast, new PointerSample(at, false));
        for (int i = 0; i < gap; i++) f.Engine.Frame(fast, new PointerSample(at, false));
        var s = f.Cam.WorldToScreenPoint(magnet.ctl.Transform.Position);
        at = new Vector2(s.X, s.Y);
        f.Engine.Frame(fast, new PointerSample(at, true));
        Assert.Same(magnet.ctl.GameObject, f.Scene.Pointer.PressedObject);
        f.Engine.Frame(fast, new PointerSample(at, false));
        Assert.False(magnet.ctl.attached);
        f.Seconds(0.5f);

        var gm = f.Gm;
        Assert.True(magnet.ctl.attached);
        Assert.Equal(new[] { magnet.obj }, gm.attachedList);
        Assert.Equal(1, gm.firstLayerCount);
        Assert.Equal(1f, gm.progress);
        Assert.Same(slot, magnet.t.Parent);
    }

    [Fact]
    public void ASecondMagnetSnappingIntoTheSameSlotGlidesBack()
    {
        const float fast = 1f / 240f;
        var f = new TowerFixture();
        var (first, second) = (f.Magnets[0], f.Magnets[1]);
        var slot = f.Place("BottomRight");
        var rest = second.t.Position;

        f.DragTo(first, slot);
        f.Engine.Frame(fast, new PointerSample(f.Pointer, false));
        var s = f.Cam.WorldToScreenPoint(second.ctl.Transform.Position);
        f.Engine.Frame(fast, new PointerSample(new Vector2(s.X, s.Y), true));
        Assert.Same(second.ctl.GameObject, f.Scene.Pointer.PressedObject);
        var onSlot = f.PointerFor(second, new Vector2(slot.Position.X, slot.Position.Z));
        f.Engine.Frame(fast, new PointerSample(onSlot, true));
        Assert.Same(slot, second.ctl.targetTransform);
        f.Engine.Frame(fast, new PointerSample(onSlot, false));
        Assert.False(first.ctl.attached);
        f.Seconds(0.5f);

        Assert.True(first.ctl.attached);
        Assert.False(second.ctl.attached);
        Assert.Equal(new[] { first.obj }, f.Gm.attachedList);
        Assert.Equal(1, f.Gm.firstLayerCount);
        TowerFixture.Near(rest, second.t.Position);
    }
}
