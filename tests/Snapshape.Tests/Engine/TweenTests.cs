/*
 * Tests the easing curves on their own, then the tweens that use them on transforms and a UI
 * rectangle. A tween moves its object when the scene steps, so the tests start one, advance a
 * counted number of frames at 1/60 s and read the pose, the callback count or the handle. Much
 * rests on exact frame numbers: a 0.5 s tween lands on its target on its 30th frame and calls back
 * once. The later tests cover shakes, which move an object around a rest pose, and the stopping
 * and cancelling of tweens and the reuse of their places.
 */
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

public sealed class EasingTests
{
    /// <summary>
    /// OutQuad is 1 - (1 - t)^2, so 0.25 gives 1 - 0.5625 = 0.4375. OutBack passes 1 before it
    /// settles, hence 1.0877 at the halfway point. A t outside 0 to 1 is held to the nearer end: -1
    /// gives 0 and 2 gives 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutQuad, -1f, 0f)]
    [InlineData(Ease.OutBack, 2f, 1f)]
    public void CurvesHaveTheirShape(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    public void CurvesStartAtZeroAndEndAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
    }

    [Fact]
    public void OutBackOvershootsByAboutTenPercent()
    {
        float peak = Enumerable.Range(0, 1001).Max(i => Easing.Evaluate(Ease.OutBack, i / 1000f));
        Assert.InRange(peak, 1.09f, 1.11f);
    }
}

public sealed class TweenTests
{
    readonly Scene scene = NewScene();
    readonly Transform parent, t;
    readonly UIRect rect;

