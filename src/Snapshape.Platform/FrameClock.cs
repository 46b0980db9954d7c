namespace Snapshape.Platform;

/// <summary>Game time of one scene, advanced by the host's frame time at the start of every frame.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the scene started, as a double so long sessions do not lose precision.</summary>
    public double Time { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}

/// <summary>Size of the drawing surface in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    /// <summary>The phone-shaped screen a game starts with until the host says otherwise.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
}
