using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;
using Snapshape.Tower;

namespace Snapshape.Exerciser;

/// <summary>
/// The rules every frame must keep, whatever the player does: nothing of the level gets lost or goes to NaN, a slot
/// is taken once and by one piece, the counters stay within the level, the bar within 0 to 100, one result per
/// level, and the stored counters within their rules.
/// </summary>
public sealed class RuleChecker
{
    readonly Engine engine;
    readonly AnalyticsService analytics;
    readonly IIntStore store;
    readonly int figures;

    Scene? scene;
    ShapeGameManager? shape;
    ShapeFraming? framing;
    GameObject? table;
    GameManager? tower;
    /// <summary>
    /// The objects that must stay in the scene at a finite position: balls in a shape level,
    /// objects tagged Magnet in a tower.
    /// </summary>
    readonly List<GameObject> tracked = new();
    readonly List<transformController> slots = new();
    /// <summary>
    /// Runs parallel to slots and holds each slot's state at the last check; both lists must be
    /// filled and cleared together.
    /// </summary>
    readonly List<bool> slotTaken = new();
    readonly HashSet<Transform> roots = new();
    readonly HashSet<Transform> seen = new();
    readonly HashSet<GameObject> seenObjects = new();
    /// <summary>
    /// The slot each piece had when first seen placed. It is kept because the balls' target changes
    /// later, and reading it again would give the wrong slot.
    /// </summary>
    readonly Dictionary<GameObject, Transform> placedIn = new();

    // Shape: where this level's reports begin, and how many outcomes it has reported.
    int reportsChecked;
    int outcomes;
    string? pending;
    // Shape: the level number and marker the level plays with, from which a reached result's counters follow.
    int playedLevel;
    // Shape: a player's figure (the editor's Try it), and the counters it found, which it must leave as they were.
    bool custom;
    (int, int, int) countersAtStart;

    // Tower: every controller, whether it was placed at the last check, and whether the decoy completed the tower.
    readonly List<MagnetController> controllers = new();
    /// <summary>
    /// Runs parallel to controllers; the step from false to true is what counts as a placement.
    /// </summary>
    readonly List<bool> wasAttached = new();
    bool decoyCompletedTower;
    bool towerWon;
    bool towerLost;

    /// <summary>How far a placed magnet may lie from its slot: the rounding of a world position through the tower's turns.</summary>
    const float OnSlot = 1e-3f;

    /// <param name="figures">How many figures the shape mode runs through: the stored level is one of them.</param>
    public RuleChecker(Engine engine, AnalyticsService analytics, IIntStore store, int figures)
    {
        this.engine = engine;
        this.analytics = analytics;
        this.store = store;
        this.figures = figures;
    }

