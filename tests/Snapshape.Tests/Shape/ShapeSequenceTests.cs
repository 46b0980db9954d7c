/*
 * Steps the shape manager's timed sequences frame by frame and checks the state between their
 * steps. A test reaches a sequence through the pointer, or calls Win, Fail, showGameOverOverlay or
 * addScore directly when the way there does not matter. A placement runs from release through the
 * snap to the attach step, which reopens selection, moves the piece under the figure and counts
 * it; 0.1 s later its balls move under "Mid", and the last piece also starts the win. Exact frame
 * counts rest on the fixture's 1/60 s step, so an added wait in a sequence shifts them.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Tests.Shape;

/// <summary>The attach task, the count towards the win, the win and failure sequences, the overlay and the progress bar.</summary>
public class ShapeSequenceTests
{
    static Action<RecordingStore> Figure(int index) => s => s.Seed("Level", index);

    /// <summary>
    /// Height is left out because attaching also brings the balls to their resting height; x and z
    /// tell a shake apart from that settling.
    /// </summary>
    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    // ---- attach ----

    [Fact]
    public void AttachPlaysTwiceReopensSelectionShakesOnlyTheFiguresBallsAndSettlesThePiece()
    {
        var f = new ShapeFixture(new ShapeOptions { pyramidTop = true });
        var m = f.Manager;
        var piece = f.Pieces[0];
        var balls = f.BallsOf(piece);
        var midBalls = f.BallsOf(f.Mid);
        // Rest positions are taken before the press, since the sequence changes them.
        var midRest = midBalls.Select(b => b.Transform.LocalPosition).ToArray();
        var ballRest = balls.Select(b => b.Transform.LocalPosition).ToArray();

        f.Press(f.Ball(piece));
        f.Frame();
        f.Release();
        Assert.Equal(0, f.Audio.PlayCount);
        Assert.True(m.canSelect);

        // The first sound marks the start of the attach step. Selection is closed here for the
        // short wait that follows, and the piece still belongs to its part set.
        f.RunUntil(() => f.Audio.PlayCount == 1); // the snap has ended
        Assert.False(m.canSelect);
        Assert.False(m.hasSelected);
        Assert.Same(piece, m.selectedPart);
        Assert.Same(f.PartSet.Transform, piece.Transform.Parent);

        f.Frame(); // the first frame after 0.01 s
        Assert.Equal(2, f.Audio.PlayCount);
        Assert.True(m.canSelect);
        Assert.Null(m.selectedPart);
        Assert.Same(f.Figure.Transform, piece.Transform.Parent);
        Assert.Equal(1, m.PartCount);

        bool midShook = false;
        // Five frames stop one short of the sixth, on which the balls move under "Mid", so their
        // local positions are still relative to the piece. The middle balls' result is gathered
        // with |= because it is enough that one of them is off its rest position in one of these
        // frames.
        for (int frame = 0; frame < 5; frame++)
        {
            f.Frame();
            for (int i = 0; i < midBalls.Count; i++)
                midShook |= Xz(midBalls[i].Transform.LocalPosition) != Xz(midRest[i]);
            for (int i = 0; i < balls.Count; i++)
                Assert.Equal(Xz(ballRest[i]), Xz(balls[i].Transform.LocalPosition));
        }
        Assert.True(midShook);
        Assert.Equal(0f, balls[0].Transform.LocalPosition.Y, 5);
        Assert.Equal(0.2f, balls[1].Transform.LocalPosition.Y, 5); // "PyramidBallsTop" rests higher
        Assert.Same(piece.Transform, balls[0].Transform.Parent);
    }

    [Fact]
    public void APlacedPiecesBallsMoveUnderMidATenthOfASecondLater()
    {
        var f = new ShapeFixture();
        var m = f.Manager;
        var piece = f.Pieces[0];
        var balls = f.BallsOf(piece);
        f.Place(piece);
        f.RunUntil(() => m.selectedPart == null);
        // Keeps the list object itself, so that the checks below can tell a list that was emptied
        // from one that was replaced.
        var afterAttach = m.selectedPartChild;

        int frames = f.RunUntil(() => balls[0].Transform.Parent == f.Mid.Transform);

        Assert.Equal(6, frames); // 0.1 s
        Assert.All(balls, b => Assert.Same(m.midTransform, b.Transform.Parent));
        Assert.All(balls, b => Assert.False(b.GetComponent<SphereCollider>()!.Enabled));
        Assert.Empty(m.selectedPartChild);
        Assert.Same(afterAttach, m.selectedPartChild);
        // Picking at the ball's own screen point finds nothing because its collider is off, so a
        // placed ball can't be grabbed.
        Assert.Null(f.Scene.Pointer.Pick(f.ScreenOf(balls[0].Transform.Position)));
    }

    [Fact]
    public void AQuickSecondPickUpKeepsItsOwnBalls()
    {
        // Two of three pieces get placed, which keeps the win sequence out of this test.
        var f = new ShapeFixture(new ShapeOptions { pieces = 3 });
        var m = f.Manager;
        var (first, second) = (f.Pieces[0], f.Pieces[1]);
        var firstBall = f.Ball(first);
        f.PlaceAndSettle(first);

        // Within the 0.1 s before the first piece's balls move under "Mid".
        f.Press(f.Ball(second));
        Assert.Equal(f.BallsOf(second), m.selectedPartChild);
        // This is the moment of risk: the first piece's delayed step runs while the second piece
        // is selected. It must move the balls it was started for and leave the current selection
        // list alone.
        f.RunUntil(() => firstBall.Transform.Parent == f.Mid.Transform);

        Assert.All(f.BallsOf(second), b => Assert.Same(second.Transform, b.Transform.Parent));
        Assert.All(f.BallsOf(second), b => Assert.True(b.GetComponent<SphereCollider>()!.Enabled));
        Assert.Equal(f.BallsOf(second), m.selectedPartChild);
        Assert.True(f.Indicator.ActiveSelf); // still held over its slot

        f.Release();
        f.RunUntil(() => m.selectedPart == null);
        f.Run(0.2f);
        Assert.Equal(2, m.PartCount);
        ShapeFixture.Near(f.Slots[1].Position, second.Transform.Position);
        // Two placed pieces of two balls each join the three balls that "Mid" had from the start,
        // which makes 7.
        Assert.Equal(2 * 2 + 3, f.Mid.Transform.ChildCount);
        Assert.Empty(m.selectedPartChild);
    }

    [Theory]
    [InlineData(0)] // let go before the attach step: the placed piece's balls must still reach "Mid"
    [InlineData(3)]
    public void APressWhileAPieceSnapsPicksNothingUp(int holdFrames)
    {
        var f = new ShapeFixture();
        var m = f.Manager;
        var (first, second) = (f.Pieces[0], f.Pieces[1]);
        var firstBalls = f.BallsOf(first);
        f.Press(f.Ball(first));
        f.Frame();
        f.Release();

        f.Press(f.Ball(second)); // the next frame: the snap has not ended yet
        // The press on the second piece must not replace the selection, because the attach step
        // still to come works on the first piece and its balls.
        Assert.Same(first, m.selectedPart);
        Assert.Equal(firstBalls, m.selectedPartChild);
        f.Frames(holdFrames);
        // With 0 held frames this release falls before the attach step. Were it handled as letting
        // go of a selected piece, it could disturb the first piece's placement.
        f.Release();
        f.Run(0.4f);

        Assert.All(firstBalls, b => Assert.Same(f.Mid.Transform, b.Transform.Parent));
        Assert.All(f.BallsOf(second), b => Assert.Same(second.Transform, b.Transform.Parent));
        Assert.Equal(2, f.BallsOf(second).Count);
        f.PlaceAndSettle(second); // and it can be placed as usual
        // The fixture has two pieces by default, so winning here shows that the ignored press
        // neither used up nor added a count.
        Assert.True(m.isWin);
    }

    [Fact]
    public void PressingAJustPlacedPieceAgainLeavesItInItsSlot()
    {
        var f = new ShapeFixture();
        var m = f.Manager;
        var piece = f.Pieces[0];
        var ball = f.Ball(piece);
        f.PlaceAndSettle(piece);
        var placedAt = piece.Transform.Position;

        f.Press(ball); // before its collider goes off
        Assert.Null(m.selectedPart);
        Assert.Empty(m.selectedPartChild);
        // Ten held frames reach past the sixth, on which the pressed ball changes parent from the
        // piece to "Mid". A drag that followed the ball's parent would from then on move "Mid",
        // hence the check that it stays at the origin.
        f.Frames(10);
        f.Release();
        f.Run(0.4f);

        Assert.Equal(placedAt, piece.Transform.Position);
        Assert.Equal(Vector3.Zero, f.Mid.Transform.Position);
        Assert.Same(f.Mid.Transform, ball.Transform.Parent);
        Assert.Equal(1, m.PartCount);
    }

    // ---- win ----

    [Fact]
    public void TheLastOfFourPiecesWinsAndTheOwlHangsOnItsChainAndSpins()
    {
        var f = new ShapeFixture(new ShapeOptions { pieces = 4 }, seedStore: Figure(3));
        var m = f.Manager;
        var cam = f.Camera.Transform;

        for (int i = 0; i < 3; i++)
        {
            f.PlaceAndSettle(f.Pieces[i]);
            Assert.Equal(i + 1, m.PartCount);
            Assert.False(m.isWin);
            // No camera tween before the last piece means that the win has not begun early.
            Assert.Equal(0, f.Scene.Tweens.CountOn(cam));
        }
        f.PlaceAndSettle(f.Pieces[3]);
        Assert.True(m.isWin);
        // The two tweens are the camera's move and its turn.
        Assert.Equal(2, f.Scene.Tweens.CountOn(cam)); // started in the same step
        Assert.False(f.Decoy!.ActiveSelf);
        Assert.False(f.Hint.ActiveSelf);
        Assert.False(f.PauseButton.ActiveSelf);

        var link = f.Chain.Transform.GetChild(1);
        // Hanging makes the figure a child of one chain link, so from then on it turns with that
        // link. The owl uses the link at index 1.
        f.RunUntil(() => f.Figure.Transform.Parent == link);
        Assert.Equal(-7.4f, f.Chain.Transform.LocalPosition.Y, 4);
        ShapeFixture.Near(new Vector3(0, 4.421f, -4.86f), f.Figure.Transform.Position, 1e-3f);
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal(1, f.Count("level_complete"));

        var before = link.LocalRotation;
        f.Frames(60);
        // Sixty frames are one second, so the link turns 135 degrees a second about its own y
        // axis. Comparing with the rotation read just before makes the check independent of how
        // far it had already turned.
        ShapeFixture.SameRotation(before * Rotation.FromEuler(0, 135, 0), link.LocalRotation, 1e-3f);
        Assert.Same(link, f.Figure.Transform.Parent);
    }

    /// <summary>
    /// Columns are the figure index, the height the chain ends at, the world position the figure
    /// hangs at, and the index of the link that carries it. The values come from the figure
    /// catalog's rules, which the fixture hands to the manager, so a change to those figures shows
    /// up here.
    /// </summary>
    [Theory]
    [InlineData(0, -6.22f, 0.063f, 3.379f, -4.86f, 6)]
    [InlineData(1, -7.78f, -0.09f, 3.825f, -4.847f, 3)]
    [InlineData(2, -7.37f, -0.02f, 2.78f, -4.84f, 5)]
    [InlineData(3, -7.4f, 0f, 4.421f, -4.86f, 1)]
    [InlineData(4, -7.4f, 0.033f, 3.98f, -4.86f, 2)]
    public void EachFigureWinsWithItsOwnChainHeightPlaceAndLink(int index, float chainY, float x, float y, float z, int child)
    {
        var f = new ShapeFixture(seedStore: Figure(index));
        f.Manager.isWin = true;
        f.Manager.Win();

        var link = f.Chain.Transform.GetChild(child);
        int frames = f.RunUntil(() => f.Figure.Transform.Parent == link);

        // 1.4 s is 84 frames; the range allows two frames either way.
        Assert.InRange(frames, 82, 86); // about 1.4 s
        Assert.Equal(chainY, f.Chain.Transform.LocalPosition.Y, 4);
        // Where it was hung: the link has already begun to turn, and the fixture's chains are not rotated.
        ShapeFixture.Near(new Vector3(x, y, z), link.Position + f.Figure.Transform.LocalPosition, 1e-3f);
        // Win was called directly, so no attach sounds are counted and the single play belongs to
        // the win sequence.
        Assert.Equal(1, f.Audio.PlayCount);
        Assert.True(f.Overlay.ActiveSelf);
        Assert.True(f.Overlay.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void AWinWithoutADecoyStillFinishes()
    {
        var f = new ShapeFixture(new ShapeOptions { decoy = false }, seedStore: Figure(3));

        foreach (var piece in f.Pieces) f.PlaceAndSettle(piece);
        f.RunUntil(() => f.Overlay.ActiveSelf);

        Assert.Equal(1, f.Count("level_complete"));
        Assert.True(f.Confetti.ActiveSelf);
    }

    [Fact]
    public void AFigureOfNoKnownNameStopsAfterTheCamera()
    {
        // The index is still 0, so a real part set, chain and outline are in place and the name
        // alone stops the sequence.
        var f = new ShapeFixture(new ShapeOptions { figureName = "Dragon" });
        f.Manager.isWin = true;
        f.Manager.Win();

        // A known figure hangs after about 1.4 s, so 2.5 s leaves ample time for a chain move or
        // overlay that should not come.
        f.Run(2.5f);

        Assert.Equal(0f, f.Chain.Transform.LocalPosition.Y);
        Assert.Null(f.Figure.Transform.Parent);
        Assert.False(f.Overlay.ActiveSelf);
        Assert.Equal(0, f.Count("level_complete"));
    }

    [Fact]
    public void SpinningAllocatesNothingPerFrame()
    {
        var f = new ShapeFixture(seedStore: Figure(3));
        f.Manager.isWin = true;
        f.Manager.Win();
        // Lets the win finish first, so that the measured 120 frames hold the steady spin and not
        // the overlay's opening.
        f.Run(2.5f);

        Assert.Equal(0, Allocations.OnThisThread(() => f.Frames(120)));
    }

    // ---- failure ----

    /// <summary>Replays the failure's draws: point index, then x, then z, for each ball in turn.</summary>
    static List<(Vector3 point, Vector3 euler)> ExpectedFlights(ShapeFixture f, int balls)
    {
        // A new generator with the fixture's seed repeats the game's numbers, provided nothing
        // drew before the failure. The order and number of calls must match the game's exactly, or
        // later flights go wrong. Call this once the monster has come to rest, because the points'
        // world positions are read here.
        var rnd = new GameRandom(f.Seed);
        var points = f.Monster.Transform.Children.Select(t => t.Position).ToList();
        var monster = f.Monster.Transform;
        var flights = new List<(Vector3, Vector3)>();
        int spare = 0;
        for (int i = 0; i < balls; i++)
        {
            // The upper bound is exclusive, so with 8 points left the index runs from 0 to 6. The
            // call is made even when no points are left, and its result is then ignored.
            int p = rnd.randomRange(0, points.Count - 1);
            int x = rnd.randomRange(-90, 10);
            int z = rnd.randomRange(-25, 25);
            Vector3 target;
            // A used point is removed, so no two balls share one while points last. After that the
            // monster's children are taken in turn from the first: with 3 points and 7 balls, the
            // fourth to seventh balls go to children 0, 1, 2 and 0. A monster without children is
            // the target itself.
            if (points.Count > 0) { target = points[p]; points.RemoveAt(p); }
            else target = monster.ChildCount > 0 ? monster.GetChild(spare++ % monster.ChildCount).Position : monster.Position;
            flights.Add((target, new Vector3(x, 0, z)));
        }
        return flights;
    }

    [Theory]
    [InlineData(8)]
    [InlineData(7)]
    public void FailureSendsTheSevenBallsOneAFrameToDifferentPoints(int points)
    {
        var f = new ShapeFixture(new ShapeOptions { pieces = 2, ballsPerPiece = 2, midBalls = 3, points = points }, seed: 9);
        var m = f.Manager;
        // Copies of both lists keep the later checks independent of what the sequence does to the
        // manager's own lists.
        var balls = m.magnetBallsList.ToList();
        Assert.Equal(7, balls.Count);
        var initialPoints = m.magnetPoints.ToList();

        m.Fail();
        Assert.True(f.Monster.ActiveSelf);
        Assert.True(m.isDead);
        Assert.Equal(2, f.Scene.Tweens.CountOn(f.Camera.Transform));

        int toShake = f.RunUntil(() => f.CameraAnimator.Enabled);
        Assert.Equal(24, toShake); // 0.4 s
        Assert.Equal("cam_shake", f.CameraAnimator.CurrentState);
        ShapeFixture.Near(new Vector3(0, 0.367f, -3.5f), f.Monster.Transform.Position);

        var sent = new int[balls.Count];
        var plays = new List<int>();
        int frame = 0, overlayFrame = -1;
        while (overlayFrame < 0)
        {
            f.Frame();
            frame++;
            // Notes the first frame on which a ball has a tween, which is the frame it was sent; 0
            // means not sent yet.
            for (int i = 0; i < balls.Count; i++)
                if (sent[i] == 0 && f.Scene.Tweens.CountOn(balls[i].Transform) > 0) sent[i] = frame;
            plays.Add(f.Audio.PlayCount);
            if (f.Overlay.ActiveSelf) overlayFrame = frame;
            // Ends the loop with a failure if the overlay never comes.
            Assert.True(frame < 200);
        }

        Assert.Equal(Enumerable.Range(30, 7), sent); // 0.5 s after the shake, then one ball a frame
        Assert.Equal(37, overlayFrame);
        Assert.Equal(0, plays[30 - 2]);
        // Entry k holds the count after frame k + 1, so these eight are frames 30 to 37. The third
        // ball leaves on frame 32 and the sixth on 35, where the count rises.
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2, 2, 2 }, plays.Skip(29).Take(8)); // after the 3rd and the 6th
        Assert.True(f.Overlay.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(1, f.Count("level_failed"));

        // Gives the last balls time to land before positions and rotations are compared.
        f.Run(0.3f);
        var expected = ExpectedFlights(f, 7);
        for (int i = 0; i < 7; i++)
        {
            ShapeFixture.Near(expected[i].point, balls[i].Transform.Position, 1e-3f);
            var e = expected[i].euler;
            Assert.InRange(e.X, -90, 9);
            Assert.InRange(e.Z, -25, 24);
            ShapeFixture.SameRotation(Rotation.FromEuler(e), balls[i].Transform.Rotation, 1e-3f);
        }
        // Maps each ball to the index of the point it landed on; seven distinct indexes mean that
        // no point was used twice.
        var used = balls.Select(b => initialPoints.FindIndex(p => Vector3.Distance(p.Position, b.Transform.Position) < 1e-3f)).ToList();
        Assert.Equal(7, used.Distinct().Count());
        Assert.Equal(points == 7, used.Contains(points - 1)); // the last point is drawn only when it is the only one left
    }

    [Fact]
    public void WithNoBallsTheLossOverlayFollowsHalfASecondAfterTheShake()
    {
        var f = new ShapeFixture();
        f.Manager.magnetBallsList.Clear();
        f.Manager.Fail();
        f.RunUntil(() => f.CameraAnimator.Enabled);

        int frames = f.RunUntil(() => f.Overlay.ActiveSelf);

        // The half-second wait after the shake remains, 30 frames, and the overlay opens on its
        // last one. An empty ball list must not hold up the sequence or play a sound.
        Assert.Equal(30, frames);
        Assert.Equal(0, f.Audio.PlayCount);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void BallsBeyondThePointsGoRoundTheMonsterAgain(int points)
    {
        // Seven balls outnumber the points in both rows. Three points make the fourth ball start
        // over at the monster's first child, and zero points send the balls to the monster itself.
        var f = new ShapeFixture(new ShapeOptions { pieces = 2, ballsPerPiece = 2, midBalls = 3, points = points }, seed: 5);
        var balls = f.Manager.magnetBallsList.ToList();

        f.Manager.Fail();
        f.RunUntil(() => f.Overlay.ActiveSelf);
        f.Run(0.3f);

        var expected = ExpectedFlights(f, balls.Count);
        for (int i = 0; i < balls.Count; i++) ShapeFixture.Near(expected[i].point, balls[i].Transform.Position, 1e-3f);
        if (points == 0) Assert.All(balls, b => ShapeFixture.Near(f.Monster.Transform.Position, b.Transform.Position, 1e-3f));
        else ShapeFixture.Near(f.Monster.Transform.GetChild(0).Position, balls[3].Transform.Position, 1e-3f);
        Assert.Equal(1, f.Count("level_failed"));
    }

    // ---- overlay and progress ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOverlayShowsTheOutcomesPanelsAndSlidesItsBannerIn(bool won)
    {
        var f = new ShapeFixture(seedStore: s => s.Seed("playerLevel", 7));
        var overlay = f.Overlay.Transform;
        // The overlay's children are found by position: 0 and 1 are the win and loss panels, 2 and
        // 3 their banners. Reordering them in the scene would show the wrong outcome.
        int panel = won ? 0 : 1, banner = won ? 2 : 3;

        f.Manager.showGameOverOverlay(won);

        Assert.True(f.Overlay.ActiveSelf);
        for (int i = 0; i < 4; i++)
            Assert.Equal(i == panel || i == banner, overlay.GetChild(i).GameObject.ActiveSelf);
        Assert.Equal(won, f.Confetti.ActiveSelf);
        var report = f.Analytics.Written[^1];
        Assert.Equal(won ? "level_complete" : "level_failed", report.Event);
        Assert.Equal("7", report.Params["level"]);

        var bannerRect = overlay.GetChild(banner).GameObject.GetComponent<UIRect>()!;
        // The steps are staggered: after 0.3 s the panel has reached full size while the banner is
        // still at its start, and by 0.5 s the banner is in place.
        f.Run(0.3f);
        ShapeFixture.Near(Vector3.One, overlay.GetChild(panel).LocalScale);
        Assert.Equal(new Vector2(0, -1500), bannerRect.AnchoredPosition);
        f.Run(0.2f);
        Assert.Equal(new Vector2(0, -295.9f), bannerRect.AnchoredPosition);
        // The other outcome's panel keeps its small starting scale, so it was not animated unseen.
        ShapeFixture.Near(new Vector3(0.2f, 0.2f, 0.2f), overlay.GetChild(won ? 1 : 0).LocalScale);
    }

    [Fact]
    public void TheBarFillsAQuarterPerPieceOfFourAndTheLabelShowsWholePercents()
    {
        var f = new ShapeFixture(new ShapeOptions { pieces = 4 });
        var m = f.Manager;
        var texts = new List<string>();
        // The distance the bar covers in one frame, 80 / 60 or about 1.33. It may pass its target
        // by up to that much, so after the first piece a value such as 25.33 is accepted and still
        // reads 25%.
        float step = ShapeFixture.Dt * 4 * 20;

        for (int i = 0; i < 4; i++)
        {
            f.PlaceAndSettle(f.Pieces[i]);
            Assert.Equal(i + 1, m.progress);
            // Forty frames let the bar come to rest before the next piece, and collect the labels
            // shown on the way for the format check at the end.
            for (int k = 0; k < 40; k++) { f.Frame(); texts.Add(f.ProgressText.Text); }
            if (i == 0)
            {
                Assert.InRange(f.Bar.Value, 25f, 25f + step);
                Assert.Equal("25%", f.ProgressText.Text);
            }
        }

        Assert.Equal(100f, f.Bar.Value);
        Assert.Equal("100%", f.ProgressText.Text);
        Assert.All(texts, t => Assert.Matches(new Regex(@"^\d+%$"), t));
    }

    /// <summary>
    /// The 0.5 row tells the rounding rules apart: rounding halves to even would give 0%, while
    /// 37.5 becomes 38 under both.
    /// </summary>
    [Theory]
    [InlineData(37.5f, "38%")]
    [InlineData(100f, "100%")]
    [InlineData(0.5f, "1%")]
    [InlineData(12.49f, "12%")]
    [InlineData(0f, "0%")]
    public void TheLabelRoundsHalvesAwayFromZero(float value, string text)
    {
        var f = new ShapeFixture();
        f.Bar.Value = value;
        f.Manager.updateUI();
        Assert.Equal(text, f.ProgressText.Text);
    }

    [Fact]
    public void TheLabelIsOnlyRewrittenWhenTheWholeNumberChanges()
    {
        var f = new ShapeFixture();
        f.Bar.Value = 37.6f;
        f.Manager.updateUI();
        var shown = f.ProgressText.Text;

        f.Bar.Value = 38.4f;
        f.Manager.updateUI();
        // Same compares references, so a newly built "38%" would fail although its text is equal.
        // Both 37.6 and 38.4 round to 38, and 38.6 is the first value that needs a new label.
        Assert.Same(shown, f.ProgressText.Text);

        f.Bar.Value = 38.6f;
        f.Manager.updateUI();
        Assert.Equal("39%", f.ProgressText.Text);
    }

    [Fact]
    public void FillingTheBarRewritesTheLabelEveryFrameWithoutAllocating()
    {
        var f = new ShapeFixture();
        var m = f.Manager;
        m.progress = m.MagnetList.Count - 1; // the last piece: the bar runs from 0 to 100
        m.StartTask(m.addScore());
        // Two frames get the task going, so that its start-up is not part of the measurement.
        f.Frames(2);

        // The array is created outside the measured block, as its own allocation would otherwise
        // be counted.
        var shown = new string[20];
        long allocated = Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < shown.Length; i++)
            {
                f.Frame();
                shown[i] = f.ProgressText.Text;
            }
        });

        int changes = shown.Distinct().Count();
        // Without this, a label that stood still would meet the zero-allocation check for the
        // wrong reason.
        Assert.True(changes >= 10, $"the label changed only {changes} times");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void SoundControlsPlayAndPauseTheSource()
    {
        var f = new ShapeFixture();
        f.Manager.PlaySound();
        Assert.Equal((1, true), (f.Audio.PlayCount, f.Audio.IsPlaying));
        f.Manager.stopSound();
        Assert.False(f.Audio.IsPlaying);
    }
}
