using System.Numerics;
using Raylib_cs;
using Snapshape.Desktop.Input;
using Snapshape.Desktop.Rendering;
using Snapshape.Platform;

namespace Snapshape.Desktop;

/// <summary>The player closed the window while a script or a frame count was still running.</summary>
public sealed class WindowClosedException : Exception
{
    public WindowClosedException() : base("The window was closed.") { }
}

/// <summary>
/// The game in a Raylib window: samples the pointer and the keys, keeps the play area and the scene's screen
/// current, steps the engine and draws. Interactive play uses the real frame time (clamped) and pauses on P or when
/// the window loses focus; frames driven by a script or a frame count use a fixed 1/60 s and never pause, so a
/// script plays the same in the window as headless. The window's size, full screen, sound and mode are remembered
/// in settings.json.
/// </summary>
sealed class WindowHost : IFrameDriver, IDisposable
{
    public const int MinWidth = 180, MinHeight = 320;
    const float FixedStep = 1f / 60f;
    const float LongestStep = 1f / 20f;
    // A resize is saved once the size has stood still this long, not on every frame of a drag.
    const int SizeSettleFrames = 30;

    readonly EngineServices services;
    readonly SceneRenderer renderer;
    readonly UiRenderer ui;
    readonly RaylibAudio audio;
    readonly Action<Scene> onSceneLoaded;
    readonly SettingsStore? store;
    readonly PointerMapper pointer = new();
    readonly HoverPick hoverPick = new();
    readonly WindowPointer windowPointer;
    GameSettings settings;
    FrameLayout layout;
    int frameRate;
    // Start-up benchmark: with SNAPSHAPE_BENCH_FIRST_FRAME=1 the game says when its first frame is on screen and quits.
    readonly bool quitAfterFirstFrame = Environment.GetEnvironmentVariable("SNAPSHAPE_BENCH_FIRST_FRAME") == "1";
    bool presented;
    bool hadFocus;
    bool muteShown;
    int seenWidth, seenHeight, settledFrames;
    MouseCursor cursor = MouseCursor.Default;