    public int Loads { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int Placements { get; private set; }
    public int ModeSwitches { get; private set; }
    /// <summary>How many figures of the player's were played (from "My figures" or the editor's Try it).</summary>
    public int CustomLevels { get; private set; }
    /// <summary>Whether the level in play has reported its result, counted or written since the last check.</summary>
    public bool ResultReported
    {
        get
        {
            if (outcomes > 0) return true;
            var written = analytics.Written;
            for (int i = reportsChecked; i < written.Count; i++)
                if (written[i].Event is "level_complete" or "level_failed" or "tower_complete" or "tower_failed") return true;
            return false;
        }
    }

    /// <summary>
    /// Reads "none" before the first load, and also when the scene's GameManager carries neither
    /// manager.
    /// </summary>
    public string ModeName => shape != null ? "shape" : tower != null ? "tower" : "none";

    /// <summary>A short picture of the level's state, folded into the run's digest.</summary>
    public int StateCode =>
        shape != null ? shape.PartCount * 31 + (shape.isWin ? 7 : 0) + (shape.isDead ? 3 : 0)
        : tower != null ? tower.attachedList.Count * 31 + (int)tower.GamePhase + (tower.Win ? 5 : 0)
        : 0;

    /// <summary>
    /// Called for every scene the engine brings up. The old level's outcome reports and the new level's one start
    /// report lie between the last check and now; a broken rule among them is told by the next <see cref="Check"/>.
    /// </summary>
    public void OnSceneLoaded(Scene loaded)
    {
        if (shape != null) pending ??= CheckResultKept(shape);
        bool shapeLevel = loaded.Find("GameManager")?.GetComponent<ShapeGameManager>() != null;
        // The editor is no level: it reports nothing; a figure tried from it reports as custom.
        bool editor = loaded.FindComponent<EditorControls>() != null;
        bool loadedCustom = loaded.Find("GameManager")?.GetComponent<IShapeFigures>()?.Custom == true;
        var written = analytics.Written;
        int starts = 0, towerStarts = 0;
        for (; reportsChecked < written.Count; reportsChecked++)
        {
            var report = written[reportsChecked];
            var e = report.Event;
            if (e is "level_started" or "level_restarted")
            {
                starts++;
                if (report.Params.ContainsKey("custom") != loadedCustom)
                    pending ??= $"report {e} {(loadedCustom ? "of a player's figure without" : "of the game's own level with")} custom";
            }
            else if (e == "tower_started") towerStarts++;
            else if (starts > 0 || towerStarts > 0) pending ??= $"report {e} while the level loads";
            else pending ??= CountOutcome(report);
        }
        if (shapeLevel && (starts != 1 || towerStarts != 0)) pending ??= $"{starts} start reports and {towerStarts} tower starts for one level";
        if (editor && (starts != 0 || towerStarts != 0)) pending ??= $"the editor opened with {starts} level starts and {towerStarts} tower starts";
        if (!shapeLevel && !editor && (starts != 0 || towerStarts != 1)) pending ??= $"the tower sent {starts} level starts and {towerStarts} tower starts";
        Attach(loaded);
        if (shape != null && custom) pending ??= CheckCustomWords(loaded, shape);
    }

    /// <summary>
    /// A player's figure is titled in the words its win card uses, and its win button never offers a next level
    /// that a one-figure run does not have.
    /// </summary>
    static string? CheckCustomWords(Scene loaded, ShapeGameManager m)
    {
        var name = loaded.Find("GameManager")!.GetComponent<IShapeFigures>()!.Figures[0].Name;
        if (m.levelText.Text != ShapeFigure.AsTitle(name)) return $"the player's figure {name} is titled \"{m.levelText.Text}\"";
        var button = loaded.Find("NextButton")?.Transform.GetChild(0).GameObject.GetComponent<UIText>()?.Text;
        return button == "Next Level" ? $"the player's figure {name} offers \"{button}\" after its win" : null;
    }

    void Attach(Scene loaded)
    {
        scene = loaded;
        Loads++;
        var before = ModeName;
        var managerObject = loaded.Find("GameManager");
        shape = managerObject?.GetComponent<ShapeGameManager>();
        tower = managerObject?.GetComponent<GameManager>();
        framing = managerObject?.GetComponent<ShapeFraming>();
        table = loaded.Find("Table");
        if (before != "none" && before != ModeName) ModeSwitches++;
        tracked.Clear();
        slots.Clear();
        slotTaken.Clear();
        controllers.Clear();
        wasAttached.Clear();
        placedIn.Clear();
        outcomes = 0;
        decoyCompletedTower = false;
        towerWon = false;
        towerLost = false;
        reportsChecked = analytics.Written.Count;

        var unique = new HashSet<GameObject>();
        foreach (var go in loaded.AllObjects())
        {
            if (shape != null && go.ActiveInHierarchy && go.GetComponent<HeartBallController>() != null && unique.Add(go))
                tracked.Add(go);
            if (tower != null && go.Tag == "Magnet" && unique.Add(go))
                tracked.Add(go);
            if (go.GetComponent<MagnetController>() is { } controller)
            {
                controllers.Add(controller);
                wasAttached.Add(controller.attached);
            }
        }
        custom = shape?.GameObject.GetComponent<IShapeFigures>()?.Custom == true;
        if (custom) CustomLevels++;
        countersAtStart = Counters();
        if (shape != null)
        {
            playedLevel = shape.playerLevel;
            foreach (var ball in shape.magnetBallsList)
                if (unique.Add(ball)) tracked.Add(ball);
            foreach (var slot in shape.layerTransform)
                AddSlot(slot.GameObject.GetComponent<transformController>());
        }
        else if (tower != null)
        {
            foreach (var go in loaded.AllObjects())
                AddSlot(go.GetComponent<transformController>());
        }
    }

    void AddSlot(transformController? slot)
    {
        if (slot == null) return;
        slots.Add(slot);
        // Despite its name, isEmpty is true when the slot is taken, as the checks on placed pieces
        // show. Read the other way round, every slot rule here would be reversed.
        slotTaken.Add(slot.isEmpty);
    }

    /// <summary>
    /// At the end of a run: `snapshape stats` over the run's reports counts every level report of the game's own
    /// levels in its rows and none of a player's figure (those carry custom), however the two were mixed.
    /// </summary>
    public string? CheckFunnel()
    {
        var funnel = new LevelFunnel();
        int own = 0, theirs = 0;
        var start = new DateTime(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc);
        var line = new System.Buffers.ArrayBufferWriter<byte>(256);
        var written = analytics.Written;
        for (int i = 0; i < written.Count; i++)
        {
            var report = written[i];
            if (report.Event is "level_started" or "level_restarted" or "level_complete" or "level_failed")
            {
                if (report.Params.ContainsKey("custom")) theirs++;
                else own++;
            }
            line.ResetWrittenCount();
            using (var json = new System.Text.Json.Utf8JsonWriter(line))
            {
                json.WriteStartObject();
                json.WriteString("id", i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture));
                json.WriteString("time", start.AddMilliseconds(i).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
                json.WriteString("install", "run");
                json.WriteString("session", "run");
                json.WriteString("event", report.Event);
                json.WriteStartObject("params");
                foreach (var (key, value) in report.Params) json.WriteString(key, value);
                json.WriteEndObject();
                if (report.Figure != null) json.WriteString("figure", report.Figure);
                json.WriteEndObject();
            }
            funnel.Report(line.WrittenSpan);
        }
        var result = funnel.Result();
        long counted = result.Levels.Sum(r => (long)r.Started + r.Restarted + r.Complete + r.Failed);
        return counted == own && result.Custom == theirs && result.Damaged == 0 ? null
            : $"the funnel counts {counted} level reports and {result.Custom} of a player's figures ({result.Damaged} damaged), "
                + $"not the run's {own} and {theirs}";
    }

    /// <summary>Null when every rule holds after the frame, else what broke.</summary>
    public string? Check()
    {
        if (pending != null) return pending;
        var current = engine.Current;
        if (current == null) return "no scene is loaded";
        if (current != scene) return "the engine changed scenes without announcing it";

        // Rebuilt at each check, since the scene's roots can change between frames.
        roots.Clear();
        foreach (var root in current.Roots) roots.Add(root.Transform);
        foreach (var go in tracked)
        {
            if (go.Scene != current) return $"{Describe(go)} belongs to another scene";
            // Climbs to the topmost parent; an object whose top is not among the scene's roots
            // hangs on something detached, even if its Scene still matches.
            var t = go.Transform;
            while (t.Parent != null) t = t.Parent;
            if (!roots.Contains(t)) return $"{Describe(go)} fell out of the scene (its root {t.GameObject.Name} is no root of it)";
            var p = go.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                return $"{Describe(go)} stands at {p}";
        }

        for (int i = 0; i < slots.Count; i++)
        {
            // A slot may go from free to taken but not back within a level. The new state must be
            // stored before the mode's check below, which counts slotTaken.
            bool taken = slots[i].isEmpty;
            if (slotTaken[i] && !taken) return $"slot {Describe(slots[i].GameObject)} was freed again";
            slotTaken[i] = taken;
        }

        var broken = shape != null ? CheckShape(shape) : tower != null ? CheckTower(tower) : null;
        return broken ?? CheckStore();
    }

    string? CheckShape(ShapeGameManager m)
    {
        seen.Clear();
        int attached = 0;
        var figure = m.ObjectsToBuild[m.ObjectIndex].Transform;
        foreach (var piece in m.MagnetList)
        {
            if (piece.GetComponent<HeartBallParent>() is not { attached: true }) continue;
            attached++;
            // The slot as the balls name it when the piece is placed; they move on to "Mid" soon after.
            if (!placedIn.TryGetValue(piece, out var slot))
            {
                slot = FirstTarget(piece);
                if (slot == null) return $"placed piece {piece.Name} has no slot";
                placedIn[piece] = slot;
                Placements++;
            }
            if (!seen.Add(slot)) return $"slot {slot.Name} holds two pieces";
            if (slot.GameObject.GetComponent<transformController>() is not { isEmpty: true })
                return $"placed piece {piece.Name} sits in slot {slot.Name}, which is not marked taken";
            if (piece.Transform.Parent != figure) return $"placed piece {piece.Name} is not on the figure";
        }
        var offTable = CheckOnTable(m);
        if (offTable != null) return offTable;
        int takenSlots = 0;
        foreach (var taken in slotTaken) if (taken) takenSlots++;
        if (takenSlots != attached) return $"{takenSlots} slots are taken by {attached} placed pieces";
        if (m.PartCount > m.MagnetList.Count) return $"PartCount {m.PartCount} is more than the {m.MagnetList.Count} pieces";
        if (m.PartCount != attached) return $"PartCount {m.PartCount} with {attached} pieces placed";
        if (m.isWin && m.PartCount < m.MagnetList.Count) return "won with pieces still to place";
        if (m.progress > m.MagnetList.Count) return $"progress {m.progress} is more than the {m.MagnetList.Count} pieces";

        var bar = CheckBar(m.progressBar, m.progressText);
        if (bar != null) return bar;

        var overlay = m.gameOverOverlay.Transform;
        if (overlay.GetChild(0).GameObject.ActiveSelf && overlay.GetChild(1).GameObject.ActiveSelf)
            return "the win and the loss overlays are both shown";
        return CountNewReports();
    }

    // While the level plays, a loose piece lying where the screen's shape lays it out has every ball on the tray.
    string? CheckOnTable(ShapeGameManager m)
    {
        if (framing is not { } laidOut || table is not { } tray || m.Won || m.Lost) return null;
        float radius = ShapeFigures.BallDiameter / 2 * m.ObjectsToBuild[m.ObjectIndex].Transform.LocalScale.X;
        foreach (var piece in m.MagnetList)
        {
            if (piece == m.selectedPart || piece.GetComponent<HeartBallParent>() is not { attached: false }) continue;
            if (laidOut.RestFor(piece.Transform) is not { } rest || Vector3.Distance(rest, piece.Transform.Position) > 1e-3f) continue;
            foreach (var ball in piece.Transform.Children)
                if (!Props.OnTrayTop(tray, ball.Position, radius))
                    return $"{piece.Name} lies at its rest {rest} with a ball at {ball.Position} off the tray ({engine.Current!.Screen.Width}x{engine.Current.Screen.Height})";
        }
        return null;
    }

    static Transform? FirstTarget(GameObject piece)
    {
        // Takes the target of the first child that has a HeartBallController to stand for the
        // whole piece; null if there is no such child or it has no target.
        var t = piece.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<HeartBallController>() is { } ball) return ball.targetTransform;
        return null;
    }

