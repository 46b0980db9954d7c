using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Shape;

/// <summary>What the fixture's scene holds; every test changes only what it looks at.</summary>
sealed class ShapeOptions
{
    /// <summary>Pieces tagged "Magnet", named after the first rows of the figure's slot table.</summary>
    public int pieces = 2;
    /// <summary>
    /// Ball b sits at x = -0.3 + 0.6 * b in its piece, so the default two lie evenly on either side
    /// of the centre.
    /// </summary>
    public int ballsPerPiece = 2;
    public int midBalls = 3;
    /// <summary>
    /// Number of children under the monster magnet, which the manager gathers as magnetPoints; the
    /// default 12 run from x = -1.5 to 1.25.
    /// </summary>
    public int points = 12;
    /// <summary>
    /// Adds the "Extra" object to the part set: it can be held and dragged like a piece, but has no
    /// "Magnet" tag and no slot of its own.
    /// </summary>
    public bool decoy = true;
    /// <summary>A second child named "Mid" on the figure, with this many balls (0: none).</summary>
    public int secondMidBalls;
    /// <summary>Overrides the figure's name (a name outside the five stops the win after the camera).</summary>
    public string? figureName;
    /// <summary>Overrides the piece names, in order.</summary>
    public string[]? pieceNames;
    /// <summary>Extra slots after the pieces' own, as (name, position).</summary>
    public (string name, Vector3 position)[] extraSlots = Array.Empty<(string, Vector3)>();
    /// <summary>Names the second ball of the first piece "PyramidBallsTop".</summary>
    public bool pyramidTop;
}

/// <summary>Records every write, in order, on top of an in-memory store.</summary>
sealed class RecordingStore : IIntStore
{
    readonly MemoryStore inner = new();
    /// <summary>
    /// Repeated writes to one key stay separate entries, so a test can check the sequence and not
    /// just the last value.
    /// </summary>
    public readonly List<(string key, int value)> writes = new();

    public bool HasKey(string key) => inner.HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { writes.Add((key, value)); inner.SetInt(key, value); }
    public IReadOnlyDictionary<string, int> Snapshot() => inner.Snapshot();

    /// <summary>Sets values before the game runs, without recording them.</summary>
    public void Seed(string key, int value) => inner.SetInt(key, value);
}

/// <summary>
/// A small shape-mode scene: camera, manager, five figure slots of which only the one the stored level picks is
/// real, its part set, chain, outline, decoy, monster magnet, indicator and UI. Each piece lies one unit in front
/// (-z) of its slot, so pressing a piece and holding the pointer still puts it right on its slot.
/// </summary>
sealed class ShapeFixture
{
    public const float Dt = 1f / 60f;
    /// <summary>
    /// Indexed by RealIndex, in step with the rows of PieceNames.
    /// </summary>
    public static readonly string[] FigureNames = { "Heart", "Popsicle", "Cat", "Owl", "Star" };
    /// <summary>
    /// A row must hold at least as many names as ShapeOptions.pieces asks for, unless pieceNames
    /// replaces it; the second row has four, so a fifth piece there would run past its end.
    /// </summary>
    public static readonly string[][] PieceNames =
    {
        new[] { "HeartBottom", "HeartRightBottom", "HeartRight", "HeartBottomLeft", "HeartLeft", "RightBottom" },
        new[] { "PopsicleBottomLeft", "PopsicleUpperRight", "PopsicleUpperLeft", "PopsicleStick" },
        new[] { "CatRightEar", "CatLeftEar", "CatRightFoot", "CatLeftFoot", "CatTail" },
        new[] { "OwlRightEye", "OwlLeftEye", "OwlLeftWing", "OwlRightWing", "OwlFoot" },
        new[] { "StarUpper", "StarUpperLeft", "StarBottomLeft", "StarBottom", "StarBottomRight" },
    };
    /// <summary>
    /// Holding the decoy still moves it to (0, 0, -6), about 3.16 units from the nearest default
    /// slot at (-1, 0, -3), so it matches nothing until a test moves or adds a slot.
    /// </summary>
    public static readonly Vector3 DecoyStart = new(0, 0, -7);
    public static readonly Vector3 MonsterStart = new(0, 6, -3.5f);

    readonly ShapeOptions options;
    /// <summary>
    /// Pointer position and button state are kept between frames and across reloads, until a
    /// driving method changes them.
    /// </summary>
    Vector2 pointer;
    bool down;

