using Raylib_cs;
using Snapshape.Platform;

namespace Snapshape.Desktop.Input;

/// <summary>
/// The window's pointer, one sample a frame, with no press or release lost: a tap or a quick click shorter than a
/// frame still reaches the game as a press and a release. Where the window's button events cannot be heard, the
/// button is read once a frame as raylib holds it.
/// </summary>
sealed class WindowPointer : IDisposable
{
    readonly PointerEventQueue events = new();
    readonly Action? unhook;
    bool wasDown;

    /// <summary>Call once the window is open.</summary>
    public WindowPointer()
    {
        if (GlfwMouseHook.TryInstall(events)) unhook = GlfwMouseHook.Remove;
        else if (Win32MouseHook.TryInstall(events)) unhook = Win32MouseHook.Remove;
    }

    /// <summary>True when the last sample pressed the button: down there, up in the one before.</summary>
    public bool Pressed { get; private set; }

    public PointerSample Sample()
    {
        var sample = unhook != null
            ? events.Next(new PointerSample(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left)))
            : PolledSample();
        Pressed = sample.Down && !wasDown;
        wasDown = sample.Down;
        return sample;
    }

    static PointerSample PolledSample()
    {
        if (Raylib.GetTouchPointCount() > 0)
            return new PointerSample(Raylib.GetTouchPosition(0), true);
        return new PointerSample(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    public void Dispose() => unhook?.Invoke();
}
