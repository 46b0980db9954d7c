using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;
using Snapshape.Storage;
using Snapshape.Tower;

namespace Snapshape.Exerciser;

/// <summary>What one run did; <see cref="Digest"/> sums up every pointer sample and state, so a replay can be compared.</summary>
public sealed record RunReport(ulong Seed, string StartMode, int Frames, int Loads, int Wins, int Losses, int Restarts,
    int Switches, int Placements, int CustomLevels, ulong Digest);

/// <summary>
/// A seeded random player: presses, drags and releases anywhere on the screen and on the UI, mostly with a piece or
/// magnet towards a slot, restarts at random moments and switches modes, at fixed 1/60 s frames. After every frame
/// the <see cref="RuleChecker"/> looks at the game; the first broken rule or exception ends the run with an
/// <see cref="ExerciserFailureException"/>. Everything comes from the seed, so a seed replays its run exactly.
/// </summary>
public sealed class RandomPlayer
{
    public const float FrameTime = 1f / 60f;

    static readonly (int Width, int Height)[] Screens =
        { (540, 960), (720, 1280), (1080, 1920), (600, 1200), (1280, 720), (800, 800), (1600, 900), (1440, 900), (2520, 1080), (2560, 1080), (2592, 1080) };

    readonly ulong seed;
    readonly PlayerRandom rng;
    readonly IIntStore store;
    readonly Engine engine;
    readonly RuleChecker checker;
    readonly string startMode;
    // The mode the run was told to start in; none when the seed chose it.
    readonly GameMode? givenMode;
    GameMode mode;
    IEnumerator<PointerSample>? gesture;
    Vector2 pointer;
    bool down;
    int frame;
    string lastCarry = "";
    int restarts;
    ulong digest = 14695981039346656037UL;

    readonly TextWriter? trace;

    RandomPlayer(ulong seed, IIntStore? store, GameMode? startMode, TextWriter? trace, string? reportsDir = null)
    {
        this.trace = trace;
        this.seed = seed;
        rng = new PlayerRandom(seed);
        this.store = store ?? new MemoryStore();
        if (rng.Chance(0.3)) SeedProgress(this.store);
        // A clock of game time and a session per seed: the reports carry nothing that differs between a run and its
        // replay. With a folder for them, each run is a player of its own there (its own data folder and install id).
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(seed % 365);
        var analytics = new AnalyticsService(reportsDir == null ? null : new DataDirectory(Path.Combine(reportsDir, $"seed-{seed}")),
            TextWriter.Null, () => start.AddSeconds(frame * (double)FrameTime), $"exerciser-{seed}");
        var services = new EngineServices(this.store, analytics, new GameRandom(rng.NextULong()));
        var screen = Screens[rng.Range(0, Screens.Length)];
        services.Screen.Width = screen.Width;
        services.Screen.Height = screen.Height;
        engine = new Engine(services);
        SceneCatalog.UseDataFolder(engine, PlayerFolder.Value);
        checker = new RuleChecker(engine, analytics, this.store, FigureCatalog.Current.Count);
        engine.SceneLoaded += checker.OnSceneLoaded;
        var modes = GameModes.Game.All;
        // Two modes take one coin toss, as runs always have, so a seed replays the run it always played.
        givenMode = startMode;
        mode = startMode ?? (modes.Count == 2 ? modes[rng.Chance(0.5) ? 0 : 1] : modes[rng.Range(0, modes.Count)]);
        this.startMode = mode.Name;
        pointer = new Vector2(screen.Width / 2f, screen.Height / 2f);
    }

    /// <summary>Plays one run of <paramref name="frames"/> frames; throws <see cref="ExerciserFailureException"/> at the first fault.</summary>
    /// <param name="trace">Gets one line per gesture and per level report, to follow a replay.</param>
    /// <param name="reportsDir">Where the run writes its level reports, in a data folder seed-N of its own; none by default.</param>
    public static RunReport Run(ulong seed, int frames, IIntStore? store = null, GameMode? startMode = null, TextWriter? trace = null,
        string? reportsDir = null) =>
        new RandomPlayer(seed, store, startMode, trace, reportsDir).Play(frames);

