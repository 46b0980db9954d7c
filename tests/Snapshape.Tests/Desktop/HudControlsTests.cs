/*
 * Plays the HUD through real frames and reads the results from the scene, the services and the
 * store. Started sets the screen size, loads a mode's first scene and runs a frame, after which
 * ScreenRectOf gives a control's rectangle and Click plays a full press on its centre. The layout
 * test repeats this over many window sizes, and the click tests cover the mode tabs and the mute
 * button. Two tests build the HUD on a bare scene instead, without an engine or the catalog.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Desktop;

/// <summary>The HUD's desktop controls: where they sit at any window size, and what a click on them does.</summary>
public sealed class HudControlsTests
{
    const float Dt = 1f / 60f;

    static GameEngine Started(GameMode mode, PixelRect area, MemoryStore? store = null)
    {
        var services = new EngineServices(store ?? new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1));
        // The size is set before the scene loads, so the first frame already lays the HUD out for
        // this area.
        services.Screen.Width = area.Width;
        services.Screen.Height = area.Height;
        var engine = new GameEngine(services);
        SceneCatalog.RegisterMode(engine, mode);
        engine.Load(0);
        engine.Frame(Dt, default);
        return engine;
    }

    /// <summary>
    /// Looks in the current scene on each call, so it keeps working after a click has loaded
    /// another one. The named object must exist and have a UIRect.
    /// </summary>
    static RectF ScreenRectOf(GameEngine engine, string name) => engine.Current!.Find(name)!.GetComponent<UIRect>()!.ScreenRect;

    /// <summary>
    /// The pointer first rests on the control unpressed, so the press begins there, and the release
    /// happens at the same point. The position is read once, before the first frame.
    /// </summary>
    static void Click(GameEngine engine, string name)
    {
        var at = ScreenRectOf(engine, name).Center;
        engine.Frame(Dt, new PointerSample(at, false));
        engine.Frame(Dt, new PointerSample(at, true));
        engine.Frame(Dt, new PointerSample(at, false));
        engine.Frame(Dt, new PointerSample(at, false)); // a requested load happens at the end of the frame
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at X 10 and one starting at X 10 are apart.
    /// </summary>
    static bool Overlap(RectF a, RectF b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    public static TheoryData<int, int, GameMode> Sizes => new()
    {
        { 540, 960, GameMode.Shape }, { 540, 960, GameMode.Tower },
        { 1600, 900, GameMode.Shape }, { 1600, 900, GameMode.Tower },     // landscape: the whole window
        { 2520, 1080, GameMode.Shape }, { 800, 450, GameMode.Tower },     // 21:9, and small enough for the readable minimum
        { 2560, 1080, GameMode.Shape }, { 2560, 1080, GameMode.Tower },   // an ultrawide monitor, up to 12:5
        { 480, 1000, GameMode.Shape }, { 480, 1000, GameMode.Tower },     // 9:16 play area with bands above and below
        { 3840, 2160, GameMode.Shape }, { 180, 320, GameMode.Tower },     // the largest and the smallest window
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheControlsSitInsideTheScreenOnTheLabelRowAndCoverNothingElse(int windowWidth, int windowHeight, GameMode mode)
    {
        var area = Viewport.Fit(windowWidth, windowHeight);
        var engine = Started(mode, area);
        // Screen positions are relative to the play area, not the window, so the bounds start at
        // zero whatever bands surround it.
        var screen = new RectF(Vector2.Zero, new Vector2(area.Width, area.Height));

        var modeSwitch = ScreenRectOf(engine, "ModeSwitch");
        var sound = ScreenRectOf(engine, "SoundButton");
        foreach (var control in new[] { modeSwitch, sound })
        {
            // Both corners inside means that the whole rectangle is inside.
            Assert.True(screen.Contains(control.Min) && screen.Contains(control.Max), $"{control} leaves the {area.Width}x{area.Height} screen");
            Assert.False(Overlap(control, ScreenRectOf(engine, "Progress")), $"{control} covers the progress bar");
            Assert.False(Overlap(control, ScreenRectOf(engine, "Hint")), $"{control} covers the hint");
            // Both on the level label's row, so the label's middle stays the clear space between them.
            Assert.InRange(control.Center.Y, ScreenRectOf(engine, "LevelText").Min.Y, ScreenRectOf(engine, "LevelText").Max.Y);
        }
        Assert.False(Overlap(modeSwitch, sound));
        // In a play area 540 wide, the switch must end before 189 and the sound button must start
        // after 432.
        Assert.True(modeSwitch.Max.X < area.Width * 0.35f, "the mode switch reaches into the middle of the row");
        Assert.True(sound.Min.X > area.Width * 0.8f, "the sound button reaches into the middle of the row");
    }

    [Fact]
    public void TheOtherModesTabLoadsItsSceneAndTheLevelCountersStayAsTheyAre()
    {
        var store = new MemoryStore();
        store.SetInt("Level", 2);
        store.SetInt("playerLevel", 3);
        store.SetInt("prevLevel", 3);
        var engine = Started(GameMode.Shape, Viewport.Fit(540, 960), store);

        Click(engine, "TowerTab");

        Assert.Equal("tower", engine.Current!.Name);
        Assert.Equal(GameMode.Tower, SceneCatalog.ModeOf(engine));
        Assert.NotNull(engine.Current.Find("GameManager")!.GetComponent<Snapshape.Tower.GameManager>());

        Click(engine, "ShapesTab");

        Assert.Equal("shape", engine.Current!.Name);
        Assert.Equal(GameMode.Shape, SceneCatalog.ModeOf(engine));
        // Compares the whole store after going there and back, so an extra key written by a switch
        // fails as well as a changed counter.
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 2, ["playerLevel"] = 3, ["prevLevel"] = 3 }, store.Snapshot());
    }

    [Fact]
    public void TheTabOfTheModeBeingPlayedDoesNothing()
    {
        var engine = Started(GameMode.Tower, Viewport.Fit(540, 960));
        var scene = engine.Current;

        Click(engine, "TowerTab");

        // The same scene instance shows that nothing was reloaded; comparing names would miss a
        // reload of the same mode.
        Assert.Same(scene, engine.Current);
    }

    [Fact]
    public void ScenesNotFromTheCatalogHaveNoModeSwitch()
    {
        // This scene is built by hand and never registered through SceneCatalog, yet the sound
        // button must still be there.
        var scene = new Scene(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        Hud.Build(scene);

        Assert.Null(scene.Find("ModeSwitch"));
        Assert.NotNull(scene.Find("SoundButton"));
    }

    [Fact]
    public void TheSoundButtonMutesAndItsIconFollowsTheMuteWhoeverSetsIt()
    {
        var engine = Started(GameMode.Shape, Viewport.Fit(540, 960));
        // The same icon object is checked after each change, so it has to be updated in place.
        var icon = engine.Current!.Find("SoundButton")!.GetComponentInChildren<UIIcon>()!;
        Assert.Equal(IconKind.Speaker, icon.Kind);

        Click(engine, "SoundButton");
        Assert.True(engine.Services.Muted);
        Assert.Equal(IconKind.SpeakerMuted, icon.Kind);

        engine.Services.Muted = false; // the M key
        // The icon follows during a frame, so one must run after the flag is set from outside.
        engine.Frame(Dt, default);
        Assert.Equal(IconKind.Speaker, icon.Kind);

        // A new scene (a restart, the other mode) starts with the icon right.
        engine.Services.Muted = true;
        Click(engine, "TowerTab");
        // The icon is looked up again because the one held above belongs to the scene that was
        // just replaced.
        Assert.Equal(IconKind.SpeakerMuted, engine.Current!.Find("SoundButton")!.GetComponentInChildren<UIIcon>()!.Kind);
    }

    [Theory]
    [InlineData(0, 1, 0)] // the win panel: the chime
    [InlineData(1, 0, 1)] // the loss panel: the buzz
    public void EachResultPanelPlaysItsSoundOnceWhenItComesUp(int panel, int chimes, int buzzes)
    {
        var scene = new Scene(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        var hud = Hud.Build(scene);
        var sounds = scene.Find("ResultSounds")!.GetComponent<ResultSounds>()!;
        scene.Begin();
        // One step with the panels still hidden, so that the panel comes up in a scene that is
        // already running.
        scene.Step(Dt, default);

        // The game shows the overlay, then the panel, in one call.
        hud.Overlay.SetActive(true);
        hud.Overlay.Transform.GetChild(panel).GameObject.SetActive(true);
        // Thirty steps are half a second with the panel left showing; a sound started on every
        // step would count far more than once.
        for (int i = 0; i < 30; i++) scene.Step(Dt, default);

        Assert.Equal(chimes, sounds.winSound.PlayCount);
        Assert.Equal(buzzes, sounds.lossSound.PlayCount);
        Assert.Equal("chime", sounds.winSound.Clip!.Name);
        Assert.Equal("buzz", sounds.lossSound.Clip!.Name);
    }
}
