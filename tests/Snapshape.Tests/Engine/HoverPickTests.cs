/*
 * Checks that HoverPick reuses its answer while nothing has changed and picks again as soon as
 * something has. PickQuery.Under serves as the reference, since it is compared as the fresh pick.
 * The constructor builds the scene and steps one frame so the pointer has a position; each test
 * then fills a new HoverPick, makes a change and compares. Scene.Changes tells whether the scene
 * itself changed, while pointer, screen size and field of view act through the ray.
 */
using System.Numerics;
using Snapshape.Platform;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

/// <summary>
/// The kept hover pick against a fresh one. The pointer rests a little right of the screen's centre, where its ray
/// (camera at the origin looking along +z) passes the front ball at depth 5 and, behind it, the back ball at depth 10.
/// </summary>
public sealed class HoverPickTests
{
    /// <summary>
    /// Lies 30 pixels right of the centre. With a 60 degree view on a 540 by 960 screen the ray is
    /// at x = 0.18 at depth 5 and 0.36 at depth 10, within both balls' radius of 0.5.
    /// </summary>
    static readonly Vector2 Resting = new(300, 480);

    readonly Scene scene = NewScene();
    readonly Camera camera;
    readonly GameObject holder, front, back, away, plain;

    public HoverPickTests()
    {
        camera = scene.AddCamera(Vector3.Zero, Vector3.Zero);
        holder = scene.CreateObject("holder");
        front = Pickable("front", new Vector3(0.3f, 0, 5), holder);
        back = Pickable("back", new Vector3(0, 0, 10));
        away = scene.CreateObject("away");
        away.Transform.Position = new Vector3(5, 0, 0);
        plain = scene.CreateObject("plain");
        plain.Transform.Position = new Vector3(0, 0, 3);
        // This object stands in the ray's path but has no collider, so it is passed through until
        // a test case adds one.
        plain.AddComponent<PickableProbe>();
        scene.Begin();
        scene.Frames(1, new PointerSample(Resting, false));
    }

    GameObject Pickable(string name, Vector3 at, GameObject? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>();
        go.AddComponent<PickableProbe>();
        return go;
    }

    [Theory]
    [InlineData("moved aside")]
    [InlineData("its parent moved")]
    [InlineData("reparented")]
    [InlineData("scaled down")]
    [InlineData("collider disabled")]
    [InlineData("deactivated")]
    [InlineData("its parent deactivated")]
    [InlineData("collider shrunk")]
    [InlineData("collider centre moved")]
    [InlineData("a box put in front")]
    [InlineData("a collider added in front")]
    [InlineData("camera turned")]
    public void AChangeUnderAStillPointerIsCountedAndPickedAfresh(string change)
    {
        // The first call fills the kept answer, and the count is read only afterwards. A change
        // that failed to raise the count would therefore leave the old answer in use.
        var kept = new HoverPick();
        var before = kept.Under(scene);
        Assert.Same(front.Transform, before);
        long changes = scene.Changes;

        switch (change)
        {
            case "moved aside": front.Transform.Position = new Vector3(3, 0, 5); break;
            case "its parent moved": holder.Transform.Position = new Vector3(4, 0, 0); break;
            // With keepWorld false the local position (0.3, 0, 5) is kept under the new parent at
            // x = 5, so the ball jumps to x = 5.3 and out of the ray.
            case "reparented": front.Transform.SetParent(away.Transform, keepWorld: false); break;
            // The radius shrinks from 0.5 to 0.1 around x = 0.3, so the ball's near side is at 0.2
            // and the ray at 0.18 just misses it.
            case "scaled down": front.Transform.LocalScale = new Vector3(0.2f); break;
            case "collider disabled": front.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivated": front.SetActive(false); break;
            case "its parent deactivated": holder.SetActive(false); break;
            case "collider shrunk": front.GetComponent<SphereCollider>()!.Radius = 0.1f; break;
            case "collider centre moved": front.GetComponent<SphereCollider>()!.Center = new Vector3(2, 0, 0); break;
            case "a box put in front":
                var box = scene.CreateObject("box");
                box.Transform.Position = new Vector3(0, 0, 2);
                box.AddComponent<BoxCollider>();
                box.AddComponent<PickableProbe>();
                break;
            case "a collider added in front": plain.AddComponent<SphereCollider>(); break;
            case "camera turned": camera.Transform.EulerAngles = new Vector3(0, 90, 0); break;
        }

        var fresh = PickQuery.Under(scene);
        Assert.NotSame(before, fresh); // the change matters: a kept answer would now be wrong
        Assert.NotEqual(changes, scene.Changes);
        Assert.Same(fresh, kept.Under(scene));
    }

