using Raylib_cs;
using Snapshape.Content;
using Snapshape.Desktop.Rendering;
using Snapshape.Desktop.Settings;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;

namespace Snapshape.Desktop;

/// <summary>The player closed the window while a script or a frame count was still running.</summary>
public sealed class WindowClosedException : Exception
{
    public WindowClosedException() : base("The window was closed.") { }
}

/// <summary>
/// The game in a Raylib window: each frame it reads the input, keeps the play area and the scene's screen current,
/// steps the engine and draws. Interactive play uses the real frame time (clamped) and opens the pause menu on Esc,
/// P, the HUD's menu button or when the window goes to the background; frames driven by a script or a frame count
/// use a fixed 1/60 s and never pause by themselves, so a script plays the same in the window as headless. The window itself, the input, the settings and the start-up
/// probe are parts of their own.
/// </summary>
sealed class WindowHost : IWindowDriver, IDisposable
{
    const float FixedStep = 1f / 60f;

    readonly EngineServices services;
    readonly GameWindow window;
    readonly WindowInput input;
    readonly SceneRenderer renderer;
    readonly UiRenderer ui;
    readonly RaylibAudio audio;
    readonly Action<Scene> onSceneLoaded;
    readonly SettingsFollower settings;
    readonly FirstFrameProbe firstFrame;
    FrameLayout layout;
    int frameRate;
    bool muteShown;
    int volumeShown = -1;
    bool wasInBackground;
    MouseCursor cursor = MouseCursor.Default;
    // A replay's window size: the play area is the recorded one, whatever the window manager made of the window.
    (int Width, int Height)? replaySize;
    int recordedWidth, recordedHeight;
    bool recordedFullscreen;
    // The pick under the pointer is kept while nothing it depends on changed: a still pointer costs no raycast.
    readonly HoverPick hoverPick = new();

    /// <param name="reportFirstFrame">For the start-up benchmark: say when the first frame is on screen, then quit.</param>
    /// <param name="awaitScene">Waits for the scene being built elsewhere while the window opened; called once it is open.</param>
    /// <param name="awaitContent">Waits for the files the scene is built from, read elsewhere: a mistake in them throws before the window shows.</param>
    /// <param name="opened">Told the window's size and full-screen state as it opened, before the renderer is made.</param>
    public WindowHost(Engine engine, SettingsStore? store, GameSettings start, bool reportFirstFrame = false, Action? awaitScene = null,
        Action? awaitContent = null, Action<(int Width, int Height, bool Fullscreen)>? opened = null)
    {
        Engine = engine;
        services = engine.Services;
        // The font's glyphs need no window: rasterised on another core while it opens.
        var faces = Task.Run(RasterisedFaces.Make);
        window = new GameWindow(start, awaitContent);
        try
        {
            awaitScene?.Invoke();
        }
        catch
        {
            window.Dispose();
            throw;
        }
        Opened = WindowState;
        opened?.Invoke(Opened);
        input = new WindowInput();
        settings = new SettingsFollower(store, start, window.Width, window.Height);
        firstFrame = new FirstFrameProbe(reportFirstFrame);
        // Something on screen at once, before the renderer, the font and the sound are made.
        PresentBlank();
        FollowFrameRate();
        renderer = new SceneRenderer();
        ui = new UiRenderer(faces.GetAwaiter().GetResult());
        audio = new RaylibAudio(services);
        services.Audio = audio;
        muteShown = services.Muted;
        services.Fullscreen = window.Fullscreen;
        services.ToggleFullscreen = ToggleFullscreen;
        FollowVolume();
        GlRenderer = GlInfo.Renderer();
        onSceneLoaded = _ => ui.ForgetLabels();
        engine.SceneLoaded += onSceneLoaded;
        UpdateLayout();
    }

    public Engine Engine { get; }

    public string GlRenderer { get; }

    public (int Width, int Height, bool Fullscreen) Opened { get; }

    public (int Width, int Height, bool Fullscreen) WindowState => (window.Width, window.Height, window.Fullscreen);

