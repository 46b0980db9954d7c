using Snapshape.Platform;

namespace Snapshape.Common;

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
