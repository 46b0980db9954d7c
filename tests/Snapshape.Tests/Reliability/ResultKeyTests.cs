/*
 * Scripted runs on the real scenes, checking what R, the mode tabs and pointer presses do once a
 * level has been won or lost. Game builds a headless engine on its own data folder, runs script
 * text through Play, and lets a test compare the stage, the stored prefs and the level reports
 * between steps. The tests stop at two moments: while the result still plays out, and after a
 * further wait, when its overlay is up. The second class drives engine frames by hand instead,
 * choosing on-screen points by the same hit tests that decide where a press lands.
 */
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using Snapshape.Storage;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// R and the mode switch on the real scenes, played by scripts on a real data folder: while a result plays out they
/// lose nothing, and once it is shown they do what the overlay's button does, with the same store and reports.
/// </summary>
public sealed class ResultKeyTests : IDisposable
{
    // The heart level's first piece, then the decoy: the failure's sweep has begun 1 s later.
    const string Lose = "wait 0.2\ndrag HeartParts/HeartLeft Heart/HeartLeft\nwait 0.4\ndrag HeartParts/Extra Heart/BottomTransform\nwait 1\n";
    /// <summary>
    /// Appended after an ending script, or played as a step of its own, to get from ResultPlaying
    /// to ResultShown; a result that took longer than these 4 seconds would fail the stage checks
    /// that follow it.
    /// </summary>
    const string UntilShown = "wait 4\n";

