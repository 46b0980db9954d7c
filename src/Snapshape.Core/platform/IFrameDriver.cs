namespace Snapshape.Platform;

/// <summary>Runs frames of the engine: the headless runner at a fixed 1/60 s, the window host in real time.</summary>
public interface IFrameDriver
{
    Engine Engine { get; }

    /// <summary>Runs one frame with the given pointer (the window host also draws and presents it).</summary>
    void RunFrame(PointerSample pointer);

    /// <summary>Saves the last presented frame as a PNG; false with a reason where there is no window.</summary>
    bool TrySaveScreenshot(string path, out string? error);
}

/// <summary>The mode manager's restart, as the result overlay's control calls it.</summary>
public interface IRestartable
{
    void Restart();
}
