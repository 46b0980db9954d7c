/*
 * Drives the pause menu through a real engine loaded with the shape or tower scene, and checks
 * what the player would see, what is stored and what is reported. Each test gets its own engine,
 * store and report log from Game, then acts by script lines through Run, by keys pressed on the
 * engine, or by pointer samples stepped with Frames. Stillness is judged by the scene's frame
 * count, which must not move while the menu is open. A restart replaces the current scene, so
 * tests compare scene references to tell a restart from a resumed game, and look up managers and
 * the menu again afterwards.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using Snapshape.Shape;
using Snapshape.Tests.Reliability;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>
/// The pause menu over the game's own scenes, driven as a player drives it: keys, clicks on its controls and a
/// click beside its card. While it is open game time stands still and the world hears nothing.
/// </summary>
public sealed class PauseMenuTests
{
    /// <summary>
    /// The headless driver's own frame time, so that frames stepped directly are as long as the
    /// driver's.
    /// </summary>
    const float Dt = HeadlessDriver.FrameTime;

    /// <summary>Counts the saves a batching store would make: one per batch that wrote, one per lone write.</summary>
    sealed class SavingStore : IIntStore, IBatchedStore
    {
        /// <summary>
        /// Holds the values; this class only adds the counting of saves around it.
        /// </summary>
        readonly MemoryStore inner = new();
        /// <summary>
        /// How many batches are open, one inside another; zero means that a write counts as a save
        /// by itself.
        /// </summary>
        int depth;
        /// <summary>
        /// Set once something was written in the open batch, so that a batch without writes counts
        /// no save.
        /// </summary>
        bool dirty;
        public int saves;

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public IReadOnlyDictionary<string, int> Snapshot() => inner.Snapshot();

        /// <summary>
        /// The value reaches the inner store at once, even inside a batch, so reads there already
        /// see it. Only the counting waits for the end of the batch.
        /// </summary>
        public void SetInt(string key, int value)
        {
            inner.SetInt(key, value);
            if (depth == 0) saves++;
            else dirty = true;
        }

        public void BeginBatch() => depth++;

        /// <summary>
        /// Only the end of the outermost batch counts, and only if something was written. Two
        /// nested batches with three writes go to depth 1 at the first end, which returns, and to 0
        /// at the second, which adds one save. Each call must pair with a BeginBatch, since depth
        /// is not checked.
        /// </summary>
        public void EndBatch()
        {
            if (--depth > 0 || !dirty) return;
            dirty = false;
            saves++;
        }
    }

    /// <summary>
    /// Builds a game of the given mode on top of stored values. They must be in the store before
    /// the scene loads, because the level to play and the first report come from them.
    /// </summary>
    static (GameEngine Engine, SavingStore Store, AnalyticsService Analytics) Game(GameMode mode, params (string Key, int Value)[] stored)
    {
        var store = new SavingStore();
        foreach (var (key, value) in stored) store.SetInt(key, value);
        // Forgets the writes that seeded the store, so that tests count only the saves the game
        // makes.
        store.saves = 0;
        var analytics = new AnalyticsService(null, TextWriter.Null);
        // The seed is fixed, so two games built here with the same values run alike; the test that
        // compares a paused game with an unpaused one needs that.
        var engine = new GameEngine(new EngineServices(store, analytics, new GameRandom(7)));
        SceneCatalog.RegisterMode(engine, mode);
        engine.Load(0);
        // One frame is played before the test begins, so the scene's frame count starts at 1, a
        // number the quit test relies on.
        engine.Frame(Dt, default);
        return (engine, store, analytics);
    }

    /// <summary>
    /// Each call makes a new runner and driver; what carries over from one script to the next lives
    /// in the engine.
    /// </summary>
    static void Run(GameEngine engine, string script) => new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse(script, "test"));

    /// <summary>
    /// Gives every frame the same sample, so a pointer that is down is one long hold and not a row
    /// of clicks.
    /// </summary>
    static void Frames(GameEngine engine, int count, PointerSample pointer = default)
    {
        for (int i = 0; i < count; i++) engine.Frame(Dt, pointer);
    }

    /// <summary>
    /// Read from the current scene at each call, since a restart puts another scene, with its own
    /// menu, in its place.
    /// </summary>
    static UIMenu Menu(GameEngine engine) => engine.Current!.Menu!;

    /// <summary>
    /// Turns each report into a line such as "level_started 1". Every report must carry a "level"
    /// parameter, or the lookup throws.
    /// </summary>
    static string[] Events(AnalyticsService analytics) => analytics.Written.Select(r => $"{r.Event} {r.Params["level"]}").ToArray();

    static Vector2 CentreOf(GameEngine engine, string name) => engine.Current!.Find(name)!.GetComponent<UIRect>()!.ScreenRect.Center;

    [Theory]
    [InlineData("key Esc")]
    [InlineData("key P")]
    [InlineData("click MenuButton")]
    public void EachWayInOpensTheSameMenuAndGameTimeStandsStill(string open)
    {
        var (engine, _, _) = Game(GameMode.Shape);
        Run(engine, open);
        var scene = engine.Current!;
        // Taken once the menu is open. The 61 frames stepped below must leave it unchanged, which
        // shows that the engine's frames no longer reach the scene's time.
        long frames = scene.Time.FrameCount;
        // A piece the card lies over: a press beside the card would close the menu.
        var card = CentreOf(engine, "MenuCard");
        var cardRect = scene.Find("MenuCard")!.GetComponent<UIRect>()!.ScreenRect;
        // First throws if no piece lies under the card, so the test cannot pass without a piece
        // that the presses could have moved.
        var piece = scene.Find("HeartParts")!.Transform.Children.First(p =>
        {
            var s = scene.MainCamera!.WorldToScreenPoint(p.Position);
            return cardRect.Contains(new Vector2(s.X, s.Y));
        });
        var before = piece.Position;

        // Presses and drags over the card, on a piece and across the middle, while the menu is open.
        var at = scene.MainCamera!.WorldToScreenPoint(before);
        Frames(engine, 30, new PointerSample(new Vector2(at.X, at.Y), true));
        Frames(engine, 30, new PointerSample(card, true));
        // Lets the pointer go while the menu is still open, so the release is tried as well as the
        // press.
        Frames(engine, 1);

        Assert.True(engine.Paused);
        Assert.True(Menu(engine).IsOpen);
        Assert.Equal("MenuCard", Menu(engine).CurrentPage!.GameObject.Name);
        Assert.Equal(frames, scene.Time.FrameCount);
        Assert.Equal(before, piece.Position);
        Assert.Null(scene.FindComponent<ShapeGameManager>()!.selectedPart);
    }

    [Theory]
    [InlineData("key Esc")]
    [InlineData("key P")]
    [InlineData("click MenuResume")]
    public void EscPOrResumePlaysOn(string close)
    {
        var (engine, _, _) = Game(GameMode.Shape);
        Run(engine, "key Esc\n" + close);
        Assert.False(engine.Paused);
        Assert.False(Menu(engine).IsOpen);
        // Counted from after the menu closed: three engine frames must then add exactly three to
        // the scene's count, with none skipped or made up for the pause.
        long frames = engine.Current!.Time.FrameCount;
        Frames(engine, 3);
        Assert.Equal(frames + 3, engine.Current!.Time.FrameCount);
    }

    [Fact]
    public void AClickBesideTheCardPlaysOnAndReachesNothingElse()
    {
        var (engine, _, _) = Game(GameMode.Shape);
        Run(engine, "key Esc");
        bool muted = engine.Services.Muted;
        // Over the HUD's speaker, which the dimming covers.
        var speaker = CentreOf(engine, "SoundButton");

        // The press alone must leave the game paused; it is the release, one frame later, that
        // closes the menu.
        engine.Frame(Dt, new PointerSample(speaker, true));
        Assert.True(engine.Paused);
        engine.Frame(Dt, new PointerSample(speaker, false));
        Assert.False(engine.Paused);
        // Two more frames with the pointer up over the speaker give a click that leaked through
        // time to show as a changed mute setting.
        Frames(engine, 2, new PointerSample(speaker, false));

        Assert.Equal(muted, engine.Services.Muted);
    }

    [Fact]
    public void APieceHeldWhenThePauseBeganStaysPutAndIsLetGoAfter()
    {
        var (engine, _, _) = Game(GameMode.Shape);
        var scene = engine.Current!;
        var manager = scene.FindComponent<ShapeGameManager>()!;
        var piece = scene.Find("HeartParts")!.Transform.GetChild(0);
        var start = scene.MainCamera!.WorldToScreenPoint(piece.GetChild(0).Position);
        var press = new PointerSample(new Vector2(start.X, start.Y), true);
        engine.Frame(Dt, press);
        // The drag has to begin before the pause, so that there is a held piece whose state the
        // pause must keep.
        engine.Frame(Dt, press with { Position = press.Position + new Vector2(0, -60) });
        Assert.NotNull(manager.selectedPart);
        var held = piece.Position;

        engine.PressKey(HostKey.Esc);
        // While paused the pointer moves on and is then let go. The world sees neither: the piece
        // keeps its place and stays selected.
        Frames(engine, 20, press with { Position = press.Position + new Vector2(0, -200) });
        Frames(engine, 5, press with { Down = false });
        Assert.Equal(held, piece.Position);
        Assert.NotNull(manager.selectedPart);

        engine.PressKey(HostKey.Esc);
        // Playing again with the pointer already up, the world notices the release it missed and
        // lets the piece go. The 60 frames leave time for that.
        Frames(engine, 60, press with { Down = false });
        Assert.Null(manager.selectedPart);
    }

    /// <summary>
    /// Each row holds a script that ends the first level, the report it leads to and the panel it
    /// shows. The losing script places the left part rightly and then drops the extra one on the
    /// figure.
    /// </summary>
    public static TheoryData<string, string, string> Results => new()
    {
        { WinScripts.Build(0), "level_complete", "WinPanel" },
        { "wait 0.2\ndrag HeartParts/HeartLeft Heart/HeartLeft\nwait 0.4\ndrag HeartParts/Extra Heart/BottomTransform\nwait 0.4\n", "level_failed", "LossPanel" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void AResultPlayingOutResumesExactlyWhereItStoppedAndIsReportedOnce(string play, string report, string panel)
    {
        // Two games with the same seed play the same script, and only one of them is paused. The
        // other is the measure of where the paused one should be.
        var (plain, _, plainReports) = Game(GameMode.Shape);
        var (paused, _, pausedReports) = Game(GameMode.Shape);
        Run(plain, play);
        Run(paused, play);
        Frames(plain, 30);
        Frames(paused, 30);

        paused.PressKey(HostKey.Esc);
        // The pause is much longer than the 30 frames already played of the result, so a timer
        // still running would send the report here.
        Frames(paused, 900);
        Assert.DoesNotContain(pausedReports.Written, r => r.Event == report);
        paused.PressKey(HostKey.Esc);

        // From here the two games step the same frames: the paused one must be where the other is at every step.
        Transform Camera(GameEngine e) => e.Current!.MainCamera!.Transform;
        for (int i = 0; i < 600; i++)
        {
            plain.Frame(Dt, default);
            paused.Frame(Dt, default);
            // Compared without tolerance: the same seed and the same steps must give the same
            // numbers, so even one lost or extra frame while the camera moves shows.
            Assert.Equal(Camera(plain).Position, Camera(paused).Position);
            Assert.Equal(Camera(plain).Rotation, Camera(paused).Rotation);
        }
        Assert.True(paused.Current!.Find(panel)!.ActiveInHierarchy);
        Assert.Equal(Events(plainReports), Events(pausedReports));
        Assert.Single(pausedReports.Written, r => r.Event == report);
    }

    /// <summary>
    /// Searches below the given card, because several cards have a child called "Title".
    /// </summary>
    static string Title(GameEngine engine, string card) =>
        engine.Current!.Find(card)!.Transform.Find("Title")!.GameObject.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData("shape", ShapeGameManager.StartOverQuestionText)]
    [InlineData("tower", Snapshape.Tower.GameManager.StartOverQuestionText)]
    public void StartOverAsksTheModesOwnQuestion(string modeName, string question)
    {
        var mode = GameModes.Game.Named(modeName)!;
        var (engine, _, _) = Game(mode);
        Run(engine, "key Esc\nclick MenuStartOver");
        Assert.Equal("StartOverCard", Menu(engine).CurrentPage!.GameObject.Name);
        Assert.Equal(question, Title(engine, "StartOverCard"));
        // Reached with the keys too: up past Resume to Quit, then Start over above it, and Enter.
        var (keyed, _, _) = Game(mode);
        Run(keyed, "key Esc\nkey Previous\nkey Previous\nkey Choose");
        Assert.Equal("StartOverCard", Menu(keyed).CurrentPage!.GameObject.Name);
        Assert.Equal(question, Title(keyed, "StartOverCard"));
    }

    // One piece or magnet placed: work that a restart would throw away.
    public static TheoryData<GameMode, string, string> WorkOnTheTable => new()
    {
        { GameMode.Shape, "drag HeartParts/HeartLeft Heart/HeartLeft\nwait 0.5", ShapeGameManager.RestartQuestionText },
        { GameMode.Tower, "drag Panel1 BottomCenter 0.02 0\nwait 0.5", Snapshape.Tower.GameManager.RestartQuestionText },
    };

    /// <summary>
    /// The count falls through to the tower's list only when the scene has no shape manager. A
    /// shape game with nothing placed gives 0, not null, and so stays with the shape manager.
    /// </summary>
    static int Placed(GameEngine engine) =>
        engine.Current!.FindComponent<ShapeGameManager>()?.PartCount ?? engine.Current.FindComponent<Snapshape.Tower.GameManager>()!.attachedList.Count;

    [Theory]
    [MemberData(nameof(WorkOnTheTable))]
    public void RInPlayWithWorkOnTheTableAsksFirstEscPlaysOnAndEnterRestarts(GameMode mode, string work, string question)
    {
        var (engine, _, _) = Game(mode);
        var fresh = engine.Current;
        // Nothing placed yet: R restarts at once, as it always did.
        Run(engine, "key R");
        // A different scene object is the sign of a restart, and the game must not have stopped to
        // ask.
        Assert.NotSame(fresh, engine.Current);
        Assert.False(engine.Paused);

        Run(engine, work);
        // Taken after the first restart, so that the checks below compare with the scene that
        // holds the placed work.
        var scene = engine.Current;
        Assert.Equal(1, Placed(engine));
        Run(engine, "key R");
        Assert.True(engine.Paused);
        Assert.Equal("RestartCard", Menu(engine).CurrentPage!.GameObject.Name);
        Assert.Equal(question, Title(engine, "RestartCard"));
        Assert.Same(scene, engine.Current);

        Run(engine, "key Esc");
        Assert.False(engine.Paused);
        Assert.Same(scene, engine.Current);
        Assert.Equal(1, Placed(engine));

        Run(engine, "key R\nclick RestartCancel");
        Assert.False(engine.Paused);
        Assert.Same(scene, engine.Current);

        // Choose is pressed without moving first, so the question must open with the focus on its
        // confirming button.
        Run(engine, "key R\nkey Choose");
        Assert.False(engine.Paused);
        Assert.NotSame(scene, engine.Current);
        Assert.Equal(0, Placed(engine));

        // A second R on the question confirms it as Enter does.
        Run(engine, work + "\nkey R\nkey R");
        Assert.False(engine.Paused);
        Assert.Equal(0, Placed(engine));
    }

    /// <summary>
    /// The seeded values all differ from those of a first level, so each of the three must really
    /// be written: 3 becomes 0, 7 becomes 1 and 6 becomes 1.
    /// </summary>
    [Fact]
    public void StartOverAsksThenStoresTheFirstLevelInOneSaveAndReportsANewStart()
    {
        var (engine, store, analytics) = Game(GameMode.Shape, ("Level", 3), ("playerLevel", 7), ("prevLevel", 6), ("other", 42));
        Assert.Equal("level_restarted 7", Events(analytics)[^1]);
        Run(engine, "key Esc\nclick MenuStartOver");
        Assert.Equal("StartOverCard", Menu(engine).CurrentPage!.GameObject.Name);
        Assert.Equal(ShapeGameManager.StartOverQuestionText, engine.Current!.Find("StartOverCard")!.Transform.Find("Title")!.GameObject.GetComponent<UIText>()!.Text);
        // Opening the question must write nothing; only the confirmation may.
        Assert.Equal(0, store.saves);

        Run(engine, "click StartOverConfirm");

        // Three keys change but one save is counted, so the writes must share a batch. Written one
        // by one they would count three.
        Assert.Equal(1, store.saves);
        var stored = store.Snapshot();
        // The key "other" belongs to no level and must come through unchanged.
        Assert.Equal((0, 1, 1, 42), (stored["Level"], stored["playerLevel"], stored["prevLevel"], stored["other"]));
        Assert.False(engine.Paused);
        var manager = engine.Current!.FindComponent<ShapeGameManager>()!;
        // The level counts from 0 and the player's level from 1, so the first level is the pair 0
        // and 1, shown as "Level 1".
        Assert.Equal((0, 1), (manager.level, manager.playerLevel));
        Assert.Equal("Level 1", engine.Current.Find("LevelText")!.GetComponent<UIText>()!.Text);
        Assert.Equal("level_started 1", Events(analytics)[^1]);
    }

    /// <summary>
    /// Unlike the question R asks in play, cancelling this one goes back to the menu's first card
    /// and the game stays paused.
    /// </summary>
    [Theory]
    [InlineData("click StartOverCancel")]
    [InlineData("key Esc")]
    public void CancellingTheQuestionLeavesEverythingAsItWas(string cancel)
    {
        var (engine, store, analytics) = Game(GameMode.Shape, ("Level", 2), ("playerLevel", 3), ("prevLevel", 3));
        var scene = engine.Current;
        int reports = analytics.Written.Count;
        Run(engine, "key Esc\nclick MenuStartOver\n" + cancel);

        Assert.Same(scene, engine.Current);
        Assert.True(engine.Paused);
        Assert.Equal("MenuCard", Menu(engine).CurrentPage!.GameObject.Name);
        Assert.Equal(0, store.saves);
        // Compares the whole store, so a key added by the cancelled question would fail too.
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 2, ["playerLevel"] = 3, ["prevLevel"] = 3 }, store.Snapshot());
        Assert.Equal(reports, analytics.Written.Count);
    }

    /// <summary>
    /// The win is still playing out when the new start is confirmed. It must be reported before the
    /// new start, and must not leave its own progress in the store.
    /// </summary>
    [Fact]
    public void StartingOverWhileAWinPlaysOutLetsTheWinBeReportedFirst()
    {
        var (engine, store, analytics) = Game(GameMode.Shape);
        // The script is joined with no line break between, so the built part has to end with one.
        Run(engine, WinScripts.Build(0) + "key Esc\nclick MenuStartOver\nclick StartOverConfirm\nwait 8");

        Assert.Equal(["level_started 1", "level_complete 1", "level_started 1"], Events(analytics));
        var stored = store.Snapshot();
        Assert.Equal((0, 1, 1), (stored["Level"], stored["playerLevel"], stored["prevLevel"]));
        Assert.Equal(LevelStage.InPlay, Restarts.Of(engine.Current)!.Stage);
    }

    [Fact]
    public void TheTowerStartsOverByBuildingAgainAndStoresNothing()
    {
        var (engine, store, _) = Game(GameMode.Tower);
        var scene = engine.Current;
        Run(engine, "key Esc\nclick MenuStartOver\nclick StartOverConfirm");
        Assert.NotSame(scene, engine.Current);
        Assert.False(engine.Paused);
        // The tower keeps no level in the store, so starting over must leave it entirely empty.
        Assert.Empty(store.Snapshot());
    }

    [Fact]
    public void TheKeyboardMovesThroughTheMenuSetsTheVolumeAndChooses()
    {
        var (engine, _, _) = Game(GameMode.Shape);
        var services = engine.Services;
        engine.PressKey(HostKey.Esc);
        var page = Menu(engine).CurrentPage!;
        Assert.True(engine.Current!.Find("MenuResume")!.GetComponent<UIButton>()!.Focused);

        engine.PressMenuKey(MenuKey.Next);
        Assert.True(engine.Current.Find("MenuVolume")!.GetComponent<UISlider>()!.Focused);
        engine.PressMenuKey(MenuKey.Increase);
        engine.PressMenuKey(MenuKey.Increase);
        engine.PressMenuKey(MenuKey.Decrease);
        // The two rises and the fall pass through 90 and end at 85, so a step that went missing
        // would show in the result.
        Assert.Equal(85, services.Volume);
        Assert.Equal("85%", engine.Current.Find("VolumeText")!.GetComponent<UIText>()!.Text);

        engine.PressMenuKey(MenuKey.Next);
        engine.PressMenuKey(MenuKey.Choose);
        Assert.True(services.Muted);
        // The icon belongs to the HUD behind the menu, and must follow the setting although game
        // time stands still.
        Assert.Equal(IconKind.SpeakerMuted, engine.Current.Find("SoundButton")!.Transform.GetChild(0).GameObject.GetComponent<UIIcon>()!.Kind);

        // Up past the first control wraps round to Quit; Controls is two above it.
        for (int i = 0; i < 5; i++) engine.PressMenuKey(MenuKey.Previous);
        // The focus was on the third control, index 2. Five steps up go 1, 0, then round to the
        // last, the one before it, and so Count - 3.
        Assert.Equal(page.Items.Count - 3, page.Focus);
        Assert.Equal("MenuControls", page.Items[page.Focus].GameObject.Name);
        engine.PressMenuKey(MenuKey.Choose);
        Assert.Equal("ControlsCard", Menu(engine).CurrentPage!.GameObject.Name);

        // Esc goes back to the menu's first card, then plays on.
        engine.PressKey(HostKey.Esc);
        Assert.Equal("MenuCard", Menu(engine).CurrentPage!.GameObject.Name);
        Assert.True(engine.Paused);
        engine.PressKey(HostKey.Esc);
        Assert.False(engine.Paused);

        // Playing, the menu's keys do nothing.
        engine.PressMenuKey(MenuKey.Increase);
        Assert.Equal(85, services.Volume);
    }

    [Fact]
    public void DraggingTheVolumeSliderSetsWholePercents()
    {
        var (engine, _, _) = Game(GameMode.Shape);
        engine.PressKey(HostKey.Esc);
        var bar = engine.Current!.Find("MenuVolume")!.GetComponent<UIRect>()!.ScreenRect;
        float y = bar.Center.Y;

        engine.Frame(Dt, new PointerSample(new Vector2(bar.Min.X + bar.Size.X * 0.25f, y), true));
        Assert.Equal(25, engine.Services.Volume);
        // The pointer is still down from the press on the bar, so the slider follows it past its
        // end and holds at 100.
        engine.Frame(Dt, new PointerSample(new Vector2(bar.Max.X + 300, y), true));
        Assert.Equal(100, engine.Services.Volume);
        // Well off the bar in both directions, the held slider still follows the horizontal
        // position and stops at 0.
        engine.Frame(Dt, new PointerSample(new Vector2(bar.Min.X - 300, y + 200), true));
        engine.Frame(Dt, new PointerSample(new Vector2(bar.Min.X - 300, y + 200), false));
        Assert.Equal(0, engine.Services.Volume);
        // Letting go beside the card after a slide is no click on the dimming.
        Assert.True(engine.Paused);
    }

    /// <summary>
    /// A step goes to the next multiple of five and not five further: 16 goes up to 20 or down to
    /// 15. From 50, already a multiple, it moves a full five. At 0 and 100 further steps change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0.16f, MenuKey.Increase, new[] { 20, 25, 30 })]
    [InlineData(0.16f, MenuKey.Decrease, new[] { 15, 10, 5, 0, 0 })]
    [InlineData(0.97f, MenuKey.Increase, new[] { 100, 100 })]
    [InlineData(0.5f, MenuKey.Increase, new[] { 55, 60 })]
    [InlineData(0.5f, MenuKey.Decrease, new[] { 45 })]
    public void VolumeStepsFromADraggedValueLandOnMultiplesOfFive(float dragTo, MenuKey key, int[] volumes)
    {
        var (engine, _, _) = Game(GameMode.Shape);
        engine.PressKey(HostKey.Esc);
        var bar = engine.Current!.Find("MenuVolume")!.GetComponent<UIRect>()!.ScreenRect;
        var at = new Vector2(bar.Min.X + bar.Size.X * dragTo, bar.Center.Y);
        engine.Frame(Dt, new PointerSample(at, true));
        engine.Frame(Dt, new PointerSample(at, false));
        // Checks the dragged start first, since a slider that rounded to fives by itself would
        // make the steps prove nothing.
        Assert.Equal((int)MathF.Round(dragTo * 100), engine.Services.Volume);
        // Dragging leaves the focus on Resume, so one step down brings it to the slider that the
        // keys are to move.
        engine.PressMenuKey(MenuKey.Next);

        var stepped = new List<int>();
        // Only the number of expected values matters here: one key press for each.
        foreach (var _ in volumes)
        {
            engine.PressMenuKey(key);
            stepped.Add(engine.Services.Volume);
        }

        Assert.Equal(volumes, stepped);
    }

    [Fact]
    public void QuitEndsAScriptWhereItIsChosen()
    {
        var (engine, _, _) = Game(GameMode.Shape);
        // The commands after the quit must not run. Esc would end the pause, and the frames or the
        // restart would change the scene's frame count, which has to stay at the 1 from setting
        // up.
        Run(engine, "key Esc\nclick MenuQuit\nkey Esc\nframes 30\nrestart");
        Assert.True(engine.Services.QuitRequested);
        Assert.True(engine.Paused);
        Assert.Equal(1, engine.Current!.Time.FrameCount);
    }

    [Fact]
    public void TheControlsCardNamesEveryKeyTheGameAnswersTo()
    {
        // One entry on the card may name several keys, parted by a comma and a space, so each is
        // split into single names.
        var listed = PauseMenu.Controls.SelectMany(c => c.Key.Split(", ")).ToHashSet();
        var padListed = PauseMenu.PadControls.SelectMany(c => c.Key.Split(", ")).ToHashSet();
        // The pad's buttons by the names on the pad (the stick does the d-pad's arrows).
        foreach (var key in Enum.GetValues<HostKey>())
        {
            // Goes over the whole enum, so a key added there fails this test until the card names
            // it or it is counted among the debug keys.
            string name = HostKeys.NameOf(key);
            // Looks at the full name, so only the keyboard's arrows match. A pad direction begins
            // with "Pad" and is handled in its own branch, where "PadUp" loses its prefix and is
            // looked for as "D-pad".
            bool arrow = name is "Up" or "Down" or "Left" or "Right";
            // The wheel's notches are the mouse's, on both cards.
            if (name.StartsWith("Wheel")) Assert.Contains("Wheel", listed.Intersect(padListed));
            else if (PauseMenu.DebugKeys.Contains(name)) Assert.DoesNotContain(name, listed);
            else if (name.StartsWith("Pad")) Assert.Contains(name[3..] is "Up" or "Down" or "Left" or "Right" ? "D-pad" : name[3..], padListed);
            else Assert.Contains(arrow ? PauseMenu.ArrowKeys : name, listed);
        }
        Assert.Contains("Mouse", listed);
        // The two cards must have the same number of entries, whichever keys each of them names.
        Assert.Equal(PauseMenu.Controls.Length, PauseMenu.PadControls.Length);
    }
}
