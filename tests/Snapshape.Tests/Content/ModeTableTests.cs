/*
 * Checks that the command line, the settings, the replay reader and the HUD take their modes from
 * the table they are given. Several tests work in pairs: the table of three accepts the added
 * mode, while the game's own table refuses it or falls back to its first. The test framework makes
 * a new instance for each test, so each gets its own temporary directory, made in the constructor
 * and deleted in Dispose. The HUD test runs a whole engine and switches modes by clicking tabs.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Desktop.Replays;
using Snapshape.Desktop.Settings;
using Snapshape.Desktop;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Storage;
using Snapshape.Tests.Platform;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>
/// A mode is one row of the table: a third one, added here for the test alone, is taken by the command line, kept in
/// the settings, written in a replay's header and read back, and offered by the HUD, with nothing else changed.
/// </summary>
public sealed class ModeTableTests : IDisposable
{
    const float Dt = 1f / 60f;

    // The smallest scene a mode can have: the HUD and nothing to play.
    static readonly GameMode Sketch = new("sketch", "Sketch", "SketchTab", static (scene, _) => Hud.Build(scene), static _ => null);
    /// <summary>
    /// The order counts: the first mode is the one fallen back to, and the HUD lays its tabs out in
    /// this order.
    /// </summary>
    static readonly GameModes Three = new(GameMode.Shape, GameMode.Tower, Sketch);

    /// <summary>
    /// The new GUID in the name keeps tests that run at the same time out of each other's
    /// directories.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-modes-" + Guid.NewGuid().ToString("N"));

    public ModeTableTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Recursive, because the settings test leaves a file inside and a plain delete fails on a
    /// directory that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void TheGamesOwnTableHoldsBothModesByTheirNames()
    {
        Assert.Equal(["shape", "tower"], GameModes.Game.Names);
        Assert.Same(GameMode.Shape, GameModes.Game.First);
        Assert.Same(GameMode.Tower, GameModes.Game.Named("tower"));
        // Lookup by name is case-sensitive, so "Tower" finds nothing.
        Assert.Null(GameModes.Game.Named("Tower"));
        // After goes round: the mode after the last one is the first.
        Assert.Same(GameMode.Shape, GameModes.Game.After(GameMode.Tower));
    }

    [Fact]
    public void TheCommandLineTakesTheNewModeAndRefusesItWhereTheTableHasNone()
    {
        Assert.Same(Sketch, LaunchOptions.Parse(["--mode", "sketch"], out _, Three)!.Mode);
        // With no table passed, the new mode is unknown: the result is null and the error names
        // the refused word.
        Assert.Null(LaunchOptions.Parse(["--mode", "sketch"], out var error));
        Assert.Contains("sketch", error);
    }

    [Fact]
    public void TheSettingsKeepTheNewMode()
    {
        var data = new DataDirectory(dir);
        new SettingsStore(data, TextWriter.Null, Three).Save(new GameSettings { mode = Sketch });
        Assert.Contains("\"mode\": \"sketch\"", File.ReadAllText(Path.Combine(dir, SettingsStore.FileName)));

        var errors = new StringWriter();
        // A second store on the same directory has to read the saved file, so this tests the round
        // trip and not a value kept in memory.
        Assert.Same(Sketch, new SettingsStore(data, errors, Three).Current.mode);
        Assert.Empty(errors.ToString());
        // A build without the mode plays its first one and says why.
        Assert.Same(GameMode.Shape, new SettingsStore(data, errors, GameModes.Game).Current.mode);
        // The writer was still empty after the previous load, so this message comes from the store
        // that did not know the mode.
        Assert.Contains("\"mode\"", errors.ToString());
    }

    [Fact]
    public void AReplayOfTheNewModeNamesItAndReadsBack()
    {
        var services = new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(3));
        // The build set here is the same one handed to the reader below, so the mode's name is the
        // difference between the two reads.
        var header = SessionRecording.Header(Sketch, services, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)) with { Build = ReplayFiles.Build, WindowWidth = 540, WindowHeight = 960 };
        var file = new FakeFile();
        var writer = new ReplayWriter(file, header, TextWriter.Null, "session.replay");
        writer.Frame(16_667, new PointerSample(Vector2.Zero, false));
        writer.End();

        var replay = ReplayReader.Read(file.Written, "session.replay", ReplayFiles.Build, Three.Names);
        Assert.Same(Sketch, Three.Named(replay.Header.Mode));
        // The same bytes are read again with the shorter list of names. The reader refuses them,
        // and its message lists the names it would have taken.
        var refused = Assert.Throws<ReplayFileException>(() => ReplayReader.Read(file.Written, "session.replay", ReplayFiles.Build, GameModes.Game.Names));
        Assert.Contains("'mode' is shape or tower", refused.Message);
    }

    [Fact]
    public void TheHudOffersATabForEveryModeAndEachTabLoadsItsMode()
    {
        var services = new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1));
        // The screen size is set before the scene loads, as the rectangles compared below depend
        // on it.
        services.Screen.Width = 540;
        services.Screen.Height = 960;
        var engine = new GameEngine(services);
        SceneCatalog.RegisterMode(engine, GameMode.Shape, modes: Three);
        engine.Load(0);
        // One frame runs before any rectangle is read, so the HUD has been through an update.
        engine.Frame(Dt, default);

        var tabs = new[] { "ShapesTab", "TowerTab", "SketchTab" }.Select(n => engine.Current!.Find(n)!.GetComponent<UIRect>()!.ScreenRect).ToArray();
        var box = engine.Current!.Find("ModeSwitch")!.GetComponent<UIRect>()!.ScreenRect;
        for (int i = 0; i < tabs.Length; i++)
        {
            // Both edges of a tab must lie within the switch, and a tab may not start before the
            // previous one ends; 0.01 allows for float rounding.
            Assert.InRange(tabs[i].Min.X, box.Min.X, box.Min.X + box.Size.X);
            Assert.InRange(tabs[i].Min.X + tabs[i].Size.X, box.Min.X, box.Min.X + box.Size.X + 0.01f);
            if (i > 0) Assert.True(tabs[i].Min.X >= tabs[i - 1].Min.X + tabs[i - 1].Size.X - 0.01f, "tabs side by side, in the table's order");
        }

        Click(engine, "SketchTab");
        Assert.Equal("sketch", engine.Current!.Name);
        // Both the scene's name and the catalog must agree on the mode after the click.
        Assert.Same(Sketch, SceneCatalog.ModeOf(engine));
        Click(engine, "TowerTab");
        Assert.Same(GameMode.Tower, SceneCatalog.ModeOf(engine));
    }

    /// <summary>
    /// Moves the pointer over the tab, presses, releases, and runs one more frame so that the
    /// change of scene is done when the caller looks. The rectangle is looked up on each call
    /// because a click may have replaced the scene.
    /// </summary>
    static void Click(GameEngine engine, string name)
    {
        var at = engine.Current!.Find(name)!.GetComponent<UIRect>()!.ScreenRect.Center;
        engine.Frame(Dt, new PointerSample(at, false));
        engine.Frame(Dt, new PointerSample(at, true));
        engine.Frame(Dt, new PointerSample(at, false));
        engine.Frame(Dt, new PointerSample(at, false));
    }
}
