/*
 * Checks that a canvas scales to the screen, that nested rectangles land where anchors, pivots and
 * scales put them, that the hit test agrees with that layout, and that a slider clamps its value.
 * Setup builds a scene with a given screen size and a canvas, and Rect hangs rectangles under it.
 * Canvas coordinates are units with y growing upwards, screen coordinates are pixels with y
 * growing downwards, so expected values flip between the two.
 */
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

public sealed class UILayoutTests
{
    /// <summary>
    /// The screen size is set before the canvas is added, so the canvas finds the tested size from
    /// the start.
    /// </summary>
    static (Scene scene, Canvas canvas) Setup(int width, int height)
    {
        var scene = NewScene();
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        return (scene, canvas);
    }

    /// <summary>
    /// The pivot point lands at the parent's minimum corner plus anchor times parent size plus
    /// position; the rectangle's own minimum corner lies pivot times size before it. Anchors and
    /// pivots are fractions, (0, 0) at the bottom left and (1, 1) at the top right.
    /// </summary>
    static UIRect Rect(Scene scene, GameObject parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = scene.CreateObject("rect", parent).AddComponent<UIRect>();
        r.Anchor = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.Size = size;
        return r;
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1920, 1080, 0.5625f, 3413.3333f, 1920)] // landscape: wider, same height
    [InlineData(1080, 2400, 1f, 1080, 2400)]          // a taller phone: taller, same width
    [InlineData(800, 450, 0.3f, 2666.6667f, 1500)]     // small and wide: the readable minimum, a shorter canvas
    [InlineData(1200, 400, 0.3f, 4000f, 1333.3333f)]
    [InlineData(540, 300, 0.2631579f, 2052f, 1140)]   // smaller still: the canvas keeps the height its tallest card needs
    [InlineData(180, 320, 0.1666667f, 1080, 1920)]    // narrow: the top row needs the reference width
    public void TheCanvasFitsTheReferenceAndGrowsInTheLongerDirection(int w, int h, float scale, float cw, float ch)
    {
        var (_, canvas) = Setup(w, h);
        // In these rows the canvas size is the screen size divided by the scale: 1920x1080 gives
        // 1080 / 1920 = 0.5625 and a width of 1920 / 0.5625 = 3413.33, while 540x300 gives 300 /
        // 1140 = 0.26316 and a width of 2052.
        Assert.Equal(scale, canvas.ScaleFactor, 5);
        Near(new Vector2(cw, ch), canvas.CanvasSize, 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void AnchorsAndPivotsPlaceTheRectangleOnItsEdge(int w, int h)
    {
        var (scene, canvas) = Setup(w, h);
        var size = canvas.CanvasSize;
        float k = canvas.ScaleFactor;

        // A bar hanging 100 units under the top centre.
        var top = Rect(scene, canvas.GameObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 80));
        Assert.Equal(new RectF(new Vector2(size.X / 2 - 300, size.Y - 180), new Vector2(600, 80)), top.CanvasRect);
        var screen = top.ScreenRect;
        // At 540x960 the scale is 0.5: the bar's upper edge is 100 units, so 50 pixels, from the
        // top, and its minimum corner is (270 - 150, 50) = (120, 50).
        Near(new Vector2(w / 2f - 300 * k, 100 * k), screen.Min, 0.01f);
        Near(new Vector2(600 * k, 80 * k), screen.Size, 0.01f);

        // A badge in the bottom-right corner, pivot on its own corner.
        var corner = Rect(scene, canvas.GameObject, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(100, 50));
        Near(new Vector2(size.X - 120, 20), corner.CanvasRect.Min);
        Near(new Vector2(w - 20 * k, h - 20 * k), corner.ScreenRect.Max, 0.01f);
    }

    [Fact]
    public void NestedRectsAnchorInTheirParentAndScaleAroundItsPivot()
    {
        var (scene, canvas) = Setup(540, 960);
        var panel = Rect(scene, canvas.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(400, 200));
        var child = Rect(scene, panel.GameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(50, 40));

        // The panel's pivot sits at (640, 960); the child hangs from the panel's top-left corner.
        Assert.Equal(new RectF(new Vector2(440, 860), new Vector2(400, 200)), panel.CanvasRect);
        // The anchor is the panel's top-left corner (440, 1060); the offset moves the child's
        // pivot to (450, 1050), and its height of 40 puts the minimum corner at y 1010.
        Assert.Equal(new RectF(new Vector2(450, 1010), new Vector2(50, 40)), child.CanvasRect);

        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // Around the panel's pivot: everything twice as far from it and twice the size.
        Assert.Equal(new RectF(new Vector2(240, 760), new Vector2(800, 400)), panel.CanvasRect);
        // The child's corner was (-190, 50) from the panel's pivot (640, 960); doubled to (-380,
        // 100), that is (260, 1060).
        Assert.Equal(new RectF(new Vector2(260, 1060), new Vector2(100, 80)), child.CanvasRect);

        // The child's own scale works around its own pivot, its top-left corner.
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The two scales multiply to 1, so the size is 50x40 again, and the top edge stays at 1060
        // + 80 = 1140, which puts the minimum at y 1100.
        Assert.Equal(new RectF(new Vector2(260, 1100), new Vector2(50, 40)), child.CanvasRect);

        // The hit test goes through the same layout.
        child.GameObject.AddComponent<UIButton>();
        Assert.Same(child, canvas.HitTest(canvas.CanvasToScreen(new Vector2(280, 1120))));
        // x 340 lies outside the child's 260 to 310, though inside the 260 to 360 it covered
        // before its own scale. The panel covers the point too, but it carries no component that
        // takes the pointer.
        Assert.Null(canvas.HitTest(canvas.CanvasToScreen(new Vector2(340, 1120))));
    }

    [Fact]
    public void TheHitTestPicksTheTopmostPointerTarget()
    {
        var (scene, canvas) = Setup(540, 960);
        var back = Rect(scene, canvas.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 800));
        back.GameObject.AddComponent<UIImage>().RaycastTarget = true;
        var front = Rect(scene, canvas.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        front.GameObject.AddComponent<UIButton>();
        var label = Rect(scene, front.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        label.GameObject.AddComponent<UIText>();

        var centre = new Vector2(270, 480);
        Assert.Same(front, canvas.HitTest(centre));          // the text takes no pointer, the button under it does
        // At scale 0.5 the front spans x 220 to 320 and the back x 70 to 470, so x 420 meets the
        // back alone.
        Assert.Same(back, canvas.HitTest(centre + new Vector2(150, 0)));
        Assert.Null(canvas.HitTest(new Vector2(5, 5)));
        front.GameObject.SetActive(false);
        Assert.Same(back, canvas.HitTest(centre));
    }

    [Theory]
    [InlineData(0, 100, 50, 50)]
    [InlineData(0, 100, -5, 0)]
    [InlineData(0, 100, 250, 100)]
    [InlineData(10, 20, 15, 15)]
    [InlineData(10, 20, float.NaN, 10)]
    [InlineData(10, 5, 7, 10)] // an upside-down range holds at its minimum
    public void TheSliderKeepsItsValueInRange(float min, float max, float set, float expected)
    {
        var (scene, _) = Setup(540, 960);
        var slider = scene.CreateObject("slider").AddComponent<UISlider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        // Starting from the minimum gives the write under test a known value to replace.
        slider.Value = min;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.InRange(slider.NormalizedValue, 0f, 1f);
    }

    [Fact]
    public void TheSliderStaysInRangeWhenTheRangeShrinks()
    {
        var slider = NewScene().CreateObject("slider").AddComponent<UISlider>();
        slider.Value = 80;
        slider.MaxValue = 50;
        Assert.Equal(50, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
        // The range is upside down here, 60 to 50, until the maximum is raised; the value must
        // come out at 60 once the range is upright again.
        slider.MinValue = 60;
        slider.MaxValue = 100;
        Assert.Equal(60, slider.Value);
    }
}
