using System.Numerics;
using CsCheck;
using Snapshape.Platform;

namespace Snapshape.Tests.Desktop;

/// <summary>The play area inside the window, its framebuffer pixels, and the pointer mapped into it.</summary>
public sealed class ViewportTests
{
    public static TheoryData<int, int, PixelRect> Windows => new()
    {
        { 540, 960, new PixelRect(0, 0, 540, 960) },          // the phone shape the scenes are made for
        { 1080, 1920, new PixelRect(0, 0, 1080, 1920) },
        { 768, 1024, new PixelRect(0, 0, 768, 1024) },        // 3:4
        { 1920, 1080, new PixelRect(0, 0, 1920, 1080) },      // landscape and full screen: the whole window
        { 1600, 900, new PixelRect(0, 0, 1600, 900) },
        { 800, 800, new PixelRect(0, 0, 800, 800) },
        { 3840, 2160, new PixelRect(0, 0, 3840, 2160) },
        { 2520, 1080, new PixelRect(0, 0, 2520, 1080) },      // 21:9
        { 2560, 1080, new PixelRect(0, 0, 2560, 1080) },      // the ultrawide monitors sold as 21:9
        { 3440, 1440, new PixelRect(0, 0, 3440, 1440) },
        { 2592, 1080, new PixelRect(0, 0, 2592, 1080) },      // 12:5, the widest that fills the window
        { 3840, 1080, new PixelRect(624, 0, 2592, 1080) },    // wider still: bands at the sides
        { 480, 1000, new PixelRect(0, 73, 480, 853) },        // taller than 9:16: bands above and below
        { 300, 1200, new PixelRect(0, 333, 300, 533) },
        { 100, 100, new PixelRect(0, 0, 100, 100) },
        { 1, 1, new PixelRect(0, 0, 1, 1) },
        { 0, -5, new PixelRect(0, 0, 1, 1) },                 // a minimised window reports nothing useful
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheAreaIsTheWholeWindowBetween9To16And12To5AndCentredBeyond(int w, int h, PixelRect expected) =>
        Assert.Equal(expected, Viewport.Fit(w, h));

    [Fact]
    public void AtAnySizeTheAreaFitsIsCentredKeepsItsAspectAndFillsOneSide()
    {
        Gen.Select(Gen.Int[1, 8000], Gen.Int[1, 8000]).Sample((w, h) =>
        {
            var a = Viewport.Fit(w, h);
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= w && a.Y + a.Height <= h, $"{a} outside {w}x{h}");
            Assert.InRange((w - a.Width) - 2 * a.X, 0, 1);
            Assert.InRange((h - a.Height) - 2 * a.Y, 0, 1);
            Assert.True(a.Width == w || a.Height == h, $"{a} leaves bands on all sides of {w}x{h}");
            // Rounding to whole pixels may take up to one pixel off the ideal ratio.
            Assert.True(a.Width <= a.Height * Viewport.WidestAspect + 1, $"{a} wider than 12:5");
            Assert.True(a.Width + 1 >= a.Height * Viewport.NarrowestAspect, $"{a} narrower than 9:16");
        });
    }

    public static TheoryData<PixelRect, int, int, int, int, PixelRect> Framebuffers => new()
    {
        // Same pixels as screen units: only y turns over.
        { new PixelRect(555, 0, 810, 1080), 1920, 1080, 1920, 1080, new PixelRect(555, 0, 810, 1080) },
        { new PixelRect(0, 73, 480, 853), 480, 1000, 480, 1000, new PixelRect(0, 74, 480, 853) },
        { new PixelRect(0, 10, 480, 960), 480, 1000, 480, 1000, new PixelRect(0, 30, 480, 960) },
        // A high-DPI screen: twice the pixels for every screen unit.
        { new PixelRect(462, 0, 675, 900), 1600, 900, 3200, 1800, new PixelRect(924, 0, 1350, 1800) },
        { new PixelRect(0, 10, 480, 960), 480, 1000, 960, 2000, new PixelRect(0, 60, 960, 1920) },
    };

    [Theory]
    [MemberData(nameof(Framebuffers))]
    public void TheFramebufferAreaScalesWithTheScreenAndCountsFromTheBottom(PixelRect area, int w, int h, int rw, int rh, PixelRect expected) =>
        Assert.Equal(expected, Viewport.ToFramebuffer(area, w, h, rw, rh));

    // A play area with bands beside it, as a window wider than 12:5 has: 675 x 900 at x = 462 of 1600 x 900.
    static readonly PixelRect Wide = new(462, 0, 675, 900);

    [Fact]
    public void APointerInTheAreaIsMovedToItsCorner()
    {
        var mapper = new PointerMapper();

        var sample = mapper.Map(new PointerSample(new Vector2(500, 300), true), Wide);

        Assert.Equal(new PointerSample(new Vector2(38, 300), true), sample);
    }

    [Fact]
    public void APressOnABandIsHeldBackUntilReleasedAndThePointerStaysOutsideTheArea()
    {
        var mapper = new PointerMapper();

        var first = mapper.Map(new PointerSample(new Vector2(100, 300), true), Wide);
        var movedIn = mapper.Map(new PointerSample(new Vector2(700, 300), true), Wide);
        var released = mapper.Map(new PointerSample(new Vector2(700, 300), false), Wide);
        var next = mapper.Map(new PointerSample(new Vector2(700, 300), true), Wide);

        Assert.False(first.Down);
        Assert.False(movedIn.Down); // dragging in from a band picks nothing up on the way
        Assert.False(released.Down);
        Assert.True(next.Down);
        Assert.Equal(new Vector2(238, 300), next.Position);
    }

    [Fact]
    public void AHeldPointerThatLeavesTheAreaStaysOnItsEdge()
    {
        var mapper = new PointerMapper();
        mapper.Map(new PointerSample(new Vector2(500, 300), true), Wide);

        var left = mapper.Map(new PointerSample(new Vector2(10, -40), true), Wide);
        var right = mapper.Map(new PointerSample(new Vector2(1590, 950), true), Wide);
        var hovering = mapper.Map(new PointerSample(new Vector2(10, 300), false), Wide);

        Assert.Equal(new PointerSample(Vector2.Zero, true), left);
        Assert.Equal(new PointerSample(new Vector2(674, 899), true), right);
        // Up, the pointer is reported where it is, off the area, so nothing under it is taken for hovered.
        Assert.Equal(new PointerSample(new Vector2(-452, 300), false), hovering);
    }

    [Fact]
    public void TheClickThatEndsAPauseIsNotPassedOn()
    {
        var mapper = new PointerMapper();
        mapper.SwallowCurrentPress();

        var press = mapper.Map(new PointerSample(new Vector2(500, 300), true), Wide);
        var hold = mapper.Map(new PointerSample(new Vector2(520, 320), true), Wide);
        mapper.Map(new PointerSample(new Vector2(520, 320), false), Wide);
        var again = mapper.Map(new PointerSample(new Vector2(520, 320), true), Wide);

        Assert.False(press.Down);
        Assert.False(hold.Down);
        Assert.True(again.Down);
    }
}
