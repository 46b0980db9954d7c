namespace Snapshape.Platform;

/// <summary>Runs frames of the engine: the headless runner at a fixed 1/60 s, the window host in real time.</summary>
public interface IFrameDriver
{
    Engine Engine { get; }

    /// <summary>Runs one frame with the given pointer (the window host also draws and presents it).</summary>
    void RunFrame(PointerSample pointer);

    /// <summary>One frame of a given length, with no input of the host's own: a replay's recorded frame.</summary>
    void RunFrame(float dt, PointerSample pointer);

    /// <summary>The window takes this size (in screen units), as a replay recorded it: the play area follows.</summary>
    void Resize(int width, int height)
    {
        var area = Viewport.Fit(width, height);
        Engine.Services.Screen.Width = area.Width;
        Engine.Services.Screen.Height = area.Height;
    }

    /// <summary>Saves the last presented frame as a PNG; false with a reason where there is no window.</summary>
    bool TrySaveScreenshot(string path, out string? error);

    /// <summary>Full screen on or off, where there is a screen to fill.</summary>
    void ToggleFullscreen() { }
}
