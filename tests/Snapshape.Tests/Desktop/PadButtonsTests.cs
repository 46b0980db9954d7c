/*
 * Checks how PadButtons turns successive pad states into key presses. Every test goes through
 * Feed, which reads the states in order with one PadButtons, since held buttons and stick repeats
 * depend on the frames before. A button counts only on going down, while a held stick repeats with
 * time.
 */
using Snapshape.Desktop.Input;
using Snapshape.Platform;

namespace Snapshape.Tests.Desktop;

/// <summary>The pad's frames as the window reads them from a real pad, turned into the game's keys.</summary>
public sealed class PadButtonsTests
{
    const float Frame = 1 / 60f;

    static List<HostKey> Feed(params PadState[] frames)
    {
        var pad = new PadButtons();
        var keys = new List<HostKey>();
        foreach (var f in frames) pad.Read(f, Frame, keys);
        return keys;
    }

    static PadState Down(PadButton b) => new(b, 0, 0);

    [Theory]
    [InlineData(PadButton.A, HostKey.PadA)]
    [InlineData(PadButton.B, HostKey.PadB)]
    [InlineData(PadButton.Start, HostKey.PadStart)]
    [InlineData(PadButton.LB, HostKey.PadLB)]
    [InlineData(PadButton.RB, HostKey.PadRB)]
    [InlineData(PadButton.Up, HostKey.PadUp)]
    [InlineData(PadButton.Right, HostKey.PadRight)]
    public void AButtonCountsOnceWhenItGoesDownHoweverLongItIsHeld(PadButton button, HostKey key)
    {
        // Ninety frames are 1.5 s, well past the 0.4 s after which a held stick repeats, so a
        // button that repeated would show up here.
        var held = Enumerable.Repeat(Down(button), 90).ToArray();
        Assert.Equal([key], Feed([default, .. held]));
        Assert.Equal([key, key], Feed([Down(button), default, Down(button)]));
    }

    [Fact]
    public void TwoButtonsInOneFrameComeInAFixedOrder() =>
        Assert.Equal([HostKey.PadA, HostKey.PadRB], Feed(Down(PadButton.RB | PadButton.A)));

    [Theory]
    [InlineData(0.9f, 0f, HostKey.PadRight)]
    [InlineData(-0.6f, 0.2f, HostKey.PadLeft)]
    [InlineData(0.1f, 0.8f, HostKey.PadDown)]
    [InlineData(0f, -1f, HostKey.PadUp)]
    public void TheStickPastHalfWayIsTheDpadAndRepeatsWhileHeld(float x, float y, HostKey key)
    {
        // Held for one second: the first push, then repeats after 0.4 s every 0.15 s (at 0.4, 0.55, 0.7, 0.85, 1.0).
        var frames = Enumerable.Repeat(new PadState(PadButton.None, x, y), 60).ToArray();
        var keys = Feed(frames);
        Assert.All(keys, k => Assert.Equal(key, k));
        // Five or six are accepted because the repeat due at 1.0 s falls on the very edge of the
        // 60 frames.
        Assert.InRange(keys.Count, 5, 6);
    }

    /// <summary>
    /// A NaN x discards the whole reading: y at 1 would otherwise give PadDown.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void AStickNearTheMiddleOrReadingNonsensePressesNothing(float x, float y) =>
        Assert.Empty(Feed(Enumerable.Repeat(new PadState(PadButton.None, x, y), 30).ToArray()));
}