    public ShapeFixture(ShapeOptions? options = null, ulong seed = 1, Action<RecordingStore>? seedStore = null)
    {
        this.options = options ?? new ShapeOptions();
        Seed = seed;
        Store = new RecordingStore();
        // Seeding has to come before Load, because Build and the manager's start-up read the
        // stored counters there.
        seedStore?.Invoke(Store);
        Analytics = new AnalyticsService(null, TextWriter.Null);
        Services = new EngineServices(Store, Analytics, new GameRandom(seed));
        // Differs from the 60 that a test expects after loading, so that check would fail if
        // start-up left the rate alone.
        Services.TargetFrameRate = 30;
        Engine = new GameEngine(Services);
        Engine.Register(0, "shape", Build);
        // Runs Build and the manager's start-up before it returns: tests read the level label
        // right after construction, with no frame stepped.
        Engine.Load(0);
    }

    public ulong Seed { get; }
    public RecordingStore Store { get; }
    public AnalyticsService Analytics { get; }
    public EngineServices Services { get; }
    public GameEngine Engine { get; }
    public Scene Scene => Engine.Current!;
    public int Loads { get; private set; }

    // The current scene's objects (rebuilt on every load).
    public ShapeGameManager Manager = null!;
    public Camera Camera = null!;
    public Animator CameraAnimator = null!;
    /// <summary>
    /// Four parallel arrays of five. The entries at RealIndex are the furnished ones; the others
    /// are bare objects.
    /// </summary>
    public GameObject[] Figures = null!, PartSets = null!, Chains = null!, Outlines = null!;
    public int RealIndex;
    public GameObject Figure = null!, PartSet = null!, Chain = null!, Mid = null!, SecondMid = null!, Decor = null!, Guide = null!;
    public List<GameObject> Pieces = new();
    /// <summary>
    /// Slots[i] belongs to Pieces[i]; the slots from extraSlots follow after them.
    /// </summary>
    public List<Transform> Slots = new();
    public GameObject? Decoy;
    public GameObject Monster = null!, Indicator = null!, Overlay = null!, Confetti = null!, Hint = null!, PauseButton = null!;
    public UIText LevelText = null!, ProgressText = null!;
    public UISlider Bar = null!;
    public AudioSource Audio = null!;

    /// <summary>
    /// Relies on a piece having no children but its balls, so that the child index is the ball
    /// index.
    /// </summary>
    public GameObject Ball(GameObject piece, int index = 0) => piece.Transform.GetChild(index).GameObject;
    public List<GameObject> BallsOf(GameObject piece) => piece.Transform.Children.Select(c => c.GameObject).ToList();
    public transformController SlotState(int index) => Slots[index].GameObject.GetComponent<transformController>()!;

    void Build(Scene scene)
    {
        Loads++;
        int stored = Store.HasKey("Level") ? Store.GetInt("Level") : 0;
        int count = FigureNames.Length;
        RealIndex = ((stored % count) + count) % count;

        var camGo = scene.CreateObject("Main Camera");
        Camera = camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 5.56f, -14.78f);
        camGo.Transform.EulerAngles = new Vector3(30, 0, 0);
        CameraAnimator = camGo.AddComponent<Animator>();
        CameraAnimator.AddState("cam_shake", new ShakeClip(0.3f, new Vector3(0.05f, 0.05f, 0), new Vector3(0.5f, 0.5f, 0), 12));
        CameraAnimator.Enabled = false;

        var audioGo = scene.CreateObject("Audio");
        Audio = audioGo.AddComponent<AudioSource>();

        Figures = new GameObject[FigureNames.Length];
        PartSets = new GameObject[FigureNames.Length];
        Chains = new GameObject[FigureNames.Length];
        Outlines = new GameObject[FigureNames.Length];
        var chains = scene.CreateObject("Chains");
        chains.Transform.Position = new Vector3(0, 12, -4.86f);
        for (int i = 0; i < FigureNames.Length; i++)
        {
            if (i == RealIndex) continue;
            Figures[i] = Inactive(scene, "Figure" + i);
            PartSets[i] = Inactive(scene, "Parts" + i);
            Outlines[i] = Inactive(scene, "Outline" + i);
            Chains[i] = scene.CreateObject("Chain" + i, chains);
        }
        BuildRealFigure(scene, chains);

        Monster = Inactive(scene, "MonsterMagnet");
        Monster.Transform.Position = MonsterStart;
        for (int i = 0; i < options.points; i++)
            scene.CreateObject("Point" + i, Monster).Transform.LocalPosition = new Vector3(-1.5f + 0.25f * i, 0.5f, 0.1f * i);

        Indicator = Inactive(scene, "Indicator");
        BuildUi(scene);