    string? CountNewReports()
    {
        var written = analytics.Written;
        for (; reportsChecked < written.Count; reportsChecked++)
        {
            var report = written[reportsChecked];
            if (report.Event is "level_started" or "level_restarted" or "tower_started") return $"{report.Event} in the middle of a level";
            var broken = CountOutcome(report);
            if (broken != null) return broken;
        }
        return null;
    }

    string? CountOutcome(AnalyticsRecord report)
    {
        var e = report.Event;
        if (e is "level_complete" or "level_failed")
        {
            if (report.Params.Count != (custom ? 2 : 1) || !report.Params.ContainsKey("level") || custom && report.Params["custom"] != "true")
                return custom ? $"report {e} of a player's figure does not carry the level and custom" : $"report {e} does not carry just the level";
            if (++outcomes > 1) return $"a second result ({e}) for one level";
            // The figure named is the one shown: a maker splitting by figure must count the level where it was played.
            if (shape != null && shape.GameObject.GetComponent<IShapeFigures>() is { } shown && report.Figure != shown.Figures[shape.ObjectIndex].Name)
                return $"report {e} names the figure {report.Figure}, not the one shown";
            if (e == "level_complete") Wins++;
            else Losses++;
            return null;
        }
        else if (e is "tower_complete" or "tower_failed")
        {
            if (tower == null) return $"report {e} from the shape mode";
            // The layer is the one in hand when the build went wrong (never one not reached yet); the seventh for a
            // finished tower.
            if (report.Params.Count != 1 || !report.Params.TryGetValue("layer", out var layer)
                || !int.TryParse(layer, System.Globalization.CultureInfo.InvariantCulture, out int n)
                || n < 1 || n > (int)tower.GamePhase + 1 || (e == "tower_complete" && n != 7))
                return $"report {e} carries the layer {(report.Params.TryGetValue("layer", out var l) ? l : "(none)")}, not the one reached";
        }
        else return $"unknown report {e}";
        return ++outcomes > 1 ? $"a second result ({e}) for one level" : null;
    }