    RunReport Play(int frames)
    {
        try
        {
            SceneCatalog.RegisterMode(engine, mode);
            engine.Load(0);
        }
        catch (Exception e)
        {
            throw Failure("loading the first scene threw " + Describe(e), e);
        }
        Expect(checker.Check());

        for (frame = 0; frame < frames; frame++)
        {
            PointerSample sample;
            try
            {
                // Now and then the window changes shape, mid-drag or mid-result as much as in play.
                if (rng.Chance(0.002)) Resize();
                sample = NextSample();
                engine.Frame(FrameTime, sample);
            }
            catch (ExerciserFailureException)
            {
                throw;
            }
            catch (Exception e)
            {
                throw Failure(Describe(e), e);
            }
            Expect(checker.Check());
            Mix(BitConverter.SingleToUInt32Bits(sample.Position.X));
            Mix(BitConverter.SingleToUInt32Bits(sample.Position.Y));
            Mix(sample.Down ? 1u : 0u);
            Mix((uint)checker.StateCode);
        }
        Expect(checker.CheckFunnel());
        foreach (var (key, value) in store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Mix((uint)key.Length);
            Mix((uint)value);
        }
        return new RunReport(seed, startMode, frames, checker.Loads, checker.Wins, checker.Losses, restarts, checker.ModeSwitches,
            checker.Placements, checker.CustomLevels, digest);
    }

    void Expect(string? broken)
    {
        if (broken != null) throw Failure(broken);
    }

    ExerciserFailureException Failure(string reason, Exception? inner = null) => new(seed, frame, checker.ModeName, reason, inner, givenMode);

    string Describe(IEnumerator<PointerSample> g)
    {
        var name = g.GetType().Name;
        int open = name.IndexOf('<'), close = name.IndexOf('>');
        name = open >= 0 && close > open ? name[(open + 1)..close] : name;
        return name == "Drag" ? $"Drag {lastCarry}" : name;
    }

    static string Describe(Exception e)
    {
        var where = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        return $"{e.GetType().Name}: {e.Message} {where}".Trim();
    }

    void Mix(uint value)
    {
        digest ^= value;
        digest *= 1099511628211UL;
    }

    /// <summary>Progress a player may have from earlier sessions, within the store's rules, from the first level to the last number.</summary>
    void SeedProgress(IIntStore target)
    {
        int playerLevel = rng.Range(0, 4) switch
        {
            0 => rng.Range(1, 6),
            1 => rng.Range(6, 500),
            2 => rng.Range(1_000_000, 2_000_000),
            _ => int.MaxValue - rng.Range(0, 3),
        };
        target.SetInt("Level", rng.Range(0, FigureCatalog.Current.Count));
        target.SetInt("playerLevel", playerLevel);
        target.SetInt("prevLevel", rng.Chance(0.5) ? playerLevel : playerLevel - 1);
    }

    // ---- choosing what the hand does next ----

    PointerSample NextSample()
    {
        for (int guard = 0; ; guard++)
        {
            if (gesture == null)
            {
                gesture = Choose();
                trace?.WriteLine($"{frame,6} {checker.ModeName} {Describe(gesture)}");
            }
            if (gesture.MoveNext()) return gesture.Current;
            gesture = null;
            if (guard > 100) return Sample(pointer, false);
        }
    }

    IEnumerator<PointerSample> Choose()
    {
        // Back from a player's figure, the list stands open over the paused game: play on, or choose again.
        if (engine.Paused) return rng.Chance(0.3) ? PlayMyFigure() : PlayOn();
        bool ended = OverlayShown();
        int roll = rng.Range(0, 1000);
        if (ended)
        {
            if (roll < 450) return ClickButton(overlayOnly: true);
            if (roll < 650) return Idle(rng.Range(1, 40));
            if (roll < 700) return RestartNow();
            if (roll < 710) return SwitchMode();
            if (roll < 730) return LeaveAndComeBack();
            if (roll < 850) return Drag();
            return Tap();
        }
        if (roll < 640) return Drag();
        if (roll < 740) return Tap();
        if (roll < 800) return StillClick();
        if (roll < 820) return ClickButton(overlayOnly: false);
        if (roll < 965) return Idle(rng.Range(1, rng.Chance(0.2) ? 150 : 20));
        if (roll < 983) return RestartNow();
        if (roll < 990) return SwitchMode();
        if (roll < 995) return LeaveAndComeBack();
        if (roll < 997) return PlayMyFigure();
        return HoldThroughRestart();
    }