        var gmGo = scene.CreateObject("GameManager");
        Manager = gmGo.AddComponent<ShapeGameManager>();
        // The rules of the first shipped figures, as many as the fixture has slots for: slot names, decoy reach,
        // win camera and hang rows. Figures added to the folder after them change nothing here.
        gmGo.AddComponent<SceneFigures>().Figures = FigureCatalog.Current.Figures.Take(FigureNames.Length).ToArray();
        Manager.ObjectsToBuild.AddRange(Figures);
        Manager.ObjectsParts.AddRange(PartSets);
        Manager.ObjectsChains.AddRange(Chains);
        Manager.patternOutline.AddRange(Outlines);
        Manager.progressBar = Bar;
        Manager.progressText = ProgressText;
        Manager.disableUIList.Add(Hint);
        Manager.disableUIList.Add(PauseButton);
        Manager.gameOverOverlay = Overlay;
        Manager.levelText = LevelText;
        Manager.confetti = Confetti;
        Manager.indicator = Indicator;
        Manager.audioSource = Audio;
        Manager.Heart = Figure;
        Manager.monsterMagnet = Monster;
    }

    /// <summary>
    /// Fills the RealIndex entries of the arrays and creates the children in a fixed order, which
    /// tests compare with the lists the manager gathers: slots in piece order, then the extra
    /// slots, then the "Mid" objects.
    /// </summary>
    void BuildRealFigure(Scene scene, GameObject chains)
    {
        int i = RealIndex;
        Figure = Inactive(scene, options.figureName ?? FigureNames[i]);
        Figures[i] = Figure;
        PartSet = Inactive(scene, "Parts" + i);
        PartSets[i] = PartSet;
        Outlines[i] = Inactive(scene, "Outline" + i);
        Chain = scene.CreateObject("Chain" + i, chains);
        Chains[i] = Chain;
        for (int k = 0; k < 7; k++)
            scene.CreateObject("Link" + k, Chain).Transform.LocalPosition = new Vector3(0, -0.2f * k, 0);

        string[] names = options.pieceNames ?? PieceNames[i];
        Pieces = new List<GameObject>();
        Slots = new List<Transform>();
        // Has no "Transform" tag and comes before the slots, so a slot's child index in the figure
        // is one more than its index in Slots.
        Decor = scene.CreateObject("Decor", Figure);
        for (int p = 0; p < options.pieces; p++)
        {
            // Pieces stand two units apart, at x = -3, -1, 1 and so on. That is twice a piece's
            // reach of one unit, so a piece lying on its own slot is out of reach of its
            // neighbour's.
            var start = new Vector3(-3 + 2 * p, 0, -4);
            var piece = scene.CreateObject(names[p], PartSet);
            piece.Tag = "Magnet";
            piece.AddComponent<HeartBallParent>();
            piece.Transform.Position = start;
            // A start rotation other than the identity lets the rotation check notice a piece that
            // was sent back without being turned back.
            piece.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
            for (int b = 0; b < options.ballsPerPiece; b++)
            {
                // Has no effect with fewer than two balls per piece.
                string ballName = options.pyramidTop && p == 0 && b == 1 ? "PyramidBallsTop" : "Ball" + b;
                AddBall(scene, piece, ballName, new Vector3(-0.3f + 0.6f * b, 0.4f, 0));
            }
            Pieces.Add(piece);
            // In the heart the "RightBottom" piece belongs to the slot "BottomTransform"; the
            // other pieces share their slot's name.
            string slotName = i == 0 && names[p] == "RightBottom" ? "BottomTransform" : names[p];
            AddSlot(scene, slotName, start + new Vector3(0, 0, 1));
        }
        foreach (var (name, position) in options.extraSlots) AddSlot(scene, name, position);

        Guide = scene.CreateObject("Guide", PartSet);
        // The world position set last replaces the local one. The parent has no "Magnet" tag,
        // which keeps this ball out of the manager's ball list.
        AddBall(scene, Guide, "GuideBall", new Vector3(0, 0, 0)).Transform.Position = new Vector3(4, 0, -8);

        if (options.decoy)
        {
            Decoy = scene.CreateObject("Extra", PartSet);
            Decoy.AddComponent<HeartBallParent>();
            Decoy.Transform.Position = DecoyStart;
            for (int b = 0; b < 2; b++) AddBall(scene, Decoy, "Ball" + b, new Vector3(-0.3f + 0.6f * b, 0, 0));
        }

        Mid = scene.CreateObject("Mid", Figure);
        for (int b = 0; b < options.midBalls; b++)
            scene.CreateObject("MidBall" + b, Mid).Transform.LocalPosition = new Vector3(-0.5f + 0.5f * b, 0, 2);
        if (options.secondMidBalls > 0)
        {
            // Has the same name as the first one and comes later among the children, so it is the
            // one that ends up as midTransform.
            SecondMid = scene.CreateObject("Mid", Figure);
            for (int b = 0; b < options.secondMidBalls; b++)
                scene.CreateObject("SecondMidBall" + b, SecondMid).Transform.LocalPosition = new Vector3(0, 0, 3);
        }
    }

    /// <summary>
    /// The tag is what gets a child listed as a slot by the manager, and creation order is the
    /// order of both lists.
    /// </summary>
    void AddSlot(Scene scene, string name, Vector3 position)
    {
        var slot = scene.CreateObject(name, Figure);
        slot.Tag = "Transform";
        slot.AddComponent<transformController>();
        slot.Transform.Position = position;
        Slots.Add(slot.Transform);
    }

    static GameObject AddBall(Scene scene, GameObject piece, string name, Vector3 local)
    {
        var ball = scene.CreateObject(name, piece);
        ball.Transform.LocalPosition = local;
        ball.AddComponent<HeartBallController>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        return ball;
    }

    void BuildUi(Scene scene)
    {
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        LevelText = UiChild(scene, canvasGo, "LevelText").AddComponent<UIText>();
        var bar = UiChild(scene, canvasGo, "ProgressBar");
        Bar = bar.AddComponent<UISlider>();
        Bar.MinValue = 0;
        Bar.MaxValue = 100;
        ProgressText = UiChild(scene, canvasGo, "ProgressText").AddComponent<UIText>();
        Hint = UiChild(scene, canvasGo, "Hint");
        PauseButton = UiChild(scene, canvasGo, "PauseButton");
        Overlay = UiChild(scene, canvasGo, "GameOverOverlay");
        // Tests wait for the overlay to become active as the sign that an attempt has ended, so it
        // has to start hidden.
        Overlay.SetActive(false);
        for (int i = 0; i < 4; i++)
        {
            var child = UiChild(scene, Overlay, "Panel" + i);
            child.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, -1500);
            child.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
            child.SetActive(false);
        }
        Confetti = UiChild(scene, canvasGo, "Confetti");
        Confetti.AddComponent<UIConfetti>();
        Confetti.SetActive(false);
    }

    static GameObject UiChild(Scene scene, GameObject parent, string name)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<UIRect>();
        return go;
    }

    /// <summary>
    /// These objects begin switched off, so a test that finds one active knows that the game turned
    /// it on.
    /// </summary>
    static GameObject Inactive(Scene scene, string name)
    {
        var go = scene.CreateObject(name);
        go.SetActive(false);
        return go;
    }

    // ---- driving the scene ----

    public Vector2 ScreenOf(Vector3 world)
    {
        // Z is the depth from the camera and is dropped; a test that needs it has to ask the
        // camera itself.
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Frame()
    {
        // A hand held down is never quite still: a press held perfectly still is a click, which never places a
        // piece (PlainClickTests), so the pointer drifts a thousandth of a pixel, far below any distance measured here.
        if (down && pointer == pressedAt) pointer.X += StillHandDrift;
        Engine.Frame(Dt, new PointerSample(pointer, down));
    }

    const float StillHandDrift = 1e-3f;
    Vector2 pressedAt = new(float.NaN);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames for about this much game time.</summary>
    public void Run(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-3f));

    /// <summary>Steps until the condition holds; returns the frames it took.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        // The condition is tested only after a frame, so at least one frame runs even if it held
        // already. The default limit of 600 frames is ten seconds of game time.
        for (int i = 1; i <= maxFrames; i++)
        {
            Frame();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    /// <summary>Presses at the ball's screen point (the press frame; drag frames follow while held).</summary>
    public void Press(GameObject ball)
    {
        pointer = ScreenOf(ball.Transform.Position);
        down = true;
        Engine.Frame(Dt, new PointerSample(pointer, down));
        pressedAt = pointer;
    }

    /// <summary>
    /// Only stores the position; the drag happens on the next Frame.
    /// </summary>
    public void PointerTo(Vector2 screen) => pointer = screen;

    /// <summary>
    /// Leaves the pointer where it was, so the piece is let go at its last dragged position.
    /// </summary>
    public void Release()
    {
        down = false;
        Frame();
    }

    /// <summary>Presses the piece, holds one drag frame (which puts it on its slot) and lets go.</summary>
    public void Place(GameObject piece)
    {
        Press(Ball(piece));
        // Without this frame the piece would have no target, and the release would send it back.
        Frame();
        Release();
    }

    /// <summary>Places the piece and steps until its attach step has run.</summary>
    public void PlaceAndSettle(GameObject piece)
    {
        Place(piece);
        // Waits for selection to open again as well as for the piece to be dropped, so that the
        // next press is accepted.
        RunUntil(() => Manager.canSelect && Manager.selectedPart == null);
    }

    /// <summary>
    /// Counts the reports of all loads so far, since they share one analytics service.
    /// </summary>
    public int Count(string evt) => Analytics.Written.Count(r => r.Event == evt);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares rotated axes and not components, because q and -q are the same rotation with
    /// opposite signs.
    /// </summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tolerance);
    }
}
