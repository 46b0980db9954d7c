namespace Snapshape.Platform;

/// <summary>Game time of one scene, advanced by the host's frame time at the start of every frame.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of the current frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Seconds since the scene started, as a double so long sessions do not lose precision.</summary>
    public double time { get; private set; }

    public long frameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        deltaTime = dt;
        time += dt;
        frameCount++;
    }
}

/// <summary>Size of the drawing surface in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int width { get; set; } = 540;
    public int height { get; set; } = 960;
}