    bool OutsideTheLevels() => engine.Current?.FindComponent<EditorControls>() != null || CustomPlay.ReturnOf(engine.Current) != null;

    bool OverlayShown() => Manager() is { } m && Overlay(m) is { ActiveInHierarchy: true };

    Component? Manager() => engine.Current?.Find("GameManager") is { } go
        ? go.GetComponent<ShapeGameManager>() ?? (Component?)go.GetComponent<GameManager>()
        : null;

    static GameObject? Overlay(Component manager) => manager switch
    {
        ShapeGameManager s => s.gameOverOverlay,
        GameManager t => t.gameOverOverlay,
        _ => null,
    };

    PointerSample Sample(Vector2 at, bool pressed)
    {
        pointer = at;
        down = pressed;
        return new PointerSample(at, pressed);
    }

    ScreenInfo Screen => engine.Services.Screen;

    void Resize()
    {
        var screen = Screens[rng.Range(0, Screens.Length)];
        trace?.WriteLine($"{frame,6} {checker.ModeName} Resize {screen.Width}x{screen.Height}");
        Screen.Width = screen.Width;
        Screen.Height = screen.Height;
    }

    Vector2 OnScreen(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, new Vector2(Screen.Width, Screen.Height));

    /// <summary>Anywhere on the screen, and now and then a little beyond its edges, as a touch sliding off may report.</summary>
    Vector2 AnyPoint()
    {
        float margin = rng.Chance(0.05) ? 0.3f : 0f;
        return new Vector2(rng.Range(-margin, 1 + margin) * Screen.Width, rng.Range(-margin, 1 + margin) * Screen.Height);
    }

    // ---- gestures ----

    IEnumerator<PointerSample> Idle(int frames)
    {
        for (int i = 0; i < frames; i++) yield return Sample(pointer, false);
    }

    /// <summary>A press somewhere, a wander, a release; sometimes just a tap.</summary>
    IEnumerator<PointerSample> Tap()
    {
        var at = AnyPoint();
        yield return Sample(at, true);
        int hold = rng.Chance(0.4) ? 0 : rng.Range(1, 30);
        var to = rng.Chance(0.5) ? at : AnyPoint();
        for (int i = 1; i <= hold; i++) yield return Sample(Vector2.Lerp(at, to, i / (float)hold), true);
        yield return Sample(pointer, false);
    }

    /// <summary>Presses a UI button (any, or the result overlay's), mostly letting go on it.</summary>
    IEnumerator<PointerSample> ClickButton(bool overlayOnly)
    {
        var buttons = new List<UIRect>();
        var scene = engine.Current;
        if (scene != null)
        {
            var overlay = Manager() is { } m ? Overlay(m) : null;
            foreach (var go in scene.AllObjects())
            {
                if (!go.ActiveInHierarchy || go.GetComponent<UIButton>() is not { Enabled: true }) continue;
                if (go.GetComponent<UIRect>() is not { } rect) continue;
                if (overlayOnly && (overlay == null || !IsUnder(go.Transform, overlay.Transform))) continue;
                buttons.Add(rect);
            }
        }
        if (buttons.Count == 0) yield break;
        var r = buttons[rng.Range(0, buttons.Count)].ScreenRect;
        var at = r.Min + new Vector2(rng.Value() * r.Size.X, rng.Value() * r.Size.Y);
        yield return Sample(at, true);
        int hold = rng.Range(0, 8);
        for (int i = 0; i < hold; i++) yield return Sample(at, true);
        // Now and then the finger slides off before it lets go.
        yield return Sample(rng.Chance(0.1) ? AnyPoint() : at, false);
    }

    static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The overlay's restart, called between frames as its button does it.</summary>
    IEnumerator<PointerSample> RestartNow()
    {
        if (Manager() is IRestartable restartable)
        {
            restarts++;
            using (StoreBatch.Begin(store)) restartable.Restart();
        }
        yield return Sample(pointer, down);
    }

