using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using Snapshape.Tower;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>The tower scene as the game expects it, its layout against the drag zones, and the tower built and lost through the pointer.</summary>
public sealed class TowerSceneTests
{
    const float Dt = 1f / 60f;
    const float Reach = 1.5f;

    static readonly string[] PlaceNames = { "BottomCenter", "BottomRight", "BottomLeft", "UpperLeft", "UpperRight", "UpperCenter" };
    static readonly string[] GroupNames = { "BottomCenterRight", "BottomLeftUpperLeft", "UpperCenterRight" };

    // The zone that offers each place in the first three phases, and each group's own slots from the fourth on.
    static readonly Dictionary<string, int> PlaceZone = new()
    {
        ["BottomRight"] = 1, ["BottomLeft"] = 2, ["UpperRight"] = 3, ["UpperLeft"] = 4, ["BottomCenter"] = 5, ["UpperCenter"] = 6,
    };
    static readonly Dictionary<string, int[]> GroupZones = new()
    {
        ["BottomCenterRight"] = new[] { 1, 2, 1, 2 },
        ["UpperCenterRight"] = new[] { 3, 3, 3 },
        ["BottomLeftUpperLeft"] = new[] { 4, 4, 4 },
    };
    static readonly float[] CarryHeights = { 0.476f, 0.54f, 0.615f, 1.3f };

