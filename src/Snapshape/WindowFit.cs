namespace Snapshape.Desktop;

/// <summary>
/// Where a window may go: a monitor's work area (the screen less its task bars and docks) in the system's screen
/// coordinates, how many of those one window unit (raylib's screen size) covers, and what the system adds around a
/// window's content (title bar and borders), also in screen coordinates.
/// </summary>
public readonly record struct WorkArea(double X, double Y, double Width, double Height, double Scale,
    double FrameLeft, double FrameTop, double FrameRight, double FrameBottom)
{
    /// <summary>The room for a window's content, in window units.</summary>
    public (double Width, double Height) Room =>
        ((Width - FrameLeft - FrameRight) / Scale, (Height - FrameTop - FrameBottom) / Scale);
}

/// <summary>
/// The first window's size, chosen before the window opens so that it fits the work area whatever the display's
/// scale: a window that would not fit shrinks, keeping its shape, to the room there is (never below the smallest
/// window). Sizes are in window units, the units of the settings and of raylib's screen size.
/// </summary>
public static class WindowFit
{
    public static (int Width, int Height) Size(int width, int height, WorkArea area, int minWidth, int minHeight)
    {
        var (roomWidth, roomHeight) = area.Room;
        if (roomWidth <= 0 || roomHeight <= 0 || (width <= roomWidth && height <= roomHeight)) return (width, height);
        double shrink = Math.Min(roomWidth / width, roomHeight / height);
        return (Math.Max(minWidth, (int)Math.Floor(width * shrink)), Math.Max(minHeight, (int)Math.Floor(height * shrink)));
    }

    /// <summary>Where the content's top left goes, in screen coordinates, for the window to sit in the middle of the area.</summary>
    public static (int X, int Y) Centre(int width, int height, WorkArea area)
    {
        double outerWidth = width * area.Scale + area.FrameLeft + area.FrameRight;
        double outerHeight = height * area.Scale + area.FrameTop + area.FrameBottom;
        return ((int)Math.Round(area.X + Math.Max(0, (area.Width - outerWidth) / 2) + area.FrameLeft),
            (int)Math.Round(area.Y + Math.Max(0, (area.Height - outerHeight) / 2) + area.FrameTop));
    }
}