    /// <summary>
    /// Switches to the other mode between frames, as the HUD's mode control does (which the button clicks also
    /// press); without that control, loads the other mode's scene directly.
    /// </summary>
    IEnumerator<PointerSample> SwitchMode()
    {
        // The editor and a figure tried from it show no mode switch: a player cannot switch there.
        if (OutsideTheLevels())
        {
            yield return Sample(pointer, down);
            yield break;
        }
        var next = GameModes.Game.After(SceneCatalog.ModeOf(engine) ?? mode);
        // The HUD's control stores a shown result first and waits for one still playing out.
        if (engine.Current?.FindComponent<HudControls>() is { modes: not null } hud) hud.SwitchMode();
        else if (SceneCatalog.SwitchOf(engine.Services) is { } modes) modes.SwitchTo(next);
        else
        {
            SceneCatalog.RegisterMode(engine, next);
            engine.Load(0);
        }
        mode = next;
        yield return Sample(pointer, down);
    }

    /// <summary>
    /// A folder of the player's figures for every run of the process: three good ones and a damaged one, as the menu's
    /// "My figures" lists them. Made once and removed as the process ends.
    /// </summary>
    static readonly Lazy<string> PlayerFolder = new(() =>
    {
        var data = Directory.CreateTempSubdirectory("snapshape-exerciser-").FullName;
        var figures = Path.Combine(data, FigureEditor.PlayerFiguresFolder);
        Directory.CreateDirectory(figures);
        foreach (var name in new[] { "fish", "heart", "star" })
            File.Copy(Path.Combine(ContentPaths.FiguresDirectory, name + ".txt"), Path.Combine(figures, name + ".txt"));
        File.WriteAllText(Path.Combine(figures, "broken.txt"), "name: Broken\n");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return data;
    });

    /// <summary>
    /// The menu's "My figures", opened and gone through with the menu's keys: a card chosen plays its figure outside
    /// the level order (the checker holds it to moving no counter and marking its reports); anything else, and the
    /// menu closes again.
    /// </summary>
    IEnumerator<PointerSample> PlayMyFigure()
    {
        var menu = engine.Current?.FindComponent<PauseMenu>();
        if (menu?.myFigures is not { } list)
        {
            engine.Paused = false;
            yield break;
        }
        engine.Paused = true;
        if (!list.menuPage.GameObject.ActiveInHierarchy) menu.ShowMyFigures();
        int steps = rng.Range(0, list.menuPage.Items.Count);
        for (int i = 0; i < steps; i++) engine.PressMenuKey(Snapshape.Platform.UI.MenuKey.Next);
        var scene = engine.Current;
        bool placed = Restarts.Of(scene) is { Stage: LevelStage.InPlay, RestartQuestion: not null };
        engine.PressMenuKey(Snapshape.Platform.UI.MenuKey.Choose);
        trace?.WriteLine($"{frame,6} {checker.ModeName} My figures, item {steps}");
        yield return Sample(pointer, false);
        // Placed pieces go back only once the player has said so.
        if (placed && engine.Current != scene) throw Failure("a level with placed pieces was left for a figure of the player's without asking");
        if (engine.Current == scene && menu.Asking && rng.Chance(0.5))
        {
            trace?.WriteLine($"{frame,6} {checker.ModeName} leaves the level");
            engine.PressMenuKey(Snapshape.Platform.UI.MenuKey.Choose);
            yield return Sample(pointer, false);
        }
        if (engine.Current == scene) engine.Paused = false;
    }

    IEnumerator<PointerSample> PlayOn()
    {
        engine.Paused = false;
        yield return Sample(pointer, false);
    }

    /// <summary>
    /// The player leaves the game, by the menu's Quit or by closing the window (whose host then keeps the result as
    /// Quit does), and starts it again on the same store.
    /// </summary>
    IEnumerator<PointerSample> LeaveAndComeBack()
    {
        var scene = engine.Current;
        bool reached = Restarts.Of(scene)?.Stage is LevelStage.ResultPlaying or LevelStage.ResultShown;
        if (rng.Chance(0.5) && scene?.FindComponent<PauseMenu>() is { } menu) menu.Quit();
        else Restarts.KeepOnLeaving(scene, store);
        // A result reached is reported by the time the player has left, as the stored counters tell it.
        if (reached && !checker.ResultReported) throw Failure($"the {checker.ModeName} result reached was left unreported");
        engine.Services.QuitRequested = false;
        engine.Paused = false;
        // A new start opens the game's own levels, never the editor or a figure tried from it.
        if (OutsideTheLevels()) SceneCatalog.RegisterMode(engine, SceneCatalog.ModeOf(engine) ?? mode);
        engine.Load(0);
        yield return Sample(pointer, false);
    }

