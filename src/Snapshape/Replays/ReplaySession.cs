using System.Text.Json;
using Snapshape.Content;
using Snapshape.Desktop.Settings;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Replays;
using Snapshape.Storage;

namespace Snapshape.Desktop.Replays;

/// <summary>
/// A recorded session played again: the replay is read and checked, the game is started as the recording started
/// (mode, seed, store, sound, window) in a data folder of its own, and the outcome of playing it is told in one line.
/// </summary>
sealed class ReplaySession : IDisposable
{
    readonly string shownName;
    readonly string? temporaryFolder;

    ReplaySession(Replay replay, string shownName, DataDirectory data, string? temporaryFolder)
    {
        Replay = replay;
        this.shownName = shownName;
        Data = data;
        this.temporaryFolder = temporaryFolder;
    }

    public Replay Replay { get; }
    public DataDirectory Data { get; }
    // The reader let in only the table's names.
    public GameMode Mode => GameModes.Game.Named(Replay.Header.Mode)!;

    /// <summary>The replay, checked; null after one line on the error writer.</summary>
    public static Replay? Read(string path, TextWriter stderr)
    {
        try
        {
            return ReplayReader.Read(path, BuildInfo.Id, GameModes.Game.Names);
        }
        catch (ReplayFileException e)
        {
            stderr.WriteLine($"snapshape: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The data folder the replay plays in: the one given, if it holds no progress or the very progress the session
    /// started from, else a new temporary one. Null after one line when the given one cannot be used.
    /// </summary>
    public static ReplaySession? Open(Replay replay, string path, string? dataDir, TextWriter stderr)
    {
        var shown = SafeText.ForTerminal(path);
        if (dataDir == null)
        {
            SweepLeftovers(DateTime.UtcNow);
            string? temporary = null;
            try
            {
                temporary = Directory.CreateTempSubdirectory(TemporaryPrefix).FullName;
                // A full disk still makes folders: the replay's progress and reports must fit in it too.
                using (var room = new FileStream(Path.Combine(temporary, "room"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                    room.Write(new byte[StoreFile.MaxBytes]);
                    room.Flush(flushToDisk: true);
                }
                return new ReplaySession(replay, shown, new DataDirectory(temporary), temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                if (temporary != null) TryDelete(temporary);
                stderr.WriteLine($"snapshape: {shown}: no folder to play it in can be made in the temporary folder {SafeText.ForTerminal(Path.GetTempPath())} ({SafeText.ForTerminal(e.Message)}); point TMPDIR at a folder that can be written, or give --data-dir");
                return null;
            }
        }
        var data = new DataDirectory(dataDir);
        var probe = new PrefsStore(data, TextWriter.Null);
        var held = probe.Snapshot();
        if (held.Count > 0 && !SameStore(held, replay.Header.Store))
        {
            stderr.WriteLine($"snapshape: {SafeText.ForTerminal(data.Path)} holds other progress than the session started from; give an empty folder, or none");
            return null;
        }
        return new ReplaySession(replay, shown, data, null);
    }

    const string TemporaryPrefix = "snapshape-replay-";

    /// <summary>A replay's folder untouched this long was left by a replay that was killed.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromDays(1);

    /// <summary>
    /// Removes the folders of replays killed before they could remove their own: only real folders of our naming in
    /// the temporary folder, untouched for a day, so a replay still playing keeps its own.
    /// </summary>
    public static void SweepLeftovers(DateTime utcNow)
    {
        try
        {
            foreach (var dir in new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(TemporaryPrefix + "*"))
            {
                if (dir.LinkTarget != null || utcNow - dir.LastWriteTimeUtc < LeftoverAge) continue;
                try
                {
                    dir.Delete(recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another user's, or in use: left as it is.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            // No temporary folder to look in: making the replay's own says so.
        }
    }

    /// <summary>The stored counters as the session started; written once, as one save.</summary>
    public void FillStore(IIntStore store)
    {
        using (StoreBatch.Begin(store))
        {
            foreach (var (key, value) in Replay.Header.Store)
                if (!store.HasKey(key) || store.GetInt(key) != value) store.SetInt(key, value);
        }
    }

    /// <summary>The sound settings the session started with; what is missing or odd stays at the default.</summary>
    public void ApplySettings(EngineServices services)
    {
        using var doc = JsonDocument.Parse(Replay.Header.Settings);
        var root = doc.RootElement;
        if (root.TryGetProperty("muted", out var muted) && muted.ValueKind is JsonValueKind.True or JsonValueKind.False)
            services.Muted = muted.GetBoolean();
        if (root.TryGetProperty("volume", out var volume) && volume.TryGetInt32(out int v)) services.Volume = v;
    }

    /// <summary>The window as it was when the session started.</summary>
    public GameSettings WindowSettings(EngineServices services) => new()
    {
        mode = Mode,
        muted = services.Muted,
        volume = services.Volume,
        windowWidth = Replay.Header.WindowWidth,
        windowHeight = Replay.Header.WindowHeight,
        fullscreen = Replay.Header.Fullscreen,
    };

    /// <summary>The shape mode's figures are the ones recorded with; null when they are, else why not.</summary>
    public string? FiguresProblem()
    {
        var recorded = Replay.Header.FiguresDigest;
        if (recorded == "-") return null;
        string current;
        try
        {
            current = SceneCatalog.FiguresDigest;
        }
        catch (FigureFormatException e)
        {
            return e.Message;
        }
        if (current == recorded) return null;
        var folder = Replay.Header.FiguresFolder == "-" ? "the game's own" : $"those in {SafeText.ForTerminal(Replay.Header.FiguresFolder)}";
        return $"{shownName}: recorded with other figure files ({folder}); point {SceneCatalog.FiguresVariable} at them to play it";
    }

    /// <summary>
    /// Whether the recording's checksums hold here: on another system or processor the maths library rounds some
    /// results differently in the last digit, so the state drifts by that much and no checksum would ever match.
    /// </summary>
    public bool ChecksumsHold => Replay.Header.Platform is "-" || Replay.Header.Platform == BuildInfo.Platform;

    /// <summary>A player for the session, after one line when its checksums cannot be held to.</summary>
    public ReplayPlayer Player(IFrameDriver driver, TextWriter stderr)
    {
        if (!ChecksumsHold)
            stderr.WriteLine($"snapshape: {shownName}: recorded on {SafeText.ForTerminal(Replay.Header.Platform)}, played on {BuildInfo.Platform}: the last digits of their maths differ, so it plays without its checksums and may drift");
        return new ReplayPlayer(driver, Replay, ChecksumsHold);
    }

    /// <summary>Plays the session; the exit code, after one line if it did not play as recorded.</summary>
    public int Play(ReplayPlayer player, TextWriter stderr)
    {
        ReplayOutcome outcome;
        try
        {
            outcome = player.Play();
        }
        catch (Exception e) when (e is not WindowClosedException)
        {
            var summary = CrashReport.Summary(e);
            stderr.WriteLine(Replay.Ending == ReplayEnding.Crashed && player.Frame == Replay.CrashFrame
                ? $"snapshape: {shownName}: crashed at frame {player.Frame}, as recorded: {summary}"
                : $"snapshape: {shownName}: crashed at frame {player.Frame}, which the recording did not: {summary}");
            return GameHost.ExitCrash;
        }
        switch (outcome)
        {
            case ReplayOutcome.Diverged:
                stderr.WriteLine($"snapshape: {shownName}: the replay leaves the recording at frame {player.DivergedAt} (state {player.Reached:x16}, recorded {player.Expected:x16})");
                return GameHost.ExitFailed;
            case ReplayOutcome.CrashMissing:
                stderr.WriteLine($"snapshape: {shownName}: the recording crashed at frame {Replay.CrashFrame}; the replay did not");
                return GameHost.ExitFailed;
        }
        if (Replay.Ending == ReplayEnding.Truncated)
        {
            stderr.WriteLine($"snapshape: {shownName}: the recording stops short after frame {Replay.Frames.Count} (the game was stopped, or the file cut); played that far");
            return GameHost.ExitUsage;
        }
        return GameHost.ExitOk;
    }

    /// <summary>The game crashed once the replay had played (in the frames run after it, or writing its dump).</summary>
    public int CrashedAfter(Exception crash, TextWriter stderr)
    {
        stderr.WriteLine($"snapshape: {shownName}: crashed after the recorded frames: {CrashReport.Summary(crash)}");
        return GameHost.ExitCrash;
    }

    static bool SameStore(IReadOnlyDictionary<string, int> a, IReadOnlyDictionary<string, int> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out int v) && v == p.Value);

    public void Dispose()
    {
        if (temporaryFolder != null) TryDelete(temporaryFolder);
    }

    static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the system's temporary folder, a later replay sweeps it.
        }
    }
}
