using Snapshape.Platform;

namespace Snapshape.Desktop.Input;

/// <summary>
/// The mouse wheel's movement as whole notches: a touchpad's small steps add up to one, a turn the other way starts
/// afresh, and a frame gives a few notches at most, whatever number the system reports.
/// </summary>
public sealed class WheelNotches
{
    public const int MostPerFrame = 3;

    float moved;

    /// <summary>This frame's movement (positive up, as raylib gives it); the notches are added to <paramref name="keys"/>.</summary>
    public void Read(float move, List<HostKey> keys)
    {
        if (!float.IsFinite(move) || move == 0) return;
        if (MathF.Sign(move) != MathF.Sign(moved)) moved = 0;
        moved = Math.Clamp(moved + move, -MostPerFrame, MostPerFrame);
        int notches = (int)moved;
        moved -= notches;
        var key = notches > 0 ? HostKey.WheelUp : HostKey.WheelDown;
        for (int i = 0; i < Math.Abs(notches); i++) keys.Add(key);
    }
}