    public ReplayWriter? Recorder { get; set; }

    /// <summary>One frame at the fixed step with the given pointer (in play-area pixels); used by scripts and frame counts.</summary>
    public void RunFrame(PointerSample sample)
    {
        if (window.ShouldClose) throw new WindowClosedException();
        input.ReadKeys(Engine, window, interactive: false);
        Step(FixedStep, sample);
    }

    /// <summary>A replay's frame: its own time and pointer, and no keys of the window's.</summary>
    public void RunFrame(float dt, PointerSample sample)
    {
        if (window.ShouldClose) throw new WindowClosedException();
        Step(dt, sample);
    }

    void Step(float dt, PointerSample sample)
    {
        UpdateLayout();
        FollowFrameRate();
        Engine.Frame(dt, sample);
        AfterFrame();
        Present();
    }

    public void Resize(int width, int height)
    {
        // The game plays the size asked for; the window shows it within the monitor.
        replaySize = (width, height);
        if (!window.Fullscreen) window.Resize(width, height);
        UpdateLayout();
    }

    public void RunInteractive()
    {
        // The recording's header has the window as it opened; a change since is recorded before the first frame.
        (recordedWidth, recordedHeight, recordedFullscreen) = Opened;
        while (!firstFrame.Done && !services.QuitRequested)
        {
            // The close button is the menu's Quit: the game may ask first (unsaved work) and plays on while it asks.
            if (window.ShouldClose && Engine.Closing()) break;
            input.ReadKeys(Engine, window, interactive: true, Recorder);
            PauseInBackground();
            UpdateLayout();
            FollowFrameRate();
            var sample = input.Pointer(layout.Area);
            // Whole microseconds, so that a replay steps the very same frame times.
            int micros = ReplayFormat.Micros(Raylib.GetFrameTime());
            if (Recorder != null) Record(micros, sample);
            // Paused, the frame reaches only the menu: game time stands still.
            if (!services.QuitRequested)
            {
                Engine.Frame(ReplayFormat.Seconds(micros), sample);
                Recorder?.AfterFrame(Engine);
            }
            AfterFrame();
            Present();
        }
    }

    // What the game meets before this frame besides the keys (recorded as they are read): a resize, full screen.
    void Record(int micros, PointerSample sample)
    {
        var recorder = Recorder!;
        if (layout.WindowWidth != recordedWidth || layout.WindowHeight != recordedHeight)
        {
            recordedWidth = layout.WindowWidth;
            recordedHeight = layout.WindowHeight;
            recorder.Window(recordedWidth, recordedHeight);
        }
        if (services.Fullscreen != recordedFullscreen)
        {
            recordedFullscreen = services.Fullscreen;
            recorder.Fullscreen(recordedFullscreen);
        }
        recorder.Frame(micros, sample, quit: services.QuitRequested);
    }

    // A window that goes to the background (or is minimised) opens the pause menu, as P does; it stays open on return.
    void PauseInBackground()
    {
        bool background = window.InBackground;
        if (background && !wasInBackground && !Engine.Paused)
        {
            Recorder?.Background();
            Engine.Paused = true;
        }
        wasInBackground = background;
    }

    public void ToggleFullscreen()
    {
        window.ToggleFullscreen();
        services.Fullscreen = window.Fullscreen;
    }

    void UpdateLayout()
    {
        int w = window.Width, h = window.Height;
        var area = Viewport.Fit(w, h);
        layout = new FrameLayout(w, h, window.RenderWidth, window.RenderHeight, area);
        var played = replaySize is var (rw, rh) ? Viewport.Fit(rw, rh) : area;
        services.Screen.Width = played.Width;
        services.Screen.Height = played.Height;
    }

    /// <summary>Everything after the game's frame: sound that was just muted stops, and changed settings are saved.</summary>
    void AfterFrame()
    {
        if (services.Muted != muteShown)
        {
            muteShown = services.Muted;
            if (muteShown) audio.StopAll();
        }
        FollowVolume();
        // A replay plays full screen as it was recorded, whatever this window does.
        if (replaySize == null) services.Fullscreen = window.Fullscreen;
        settings.Follow(SceneCatalog.ModeOf(Engine), services.Muted, window.Fullscreen, layout.WindowWidth, layout.WindowHeight, services.Volume,
            pointerHeld: Engine.Current?.Pointer.IsDown == true);
    }

