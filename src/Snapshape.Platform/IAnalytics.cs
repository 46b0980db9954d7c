namespace Snapshape.Platform;

/// <summary>The analytics service the engine hands the game: it is initialised and takes the level reports.</summary>
public interface IAnalytics
{
    void analyticsInit();

    void analyticsLevelStarted(IReadOnlyDictionary<string, string> parameters, string? figure = null);

    void analyticsLevelRestart(IReadOnlyDictionary<string, string> parameters, string? figure = null);

    void analyticsLevelComplete(IReadOnlyDictionary<string, string> parameters, string? figure = null);

    void analyticsLevelFailed(IReadOnlyDictionary<string, string> parameters, string? figure = null);

    /// <summary>A tower build begins.</summary>
    void TowerStarted();

    /// <summary>A tower is finished; <paramref name="layer"/> is the layer reached, 1 to 7.</summary>
    void TowerComplete(int layer);

    /// <summary>A tower build fails at the layer it had reached.</summary>
    void TowerFailed(int layer);
}
