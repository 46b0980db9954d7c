using Snapshape.Desktop.Input;
using Snapshape.Platform;

namespace Snapshape.Tests.Desktop;

/// <summary>The mouse wheel's movement, frame by frame as the window reads it, turned into notches.</summary>
public sealed class WheelNotchesTests
{
    // Each frame's movement (positive up), and the notches they make: U up, D down.
    [Theory]
    [InlineData(new[] { -1f }, "D")]
    [InlineData(new[] { 1f, 0f, 1f }, "UU")]
    [InlineData(new[] { -2f }, "DD")]
    // A touchpad's small steps add up to a notch.
    [InlineData(new[] { -0.3f, -0.3f, -0.3f, -0.3f }, "D")]
    // A turn the other way starts afresh: what was left over does not take a notch off it.
    [InlineData(new[] { 0.8f, -0.5f, -0.5f }, "D")]
    // Whatever the system reports, a frame gives a few notches at most.
    [InlineData(new[] { -1e9f }, "DDD")]
    [InlineData(new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0f }, "")]
    public void TheWheelsMovementGivesWholeNotches(float[] frames, string notches)
    {
        var wheel = new WheelNotches();
        var keys = new List<HostKey>();
        foreach (var move in frames) wheel.Read(move, keys);
        Assert.Equal(notches, string.Concat(keys.Select(k => k == HostKey.WheelUp ? "U" : "D")));
    }
}
