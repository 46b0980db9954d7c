using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Snapshape.Desktop.Input;

/// <summary>
/// Hears every mouse button event as the window system delivers it, by putting our callback in front of raylib's on
/// its GLFW window (raylib only keeps the button state of the last poll). GLFW is linked into the raylib library
/// without being exported (<see cref="RaylibGlfw"/> finds its functions). Linux and macOS; anywhere it cannot be
/// done safely nothing is changed.
/// </summary>
static unsafe class GlfwMouseHook
{
    const int LeftButton = 0, Release = 0, Press = 1;
    const string GetCurrentContext = "glfwGetCurrentContext", SetMouseButtonCallback = "glfwSetMouseButtonCallback";

    static PointerEventQueue? queue;
    static IntPtr window;
    static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setCallback;
    static IntPtr previous;

    /// <summary>True when button events now go to <paramref name="events"/> as well as to raylib.</summary>
    public static bool TryInstall(PointerEventQueue events)
    {
        if (queue != null) return false;
        var currentAt = RaylibGlfw.Function(GetCurrentContext);
        var setAt = RaylibGlfw.Function(SetMouseButtonCallback);
        if (currentAt == IntPtr.Zero || setAt == IntPtr.Zero) return false;
        window = ((delegate* unmanaged[Cdecl]<IntPtr>)currentAt)();
        if (window == IntPtr.Zero) return false;
        setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setAt;
        queue = events;
        previous = setCallback(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        return true;
    }

    /// <summary>Gives the window back to raylib's callback alone; call before the window closes.</summary>
    public static void Remove()
    {
        if (queue == null) return;
        setCallback(window, previous);
        queue = null;
        window = IntPtr.Zero;
        previous = IntPtr.Zero;
    }

    // Runs inside raylib's event poll on the main thread, as raylib's own callback does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(IntPtr from, int button, int action, int mods)
    {
        if (previous != IntPtr.Zero)
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous)(from, button, action, mods);
        // raylib has the pointer where this event found it: the motion before it has been polled already.
        if (button == LeftButton && action is Press or Release)
            queue?.Record(action == Press, Raylib.GetMousePosition());
    }
}