    string? CheckTower(GameManager m)
    {
        seen.Clear();
        int attached = 0;
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            if (wasAttached[i] && !c.attached) return $"magnet {Describe(c.GameObject)} came off again";
            if (!c.attached) continue;
            if (!wasAttached[i])
            {
                wasAttached[i] = true;
                Placements++;
                if (c.GameObject.Tag == "Extra" && m.GamePhase == GameManager.phase.seventhPhase) decoyCompletedTower = true;
            }
            attached++;
            var slot = c.targetTransform;
            if (slot == null) return $"placed magnet {Describe(c.GameObject)} has no slot";
            if (!seen.Add(slot)) return $"slot {Describe(slot.GameObject)} holds two magnets";
            if (slot.GameObject.GetComponent<transformController>() is not { isEmpty: true })
                return $"placed magnet {Describe(c.GameObject)} sits in a slot not marked taken";
            // A failure takes every magnet off the tower; the magnet stays placed but flies to the monster.
            if (!towerLost && !m.monsterMagnet.ActiveSelf)
            {
                var magnet = c.Transform.Parent!;
                if (magnet.Parent != slot) return $"placed magnet {Describe(c.GameObject)} is not in its slot";
                // Counted is on the tower: nothing may carry it off its slot afterwards.
                float off = Vector3.Distance(magnet.Position, slot.Position);
                if (!(off <= OnSlot)) return $"placed magnet {Describe(c.GameObject)} lies {off:0.000} from its slot";
            }
        }

