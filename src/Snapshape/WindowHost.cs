using System.Numerics;
using Raylib_cs;
using Snapshape.Desktop.Rendering;
using Snapshape.Platform;

namespace Snapshape.Desktop;

/// <summary>The player closed the window while a script or a frame count was still running.</summary>
public sealed class WindowClosedException : Exception
{
    public WindowClosedException() : base("The window was closed.") { }
}

/// <summary>
/// The game in a Raylib window: samples the pointer, keeps the screen size current, steps the engine and draws.
/// Interactive play uses the real frame time (clamped); frames driven by a script or a frame count use a fixed
/// 1/60 s, so a script plays the same in the window as headless.
/// </summary>
sealed class WindowHost : IFrameDriver, IDisposable
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    const float FixedStep = 1f / 60f;
    const float LongestStep = 1f / 20f;

    readonly EngineServices services;
    readonly SceneRenderer renderer;
    readonly UiRenderer ui;
    readonly RaylibAudio audio;
    readonly Action<Scene> onSceneLoaded;
    int frameRate;
    // Start-up benchmark: with SNAPSHAPE_BENCH_FIRST_FRAME=1 the game says when its first frame is on screen and quits.
    readonly bool quitAfterFirstFrame = Environment.GetEnvironmentVariable("SNAPSHAPE_BENCH_FIRST_FRAME") == "1";
    bool presented;

    public WindowHost(Engine engine)
    {
        Engine = engine;
        services = engine.Services;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Snapshape");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("could not open a window (is a display available? try --headless)");
        Raylib.SetWindowMinSize(180, 320);
        FollowFrameRate();
        renderer = new SceneRenderer();
        ui = new UiRenderer();
        audio = new RaylibAudio();
        services.Audio = audio;
        onSceneLoaded = _ => ui.ForgetLabels();
        engine.SceneLoaded += onSceneLoaded;
        UpdateScreen();
    }

    public Engine Engine { get; }

    /// <summary>One frame at the fixed step with the given pointer; used by scripts and frame counts.</summary>
    public void RunFrame(PointerSample pointer)
    {
        if (Raylib.WindowShouldClose()) throw new WindowClosedException();
        Step(pointer, FixedStep);
    }

    /// <summary>Play until the player closes the window (or presses Esc).</summary>
    public void RunInteractive()
    {
        while (!Raylib.WindowShouldClose() && !(quitAfterFirstFrame && presented))
            Step(SamplePointer(), Math.Clamp(Raylib.GetFrameTime(), 0f, LongestStep));
    }

    static PointerSample SamplePointer()
    {
        if (Raylib.GetTouchPointCount() > 0)
            return new PointerSample(Raylib.GetTouchPosition(0), true);
        return new PointerSample(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    void Step(PointerSample pointer, float dt)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) services.debugView = !services.debugView;
        FollowFrameRate();
        UpdateScreen();
        Engine.Frame(dt, pointer);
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
        renderer.Draw(scene, services.debugView);
        ui.Draw(scene);
    }

    void UpdateScreen()
    {
        services.Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        services.Screen.height = Math.Max(1, Raylib.GetScreenHeight());
    }

    void FollowFrameRate()
    {
        int wanted = services.targetFrameRate;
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
        string full;
        try
        {
            full = Path.GetFullPath(path);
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

        UpdateScreen();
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
        services.Audio = new SilentAudio();
        audio.Dispose();
        ui.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
