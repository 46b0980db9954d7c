using System.Numerics;
using System.Runtime.CompilerServices;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;
using Snapshape.Tower;

namespace Snapshape.Content;

/// <summary>The first move the guide shows: the piece to carry, and where and how turned it comes to rest.</summary>
public readonly record struct GuideRoute(Transform Piece, Vector3 To, Quaternion EndRotation);

/// <summary>
/// The first level's guide: a hand presses the first piece and carries a see-through copy of it to its slot, again
/// and again, until the player first picks something up; from then on it stays away for the rest of the run in that
/// mode, restarts included. It only looks: the copy has no colliders, the hand takes no presses, and nothing of the
/// game's moves. It runs on the scene's clock, so a paused game holds it still.
/// </summary>
public sealed class LevelGuide : Component
{
    /// <summary>One round: the hand comes, presses, carries, lets go, leaves and rests.</summary>
    public const float Period = 3.2f;
    const float PressAt = 0.35f, CarryAt = 0.55f, ReleaseAt = 1.85f, LeaveAt = 2.1f, GoneAt = 2.45f;
    const byte GhostAlpha = 130;

    /// <summary>How far the design's drag keeps a piece ahead of the finger, along +z.</summary>
    public const float DragLead = 1.0f;

    public GameMode mode = GameMode.Shape;
    /// <summary>The route of this level's first move, or null where the level has no guide.</summary>
    public Func<Scene, GuideRoute?> findRoute = null!;
    public UIRect hand = null!;

    GuideRoute route;
    Vector3 from;
    Quaternion fromRotation;
    GameObject? ghost;
    readonly List<MeshRenderer> ghostBalls = new();
    bool ready;
    double startTime;

    static readonly ConditionalWeakTable<EngineServices, HashSet<GameMode>> pickedUpInRun = new();

    /// <summary>Whether the player has picked something up in this mode during this run.</summary>
    public static bool PickedUp(EngineServices services, GameMode mode) =>
        pickedUpInRun.TryGetValue(services, out var modes) && modes.Contains(mode);

    /// <summary>The guide's see-through copy of the piece, once the route is known.</summary>
    public GameObject? Ghost => ghost;

    protected internal override void Update()
    {
        if (!ready && !Prepare()) return;
        if (PressedPickable())
        {
            pickedUpInRun.GetValue(Services, static _ => []).Add(mode);
            Hide();
            return;
        }
        Pose((float)((Time.Time - startTime) % Period));
    }

    // The route needs the level the manager chose at its start, so it is looked up at the first frame.
    bool Prepare()
    {
        var found = PickedUp(Services, mode) ? null : findRoute(Scene);
        if (found is not { } r)
        {
            Hide();
            return false;
        }
        route = r;
        from = r.Piece.Position;
        fromRotation = r.Piece.Rotation;
        ghost = CopyOf(r.Piece);
        startTime = Time.Time;
        ready = true;
        return true;
    }

    void Hide()
    {
        hand.GameObject.SetActive(false);
        ghost?.SetActive(false);
        GameObject.SetActive(false);
    }

