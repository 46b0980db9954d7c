using Snapshape.Platform;
using Snapshape.Replays;

namespace Snapshape.Desktop;

/// <summary>
/// What the host asks of the window beyond driving frames. It names no Raylib type, so the host can hold the window
/// through it and the headless path never loads the window's classes.
/// </summary>
interface IWindowDriver : IFrameDriver
{
    /// <summary>The OpenGL renderer string, read once the window was open, for crash reports.</summary>
    string GlRenderer { get; }

    /// <summary>The window's size in screen units and whether it fills the screen.</summary>
    (int Width, int Height, bool Fullscreen) WindowState { get; }

    /// <summary>The window's size and full-screen state as it opened: what a recording starts from.</summary>
    (int Width, int Height, bool Fullscreen) Opened { get; }

    /// <summary>Where an interactive session is recorded, if it is.</summary>
    ReplayWriter? Recorder { get; set; }

    /// <summary>Play until the player closes the window or chooses Quit in the menu.</summary>
    void RunInteractive();
}
