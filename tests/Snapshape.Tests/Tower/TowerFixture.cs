using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Tower;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Tower;

/// <summary>What the fixture's tower scene holds; each test changes only what it looks at.</summary>
sealed class TowerOptions
{
    /// <summary>Free magnets tagged "Magnet", laid out in a grid in front of the tower.</summary>
    public int magnets = 4;
    /// <summary>Names of the magnets' controller objects, used in turn ("Wall", "Ball", anything else).</summary>
    public string[] controllerNames = { "Piece" };
    public bool decoy = true;
    public int points = 8;
    /// <summary>Scenery magnets already standing on every place: 0 none, 1 a first layer, 2 the first two layers.</summary>
    public int prestacked;
    /// <summary>Runs on the built scene before it starts (remove a group, deactivate a magnet, ...).</summary>
    public Action<Scene>? tweak;
}

/// <summary>One magnet: the object that moves, and its controller's child that takes the pointer.</summary>
sealed record Magnet(GameObject obj, MagnetController ctl)
{
    public Transform t => obj.Transform;
    public Transform slot => obj.Transform.GetChild(1);
}

/// <summary>
/// A small tower scene: camera "Main Camera" at (0, 3.73, -11.61) pitched 30 degrees down, "GameManager", the tower
/// root at the origin (so places keep exact world positions) with its six places and three groups, free magnets
/// lying in a grid nearer the camera, a decoy, the monster magnet with its points, indicator, progress bar and
/// label, overlay with four children, confetti, connector and two HUD objects that completion hides.
/// <code>
///   UpperLeft (-1, 0, -5.5)   UpperCenter (0.1, 0, -5.3)   UpperRight (1, 0, -5.5)      zones 4, 6, 3
///   BottomLeft (-1, 0, -7)    BottomCenter (0.1, 0, -7.2)  BottomRight (1, 0, -7)       zones 2, 5, 1
///   groups: BottomCenterRight (0, 0.4, -6.9) slots x 0.8 / -0.8 / 0.8 / -0.5;
///           UpperCenterRight (0.8, 0.4, -5.6), BottomLeftUpperLeft (-0.8, 0.4, -5.6), three slots each
/// </code>
/// Every magnet has child 0, its controller's object, and child 1, the slot of the next layer (0.15 above it).
/// </summary>
sealed class TowerFixture
{
    public const float Dt = 1f / 60f;
    public static readonly Vector3 CameraPosition = new(0, 3.73f, -11.61f);
    public static readonly Vector3 CameraAngles = new(30, 0, 0);
    public static readonly Vector3 MonsterStart = new(0, 5, 4);
    public static readonly Vector2 SlideFrom = new(0, 600);
    public static readonly string[] PlaceNames = { "BottomCenter", "BottomRight", "BottomLeft", "UpperLeft", "UpperRight", "UpperCenter" };
    public static readonly string[] GroupNames = { "BottomCenterRight", "BottomLeftUpperLeft", "UpperCenterRight" };

    static readonly Dictionary<string, Vector3> placePositions = new()
    {
        ["BottomCenter"] = new(0.1f, 0, -7.2f),
        ["BottomRight"] = new(1, 0, -7),
        ["BottomLeft"] = new(-1, 0, -7),
        ["UpperLeft"] = new(-1, 0, -5.5f),
        ["UpperRight"] = new(1, 0, -5.5f),
        ["UpperCenter"] = new(0.1f, 0, -5.3f),
    };

    /// <summary>World (x, z) well inside each drag zone, 1 to 6.</summary>
    public static readonly Vector2[] ZonePoints =
    {
        default, new(0.8f, -6.9f), new(-0.8f, -6.9f), new(0.8f, -5.6f), new(-0.8f, -5.6f), new(0.1f, -7f), new(0.1f, -5.6f),
    };

    readonly TowerOptions options;
    Vector2 pointer;
    bool down;

    /// <summary>Where the pointer is for the next frames.</summary>
    public Vector2 Pointer => pointer;

