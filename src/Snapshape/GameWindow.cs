using Raylib_cs;

namespace Snapshape.Desktop;

/// <summary>
/// The Raylib window itself: opened at the remembered size (never larger than the monitor), with its icon and its
/// full-screen state; it tells its size, whether it is in the background, and closes.
/// </summary>
sealed class GameWindow : IDisposable
{
    public const int MinWidth = 180, MinHeight = 320;

    bool hadFocus;

    public GameWindow(GameSettings start)
    {
        // raylib crashes inside InitWindow on a display without the OpenGL it needs: asked first.
        if (GlProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the renderer smooths the play area's edges itself (EdgeSmoothing), and asking for both
        // pays for the same smoothing twice, several times the fill cost on a software renderer.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Math.Max(MinWidth, start.windowWidth), Math.Max(MinHeight, start.windowHeight), "Snapshape");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is a display available? try --headless)");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Esc opens the game's menu; only the window's close button (or the menu's Quit) ends the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        FitToMonitor();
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

    // A remembered size from a bigger screen must not open a window larger than this one.
    static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int fw = Math.Max(MinWidth, Math.Min(w, mw)), fh = Math.Max(MinHeight, Math.Min(h, mh - 60));
        if (fw != w || fh != h) Raylib.SetWindowSize(fw, fh);
    }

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