    // The ray moves without the scene changing: these are caught by the ray itself, not by the count.
    [Theory]
    [InlineData("pointer moved")]
    [InlineData("screen widened")]
    [InlineData("field of view widened")]
    public void ARayThatMovesWithoutASceneChangeIsPickedAfresh(string change)
    {
        var kept = new HoverPick();
        Assert.Same(front.Transform, kept.Under(scene));
        long changes = scene.Changes;

        // Each case takes the ray off both balls. At width 1000 the centre moves to pixel 500, so
        // pixel 300 is now 200 left of it, about x = -1.2 at depth 5. At 150 degrees the same 30
        // pixels reach about x = 1.17 there, past the front ball's edge at 0.8.
        switch (change)
        {
            case "pointer moved": scene.Frames(1, new PointerSample(new Vector2(20, 20), false)); break;
            case "screen widened": scene.Screen.Width = 1000; break;
            case "field of view widened": camera.FieldOfView = 150; break;
        }

        // Proves that the count stayed the same, so only a comparison of rays can make the kept
        // pick give way.
        Assert.Equal(changes, scene.Changes);
        Assert.Null(PickQuery.Under(scene));
        Assert.Null(kept.Under(scene));
    }

    [Fact]
    public void AnotherSceneWithTheSameCountIsNotTakenForTheKeptOne()
    {
        var kept = new HoverPick();
        Assert.Same(front.Transform, kept.Under(scene));

        // Built the same way, so its count and the ray are the same: only its identity tells it apart.
        var next = new HoverPickTests();
        // Creates the fixture a second time by hand to get a twin scene, and first confirms that
        // the counts really agree; otherwise the test would pass for the wrong reason.
        Assert.Equal(scene.Changes, next.scene.Changes);
        scene.Unload();
        Assert.Same(next.front.Transform, kept.Under(next.scene));
        // Going back to the unloaded scene must give null, not the transform that was once kept
        // for it.
        Assert.Null(kept.Under(scene));
    }

    [Fact]
    public void AStillPointerOverAStillSceneCastsNoRayAndAllocatesNothing()
    {
        // This collider is asked once per ray cast through the scene, so its counter tells a
        // reused answer from a fresh pick that gives the same result.
        var counting = scene.CreateObject("counting").AddComponent<CountingCollider>();
        var kept = new HoverPick();
        // Adding the collider changed the scene, so one frame and one pick settle it before
        // counting starts.
        scene.Frames(1, new PointerSample(Resting, false));
        kept.Under(scene);
        Assert.Equal(1, counting.Casts);

        for (int i = 0; i < 30; i++)
        {
            scene.Frames(1, new PointerSample(Resting, false));
            Assert.Same(front.Transform, kept.Under(scene));
        }
        Assert.Equal(1, counting.Casts);

        // The pointer steps one pixel every tenth frame: kept nine frames, cast again on the tenth.
        long bytes = Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Integer division holds the offset for ten frames at a time: 0 for i from 0 to 9,
                // 1 from 10 to 19, up to 9. That makes nine new positions after the resting one.
                scene.Frames(1, new PointerSample(Resting + new Vector2(i / 10, 0), false));
                kept.Under(scene);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal(1 + 9, counting.Casts); // the first ten frames rest where it already was
    }

    sealed class PickableProbe : Component, IPickable
    {
        /// <summary>
        /// Returns its own transform, so a pick can be compared by reference with the object that
        /// was hit.
        /// </summary>
        public Transform? PickTarget => Transform;
    }

    sealed class CountingCollider : Collider
    {
        public int Casts;

        /// <summary>
        /// Reports a miss every time, so counting does not affect which object is picked.
        /// </summary>
        public override bool Raycast(in Ray ray, out float distance)
        {
            Casts++;
            distance = 0;
            return false;
        }
    }
}
