using Snapshape.Platform;

namespace Snapshape.Common;

/// <summary>Playing the mode again from its very beginning; the scene's one active manager offers it.</summary>
public interface IStartOver
{
    void StartOver();

    /// <summary>What the menu asks before starting the mode over.</summary>
    string StartOverQuestion { get; }
}

/// <summary>
/// Finding the scene's start-over and calling it so that what it stores reaches the store as one write, standing
/// over any further progress another game on the same folder saved.
/// </summary>
public static class StartOvers
{
    public static IStartOver? Of(Scene? scene) => scene?.FindComponent<IStartOver>();

    public static void Run(IStartOver manager, IIntStore store)
    {
        using (StoreBatch.Begin(store))
        {
            (store as IMergingStore)?.KeepOursOnNextSave();
            manager.StartOver();
        }
    }
}
