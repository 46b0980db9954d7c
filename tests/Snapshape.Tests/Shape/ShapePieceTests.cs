/*
 * Drives single pieces with the pointer through three stages: the press that selects, the drag
 * frames that move the piece and look for a slot, and the release that snaps it or sends it back.
 * Many tests call Hold first, which leaves the piece one unit further along z, then move a slot to
 * a measured distance and step another frame, so the slot sets the distance and no pointer
 * arithmetic is needed. A ball's targetTransform carries the match from the drag to the release,
 * and the slot's transformController holds whether it is taken.
 */
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Shape;

namespace Snapshape.Tests.Shape;

/// <summary>Pick-up, dragging, slot matching and the release of a piece, driven through the pointer.</summary>
public class ShapePieceTests
{
    /// <summary>
    /// Seeds only Level, which picks the figure: 0 is the heart and 3 the owl.
    /// </summary>
    static Action<RecordingStore> Figure(int index) => s => s.Seed("Level", index);

    static HeartBallController Ball(GameObject ball) => ball.GetComponent<HeartBallController>()!;

    /// <summary>
    /// Gives one entry per ball, because the target is stored on the balls and not on the piece;
    /// tests expect the same value in all of them.
    /// </summary>
    static Transform?[] Targets(ShapeFixture f, GameObject piece) =>
        f.BallsOf(piece).Select(b => Ball(b).targetTransform).ToArray();

    /// <summary>Presses the piece and holds one drag frame; returns where the drag put it.</summary>
    static Vector3 Hold(ShapeFixture f, GameObject piece)
    {
        // The press frame selects without moving anything; the frame after it does the first drag
        // and the first slot search.
        f.Press(f.Ball(piece));
        f.Frame();
        return piece.Transform.Position;
    }

    // ---- pick-up and drag ----

    [Fact]
    public void PressSelectsThePieceAndHoldingStillMovesItOneUnitAlongZ()
    {
        var f = new ShapeFixture(new ShapeOptions { pieces = 3 });
        var piece = f.Pieces[1];
        var start = piece.Transform.Position;

        // Presses the second ball, which shows that a piece can be picked up by a ball other than
        // its first.
        f.Press(f.Ball(piece, 1));

        Assert.Same(piece, f.Manager.selectedPart);
        Assert.Equal(f.BallsOf(piece), f.Manager.selectedPartChild);
        Assert.True(f.Manager.hasSelected);
        Assert.Equal(start, piece.Transform.Position);

        f.Frame();
        ShapeFixture.Near(start + new Vector3(0, 0, 1), piece.Transform.Position);
        // The one-unit shift is part of the dragged position and not a step added per frame, so
        // further frames must not add up.
        f.Frames(3);
        ShapeFixture.Near(start + new Vector3(0, 0, 1), piece.Transform.Position);
    }

    [Theory]
    [InlineData(120f, 0f)]
    [InlineData(-90f, 150f)]
    [InlineData(40f, -260f)]
    public void DragFollowsThePointerAtThePiecesOwnHeight(float dx, float dy)
    {
        var f = new ShapeFixture();
        var piece = f.Pieces[0];
        var start = piece.Transform.Position;
        var pressAt = f.ScreenOf(f.Ball(piece).Transform.Position);
        // The expected position is worked out at the piece's own start depth. The offset is needed
        // because the press lands on a ball above and beside the piece's centre, and without it
        // the piece would jump to the pointer.
        float depth = f.Camera.WorldToScreenPoint(start).Z;
        var offset = start - f.Camera.ScreenToWorldPoint(new Vector3(pressAt, depth));

        f.Press(f.Ball(piece));
        var to = pressAt + new Vector2(dx, dy);
        f.PointerTo(to);
        f.Frame();

        var p = f.Camera.ScreenToWorldPoint(new Vector3(to, depth));
        // With the tilted camera, moving the pointer up or down changes both y and z of the world
        // point. The y part is dropped in favour of the start height, and 1 is the shift along z.
        ShapeFixture.Near(new Vector3(p.X + offset.X, start.Y, p.Z + offset.Z + 1), piece.Transform.Position, 1e-3f);
        Assert.Equal(start.Y, piece.Transform.Position.Y);
    }

