namespace Snapshape.Platform;

/// <summary>Playing the mode again from its very beginning; the scene's one active manager offers it.</summary>
public interface IStartOver
{
    void StartOver();
}

/// <summary>Finding the scene's start-over and calling it so that what it stores reaches the store as one write.</summary>
public static class StartOvers
{
    public static IStartOver? Of(Scene? scene) => scene?.FindComponent<IStartOver>();

    public static void Run(IStartOver manager, IIntStore store)
    {
        using (StoreBatch.Begin(store))
            manager.StartOver();
    }
}
