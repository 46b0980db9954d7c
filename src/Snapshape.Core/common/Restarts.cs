using Snapshape.Platform;

namespace Snapshape.Common;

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