    // Play areas of every shape the window gives: 9:16 (two sizes), 3:4, 16:10, 16:9 (two sizes), 21:9, the
    // ultrawide monitor's 2560 x 1080, and the widest, 12:5.
    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 }, { 720, 1280 }, { 768, 1024 }, { 1440, 900 }, { 1600, 900 }, { 1920, 1080 }, { 2520, 1080 }, { 2560, 1080 }, { 2592, 1080 },
    };

    static (Scene scene, GameManager manager) BuiltNotStarted(int width = 540, int height = 960)
    {
        var services = new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1));
        services.Screen.Width = width;
        services.Screen.Height = height;
        var scene = new Scene(services);
        TowerScene.Build(scene);
        return (scene, scene.Find("GameManager")!.GetComponent<GameManager>()!);
    }

    /// <summary>The scene started at this screen size: the magnets laid out and the camera placed for it.</summary>
    static (Scene scene, GameManager manager) StartedAt(int width, int height)
    {
        var engine = Started(width: width, height: height);
        engine.Frame(Dt, default);
        return (engine.Current!, Manager(engine));
    }

    static GameEngine Started(MemoryStore? store = null, ulong seed = 1, int width = 540, int height = 960)
    {
        var engine = new GameEngine(new EngineServices(store ?? new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(seed)));
        engine.Services.Screen.Width = width;
        engine.Services.Screen.Height = height;
        SceneCatalog.RegisterMode(engine, GameMode.Tower);
        engine.Load(0);
        return engine;
    }

    static GameManager Manager(GameEngine engine) => engine.Current!.Find("GameManager")!.GetComponent<GameManager>()!;

    static List<GameObject> Magnets(Scene scene) => scene.AllObjects().Where(o => o.Tag == TowerScene.MagnetTag).ToList();

    static bool IsDecoy(GameObject magnet) => magnet.Transform.GetChild(0).Tag == TowerScene.DecoyTag;

    // The drag zones as the game tests them, in order, the first that holds winning.
    static int Zone(float sx, float h, float z)
    {
        if (sx > h + 50 && z < -6.2f) return 1;
        if (sx < h - 50 && z < -6.2f) return 2;
        if (sx > h + 50 && z >= -6.2f) return 3;
        if (sx < h - 50 && z >= -6.2f) return 4;
        if ((sx < h || sx > h) && z < -6.5f) return 5;
        if ((sx < h || sx > h) && z >= -6.2f) return 6;
        return 0;
    }

    // Pixels as in the 960-high portrait play area the zones are measured in, about the screen's middle.
    static int ZoneAt(Scene scene, Vector3 world)
    {
        float h = scene.Screen.Width / 2;
        float sx = scene.MainCamera!.WorldToScreenPoint(world).X;
        return Zone(h + (sx - h) * 960f / scene.Screen.Height, h, world.Z);
    }

    /// <summary>Points a hand holding a magnet near the slot passes through: a ring around it at the slot's height and at the carrying height.</summary>
    static IEnumerable<Vector3> AroundSlot(Vector3 slot, float carryY)
    {
        for (int k = 0; k < 8; k++)
        {
            // Offsets start off the axes, so no sample lies exactly on the screen's centre line, which is in no zone.
            float a = (22.5f + 45f * k) * MathF.PI / 180f;
            foreach (float r in new[] { 0.05f, 0.12f })
                foreach (float y in new[] { slot.Y, carryY })
                    yield return new Vector3(slot.X + r * MathF.Cos(a), y, slot.Z + r * MathF.Sin(a));
        }
    }

    // ---- The scene contract ----

    [Fact]
    public void TheManagerHoldsTheSixPlacesTheThreeGroupsAndEveryReference()
    {
        var (scene, m) = BuiltNotStarted();
        Assert.Equal(PlaceNames, m.bottomLayerTransform.Select(p => p.Name));
        Assert.Equal(GroupNames, m.thirdLayerParentList.Select(g => g.Name));
        foreach (var slot in m.bottomLayerTransform.Concat(m.thirdLayerParentList.SelectMany(g => g.Children)))
        {
            // A placed magnet must become child 0 of a place and of a group's slot, so they start empty and free.
            var tc = slot.GameObject.GetComponent<transformController>();
            Assert.NotNull(tc);
            Assert.False(tc!.isEmpty, slot.Name);
            Assert.Equal(0, slot.ChildCount);
        }
        Assert.Equal(new[] { 4, 3, 3 }, m.thirdLayerParentList.Select(g => g.ChildCount));
        foreach (var name in PlaceNames.Concat(GroupNames))
        {
            Assert.Single(scene.AllObjects(), o => o.Name == name);
            Assert.NotNull(scene.Find(name));
        }
        // Everything of the tower moves with its root: the shake, the lift, the spin and the flight.
        Assert.All(m.bottomLayerTransform.Concat(m.thirdLayerParentList), t => Assert.Same(m.rootParent.Transform, t.Parent));
        Assert.Same(m.rootParent.Transform, m.towerConnector.Transform.Parent);

        Assert.False(m.towerConnector.ActiveSelf);
        Assert.False(m.indicator.ActiveSelf);
        Assert.False(m.monsterMagnet.ActiveSelf);
        Assert.NotNull(m.monsterMagnet.GetComponent<MonsterMagnet>());
        Assert.NotNull(m.audioSource.Clip);
        Assert.Equal((0f, 100f, 0f), (m.progressBar.MinValue, m.progressBar.MaxValue, m.progressBar.Value));
        Assert.NotNull(m.progressText);
        Assert.NotEmpty(m.disableUIList);
        Assert.False(m.confetti.ActiveSelf);
        Assert.Equal("Layer 1 of 7", scene.Find("LevelText")!.GetComponent<UIText>()!.Text);
        var overlay = m.gameOverOverlay.Transform;
        Assert.False(m.gameOverOverlay.ActiveSelf);
        Assert.True(overlay.ChildCount >= 4);
        for (int i = 0; i < 4; i++) Assert.False(overlay.GetChild(i).GameObject.ActiveSelf);
        Assert.All(new[] { 2, 3 }, i => Assert.NotNull(overlay.GetChild(i).GameObject.GetComponent<UIButton>()!.OnClick));

        // What the manager gathers at start is left to it.
        Assert.Empty(m.magnetList);
        Assert.Empty(m.magnetPoints);
        Assert.Equal(GameManager.phase.firstPhase, m.GamePhase);
    }

    [Fact]
    public void TwentyEightPlaceableMagnetsAndOneDecoyEachWithItsControllerFirstAndTheNextSlotSecond()
    {
        var (scene, m) = BuiltNotStarted();
        var magnets = Magnets(scene);
        Assert.Equal(29, magnets.Count);
        Assert.Single(magnets, IsDecoy);
        foreach (var magnet in magnets)
        {
            Assert.Null(magnet.Transform.Parent);
            var handle = magnet.Transform.GetChild(0).GameObject;
            var controller = handle.GetComponent<MagnetController>();
            Assert.NotNull(controller);
            Assert.True(handle.GetComponent<Collider>() != null, magnet.Name);
            Assert.Contains(handle.Name, new[] { "Wall", "Ball" });
            Assert.Equal(handle.Name, controller!.reqPieceName);
            Assert.Equal(IsDecoy(magnet) ? "Extra" : "Untagged", handle.Tag);

            var next = magnet.Transform.GetChild(1);
            Assert.NotNull(next.GameObject.GetComponent<transformController>());
            Assert.Equal(0, next.ChildCount);
            // The next layer sits on top once the drag has turned the magnet into the tower.
            var turned = Rotation.FromEuler(-90, 0, 0);
            var up = Vector3.Transform(next.LocalPosition, turned);
            Assert.True(up.Y > 0.2f && MathF.Abs(up.X) < 1e-4f && MathF.Abs(up.Z) < 1e-4f, magnet.Name);
        }
        // Enough for the seven layers: twelve panels for the wall, sixteen balls for the rest.
        Assert.Equal(12, magnets.Count(o => !IsDecoy(o) && o.Transform.GetChild(0).Name == "Wall"));
        Assert.Equal(16, magnets.Count(o => o.Transform.GetChild(0).Name == "Ball"));

        // One monster point for the tower and one for every magnet, each marked for the debug view.
        var points = m.monsterMagnet.Transform.Children.Where(c => c.GameObject.GetComponent<MagnetPoints>() != null).ToList();
        Assert.True(points.Count >= magnets.Count + 1);
        Assert.All(points, p => Assert.True(p.GameObject.GetComponent<MagnetPoints>()!.radius > 0));
        Assert.True(m.monsterMagnet.Transform.ChildCount >= magnets.Count + 1);
    }

    // ---- The layout against the drag zones ----

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryPlaceAndTheLayersStackedOnItLieInTheZoneThatOffersIt(int width, int height)
    {
        var (scene, m) = BuiltNotStarted(width, height);
        var wallRestY = TowerScene.TableTop + TowerScene.WallHeight / 2;
        foreach (var place in m.bottomLayerTransform)
            for (int layer = 0; layer < 3; layer++)
            {
                var slot = place.Position + Vector3.UnitY * (layer * TowerScene.WallTop);
                foreach (var p in AroundSlot(slot, wallRestY))
                    Assert.True(PlaceZone[place.Name] == ZoneAt(scene, p), $"{place.Name} layer {layer + 1} at {p}: zone {ZoneAt(scene, p)}");
            }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryGroupSlotLiesInTheZoneThatOffersItOnceItsLayerIsOffered(int width, int height)
    {
        var (scene, m) = BuiltNotStarted(width, height);
        foreach (var group in m.thirdLayerParentList)
            for (int k = 0; k < group.ChildCount; k++)
            {
                // The fourth layer is offered before the groups tilt, the later ones after.
                var e = group.LocalEulerAngles;
                group.LocalEulerAngles = e with { X = k == 0 ? 0 : TowerScene.GroupTilt };
                var slot = group.GetChild(k).Position;
                foreach (var p in AroundSlot(slot, CarryHeights[k]))
                    Assert.True(GroupZones[group.Name][k] == ZoneAt(scene, p), $"{group.Name} child {k} at {p}: zone {ZoneAt(scene, p)}");
                // Carried at its phase's height over the slot, a magnet is within reach of it.
                Assert.True(MathF.Abs(slot.Y - CarryHeights[k]) < Reach, $"{group.Name} child {k} is out of reach of its carrying height");
                group.LocalEulerAngles = e;
            }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryMagnetAndTheTowerAreOnScreenBelowTheHudAndEachMagnetTakesItsOwnPress(int width, int height)
    {
        var (scene, m) = StartedAt(width, height);
        var camera = scene.MainCamera!;
        var canvas = scene.Canvas!;
        float hudBottom = scene.Find("Progress")!.GetComponent<UIRect>()!.ScreenRect.Max.Y;
        var points = Magnets(scene).Select(o => o.Transform.Position)
            .Concat(Enumerable.Range(0, 6).Select(i => TowerScene.AroundCentre(i * 60, TowerScene.CornerRadius, TowerScene.CornerBallY)));
        foreach (var world in points)
        {
            var s = camera.WorldToScreenPoint(world);
            Assert.InRange(s.X, 20, width - 20);
            Assert.InRange(s.Y, hudBottom + 10, height - 20);
        }
        Assert.True(canvas.ScaleFactor > 0);
        foreach (var magnet in Magnets(scene))
            Assert.Same(magnet.Transform.GetChild(0).GameObject, scene.Pointer.Pick(PressPoint(scene, magnet)));
    }

    // Portrait, and landscape, where the magnets lie beside the tower.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void NoMagnetRestsWithinReachOfASlotEvenAfterTheDragsFirstStepAway(int width, int height)
    {
        var (scene, m) = StartedAt(width, height);
        var slots = new List<Vector3>();
        foreach (var place in m.bottomLayerTransform)
            for (int layer = 0; layer < 3; layer++) slots.Add(place.Position + Vector3.UnitY * (layer * TowerScene.WallTop));
        foreach (var group in m.thirdLayerParentList)
        {
            var e = group.LocalEulerAngles;
            foreach (float tilt in new[] { 0f, TowerScene.GroupTilt })
            {
                group.LocalEulerAngles = e with { X = tilt };
                slots.AddRange(group.Children.Select(c => c.Position));
            }
            group.LocalEulerAngles = e;
        }
        foreach (var magnet in Magnets(scene))
            foreach (var at in new[] { magnet.Transform.Position, magnet.Transform.Position + Vector3.UnitZ })
                Assert.True(slots.Min(s => Vector3.Distance(s, at)) > Reach, $"{magnet.Name} lies within reach of a slot");
    }

    /// <summary>
    /// A drag moves the magnet with the pointer's world point at the depth it had when pressed, plus one unit away
    /// from the camera. The pointer must stay on the screen to bring any magnet over any slot of the tower.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void FromWhereEveryMagnetLiesThePointerReachesEverySlotWithoutLeavingTheScreen(int width, int height)
    {
        var (scene, m) = StartedAt(width, height);
        var camera = scene.MainCamera!;
        var slots = m.bottomLayerTransform.SelectMany(p => new[] { 0, 1, 2 }.Select(layer => p.Position + Vector3.UnitY * (layer * TowerScene.WallTop))).ToList();
        foreach (var group in m.thirdLayerParentList)
        {
            var e = group.LocalEulerAngles;
            group.LocalEulerAngles = e with { X = TowerScene.GroupTilt };
            slots.AddRange(group.Children.Select(c => c.Position));
            group.LocalEulerAngles = e;
        }
        foreach (var magnet in Magnets(scene))
        {
            float depth = camera.WorldToScreenPoint(magnet.Transform.Position).Z;
            var p0 = camera.ScreenToWorldPoint(new Vector3(0, 0, depth));
            var du = camera.ScreenToWorldPoint(new Vector3(1, 0, depth)) - p0;
            var dv = camera.ScreenToWorldPoint(new Vector3(0, 1, depth)) - p0;
            float det = du.X * dv.Z - dv.X * du.Z;
            foreach (var slot in slots)
            {
                // The pointer's world point the game needs under it: the slot, less the drag's step away.
                float gx = slot.X - p0.X, gz = slot.Z - 1 - p0.Z;
                float u = (gx * dv.Z - dv.X * gz) / det, v = (du.X * gz - gx * du.Z) / det;
                Assert.True(u > 10 && u < width - 10 && v > 10 && v < height - 10, $"{magnet.Name} needs the pointer at ({u:F0}, {v:F0}) for the slot at {slot}");
            }
        }
    }

    // ---- Played through the pointer ----

    /// <summary>
    /// Presses the magnet's controller at its screen point, steers the pointer until the magnet stands over the
    /// target in x and z, holds there while its turn settles, and lets go.
    /// </summary>
    static void Drag(GameEngine engine, GameObject magnet, Vector3 target, int holdFrames = 20)
    {
        var pointer = Hold(engine, magnet, target, holdFrames);
        engine.Frame(Dt, new PointerSample(pointer, false));
    }

    /// <summary>Presses the magnet and carries it until it is over the target; returns the pointer, still down.</summary>
    static Vector2 Hold(GameEngine engine, GameObject magnet, Vector3 target, int holdFrames = 20)
    {
        var scene = engine.Current!;
        var camera = scene.MainCamera!;
        var pointer = PressPoint(scene, magnet);
        Assert.Same(magnet.Transform.GetChild(0).GameObject, scene.Pointer.Pick(pointer));
        engine.Frame(Dt, new PointerSample(pointer, true));
        // A hair off the target, so a magnet over a centre slot is never exactly on the screen's centre line.
        var goal = target + new Vector3(0.02f, 0, 0.02f);
        for (int i = 0; i < 200; i++)
        {
            var at = magnet.Transform.Position;
            var error = new Vector3(goal.X - at.X, 0, goal.Z - at.Z);
            if (error.Length() < 1e-3f && i > 2) break;
            var a = camera.WorldToScreenPoint(at);
            var b = camera.WorldToScreenPoint(at + error);
            // A hand stays on the screen.
            pointer = Vector2.Clamp(pointer + new Vector2(b.X - a.X, b.Y - a.Y) * 0.7f, Vector2.Zero, new Vector2(scene.Screen.Width, scene.Screen.Height));
            engine.Frame(Dt, new PointerSample(pointer, true));
        }
        for (int i = 0; i < holdFrames; i++) engine.Frame(Dt, new PointerSample(pointer, true));
        return pointer;
    }

    /// <summary>Where a hand presses a magnet: a panel near the middle of its top edge, which shows even in a deck; a ball at its middle.</summary>
    static Vector2 PressPoint(Scene scene, GameObject magnet)
    {
        var handle = magnet.Transform.GetChild(0);
        var at = handle.Position;
        if (handle.Name == TowerScene.WallName) at += Vector3.UnitY * (TowerScene.WallHeight / 2 - 0.03f);
        var s = scene.MainCamera!.WorldToScreenPoint(at);
        return new Vector2(s.X, s.Y);
    }

    static void Idle(GameEngine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(Dt, default);
    }

    static void StepUntil(GameEngine engine, Func<bool> done, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames && !done(); i++) engine.Frame(Dt, default);
        Assert.True(done(), "the sequence did not end");
    }

    static GameObject Named(Scene scene, string name) => scene.Roots.Single(o => o.Name == name);

    /// <summary>Places one magnet and checks it went into the slot, taken, with the phase it leaves behind.</summary>
    static void Place(GameEngine engine, GameObject magnet, Transform slot)
    {
        Drag(engine, magnet, slot.Position);
        Idle(engine, 40);
        Assert.Same(slot, magnet.Transform.Parent);
        Assert.True(slot.GameObject.GetComponent<transformController>()!.isEmpty);
        Assert.True(magnet.Transform.GetChild(0).GameObject.GetComponent<MagnetController>()!.attached);
    }

    /// <summary>Builds the first <paramref name="phases"/> phases with the panels and balls as they lie, the gold ball last.</summary>
    static void Build(GameEngine engine, int phases)
    {
        var scene = engine.Current!;
        var m = Manager(engine);
        var panels = new Queue<GameObject>(Enumerable.Range(1, 12).Select(i => Named(scene, "Panel" + i)));
        var balls = new Queue<GameObject>(Enumerable.Range(1, 15).Select(i => Named(scene, "Ball" + i)));
        for (int layer = 1; layer <= Math.Min(phases, 3); layer++)
        {
            foreach (var place in m.bottomLayerTransform)
            {
                var slot = layer == 1 ? place : layer == 2 ? place.GetChild(0).GetChild(1) : place.GetChild(0).GetChild(1).GetChild(0).GetChild(1);
                Place(engine, layer < 3 ? panels.Dequeue() : balls.Dequeue(), slot);
            }
        }
        if (phases >= 3)
        {
            StepUntil(engine, () => m.GamePhase == GameManager.phase.fourthPhase);
            Assert.Equal(new[] { 6, 5, 5 }, m.thirdLayerParentList.Select(g => g.ChildCount));
        }
        for (int layer = 4; layer <= Math.Min(phases, 6); layer++)
        {
            foreach (var group in m.thirdLayerParentList) Place(engine, balls.Dequeue(), group.GetChild(layer - 4));
            // The full fourth layer tilts the groups before the fifth is offered.
            if (layer == 4) Idle(engine, 90);
        }
        if (phases >= 7) Place(engine, Named(scene, "GoldBall"), m.thirdLayerParentList[0].GetChild(3));
    }

    static IEnumerable<byte> GrooveAlphas(GameEngine engine) =>
        engine.Current!.Find("Footprint")!.Transform.Children.Select(g => g.GameObject.GetComponent<MeshRenderer>()!.Color.A);

    // The portrait play area the zones are measured in, and a landscape window: the same drags on the table build
    // the same tower.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void BuildingAllSevenLayersThroughThePointerWinsAndSpinsTheLiftedTower(int width, int height)
    {
        var store = new MemoryStore();
        var engine = Started(store, width: width, height: height);
        var m = Manager(engine);
        Build(engine, 7);
        var overlay = m.gameOverOverlay.Transform;
        StepUntil(engine, () => overlay.GetChild(0).GameObject.ActiveSelf);
        Idle(engine, 60);

        Assert.True(m.Win);
        Assert.Equal(28, m.attachedList.Count);
        Assert.DoesNotContain(m.attachedList, IsDecoy);
        Assert.True(m.towerConnector.ActiveInHierarchy);
        Assert.True(overlay.GetChild(2).GameObject.ActiveSelf);
        Assert.False(overlay.GetChild(1).GameObject.ActiveSelf);
        Assert.True(m.confetti.ActiveSelf);
        Assert.All(m.disableUIList, o => Assert.False(o.ActiveSelf));
        Assert.Equal(1.128f, m.rootParent.Transform.Position.Y, 3);

        // The groups settled at their tilt, each fourth-layer ball down on its corner of the wall.
        Assert.All(m.thirdLayerParentList, g => Assert.Equal(TowerScene.GroupTilt, g.LocalEulerAngles.X, 1));

        // From the win camera the lifted, finished tower stands in the upper half of the screen, below the HUD's top
        // row and clear of the overlay; the outline it was built on has faded from the table under the card.
        var camera = engine.Current!.MainCamera!;
        var screenH = engine.Current.Screen.Height;
        float hudBottom = new[] { "LevelText", "ModeSwitch", "SoundButton" }
            .Max(n => engine.Current.Find(n)!.GetComponent<UIRect>()!.ScreenRect.Max.Y);
        foreach (var magnet in m.attachedList)
        {
            var s = camera.WorldToScreenPoint(magnet.Transform.Position);
            Assert.InRange(s.X, 0, engine.Current.Screen.Width);
            Assert.InRange(s.Y, hudBottom, screenH * 0.62f);
        }
        Assert.All(GrooveAlphas(engine), a => Assert.Equal(0, a));
        float spin = m.rootParent.Transform.EulerAngles.Y;
        Idle(engine, 6);
        Assert.NotEqual(spin, m.rootParent.Transform.EulerAngles.Y);
        // The tower keeps nothing between runs.
        Assert.Empty(store.Snapshot());
    }

    // Where each magnet ended, by the path of the slot it sits in.
    static List<string> BuiltBy(string script, int width, int height)
    {
        var engine = Started(width: width, height: height);
        new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse(script, "tower-build-drags.txt"));
        var m = Manager(engine);
        Assert.True(m.Win, $"{width}x{height}: the tower is not complete, phase {m.GamePhase}");
        return m.attachedList.Select(o => $"{o.Name} in {ObjectPath.Of(o.Transform.Parent!.GameObject)}").ToList();
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheShippedWorldDragsBuildTheSameTowerInEveryWindow(int width, int height)
    {
        var script = File.ReadAllText(ShapeScriptTests.ScriptPath("tower-build-drags.txt"));
        Assert.Equal(BuiltBy(script, 540, 960), BuiltBy(script, width, height));
    }

    [Fact]
    public void AWindowTurnedToLandscapeMidBuildLaysTheLooseMagnetsBesideTheTowerAndTheBuildGoesOn()
    {
        var engine = Started();
        var scene = engine.Current!;
        var m = Manager(engine);
        Build(engine, 1);
        var placed = m.attachedList.Select(o => (o, o.Transform.Position)).ToList();

        scene.Screen.Width = 1600;
        scene.Screen.Height = 900;
        Idle(engine, 40);

        // The decks closed up as panels left them, so a deck's loose panels stand at its first places, back to front.
        var beside = TowerScene.BesideLayout.ToDictionary(r => r.Name, r => r.Position);
        foreach (var deck in scene.AllObjects().Select(o => o.GetComponent<MagnetDeck>()).OfType<MagnetDeck>())
        {
            var places = deck.members.Select(c => beside[c.Transform.Parent!.Name]).ToList();
            var loose = deck.members.Where(c => !c.attached).ToList();
            for (int i = 0; i < loose.Count; i++) Near(places[i], loose[i].Transform.Parent!.Position);
        }
        foreach (var ball in Magnets(scene).Where(o => o.Name.Contains("Ball"))) Near(beside[ball.Name], ball.Transform.Position);
        Assert.All(placed, p => Assert.Equal(p.Position, p.o.Transform.Position));

        // The next layer goes on from where the magnets now lie.
        Place(engine, Named(scene, "Panel7"), m.bottomLayerTransform[0].GetChild(0).GetChild(1));
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, at {actual}");

    [Fact]
    public void TheHudNamesTheLayerAndOnlyTheMagnetsOfItsKindGlowWhileNoneIsHeld()
    {
        var engine = Started();
        var scene = engine.Current!;
        var hint = scene.Find("LayerHint")!.GetComponent<LayerHint>()!;
        string Label() => scene.Find("LevelText")!.GetComponent<UIText>()!.Text;
        // Lit: the loose magnets whose halo shows.
        List<string> Lit() => hint.magnets.Where((c, i) => hint.halos[i].Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.Color.A > 0)
            .Select(c => c.Transform.Parent!.Name).ToList();

        Idle(engine, 30);
        Assert.Equal("Layer 1 of 7", Label());
        Assert.Equal(Enumerable.Range(1, 12).Select(i => "Panel" + i).Order(), Lit().Order());

        Build(engine, 2);
        Idle(engine, 30);
        Assert.Equal("Layer 3 of 7", Label());
        Assert.Equal(Enumerable.Range(1, 15).Select(i => "Ball" + i).Order(), Lit().Order());

        // Held, nothing glows: the halos would only be in the way.
        Hold(engine, Named(scene, "Ball1"), Manager(engine).bottomLayerTransform[0].Position + new Vector3(0, 0, 1.5f), holdFrames: 30);
        Assert.Empty(Lit());
    }

    [Fact]
    public void PlacingTheDecoySendsTheTowerAndEveryMagnetToTheMonsterAndShowsTheLoss()
    {
        var engine = Started();
        var m = Manager(engine);
        var scene = engine.Current!;
        Build(engine, 1);
        // The decoy passes for a panel: offered the second layer like one, it is placed, and the tower is lost.
        Drag(engine, Named(scene, "Decoy"), m.bottomLayerTransform[0].GetChild(0).GetChild(1).Position);
        var overlay = m.gameOverOverlay.Transform;
        StepUntil(engine, () => overlay.GetChild(1).GameObject.ActiveSelf);
        Idle(engine, 40);

        Assert.False(m.Win);
        Assert.True(overlay.GetChild(3).GameObject.ActiveSelf);
        Assert.False(overlay.GetChild(0).GameObject.ActiveSelf);
        Assert.False(m.confetti.ActiveSelf);
        Assert.True(m.monsterMagnet.ActiveInHierarchy);
        // Only a finished tower lets its outline fade.
        Assert.All(GrooveAlphas(engine), a => Assert.Equal(255, a));

        // Every magnet, placed or not, and the tower each sit on a point of their own on the monster's face.
        var points = m.monsterMagnet.Transform.Children.Where(c => c.Name == "Point").Select(c => c.Position).ToList();
        var taken = new List<Vector3> { m.rootParent.Transform.Position };
        taken.AddRange(m.magnetList.Select(o => o.Transform.Position));
        Assert.Equal(29, m.magnetList.Count);
        foreach (var at in taken) Assert.Contains(points, p => Vector3.Distance(p, at) < 1e-3f);
        Assert.Equal(taken.Count, taken.Select(p => points.FindIndex(q => Vector3.Distance(q, p) < 1e-3f)).Distinct().Count());
        Assert.All(m.magnetList, o => Assert.Null(o.Transform.Parent));
    }

    // ---- What the tower shows the player ----

    static OfferGlow Glow(Scene scene) => Named(scene, "OfferGlow").GetComponent<OfferGlow>()!;

    [Fact]
    public void AHeldMagnetsOfferedSlotGlowsUntilTheIndicatorTakesOverAndTheReleasePutsItOut()
    {
        var engine = Started();
        var scene = engine.Current!;
        var m = Manager(engine);
        var place = m.bottomLayerTransform.Single(p => p.Name == "BottomRight");
        var panel = Named(scene, "Panel1");

        // Held in the place's zone but out of reach: the place glows, the indicator is off.
        Hold(engine, panel, place.Position + new Vector3(1.7f, 0, -0.3f), holdFrames: 5);
        Assert.True(Vector3.Distance(panel.Transform.Position, place.Position) > Reach);
        Assert.True(Glow(scene).Lit);
        Assert.Equal(place.Position, Glow(scene).Transform.Position);
        Assert.False(m.indicator.ActiveSelf);
        engine.Frame(Dt, new PointerSample(scene.Pointer.Position, false));
        Assert.False(Glow(scene).Lit);

        // In reach the indicator shows and the glow steps aside; the release puts both out.
        var pointer = Hold(engine, panel, place.Position);
        Assert.True(m.indicator.ActiveSelf);
        Assert.False(Glow(scene).Lit);
        engine.Frame(Dt, new PointerSample(pointer, false));
        Assert.False(Glow(scene).Lit);
        Assert.False(m.indicator.ActiveSelf);
    }

    [Fact]
    public void APanelTakenFromTheMiddleOfADeckLetsTheOnesInFrontStepBackAndTheyGlideBackToTheirNewPlace()
    {
        var engine = Started();
        var scene = engine.Current!;
        var m = Manager(engine);
        Vector3 Rest(string name) => Named(scene, name).Transform.Position;
        var before = new[] { "Panel1", "Panel2", "Panel3", "Panel4", "Decoy" }.ToDictionary(n => n, Rest);

        var taken = Named(scene, "Panel3");
        Drag(engine, taken, m.bottomLayerTransform[0].Position);
        StepUntil(engine, () => taken.GetComponentInChildren<MagnetController>()!.attached);
        for (int i = 0; i < 40; i++) engine.Frame(Dt, new PointerSample(scene.Pointer.Position, false));
        AssertNear(before["Panel3"], Rest("Panel2"));
        AssertNear(before["Panel2"], Rest("Panel1"));
        AssertNear(before["Panel4"], Rest("Panel4"));
        AssertNear(before["Decoy"], Rest("Decoy"));

        // A drop far from any slot goes back to the place it has now, not to the gap it came from.
        Drag(engine, Named(scene, "Panel1"), new Vector3(0.5f, 0, -3.9f), holdFrames: 2);
        for (int i = 0; i < 40; i++) engine.Frame(Dt, new PointerSample(scene.Pointer.Position, false));
        AssertNear(before["Panel2"], Rest("Panel1"));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void TheFullFirstLayerPlaysItsMomentWithoutHoldingUpThePhase()
    {
        var engine = Started();
        var scene = engine.Current!;
        var m = Manager(engine);
        var moment = Named(scene, "LayerMoment").GetComponent<LayerMoment>()!;
        for (int i = 0; i < 6; i++)
        {
            Assert.False(moment.Playing);
            var panel = Named(scene, "Panel" + (i + 1));
            Drag(engine, panel, m.bottomLayerTransform[i].Position);
            StepUntil(engine, () => panel.GetComponentInChildren<MagnetController>()!.attached);
        }
        Assert.True(moment.Playing);
        Assert.Equal(GameManager.phase.secondPhase, m.GamePhase);
        var audio = moment.GameObject.GetComponent<AudioSource>()!;
        Assert.Same(Sounds.LayerNotes[0], audio.Clip);
        Assert.Equal(1, audio.PlayCount);
        StepUntil(engine, () => !moment.Playing, maxFrames: 90);
    }

    [Theory]
    [InlineData("Eye")]
    [InlineData("Pupil")]
    [InlineData("Brow")]
    [InlineData("Horn")]
    public void TheDecoysFaceAndHornsLightUpAndTakeThePressLikeItsPanel(string part)
    {
        var engine = Started();
        engine.Frame(Dt, default);
        var scene = engine.Current!;
        var decoy = Named(scene, "Decoy");
        var camera = scene.MainCamera!;
        var face = decoy.Transform.Find("Body")!.Find("Face")!;
        var pieces = Enumerable.Range(0, face.ChildCount).Select(face.GetChild).Where(c => c.Name == part).ToList();
        Assert.Equal(2, pieces.Count);
        foreach (var piece in pieces)
        {
            var s = camera.WorldToScreenPoint(piece.Position);
            var at = new Vector2(s.X, s.Y);
            engine.Frame(Dt, new PointerSample(at, false));
            Assert.True(PickQuery.Under(scene) == decoy.Transform, $"the pointer on the decoy's {part} at {at} lights up {PickQuery.Under(scene)?.Name ?? "nothing"}");
            engine.Frame(Dt, new PointerSample(at, true));
            Assert.Same(decoy.Transform.GetChild(0).GameObject, scene.Pointer.PressedObject);
            engine.Frame(Dt, new PointerSample(at, false));
        }
    }
}
