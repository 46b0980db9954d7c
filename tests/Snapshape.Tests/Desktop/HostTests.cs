/*
 * Exercises the window host's decisions on real scenes without opening a window. Started builds an
 * engine over an in-memory store, loads level scene 0 of a mode and runs one frame; the tests then
 * act on engine.Current. For hover tests, OnScreen turns a world position into a pointer position,
 * and HoverAt feeds it through a frame before asking PickQuery, which takes only the scene. Mode
 * choice and the icon's pixels are tested without an engine.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Desktop.Settings;
using Snapshape.Desktop;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;
using Snapshape.Tower;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Desktop;

/// <summary>What the window host decides without a window: the mode to start, the R key, the piece under the pointer, the icon.</summary>
public sealed class HostTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Drops the parse error, so it is only for arguments known to be valid; bad ones would give
    /// null despite the return type.
    /// </summary>
    static LaunchOptions Options(params string[] args) => LaunchOptions.Parse(args, out _)!;

    public static TheoryData<string[], GameMode?, GameMode> Modes => new()
    {
        { [], null, GameMode.Shape },                                // first run: the default
        { [], GameMode.Tower, GameMode.Tower },                       // the mode last played
        { ["--mode", "shape"], GameMode.Tower, GameMode.Shape },      // the command line wins, even naming the default
        { ["--mode", "tower"], GameMode.Shape, GameMode.Tower },
        { ["--mode", "tower"], null, GameMode.Tower },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheCommandLineModeWinsOverTheRememberedOne(string[] args, GameMode? remembered, GameMode expected)
    {
        // Null settings stand for a first run, which differs from settings that hold the default
        // mode.
        var settings = remembered is GameMode m ? new GameSettings { mode = m } : null;
        Assert.Equal(expected, GameHost.ChooseMode(Options(args), settings));
    }

    /// <summary>
    /// The fixed random seed keeps the scene repeatable. Pass a store to preset the counters, which
    /// must be filled before this call because the scene is loaded here.
    /// </summary>
    static GameEngine Started(GameMode mode, MemoryStore? store = null)
    {
        var services = new EngineServices(store ?? new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1));
        var engine = new GameEngine(services);
        SceneCatalog.RegisterMode(engine, mode);
        engine.Load(0);
        engine.Frame(Dt, default);
        return engine;
    }

    [Theory]
    [InlineData("shape")]
    [InlineData("tower")]
    public void RRestartsTheLevelThroughTheManagersRestart(string modeName)
    {
        var mode = GameModes.Game.Named(modeName)!;
        var store = new MemoryStore();
        store.SetInt("Level", 1);
        store.SetInt("playerLevel", 2);
        store.SetInt("prevLevel", 2);
        var engine = Started(mode, store);
        var before = engine.Current;

        Assert.True(HostActions.Restart(engine));

        // No frame runs in between, so the scene must already be replaced when Restart returns.
        Assert.NotSame(before, engine.Current);
        Assert.Equal(before!.Name, engine.Current!.Name);
        // Mid-level, neither won nor lost: the level stays the one being played.
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 1, ["playerLevel"] = 2, ["prevLevel"] = 2 }, store.Snapshot());
    }

    [Fact]
    public void RDoesNothingWhereNoManagerRestarts()
    {
        var engine = new GameEngine(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        // The object has the manager's name but no manager component, so the name alone must not
        // be enough to restart.
        engine.Register(0, "empty", scene => scene.CreateObject("GameManager"));
        engine.Load(0);

        Assert.False(HostActions.Restart(engine));
    }

    static Vector2 OnScreen(GameEngine engine, Vector3 world)
    {
        var p = engine.Current!.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The frame must come first, since it delivers the pointer sample that PickQuery then reads
    /// from the scene. The result is the transform to highlight, or null.
    /// </summary>
    static Transform? HoverAt(GameEngine engine, Vector2 at, bool down = false)
    {
        engine.Frame(Dt, new PointerSample(at, down));
        return PickQuery.Under(engine.Current!);
    }

    [Fact]
    public void TheHighlightedShapePieceIsTheOneAPressWouldTake()
    {
        var engine = Started(GameMode.Shape);
        var scene = engine.Current!;
        // Extra is left out because it has no gap of its own in the figure.
        var piece = scene.AllObjects().First(o => o.ActiveInHierarchy && o.GetComponent<HeartBallParent>() != null && o.Name != "Extra");
        // The pointer aims at the piece's first child, while the expected result is the piece
        // itself.
        var ball = OnScreen(engine, piece.Transform.GetChild(0).Position);

        Assert.Same(piece.Transform, HoverAt(engine, ball));
        Assert.Null(HoverAt(engine, ball, down: true));              // a press or drag is on
        // Sixty frames are one second of game time, enough for the released piece to be back under
        // the same point.
        for (int i = 0; i < 60; i++) engine.Frame(Dt, new PointerSample(ball, false)); // let go: it settles back
        Assert.Same(piece.Transform, HoverAt(engine, ball));
        Assert.Null(HoverAt(engine, new Vector2(-20, ball.Y)));      // off the play area
        Assert.Null(HoverAt(engine, scene.Find("SoundButton")!.GetComponent<UIRect>()!.ScreenRect.Center));

        // Setting the flag directly isolates the rule from the dragging: the piece has not moved,
        // yet it must no longer be found.
        piece.GetComponent<HeartBallParent>()!.attached = true;             // placed in its slot: no longer to be taken
        Assert.Null(HoverAt(engine, ball));
    }

    [Fact]
    public void TheHighlightedMagnetIsTheWholeMagnetUntilItIsPlaced()
    {
        var engine = Started(GameMode.Tower);
        var handle = engine.Current!.AllObjects().First(o => o.ActiveInHierarchy && o.GetComponent<MagnetController>() != null);
        var at = OnScreen(engine, handle.Transform.Position);

        // The controller sits on a child of the magnet, so the parent has to be returned for the
        // whole magnet to light up.
        Assert.Same(handle.Transform.Parent, HoverAt(engine, at));

        handle.GetComponent<MagnetController>()!.attached = true;
        Assert.Null(HoverAt(engine, at));
    }

    [Fact]
    public void LookingForTheHoveredPieceAllocatesNothing()
    {
        var engine = Started(GameMode.Shape);
        var piece = engine.Current!.AllObjects().First(o => o.ActiveInHierarchy && o.GetComponent<HeartBallParent>() != null);
        var at = OnScreen(engine, piece.Transform.GetChild(0).Position);
        engine.Frame(Dt, new PointerSample(at, false));
        // One call before measuring lets first-use costs, such as compiling the method, fall
        // outside the count.
        PickQuery.Under(engine.Current!);

        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            // Many calls are measured together, so an allocation that happens only now and then
            // shows up too.
            for (int i = 0; i < 200; i++) PickQuery.Under(engine.Current!);
        }));
    }

    [Fact]
    public void TheIconIsAnOpaqueMagnetOnAClearGround()
    {
        const int size = 32;
        var rgba = WindowIcon.Pixels(size);
        (byte r, byte g, byte b, byte a) At(float u, float v)
        {
            // Pixels lie row by row, four bytes each. With size 32, At(0.5, 0.16) is column 16 of
            // row 5, so i is (5 * 32 + 16) * 4 = 704. Both u and v must stay below 1, or the index
            // leaves its row or the array.
            int i = ((int)(v * size) * size + (int)(u * size)) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }

        Assert.Equal(size * size * 4, rgba.Length);
        Assert.Equal(0, At(0.02f, 0.02f).a);                     // corners clear
        Assert.Equal(0, At(0.5f, 0.6f).a);                       // the gap between the arms
        var arch = At(0.5f, 0.16f);
        Assert.Equal(255, arch.a);
        Assert.True(arch.r > 150 && arch.g < 80, $"the arch should be red, is {arch}");
        var tip = At(0.25f, 0.85f);
        Assert.Equal(255, tip.a);
        Assert.True(tip.r > 150 && tip.g > 150 && tip.b > 150, $"the tips should be silver, are {tip}");
    }
}
