/*
 * Plays whole scenes headlessly and checks what the managers, the analytics, the store and the
 * replay come to. A nested harness owns one engine and the runner that feeds it script lines;
 * tests ask the scene's key-play component for its lists and turn an index into a number of
 * presses. The order matters: choices are listed with nothing held, targets after a pick-up, and
 * game time must pass after a release before its outcome is read. Further tests cover the pause
 * menu, the hints, recording with replay, and the key names scripts accept.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Scripting;
using Snapshape.Shape;
using Snapshape.Tests.Platform;
using Snapshape.Tower;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>
/// Both modes played with `key` lines alone, as a keyboard or a pad plays them: the keys drive the pointer, so
/// every press, carry and release is judged by the pointer's own rules.
/// </summary>
public sealed class KeyPlayTests
{
    /// <summary>
    /// Each instance has its own store, analytics and engine, so tests share no progress, and the
    /// fixed seed 3 gives the same random sequence on every run.
    /// </summary>
    sealed class Game
    {
        public readonly MemoryStore Store = new();
        public readonly AnalyticsService Analytics = new(null, TextWriter.Null);
        public readonly GameEngine Engine;
        readonly ScriptRunner runner;

        /// <summary>
        /// The mode must be registered before Load(0), which makes the scene that the rest of the
        /// harness reads.
        /// </summary>
        public Game(GameMode mode)
        {
            Engine = new GameEngine(new EngineServices(Store, Analytics, new GameRandom(3)));
            SceneCatalog.RegisterMode(Engine, mode);
            Engine.Load(0);
            runner = new ScriptRunner(new HeadlessDriver(Engine));
        }

        /// <summary>
        /// Read anew at each use, because a later load replaces the scene and a kept reference
        /// would point to the old one.
        /// </summary>
        public Scene Scene => Engine.Current!;

        /// <summary>
        /// Joins the lines into one small script: "key Esc", "wait 0.5" becomes "key Esc\nwait
        /// 0.5\n". The runner and engine stay the same between calls, so a pick-up in one call is
        /// still held in the next.
        /// </summary>
        public void Run(params string[] lines) => runner.Run(ScriptRunner.Parse(string.Join('\n', lines) + "\n", "keys.script"));

        /// <summary>Presses `next` until the keys have `thing` chosen (from nothing chosen), then `choose`.</summary>
        public void PickUp(GameObject thing, List<GameObject> choices, string next, string choose)
        {
            // From nothing chosen the first press lands on index 0, so index 2 takes 3 presses. A
            // thing not in the list has index -1, which gives 0 and fails the next check.
            int presses = choices.IndexOf(thing) + 1;
            Assert.True(presses > 0, $"{thing.Name} is not among the choices");
            for (int i = 0; i < presses; i++) Run("key " + next);
            // Compared before the choose key is sent, so a mismatch between the list and the order
            // the keys walk in fails here and not later as a wrong drop.
            Assert.Same(thing, Scene.Keys.Chosen);
            Run("key " + choose);
            Assert.True(Scene.Keys.Holding);
        }

        /// <summary>Carries the held thing over the target at `at` with `next` presses, then lets go with `choose`.</summary>
        public void CarryAndLetGo(Vector3 at, List<Vector3> targets, string next, string choose)
        {
            // Only X and Z are compared, so a target at another height than the place asked for
            // still matches. Not found gives -1 + 1 = 0, which the next check refuses.
            int presses = targets.FindIndex(t => Vector2.Distance(new(t.X, t.Z), new(at.X, at.Z)) < 1e-3f) + 1;
            Assert.True(presses > 0, "the place is not among the targets");
            for (int i = 0; i < presses; i++) Run("key " + next);
            // Gives the held thing time to arrive over the target; a release in the same step
            // could be judged from where it was before.
            Run("frames 2");
            Run("key " + choose);
        }
    }

    /// <summary>
    /// Pairs of next and choose keys: two keyboard pairs, which differ in the choose key, and one
    /// for the pad.
    /// </summary>
    public static TheoryData<string, string> KeySets() => new() { { "Tab", "Enter" }, { "PadRB", "PadA" }, { "Tab", "Space" } };

    static ShapeGameManager ShapeManager(Game g) => g.Scene.Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    /// <summary>
    /// Fills a new list on each call. Ask again before each pick-up, since an index from an older
    /// list may no longer match the number of presses.
    /// </summary>
    static List<GameObject> ShapeChoices(Game g)
    {
        var list = new List<GameObject>();
        g.Scene.FindComponent<ShapeKeyPlay>()!.FillChoices(list);
        return list;
    }

    /// <summary>
    /// Asks through the interface, so the same helper serves both modes. The tests call it once a
    /// thing is held.
    /// </summary>
    static List<Vector3> Targets(Game g)
    {
        var list = new List<Vector3>();
        g.Scene.FindComponent<IKeyPlay>()!.FillTargets(list);
        return list;
    }

    /// <summary>
    /// Places the pieces one at a time, taking each by one of its balls, and then goes on to the
    /// next level with the choose key.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeySets))]
    public void TheFirstShapeLevelIsWonWithKeysAlone(string next, string choose)
    {
        var g = new Game(GameMode.Shape);
        var m = ShapeManager(g);
        var figure = m.figures[m.ObjectIndex];
        g.Run("wait 0.2");
        for (int placed = 0; placed < figure.Pieces.Count; placed++)
        {
            // The choices are balls and the piece is a ball's parent. The list is taken anew each
            // round because First relies on placed pieces having left it; "Extra" is the decoy,
            // whose drop would lose the level.
            var choices = ShapeChoices(g);
            var ball = choices.First(b => b.Transform.Parent!.Name != "Extra");
            var piece = ball.Transform.Parent!;
            g.PickUp(ball, choices, next, choose);
            // The figure maps the piece's name to a slot's name, and the slot with that name gives
            // the place to carry it to.
            var slot = m.layerTransform.First(s => s.Name == figure.SlotOf(piece.Name));
            g.CarryAndLetGo(slot.Position, Targets(g), next, choose);
            g.Run("wait 0.5");
            Assert.Equal(placed + 1, m.PartCount);
            Assert.True(piece.Parent == m.ObjectsToBuild[m.ObjectIndex].Transform, $"{piece.Name} is not in the figure");
        }
        // The win is played out over time; the button pressed further down answers once the result
        // is shown.
        g.Run("wait 6");
        Assert.True(m.isWin);
        Assert.Contains(g.Analytics.Written, r => r.Event == "level_complete");

        // The shown result's button answers to the choose key: the next level.
        g.Run("key " + choose, "frames 2");
        Assert.Equal(2, g.Store.GetInt("playerLevel"));
    }

    /// <summary>
    /// Picks up with Space and lets go with Enter, so this also shows that the two choose keys can
    /// be mixed within one carry.
    /// </summary>
    [Fact]
    public void TheDecoyCarriedOverAGapAndLetGoFailsTheLevelAsItsDropWould()
    {
        var g = new Game(GameMode.Shape);
        var m = ShapeManager(g);
        g.Run("wait 0.2");
        var choices = ShapeChoices(g);
        var decoy = choices.First(b => b.Transform.Parent!.Name == "Extra");
        g.PickUp(decoy, choices, "Tab", "Space");
        var targets = Targets(g);
        // Over the figure's last gap, where a mouse drop of the decoy fails the level too.
        g.CarryAndLetGo(m.layerTransform[^1].Position, targets, "Tab", "Enter");
        g.Run("wait 1");
        Assert.True(m.isDead);
    }

    /// <summary>
    /// Esc has two meanings by state: with a piece held it cancels the hold and leaves the game
    /// running, with nothing held it pauses. The test sends it twice to see both.
    /// </summary>
    [Fact]
    public void EscPutsTheHeldPieceBackWithNoReleaseJudgedAndThenOpensTheMenu()
    {
        var g = new Game(GameMode.Shape);
        var m = ShapeManager(g);
        g.Run("wait 0.2");
        var choices = ShapeChoices(g);
        var ball = choices.First(b => b.Transform.Parent!.Name != "Extra");
        var piece = ball.Transform.Parent!;
        // Taken before the pick-up, as the place the piece must come back to.
        var rest = piece.Position;
        g.PickUp(ball, choices, "Tab", "Enter");
        var slot = m.layerTransform.First(s => s.Name == m.figures[m.ObjectIndex].SlotOf(piece.Name));
        // Nothing checks the count here, but an unmatched slot would give 0 presses and the check
        // that the piece is over its gap would fail.
        int presses = Targets(g).FindIndex(t => Vector3.Distance(t, slot.Position) < 1e-3f) + 1;
        for (int i = 0; i < presses; i++) g.Run("key Tab");
        g.Run("frames 2");
        // Right over its own gap: a release would place it; Esc does not.
        Assert.True(Vector2.Distance(new(piece.Position.X, piece.Position.Z), new(slot.Position.X, slot.Position.Z)) < 0.01f);
        g.Run("key Esc", "wait 0.5");
        Assert.False(g.Scene.Keys.Holding);
        // No part counted and none selected: the cancel did not go through the placing that a
        // release over this gap would have done.
        Assert.Equal(0, m.PartCount);
        Assert.Null(m.selectedPart);
        Assert.True(Vector3.Distance(rest, piece.Position) < 1e-3f);
        Assert.False(g.Engine.Paused);
        g.Run("key Esc");
        Assert.True(g.Engine.Paused);
    }

    /// <summary>
    /// Any ball will do, the decoy's too, because nothing is let go and so nothing is judged.
    /// </summary>
    [Fact]
    public void ArrowsNudgeTheHeldPieceByOneBallSpacing()
    {
        var g = new Game(GameMode.Shape);
        g.Run("wait 0.2");
        var choices = ShapeChoices(g);
        var piece = choices[0].Transform.Parent!;
        g.PickUp(choices[0], choices, "Tab", "Enter");
        // The lift must be over before the starting position is read, or its height would show up
        // in the Y difference.
        g.Run("frames 3");
        var before = piece.Position;
        float step = g.Scene.FindComponent<ShapeKeyPlay>()!.NudgeStep;
        g.Run("key Right", "key Right", "key Up", "frames 2");
        var moved = piece.Position - before;
        // Two presses of Right add up to 2 steps along X and one press of Up to 1 step along Z;
        // the height must not change.
        Assert.Equal(2 * step, moved.X, 2);
        Assert.Equal(step, moved.Z, 2);
        Assert.Equal(0, moved.Y, 4);
    }

    [Fact]
    public void TheMouseTakesOverWhenItMovesAndNothingIsHeld()
    {
        var g = new Game(GameMode.Shape);
        g.Run("wait 0.2", "key Tab");
        Assert.NotNull(g.Scene.Keys.Chosen);
        Assert.Equal(InputDevice.Keyboard, g.Engine.Services.LastDevice);
        // Choosing by key has put the pointer over something that can be picked, though no mouse
        // sample was sent.
        Assert.NotNull(PickQuery.Under(g.Scene));
        // Two samples at different points with the button up: a plain move, which drops the key
        // choice and makes the mouse the last device.
        g.Run("pointer 5 5 up", "pointer 6 6 up");
        Assert.Null(g.Scene.Keys.Chosen);
        Assert.Equal(InputDevice.Mouse, g.Engine.Services.LastDevice);
    }

    /// <summary>
    /// Fills the bottom layer magnet by magnet until the manager moves on to its second phase.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeySets))]
    public void TheTowersFirstLayerIsBuiltWithKeysAlone(string next, string choose)
    {
        var g = new Game(GameMode.Tower);
        var m = g.Scene.Find("GameManager")!.GetComponent<GameManager>()!;
        var play = g.Scene.FindComponent<TowerKeyPlay>()!;
        g.Run("wait 0.2");
        int places = m.bottomLayerTransform.Count;
        for (int placed = 0; placed < places; placed++)
        {
            var choices = new List<GameObject>();
            play.FillChoices(choices);
            // Takes a magnet whose required piece name is its own name and which is not tagged as
            // the decoy.
            var magnet = choices.First(c => c.GetComponent<MagnetController>() is { } mc && mc.reqPieceName == c.Name && c.Tag != "Extra");
            g.PickUp(magnet, choices, next, choose);
            var targets = Targets(g);
            // A filled place is no longer offered: the first round sees all the places, the last
            // round just one. That is why targets[0] is always free.
            Assert.Equal(places - placed, targets.Count);
            g.CarryAndLetGo(targets[0], targets, next, choose);
            g.Run("wait 0.6");
            Assert.True(magnet.GetComponent<MagnetController>()!.attached, $"magnet {placed} was not placed");
        }
        Assert.Equal(places, m.firstLayerCount);
        Assert.Equal(GameManager.phase.secondPhase, m.GamePhase);
        // Every counted magnet lies on its slot.
        foreach (var slot in m.bottomLayerTransform)
        {
            Assert.True(transformController.IsTaken(slot));
            // The magnet is looked for as the slot's last child and must lie within 0.05 of it.
            Assert.True(slot.ChildCount > 0 && Vector3.Distance(slot.GetChild(slot.ChildCount - 1).Position, slot.Position) < 0.05f);
        }
    }

    /// <summary>
    /// Drops the decoy to fail the tower, then quits from the menu, either as soon as the result
    /// starts to play or 10 seconds later. Both ways must leave one failure event.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATowerLeftWhileItsResultPlaysOutIsReportedOnce(bool shownFirst)
    {
        var g = new Game(GameMode.Tower);
        var m = g.Scene.Find("GameManager")!.GetComponent<GameManager>()!;
        g.Run("wait 0.2");
        var choices = new List<GameObject>();
        g.Scene.FindComponent<TowerKeyPlay>()!.FillChoices(choices);
        var decoy = choices.First(c => c.Tag == "Extra");
        g.PickUp(decoy, choices, "Tab", "Enter");
        var targets = Targets(g);
        g.CarryAndLetGo(targets[0], targets, "Tab", "Enter");
        // Goes one frame at a time so it stops on the first frame of the stage, which a fixed wait
        // could run past. The limit of 120 frames ends the loop if the stage never comes.
        for (int i = 0; i < 120 && m.Stage != LevelStage.ResultPlaying; i++) g.Run("frames 1");
        Assert.Equal(LevelStage.ResultPlaying, m.Stage);
        if (shownFirst) g.Run("wait 10");

        g.Run("key Esc", "click MenuQuit");
        Assert.True(g.Engine.Services.QuitRequested);
        // Single fails on no event as well as on two, so it catches both a lost report and a
        // repeated one.
        Assert.Single(g.Analytics.Written, r => r.Event == "tower_failed");
    }

    [Fact]
    public void ThePadOpensTheMenuMovesThroughItAndLeavesIt()
    {
        var g = new Game(GameMode.Shape);
        g.Run("wait 0.2", "key PadStart");
        Assert.True(g.Engine.Paused);
        var menu = g.Scene.Menu!;
        int first = menu.CurrentPage!.Focus;
        g.Run("key PadDown");
        Assert.NotEqual(first, menu.CurrentPage!.Focus);
        g.Run("key PadB");
        Assert.False(g.Engine.Paused);
    }

    /// <summary>
    /// The device changes from mouse to keyboard to pad and back to keyboard, and the texts must
    /// follow at each step.
    /// </summary>
    [Fact]
    public void TheHintAndTheControlsCardNameTheDeviceUsedLastAlsoInTheOpenMenu()
    {
        var g = new Game(GameMode.Shape);
        var hint = g.Scene.Find("HintText")!.GetComponent<UIText>()!;
        g.Run("wait 0.1");
        Assert.Contains("Drag", hint.Text);
        g.Run("key Tab");
        Assert.Contains("Tab", hint.Text);
        g.Run("key PadStart");
        // Objects without a text give null here, which does no harm to the search for one row.
        var rows = Descendants(g.Scene.AllObjects().First(o => o.Name == "ControlsCard").Transform).Select(t => t.GameObject.GetComponent<UIText>()?.Text).ToArray();
        Assert.Contains("RB, LB", rows);
        // Esc is a keyboard key, so closing the menu with it also turns the hint from the pad's
        // keys back to Tab.
        g.Run("key Esc", "frames 1");
        Assert.Contains("Tab", hint.Text);
    }

    /// <summary>
    /// Lists a child before its own descendants and leaves out the starting transform itself.
    /// </summary>
    static IEnumerable<Transform> Descendants(Transform t) => t.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// Chooses a piece, takes it, goes to a target, nudges it and lets go, with idle time between
    /// the keys. The replay must end on the checksum recorded last.
    /// </summary>
    [Fact]
    public void KeysAreRecordedAndAReplayOfThemReachesTheSameState()
    {
        var file = new FakeFile();
        var session = new RecordedSession(file);
        session.Idle(12);
        foreach (var key in new[] { HostKey.Tab, HostKey.Enter, HostKey.Tab, HostKey.Right, HostKey.Enter })
        {
            session.Key(key);
            session.Idle(20);
        }
        // The recording has to be ended before its bytes are read back.
        session.Writer.End();
        var replay = ReplayReader.Read(file.Written, "session.replay", ReplayFiles.Build);
        Assert.Contains(replay.Events, e => e.Kind == ReplayEventKind.Key && e.A == (int)HostKey.Enter);

        // Starts from the seed and stored values in the header; with any other start the same keys
        // could lead to a different state.
        var engine = RealScenes.Started(GameMode.Shape, replay.Header.Seed, RecordedSession.Store(replay.Header.Store));
        Assert.Equal(ReplayOutcome.Played, new ReplayPlayer(new HeadlessDriver(engine), replay).Play());
        Assert.Equal(session.Sums[^1], StateChecksum.Of(engine));
    }

    /// <summary>
    /// Shift+Tab is accepted with or without the plus and in either case. The name written for a
    /// key must also parse back to that same key.
    /// </summary>
    [Theory]
    [InlineData("key Shift+Tab", HostKey.ShiftTab)]
    [InlineData("key shift+tab", HostKey.ShiftTab)]
    [InlineData("key ShiftTab", HostKey.ShiftTab)]
    [InlineData("key padrb", HostKey.PadRB)]
    [InlineData("key Space", HostKey.Space)]
    public void ScriptsNameTheNewKeys(string line, HostKey key)
    {
        var script = ScriptRunner.Parse(line + "\n", "k.script");
        Assert.Equal(key, script.Commands[0].Key);
        Assert.True(HostKeys.TryParse(HostKeys.NameOf(key), out var back) && back == key);
    }
}