    // A press that went to something the player can pick up, a piece or a magnet: the lesson is learnt.
    bool PressedPickable()
    {
        var pressed = Scene.Pointer.PressedObject;
        if (pressed == null) return false;
        var components = pressed.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPickable) return true;
        return false;
    }

    GameObject CopyOf(Transform piece)
    {
        var root = Scene.CreateObject("GuideGhost");
        root.Transform.Position = piece.Position;
        root.Transform.Rotation = piece.Rotation;
        root.Transform.LocalScale = piece.LossyScale;
        CopyChildren(piece, root);
        root.SetActive(false);
        return root;
    }

    void CopyChildren(Transform source, GameObject into)
    {
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            var copy = Scene.CreateObject("GuideBall", into);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            if (child.GameObject.GetComponent<MeshRenderer>() is { } look)
            {
                var mr = copy.AddComponent<MeshRenderer>();
                mr.Mesh = look.Mesh;
                mr.Color = look.Color.WithAlpha(GhostAlpha);
                mr.Gloss = look.Gloss;
                ghostBalls.Add(mr);
            }
            CopyChildren(child, copy);
        }
    }

    /// <summary>Places the hand and the copy for a moment of the round.</summary>
    void Pose(float t)
    {
        float carry = Smooth((t - CarryAt) / (ReleaseAt - CarryAt));
        // The piece steps ahead of the finger as the drag begins, as the real drag keeps it.
        float lead = Easing.Evaluate(Ease.OutQuad, (t - CarryAt) / 0.2f);
        var track = Vector3.Lerp(from, route.To - new Vector3(0, 0, DragLead), carry);
        var piece = new Vector3(track.X, from.Y + (route.To.Y - from.Y) * carry, track.Z + DragLead * lead);

        bool ghostShown = t >= PressAt && t < GoneAt;
        ghost!.SetActive(ghostShown);
        if (ghostShown)
        {
            var g = ghost.Transform;
            g.Position = piece;
            g.Rotation = Quaternion.Slerp(fromRotation, route.EndRotation, carry);
            float fade = t < CarryAt ? (t - PressAt) / (CarryAt - PressAt) : t > LeaveAt ? 1 - (t - LeaveAt) / (GoneAt - LeaveAt) : 1;
            byte alpha = (byte)(GhostAlpha * Math.Clamp(fade, 0f, 1f));
            for (int i = 0; i < ghostBalls.Count; i++) ghostBalls[i].Color = ghostBalls[i].Color.WithAlpha(alpha);
        }

        // The hand pops in, presses down a little while it holds, and shrinks away; no fading, so its parts never show through each other.
        float size = t < PressAt ? Easing.Evaluate(Ease.OutBack, t / PressAt)
            : t < ReleaseAt ? 1f - 0.12f * Easing.Evaluate(Ease.OutQuad, (t - PressAt) / 0.15f)
            : t < LeaveAt ? 0.88f + 0.12f * Easing.Evaluate(Ease.OutQuad, (t - ReleaseAt) / 0.15f)
            : 1f - Easing.Evaluate(Ease.OutQuad, (t - LeaveAt) / (GoneAt - LeaveAt));
        bool handShown = t < GoneAt && size > 0.01f;
        hand.GameObject.SetActive(handShown);
        if (!handShown) return;
        hand.Transform.LocalScale = new Vector3(size, size, 1);
        var canvas = Scene.Canvas;
        var screen = MainCamera.WorldToScreenPoint(FingerAt(track.X, track.Z));
        if (canvas != null) hand.AnchoredPosition = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
    }

    /// <summary>Adds the guide and its hand to a scene; the route is looked up once the level is set up.</summary>
    public static LevelGuide Add(Scene scene, Hud hud, GameMode mode)
    {
        var guide = scene.CreateObject("Guide").AddComponent<LevelGuide>();
        guide.mode = mode;
        guide.findRoute = mode.Guide;
        guide.hand = hud.GuideHand;
        return guide;
    }

    /// <summary>
    /// Where the finger is while the piece is carried over (x, z): the drag reads the pointer on the plane that faces
    /// the camera at the depth the piece had when pressed, so the finger's point lies on that plane.
    /// </summary>
    Vector3 FingerAt(float x, float z)
    {
        var cam = MainCamera.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        var c = cam.Position;
        float depth = Vector3.Dot(from - c, forward);
        if (MathF.Abs(forward.Y) < 1e-4f) return new Vector3(x, from.Y, z);
        float y = c.Y + (depth - forward.X * (x - c.X) - forward.Z * (z - c.Z)) / forward.Y;
        return new Vector3(x, y, z);
    }

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>The shape mode's first move: the part set's first piece to its own slot, on level 1 only.</summary>
    public static GuideRoute? ShapeRoute(Scene scene)
    {
        var gm = scene.Find("GameManager")?.GetComponent<ShapeGameManager>();
        if (gm == null || gm.playerLevel != 1 || gm.MagnetList.Count == 0) return null;
        var figures = gm.figures;
        if (gm.ObjectIndex < 0 || gm.ObjectIndex >= figures.Count) return null;
        var piece = gm.MagnetList[0].Transform;
        var slotName = figures[gm.ObjectIndex].SlotOf(piece.Name);
        foreach (var slot in gm.layerTransform)
            if (slot.Name == slotName) return new GuideRoute(piece, slot.Position, Quaternion.Identity); // a matched piece turns square
        return null;
    }

    /// <summary>
    /// The tower's first move: the first magnet a press would take, to the bottom layer's farthest place (the one
    /// nearest the tray, so the finger stays on screen all the way), turned as the drag turns it there.
    /// </summary>
    public static GuideRoute? TowerRoute(Scene scene)
    {
        var gm = scene.Find("GameManager")?.GetComponent<GameManager>();
        if (gm == null || gm.GamePhase != GameManager.phase.firstPhase) return null;
        Transform? magnet = null;
        foreach (var candidate in gm.magnetList)
        {
            var controller = FirstController(candidate.Transform);
            if (controller?.PickTarget != null) { magnet = controller.PickTarget; break; }
        }
        if (magnet == null) return null;
        GuideRoute? best = null;
        foreach (var row in MagnetBlocks.rows)
        {
            if (row.phase != GameManager.phase.firstPhase || row.list != BlockList.places || row.path.Length != 0) continue;
            foreach (var place in gm.bottomLayerTransform)
                if (place.Name == row.name && (best == null || place.Position.Z > best.Value.To.Z))
                    best = new GuideRoute(magnet, place.Position, Rotation.FromEuler(row.turn));
        }
        return best;
    }

    static MagnetController? FirstController(Transform magnet)
    {
        for (int i = 0; i < magnet.ChildCount; i++)
            if (magnet.GetChild(i).GameObject.GetComponent<MagnetController>() is { } c) return c;
        return null;
    }
}
