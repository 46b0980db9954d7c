using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests;

/// <summary>The game's own scenes, loaded from the catalog on an engine with a memory store and no report file.</summary>
static class RealScenes
{
    public static GameEngine Started(GameMode mode, ulong seed = 5, IIntStore? store = null)
    {
        var engine = new GameEngine(new EngineServices(store ?? new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(seed)));
        SceneCatalog.RegisterMode(engine, mode);
        engine.Load(0);
        return engine;
    }
}
