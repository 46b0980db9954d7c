/*
 * Loads a mode's scene twice on one engine and compares the clips of its audio sources, so a
 * reload that brought in different clips or changed their order would fail.
 */
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;

namespace Snapshape.Tests.Content;

public sealed class SoundsTests
{
    [Theory]
    [InlineData("shape")]
    [InlineData("tower")]
    public void ReloadsReuseTheSameClips(string modeName)
    {
        var mode = GameModes.Game.Named(modeName)!;
        // The audio device keeps one native sound per clip: a reload must not hand it new clips.
        var engine = new global::Snapshape.Platform.Engine(
            new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        SceneCatalog.RegisterMode(engine, mode);
        engine.Load(0);
        var first = Clips(engine.Current!);
        engine.Load(0);
        var second = Clips(engine.Current!);
        // Two empty arrays would also compare equal, so this keeps the test from passing on a
        // scene without sound.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    static AudioClip[] Clips(Scene scene) => scene.AllObjects()
        .SelectMany(o => o.Components.OfType<AudioSource>())
        .Select(s => s.Clip!)
        .ToArray();
}
