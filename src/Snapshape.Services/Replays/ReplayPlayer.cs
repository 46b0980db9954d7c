using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Replays;

/// <summary>How far a replay got.</summary>
public enum ReplayOutcome
{
    /// <summary>Every frame played and every checksum matched.</summary>
    Played,
    /// <summary>The session's keys or menu ended it here, as they did when it was recorded.</summary>
    Quit,
    /// <summary>The game's state differs from the recording's at <see cref="ReplayPlayer.DivergedAt"/>.</summary>
    Diverged,
    /// <summary>The recording ends with a crash that did not happen in the replay.</summary>
    CrashMissing,
}

/// <summary>
/// Plays a replay through a frame driver: before each frame what the game met then (keys, the pause on going to
/// the background, resizes, full screen), then the frame with its recorded time and pointer, then the recorded
/// checksum against the state reached. An exception from a frame is left to the caller, who knows from
/// <see cref="Frame"/> where it happened.
/// </summary>
public sealed class ReplayPlayer
{
    readonly IFrameDriver driver;
    readonly Replay replay;

    readonly bool checksums;

    /// <param name="checksums">Hold the state against the recorded checksums; off where the recording's maths differ.</param>
    public ReplayPlayer(IFrameDriver driver, Replay replay, bool checksums = true)
    {
        this.driver = driver;
        this.replay = replay;
        this.checksums = checksums;
        var services = driver.Engine.Services;
        // Full screen is played from the recording, never by the window.
        services.ToggleFullscreen = static () => { };
        services.Fullscreen = replay.Header.Fullscreen;
        driver.Resize(replay.Header.WindowWidth, replay.Header.WindowHeight);
    }

    /// <summary>The frame being played or last played, counted from 1.</summary>
    public int Frame { get; private set; }

    /// <summary>The pointer of the last frame played.</summary>
    public PointerSample Pointer { get; private set; }

    /// <summary>The first frame whose state differs from the recording's, or 0.</summary>
    public int DivergedAt { get; private set; }

    public ulong Expected { get; private set; }
    public ulong Reached { get; private set; }

    public ReplayOutcome Play()
    {
        var engine = driver.Engine;
        var frames = replay.Frames;
        for (int i = 0; i < frames.Count; i++)
        {
            var frame = frames[i];
            Frame = i + 1;
            foreach (var e in replay.EventsOf(frame)) Apply(e);
            if (engine.Services.QuitRequested) return ReplayOutcome.Quit;
            Pointer = frame.Pointer;
            driver.RunFrame(ReplayFormat.Seconds(frame.Micros), frame.Pointer);
            if (!frame.HasChecksum || !checksums) continue;
            Reached = StateChecksum.Of(engine);
            if (Reached == frame.Checksum) continue;
            Expected = frame.Checksum;
            DivergedAt = Frame;
            return ReplayOutcome.Diverged;
        }
        return replay.Ending == ReplayEnding.Crashed ? ReplayOutcome.CrashMissing : ReplayOutcome.Played;
    }

    void Apply(ReplayEvent e)
    {
        var engine = driver.Engine;
        switch (e.Kind)
        {
            case ReplayEventKind.Key:
                engine.PressKey((HostKey)e.A);
                break;
            case ReplayEventKind.MenuKey:
                engine.PressMenuKey((MenuKey)e.A);
                break;
            case ReplayEventKind.Background:
                if (!engine.Paused) engine.Paused = true;
                break;
            case ReplayEventKind.Window:
                driver.Resize(e.A, e.B);
                break;
            case ReplayEventKind.Fullscreen:
                engine.Services.Fullscreen = e.A != 0;
                break;
            case ReplayEventKind.Quit:
                engine.Services.QuitRequested = true;
                break;
        }
    }
}
