using Raylib_cs;
using Snapshape.Desktop.Input;
using Snapshape.Platform;

namespace Snapshape.Desktop;

/// <summary>The window's keys and pointer, sampled once a frame and handed to the game as values.</summary>
sealed class WindowInput : IDisposable
{
    readonly PointerMapper pointer = new();
    readonly WindowPointer windowPointer;

    /// <summary>Call once the window is open.</summary>
    public WindowInput() => windowPointer = new WindowPointer();

    /// <summary>
    /// The pointer in play-area pixels; a press outside the play area is not passed on. While paused the engine
    /// gives presses to the menu alone; they come from the pointer's own events, so a click shorter than a frame
    /// reaches it too.
    /// </summary>
    public PointerSample Pointer(PixelRect area) => pointer.Map(windowPointer.Sample(), area);

    // Keys come from Raylib's queue of presses, not from the key states: a tap shorter than a frame (press and
    // release between two polls) leaves no state behind but is still queued. What they do is the game's own key
    // handling, which scripts reach too; frames a script or a frame count drives take no pause or restart here.
    public void ReadKeys(Engine engine, GameWindow window, bool interactive, ReplayWriter? recorder = null)
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (HostActions.TryMapMenu(key, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift), out var menuKey))
            {
                recorder?.Menu(menuKey);
                HostKeys.Menu(engine, menuKey);
                continue;
            }
            if (!HostActions.TryMap(key, out var hostKey)) continue;
            if (!interactive && hostKey is HostKey.P or HostKey.R) continue;
            recorder?.Key(hostKey);
            if (HostKeys.Press(engine, hostKey) == HostKeyEffect.ToggleFullscreen) window.ToggleFullscreen();
        }
    }

    public void Dispose() => windowPointer.Dispose();
}
