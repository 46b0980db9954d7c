using Snapshape.Platform;

namespace Snapshape.Desktop;

/// <summary>What the host's keys do to the game, kept apart from the window so the headless tests can press them.</summary>
public static class HostActions
{
    /// <summary>
    /// R: the restart of the mode's manager, exactly as the result overlay's button calls it (after a win it moves on
    /// to the next level). False when the scene has no manager that restarts.
    /// </summary>
    public static bool Restart(Engine engine)
    {
        var manager = engine.Current?.Find("GameManager")?.GetComponent<IRestartable>();
        if (manager == null) return false;
        // The restart's counters are saved as one write, as when the overlay's button restarts within a frame.
        using (StoreBatch.Begin(engine.Services.Store))
            manager.Restart();
        return true;
    }
}