    public WindowHost(Engine engine, SettingsStore? store, GameSettings start)
    {
        Engine = engine;
        services = engine.Services;
        this.store = store;
        settings = start;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Math.Max(MinWidth, start.windowWidth), Math.Max(MinHeight, start.windowHeight), "Snapshape");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is a display available? try --headless)");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        windowPointer = new WindowPointer();
        Raylib.SetExitKey(KeyboardKey.Escape);
        SetIcon();
        FitToMonitor();
        if (start.fullscreen) Raylib.ToggleBorderlessWindowed();
        seenWidth = Raylib.GetScreenWidth();
        seenHeight = Raylib.GetScreenHeight();
        FollowFrameRate();
        renderer = new SceneRenderer();
        ui = new UiRenderer();
        audio = new RaylibAudio(services);
        services.Audio = audio;
        muteShown = services.muted;
        onSceneLoaded = _ => ui.ForgetLabels();
        engine.SceneLoaded += onSceneLoaded;
        UpdateLayout();
    }

    public Engine Engine { get; }

    /// <summary>One frame at the fixed step with the given pointer (in play-area pixels); used by scripts and frame counts.</summary>
    public void RunFrame(PointerSample sample)
    {
        if (Raylib.WindowShouldClose()) throw new WindowClosedException();
        ReadKeys(interactive: false);
        UpdateLayout();
        FollowFrameRate();
        Engine.Frame(FixedStep, sample);
        AfterFrame();
        Present();
    }

    /// <summary>Play until the player closes the window (or presses Esc).</summary>
    public void RunInteractive()
    {
        while (!Raylib.WindowShouldClose() && !(quitAfterFirstFrame && presented))
        {
            ReadKeys(interactive: true);
            UpdateLayout();
            FollowFrameRate();
            var held = windowPointer.Sample();
            if (Engine.Paused && windowPointer.Pressed)
            {
                // The click that ends the pause does nothing else. It comes from the pointer's own events, so a
                // click shorter than a frame resumes too.
                Engine.Paused = false;
                pointer.SwallowCurrentPress();
            }
            var sample = pointer.Map(held, layout.Area);
            if (!Frozen) Engine.Frame(Math.Clamp(Raylib.GetFrameTime(), 0f, LongestStep), sample);
            AfterFrame();
            Present();
        }
    }

    // Game time stands still while paused by the player, and while the window is in the background: once it has had
    // the focus (some desktops never report it, and the game must not freeze there).
    bool Frozen => Engine.Paused || FocusLost || Raylib.IsWindowMinimized();

    bool FocusLost
    {
        get
        {
            bool focused = Raylib.IsWindowFocused();
            if (focused) hadFocus = true;
            return hadFocus && !focused;
        }
    }

    // Keys come from Raylib's queue of presses, not from the key states: a tap shorter than a frame (press and
    // release between two polls) leaves no state behind but is still queued. What they do is the game's own key
    // handling, which scripts reach too; frames a script or a frame count drives take no pause or restart here.
    void ReadKeys(bool interactive)
    {
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (!HostActions.TryMap(key, out var hostKey)) continue;
            if (!interactive && hostKey is HostKey.P or HostKey.R) continue;
            // Esc is Raylib's exit key: the loop ends on its own.
            if (HostKeys.Press(Engine, hostKey) == HostKeyEffect.ToggleFullscreen) ToggleFullscreen();
        }
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    void UpdateLayout()
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        var area = Viewport.Fit(w, h);
        layout = new FrameLayout(w, h, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), area);
        services.Screen.width = area.width;
        services.Screen.height = area.height;
    }

    /// <summary>Everything after the game's frame: sound that was just muted stops, and changed settings are saved.</summary>
    void AfterFrame()
    {
        if (services.muted != muteShown)
        {
            muteShown = services.muted;
            if (muteShown) audio.StopAll();
        }

        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        int w = layout.WindowWidth, h = layout.WindowHeight;
        if (w != seenWidth || h != seenHeight)
        {
            seenWidth = w;
            seenHeight = h;
            settledFrames = 0;
        }
        else if (settledFrames < SizeSettleFrames) settledFrames++;

        var mode = services.Mode ?? settings.mode;
        bool sizeChanged = !fullscreen && settledFrames >= SizeSettleFrames && (w != settings.windowWidth || h != settings.windowHeight);
        if (mode == settings.mode && services.muted == settings.muted && fullscreen == settings.fullscreen && !sizeChanged) return;
        settings = settings with
        {
            mode = mode,
            muted = services.muted,
            fullscreen = fullscreen,
            windowWidth = sizeChanged ? w : settings.windowWidth,
            windowHeight = sizeChanged ? h : settings.windowHeight,
        };
        store?.Save(settings);
    }

    void Present()
    {
        Raylib.BeginDrawing();
        DrawContent();
        Raylib.EndDrawing();
        if (!presented)
        {
            presented = true;
            if (quitAfterFirstFrame) ReportFirstFrame();
        }
    }

    static void ReportFirstFrame()
    {
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.Out.WriteLine($"first-frame {since.TotalMilliseconds:0.0}");
        Console.Out.Flush();
    }

    void DrawContent()
    {
        var scene = Engine.Current;
        if (scene == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        bool frozen = Engine.Paused || FocusLost;
        var hover = frozen ? null : hoverPick.Under(scene);
        FollowCursor(scene, hover != null);
        renderer.Draw(scene, layout, services.debugView, hover);
        ui.Draw(scene, layout.Area);
        if (services.debugView) renderer.Debug.Draw2D(scene, layout.Area, ui);
        if (frozen) ui.DrawPaused(layout.Area);
    }

    // A hand over what can be picked up or clicked, as desktop players expect.
    void FollowCursor(Scene scene, bool overPiece)
    {
        var at = scene.Pointer.Position;
        bool overButton = scene.Canvas?.HitTest(at)?.gameObject.GetComponent<UIButton>() != null;
        var wanted = overPiece || overButton ? MouseCursor.PointingHand : MouseCursor.Default;
        if (wanted == cursor) return;
        cursor = wanted;
        Raylib.SetMouseCursor(wanted);
    }

    void FollowFrameRate()
    {
        int wanted = services.targetFrameRate;
        if (wanted == frameRate) return;
        frameRate = wanted;
        Raylib.SetTargetFPS(wanted > 0 ? wanted : 0);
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

    /// <summary>
    /// Draws the current state once more and reads it back before presenting: after a buffer swap the back buffer's
    /// contents are undefined, so reading the frame that was just shown is not reliable. Nothing is stepped, so the
    /// picture is the last presented frame.
    /// </summary>
    public bool TrySaveScreenshot(string path, out string? error)
    {
        // Raylib writes straight into the file: only a new or regular one (or a link to one) is written.
        var full = OutputPath.Resolve(path, out var problem);
        if (full == null)
        {
            error = $"cannot write {path}: {problem}";
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write {path}: {e.Message}";
            return false;
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"{path}: screenshots are saved as PNG; name the file *.png";
            return false;
        }

        UpdateLayout();
        Raylib.BeginDrawing();
        DrawContent();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        error = ok ? null : $"cannot write {path}";
        return ok;
    }

    public void Dispose()
    {
        Engine.SceneLoaded -= onSceneLoaded;
        // A resize made just before closing has not settled yet; keep it anyway.
        settledFrames = SizeSettleFrames;
        AfterFrame();
        services.Audio = new SilentAudio();
        audio.Dispose();
        ui.Dispose();
        renderer.Dispose();
        windowPointer.Dispose();
        Raylib.CloseWindow();
    }
}