    [Fact]
    public void APressWhileSelectionIsBlockedPicksNothingUp()
    {
        var f = new ShapeFixture();
        var piece = f.Pieces[0];
        var start = piece.Transform.Position;
        f.Manager.canSelect = false;

        f.Press(f.Ball(piece));
        // Keeping the button down after the refused press must not pick the piece up late either.
        f.Frames(3);

        Assert.Null(f.Manager.selectedPart);
        Assert.Empty(f.Manager.selectedPartChild);
        Assert.False(f.Manager.hasSelected);
        Assert.Equal(start, piece.Transform.Position);
    }

    [Fact]
    public void ABallMarkedAttachedSelectsItsPieceButDoesNotDragIt()
    {
        var f = new ShapeFixture();
        var piece = f.Pieces[0];
        var start = piece.Transform.Position;
        // This is the ball's own flag, separate from the attached flag of the piece's
        // HeartBallParent; it stops the drag but not the selection.
        Ball(f.Ball(piece)).attached = true;

        f.Press(f.Ball(piece));
        f.Frames(3);

        Assert.Same(piece, f.Manager.selectedPart);
        Assert.Equal(f.BallsOf(piece), f.Manager.selectedPartChild);
        Assert.True(f.Manager.hasSelected);
        Assert.Equal(start, piece.Transform.Position);
        Assert.False(f.Indicator.ActiveSelf);
    }

    [Fact]
    public void APieceSentBackLeavesOnlyTheNextPiecesBalls()
    {
        var f = new ShapeFixture();
        f.Press(f.Ball(f.Pieces[0]));
        f.Release(); // no drag frame, so no target: it glides back

        f.Press(f.Ball(f.Pieces[1]));

        // The first piece's balls would still be listed here if sending it back had not emptied
        // the selection.
        Assert.Equal(f.BallsOf(f.Pieces[1]), f.Manager.selectedPartChild);
        Assert.Same(f.Pieces[1], f.Manager.selectedPart);
    }