    /// <summary>
    /// A press on a piece, held still for a few frames, and its release: a click is never a move, so it places no
    /// piece and fails no level. Checked where no placement was under way at the press that could land meanwhile.
    /// </summary>
    IEnumerator<PointerSample> StillClick(Transform? piece = null, Collider? handle = null)
    {
        var scene = engine.Current;
        var camera = scene?.MainCamera;
        if (scene == null || camera == null || Manager() is not ShapeGameManager m) yield break;
        if (piece == null || handle == null)
        {
            if (!ChoosePiece(m, out piece, out handle, out _)) yield break;
        }
        if (ScreenOf(camera, handle) is not { } at) yield break;
        bool settled = m.Stage == LevelStage.InPlay && m.selectedPart == null && m.canSelect;
        int placed = m.PartCount;
        lastCarry = $"{piece.Name} clicked";
        trace?.WriteLine($"{frame,6} {checker.ModeName} Click {piece.Name}{(settled ? "" : " (a placement under way)")}");
        yield return Sample(at, true);
        int hold = rng.Range(0, 9);
        for (int i = 0; i < hold; i++) yield return Sample(at, true);
        yield return Sample(at, false);
        // Long enough for a snap (0.02 s) and the attach step after it (0.01 s) to have placed the piece.
        for (int i = 0; i < 4; i++) yield return Sample(at, false);
        if (settled && engine.Current == scene && (m.PartCount != placed || m.Lost))
            throw Failure($"a click on {piece.Name}, the pointer held still, "
                + (m.Lost ? "failed the level" : $"placed a piece ({placed} placed before, {m.PartCount} after)"));
    }

    IEnumerator<PointerSample> HoldThroughRestart()
    {
        var at = AnyPoint();
        int before = rng.Range(1, 20), after = rng.Range(1, 20);
        for (int i = 0; i < before; i++) yield return Sample(at, true);
        if (Manager() is IRestartable restartable)
        {
            restarts++;
            using (StoreBatch.Begin(store)) restartable.Restart();
        }
        for (int i = 0; i < after; i++) yield return Sample(at, true);
        yield return Sample(at, false);
    }

    /// <summary>
    /// Picks up a piece or magnet at one of its colliders and carries it, at the game's own drag rule, towards a slot
    /// (mostly its own), a random slot or a random point; holds, lets go, and sometimes presses it again at once.
    /// </summary>
    IEnumerator<PointerSample> Drag()
    {
        var scene = engine.Current;
        var camera = scene?.MainCamera;
        if (scene == null || camera == null) yield break;
        if (!ChooseCarry(scene, out var moved, out var handle, out var goal)) yield break;

        lastCarry = $"{moved.Name} to ({goal.X:F2}, {goal.Z:F2})";
        var press = ScreenOf(camera, handle);
        if (press is not { } at) yield break;
        var carry = Carry(scene, camera, moved, at, goal, rng.Range(1, 45));
        while (carry.MoveNext()) yield return carry.Current;

        // A second press while the piece may still be snapping in, or while it glides back: now and then it is
        // caught and carried at once to a slot, before the glide has ended.
        if (rng.Chance(0.15) && engine.Current == scene)
        {
            int gap = rng.Range(0, 3);
            if (rng.Chance(0.5)) gap = rng.Range(0, 15);
            for (int i = 0; i < gap; i++) yield return Sample(pointer, false);
            var again = ScreenOf(camera, handle) ?? pointer;
            if (rng.Chance(0.5) && Manager() is GameManager tower && PhaseSlots(tower) is { Count: > 0 } slots)
            {
                var slot = slots[rng.Range(0, slots.Count)].Position + new Vector3(rng.Chance(0.5) ? 0.02f : -0.02f, 0, 0);
                lastCarry = $"{moved.Name} caught again to ({slot.X:F2}, {slot.Z:F2})";
                carry = Carry(scene, camera, moved, again, slot, rng.Range(1, 8));
                while (carry.MoveNext()) yield return carry.Current;
                yield break;
            }
            // Caught as it glides back, or pressed where it lies: a plain click.
            if (Manager() is ShapeGameManager && handle.Enabled)
            {
                var click = StillClick(moved, handle);
                while (click.MoveNext()) yield return click.Current;
                yield break;
            }
            yield return Sample(again, true);
            int held = rng.Range(0, 3);
            for (int i = 0; i < held; i++) yield return Sample(again, true);
            yield return Sample(again, false);
        }
    }

