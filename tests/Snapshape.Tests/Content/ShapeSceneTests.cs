/*
 * Checks the shape scene at two stages: as ShapeScene.Build leaves it, and as it plays once an
 * engine has loaded it. BuiltNotStarted gives the first, with the manager's gathered lists still
 * empty; Started gives the second, where the load has already run the manager's start. The play
 * tests press and steer a simulated pointer with Drag, pass time with Idle and StepUntil, and then
 * read the manager, the overlay and the positions of the balls. The stored "Level" decides which
 * figure is built, so it has to be in the store before the build or the load.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using Snapshape.Shape;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>The shape scene as the game expects it, and every figure played through the pointer to its end.</summary>
public sealed class ShapeSceneTests
{
    /// <summary>
    /// One frame at 60 a second, so the frame counts below read as time: 12 frames are 0.2 s, 60
    /// are 1 s, 900 are 15 s.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>Every figure of the folder, by index.</summary>
    public static TheoryData<int> FigureIndexes => new(Enumerable.Range(0, FigureCatalog.Current.Count));

    // The names the game's matching looks for: figure name, then each piece with the slot it fits.
    public static TheoryData<int, string, string[]> SlotTable => new()
    {
        { 0, "Heart", new[] { "HeartBottom>HeartBottom", "HeartRightBottom>HeartRightBottom", "HeartRight>HeartRight", "HeartBottomLeft>HeartBottomLeft", "HeartLeft>HeartLeft", "RightBottom>BottomTransform" } },
        { 1, "Popsicle", new[] { "PopsicleBottomLeft>PopsicleBottomLeft", "PopsicleUpperRight>PopsicleUpperRight", "PopsicleUpperLeft>PopsicleUpperLeft", "PopsicleStick>PopsicleStick" } },
        { 2, "Cat", new[] { "CatRightEar>CatRightEar", "CatLeftEar>CatLeftEar", "CatRightFoot>CatRightFoot", "CatLeftFoot>CatLeftFoot", "CatTail>CatTail" } },
        { 3, "Owl", new[] { "OwlRightEye>OwlRightEye", "OwlLeftEye>OwlLeftEye", "OwlLeftWing>OwlLeftWing", "OwlRightWing>OwlRightWing", "OwlFoot>OwlFoot" } },
        { 4, "Star", new[] { "StarUpper>StarUpper", "StarUpperLeft>StarUpperLeft", "StarBottomLeft>StarBottomLeft", "StarBottom>StarBottom", "StarBottomRight>StarBottomRight" } },
    };

    /// <summary>The scene as built for a start whose stored level is the figure of that index.</summary>
    static (Scene scene, ShapeGameManager manager) BuiltNotStarted(int figure = 0, int width = 540, int height = 960)
    {
        // Figure 0 leaves the store empty, so its tests also cover a first start with nothing
        // saved. The window size is set before Build, which places the camera and the pieces for
        // it.
        var store = new MemoryStore();
        if (figure != 0) store.SetInt("Level", figure);
        var services = new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(1));
        services.Screen.Width = width;
        services.Screen.Height = height;
        var scene = new Scene(services);
        ShapeScene.Build(scene);
        return (scene, scene.Find("GameManager")!.GetComponent<ShapeGameManager>()!);
    }

    /// <summary>
    /// An engine that has loaded the shape scene at the given figure. No frame is stepped, yet the
    /// manager's lists are filled on return. Level 2 is stored as "Level" 2 with "playerLevel" and
    /// "prevLevel" 3. The screen keeps its default size, which the play tests take to be 540 x 960.
    /// </summary>
    static GameEngine Started(int level, ulong seed = 1)
    {
        var store = new MemoryStore();
        store.SetInt("Level", level);
        store.SetInt("playerLevel", level + 1);
        store.SetInt("prevLevel", level + 1);
        var engine = new GameEngine(new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(seed)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        return engine;
    }

    /// <summary>
    /// Looks in the scene that is current at the call; after a reload a manager fetched earlier
    /// belongs to the unloaded scene and must be fetched again.
    /// </summary>
    static ShapeGameManager Manager(GameEngine engine) => engine.Current!.Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    /// <summary>
    /// The decoy is a child of the part set like the real pieces and is told apart by its name
    /// alone.
    /// </summary>
    static IEnumerable<Transform> Pieces(GameObject parts, bool withDecoy) =>
        parts.Transform.Children.Where(p => withDecoy || p.Name != FigureLayout.DecoyName);

    /// <summary>
    /// Slots are known by their tag, which keeps Mid, another child of the figure, out of the
    /// result.
    /// </summary>
    static IEnumerable<Transform> Slots(GameObject figure) => figure.Transform.Children.Where(c => c.Tag == "Transform");

    /// <summary>
    /// Mid holds the figure's own balls at first; after a win it holds those of the placed pieces
    /// too, so its child count depends on when it is read.
    /// </summary>
    static Transform Mid(GameObject figure) => figure.Transform.Find("Mid")!;

    /// <summary>
    /// Drops the height, so that distances are measured in the plane of the table.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Single throws when no layout has the name or two share it, so a figure's name has to be
    /// unique in the catalog.
    /// </summary>
    static HangRow HangOf(string figure) => FigureCatalog.Current.Layouts.Single(l => l.Name == figure).Hang;

    /// <summary>
    /// Checks the state between build and start. Each list has a place for every figure, though the
    /// assertions on objects look at figure 0, the one an empty store selects.
    /// </summary>
    [Fact]
    public void TheManagerGetsOneEntryPerFigureInEachListInFigureOrderAndEveryReference()
    {
        var (scene, m) = BuiltNotStarted();
        Assert.Equal("Heart", m.ObjectsToBuild[0].Name);
        Assert.All(new[] { m.ObjectsToBuild, m.ObjectsParts, m.ObjectsChains, m.patternOutline }, list => Assert.Equal(FigureCatalog.Current.Count, list.Count));
        Assert.Same(m.ObjectsToBuild[0], m.Heart);
        Assert.All(new[] { m.ObjectsToBuild[0], m.ObjectsParts[0], m.patternOutline[0] }, o => Assert.False(o.ActiveSelf, o.Name));
        // The chain is active from the build on, while the figure, its parts and its outline stay
        // hidden until a start shows them.
        Assert.True(m.ObjectsChains[0].ActiveInHierarchy);

        Assert.NotNull(m.progressBar);
        Assert.Equal((0f, 100f, 0f), (m.progressBar.MinValue, m.progressBar.MaxValue, m.progressBar.Value));
        Assert.NotNull(m.progressText);
        Assert.NotNull(m.levelText);
        Assert.NotNull(m.audioSource.Clip);
        Assert.False(m.confetti.ActiveSelf);
        Assert.NotNull(m.confetti.GetComponent<UIConfetti>());
        Assert.False(m.indicator.ActiveSelf);
        Assert.False(m.monsterMagnet.ActiveSelf);
        Assert.NotEmpty(m.disableUIList);
        // The level text is kept out of the list of UI to disable.
        Assert.DoesNotContain(m.levelText.GameObject, m.disableUIList);

        // What the manager gathers at start is left to it.
        Assert.Empty(m.layerTransform);
        Assert.Empty(m.MagnetList);
        Assert.Empty(m.magnetBallsList);
        Assert.Empty(m.magnetPoints);
        Assert.Empty(m.selectedPartChild);
        Assert.Equal((0f, 0), (m.progress, m.PartCount));

        var camera = scene.Find(Props.CameraName)!;
        Assert.Same(scene.MainCamera, camera.GetComponent<Camera>());
        var animator = camera.GetComponent<Animator>()!;
        // The shake state has to be there while the animator is still off: a disabled animator
        // leaves the camera where the scene put it.
        Assert.True(animator.HasState(Props.ShakeState));
        Assert.False(animator.Enabled);
    }

    // A stored figure index, and the figure a start plays for it: a damaged one folds back onto the figures.
    public static TheoryData<int, int> StoredAndPlayed
    {
        get
        {
            // Row by row: indexes within the range stay, count folds to 0 and -1 to the last
            // figure. The remainder of a negative number is zero or negative in C#, hence the
            // added count and the second remainder. With 7 figures int.MinValue leaves -2, then 5,
            // and plays figure 5.
            int count = FigureCatalog.Current.Count;
            return new() { { 0, 0 }, { 3, 3 }, { count - 1, count - 1 }, { count, 0 }, { -1, count - 1 }, { int.MinValue, ((int.MinValue % count) + count) % count } };
        }
    }

    // The roots a figure's build makes: the figure, its part set, its outline and its chain's anchor.
    static string[] FigureRoots(FigureLayout l) => [l.Name, l.Name + "Parts", l.Name + "Outline", l.Name + "ChainAnchor"];

    /// <summary>
    /// Names of the scene's roots that some figure's build could have made; the camera, the table
    /// and the like drop out. Repeated names are kept, so a figure built twice would show in the
    /// comparison.
    /// </summary>
    static IEnumerable<string> FigureObjectsIn(Scene scene)
    {
        var names = FigureCatalog.Current.Layouts.SelectMany(FigureRoots).ToHashSet();
        return scene.Roots.Select(o => o.Name).Where(names.Contains);
    }

    [Theory]
    [MemberData(nameof(StoredAndPlayed))]
    public void AStartBuildsOnlyTheFigureItPlays(int stored, int played)
    {
        // Sets "Level" and no other key, so a damaged index is met without any other saved
        // progress.
        var store = new MemoryStore();
        store.SetInt("Level", stored);
        var engine = new GameEngine(new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        var m = Manager(engine);

        Assert.Equal(played, m.ObjectIndex);
        // Both sides are sorted, because the order of the roots does not matter here, while a
        // missing, extra or doubled root does.
        Assert.Equal(FigureRoots(FigureCatalog.Current.Layouts[played]).Order(), FigureObjectsIn(engine.Current!).Order());
        Assert.True(m.ObjectsToBuild[played].ActiveSelf && m.ObjectsParts[played].ActiveSelf && m.patternOutline[played].ActiveSelf);
        // Figures that were not built keep a null entry, so that a figure's index is the same in
        // all four lists.
        for (int i = 0; i < FigureCatalog.Current.Count; i++)
            if (i != played) Assert.True(m.ObjectsToBuild[i] == null && m.ObjectsParts[i] == null && m.ObjectsChains[i] == null && m.patternOutline[i] == null, $"figure {i} was built");
        // The decoy is not in MagnetList, so the count equals the layout's pieces.
        Assert.Equal(FigureCatalog.Current.Layouts[played].Pieces.Count, m.MagnetList.Count);
    }

    [Fact]
    public void AFigureTheSceneDidNotBuildIsBuiltAtTheStartThatPlaysItAndWins()
    {
        // The store changes between the build and the start: the scene expected the heart, the start plays the cat.
        var store = new MemoryStore();
        // The order matters: RegisterMode comes first, then index 0 is registered again with a
        // builder that changes the store after building. Load(0) runs that builder and then the
        // start, which reads 2 where the build read nothing.
        var engine = new GameEngine(new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Register(0, GameMode.Shape.Name, scene =>
        {
            ShapeScene.Build(scene);
            store.SetInt("Level", 2);
        });
        engine.Load(0);
        var m = Manager(engine);

        Assert.Equal(2, m.ObjectIndex);
        Assert.True(m.ObjectsToBuild[2].ActiveSelf);
        // The heart built for the old index is still in the scene but stays hidden, so two figures
        // exist and one shows.
        Assert.False(m.ObjectsToBuild[0].ActiveSelf);
        Assert.Equal(FigureCatalog.Current.Layouts[2].Pieces.Count, m.MagnetList.Count);
        // The script places the cat's pieces through the headless driver on the engine loaded
        // above; the added 2.5 s give the win sequence time to hang the figure.
        new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse(Reliability.WinScripts.Build(2) + "wait 2.5\n", "cat"));
        Assert.True(m.isWin);
        // Two parents up: the figure hangs from a hook, and the hook is a child of the chain.
        Assert.Same(m.ObjectsChains[2].Transform, m.ObjectsToBuild[2].Transform.Parent!.Parent);
    }

    [Fact]
    public void TheOverlayHoldsWinPanelLossPanelAndTheirButtonsInOrderHiddenUntilShown()
    {
        // The overlay's children are found by index, so their order is part of the contract: 0 the
        // win panel, 1 the loss panel, 2 its "Next Level" button, 3 its "Try Again" button.
        var (_, m) = BuiltNotStarted();
        var overlay = m.gameOverOverlay.Transform;
        Assert.False(m.gameOverOverlay.ActiveSelf);
        Assert.True(overlay.ChildCount >= 4);
        for (int i = 0; i < 4; i++) Assert.False(overlay.GetChild(i).GameObject.ActiveSelf);
        // Both panels start with no width and no height, ready to be scaled up when shown.
        Assert.Equal(new Vector3(0, 0, 1), overlay.GetChild(0).LocalScale);
        Assert.Equal(new Vector3(0, 0, 1), overlay.GetChild(1).LocalScale);
        Assert.Equal("Next Level", overlay.GetChild(2).GameObject.GetComponentInChildren<UIText>()!.Text);
        Assert.Equal("Try Again", overlay.GetChild(3).GameObject.GetComponentInChildren<UIText>()!.Text);

        // The buttons start below the bottom edge and, slid in, sit on screen under their panel.
        foreach (int i in new[] { 2, 3 })
        {
            var rect = overlay.GetChild(i).GameObject.GetComponent<UIRect>()!;
            // A button's panel stands two places before it: button 2 belongs to panel 0, button 3
            // to panel 1.
            var panel = overlay.GetChild(i - 2).GameObject.GetComponent<UIRect>()!;
            Assert.NotNull(rect.GameObject.GetComponent<UIButton>()!.OnClick);
            // Canvas heights grow upwards from the bottom edge, so a top edge below 0 means the
            // whole button is out of sight.
            Assert.True(rect.CanvasRect.Max.Y < 0, "hidden button is on screen");
            rect.AnchoredPosition = ResultOverlay.ButtonShownPosition;
            // At its starting scale the panel has no area; it is brought to full size before its
            // lower edge is compared with the button's upper one.
            panel.Transform.LocalScale = Vector3.One;
            Assert.True(rect.CanvasRect.Min.Y > 0);
            Assert.True(rect.CanvasRect.Max.Y < panel.CanvasRect.Min.Y, "button overlaps its panel");
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void BothResultButtonsRestartTheLevel(int child)
    {
        // Click is called on the button itself, without a pointer and without ending the level
        // first. The new scene has to be current as soon as it returns, since no frame is stepped
        // before the check.
        var engine = Started(0);
        var first = engine.Current;
        Manager(engine).gameOverOverlay.Transform.GetChild(child).GameObject.GetComponent<UIButton>()!.Click();
        Assert.NotSame(first, engine.Current);
        Assert.True(first!.IsUnloaded);
    }

    [Theory]
    [MemberData(nameof(SlotTable))]
    public void EachFigureHasTheSlotsAndPiecesTheMatchingNames(int index, string figureName, string[] pieceToSlot)
    {
        // Each table entry reads piece, then slot: "RightBottom>BottomTransform" splits into the
        // piece RightBottom and the slot BottomTransform, the one pair in the table whose names
        // differ. Both sides are sorted, so the order of the children is free.
        var (_, m) = BuiltNotStarted(index);
        var figure = m.ObjectsToBuild[index];
        Assert.Equal(figureName, figure.Name);
        Assert.Equal(1, figure.Transform.Children.Count(c => c.Name == "Mid"));
        var slots = Slots(figure).ToList();
        Assert.Equal(pieceToSlot.Select(p => p.Split('>')[1]).Order(), slots.Select(s => s.Name).Order());
        Assert.All(slots, s => Assert.False(s.GameObject.GetComponent<transformController>()!.isEmpty));

        var parts = m.ObjectsParts[index];
        var tagged = parts.Transform.Children.Where(c => c.Tag == "Magnet").Select(c => c.Name);
        Assert.Equal(pieceToSlot.Select(p => p.Split('>')[0]).Order(), tagged.Order());
        // There has to be exactly one decoy, and it must not carry the "Magnet" tag, by which the
        // real pieces are told.
        var decoy = Assert.Single(parts.Transform.Children, c => c.Name == FigureLayout.DecoyName);
        Assert.NotEqual("Magnet", decoy.Tag);
        Assert.All(parts.Transform.Children, p => Assert.NotNull(p.GameObject.GetComponent<HeartBallParent>()));

        var chain = m.ObjectsChains[index].Transform;
        // ChainChild is an index into the chain's children, so the chain needs more children than
        // that number; a win hangs the figure from that child.
        Assert.True(chain.ChildCount > HangOf(figureName).ChainChild);
        Assert.NotNull(chain.Parent);
    }

    [Theory]
    [MemberData(nameof(FigureIndexes))]
    public void EveryBallCanBeDrawnPressedAndSweptAway(int index)
    {
        // All balls need the controller, collider and renderer, but the colliders of the loose
        // pieces, the decoy's included, are the ones required to be enabled: those are the balls a
        // player can press.
        var (_, m) = BuiltNotStarted(index);
        var figure = m.ObjectsToBuild[index];
        var pieceBalls = Pieces(m.ObjectsParts[index], withDecoy: true).SelectMany(p => p.Children).ToList();
        var ownBalls = Mid(figure).Children.ToList();
        foreach (var ball in pieceBalls.Concat(ownBalls))
        {
            Assert.NotNull(ball.GameObject.GetComponent<HeartBallController>());
            Assert.NotNull(ball.GameObject.GetComponent<SphereCollider>());
            Assert.NotNull(ball.GameObject.GetComponent<MeshRenderer>());
        }
        Assert.All(pieceBalls, b => Assert.True(b.GameObject.GetComponent<SphereCollider>()!.Enabled));
        // The monster magnet has a point for every ball a failure can send, the decoy's included.
        Assert.True(m.monsterMagnet.Transform.ChildCount >= pieceBalls.Count + ownBalls.Count);
    }

    [Theory]
    [MemberData(nameof(FigureIndexes))]
    public void EachSnappedPieceFillsExactlyTheGapsOfTheOutline(int index)
    {
        // Puts each real piece on its slot by hand, without the game's own snapping, and compares
        // where its balls land with the outline's gaps.
        var (_, m) = BuiltNotStarted(index);
        var figure = m.ObjectsToBuild[index];
        var outline = m.patternOutline[index].Transform;
        var gaps = outline.Children.Where(c => c.Name == "Gap").Select(c => Flat(c.Position)).ToList();
        var own = Mid(figure).Children.Select(b => b.Position).ToList();
        var filled = new List<Vector2>();
        // The distance between neighbouring balls in world units. The overlap check takes nine
        // tenths of it to allow for rounding: spacing 1 at scale 0.5 asks for centres more than
        // 0.45 apart.
        float spacing = FigureCatalog.Current.Layouts[index].Spacing * figure.Transform.LocalScale.X;

        foreach (var piece in Pieces(m.ObjectsParts[index], withDecoy: false))
        {
            var slot = Slots(figure).Single(s => s.Name == SlotOf(index, piece.Name));
            // The piece is moved and its turn removed before its balls are read, as their world
            // positions follow from both.
            piece.Position = slot.Position;
            piece.EulerAngles = Vector3.Zero;
            foreach (var ball in piece.Children)
            {
                Assert.Equal(own[0].Y, ball.Position.Y, 4);
                Assert.All(own, o => Assert.True(Vector3.Distance(o, ball.Position) > spacing * 0.9f, $"{piece.Name} overlaps the figure"));
                filled.Add(Flat(ball.Position));
            }
        }
        // The equal counts and the single hit for each gap work together: the counts alone would
        // pass two balls in one gap, and the hits alone would pass a ball that lies beside the
        // outline.
        Assert.Equal(gaps.Count, filled.Count);
        foreach (var gap in gaps)
        {
            int hits = filled.Count(f => Vector2.Distance(f, gap) < 1e-4f);
            Assert.True(hits == 1, $"gap at {gap} filled {hits} times");
        }
    }

    /// <summary>
    /// Reads the slot from the layout, as a piece and its slot may differ in name. Single throws
    /// for the decoy or an unknown name.
    /// </summary>
    static string SlotOf(int index, string piece) => FigureCatalog.Current.Layouts[index].Pieces.Single(p => p.Name == piece).SlotName;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(600, 1200)]
    public void EveryPieceSlotAndDecoyIsOnScreenAtThePlayCamera(int width, int height)
    {
        for (int i = 0; i < FigureCatalog.Current.Count; i++)
        {
            // Built anew for each figure, since a build makes just the figure its store names, and
            // at the window size under test, as the framing depends on it.
            var (scene, m) = BuiltNotStarted(i, width, height);
            var camera = scene.MainCamera!;
            var points = Pieces(m.ObjectsParts[i], withDecoy: true).SelectMany(p => p.Children).Select(b => b.Position)
                .Concat(Slots(m.ObjectsToBuild[i]).Select(s => s.Position))
                .Concat(Mid(m.ObjectsToBuild[i]).Children.Select(b => b.Position));
            foreach (var p in points)
            {
                // Z above 0 means in front of the camera; without that check a point behind it
                // could project into the window. The centres of the balls are tested, not their
                // edges.
                var s = camera.WorldToScreenPoint(p);
                Assert.True(s.Z > 0 && s.X > 0 && s.X < width && s.Y > 0 && s.Y < height, $"{m.ObjectsToBuild[i].Name}: {p} at {s}");
            }
            // The chain's hook, its lowest part, waits above the view; the monster magnet waits above it too.
            var hook = m.ObjectsChains[i].Transform.GetChild(HangOf(m.ObjectsToBuild[i].Name).ChainChild);
            // Screen heights grow downwards, the other way from the canvas, so a negative Y is
            // above the top edge.
            Assert.True(camera.WorldToScreenPoint(hook.Position).Y < 0);
            Assert.True(camera.WorldToScreenPoint(m.monsterMagnet.Transform.Position).Y < 0);
        }
    }

    // ---- Played through the pointer ----

    /// <summary>Presses a ball of the piece, steers the pointer until the piece lies on the target, holds, lets go.</summary>
    static void Drag(GameEngine engine, Transform piece, Vector3 target, int holdFrames = 20)
    {
        var scene = engine.Current!;
        var camera = scene.MainCamera!;
        // Takes a ball whose collider is enabled, as the pick goes by colliders, and makes sure
        // that the press point really hits that ball before pressing.
        var ball = piece.Children.First(b => b.GameObject.GetComponent<SphereCollider>()!.Enabled);
        var pointer = TestScenes.PressPointOn(scene, ball);
        Assert.Same(ball.GameObject, scene.Pointer.Pick(pointer));
        engine.Frame(Dt, new PointerSample(pointer, true));
        // Each round projects the piece and the place it should have, and moves the pointer by the
        // difference on screen. Perspective and the game's own motion make one step inexact, so it
        // repeats until the piece is within 0.001. The break can come at i = 3 at the earliest, so
        // the pointer is held for three frames even when the piece starts on its target. After 120
        // rounds it goes on without an error of its own, and the caller's checks decide.
        for (int i = 0; i < 120; i++)
        {
            // The height is left out of the error: the game sets how high a dragged piece rides,
            // and the pointer cannot correct it.
            var error = new Vector3(target.X - piece.Position.X, 0, target.Z - piece.Position.Z);
            if (error.Length() < 1e-3f && i > 2) break;
            var a = camera.WorldToScreenPoint(piece.Position);
            var b = camera.WorldToScreenPoint(piece.Position + error);
            pointer += new Vector2(b.X - a.X, b.Y - a.Y);
            engine.Frame(Dt, new PointerSample(pointer, true));
        }
        // The pointer stays pressed and still before the release, so that the game sees the piece
        // at rest over the target for some frames; the final sample lets go.
        for (int i = 0; i < holdFrames; i++) engine.Frame(Dt, new PointerSample(pointer, true));
        engine.Frame(Dt, new PointerSample(pointer, false));
    }

    /// <summary>
    /// A default sample is a pointer that is not pressed.
    /// </summary>
    static void Idle(GameEngine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(Dt, default);
    }

    /// <summary>
    /// Asks before each frame, so a condition that already holds costs no frame. The assertion
    /// after the loop turns a sequence that never gets there into a failure instead of an endless
    /// run.
    /// </summary>
    static void StepUntil(GameEngine engine, Func<bool> done, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames && !done(); i++) engine.Frame(Dt, default);
        Assert.True(done(), "the sequence did not end");
    }

    /// <summary>
    /// A capital after a small letter starts a new word, while a run of capitals stays one:
    /// PaperPlane gives "paper plane", UFO gives "ufo".
    /// </summary>
    [Theory]
    [InlineData("Owl", "The owl is built!")]
    [InlineData("PaperPlane", "The paper plane is built!")]
    [InlineData("UFO", "The ufo is built!")]
    public void TheWinLineNamesTheFigureInWords(string name, string line) => Assert.Equal(line, WinLine.For(name));

    [Theory]
    [InlineData("IceCream", "Ice cream")]
    [InlineData("Owl", "Owl")]
    [InlineData("PaperPlane", "Paper plane")]
    [InlineData("UFO", "Ufo")]
    [InlineData("x", "X")]
    public void AFiguresTitleIsTheWinLinesWordsHeadingALine(string name, string title)
    {
        // Ties the two texts together: lowering the title's one capital has to give the words of
        // the win line, so "Ice cream" leads to "The ice cream is built!".
        Assert.Equal(title, ShapeFigure.AsTitle(name));
        Assert.Equal($"The {title.ToLowerInvariant()} is built!", WinLine.For(name));
    }

    [Theory]
    [MemberData(nameof(FigureIndexes))]
    public void PlacingEveryPieceWinsAndHangsTheFigureOnItsSpinningChain(int index)
    {
        var engine = Started(index);
        var m = Manager(engine);
        var figure = m.ObjectsToBuild[index];
        // The pieces and the total of balls are taken before the first drag, because the win moves
        // the pieces' balls under Mid, after which they can no longer be counted by piece.
        var pieces = m.MagnetList.Select(p => p.Transform).ToList();
        int ballCount = Mid(figure).ChildCount + pieces.Sum(p => p.ChildCount);
        foreach (var piece in pieces)
        {
            var slot = m.layerTransform.Single(s => s.Name == SlotOf(index, piece.Name));
            Drag(engine, piece, slot.Position);
            // A fifth of a second for the release to take effect; a placed piece must by then be a
            // child of the figure, before the next one is dragged.
            Idle(engine, 12);
            Assert.Same(figure.Transform, piece.Parent);
        }
        var overlay = m.gameOverOverlay.Transform;
        // The win panel turning active marks the end of the hanging sequence; one more second lets
        // the button and the confetti follow.
        StepUntil(engine, () => overlay.GetChild(0).GameObject.ActiveSelf);
        Idle(engine, 60);

        Assert.True(m.isWin);
        Assert.True(overlay.GetChild(2).GameObject.ActiveSelf);
        Assert.False(overlay.GetChild(1).GameObject.ActiveSelf);
        Assert.True(m.confetti.ActiveSelf);
        // The card names the figure that was built.
        Assert.Equal(WinLine.For(figure.Name), overlay.GetChild(0).Find("Subtitle")!.GameObject.GetComponent<UIText>()!.Text);
        var row = HangOf(figure.Name);
        var hook = m.ObjectsChains[index].Transform.GetChild(row.ChainChild);
        Assert.Same(hook, figure.Transform.Parent);

        // Every ball came together into the picture, which hangs in the upper half of the screen from a hook at its
        // middle column, so that it turns in place.
        var balls = Mid(figure).Children.ToList();
        Assert.Equal(ballCount, balls.Count);
        var camera = engine.Current!.MainCamera!;
        foreach (var b in balls)
        {
            var s = camera.WorldToScreenPoint(b.Position);
            Assert.True(s.X > 0 && s.X < 540 && s.Y > 0 && s.Y < 960 * 0.5f, $"{b.Position} at {s}");
        }
        Assert.True(balls.Min(b => b.Position.Y) > ShapeFigures.TableTop + 0.2f, "the figure hangs into the table");
        float scale = figure.Transform.LossyScale.X;
        var axis = Flat(hook.Position);
        var centroid = new Vector2(balls.Average(b => b.Position.X), balls.Average(b => b.Position.Z));
        // The layout is loaded again from the folder, to work out the expected centre from the
        // figure's file and not from the objects under test.
        var layout = FigureLayoutParser.LoadAll(ContentPaths.FiguresDirectory)[index];
        float pictureCentroidX = ShapeFigures.AllPositions(layout).Average(p => p.X);
        // The hook stands over the layout's column X = 0, so the centre of the balls lies as far
        // from its axis as their mean X, scaled, at whatever angle the spin has reached. A mean X
        // of -0.2 at scale 0.5 gives a distance of 0.1.
        Assert.Equal(MathF.Abs(pictureCentroidX) * scale, Vector2.Distance(axis, centroid), 2);
        var underHook = balls.Where(b => Vector2.Distance(Flat(b.Position), axis) < 0.3f * scale).ToList();
        Assert.NotEmpty(underHook);
        // Measured to the highest ball near the hook's axis: the hook may not sit below that
        // ball's centre, nor float more than 0.5 above it.
        float gap = hook.Position.Y - underHook.Max(b => b.Position.Y);
        Assert.InRange(gap, 0f, 0.5f);
    }

    [Theory]
    [MemberData(nameof(FigureIndexes))]
    public void PlacingTheDecoyFailsAndTheMonsterMagnetTakesEveryBallToAPointOfItsOwn(int index)
    {
        // A seed of its own for each figure, 11 for figure 0 and 14 for figure 3, so the random
        // choices vary between figures but repeat from run to run.
        var engine = Started(index, seed: (ulong)(index + 11));
        var m = Manager(engine);
        var decoy = m.ObjectsParts[index].Transform.Find(FigureLayout.DecoyName)!;
        // Dropped on the last slot the decoy is within reach of every check the release makes.
        Drag(engine, decoy, m.layerTransform[^1].Position);
        var overlay = m.gameOverOverlay.Transform;
        // Waits for the "Try Again" button, child 3, and then half a second more, so that the
        // balls have come to rest on their points.
        StepUntil(engine, () => overlay.GetChild(3).GameObject.ActiveSelf);
        Idle(engine, 30);

        Assert.True(m.isDead);
        Assert.False(m.isWin);
        Assert.True(overlay.GetChild(1).GameObject.ActiveSelf);
        Assert.False(overlay.GetChild(0).GameObject.ActiveSelf);
        Assert.False(overlay.GetChild(2).GameObject.ActiveSelf);
        Assert.False(m.confetti.ActiveSelf);

        var points = m.monsterMagnet.Transform.Children.Select(p => p.Position).ToList();
        var taken = new HashSet<int>();
        // The decoy's balls are added separately because MagnetList leaves it out. The counts are
        // read after the failure, which relies on the swept balls still being children of their
        // pieces and of Mid.
        int expected = m.MagnetList.Sum(p => p.Transform.ChildCount) + Mid(m.ObjectsToBuild[index]).ChildCount + decoy.ChildCount;
        Assert.Equal(expected, m.magnetBallsList.Count);
        foreach (var ball in m.magnetBallsList)
        {
            // FindIndex gives -1 when no point is within 0.001, and Add gives false for a point
            // already taken. Together they show that each ball has a point to itself; spare points
            // are allowed.
            int point = points.FindIndex(p => Vector3.Distance(p, ball.Transform.Position) < 1e-3f);
            Assert.True(point >= 0, $"{ball.Name} at {ball.Transform.Position} is on no point");
            Assert.True(taken.Add(point), $"two balls on point {point}");
        }

        // The magnet and every ball on it are in view of the failure camera.
        var camera = engine.Current!.MainCamera!;
        foreach (var ball in m.magnetBallsList)
        {
            var s = camera.WorldToScreenPoint(ball.Transform.Position);
            Assert.True(s.X > 0 && s.X < 540 && s.Y > 0 && s.Y < 960, $"{ball.Transform.Position} at {s}");
        }
    }
}