    readonly string root = Directory.CreateTempSubdirectory("snapshape-keys-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// One player's game on a folder named after it under the test's root. Two games with different
    /// names share no store or reports, so one can serve as the yardstick for the other.
    /// </summary>
    sealed class Game
    {
        readonly string data;
        readonly ScriptRunner runner;

        public Game(string root, string name, GameMode? mode = null)
        {
            data = Path.Combine(root, name);
            var dir = new DataDirectory(data);
            // The seed is the same for each game, so two runs of one script can be compared down
            // to the text of their prefs.
            var services = new EngineServices(new PrefsStore(dir, TextWriter.Null), new AnalyticsService(dir, TextWriter.Null), new GameRandom(5));
            Engine = new GameEngine(services);
            // The mode is registered before the first scene is loaded; Shape is the default.
            SceneCatalog.RegisterMode(Engine, mode ?? GameMode.Shape);
            Engine.Load(0);
            runner = new ScriptRunner(new HeadlessDriver(Engine));
        }

        public GameEngine Engine { get; }

        /// <summary>
        /// Looked up afresh on each read, because a restart puts another scene into Engine.Current
        /// and a kept reference would go on describing the old one.
        /// </summary>
        public LevelStage Stage => Restarts.Of(Engine.Current)!.Stage;

        /// <summary>
        /// The engine carries on between calls, so a test can stop part way, check the state and
        /// play further. Returning the game allows construction and first script in one expression.
        /// </summary>
        public Game Play(string script)
        {
            runner.Run(ScriptRunner.Parse(script, "test.script"));
            return this;
        }

        /// <summary>
        /// A store not yet written reads as an empty string, so comparing two readings also notices
        /// a file that has appeared in between.
        /// </summary>
        public string Prefs => File.Exists(PrefsPath) ? File.ReadAllText(PrefsPath) : "";

        string PrefsPath => Path.Combine(data, "prefs.json");

        /// <summary>The level reports in analytics.jsonl as "event level", without their ids and times (the tower's are left out).</summary>
        public string[] Reports
        {
            get
            {
                var file = Path.Combine(data, "analytics.jsonl");
                if (!File.Exists(file)) return [];
                return File.ReadAllLines(file).Where(l => l.Length > 0).Select(l =>
                {
                    using var doc = JsonDocument.Parse(l);
                    var r = doc.RootElement;
                    var e = r.GetProperty("event").GetString()!;
                    // An event level_failed whose params hold level "1" becomes "level_failed 1".
                    // Other events become null, which OfType then drops, so file order is kept
                    // among the rest.
                    return e.StartsWith("level_", StringComparison.Ordinal) ? $"{e} {r.GetProperty("params").GetProperty("level").GetString()}" : null;
                }).OfType<string>().ToArray();
            }
        }
    }

    static string Ending(bool win) => win ? WinScripts.Build(0) : Lose;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RWhileTheResultPlaysOutDoesNothingAndTheResultIsStillReported(bool win)
    {
        var game = new Game(root, "game").Play(Ending(win));
        Assert.Equal(LevelStage.ResultPlaying, game.Stage);
        // Kept to compare by reference: a restart would replace the scene object even if the new
        // scene looked the same.
        var scene = game.Engine.Current;
        string prefs = game.Prefs;
        var reports = game.Reports;

        game.Play("key R\nframes 2\n");

        Assert.Same(scene, game.Engine.Current);
        Assert.Equal(prefs, game.Prefs);
        Assert.Equal(reports, game.Reports);
        game.Play(UntilShown);
        Assert.Equal(LevelStage.ResultShown, game.Stage);
        // The full list is compared, so a restart or a second start reported because of the R
        // press would fail here as well.
        Assert.Equal(["level_started 1", win ? "level_complete 1" : "level_failed 1"], game.Reports);
    }

    public static TheoryData<bool, string> AfterTheResult => new()
    {
        { true, "key R\nwait 0.2\n" },
        { false, "key R\nwait 0.2\n" },
        // To the tower and back: the shape level comes back as the overlay's button leaves it.
        { true, "click TowerTab\nwait 0.2\nclick ShapesTab\nwait 0.2\n" },
        { false, "click TowerTab\nwait 0.2\nclick ShapesTab\nwait 0.2\n" },
    };

    [Theory]
    [MemberData(nameof(AfterTheResult))]
    public void OnAShownResultRAndTheModeSwitchDoWhatTheOverlaysButtonDoes(bool win, string then)
    {
        // The yardstick: the same ending, left through the overlay's own button, Next after a win
        // and Retry after a loss.
        var button = new Game(root, "button").Play(Ending(win) + UntilShown + $"click {(win ? "NextButton" : "RetryButton")}\nwait 0.2\n");
        var game = new Game(root, "game").Play(Ending(win) + UntilShown + then);

        string[] expected = win
            ? ["level_started 1", "level_complete 1", "level_started 2"]
            : ["level_started 1", "level_failed 1", "level_restarted 1"];
        // The yardstick is checked against fixed reports first, so two games that went wrong in
        // the same way cannot pass by agreeing.
        Assert.Equal(expected, button.Reports);
        Assert.Equal(expected, game.Reports);
        Assert.Equal(button.Prefs, game.Prefs);
        Assert.Equal(GameMode.Shape, SceneCatalog.ModeOf(game.Engine));
        Assert.Equal(LevelStage.InPlay, game.Stage);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheModeSwitchDuringTheResultWaitsForTheOverlayThenStoresItAndSwitches(bool win)
    {
        var game = new Game(root, "game").Play(Ending(win) + "click TowerTab\nframes 2\n");
        Assert.Equal(GameMode.Shape, SceneCatalog.ModeOf(game.Engine));
        Assert.Equal(LevelStage.ResultPlaying, game.Stage);

        game.Play(UntilShown);
        Assert.Equal(GameMode.Tower, SceneCatalog.ModeOf(game.Engine));
        // Coming back to the shapes starts the level that the result led to: level 2 after a win,
        // level 1 restarted after a loss.
        game.Play("click ShapesTab\nwait 0.2\n");
        Assert.Equal(win
            ? ["level_started 1", "level_complete 1", "level_started 2"]
            : ["level_started 1", "level_failed 1", "level_restarted 1"], game.Reports);
    }

    /// <summary>The tower's shipped failure script up to just after the decoy is let go.</summary>
    static string TowerLose()
    {
        var lines = File.ReadAllLines(Snapshape.Tests.Content.ShapeScriptTests.ScriptPath("tower-fail.txt"));
        int decoy = Array.FindIndex(lines, l => l.StartsWith("press Decoy", StringComparison.Ordinal));
        return string.Join('\n', lines.Take(decoy + 5).Where(l => !l.StartsWith("screenshot", StringComparison.Ordinal))) + "\n";
    }

    [Fact]
    public void InTheTowerRWaitsForTheLossOverlayAndTheSwitchForTheResult()
    {
        var game = new Game(root, "tower", GameMode.Tower).Play(TowerLose());
        Assert.Equal(LevelStage.ResultPlaying, game.Stage);
        var scene = game.Engine.Current;

        game.Play("key R\nframes 2\n");
        Assert.Same(scene, game.Engine.Current);

        game.Play(UntilShown + "key R\nframes 2\n");
        // Once the overlay is up the same key does restart, seen as a new scene object back in
        // play.
        Assert.NotSame(scene, game.Engine.Current);
        Assert.Equal(LevelStage.InPlay, game.Stage);

        // Lost again, then the switch pressed while it plays out: the shape mode comes once the overlay is up.
        game.Play(TowerLose() + "click ShapesTab\nframes 2\n");
        Assert.Equal(GameMode.Tower, SceneCatalog.ModeOf(game.Engine));
        game.Play(UntilShown);
        Assert.Equal(GameMode.Shape, SceneCatalog.ModeOf(game.Engine));
        // Two losses in the tower leave no level_ line; the single one comes from the shape level
        // begun by the switch.
        Assert.Equal(["level_started 1"], game.Reports);
    }
}

/// <summary>After a result the overlay's card and buttons take their presses; elsewhere a press reaches the world.</summary>
public sealed class PressesAfterTheResultTests
{
    [Fact]
    public void AFreeMagnetIsStillDraggedUnderTheLossOverlayButNotThroughItsCard()
    {
        var engine = RealScenes.Started(GameMode.Tower);
        var scene = engine.Current!;
        var manager = scene.Find("GameManager")!.GetComponent<Snapshape.Tower.GameManager>()!;
        manager.Fail();
        // Waits at most 240 frames, 4 seconds, for the overlay, then a further second with it up.
        // The loop also ends when time runs out, hence the check after it.
        for (int i = 0; i < 240 && !manager.gameOverOverlay.ActiveSelf; i++) engine.Frame(1f / 60, default);
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60, default);
        Assert.True(manager.gameOverOverlay.ActiveSelf);

        // Wherever the magnets flew, one on screen and clear of the card: it follows the pointer.
        var card = manager.gameOverOverlay.Transform.GetChild(1).GameObject.GetComponent<UIRect>()!.ScreenRect;
        var camera = scene.MainCamera!;
        // First throws when no magnet qualifies, so the test cannot pass without having dragged
        // one. A candidate lies in front of the camera, inside the screen, off the card and under
        // no UI element, and the pick at its position must return its first child, not the magnet
        // itself.
        var magnet = manager.magnetList.Select(o => o.Transform).First(t =>
        {
            var s = camera.WorldToScreenPoint(t.Position);
            var at = new System.Numerics.Vector2(s.X, s.Y);
            return s.Z > 0 && at.X > 0 && at.Y > 0 && at.X < scene.Screen.Width && at.Y < scene.Screen.Height
                && !card.Contains(at) && scene.Canvas!.HitTest(at) == null && scene.Pointer.Pick(at) == t.GetChild(0).GameObject;
        });
        var p = camera.WorldToScreenPoint(magnet.Position);
        var from = magnet.Position;
        engine.Frame(1f / 60, new PointerSample(new(p.X, p.Y), true));
        // The pointer stays put over both pressed frames; being picked up is enough to shift the
        // magnet.
        engine.Frame(1f / 60, new PointerSample(new(p.X, p.Y), true));
        Assert.NotEqual(from, magnet.Position);
        // Let go here, so that the press on the card below counts as a new one.
        engine.Frame(1f / 60, new PointerSample(new(p.X, p.Y), false));

        // The card itself takes the press: nothing in the world gets it.
        Assert.NotNull(scene.Canvas!.HitTest(card.Center));
        engine.Frame(1f / 60, new PointerSample(card.Center, true));
        Assert.Null(scene.Pointer.PressedObject);
        engine.Frame(1f / 60, new PointerSample(card.Center, false));
    }

    [Fact]
    public void ALostShapeLevelStillTakesNoPieceWhereThePressNowReachesIt()
    {
        var engine = RealScenes.Started(GameMode.Shape);
        new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse(
            "wait 0.2\ndrag HeartParts/HeartLeft Heart/HeartLeft\nwait 0.4\ndrag HeartParts/Extra Heart/BottomTransform\nwait 5\n", "lose.script"));
        var scene = engine.Current!;
        var manager = scene.Find("GameManager")!.GetComponent<Snapshape.Shape.ShapeGameManager>()!;
        Assert.Equal(LevelStage.ResultShown, manager.Stage);

        // A ball under no part of the overlay's card or buttons: the press reaches it, and the ended level refuses it.
        var camera = scene.MainCamera!;
        // Same search as for the magnet, except that a ball is itself the object picked.
        var ball = manager.magnetBallsList.Select(o => o.Transform).FirstOrDefault(t =>
        {
            var s = camera.WorldToScreenPoint(t.Position);
            var at = new System.Numerics.Vector2(s.X, s.Y);
            return s.Z > 0 && at.X > 0 && at.Y > 0 && at.X < scene.Screen.Width && at.Y < scene.Screen.Height
                && scene.Canvas!.HitTest(at) == null && scene.Pointer.Pick(at) == t.GameObject;
        });
        Assert.NotNull(ball);
        var p = camera.WorldToScreenPoint(ball.Position);
        var from = ball.Position;
        engine.Frame(1f / 60, new PointerSample(new(p.X, p.Y), true));
        // Proves that the press arrived. Without this, the checks below would also hold for a
        // press that hit nothing.
        Assert.Same(ball.GameObject, scene.Pointer.PressedObject);
        // Moves the held pointer from 0 to 160 pixels to the right in steps of 40, enough to carry
        // along a piece that had been picked up.
        for (int i = 0; i < 5; i++) engine.Frame(1f / 60, new PointerSample(new(p.X + 40 * i, p.Y), true));
        engine.Frame(1f / 60, new PointerSample(new(p.X, p.Y), false));
        Assert.Null(manager.selectedPart);
        Assert.Equal(from, ball.Position);
    }
}