    /// <summary>Presses at the point, carries what it picks up towards the goal in the given steps, holds a while and lets go.</summary>
    IEnumerator<PointerSample> Carry(Scene scene, Camera camera, Transform moved, Vector2 at, Vector3 goal, int steps)
    {
        yield return Sample(at, true);
        if (engine.Current != scene) yield break;

        // The game turns the pointer into a world point at the depth the object had at the press, and keeps the
        // object at that point plus the press offset, one unit further along z.
        float depth = camera.WorldToScreenPoint(moved.Position).Z;
        var start = moved.Position;
        var offset = start - camera.ScreenToWorldPoint(new Vector3(at, depth));
        bool jitter = rng.Chance(0.3);
        for (int i = 1; i <= steps && engine.Current == scene; i++)
        {
            var want = Vector3.Lerp(start, goal, i / (float)steps);
            var to = PointerFor(camera, depth, pointer, new Vector2(want.X - offset.X, want.Z - offset.Z - 1f));
            if (jitter) to += new Vector2(rng.Range(-6f, 6f), rng.Range(-6f, 6f));
            yield return Sample(OnScreen(to), true);
            // From the first drag frame on the offset is what the game keeps; read it back.
            var p = camera.ScreenToWorldPoint(new Vector3(pointer, depth));
            offset = new Vector3(moved.Position.X - p.X, 0, moved.Position.Z - p.Z - 1f);
        }
        int hold = rng.Chance(0.3) ? 0 : rng.Range(1, 25);
        for (int i = 0; i < hold; i++) yield return Sample(pointer, true);
        yield return Sample(pointer, false);
    }

