using System.Collections;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Desktop.Replays;
using Snapshape.Desktop.Settings;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Replays;
using Snapshape.Scripting;
using Snapshape.Storage;

namespace Snapshape.Desktop;

/// <summary>
/// Puts the game together from the launch options and runs it. The headless path never reaches a class that uses
/// Raylib, so it runs on machines without a display or the native library; everything Raylib lives behind
/// <see cref="OpenWindow"/>.
/// </summary>
public static class GameHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The game crashed: its report is in the data folder (a replay that crashes says so and exits with it too).</summary>
    public const int ExitCrash = 3;

    /// <param name="registerScenes">Registers the scenes to play; by default the catalog's scenes of the chosen mode.</param>
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr, IDictionary? environment = null,
        Action<Engine>? registerScenes = null)
    {
        // Outputs are checked and the script read before anything starts, so a typo costs no window.
        if (!OutputsUsable(options, stderr)) return ExitUsage;
        if (!TryReadScript(options, stderr, out var script)) return ExitUsage;

        Replay? replay = null;
        if (options.Replay != null)
        {
            replay = ReplaySession.Read(options.Replay, stderr);
            if (replay == null) return ExitUsage;
            if (options.ToScript != null) return WriteScript(replay, options, stderr);
        }

        // The analytics worker writes from its own thread.
        stderr = TextWriter.Synchronized(stderr);
        using var replaying = replay == null ? null : ReplaySession.Open(replay, options.Replay!, options.DataDir, stderr);
        if (replay != null && replaying == null) return ExitUsage;
        var dataDir = replaying?.Data ?? DataDirectory.Resolve(options.DataDir, environment);
        if (dataDir == null)
        {
            stderr.WriteLine("snapshape: " + DataDirectory.NoUserFolder);
            return ExitUsage;
        }
        var analytics = new AnalyticsService(dataDir, stderr);
        // Disposed at every way out of Run: quitting waits at most a second for a batch in flight. A replay sends nothing.
        using var delivery = replaying != null ? null : analytics.StartDelivery(AnalyticsEndpoint.Resolve(options.AnalyticsUrl, environment, stderr));
        var services = new EngineServices(
            new PrefsStore(dataDir, stderr, SceneCatalog.StoreMerge),
            analytics,
            new GameRandom(replay?.Header.Seed ?? options.Seed ?? TimeSeed()),
            audio: null,
            // The debug log stays in memory: a player's terminal is no place for it.
            log: new DebugLog());
        var engine = new Engine(services);
        // The player's own figures live in the data folder, beside the store.
        SceneCatalog.UseDataFolder(engine, dataDir.Path);

        // The window remembers the player's choices; headless runs (tests) and replays neither read nor change them.
        var settings = options.Headless || replaying != null ? null : new SettingsStore(dataDir, stderr);
        var start = settings?.Current ?? new GameSettings();
        services.Muted = start.muted;
        services.Volume = start.volume;
        if (replaying != null)
        {
            replaying.FillStore(services.Store);
            replaying.ApplySettings(services);
            start = replaying.WindowSettings(services);
            if (registerScenes == null && replaying.FiguresProblem() is { } figures)
            {
                stderr.WriteLine($"snapshape: {figures}");
                return ExitUsage;
            }
        }

        ReplayHeader? header = null;
        // Content mistakes (a broken figure file) show before any window opens. Headless, the figures are read and
        // the scene built now; in the window the mode's figures are read, its scenes registered and the scene built
        // on another core while the window opens, which waits for the figures before it shows.
        Action? register = null;
        try
        {
            if (registerScenes != null) registerScenes(engine);
            else if (options.Figure != null)
                SceneCatalog.RegisterFigure(engine, options.Figure);
            else if (options.Edit)
            {
                if (!OpenEditor(engine, options.EditFile, dataDir.Path, stderr)) return ExitUsage;
            }
            else
            {
                var mode = replaying?.Mode ?? ChooseMode(options, settings?.Current);
                register = () =>
                {
                    SceneCatalog.ReadContent(mode);
                    SceneCatalog.RegisterMode(engine, mode);
                };
            }
            if (options.Headless)
            {
                register?.Invoke();
                register = null;
            }
            if (options.Records && register == null) header = SessionRecording.Header(ModeOf(engine), services, DateTime.UtcNow);
            if (options.Headless) engine.Load(0);
        }
        catch (FigureFormatException e)
        {
            stderr.WriteLine(e.Message);
            return ExitUsage;
        }
        // Taken before the scene is built, as above, once the mode is registered.
        Action? prepare = register == null ? null : () =>
        {
            register();
            if (options.Records) header = SessionRecording.Header(ModeOf(engine), services, DateTime.UtcNow);
        };

        // In the window the recording's file is made on another core while the renderer, the font and the sound are.
        Task<SessionRecording?>? starting = null;
        Action<(int Width, int Height, bool Fullscreen)> opened = state =>
        {
            if (header != null)
                starting = Task.Run(() => SessionRecording.Start(dataDir, header with { WindowWidth = state.Width, WindowHeight = state.Height, Fullscreen = state.Fullscreen }, stderr));
        };
        if (OpenDriver(engine, options, settings, start, prepare, opened, stderr, out var driver, out var window) is { } failed)
        {
            starting?.GetAwaiter().GetResult()?.Dispose();
            return failed;
        }

        SessionRecording? recording = null;
        try
        {
            if (header != null)
            {
                recording = starting != null ? starting.GetAwaiter().GetResult() : SessionRecording.Start(dataDir, Sized(header, window), stderr);
                if (recording != null) driver = Record(driver, window, recording.Writer, options);
            }
            return Drive(driver, window, options, script, replaying, stderr);
        }
        catch (WindowClosedException)
        {
            return ExitOk;
        }
        catch (Exception e)
        {
            // A replay's own crash is told by the replay; its report would go to a folder about to be removed.
            return replaying != null ? replaying.CrashedAfter(e, stderr) : Crashed(e, driver, window, dataDir, recording, stderr);
        }
        finally
        {
            recording?.Dispose();
            (Unrecorded(driver) as IDisposable)?.Dispose();
        }
    }

    static bool OpenEditor(Engine engine, string? file, string dataFolder, TextWriter stderr)
    {
        if (SceneCatalog.RegisterEditor(engine, file, dataFolder) is not { } problem) return true;
        stderr.WriteLine($"snapshape: cannot edit {Shown(file)}: {Shown(problem)}");
        return false;
    }

    static bool OutputsUsable(LaunchOptions options, TextWriter stderr)
    {
        foreach (var output in new[] { options.Dump, options.Screenshot, options.ToScript })
        {
            if (output != null && OutputPath.Resolve(output, out var problem) == null)
            {
                stderr.WriteLine($"snapshape: cannot write {Shown(output)}: {problem}");
                return false;
            }
        }
        if (options.DataDir != null && OutputPath.NotUtf8(options.DataDir))
        {
            stderr.WriteLine($"snapshape: cannot use the data folder {Shown(options.DataDir)}: {OutputPath.NotUtf8Problem}");
            return false;
        }
        return true;
    }

    // No script asked for is no fault: the run goes on with none.
    static bool TryReadScript(LaunchOptions options, TextWriter stderr, out Script? script)
    {
        script = null;
        if (options.Script == null) return true;
        var text = InputFile.ReadText(options.Script, ScriptRunner.MaxTextBytes, out var problem);
        if (text == null)
        {
            stderr.WriteLine($"snapshape: cannot read script {Shown(options.Script)}: {problem}");
            return false;
        }
        try
        {
            script = ScriptRunner.Parse(text, options.Script);
            return true;
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(e.Message);
            return false;
        }
    }

    // Headless, the engine stepped in place; else the window, opened while the scene is built on another core (after
    // <paramref name="prepare"/>, which reads the figures and registers the scenes; then the driver is the window).
    // Returns the exit code when no driver could be had.
    static int? OpenDriver(Engine engine, LaunchOptions options, SettingsStore? settings, GameSettings start, Action? prepare,
        Action<(int Width, int Height, bool Fullscreen)> opened, TextWriter stderr, out IFrameDriver driver, out IWindowDriver? window)
    {
        driver = null!;
        window = null;
        if (options.Headless)
        {
            driver = new HeadlessDriver(engine);
            return null;
        }
        if ((GlibcCheck.Problem() ?? DisplayCheck.Problem()) is { } noWindow)
        {
            // A broken figure file is told first, as it is where a window can open.
            try
            {
                prepare?.Invoke();
            }
            catch (FigureFormatException e)
            {
                stderr.WriteLine(e.Message);
                return ExitUsage;
            }
            stderr.WriteLine($"snapshape: {Shown(noWindow)}");
            return ExitFailed;
        }
        // Nothing else touches the engine until the window host has waited for this.
        var prepared = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var building = Task.Run(() =>
        {
            try
            {
                prepare?.Invoke();
                prepared.SetResult();
            }
            catch (Exception e)
            {
                prepared.SetException(e);
                throw;
            }
            engine.Load(0);
        });
        try
        {
            driver = window = OpenWindow(engine, settings, start, options.BenchFirstFrame, () => prepared.Task.GetAwaiter().GetResult(),
                () => building.GetAwaiter().GetResult(), opened);
            return null;
        }
        catch (FigureFormatException e)
        {
            stderr.WriteLine(e.Message);
            return ExitUsage;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            ((IAsyncResult)building).AsyncWaitHandle.WaitOne();
            // A broken figure file is told first; the build's own fault, if any, is moot now.
            if (prepared.Task.Exception?.InnerException is FigureFormatException broken)
            {
                stderr.WriteLine(broken.Message);
                return ExitUsage;
            }
            stderr.WriteLine($"snapshape: {Shown(e.Message)}");
            return ExitFailed;
        }
    }

    static int Drive(IFrameDriver driver, IWindowDriver? window, LaunchOptions options, Script? script, ReplaySession? replaying,
        TextWriter stderr)
    {
        // Interactive play is never headless: it has a window.
        if (options.Interactive)
        {
            window!.RunInteractive();
            // The window closed (or Quit was chosen): a result on the table is kept for the next start.
            driver.Engine.Meaning?.Leaving(driver.Engine);
            return Finish(driver, options, stderr);
        }

        var pointer = default(PointerSample);
        int played = ExitOk;
        if (replaying != null)
        {
            var player = replaying.Player(driver, stderr);
            played = replaying.Play(player, stderr);
            if (played == ExitCrash) return played;
            pointer = player.Pointer;
        }
        else if (script != null)
        {
            var runner = new ScriptRunner(driver);
            try
            {
                runner.Run(script);
            }
            catch (ScriptException e)
            {
                stderr.WriteLine(e.Message);
                return ExitUsage;
            }
            pointer = new PointerSample(runner.PointerPosition, runner.PointerDown);
        }
        else
        {
            var screen = driver.Engine.Services.Screen;
            pointer = new PointerSample(new(screen.Width * 0.5f, screen.Height * 0.5f), false);
        }

        int frames = options.Frames ?? 0;
        for (int i = 0; i < frames; i++) driver.RunFrame(pointer);

        if (options.Screenshot != null && !driver.TrySaveScreenshot(options.Screenshot, out var error))
        {
            stderr.WriteLine($"snapshape: {Shown(error)}");
            return ExitFailed;
        }
        int finished = Finish(driver, options, stderr);
        return played != ExitOk ? played : finished;
    }

    // The window records itself (it sees the keys and the pointer as the game gets them); a run without one is wrapped.
    static IFrameDriver Record(IFrameDriver driver, IWindowDriver? window, ReplayWriter writer, LaunchOptions options)
    {
        if (options.Interactive)
        {
            window!.Recorder = writer;
            return driver;
        }
        return new RecordingDriver(driver, writer);
    }

    static IFrameDriver Unrecorded(IFrameDriver driver) => driver is RecordingDriver r ? r.Inner : driver;

    // The window as it opened (the window manager may not have given the size asked for); headless, the default.
    static ReplayHeader Sized(ReplayHeader header, IWindowDriver? window)
    {
        if (window == null) return header with { WindowWidth = GameSettings.DefaultWidth, WindowHeight = GameSettings.DefaultHeight };
        var (width, height, fullscreen) = window.Opened;
        return header with { WindowWidth = width, WindowHeight = height, Fullscreen = fullscreen };
    }

    static GameMode ModeOf(Engine engine) => SceneCatalog.ModeOf(engine) ?? GameModes.Game.First;

    // The script names its replay by file name alone: a script goes into bug reports, the player's folders do not.
    static int WriteScript(Replay replay, LaunchOptions options, TextWriter stderr)
    {
        try
        {
            var full = OutputPath.Resolve(options.ToScript!, out var problem) ?? throw new IOException(problem);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(full, System.Text.Encoding.UTF8.GetBytes(ReplayScript.From(replay, Path.GetFileName(options.Replay!))));
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"snapshape: cannot write {Shown(options.ToScript)}: {Shown(e.Message)}");
            return ExitFailed;
        }
    }

    /// <summary>
    /// An exception escaped a frame: the replay ends at that frame, the report goes beside the progress (which the
    /// frame's end saved, as every frame's does), and the player is told where, in one line.
    /// </summary>
    static int Crashed(Exception crash, IFrameDriver driver, IWindowDriver? window, DataDirectory dataDir, SessionRecording? recording,
        TextWriter stderr)
    {
        recording?.Crash();
        int frame = recording?.Writer.Frames ?? (int)(driver.Engine.Current?.Time.FrameCount ?? 0);
        var facts = new CrashFacts(BuildInfo.Version, BuildInfo.Id, BuildInfo.Os, window?.GlRenderer ?? "none (no window)", frame,
            recording == null ? null : Path.GetFileName(recording.FilePath));
        var summary = CrashReport.Summary(crash);
        try
        {
            var report = CrashReport.Write(dataDir, crash, facts, DateTime.UtcNow);
            stderr.WriteLine($"snapshape: the game crashed at frame {frame} ({summary}); the report is {Shown(report)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"snapshape: the game crashed at frame {frame} ({summary}); its report could not be written: {Shown(e.Message)}");
        }
        return ExitCrash;
    }

    static int Finish(IFrameDriver driver, LaunchOptions options, TextWriter stderr)
    {
        if (options.Dump == null) return ExitOk;
        try
        {
            SceneDump.Write(driver.Engine, options.Dump);
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"snapshape: cannot write {Shown(options.Dump)}: {Shown(e.Message)}");
            return ExitFailed;
        }
    }

    // Kept out of line, and handed back as the interface: compiling the host's steps must not load the window classes
    // or the Raylib binding.
    [MethodImpl(MethodImplOptions.NoInlining)]
    [SuppressMessage("Performance", "CA1859", Justification = "the concrete type would load the window's classes headless")]
    static IWindowDriver OpenWindow(Engine engine, SettingsStore? settings, GameSettings start, bool reportFirstFrame, Action awaitContent,
        Action awaitScene, Action<(int Width, int Height, bool Fullscreen)> opened) =>
        new WindowHost(engine, settings, start, reportFirstFrame, awaitScene, awaitContent, opened);

    /// <summary>--mode on the command line wins; without it, the mode last played in the window.</summary>
    public static GameMode ChooseMode(LaunchOptions options, GameSettings? remembered) =>
        options.ModeGiven || remembered == null ? options.Mode : remembered.mode;

    static ulong TimeSeed() => (ulong)DateTime.UtcNow.Ticks ^ (ulong)Stopwatch.GetTimestamp() << 17;

    // Paths and messages hold outside text: one line, nothing that drives the terminal.
    static string Shown(string? text) => SafeText.ForTerminal(text, 400);
}
