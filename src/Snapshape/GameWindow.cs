using Raylib_cs;
using Snapshape.Desktop.Settings;

namespace Snapshape.Desktop;

/// <summary>
/// The Raylib window itself: opened at the remembered size (shrunk to the monitor's work area), with its icon and its
/// full-screen state; it tells its size, whether it is in the background, and closes.
/// </summary>
sealed class GameWindow : IDisposable
{
    public const int MinWidth = 180, MinHeight = 320;

    bool hadFocus;
    // The monitor's work area as it was when the window opened, if it could be told.
    readonly WorkArea? area;

    /// <param name="beforeShown">Called after the display was found usable and before the window opens; may throw to open none.</param>
    public GameWindow(GameSettings start, Action? beforeShown = null)
    {
        // raylib crashes inside InitWindow on a display without the OpenGL it needs: asked first.
        if (GlProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        beforeShown?.Invoke();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the renderer smooths the play area's edges itself (EdgeSmoothing), and asking for both
        // pays for the same smoothing twice, several times the fill cost on a software renderer.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        // Fitted before it opens, in the units it opens in: a window resized just after opening draws its first
        // frames at the old scale on Windows, and a monitor's size in pixels is no size in window units. Where the
        // work area cannot be told, within the monitor's size as GLFW gives it.
        area = MonitorWorkArea.Primary();
        var (width, height) = area is { } room
            ? WindowFit.Size(Math.Max(MinWidth, start.windowWidth), Math.Max(MinHeight, start.windowHeight), room, MinWidth, MinHeight)
            : GlProbe.Monitor() is (int mw, int mh) ? Fitted(start.windowWidth, start.windowHeight, mw, mh)
            : (Math.Max(MinWidth, start.windowWidth), Math.Max(MinHeight, start.windowHeight));
        Raylib.InitWindow(width, height, "Snapshape");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is a display available? try --headless)");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Esc opens the game's menu; only the window's close button (or the menu's Quit) ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        if (area is { } placed) KeepInside(placed);
        else FitToMonitor();
        Rendering.DriverHeap.Settle();
        if (start.fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public int Width => Math.Max(1, Raylib.GetScreenWidth());
    public int Height => Math.Max(1, Raylib.GetScreenHeight());
    public int RenderWidth => Math.Max(1, Raylib.GetRenderWidth());
    public int RenderHeight => Math.Max(1, Raylib.GetRenderHeight());
    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public bool ShouldClose => Raylib.WindowShouldClose();

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Minimised, or in the background once it has had the focus (some desktops never report it).</summary>
    public bool InBackground => FocusLost || Raylib.IsWindowMinimized();

    public bool FocusLost
    {
        get
        {
            bool focused = Raylib.IsWindowFocused();
            if (focused) hadFocus = true;
            return hadFocus && !focused;
        }
    }

    /// <summary>
    /// Takes the size asked for (a replay's, a script's), fitted to the monitor as a remembered size is: a size from a
    /// file is the play area to play, not a window to make.
    /// </summary>
    public void Resize(int width, int height)
    {
        var (fw, fh) = area is { } room ? WindowFit.Size(Math.Max(MinWidth, width), Math.Max(MinHeight, height), room, MinWidth, MinHeight)
            : MonitorSize() is (int mw, int mh) ? Fitted(width, height, mw, mh) : (Math.Max(MinWidth, width), Math.Max(MinHeight, height));
        Raylib.SetWindowSize(fw, fh);
    }


    // The system may place a new window partly outside the work area (under a task bar, below the screen's edge).
    static void KeepInside(WorkArea area)
    {
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool inside = at.X - area.FrameLeft >= area.X && at.Y - area.FrameTop >= area.Y
            && at.X + w * area.Scale + area.FrameRight <= area.X + area.Width
            && at.Y + h * area.Scale + area.FrameBottom <= area.Y + area.Height;
        if (inside) return;
        var (x, y) = WindowFit.Centre(w, h, area);
        Raylib.SetWindowPosition(x, y);
    }

    // Where the work area cannot be told: a remembered size from a bigger screen must not open a window larger than this one.
    static void FitToMonitor()
    {
        if (MonitorSize() is not (int mw, int mh)) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (fw, fh) = Fitted(w, h, mw, mh);
        if (fw != w || fh != h) Raylib.SetWindowSize(fw, fh);
    }

    static (int Width, int Height)? MonitorSize()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        return mw > 0 && mh > 0 ? (mw, mh) : null;
    }

    // Within the monitor, with room left for a title bar and a panel, and never below the smallest window.
    static (int Width, int Height) Fitted(int width, int height, int monitorWidth, int monitorHeight) =>
        (Math.Max(MinWidth, Math.Min(width, monitorWidth)), Math.Max(MinHeight, Math.Min(height, monitorHeight - 60)));

    static unsafe void SetIcon()
    {
        const int size = 64;
        var pixels = WindowIcon.Pixels(size);
        fixed (byte* data = pixels)
        {
            // GLFW copies the pixels, so the array only has to live through the call.
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    public void Dispose() => Raylib.CloseWindow();
}
