/*
 * Steps real scenes at a fixed 60 frames a second and watches the guide: a hand on the canvas and
 * a ghost copy that travels from the first piece to its slot in repeating rounds. Tests start an
 * engine, run at least a frame, then read the route from the mode and the ghost from the guide.
 * Whether a piece has been picked up is asked of the engine's services, so it outlives a scene
 * load but not the engine. After a load the scene and guide must be fetched again.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Scripting;
using Snapshape.Shape;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>The first level's hand: shown until the first pick-up, then gone for the run; it never touches the game.</summary>
public class LevelGuideTests
{
    const float Dt = 1f / 60f;
    /// <summary>
    /// Rounded to whole frames so that frame i of one round can be compared with frame i of the
    /// next: a period of 2 s would give 120. The part of a frame lost in rounding is why poses are
    /// compared with a tolerance.
    /// </summary>
    static readonly int FramesPerRound = (int)MathF.Round(LevelGuide.Period / Dt);

    /// <summary>
    /// Throws if the mode gives no guide for the scene, so it suits just those levels that have
    /// one.
    /// </summary>
    static GuideRoute RouteOf(Scene scene, GameMode mode) =>
        mode.Guide(scene)!.Value;

    // Found among all objects: a guide that has gone is inactive.
    static LevelGuide Guide(Scene scene) => scene.AllObjects().Single(o => o.Name == "Guide").GetComponent<LevelGuide>()!;

    static GameObject Hand(Scene scene) => Guide(scene).hand.GameObject;

    /// <summary>
    /// Without a pointer argument the frames run with the default sample, which has the button up.
    /// </summary>
    static void Frames(GameEngine engine, int n, PointerSample pointer = default)
    {
        for (int i = 0; i < n; i++) engine.Frame(Dt, pointer);
    }

    // The point a player presses to take the piece: a ball of a shape piece, the top edge of a tower panel.
    static Vector2 PressPoint(Scene scene, Transform piece)
    {
        // The first child serves as the handle. For a tower wall the point is raised by half the
        // wall's height less 0.03, which puts it just under the top edge, before it is projected
        // to the screen.
        var handle = piece.GetChild(0);
        var at = handle.Position;
        if (handle.Name == TowerScene.WallName) at += Vector3.UnitY * (TowerScene.WallHeight / 2 - 0.03f);
        var s = scene.MainCamera!.WorldToScreenPoint(at);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Searches the transform and its whole subtree, since a collider on any descendant could take
    /// a press.
    /// </summary>
    static bool HasCollider(Transform t)
    {
        if (t.GameObject.GetComponent<Collider>() != null) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (HasCollider(t.GetChild(i))) return true;
        return false;
    }

    [Theory]
    [InlineData("shape")]
    [InlineData("tower")]
    public void TheHandCarriesACopyOfTheFirstPieceToItsSlotRoundAfterRoundAndMovesNothingOfTheGame(string modeName)
    {
        var mode = GameModes.Game.Named(modeName)!;
        var engine = RealScenes.Started(mode);
        Frames(engine, 1);
        var scene = engine.Current!;
        var route = RouteOf(scene, mode);
        var rest = route.Piece.Position;
        var ghost = Guide(scene).Ghost!;
        Assert.NotNull(ghost);

        // One entry per frame, null where the copy is hidden, so the second round can be checked
        // for the same gaps as well as the same places.
        var firstRound = new List<Vector3?>();
        // Starts at the largest float, so a copy that is never shown fails the distance check
        // below.
        float nearest = float.MaxValue;
        bool handSeen = false;
        for (int i = 0; i < FramesPerRound; i++)
        {
            Frames(engine, 1);
            handSeen |= Hand(scene).ActiveSelf;
            firstRound.Add(ghost.ActiveSelf ? ghost.Transform.Position : null);
            if (ghost.ActiveSelf) nearest = MathF.Min(nearest, Vector3.Distance(ghost.Transform.Position, route.To));
        }
        Assert.True(handSeen);
        Assert.True(nearest < 0.01f, $"the copy came no nearer than {nearest} to the slot");
        Assert.Contains(firstRound, p => p is { } at && Vector3.Distance(at, rest) < 0.01f);

        // The next round plays the same poses, and the real piece has never moved.
        for (int i = 0; i < FramesPerRound; i++)
        {
            Frames(engine, 1);
            var now = ghost.ActiveSelf ? ghost.Transform.Position : (Vector3?)null;
            Assert.Equal(firstRound[i].HasValue, now.HasValue);
            if (now is { } p) Assert.True(Vector3.Distance(p, firstRound[i]!.Value) < 0.02f, $"frame {i} of the second round");
        }
        // Compared exactly, without a tolerance: the guide may move its copy but not the piece.
        Assert.Equal(rest, route.Piece.Position);
        Assert.False(HasCollider(ghost.Transform), "the copy takes presses");
    }

    [Theory]
    [InlineData("shape")]
    [InlineData("tower")]
    public void APressThroughTheHandTakesThePieceAndTheGuideStaysAwayForTheRun(string modeName)
    {
        var mode = GameModes.Game.Named(modeName)!;
        var engine = RealScenes.Started(mode);
        Frames(engine, 1);
        var scene = engine.Current!;
        var route = RouteOf(scene, mode);
        // Mid-press: the hand lies on the piece, and still the press goes through to it.
        Frames(engine, (int)(0.45f / Dt));
        // About 27 frames in (0.45 s at 60 a second) the hand must be showing, or the press below
        // would not prove that it goes through.
        Assert.True(Hand(scene).ActiveSelf);
        var at = PressPoint(scene, route.Piece);
        // The canvas finds nothing at the point, so the press is not taken by the interface; the
        // pick in the scene then returns a child of the piece itself.
        Assert.Null(scene.Canvas!.HitTest(at));
        Assert.Same(route.Piece, scene.Pointer.Pick(at)?.Transform.Parent);

        engine.Frame(Dt, new PointerSample(at, true));
        // The selected part is read from the shape manager, so the tower case is judged by the
        // hand and the copy going away.
        if (mode == GameMode.Shape)
            Assert.Same(route.Piece.GameObject, scene.Find("GameManager")!.GetComponent<ShapeGameManager>()!.selectedPart);
        var ghost = Guide(scene).Ghost!;
        Frames(engine, 1, new PointerSample(at, false));
        // A full round more, long enough for the hand to have come back if the guide were still
        // running.
        Frames(engine, FramesPerRound);
        Assert.False(Hand(scene).ActiveSelf);
        Assert.False(ghost.ActiveSelf);

        // Level 1 again in the same run: no hand.
        engine.Load(0);
        Frames(engine, FramesPerRound);
        Assert.False(Hand(engine.Current!).ActiveSelf);
        // No copy is made at all in the new scene, which is stronger than one that is merely
        // hidden.
        Assert.Null(Guide(engine.Current!).Ghost);
    }

    /// <summary>
    /// Seeing the hand is not enough to dismiss it: half a second of frames without a press leaves
    /// the pick-up unrecorded, so the reload shows it again.
    /// </summary>
    [Fact]
    public void ARestartBeforeAnyPickUpShowsTheHandAgain()
    {
        var engine = RealScenes.Started(GameMode.Shape);
        Frames(engine, 30);
        engine.Load(0);
        Frames(engine, 30);
        Assert.True(Hand(engine.Current!).ActiveSelf);
        Assert.False(LevelGuide.PickedUp(engine.Services, GameMode.Shape));
    }

    [Fact]
    public void AShapeLevelPastTheFirstHasNoGuide()
    {
        var store = new MemoryStore();
        // The progress is stored before the engine loads the scene, so that the scene starts past
        // the first level.
        store.SetInt("playerLevel", 2);
        store.SetInt("prevLevel", 2);
        store.SetInt("Level", 1);
        var engine = new GameEngine(new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(5)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        Frames(engine, FramesPerRound);
        Assert.False(Hand(engine.Current!).ActiveSelf);
        Assert.Null(Guide(engine.Current!).Ghost);
    }

    [Theory]
    [InlineData("shape")]
    [InlineData("tower")]
    public void AGuidedFrameAllocatesNothing(string modeName)
    {
        var mode = GameModes.Game.Named(modeName)!;
        var engine = RealScenes.Started(mode);
        // A whole round runs before the measurement, so one-time work such as making the copy is
        // not counted.
        Frames(engine, FramesPerRound);
        Assert.Equal(0, Allocations.OnThisThread(() => Frames(engine, FramesPerRound)));
    }

    // The canvas as it is drawn: depth first, in child order; what comes later is drawn over what came before.
    static List<string> DrawOrder(Transform t, List<string>? into = null)
    {
        // The outermost call makes the list and the recursive calls add to that same one, so the
        // result is a single order for the whole tree.
        into ??= new List<string>();
        into.Add(t.Name);
        for (int i = 0; i < t.ChildCount; i++) DrawOrder(t.GetChild(i), into);
        return into;
    }

    [Theory]
    [InlineData("shape", "key Esc")]
    [InlineData("tower", "key Esc")]
    [InlineData("shape", "key P")]
    public void TheHandShowsUnderThePauseMenusDimmingNotOverIt(string modeName, string pause)
    {
        var mode = GameModes.Game.Named(modeName)!;
        var engine = RealScenes.Started(mode);
        var runner = new ScriptRunner(new HeadlessDriver(engine));
        // The wait lets the hand appear before the menu opens; the order of drawing matters just
        // when both are there together.
        runner.Run(ScriptRunner.Parse("wait 0.2\n" + pause + "\n", "pause.script"));
        var scene = engine.Current!;
        Assert.True(engine.Paused);
        Assert.True(Hand(scene).ActiveInHierarchy, "the hand was shown when the menu opened");

        var order = DrawOrder(scene.Canvas!.Transform);
        Assert.True(order.IndexOf("GuideHand") < order.IndexOf("MenuOutside"), "the hand is drawn over the menu's dimming");
    }
}