    public TowerFixture(TowerOptions? options = null, ulong seed = 1)
    {
        this.options = options ?? new TowerOptions();
        Services = new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(seed));
        Services.TargetFrameRate = 30;
        Engine = new GameEngine(Services);
        Engine.Register(0, "tower-test", Build);
        Engine.Load(0);
    }

    public EngineServices Services { get; }
    public GameEngine Engine { get; }
    public Scene Scene => Engine.Current!;
    public GameManager Gm => Scene.Find("GameManager")!.GetComponent<GameManager>()!;
    public Transform CameraT => Scene.MainCamera!.Transform;
    public Camera Cam => Scene.MainCamera!;
    public Transform Root => Scene.Find("Tower")!.Transform;
    public Transform Place(string name) => Scene.Find(name)!.Transform;
    public Transform Group(string name) => Scene.Find(name)!.Transform;
    public GameObject Indicator => Gm.indicator;
    public GameObject Overlay => Gm.gameOverOverlay;
    public List<Magnet> Magnets { get; } = new();
    public Magnet? Decoy { get; private set; }
    public List<Transform> Points { get; } = new();

    void Build(Scene scene)
    {
        Magnets.Clear();
        Points.Clear();
        Decoy = null;

        var camGo = scene.CreateObject("Main Camera");
        camGo.AddComponent<Camera>();
        camGo.Transform.Position = CameraPosition;
        camGo.Transform.EulerAngles = CameraAngles;

        var gmGo = scene.CreateObject("GameManager");
        var gm = gmGo.AddComponent<GameManager>();
        gm.audioSource = gmGo.AddComponent<AudioSource>();

        var root = scene.CreateObject("Tower");
        gm.rootParent = root;
        foreach (var name in PlaceNames)
        {
            var place = scene.CreateObject(name, root);
            place.Transform.Position = placePositions[name];
            place.AddComponent<transformController>();
            gm.bottomLayerTransform.Add(place.Transform);
            var below = place.Transform;
            for (int layer = 0; layer < options.prestacked; layer++)
            {
                var scenery = scene.CreateObject($"{name}Layer{layer + 1}", below.GameObject);
                scenery.Transform.Position = below.Position;
                scene.CreateObject("Body", scenery);
                below.GameObject.GetComponent<transformController>()!.isEmpty = true;
                below = AddSlot(scene, scenery).Transform;
            }
        }
        AddGroup(scene, root, gm, "BottomCenterRight", new(0, 0.4f, -6.9f),
            new(0.8f, 0.076f, 0), new(-0.8f, 0.14f, 0), new(0.8f, 0.215f, 0), new(-0.5f, 0.9f, 0));
        AddGroup(scene, root, gm, "BottomLeftUpperLeft", new(-0.8f, 0.4f, -5.6f),
            new(0, 0.076f, 0), new(0, 0.14f, 0), new(0, 0.215f, 0));
        AddGroup(scene, root, gm, "UpperCenterRight", new(0.8f, 0.4f, -5.6f),
            new(0, 0.076f, 0), new(0, 0.14f, 0), new(0, 0.215f, 0));

        var connector = scene.CreateObject("TowerConnector", root);
        connector.SetActive(false);
        gm.towerConnector = connector;

        for (int i = 0; i < options.magnets; i++)
        {
            string name = options.controllerNames[i % options.controllerNames.Length];
            Magnets.Add(AddMagnet(scene, $"Magnet{i}", name, GridPosition(i)));
        }
        if (options.decoy)
        {
            Decoy = AddMagnet(scene, "Decoy", "Ball", GridPosition(options.magnets));
            Decoy.ctl.GameObject.Tag = "Extra";
        }

        var monster = scene.CreateObject("MonsterMagnet");
        monster.AddComponent<MonsterMagnet>();
        monster.Transform.Position = MonsterStart;
        for (int i = 0; i < options.points; i++)
        {
            var point = scene.CreateObject($"Point{i}", monster);
            point.Transform.LocalPosition = new Vector3(i - options.points / 2f, -1, 0);
            point.AddComponent<MagnetPoints>().radius = 0.2f;
            Points.Add(point.Transform);
        }
        monster.SetActive(false);
        gm.monsterMagnet = monster;

        var indicator = scene.CreateObject("Indicator");
        indicator.SetActive(false);
        gm.indicator = indicator;

        var hud = scene.CreateObject("Hud");
        var bar = scene.CreateObject("ProgressBar", hud);
        gm.progressBar = bar.AddComponent<UISlider>();
        var label = scene.CreateObject("ProgressText", hud);
        gm.progressText = label.AddComponent<UIText>();
        gm.disableUIList.Add(bar);
        gm.disableUIList.Add(label);

        var overlay = scene.CreateObject("GameOverOverlay");
        for (int i = 0; i < 4; i++)
        {
            var child = scene.CreateObject($"Overlay{i}", overlay);
            child.AddComponent<UIRect>().AnchoredPosition = SlideFrom;
            child.Transform.LocalScale = i < 2 ? Vector3.Zero : Vector3.One;
            child.SetActive(false);
        }
        overlay.SetActive(false);
        gm.gameOverOverlay = overlay;
        var confetti = scene.CreateObject("Confetti");
        confetti.SetActive(false);
        gm.confetti = confetti;

        options.tweak?.Invoke(scene);
    }

    static GameObject AddSlot(Scene scene, GameObject magnet)
    {
        var slot = scene.CreateObject("Slot", magnet);
        slot.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        slot.AddComponent<transformController>();
        return slot;
    }

    static void AddGroup(Scene scene, GameObject root, GameManager gm, string name, Vector3 position, params Vector3[] slots)
    {
        var group = scene.CreateObject(name, root);
        group.Transform.Position = position;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = scene.CreateObject($"{name}Slot{i}", group);
            slot.Transform.LocalPosition = slots[i];
            slot.AddComponent<transformController>();
        }
        gm.thirdLayerParentList.Add(group.Transform);
    }

    static Magnet AddMagnet(Scene scene, string objectName, string controllerName, Vector3 position)
    {
        var go = scene.CreateObject(objectName);
        go.Tag = "Magnet";
        go.Transform.Position = position;
        var controllerGo = scene.CreateObject(controllerName, go);
        var ctl = controllerGo.AddComponent<MagnetController>();
        ctl.reqPieceName = controllerName;
        controllerGo.AddComponent<SphereCollider>().Radius = 0.15f;
        AddSlot(scene, go);
        return new Magnet(go, ctl);
    }

    // Five to a row, rows from the camera outwards; every ray to a magnet passes over the rows in front of it.
    static Vector3 GridPosition(int i) => new(-1 + 0.5f * (i % 5), 0, -10.1f + 0.4f * (i / 5));

    // Frames --------------------------------------------------------------------------------------------------

    public void Frame(float dt = Dt) => Engine.Frame(dt, new PointerSample(pointer, down));

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>Steps whole frames until at least this much game time has passed.</summary>
    public void Seconds(float seconds)
    {
        Frames((int)MathF.Ceiling(seconds / Dt - 1e-3f));
    }

    // Pointer -------------------------------------------------------------------------------------------------

    /// <summary>Presses on the magnet where the camera sees it; asserts the press hit that magnet.</summary>
    public void Press(Magnet m)
    {
        var s = Cam.WorldToScreenPoint(m.ctl.Transform.Position);
        pointer = new Vector2(s.X, s.Y);
        // Where the press holds the magnet, worked out as a drag does: its depth, and its offset from the pointer's point.
        pressDepth = s.Z;
        pressOffset = m.ctl.Transform.Position - Cam.ScreenToWorldPoint(new Vector3(pointer, pressDepth));
        down = true;
        Frame();
        Assert.Same(m.ctl.GameObject, Scene.Pointer.PressedObject);
    }

    /// <summary>
    /// Moves the held pointer so that the next drag frames put the magnet at world (x, z). The magnet was pressed
    /// at its own screen point, so its offset is what the press computed; its height is the phase's.
    /// </summary>
    public void PointTo(Magnet m, Vector2 worldXZ) => pointer = PointerFor(m, worldXZ);

    /// <summary>The pointer at which drag frames put the pressed magnet at world (x, z).</summary>
    public Vector2 PointerFor(Magnet m, Vector2 worldXZ)
    {
        return ScreenFor(new Vector2(worldXZ.X - pressOffset.X, worldXZ.Y - 1f - pressOffset.Z), pressDepth);
    }

    float pressDepth;
    Vector3 pressOffset;

    /// <summary>Moves the pointer (held or not) to a screen point for the next frames.</summary>
    public void MovePointer(Vector2 screen) => pointer = screen;

    /// <summary>The pointer whose world point at the depth has the given x and z.</summary>
    public Vector2 ScreenFor(Vector2 xz, float depth)
    {
        var rot = CameraT.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var c = CameraT.Position + fwd * depth;
        // Solve c + a * right + b * up = (x, ?, z) for a and b.
        float rx = xz.X - c.X, rz = xz.Y - c.Z;
        float det = right.X * up.Z - up.X * right.Z;
        float a = (rx * up.Z - up.X * rz) / det;
        float b = (right.X * rz - rx * right.Z) / det;
        float w = Scene.Screen.Width, h = Scene.Screen.Height;
        float k = depth * MathF.Tan(Cam.FieldOfView * MathF.PI / 360f) / (h * 0.5f);
        return new Vector2(w * 0.5f + a / k, h * 0.5f - b / k);
    }

    /// <summary>Presses the magnet, drags it to world (x, z) and holds it there for some drag frames.</summary>
    public void DragTo(Magnet m, Vector2 worldXZ, int frames = 2)
    {
        Press(m);
        PointTo(m, worldXZ);
        Frames(frames);
    }

    public void DragTo(Magnet m, Transform slot, int frames = 2) => DragTo(m, new Vector2(slot.Position.X, slot.Position.Z), frames);

    public void Release()
    {
        down = false;
        Frame();
    }

    /// <summary>Drags the magnet onto the slot, lets go and waits for the snap to place it.</summary>
    public void Place(Magnet m, Transform slot)
    {
        DragTo(m, slot);
        Release();
        for (int i = 0; i < 3 && !m.ctl.attached; i++) Frame();
        Assert.True(m.ctl.attached, $"{m.obj.Name} was not placed on {slot.Name}");
        // A player's next move comes after the tower's 0.1 s shake; a shake started inside another would keep
        // the tower turned where the first one had it.
        Seconds(0.15f);
    }

    /// <summary>
    /// Offers the slot to a magnet that was never dragged, and lets go of it where it lies. Nothing has been
    /// measured for it yet, so no distance stands in the way: the release is judged on the slot alone.
    /// </summary>
    public void ReleaseOnto(Magnet m, Transform slot)
    {
        m.ctl.targetTransform = slot;
        m.ctl.OnRelease();
        for (int i = 0; i < 3 && !m.ctl.attached; i++) Frame();
    }

    /// <summary>
    /// Moves the slot the held magnet is offered so that it stands exactly this far (as the drag measures it) from
    /// where the drag has put the magnet, and steps one more drag frame to measure it. The pointer stays put, so the
    /// magnet does too.
    /// </summary>
    public void HoldAtDistance(Magnet m, Transform slot, float distance)
    {
        var at = m.t.Position;
        var place = new Vector3(at.X + distance, at.Y, at.Z);
        slot.Position = place;
        // Whole floats apart need not measure as the wanted float: step the slot a float at a time until it does.
        for (int i = 0; i < 64 && Vector3.Distance(at, slot.Position) != distance; i++)
        {
            place.X = Vector3.Distance(at, slot.Position) < distance ? MathF.BitIncrement(place.X) : MathF.BitDecrement(place.X);
            slot.Position = place;
        }
        Assert.Equal(distance, Vector3.Distance(at, slot.Position));
        Frame();
        Assert.Equal(at, m.t.Position);
        Assert.Same(slot, m.ctl.targetTransform);
    }

    // Checks --------------------------------------------------------------------------------------------------

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q alike), compared by what it does to the axes.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tolerance);
    }
}
