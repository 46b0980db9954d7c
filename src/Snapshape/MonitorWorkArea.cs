using System.Runtime.InteropServices;
using Snapshape.Desktop.Input;

namespace Snapshape.Desktop;

/// <summary>
/// The primary monitor's work area, asked before the window opens: from Windows itself, elsewhere from the GLFW in
/// raylib's library (initialised by then, see <see cref="GlProbe"/>). Null when it cannot be told.
/// </summary>
static unsafe partial class MonitorWorkArea
{
    // Before a window manager has decorated the window its title bar is unknown: room for a usual one.
    const double TitleBarAllowance = 40;

    public static WorkArea? Primary() => OperatingSystem.IsWindows() ? FromWindows() : FromGlfw();

    static WorkArea? FromGlfw()
    {
        var primary = (delegate* unmanaged[Cdecl]<IntPtr>)RaylibGlfw.Function("glfwGetPrimaryMonitor");
        var workarea = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void>)RaylibGlfw.Function("glfwGetMonitorWorkarea");
        var contentScale = (delegate* unmanaged[Cdecl]<IntPtr, float*, float*, void>)RaylibGlfw.Function("glfwGetMonitorContentScale");
        if (primary == null || workarea == null || contentScale == null) return null;
        var monitor = primary();
        if (monitor == IntPtr.Zero) return null;
        int x = 0, y = 0, w = 0, h = 0;
        workarea(monitor, &x, &y, &w, &h);
        float sx = 1, sy = 1;
        contentScale(monitor, &sx, &sy);
        if (w <= 0 || h <= 0) return null;
        // X11 counts the screen in pixels and raylib scales a window by the monitor's content scale; macOS counts
        // both in points.
        double scale = OperatingSystem.IsMacOS() || !(sx > 0) ? 1 : sx;
        return new WorkArea(x, y, w, h, scale, 0, TitleBarAllowance * scale, 0, 0);
    }

    static WorkArea? FromWindows()
    {
        try
        {
            // As GLFW will: per-monitor aware, so the sizes below are real pixels (GLFW's own call then does nothing).
            _ = SetProcessDpiAwarenessContext(PerMonitorAwareV2);
            var monitor = MonitorFromPoint(default, MonitorDefaultToPrimary);
            var info = new MonitorInfo { Size = sizeof(MonitorInfo) };
            if (monitor == IntPtr.Zero || !GetMonitorInfoW(monitor, ref info)) return null;
            uint dpi = Dpi(monitor);
            var frame = new Rect();
            if (!AdjustWindowRectExForDpi(ref frame, OverlappedWindow, false, AppWindow, dpi)) return null;
            var work = info.Work;
            return new WorkArea(work.Left, work.Top, work.Right - work.Left, work.Bottom - work.Top, dpi / 96.0,
                -frame.Left, -frame.Top, frame.Right, frame.Bottom);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static uint Dpi(IntPtr monitor)
    {
        try
        {
            if (GetDpiForMonitor(monitor, EffectiveDpi, out uint x, out _) == 0 && x > 0) return x;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return 96;
    }

    const uint MonitorDefaultToPrimary = 1, OverlappedWindow = 0x00CF0000, AppWindow = 0x00040000;
    const int EffectiveDpi = 0;
    static readonly IntPtr PerMonitorAwareV2 = new(-4);

    [StructLayout(LayoutKind.Sequential)]
    struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Point
    {
        public int X, Y;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MonitorInfo
    {
        public int Size;
        public Rect Monitor, Work;
        public uint Flags;
    }

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetProcessDpiAwarenessContext(IntPtr context);

    [LibraryImport("user32.dll")]
    private static partial IntPtr MonitorFromPoint(Point point, uint flags);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetMonitorInfoW(IntPtr monitor, ref MonitorInfo info);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AdjustWindowRectExForDpi(ref Rect rect, uint style, [MarshalAs(UnmanagedType.Bool)] bool menu, uint exStyle, uint dpi);

    [LibraryImport("shcore.dll")]
    private static partial int GetDpiForMonitor(IntPtr monitor, int type, out uint x, out uint y);
}
