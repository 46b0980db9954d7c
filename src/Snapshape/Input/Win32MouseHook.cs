using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Snapshape.Desktop.Input;

/// <summary>
/// Hears every left button message the Windows window receives, by subclassing its window procedure in front of
/// GLFW's (raylib only keeps the button state of the last poll). Touch taps reach the window as the same mouse
/// messages, since GLFW does not register it for raw touch. Windows only; anywhere it cannot be done safely nothing is
/// changed.
/// </summary>
static unsafe class Win32MouseHook
{
    const int WindowProcedureSlot = -4; // GWLP_WNDPROC
    const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202, LeftButtonDoubleClick = 0x0203;

    static PointerEventQueue? queue;
    static IntPtr window;
    static IntPtr previous;

    static IntPtr Ours => (IntPtr)(delegate* unmanaged<IntPtr, uint, nuint, nint, nint>)&OnMessage;

    /// <summary>True when button messages now go to <paramref name="events"/> as well as to raylib.</summary>
    public static bool TryInstall(PointerEventQueue events)
    {
        if (!OperatingSystem.IsWindows() || window != IntPtr.Zero) return false;
        try
        {
            var handle = (IntPtr)Raylib.GetWindowHandle();
            // Subclassing is only allowed from the thread that owns the window, and only for our own window.
            if (handle == IntPtr.Zero || !IsWindow(handle)) return false;
            if (GetWindowThreadProcessId(handle, out uint process) != GetCurrentThreadId() || process != (uint)Environment.ProcessId)
                return false;

            queue = events;
            var before = SetWindowLongPtrW(handle, WindowProcedureSlot, Ours);
            if (before == IntPtr.Zero)
            {
                // A window always has a procedure: nothing back means the call failed and nothing changed.
                queue = null;
                return false;
            }
            previous = before;
            window = handle;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            queue = null;
            return false;
        }
    }

    /// <summary>Gives the window back to GLFW's procedure alone; call before the window closes.</summary>
    public static void Remove()
    {
        if (window == IntPtr.Zero) return;
        queue = null;
        // Someone who subclassed after us still calls ours, which then only passes messages on.
        if (GetWindowLongPtrW(window, WindowProcedureSlot) != Ours) return;
        SetWindowLongPtrW(window, WindowProcedureSlot, previous);
        window = IntPtr.Zero;
        previous = IntPtr.Zero;
    }

    // Runs inside GLFW's message dispatch on the main thread. GLFW hears the message first, so raylib's state is never
    // behind ours.
    [UnmanagedCallersOnly]
    static nint OnMessage(IntPtr to, uint message, nuint wParam, nint lParam)
    {
        var result = previous != IntPtr.Zero ? CallWindowProcW(previous, to, message, wParam, lParam) : DefWindowProcW(to, message, wParam, lParam);
        if (queue != null && message is LeftButtonDown or LeftButtonUp or LeftButtonDoubleClick)
            queue.Record(message != LeftButtonUp, RaylibPosition(lParam));
        return result;
    }

    static Vector2 RaylibPosition(nint lParam) => Win32MessagePosition.InRaylibUnits(
        lParam, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    [DllImport("user32.dll")]
    static extern bool IsWindow(IntPtr window);

    [DllImport("user32.dll")]
    static extern uint GetWindowThreadProcessId(IntPtr window, out uint process);

    [DllImport("kernel32.dll")]
    static extern uint GetCurrentThreadId();

    [DllImport("user32.dll")]
    static extern IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [DllImport("user32.dll")]
    static extern IntPtr GetWindowLongPtrW(IntPtr window, int index);

    [DllImport("user32.dll")]
    static extern nint CallWindowProcW(IntPtr procedure, IntPtr window, uint message, nuint wParam, nint lParam);

    [DllImport("user32.dll")]
    static extern nint DefWindowProcW(IntPtr window, uint message, nuint wParam, nint lParam);
}
