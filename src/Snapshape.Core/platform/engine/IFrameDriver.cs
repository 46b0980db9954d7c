namespace Snapshape.Platform;

/// <summary>Runs frames of the engine: the headless runner at a fixed 1/60 s, the window host in real time.</summary>
public interface IFrameDriver
{
    Engine Engine { get; }

    /// <summary>Runs one frame with the given pointer (the window host also draws and presents it).</summary>
    void RunFrame(PointerSample pointer);

    /// <summary>One frame of a given length, with no input of the host's own: a replay's recorded frame.</summary>
    void RunFrame(float dt, PointerSample pointer);

    /// <summary>The window takes this size (in screen units), as a replay recorded it: the play area follows.</summary>
    void Resize(int width, int height)
    {
        var area = Viewport.Fit(width, height);
        Engine.Services.Screen.Width = area.Width;
        Engine.Services.Screen.Height = area.Height;
    }

    /// <summary>Saves the last presented frame as a PNG; false with a reason where there is no window.</summary>
    bool TrySaveScreenshot(string path, out string? error);

    /// <summary>Full screen on or off, where there is a screen to fill.</summary>
    void ToggleFullscreen() { }
}

/// <summary>The level's restart, as the result overlay's control calls it; the scene's one active manager offers it.</summary>
public interface IRestartable
{
    void Restart();

    /// <summary>Stores a reached result as <see cref="Restart"/> would, without leaving the level; once only.</summary>
    void KeepResult() { }

    /// <summary>Whether the level is in play, playing out its result, or showing the result with its button.</summary>
    LevelStage Stage { get; }

    /// <summary>What a restart asked for in play asks first, while it would throw work away; null when nothing would be lost.</summary>
    string? RestartQuestion { get; }
}

/// <summary>Asks the player before a restart in play; the scene's menu offers it.</summary>
public interface IRestartAsker
{
    /// <summary>The question is up, waiting for an answer.</summary>
    bool Asking { get; }

    /// <summary>Pauses the game and puts the question up: confirmed, the level restarts; cancelled, play goes on.</summary>
    void AskRestart(string question);
}

public enum LevelStage
{
    InPlay,
    /// <summary>Won or lost, the result's sequence still playing: it has not been stored or reported yet.</summary>
    ResultPlaying,
    /// <summary>The result overlay is up; its button restarts.</summary>
    ResultShown,
}

/// <summary>Finding the scene's restart and calling it as the result overlay's button does.</summary>
public static class Restarts
{
    public static IRestartable? Of(Scene? scene) => scene?.FindComponent<IRestartable>();

    /// <summary>The restart's counters reach the store as one write, within a frame or between frames.</summary>
    public static void AsOverlayButton(IRestartable manager, IIntStore store)
    {
        using (StoreBatch.Begin(store))
            manager.Restart();
    }

    /// <summary>
    /// The player leaves the game (Quit, or the window closed): a result reached in the scene is stored as the
    /// overlay's button would store it, in one save, so the next start goes on from it.
    /// </summary>
    public static void KeepOnLeaving(Scene? scene, IIntStore store)
    {
        var manager = Of(scene);
        if (manager == null || manager.Stage == LevelStage.InPlay) return;
        using (StoreBatch.Begin(store))
            manager.KeepResult();
    }
}