    public TweenTests()
    {
        parent = scene.CreateObject("parent").Transform;
        // The parent is moved and turned so that local and world values differ: a tween that mixed
        // the two up would miss its target. The child's world height of 2, for example, is a local
        // height of -18.
        parent.Position = new Vector3(10, 20, 30);
        parent.EulerAngles = new Vector3(0, 90, 0);
        t = scene.CreateObject("t", parent.GameObject).Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 350, 0);
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        rect = scene.CreateObject("panel", canvas).AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(0, -1500);
        scene.Begin();
    }

    TweenRunner Tweens => scene.Tweens;

    public enum Kind { Move, MoveY, LocalMoveY, Rotate, Scale, AnchorPos }

    TweenHandle StartKind(Kind kind, float duration, Ease ease = Ease.OutQuad, Action? done = null) => kind switch
    {
        Kind.Move => Tweens.tweenMove(t, new Vector3(-4, 5, 6.5f), duration, ease, done),
        Kind.MoveY => Tweens.tweenMoveY(t, -7.25f, duration, ease, done),
        Kind.LocalMoveY => Tweens.tweenLocalMoveY(t, 0.5f, duration, ease, done),
        Kind.Rotate => Tweens.tweenRotate(t, new Vector3(0, 10, 0), duration, ease, done),
        Kind.Scale => Tweens.tweenScale(t, new Vector3(2, 0.5f, 3), duration, ease, done),
        _ => Tweens.tweenAnchorPos(rect, new Vector2(0, 0), duration, ease, done),
    };

    void AssertEnd(Kind kind)
    {
        switch (kind)
        {
            case Kind.Move: Near(new Vector3(-4, 5, 6.5f), t.Position, 1e-5f); break;
            case Kind.MoveY: Near(new Vector3(1, -7.25f, 3), t.Position, 1e-5f); break;
            // Local y is set to the target itself and so compared exactly. The parent at height 20
            // is turned about y alone, so the world height becomes 20.5 while x and z stay.
            case Kind.LocalMoveY: Assert.Equal(0.5f, t.LocalPosition.Y); Near(new Vector3(1, 20.5f, 3), t.Position); break;
            case Kind.Rotate: SameRotation(Rotation.FromEuler(0, 10, 0), t.Rotation); break;
            case Kind.Scale: Assert.Equal(new Vector3(2, 0.5f, 3), t.LocalScale); break;
            case Kind.AnchorPos: Assert.Equal(Vector2.Zero, rect.AnchoredPosition); break;
        }
    }

    [Theory]
    [InlineData(Kind.Move, 0.3f, 18)]
    [InlineData(Kind.MoveY, 1f, 60)]
    [InlineData(Kind.LocalMoveY, 0.5f, 30)]
    [InlineData(Kind.Rotate, 2f, 120)]
    [InlineData(Kind.Scale, 0.8f, 48)]
    [InlineData(Kind.AnchorPos, 0.9f, 54)]
    public void EachKindEndsExactlyOnItsTargetOnTheLastFrameAndCompletesOnce(Kind kind, float duration, int frames)
    {
        int done = 0;
        // OutBack is past the target shortly before the end, so only a last step that lands on the
        // target itself passes.
        var handle = StartKind(kind, duration, Ease.OutBack, () => done++);
        scene.Frames(frames - 1);
        Assert.Equal(0, done);
        Assert.True(Tweens.IsRunning(handle));
        scene.Frames(1);
        Assert.Equal(1, done);
        Assert.False(Tweens.IsRunning(handle));
        AssertEnd(kind);
        scene.Frames(30);
        Assert.Equal(1, done);
        AssertEnd(kind);
    }

    [Fact]
    public void RotateTurnsTheShortWayFrom350To10()
    {
        var seenY = new List<float>();
        Tweens.tweenRotate(t, new Vector3(0, 10, 0), 0.5f, Ease.Linear);
        for (int i = 0; i < 30; i++)
        {
            scene.Frames(1);
            seenY.Add(t.EulerAngles.Y);
        }
        // Every reading lies in the 20 degrees between, never across the long side.
        Assert.All(seenY, y => Assert.True(y >= 349.9f || y <= 10.1f, $"{y}"));
        // At 20 degrees over 30 frames each step is two thirds of a degree, so some reading must
        // fall next to 0; a jump across the gap would leave none.
        Assert.Contains(seenY, y => y < 1f || y > 359f);
        Assert.Equal(10f, seenY[^1], 3);
    }

    [Theory]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void TheCurveShapesTheWayThere(Ease ease, float halfway)
    {
        t.Position = Vector3.Zero;
        Tweens.tweenMove(t, new Vector3(8, 0, 0), 0.5f, ease);
        scene.Frames(15);
        Assert.Equal(8 * halfway, t.Position.X, 3);
    }

    [Fact]
    public void TheDefaultCurveIsOutQuad()
    {
        t.Position = Vector3.Zero;
        Tweens.tweenMove(t, new Vector3(8, 0, 0), 0.5f);
        scene.Frames(15);
        Assert.Equal(6f, t.Position.X, 3);
    }

    [Fact]
    public void SeveralTweensOnOneTransformRunTogether()
    {
        int done = 0;
        Tweens.tweenLocalMoveY(t, 4, 0.5f, onComplete: () => done++);
        Tweens.tweenRotate(t, new Vector3(30, 0, 0), 0.25f, onComplete: () => done++);
        Tweens.tweenScale(t, new Vector3(3, 3, 3), 1f, onComplete: () => done++);
        Assert.Equal(3, Tweens.CountOn(t));
        // The turn lasts 15 frames, the move 30 and the scale 60, so after these frames just the
        // turn has ended.
        scene.Frames(15);
        Assert.Equal(1, done);
        Assert.Equal(2, Tweens.CountOn(t));
        scene.Frames(45);
        Assert.Equal(3, done);
        Assert.Equal(4f, t.LocalPosition.Y);
        SameRotation(Rotation.FromEuler(30, 0, 0), t.Rotation);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
    }

    [Fact]
    public void ATweenStartedInACallbackBeginsOnTheNextFrame()
    {
        t.Position = Vector3.Zero;
        var seen = new List<(long frame, float x)>();
        // The move up takes 6 frames. The tween its callback starts takes 6 more, from frame 7 to
        // 12, and covers 1 unit of x in each.
        Tweens.tweenMoveY(t, 1, 0.1f, onComplete: () =>
            Tweens.tweenMove(t, new Vector3(6, 1, 0), 0.1f, Ease.Linear, onComplete: () => seen.Add((scene.Time.FrameCount, t.Position.X))));
        scene.Frames(6);
        Assert.Equal(0f, t.Position.X);
        scene.Frames(1);
        Assert.Equal(1f, t.Position.X, 4);
        scene.Frames(10);
        Assert.Equal(12L, Assert.Single(seen).frame);
        Assert.Equal(6f, seen[0].x, 4);
    }

    /// <summary>
    /// NaN is neither below nor equal to zero, so a plain comparison with zero would not catch it,
    /// yet it must end like the others.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ZeroOrNegativeDurationsEndOnTheFirstStep(float duration)
    {
        int done = 0;
        Tweens.tweenMove(t, new Vector3(9, 9, 9), duration, onComplete: () => done++);
        Near(new Vector3(1, 2, 3), t.Position);
        scene.Frames(1);
        Assert.Equal(1, done);
        Near(new Vector3(9, 9, 9), t.Position, 1e-5f);
        scene.Frames(3);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShakesMoveAndThenComeBackExactly(bool rotation)
    {
        var startPos = t.LocalPosition;
        var startRot = t.LocalRotation;
        int done = 0;
        if (rotation) Tweens.tweenShakeRotation(t, 0.5f, new Vector3(0, 0, 20), onComplete: () => done++);
        else Tweens.tweenShakePosition(t, 0.5f, new Vector3(0.3f, 0.3f, 0), onComplete: () => done++);

        float widest = 0;
        // The shake lasts 30 frames: 29 are watched for motion, and the last must restore the
        // start pose exactly, compared without a tolerance.
        for (int i = 0; i < 29; i++)
        {
            scene.Frames(1);
            widest = MathF.Max(widest, rotation
                ? Vector3.Distance(Vector3.Transform(Vector3.UnitX, startRot), Vector3.Transform(Vector3.UnitX, t.LocalRotation))
                : Vector3.Distance(startPos, t.LocalPosition));
            if (!rotation) Assert.Equal(startPos.Z, t.LocalPosition.Z); // no strength on z, no motion on z
        }
        Assert.True(widest > 0.05f, $"barely moved: {widest}");
        scene.Frames(1);
        Assert.Equal(1, done);
        Assert.Equal(startPos, t.LocalPosition);
        Assert.Equal(startRot, t.LocalRotation);
    }

    [Fact]
    public void AShakenChildKeepsMovingWithItsParent()
    {
        var local = t.LocalPosition;
        Tweens.tweenShakePosition(t, 0.5f, new Vector3(0.3f, 0.3f, 0.3f));
        Tweens.tweenShakeRotation(t, 0.5f, new Vector3(10, 10, 10));
        // The parent arrives after 15 frames while the shakes run for 30, so the rest pose has to
        // be kept relative to the parent. A rest pose in world space would pull the child back to
        // where the parent was.
        Tweens.tweenMove(parent, new Vector3(0, 0, 0), 0.25f);
        Tweens.tweenRotate(parent, new Vector3(0, 180, 0), 0.25f);
        scene.Frames(30);
        Near(parent.TransformPoint(local), t.Position, 1e-4f);
        // The child's local turn is 350 - 90 = 260, and under the parent's final 180 that makes
        // 440, the same as 80.
        SameRotation(Rotation.FromEuler(0, 180 + 350 - 90, 0), t.Rotation);
    }

    [Fact]
    public void AShakeStartedJustBeforeAReparentRestsUnderTheNewParent()
    {
        // Shake, then parent to a turned slot in the same step: the shake must end on the pose under the slot.
        var slot = scene.CreateObject("slot").Transform;
        slot.EulerAngles = new Vector3(-90, 0, 60);
        var loose = scene.CreateObject("loose").Transform;
        loose.Position = new Vector3(3, 0, 0);
        Tweens.tweenShakeRotation(loose, 0.2f, new Vector3(0, 0, 90), 100, 360);
        loose.SetParent(slot);
        // Read after the reparenting and before any frame is stepped, so this is the pose without
        // the shake's motion. The shake itself takes 12 frames.
        var worldAtPlacement = loose.Rotation;
        scene.Frames(13);
        SameRotation(worldAtPlacement, loose.Rotation);
    }

    [Fact]
    public void OverlappingShakesReturnToTheFirstRestPose()
    {
        var rest = t.LocalRotation;
        Tweens.tweenShakeRotation(t, 0.1f, new Vector3(0, 10, 0), 10, 90, false);
        scene.Frames(3);
        Assert.NotEqual(rest, t.LocalRotation);
        // Starts while the first shake has the object off its rest pose. Taking the current pose
        // as rest would leave it turned for good.
        Tweens.tweenShakeRotation(t, 0.1f, new Vector3(0, 10, 0), 10, 90, false);
        scene.Frames(10);
        SameRotation(rest, t.LocalRotation);
    }

    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(true, 0.05f)]
    [InlineData(false, 0.3f)]
    [InlineData(false, 0.05f)]
    public void AShakeSettlesOnThePoseAnotherTweenBringsTheObjectTo(bool rotation, float shakeTime)
    {
        // The turn or move runs on past the shake's end (0.05 s) or ends within it (0.3 s); either way the object
        // comes to rest where the other tween takes it.
        var goal = new Vector3(0, 300, 0);
        if (rotation) Tweens.tweenRotate(t, goal, 0.2f);
        else Tweens.tweenMove(t, goal / 100, 0.2f);
        // The other tween is 2 frames in and ends on frame 12; the shake then ends on frame 5 or
        // frame 20, on either side of that.
        scene.Frames(2);
        if (rotation) Tweens.tweenShakeRotation(t, shakeTime, new Vector3(0, 0, 90), 100, 360);
        else Tweens.tweenShakePosition(t, shakeTime, new Vector3(0.3f, 0.3f, 0.3f));
        scene.Frames(30);

        if (rotation) SameRotation(Rotation.FromEuler(goal), t.Rotation);
        else Near(goal / 100, t.Position, 1e-4f);
    }

    [Fact]
    public void ATurnEndingWhileItsParentSwingsStandsAtItsRotationOnceTheParentSettles()
    {
        // The turn's last step falls inside the parent's swing; the child keeps that swing only while it lasts.
        var goal = new Vector3(-90, 0, 60);
        // The parent swings on frames 1 to 12, the turn runs on frames 3 to 5, and the check after
        // frame 6 finds the parent still swinging. The turn therefore has to allow for the
        // parent's rest pose; aiming at its swung pose would leave the child askew once the parent
        // settles.
        Tweens.tweenShakeRotation(parent, 0.2f, new Vector3(0, 10, 0), 10, 90, false);
        scene.Frames(2);
        Tweens.tweenRotate(t, goal, 0.05f);
        scene.Frames(4);
        Assert.True(Tweens.CountOn(parent) == 1, "the parent still swings after the turn");
        scene.Frames(10);
        SameRotation(Rotation.FromEuler(goal), t.Rotation);
    }

    [Fact]
    public void StoppingATransformsMovesLeavesItWhereItIsAndItsOtherTweensRunning()
    {
        int done = 0;
        Tweens.tweenMove(t, new Vector3(5, 0, 0), 0.5f, onComplete: () => done++);
        Tweens.tweenMove(t, new Vector3(0, 5, 0), 0.5f, onComplete: () => done++);
        Tweens.tweenRotate(t, new Vector3(0, 90, 0), 0.5f);
        scene.Frames(5);
        var at = t.Position;
        // Both moves are stopped, though they pull to different targets, and the return value
        // counts them. The turn is of another kind and finishes on frame 30.
        Assert.Equal(2, Tweens.StopOn(t, TweenKind.Move));
        scene.Frames(40);
        Assert.Equal(at, t.Position);
        Assert.Equal(0, done);
        SameRotation(Rotation.FromEuler(0, 90, 0), t.Rotation);
    }

    [Fact]
    public void ASnappedShakeLandsOnWholeUnitsAndEndsWhereItBegan()
    {
        // The start is off the whole units, so a frame left unsnapped is noticed, and the last
        // frame has to put the fractions back instead of rounding them.
        t.LocalPosition = new Vector3(0.25f, 0.5f, 0);
        Tweens.tweenShakePosition(t, 0.5f, new Vector3(3, 3, 0), snapping: true);
        for (int i = 0; i < 29; i++)
        {
            scene.Frames(1);
            var p = t.LocalPosition;
            Assert.Equal(new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z)), p);
        }
        scene.Frames(1);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0), t.LocalPosition);
    }

    [Fact]
    public void UnloadStopsEveryTweenWithoutItsCallback()
    {
        int done = 0;
        Tweens.tweenMove(t, Vector3.Zero, 0.5f, onComplete: () => done++);
        scene.Frames(10);
        var stoppedAt = t.Position;
        scene.Unload();
        scene.Frames(40);
        Assert.Equal(0, done);
        Assert.Equal(stoppedAt, t.Position);
        Assert.Equal(0, Tweens.ActiveCount);
        // After Unload the runner takes up no new tween: the call still returns a handle, but one
        // that is not running.
        Assert.False(Tweens.IsRunning(Tweens.tweenMove(t, Vector3.One, 0.1f)));
    }

    [Fact]
    public void HundredsOfTweensOutgrowThePoolAndAllFinish()
    {
        var objects = Enumerable.Range(0, 300).Select(i => scene.CreateObject("o" + i).Transform).ToArray();
        int done = 0;
        // Durations of 0.1 to 0.5 s end on frames 6, 12, 18, 24 and 30, so tweens finish in groups
        // while the rest are still running.
        for (int i = 0; i < objects.Length; i++)
            Tweens.tweenMove(objects[i], new Vector3(i, 0, 0), (i % 5 + 1) * 0.1f, onComplete: () => done++);
        scene.Frames(30);
        Assert.Equal(300, done);
        for (int i = 0; i < objects.Length; i++) Assert.Equal(new Vector3(i, 0, 0), objects[i].Position);
    }

    [Fact]
    public void ACancelledTweenStopsWhereItIsWithoutItsCallbackAndLeavesTheOthersRunning()
    {
        int cancelledDone = 0, keptDone = 0;
        var early = Tweens.tweenScale(t, new Vector3(2, 2, 2), 0.05f);
        var handle = Tweens.tweenMove(t, new Vector3(-4, 5, 6.5f), 0.5f, onComplete: () => cancelledDone++);
        Tweens.tweenAnchorPos(rect, Vector2.Zero, 0.5f, onComplete: () => keptDone++);
        scene.Frames(10); // the scale ends and the others move down a place
        var stoppedAt = t.Position;

        Assert.True(Tweens.Cancel(handle));
        Assert.False(Tweens.IsRunning(handle));
        Assert.False(Tweens.Cancel(handle));
        scene.Frames(30);
        Assert.Equal(stoppedAt, t.Position);
        Assert.Equal((0, 1), (cancelledDone, keptDone));
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.False(Tweens.IsRunning(early));
    }

    [Fact]
    public void AnEndedTweensHandleStaysStaleWhenANewTweenTakesItsPlace()
    {
        var first = Tweens.tweenMove(t, Vector3.One, 0.05f);
        scene.Frames(5);
        var second = Tweens.tweenMove(t, Vector3.Zero, 0.5f);
        // The same index is used again, so the handle needs something besides the index to tell
        // the ended tween from the new one. A default handle counts as not running even while a
        // tween runs.
        Assert.Equal(first.Index, second.Index);
        Assert.False(Tweens.IsRunning(first));
        Assert.False(Tweens.Cancel(first));
        Assert.True(Tweens.IsRunning(second));
        Assert.False(Tweens.IsRunning(default));
    }

    [Fact]
    public void ATweenCancelledFromAnotherTweensCallbackInTheSamePassTakesNoStep()
    {
        // Declared before the lambda, which captures the variable and not its value: the callback
        // runs 6 frames later and sees the handle assigned below. The scale is started first, so
        // that its step comes first in the pass.
        TweenHandle victim = default;
        int victimDone = 0;
        Tweens.tweenScale(t, new Vector3(2, 2, 2), 0.1f, onComplete: () => Tweens.Cancel(victim));
        victim = Tweens.tweenMove(t, new Vector3(-4, 5, 6.5f), 0.5f, onComplete: () => victimDone++);
        scene.Frames(6); // the scale ends on this frame and cancels the move before the move's step
        var stoppedAt = t.Position;
        scene.Frames(40);
        Assert.Equal(stoppedAt, t.Position);
        Assert.Equal(0, victimDone);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ACancelledShakeLetsTheNextShakeRestWhereTheObjectStands()
    {
        var shake = Tweens.tweenShakePosition(t, 1f, new Vector3(1, 1, 1));
        scene.Frames(3);
        Tweens.Cancel(shake);
        // The cancelled shake leaves the object displaced, so it is placed anew. The next shake
        // must rest here and not return to the first shake's rest pose, as it does when the two
        // overlap.
        t.LocalPosition = new Vector3(0.25f, 0.5f, 0);
        Tweens.tweenShakePosition(t, 0.5f, new Vector3(1, 1, 1));
        scene.Frames(30);
        Assert.Equal(new Vector3(0.25f, 0.5f, 0), t.LocalPosition);
    }
}
