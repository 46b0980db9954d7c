using System.Numerics;

namespace Snapshape.Desktop.Input;

/// <summary>The pointer position a Windows mouse message carries, in the units raylib gives the cursor.</summary>
public static class Win32MessagePosition
{
    /// <summary>
    /// The message's client-area pixels (two signed words of lParam) scaled as raylib scales the cursor on a high-DPI
    /// window: by the window's size over its framebuffer's. A size not known yet leaves the pixels as they are.
    /// </summary>
    public static Vector2 InRaylibUnits(nint lParam, int screenWidth, int screenHeight, int renderWidth, int renderHeight)
    {
        // Signed: with the button held the pointer may be left of or above the window.
        var pixels = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
        if (screenWidth <= 0 || screenHeight <= 0 || renderWidth <= 0 || renderHeight <= 0) return pixels;
        return pixels * new Vector2((float)screenWidth / renderWidth, (float)screenHeight / renderHeight);
    }
}
