using System.Numerics;

namespace Snapshape.Platform;

/// <summary>A rectangle of the window in pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// Where the game is drawn inside the window: the whole window, from a tall 9:16 to a 12:5 ultrawide (the monitors
/// sold as 21:9, 2560 x 1080 and 3440 x 1440, are a little wider than 21 to 9). Only a window beyond those shapes gets
/// bands, at the sides past 12:5 and above and below past 9:16. The scene's screen is the
/// play area, so the camera, the canvas and the drag zones all follow it.
/// </summary>
public static class Viewport
{
    /// <summary>Widest play area, as width over height: an ultrawide monitor.</summary>
    public const float WidestAspect = 12f / 5f;
    /// <summary>Narrowest play area, the phone shape the scenes are laid out for: narrower, the tower's magnets leave the sides.</summary>
    public const float NarrowestAspect = 9f / 16f;

    public static PixelRect Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        // Integer maths, so that a size maps to the same pixels everywhere (16 * w and 12 * h fit an int easily).
        int width = Math.Max(1, Math.Min(w, h * 12 / 5));
        int height = Math.Max(1, Math.Min(h, w * 16 / 9));
        return new PixelRect((w - width) / 2, (h - height) / 2, width, height);
    }

    /// <summary>
    /// The area in framebuffer pixels with the origin at the bottom left, as GL viewports and gl_FragCoord count. On a
    /// high-DPI screen the framebuffer has more pixels than the window has screen units; the area scales with it.
    /// </summary>
    public static PixelRect ToFramebuffer(PixelRect area, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        double sx = renderWidth / (double)Math.Max(1, windowWidth), sy = renderHeight / (double)Math.Max(1, windowHeight);
        int x0 = (int)Math.Round(area.X * sx), x1 = (int)Math.Round((area.X + area.Width) * sx);
        int top = (int)Math.Round(area.Y * sy), bottom = (int)Math.Round((area.Y + area.Height) * sy);
        return new PixelRect(x0, renderHeight - bottom, Math.Max(1, x1 - x0), Math.Max(1, bottom - top));
    }
}

/// <summary>
/// Turns the window's pointer into the play area's. A press that starts outside the play area (on a band) is not
/// passed on until the button is let go, so it cannot pick up what lies beyond the visible view; a held pointer that
/// leaves the area is kept on its edge, so a dragged piece stays in sight.
/// </summary>
public sealed class PointerMapper
{
    bool wasDown;
    bool swallowing;

    /// <summary>Presses from now until the next release are not passed on (a click that resumed the game).</summary>
    public void SwallowCurrentPress() => swallowing = true;

    public PointerSample Map(PointerSample window, PixelRect area)
    {
        bool pressed = window.Down && !wasDown;
        wasDown = window.Down;
        if (pressed && !area.Contains(window.Position)) swallowing = true;
        if (!window.Down) swallowing = false;

        var local = window.Position - new Vector2(area.X, area.Y);
        if (window.Down) local = Vector2.Clamp(local, Vector2.Zero, new Vector2(area.Width - 1, area.Height - 1));
        return new PointerSample(local, window.Down && !swallowing);
    }
}
