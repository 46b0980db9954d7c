using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Shape;

/// <summary>On each ball of a piece: picks the piece up, drags it, matches it to its slot and places it.</summary>
public sealed class HeartBallController : Component, IPickable, ICarrier
{
    public object? ballMaterial;
    private Vec3 mOffset;
    private float mZCoord;
    private Vec3 defaultPos;
    public Vec3 defaultRot;
    private float distance;
    public bool attached;
    private ShapeGameManager ShapeGameManager = null!;
    public Transform? targetTransform;
    public Transform parentTransform = null!;
    public float yRot;
    public string reqPieceName = null!;

    const string Decoy = "Extra";
    /// <summary>How near its slot a released piece must be to snap in (the decoy reaches further).</summary>
    internal const float ReleaseReach = 1.0f;
    /// <summary>How far along world z a held piece rides ahead of the pointer: the first held frame moves it this far.</summary>
    public const float HoldLift = 1.0f;
    /// <summary>How near its slot a dragged piece must come to light it and to be taken by it.</summary>
    public const float DragReach = 1.0f;

    Action onSnapped = null!;
    // Set by the press that picked the piece up, cleared by its release: a refused press has no release to act on.
    bool pickedUp;
    // Whether the pointer has moved since it went down: a press held still is a click, and a click is never a move,
    // also where the lift of the first held frame brings the piece within reach of its gap.
    bool pointerMoved;

    Transform piece => Transform.Parent!;

    protected internal override void Start()
    {
        ShapeGameManager = Find("GameManager")!.GetComponent<ShapeGameManager>()!;
        defaultPos = piece.Position;
        defaultRot = piece.LocalEulerAngles;
        onSnapped = placePiece;
    }

    protected internal override void OnPress()
    {
        if (!CanPickUp()) return;
        piece.GameObject.GetComponent<HeartBallParent>()!.StopGlide();
        mZCoord = MainCamera.WorldToScreenPoint(piece.Position).Z;
        mOffset = (Vec3)piece.Position - GetMouseAsWorldPoint();
        ShapeGameManager.selectedPart = piece.GameObject;
        for (int i = 0; i < piece.ChildCount; i++) ShapeGameManager.selectedPartChild.Add(piece.GetChild(i).GameObject);
        // Each press is a drag of its own: what an earlier drag matched is not this one's, so a click is never a move.
        distance = float.PositiveInfinity;
        SetTargets(null);
        pointerMoved = false;
        ShapeGameManager.hasSelected = true;
        pickedUp = true;
    }

    bool CanPickUp()
    {
        if (!ShapeGameManager.canSelect || IsPlaced()) return false;
        // A level that has ended takes no more pieces: another placement would bring a second result.
        if (ShapeGameManager.ResultReached) return false;
        // Still set while a released piece snaps into its slot: its balls are not to mix with this piece's.
        return ShapeGameManager.selectedPart == null;
    }

    /// <summary>The whole piece, when a press on this ball would pick it up now.</summary>
    public Transform? PickTarget => ShapeGameManager != null && Transform.Parent != null && CanPickUp() ? piece : null;

    /// <summary>The piece while this press holds it, drawn over the figure it is carried across.</summary>
    public Transform? Carried => Transform.Parent != null && IsHeld() && !attached ? piece : null;

