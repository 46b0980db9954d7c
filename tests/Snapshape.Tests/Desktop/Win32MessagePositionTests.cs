/*
 * Checks the unpacking of a mouse message's packed position and its scaling from framebuffer
 * pixels to window units, with one theory fed by a table of hand-worked cases.
 */
using System.Numerics;
using Snapshape.Desktop.Input;

namespace Snapshape.Tests.Desktop;

/// <summary>A Windows mouse message's position, put where raylib puts the cursor.</summary>
public sealed class Win32MessagePositionTests
{
    /// <summary>
    /// Packs x into the low 16 bits and y into the next 16, each as two's complement, so negatives
    /// survive the mask: -12 becomes 0xFFF4 and -3 becomes 0xFFFD. Reading them back needs sign
    /// extension of each word.
    /// </summary>
    static nint Words(int x, int y) => (nint)(((y & 0xFFFF) << 16) | (x & 0xFFFF));

    // Each case: the message's client pixels, the window's size, its framebuffer's, and the position expected.
    public static TheoryData<string, nint, int, int, int, int, Vector2> Cases => new()
    {
        { "same size: the pixels as they are", Words(500, 60), 540, 960, 540, 960, new Vector2(500, 60) },
        { "a 150% screen: pixels scaled down to window units", Words(750, 90), 540, 960, 810, 1440, new Vector2(500, 60) },
        { "held beyond the left and top edges: negative", Words(-12, -3), 540, 960, 540, 960, new Vector2(-12, -3) },
        { "the high bits above the two words are ignored", Words(10, 20) | unchecked((nint)0x7FFF_0000_0000_0000), 540, 960, 540, 960, new Vector2(10, 20) },
        { "a size not known yet: the pixels", Words(30, 40), 0, 0, 0, 0, new Vector2(30, 40) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MessagePixelsBecomeRaylibUnits(string why, nint lParam, int screenWidth, int screenHeight, int renderWidth, int renderHeight, Vector2 expected)
    {
        // Each axis is expected to scale by window over framebuffer size: 750 * 540 / 810 = 500
        // and 90 * 960 / 1440 = 60.
        var at = Win32MessagePosition.InRaylibUnits(lParam, screenWidth, screenHeight, renderWidth, renderHeight);
        Assert.True(Vector2.Distance(expected, at) < 1e-3f, $"{why}: got {at}");
    }
}