        seenObjects.Clear();
        foreach (var placed in m.attachedList)
            if (!seenObjects.Add(placed)) return $"magnet {Describe(placed)} was placed twice";
        if (m.attachedList.Count != attached) return $"{m.attachedList.Count} placements for {attached} placed magnets";

        int takenSlots = 0;
        foreach (var taken in slotTaken) if (taken) takenSlots++;
        if (takenSlots != attached) return $"{takenSlots} slots are taken by {attached} placed magnets";

        int layer = m.bottomLayerTransform.Count;
        if (m.firstLayerCount > layer || m.secondLayerCount > layer || m.thirdLayerCount > layer
            || m.fourthLayerCount > 3 || m.fifthLayerCount > 3 || m.sixthLayerCount > 3 || m.seventhLayerCount > 1)
            return $"a layer counts more magnets than it holds ({m.firstLayerCount}, {m.secondLayerCount}, {m.thirdLayerCount}, "
                + $"{m.fourthLayerCount}, {m.fifthLayerCount}, {m.sixthLayerCount}, {m.seventhLayerCount})";
        int counted = m.firstLayerCount + m.secondLayerCount + m.thirdLayerCount + m.fourthLayerCount
            + m.fifthLayerCount + m.sixthLayerCount + m.seventhLayerCount;
        if (counted != attached) return $"the layers count {counted} magnets, {attached} are placed";
        if (m.progress != attached) return $"progress {m.progress} for {attached} placements";