    void FollowVolume()
    {
        if (services.Volume == volumeShown) return;
        volumeShown = services.Volume;
        audio.SetVolume(volumeShown);
    }

    void Present()
    {
        Raylib.BeginDrawing();
        DrawContent();
        Raylib.EndDrawing();
        // What a player waits for is the scene itself, not the cleared frame before it.
        if (Engine.Current != null) firstFrame.Presented();
    }

    static void PresentBlank()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Blank);
        Raylib.EndDrawing();
    }

    // The scene's darker surround, so the first frame does not flash.
    static readonly Raylib_cs.Color Blank = new(15, 17, 29, 255);

    void DrawContent()
    {
        var scene = Engine.Current;
        if (scene == null)
        {
            Raylib.ClearBackground(Blank);
            return;
        }
        bool frozen = Engine.Paused || window.FocusLost;
        var hover = frozen ? null : hoverPick.Under(scene);
        FollowCursor(scene, hover != null);
        renderer.Draw(scene, layout, services.DebugView, hover, CarryQuery.Of(scene));
        // The HUD goes through the play area's smoothing with the world: the window itself has no multisampling.
        ui.Draw(scene, new PixelRect(0, 0, layout.Area.Width, layout.Area.Height), renderer.AreaPixelScale);
        renderer.EndArea(layout.Area);
        if (services.DebugView) renderer.Debug.Draw2D(layout.Area, ui);
    }

    // A hand over what can be picked up or clicked, as desktop players expect.
    void FollowCursor(Scene scene, bool overPiece)
    {
        var at = scene.Pointer.Position;
        var control = scene.Canvas?.HitTest(at)?.GameObject;
        // The dimming around the menu's card takes a click (it plays on), but it is no control to point at.
        bool overButton = control != null && control != scene.Menu?.Outside
            && (control.GetComponent<UIButton>() != null || control.GetComponent<UISlider>()?.Interactable == true);
        var wanted = overPiece || overButton ? MouseCursor.PointingHand : MouseCursor.Default;
        if (wanted == cursor) return;
        cursor = wanted;
        Raylib.SetMouseCursor(wanted);
    }

    void FollowFrameRate()
    {
        int wanted = services.TargetFrameRate;
        if (wanted == frameRate) return;
        frameRate = wanted;
        Raylib.SetTargetFPS(wanted > 0 ? wanted : 0);
    }

    /// <summary>
    /// Draws the current state once more and reads it back before presenting: after a buffer swap the back buffer's
    /// contents are undefined, so reading the frame that was just shown is not reliable. Nothing is stepped, so the
    /// picture is the last presented frame.
    /// </summary>
    public bool TrySaveScreenshot(string path, out string? error)
    {
        // Only a new or regular file (or a link to one) is written.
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
        var png = EncodePng(image);
        Raylib.UnloadImage(image);
        if (png == null)
        {
            error = $"cannot write {path}: the picture could not be encoded";
            return false;
        }
        // Written as the dumps are: whole into a temporary file, flushed, then renamed over the old picture, so a
        // full disk leaves the old file or none, never a cut one.
        try
        {
            AtomicFile.Write(full, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"cannot write {path}: {e.Message}";
            return false;
        }
        error = null;
        return true;
    }

    static unsafe byte[]? EncodePng(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null) return null;
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    public void Dispose()
    {
        Engine.SceneLoaded -= onSceneLoaded;
        settings.Close(SceneCatalog.ModeOf(Engine), services.Muted, window.Fullscreen, layout.WindowWidth, layout.WindowHeight, services.Volume);
        services.Audio = new SilentAudio();
        audio.Dispose();
        ui.Dispose();
        renderer.Dispose();
        input.Dispose();
        window.Dispose();
    }
}