    private Vec3 GetMouseAsWorldPoint()
    {
        var screen = PointerPosition;
        return MainCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, mZCoord));
    }

    // A placed piece's balls still take presses until their colliders go off, and then belong to "Mid".
    bool IsPlaced() => piece.GameObject.GetComponent<HeartBallParent>() is not { attached: false };

    // Drag and release act only for the press that picked this piece up; a refused press leaves all alone, also one
    // on the same piece while it snaps into its slot, whose release would snap and place it a second time.
    bool IsHeld() => pickedUp && ShapeGameManager.selectedPart == piece.GameObject;

    protected internal override void OnDrag()
    {
        if (!ShapeGameManager.hasSelected || attached || !IsHeld()) return;
        var p = GetMouseAsWorldPoint();
        var held = piece;
        held.Position = new Vector3(p.x + mOffset.x, held.Position.Y, p.z + mOffset.z + HoldLift);
        if (Scene.Pointer.MovedSincePress) pointerMoved = true;
        if (pointerMoved) MatchSlot(held);
    }

    void MatchSlot(Transform held)
    {
        var gm = ShapeGameManager;
        var indicator = gm.indicator;
        string pieceName = held.Name;
        var figures = gm.figures;
        int figure = gm.ObjectIndex;
        var shape = figure >= 0 && figure < figures.Count ? figures[figure] : null;
        string? slotName = pieceName == Decoy ? null : shape?.SlotOf(pieceName);
        if (slotName != null)
        {
            var slots = gm.layerTransform;
            for (int i = 0; i < slots.Count; i++)
            {
                var slot = slots[i];
                if (slot.Name != slotName) continue;
                distance = Vector3.Distance(gm.selectedPart!.Transform.Position, slot.Position);
                SetTargets(slot);
                if (distance <= DragReach && !transformController.IsTaken(targetTransform!))
                {
                    Tweens.tweenRotate(held, Vector3.Zero, 0.2f);
                    indicator.Transform.Position = slot.Position;
                }
            }
        }
        else if (shape != null && pieceName == Decoy)
        {
            float reach = shape.DecoyReach;
            var slots = gm.layerTransform;
            for (int i = 0; i < slots.Count; i++)
            {
                var slot = slots[i];
                distance = Vector3.Distance(gm.selectedPart!.Transform.Position, slot.Position);
                if (distance > reach) continue;
                SetTargets(slot);
                if (!transformController.IsTaken(slot))
                {
                    Tweens.tweenRotate(held, Vector3.Zero, 0.2f);
                    indicator.SetActive(true);
                    indicator.Transform.Position = slot.Position;
                }
            }
        }

        if (targetTransform != null && pieceName != Decoy)
            indicator.SetActive(distance <= DragReach && !transformController.IsTaken(targetTransform));
    }

    void SetTargets(Transform? slot)
    {
        var balls = ShapeGameManager.selectedPartChild;
        for (int i = 0; i < balls.Count; i++) balls[i].GetComponent<HeartBallController>()!.targetTransform = slot;
    }

    protected internal override void OnRelease()
    {
        var gm = ShapeGameManager;
        gm.indicator.SetActive(false);
        if (!IsHeld()) return;
        pickedUp = false;
        var held = piece;
        if (targetTransform != null && !transformController.IsTaken(targetTransform))
        {
            float reach = held.Name == Decoy ? 3.0f : ReleaseReach;
            if (distance <= reach)
            {
                gm.Placing(held.Name == Decoy);
                Tweens.tweenMove(held, targetTransform.Position, 0.02f, Ease.OutQuad, onSnapped);
                return;
            }
        }
        glideBack();
    }

    /// <summary>Put back by the keys: the glide back to where it lay, with no release judged.</summary>
    internal void putBack()
    {
        ShapeGameManager.indicator.SetActive(false);
        if (!IsHeld()) return;
        pickedUp = false;
        glideBack();
    }

    void glideBack()
    {
        var gm = ShapeGameManager;
        var held = piece;
        held.GameObject.GetComponent<HeartBallParent>()!.Glide(Tweens.tweenMove(held, defaultPos, 0.3f), Tweens.tweenRotate(held, defaultRot, 0.3f));
        gm.selectedPart = null;
        gm.selectedPartChild = new List<GameObject>();
    }

    /// <summary>The screen changed shape and the pieces were laid out anew: the piece's place to glide back to moves.</summary>
    internal void restAt(Vector3 rest) => defaultPos = rest;

    public void placePiece()
    {
        ShapeGameManager.audioSource.Play();
        StartTask(attach());
    }

    private IEnumerator<Wait> attach()
    {
        var gm = ShapeGameManager;
        gm.canSelect = false;
        gm.hasSelected = false;
        yield return Wait.Seconds(0.01f);

        var balls = gm.selectedPartChild;
        for (int i = 0; i < balls.Count; i++)
        {
            var ball = balls[i];
            Tweens.tweenLocalMoveY(ball.Transform, ball.Name == "PyramidBallsTop" ? 0.2f : 0f, 0.05f, Ease.Linear, settled);
        }
        gm.audioSource.Play();
        var figure = gm.ObjectsToBuild[gm.ObjectIndex].Transform;
        for (int i = 0; i < figure.ChildCount; i++)
        {
            var mid = figure.GetChild(i);
            if (mid.Name != "Mid") continue;
            for (int j = 0; j < mid.ChildCount; j++)
                Tweens.tweenShakePosition(mid.GetChild(j), 0.3f, new Vector3(0.1f, 0f, 0.1f), 30, 90, false, true);
        }
        gm.selectedPart = null;
        gm.canSelect = true;

        var held = piece;
        if (held.Name == Decoy)
        {
            foreach (var ui in gm.disableUIList) ui.SetActive(false);
            for (int i = 0; i < held.ChildCount; i++) gm.magnetBallsList.Add(held.GetChild(i).GameObject);
            gm.Fail();
            yield break;
        }

        held.GameObject.GetComponent<HeartBallParent>()!.attached = true;
        transformController.Take(targetTransform!);
        held.SetParent(figure);
        gm.AttachedChecker();
        StartTask(gm.addScore());
    }

    // The settle tweens end with nothing to do.
    static readonly Action settled = static () => { };

    public void checkPiece() { }
}
