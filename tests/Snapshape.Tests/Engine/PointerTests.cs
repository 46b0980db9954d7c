/*
 * Checks how a pointer sample becomes calls on scene objects and UI buttons. Each test places
 * balls, boxes or buttons before a camera at the origin, calls Begin, and then either asks Pick
 * what lies under a screen point or steps frames with the pointer down or up. The probes write to
 * one log, so an exact list of calls proves both what was called and what was not. A press chooses
 * its target once, and later drags and the release go to that target wherever the pointer is.
 */
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

public sealed class PointerTests
{
    // Camera at the origin looking along +z: the screen centre looks straight down the z axis.
    static readonly Vector2 Centre = new(270, 480);
    static readonly Vector2 Aside = new(20, 20);

    readonly Scene scene = NewScene();
    readonly List<string> log = new();

    public PointerTests() => scene.AddCamera(Vector3.Zero, Vector3.Zero);

    /// <summary>
    /// The colliders' sizes give the front faces used below: the box reaches 1 unit in front of its
    /// centre, the sphere 0.5.
    /// </summary>
    Probe Ball(string name, float z, bool box = false, float x = 0)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = new Vector3(x, 0, z);
        if (box) go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        else go.AddComponent<SphereCollider>();
        var p = go.AddComponent<Probe>();
        p.log = log;
        return p;
    }

    (UIButton button, UIRect rect) Button(Vector2 anchoredPosition)
    {
        // A second button reuses the scene's canvas. The canvas sits under a separate UI object so
        // that a test can switch off its parent rather than the canvas itself.
        var canvas = scene.Canvas?.GameObject ?? scene.CreateObject("Canvas", scene.CreateObject("UI"));
        if (scene.Canvas == null) canvas.AddComponent<Canvas>();
        var go = scene.CreateObject("button", canvas);
        var rect = go.AddComponent<UIRect>();
        rect.AnchoredPosition = anchoredPosition;
        rect.Size = new Vector2(300, 200);
        return (go.AddComponent<UIButton>(), rect);
    }

    static PointerSample Down(Vector2 at) => new(at, true);
    static PointerSample Up(Vector2 at) => new(at, false);

    /// <summary>
    /// Drops the lifecycle calls, which do not depend on the pointer, so that press, drag and
    /// release remain.
    /// </summary>
    List<string> Calls => log.Where(l => !l.EndsWith(":update") && !l.EndsWith(":awake") && !l.EndsWith(":start")).ToList();

    [Theory]
    [InlineData(5f, 3f, "box")]      // box front at z 2, sphere front at 4.5
    [InlineData(3f, 5f, "sphere")]   // sphere front 2.5, box front 4
    [InlineData(3f, 3.2f, "box")]    // overlapping: box front 2.2, sphere front 2.5
    [InlineData(3f, 3.8f, "sphere")] // overlapping: sphere front 2.5, box front 2.8
    [InlineData(4f, 4f, "box")]      // the sphere inside the box
    public void TheNearestColliderAlongTheRayTakesThePress(float sphereZ, float boxZ, string expected)
    {
        Ball("sphere", sphereZ);
        Ball("box", boxZ, box: true);
        scene.Begin();
        Assert.Equal(expected, scene.Pointer.Pick(Centre)?.Name);

        scene.Frames(1, Down(Centre));
        Assert.Equal(new[] { expected + ":press" }, Calls);
    }

    [Fact]
    public void SwitchedOffCollidersAndInactiveObjectsAreNotHit()
    {
        var near = Ball("near", 3);
        var middle = Ball("middle", 5);
        Ball("far", 7);
        scene.Begin();

        near.GameObject.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.Equal("middle", scene.Pointer.Pick(Centre)?.Name);
        middle.GameObject.SetActive(false);
        Assert.Equal("far", scene.Pointer.Pick(Centre)?.Name);
        Assert.Null(scene.Pointer.Pick(Aside));

        // Turned and scaled: the hit follows the collider's pose.
        var box = scene.CreateObject("big");
        box.Transform.Position = new Vector3(1, 0, 2);
        // Scaled by 4, a collider of unit width spans x from -1 to 3 and covers the ray at x = 0.
        // Its centre is at z = 2, in front of the far ball at z = 7.
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        box.AddComponent<BoxCollider>();
        Assert.Equal("big", scene.Pointer.Pick(Centre)?.Name);
        // The quarter turn swings the long side onto z, leaving x from 0.5 to 1.5, so the ray now
        // passes beside the box.
        box.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.Equal("far", scene.Pointer.Pick(Centre)?.Name);
    }

    [Fact]
    public void PressThenDragEveryLaterFrameThenReleaseOnThePressedObject()
    {
        var ball = Ball("ball", 5);
        Ball("other", 5, x: 1.4f);
        scene.Begin();

        scene.Frames(1, Down(Centre));
        Assert.Equal(new[] { "ball:press" }, Calls);
        scene.Frames(3, Down(Centre));
        scene.Frames(2, Down(Aside)); // dragged off the ball: it still gets the drags
        scene.Frames(1, Up(new Vector2(500, 480))); // released over the other ball
        scene.Frames(2, Up(Centre));

        Assert.Equal(new[] { "ball:press", "ball:drag", "ball:drag", "ball:drag", "ball:drag", "ball:drag", "ball:release" }, Calls);
        // One press on frame 1, five drags on frames 2 to 6 and the release on frame 7. The press
        // frame itself gives no drag, and the two frames with the pointer up afterwards give
        // nothing.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6, 7 }, ball.FramesOf("press", "drag", "release"));
        Assert.Null(scene.Pointer.PressedObject);
    }

    [Fact]
    public void APressOverNothingDragsNothingEvenWhenMovedOverABall()
    {
        Ball("ball", 5);
        scene.Begin();
        scene.Frames(1, Down(Aside));
        // The pointer is already down, so reaching the ball is no new press and picks nothing up.
        scene.Frames(3, Down(Centre));
        scene.Frames(1, Up(Centre));
        Assert.Empty(Calls);
    }

    [Fact]
    public void DisabledComponentsOnTheHitObjectGetNoCalls()
    {
        var ball = Ball("ball", 5);
        var second = ball.GameObject.AddComponent<Probe>();
        // It sits on the same object and logs under the same name, so a call to it would show as a
        // second ball:press.
        second.log = log;
        second.Enabled = false;
        scene.Begin();
        scene.Frames(1, Down(Centre));
        scene.Frames(1, Up(Centre));
        Assert.Equal(new[] { "ball:press", "ball:release" }, Calls);
    }

    [Fact]
    public void AButtonUnderThePointerTakesThePressBeforeTheWorld()
    {
        Ball("ball", 5);
        var (button, _) = Button(Vector2.Zero); // centred on the screen, over the ball
        int clicks = 0;
        button.OnClick = () => clicks++;
        scene.Begin();

        scene.Frames(1, Down(Centre));
        Assert.True(button.Pressed);
        scene.Frames(2, Down(Centre));
        Assert.Equal(0, clicks);
        scene.Frames(1, Up(Centre));
        Assert.Equal(1, clicks);
        Assert.False(button.Pressed);
        Assert.Empty(Calls);

        // Off the button the ball is reached again.
        button.GameObject.SetActive(false);
        scene.Frames(1, Down(Centre));
        Assert.Equal(new[] { "ball:press" }, Calls);
    }

    [Theory]
    [InlineData(true, false, 0)]  // pressed on it, slid off, released elsewhere
    [InlineData(false, true, 0)]  // pressed elsewhere, released on it
    [InlineData(true, true, 1)]
    public void AClickNeedsPressAndReleaseOnTheSameButton(bool pressOn, bool releaseOn, int expectedClicks)
    {
        var (button, _) = Button(Vector2.Zero);
        // 700 canvas units above the first; each button is 150 by 100 pixels on screen, so the two
        // do not overlap.
        var (other, _) = Button(new Vector2(0, 700));
        int clicks = 0, otherClicks = 0;
        button.OnClick = () => clicks++;
        other.OnClick = () => otherClicks++;
        scene.Begin();

        var on = Centre;
        var off = new Vector2(270, 480 - 350); // over the other button (canvas 1080x1920 at half scale)
        scene.Frames(1, Down(pressOn ? on : off));
        scene.Frames(2, Down(releaseOn ? on : off));
        scene.Frames(1, Up(releaseOn ? on : off));

        Assert.Equal(expectedClicks, clicks);
        Assert.Equal(0, otherClicks);
        Assert.False(button.Pressed);
        Assert.False(other.Pressed);
    }

    [Fact]
    public void AButtonOnAnInactiveCanvasTakesNothing()
    {
        Ball("ball", 5);
        var (button, _) = Button(Vector2.Zero);
        scene.Begin();
        // Switches off the canvas's parent: the button and canvas are still active in themselves,
        // and the inactive ancestor alone must let the press through.
        scene.Canvas!.Transform.Parent!.GameObject.SetActive(false);
        scene.Frames(1, Down(Centre));
        Assert.False(button.Pressed);
        Assert.Equal(new[] { "ball:press" }, Calls);
    }
}
