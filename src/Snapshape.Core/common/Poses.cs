using System.Numerics;

namespace Snapshape.Common;

/// <summary>Poses both modes share, so a change to one moves both.</summary>
public static class Poses
{
    /// <summary>The camera's tilt, in Euler degrees, while it watches a win or a failure.</summary>
    public static readonly Vector3 EndCameraAngles = new(30, 0, 0);

    /// <summary>Where the monster magnet waits, out of sight above the table.</summary>
    public static readonly Vector3 MonsterRest = new(0, 16f, -3.5f);

    /// <summary>Where the monster magnet stops when it swings in.</summary>
    public static readonly Vector3 MonsterStop = new(0, 0.367f, -3.5f);
}
