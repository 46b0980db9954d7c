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
    readonly bool hooked;

    /// <summary>Call once the window is open.</summary>
    public WindowPointer() => hooked = GlfwMouseHook.TryInstall(events);

    public PointerSample Sample()
    {
        if (!hooked) return PolledSample();
        return events.Next(new PointerSample(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left)));
    }

    static PointerSample PolledSample()
    {
        if (Raylib.GetTouchPointCount() > 0)
            return new PointerSample(Raylib.GetTouchPosition(0), true);
        return new PointerSample(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    public void Dispose()
    {
        if (hooked) GlfwMouseHook.Remove();
    }
}