        var bar = CheckBar(m.progressBar, m.progressText);
        if (bar != null) return bar;

        var overlay = m.gameOverOverlay.Transform;
        bool win = overlay.GetChild(0).GameObject.ActiveSelf, loss = overlay.GetChild(1).GameObject.ActiveSelf;
        // The one case that shows both: the decoy placed as the magnet that completes the tower.
        if (win && loss && !decoyCompletedTower) return "the win and the loss overlays are both shown";
        if (win && !towerWon) { towerWon = true; Wins++; }
        if (loss && !towerLost) { towerLost = true; Losses++; }
        return CountNewReports();
    }

    static string? CheckBar(UISlider bar, UIText label)
    {
        float v = bar.Value;
        // Written as a negated range because NaN fails both comparisons and is therefore reported
        // too.
        if (!(v >= 0 && v <= 100)) return $"the progress bar stands at {v}";
        var text = label.Text;
        // The part before the percent sign must be a whole number from 0 to 100: "45%" passes,
        // while "45", "4.5%" and an empty label do not.
        if (!text.EndsWith('%') || !int.TryParse(text.AsSpan(0, text.Length - 1), out int shown) || shown < 0 || shown > 100)
            return $"the progress label reads \"{text}\"";
        return null;
    }

    /// <summary>
    /// However the player left a shape level whose result was reached (the overlay's button, R, the mode control,
    /// Quit, the window closed), the next start finds it stored as the overlay's button stores it: a win moves on
    /// to the next level number, a failure marks the same number for another attempt. Start over, which waits for
    /// the result, leaves the first level's counters instead.
    /// </summary>
    (int, int, int) Counters() => (store.GetInt("Level", -1), store.GetInt("playerLevel", -1), store.GetInt("prevLevel", -1));

    string? CheckResultKept(ShapeGameManager left)
    {
        // A player's figure is played outside the level order, whatever its result.
        if (custom) return Counters() == countersAtStart ? null : $"a player's figure moved the stored counters from {countersAtStart} to {Counters()}";
        if (!left.Won && !left.Lost) return null;
        int player = store.HasKey("playerLevel") ? store.GetInt("playerLevel") : 1;
        int prev = store.HasKey("prevLevel") ? store.GetInt("prevLevel") : 1;
        if (store.GetInt("Level", -1) == 0 && player == 1 && prev == 1) return null;
        if (left.Won)
        {
            int next = playedLevel == int.MaxValue ? playedLevel : playedLevel + 1;
            return player == next && prev == next ? null
                : $"a win at level {playedLevel} was left with the store at playerLevel {player}, prevLevel {prev}";
        }
        return player == playedLevel && prev == playedLevel - 1 ? null
            : $"a failure at level {playedLevel} was left with the store at playerLevel {player}, prevLevel {prev}";
    }

    string? CheckStore()
    {
        int level = store.HasKey("Level") ? store.GetInt("Level") : 0;
        int playerLevel = store.HasKey("playerLevel") ? store.GetInt("playerLevel") : 1;
        int prevLevel = store.HasKey("prevLevel") ? store.GetInt("prevLevel") : 1;
        if (level < 0 || level >= figures) return $"the store holds Level {level} of {figures} figures";
        if (playerLevel < 1) return $"the store holds playerLevel {playerLevel}";
        if (prevLevel != playerLevel && (long)prevLevel != playerLevel - 1L)
            return $"the store holds prevLevel {prevLevel} with playerLevel {playerLevel}";
        return null;
    }

    static string Describe(GameObject go)
    {
        // Builds the path from the root down, such as Root/Group/Piece, so that objects sharing a
        // name can be told apart in a failure message.
        var t = go.Transform;
        var path = go.Name;
        while (t.Parent != null)
        {
            t = t.Parent;
            path = t.GameObject.Name + "/" + path;
        }
        return path;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
