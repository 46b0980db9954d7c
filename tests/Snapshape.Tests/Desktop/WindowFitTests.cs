using Snapshape.Desktop;

namespace Snapshape.Tests.Desktop;

public sealed class WindowFitTests
{
    // Windows' frame of a resizable window at each scale (AdjustWindowRectExForDpi), a 40-pixel task bar at 100 %.
    static WorkArea Windows(int width, int height, double scale) =>
        new(0, 0, width, height - 40 * scale, scale, 8 * scale, 31 * scale, 8 * scale, 8 * scale);

    [Theory]
    [InlineData(1366, 768, 1.0)]
    [InlineData(1366, 768, 1.25)]
    [InlineData(1280, 1024, 1.5)]
    [InlineData(1920, 1080, 2.0)]
    public void TheFirstWindowFitsTheWorkAreaInItsOwnUnitsKeepingItsShape(int screenWidth, int screenHeight, double scale)
    {
        var area = Windows(screenWidth, screenHeight, scale);

        var (w, h) = WindowFit.Size(540, 960, area, GameWindow.MinWidth, GameWindow.MinHeight);
        var (x, y) = WindowFit.Centre(w, h, area);

        // The whole window, frame and all, in pixels, lies inside the work area.
        Assert.InRange(x - area.FrameLeft, area.X, area.X + area.Width);
        Assert.InRange(y - area.FrameTop, area.Y, area.Y + area.Height);
        Assert.InRange(x + w * scale + area.FrameRight, 0, area.X + area.Width + 1);
        Assert.InRange(y + h * scale + area.FrameBottom, 0, area.Y + area.Height + 1);
        Assert.Equal(540.0 / 960, (double)w / h, 2);
        // As large as the room allows, less a pixel of rounding.
        Assert.True(h + 1 >= area.Room.Height, $"{w}x{h} leaves room unused: {area.Room}");
    }

    [Fact]
    public void AWindowThatFitsIsLeftAsItIsAndNoneShrinksBelowTheSmallest()
    {
        var large = Windows(2560, 1440, 1.0);
        Assert.Equal((540, 960), WindowFit.Size(540, 960, large, GameWindow.MinWidth, GameWindow.MinHeight));

        var tiny = Windows(640, 360, 1.0);
        var (w, h) = WindowFit.Size(540, 960, tiny, GameWindow.MinWidth, GameWindow.MinHeight);
        Assert.Equal((GameWindow.MinWidth, GameWindow.MinHeight), (w, h));

        // A nonsense area (a zero-sized monitor) changes nothing.
        Assert.Equal((540, 960), WindowFit.Size(540, 960, new WorkArea(0, 0, 0, 0, 1, 0, 0, 0, 0), 180, 320));
    }
}