    // ---- slot matching ----

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.0f, true)]
    [InlineData(1.01f, false)]
    public void APieceWithinReachOfItsFreeSlotTurnsAndShowsTheIndicator(float distance, bool close)
    {
        var f = new ShapeFixture();
        var piece = f.Pieces[0];
        var at = Hold(f, piece);
        var slot = f.Slots[0];
        // Hold left the piece on its slot, so the target is set before the slot moves away; at
        // 1.01 the target stays and only the turn and the indicator stop. Moving the slot straight
        // up makes the gap equal to distance, and exactly 1.0 still counts as close.
        slot.Position = at + new Vector3(0, distance, 0);
        // Counted before the frame because the hold has already started a turn of its own; a close
        // slot adds one more tween in the next frame.
        int turns = f.Scene.Tweens.CountOn(piece.Transform);

        f.Frame();

        Assert.All(Targets(f, piece), t => Assert.Same(slot, t));
        Assert.Equal(close, f.Indicator.ActiveSelf);
        Assert.Equal(close ? turns + 1 : turns, f.Scene.Tweens.CountOn(piece.Transform));
        if (close) Assert.Equal(slot.Position, f.Indicator.Transform.Position);
    }

    [Fact]
    public void APieceOverItsTakenSlotTakesItAsTargetButNeitherTurnsNorShowsTheIndicator()
    {
        var f = new ShapeFixture();
        var piece = f.Pieces[0];
        // True marks the slot as taken, whatever the name suggests: a piece that has snapped into
        // place leaves this flag true.
        f.SlotState(0).isEmpty = true;

        Hold(f, piece);
        f.Frame();

        Assert.All(Targets(f, piece), t => Assert.Same(f.Slots[0], t));
        Assert.False(f.Indicator.ActiveSelf);
        Assert.Equal(0, f.Scene.Tweens.CountOn(piece.Transform));
    }

    [Fact]
    public void TheHeartsRightBottomPieceFitsTheBottomTransformSlot()
    {
        // A slot that bears the piece's own name lies on the same spot and must not be taken.
        var options = new ShapeOptions
        {
            pieceNames = new[] { "RightBottom", "HeartLeft" },
            extraSlots = new[] { ("RightBottom", new Vector3(-3, 0, -3)) },
        };
        var f = new ShapeFixture(options, seedStore: Figure(0));
        Assert.Equal("BottomTransform", f.Slots[0].Name);

        Hold(f, f.Pieces[0]);

        // Both slots lie at (-3, 0, -3), so distance cannot decide between them and the result
        // rests on the name rule alone.
        Assert.All(Targets(f, f.Pieces[0]), t => Assert.Same(f.Slots[0], t));
        Assert.True(f.Indicator.ActiveSelf);
    }

    [Fact]
    public void APieceOfNoRowMatchesNothingAndLeavesTheIndicatorAlone()
    {
        var f = new ShapeFixture(new ShapeOptions { pieceNames = new[] { "Mystery", "OwlLeftEye" } }, seedStore: Figure(3));
        // Switched on by hand, so that the last check notices if dragging a piece without a slot
        // hides it.
        f.Indicator.SetActive(true);

        Hold(f, f.Pieces[0]);
        f.Frames(2);

        Assert.All(Targets(f, f.Pieces[0]), Assert.Null);
        Assert.True(f.Indicator.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void TheDecoysReachIsHalfAUnitInTheHeartAndOneElsewhere(int figure, bool reached)
    {
        var f = new ShapeFixture(seedStore: Figure(figure));
        var decoy = f.Decoy!;
        var at = Hold(f, decoy);
        // 0.7 lies between the two reaches of 0.5 and 1, so the slot is too far in figure 0 and
        // near enough in the other four.
        f.Slots[0].Position = at + new Vector3(0, 0.7f, 0);

        f.Frame();

        Assert.All(Targets(f, decoy), t => Assert.Same(reached ? f.Slots[0] : null, t));
        Assert.Equal(reached, f.Indicator.ActiveSelf);
        if (reached) Assert.Equal(f.Slots[0].Position, f.Indicator.Transform.Position);
    }

    [Fact]
    public void TheDecoyOverATakenSlotTargetsItWithoutTurningOrIndicator()
    {
        var f = new ShapeFixture(seedStore: Figure(3));
        var decoy = f.Decoy!;
        var at = Hold(f, decoy);
        // The slot is taken before it comes near the decoy, so no earlier frame can have started a
        // turn.
        f.SlotState(0).isEmpty = true;
        f.Slots[0].Position = at + new Vector3(0, 0.5f, 0);

        f.Frame();

        Assert.All(Targets(f, decoy), t => Assert.Same(f.Slots[0], t));
        Assert.False(f.Indicator.ActiveSelf);
        Assert.Equal(0, f.Scene.Tweens.CountOn(decoy.Transform));
    }

    [Fact]
    public void TheDecoyEndsOnTheLaterOfTwoSlotsAndKeepsItWhenMovedAway()
    {
        var f = new ShapeFixture(seedStore: Figure(3));
        var decoy = f.Decoy!;
        var at = Hold(f, decoy);
        // Both slots are within one unit, and the farther one wins because it comes later in the
        // slot list; nearness plays no part.
        f.Slots[0].Position = at + new Vector3(0, 0.3f, 0);
        f.Slots[1].Position = at + new Vector3(0, 0.6f, 0);

        f.Frame();
        Assert.All(Targets(f, decoy), t => Assert.Same(f.Slots[1], t));
        Assert.True(f.Indicator.ActiveSelf);
        var marked = f.Indicator.Transform.Position;
        Assert.Equal(f.Slots[1].Position, marked);

        // These are the slots' starting places, more than three units from the decoy. It keeps its
        // last target, and the indicator stays at the old mark instead of following the slot.
        f.Slots[0].Position = new Vector3(-3, 0, -3);
        f.Slots[1].Position = new Vector3(-1, 0, -3);
        f.Frames(2);
        Assert.All(Targets(f, decoy), t => Assert.Same(f.Slots[1], t));
        Assert.True(f.Indicator.ActiveSelf);
        Assert.Equal(marked, f.Indicator.Transform.Position);
    }

    // ---- release ----

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.01f, false)]
    public void ReleaseSnapsWithinReachAndSendsThePieceBackBeyondIt(float distance, bool snaps)
    {
        var f = new ShapeFixture();
        var m = f.Manager;
        var piece = f.Pieces[0];
        var start = piece.Transform.Position;
        var startRotation = piece.Transform.Rotation;
        var at = Hold(f, piece);
        var slot = f.Slots[0];
        slot.Position = at + new Vector3(0, distance, 0);
        // Lets the drag see the new distance while the button is still down.
        f.Frame();
        // Kept to show that sending a piece back puts a new list in place and does not reuse this
        // one.
        var held = m.selectedPartChild;

        f.Release();
        Assert.False(f.Indicator.ActiveSelf);

        if (snaps)
        {
            // A snapped piece is attached some frames later, so this waits; a piece sent back has
            // left the selection by the end of the release frame.
            f.RunUntil(() => m.selectedPart == null);
            ShapeFixture.Near(slot.Position, piece.Transform.Position);
            Assert.Same(f.Figure.Transform, piece.Transform.Parent);
            Assert.True(f.SlotState(0).isEmpty);
            Assert.True(piece.GetComponent<HeartBallParent>()!.attached);
        }
        else
        {
            Assert.Null(m.selectedPart);
            Assert.NotSame(held, m.selectedPartChild);
            Assert.Empty(m.selectedPartChild);
            // hasSelected stays true after a piece is sent back, so selectedPart is what tells
            // whether one is being held.
            Assert.True(m.hasSelected);
            f.Run(0.3f);
            ShapeFixture.Near(start, piece.Transform.Position);
            ShapeFixture.SameRotation(startRotation, piece.Transform.Rotation);
            Assert.False(f.SlotState(0).isEmpty);
            Assert.All(Targets(f, piece), t => Assert.Same(slot, t)); // kept for the next pick-up
        }
    }

    [Fact]
    public void APieceOverATakenSlotGoesBackOnRelease()
    {
        var f = new ShapeFixture();
        var piece = f.Pieces[0];
        var start = piece.Transform.Position;
        Hold(f, piece);
        // The piece already lies on its slot with its target set, so the taken flag alone is what
        // sends it back.
        f.SlotState(0).isEmpty = true;

        f.Release();
        f.Run(0.3f);

        ShapeFixture.Near(start, piece.Transform.Position);
        Assert.Same(f.PartSet.Transform, piece.Transform.Parent);
    }

    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(3.0f, true)]
    [InlineData(3.5f, false)]
    public void TheDecoySnapsWhenTheLastSlotIsWithinThreeUnits(float lastSlotDistance, bool snaps)
    {
        var f = new ShapeFixture(seedStore: Figure(3));
        var m = f.Manager;
        var decoy = f.Decoy!;
        var at = Hold(f, decoy);
        f.Slots[0].Position = at; // reached: the decoy's target
        // Two slots matter to the decoy: it lands on its target, Slots[0], but snaps only if the
        // last slot in the list, here Slots[1], is within three units. At 3.5 it goes back
        // although it lies exactly on its target.
        f.Slots[^1].Position = at + new Vector3(0, lastSlotDistance, 0);
        f.Frame();

        f.Release();
        f.Run(0.4f);

        Assert.Equal(snaps, m.isDead);
        if (snaps)
        {
            ShapeFixture.Near(f.Slots[0].Position, decoy.Transform.Position);
            Assert.Same(f.PartSet.Transform, decoy.Transform.Parent); // not attached
            Assert.False(f.SlotState(0).isEmpty);
            // The decoy's balls are added behind those gathered at start-up; the 2 is the number
            // of balls the fixture gives it.
            Assert.Equal(f.BallsOf(decoy), m.magnetBallsList.TakeLast(2));
            Assert.False(f.Hint.ActiveSelf);
            Assert.False(f.PauseButton.ActiveSelf);
            Assert.Equal(0, m.PartCount); // neither counted
            Assert.Equal(0, m.progress); // nor scored
            Assert.True(f.Monster.ActiveSelf);
        }
        else
        {
            ShapeFixture.Near(ShapeFixture.DecoyStart, decoy.Transform.Position);
            Assert.True(f.Hint.ActiveSelf);
        }
    }

    [Fact]
    public void ADecoyThatNeverReachedASlotGoesBack()
    {
        var f = new ShapeFixture(seedStore: Figure(3));
        // No slot has been moved, so the nearest is still more than three units away and no frame
        // sets a target.
        Hold(f, f.Decoy!);
        f.Frames(3);

        f.Release();
        f.Run(0.3f);

        Assert.All(Targets(f, f.Decoy!), Assert.Null);
        ShapeFixture.Near(ShapeFixture.DecoyStart, f.Decoy!.Transform.Position);
        Assert.False(f.Manager.isDead);
    }

    [Fact]
    public void DraggingAllocatesNothingPerFrame()
    {
        var f = new ShapeFixture();
        Hold(f, f.Pieces[0]); // on its slot: the turn and the indicator run every frame
        // Lets one-time work from the first drag frames finish before the counting starts.
        f.Frames(30);

        // The fixture's own frame loop runs inside the measured block, so it must not allocate
        // either.
        Assert.Equal(0, Allocations.OnThisThread(() => f.Frames(120)));
    }
}
