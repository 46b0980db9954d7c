/*
 * Checks how an Animator plays a ShakeClip on a child object: it moves the local pose, puts it
 * back exactly, and then leaves the transform alone. The constructor builds a parent at z = 10
 * with the shaken child under it, and xUnit runs it again for each test, so no pose carries over.
 * Tests start a state with Play and then step whole frames of 1/60 s, so the one-second clip spans
 * 60 frames.
 */
using System.Numerics;
using Snapshape.Platform;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

public sealed class AnimatorTests
{
    readonly Scene scene = NewScene();
    readonly Transform parent, shaken;
    readonly Animator animator;
    /// <summary>
    /// The child's local pose before any shake. It is neither zero nor identity, so an animator
    /// that reset to defaults instead of restoring would be noticed.
    /// </summary>
    static readonly Vector3 Rest = new(1, 2, 3);
    static readonly Quaternion RestTurn = Rotation.FromEuler(0, 30, 0);

    public AnimatorTests()
    {
        parent = scene.CreateObject("figure").Transform;
        parent.Position = new Vector3(0, 0, 10);
        shaken = scene.CreateObject("ball", parent.GameObject).Transform;
        shaken.LocalPosition = Rest;
        shaken.LocalRotation = RestTurn;
        animator = shaken.GameObject.AddComponent<Animator>();
        animator.AddState("shake", new ShakeClip(1f, new Vector3(0.2f, 0.2f, 0.1f), new Vector3(2, 2, 2), 12));
        scene.Begin();
    }

    [Fact]
    public void AShakeMovesTheObjectAndEndsAtRestOnItsLastFrame()
    {
        animator.Play("shake");
        float widest = 0;
        // Covers 59 of the clip's 60 frames and keeps the largest offset, since a single frame
        // could happen to lie close to rest. The 60th frame must then land on rest with no
        // tolerance.
        for (int i = 0; i < 59; i++)
        {
            scene.Frames(1);
            widest = MathF.Max(widest, Vector3.Distance(Rest, shaken.LocalPosition));
        }
        Assert.True(widest > 0.05f, $"barely moved: {widest}");
        scene.Frames(1);
        Assert.Equal(Rest, shaken.LocalPosition);
        Assert.Equal(RestTurn, shaken.LocalRotation);

        // Ended: the animator lets go of the transform.
        shaken.LocalPosition = Vector3.Zero;
        scene.Frames(5);
        Assert.Equal(Vector3.Zero, shaken.LocalPosition);
    }

    [Fact]
    public void PlayingAgainMidShakeStillEndsAtTheFirstRestPose()
    {
        animator.Play("shake");
        scene.Frames(20);
        Assert.NotEqual(Rest, shaken.LocalPosition);
        // The second Play comes while the child is displaced. Taking the pose at that moment as
        // rest would leave the offset in place for good.
        animator.Play("shake");
        scene.Frames(60);
        Assert.Equal(Rest, shaken.LocalPosition);
        Assert.Equal(RestTurn, shaken.LocalRotation);
    }

    [Fact]
    public void AShakenChildKeepsFollowingItsParent()
    {
        animator.Play("shake");
        scene.Frames(10);
        parent.Position = new Vector3(5, 0, 10);
        scene.Frames(1);
        // Rest (1, 2, 3) added to the parent's new (5, 0, 10) gives (6, 2, 13). The shake is still
        // running, so half a unit is allowed; after 60 more frames the match must be close.
        Assert.True(Vector3.Distance(new Vector3(6, 2, 13), shaken.Position) < 0.5f, $"{shaken.Position}");
        scene.Frames(60);
        Near(new Vector3(6, 2, 13), shaken.Position, 1e-5f);
    }

    [Fact]
    public void ADisabledAnimatorOrAnUnknownStateMovesNothing()
    {
        animator.Play("missing");
        scene.Frames(10);
        Assert.Null(animator.CurrentState);
        Assert.Equal(Rest, shaken.LocalPosition);

        animator.Enabled = false;
        animator.Play("shake");
        scene.Frames(10);
        // A disabled animator still records the state it was told to play, but does not apply it
        // to the transform.
        Assert.Equal("shake", animator.CurrentState);
        Assert.Equal(Rest, shaken.LocalPosition);
    }
}