    Vector2? ScreenOf(Camera camera, Collider handle)
    {
        var centre = handle switch
        {
            SphereCollider s => s.Transform.TransformPoint(s.Center),
            BoxCollider b => b.Transform.TransformPoint(b.Center),
            _ => handle.Transform.Position,
        };
        var p = camera.WorldToScreenPoint(centre);
        if (!(p.Z > 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
        var at = new Vector2(p.X, p.Y);
        return at.X < 0 || at.Y < 0 || at.X > Screen.Width || at.Y > Screen.Height ? null : at;
    }

    /// <summary>The screen point whose world point at the depth has the wanted x and z (the projection is affine there).</summary>
    public static Vector2 PointerFor(Camera camera, float depth, Vector2 from, Vector2 wantXZ)
    {
        var s = from;
        for (int i = 0; i < 3; i++)
        {
            var p = camera.ScreenToWorldPoint(new Vector3(s, depth));
            var dx = camera.ScreenToWorldPoint(new Vector3(s + Vector2.UnitX, depth)) - p;
            var dy = camera.ScreenToWorldPoint(new Vector3(s + Vector2.UnitY, depth)) - p;
            float det = dx.X * dy.Z - dy.X * dx.Z;
            if (!(MathF.Abs(det) > 1e-12f)) break;
            float ex = wantXZ.X - p.X, ez = wantXZ.Y - p.Z;
            var next = s + new Vector2((ex * dy.Z - dy.X * ez) / det, (dx.X * ez - ex * dx.Z) / det);
            if (!float.IsFinite(next.X) || !float.IsFinite(next.Y)) break;
            s = next;
        }
        return s;
    }

    bool ChooseCarry(Scene scene, out Transform moved, out Collider handle, out Vector3 goal)
    {
        moved = null!;
        handle = null!;
        goal = default;
        return Manager() switch
        {
            ShapeGameManager m => ChoosePiece(m, out moved, out handle, out goal),
            GameManager t => ChooseMagnet(scene, t, out moved, out handle, out goal),
            _ => false,
        };
    }

    bool ChoosePiece(ShapeGameManager m, out Transform moved, out Collider handle, out Vector3 goal)
    {
        moved = null!;
        handle = null!;
        goal = default;
        var parts = m.ObjectsParts[m.ObjectIndex].Transform;
        var free = new List<Transform>();
        Transform? decoy = null;
        for (int i = 0; i < parts.ChildCount; i++)
        {
            var piece = parts.GetChild(i);
            if (!piece.GameObject.ActiveInHierarchy) continue;
            if (piece.Name == "Extra") decoy = piece;
            else if (piece.GameObject.GetComponent<HeartBallParent>() is { attached: false }) free.Add(piece);
        }
        if (decoy != null && (free.Count == 0 || rng.Chance(0.08))) moved = decoy;
        else if (free.Count > 0) moved = free[rng.Range(0, free.Count)];
        else return false;

        var colliders = new List<Collider>();
        for (int i = 0; i < moved.ChildCount; i++)
            if (moved.GetChild(i).GameObject.GetComponent<SphereCollider>() is { Enabled: true } c) colliders.Add(c);
        if (colliders.Count == 0) return false;
        handle = colliders[rng.Range(0, colliders.Count)];

        var slots = m.layerTransform;
        string slotName = m.ObjectIndex == 0 && moved.Name == "RightBottom" ? "BottomTransform" : moved.Name;
        Transform? own = slots.Find(s => s.Name == slotName);
        int roll = rng.Range(0, 100);
        if (own != null && roll < 80) goal = own.Position;
        else if (slots.Count > 0 && roll < 95) goal = slots[rng.Range(0, slots.Count)].Position;
        else goal = moved.Position + new Vector3(rng.Range(-6f, 6f), 0, rng.Range(-6f, 6f));
        goal += new Vector3(rng.Range(-0.3f, 0.3f), 0, rng.Range(-0.3f, 0.3f)) * (rng.Chance(0.5) ? 1 : 0);
        return true;
    }

    bool ChooseMagnet(Scene scene, GameManager m, out Transform moved, out Collider handle, out Vector3 goal)
    {
        moved = null!;
        handle = null!;
        goal = default;
        var free = new List<MagnetController>();
        MagnetController? decoy = null;
        foreach (var go in m.magnetList)
        {
            var controller = go.GetComponentInChildren<MagnetController>();
            if (controller == null || controller.attached) continue;
            if (controller.GameObject.Tag == "Extra") decoy = controller;
            else free.Add(controller);
        }
        MagnetController chosen;
        if (decoy != null && (free.Count == 0 || rng.Chance(0.06))) chosen = decoy;
        else if (free.Count > 0) chosen = free[rng.Range(0, free.Count)];
        else return false;
        if (chosen.GameObject.GetComponent<Collider>() is not { Enabled: true } c) return false;
        moved = chosen.Transform.Parent!;
        handle = c;

        var candidates = PhaseSlots(m);
        int roll = rng.Range(0, 100);
        if (candidates.Count > 0 && roll < 85) goal = candidates[rng.Range(0, candidates.Count)].Position;
        else goal = moved.Position + new Vector3(rng.Range(-4f, 4f), 0, rng.Range(-4f, 4f));
        // A hair off centre: a magnet on the screen's centre line is in no drag zone.
        goal += new Vector3(rng.Chance(0.5) ? 0.02f : -0.02f, 0, rng.Range(-0.05f, 0.05f));
        return true;
    }

    /// <summary>The free slots the current phase fills: the places and the layers on them, then the groups' own slots.</summary>
    static List<Transform> PhaseSlots(GameManager m)
    {
        var result = new List<Transform>();
        int phase = (int)m.GamePhase;
        if (phase <= 2)
        {
            int[] path = phase == 0 ? Array.Empty<int>() : phase == 1 ? new[] { 0, 1 } : new[] { 0, 1, 0, 1 };
            foreach (var place in m.bottomLayerTransform) AddFree(result, Follow(place, path));
        }
        else if (phase <= 5)
        {
            foreach (var group in m.thirdLayerParentList) AddFree(result, Follow(group, new[] { phase - 3 }));
        }
        else
        {
            foreach (var group in m.thirdLayerParentList)
                if (group.Name == "BottomCenterRight") AddFree(result, Follow(group, FourthChild));
        }
        return result;
    }

    static void AddFree(List<Transform> into, Transform? slot)
    {
        if (slot != null && slot.GameObject.GetComponent<transformController>() is { isEmpty: false }) into.Add(slot);
    }

    static readonly int[] FourthChild = [3];

    static Transform? Follow(Transform entry, int[] path)
    {
        var t = entry;
        foreach (int k in path)
        {
            if (k >= t.ChildCount) return null;
            t = t.GetChild(k);
        }
        return t;
    }
}
