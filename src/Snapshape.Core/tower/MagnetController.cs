using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>
/// Makes one tower magnet draggable. The component sits on the magnet's child that takes the pointer; what it moves
/// and turns is the magnet, its parent object.
/// </summary>
public sealed class MagnetController : Component, IPickable
{
    private Vec3 mOffset;
    private float mZCoord;
    private Vec3 defaultPos;
    public Vec3 defaultRot;
    private float distance;
    public bool attached;
    private GameManager gameManager = null!;
    public Transform? targetTransform;
    public Transform? parentTransform;
    public float yRot;
    public string reqPieceName = null!;

    /// <summary>How near its slot a released magnet must be to be placed.</summary>
    internal const float reach = 1.5f;

    // Tween callbacks, made once so a placement allocates no delegate.
    readonly Action onSnapped;
    readonly Action onCameraSettled;
    readonly Action onTowerLifted;
    // From the release that snaps the magnet until it is placed: a release in between must not snap it again.
    bool snapping;
    // Guides of the scene, if it has them: the light on the slot on offer, and a full layer's moment.
    OfferGlow? offerGlow;
    // The portrait view the zones are measured in, where the scene has one; else this screen, scaled to its height.
    DragZoneView? zoneView;
    LayerMoment? layerMoment;

    public MagnetController()
    {
        onSnapped = placeMagnet;
        onCameraSettled = liftTower;
        onTowerLifted = winTower;
    }

    Transform magnet => Transform.Parent!;

    protected internal override void Start()
    {
        gameManager = Find("GameManager")!.GetComponent<GameManager>()!;
        defaultPos = magnet.Position;
        defaultRot = magnet.LocalEulerAngles;
        offerGlow = Find("OfferGlow")?.GetComponent<OfferGlow>();
        zoneView = Find("DragZoneView")?.GetComponent<DragZoneView>();
        layerMoment = Find("LayerMoment")?.GetComponent<LayerMoment>();
    }

    public void checkPiece() { }

    /// <summary>The whole magnet while it is loose; a placed one stays where it is.</summary>
    public Transform? PickTarget => attached ? null : Transform.Parent;

    protected internal override void OnPress()
    {
        // A loose magnet caught again stops where it is drawn: its glide back, its deck's closing up and its last
        // turns end here, or they would carry it off after the player placed it. A snap in flight is a placement.
        if (!attached && !snapping) stopMoving();
        mZCoord = MainCamera.WorldToScreenPoint(magnet.Position).Z;
        mOffset = (Vec3)magnet.Position - GetMouseAsWorldPoint();
    }

    private Vec3 GetMouseAsWorldPoint()
    {
        var p = PointerPosition;
        return MainCamera.ScreenToWorldPoint(new Vector3(p.X, p.Y, mZCoord));
    }

    protected internal override void OnDrag()
    {
        if (attached) return;
        var point = GetMouseAsWorldPoint();
        var pos = magnet.Position;
        magnet.Position = new Vector3(point.x + mOffset.x, carryingHeight(gameManager.GamePhase, pos.Y), point.z + mOffset.z + 1f);
        matchSlot();
    }

    static float carryingHeight(GameManager.phase phase, float currentY) => phaseHeight(phase) ?? currentY;

    /// <summary>The height a drag carries magnets at in the phase; none in the first three, where each keeps its own.</summary>
    internal static float? phaseHeight(GameManager.phase phase) => phase switch
    {
        GameManager.phase.fourthPhase => 0.476f,
        GameManager.phase.fifthPhase => 0.54f,
        GameManager.phase.sixthPhase => 0.615f,
        GameManager.phase.seventhPhase => 1.3f,
        _ => null,
    };

    /// <summary>The magnet the pointer holds, while it is loose.</summary>
    internal static Transform? carried(Scene scene) =>
        scene.Pointer.PressedObject?.GetComponent<MagnetController>() is { attached: false } held ? held.magnet : null;

    // The second half of a drag frame: the zone and phase pick a block, which offers its slot.
    void matchSlot()
    {
        var pos = magnet.Position;
        int zone = zoneAt(pos);
        var block = zone == 0 ? null : MagnetBlocks.blockFor(zone, gameManager.GamePhase);
        Transform? offered = null;
        if (block != null && (!block.nameCondition || reqPieceName == GameObject.Name))
            offered = offer(block, pos);
        showIndicator();
        lightOffer(offered);
    }

    /// <summary>The drag zone a magnet at this world position is in.</summary>
    internal int zoneAt(Vector3 pos)
    {
        float h, sx;
        if (zoneView != null)
        {
            h = zoneView.halfWidth;
            sx = zoneView.screenX(pos);
        }
        else
        {
            h = Screen.Width / 2;
            sx = MagnetBlocks.zoneX(MainCamera.WorldToScreenPoint(pos).X, h, Screen.Height);
        }
        return MagnetBlocks.zoneOf(sx, h, pos.Z);
    }

    /// <summary>The slot a block offers now, or none while the layers its path climbs are not built.</summary>
    internal Transform? slotOf(MagnetBlock block)
    {
        var list = block.list == BlockList.places ? gameManager.bottomLayerTransform : gameManager.thirdLayerParentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Name == block.name && follow(list[i], block.path) is { } slot) return slot;
        return null;
    }

    /// <summary>Put back by the keys: the glide back to where it lay, with no release judged.</summary>
    internal void putBack()
    {
        gameManager.indicator.SetActive(false);
        offerGlow?.Hide();
        glideBack();
    }

    // The slot this frame's zone offers glows until the magnet is near enough for the indicator to take over.
    void lightOffer(Transform? offered)
    {
        if (offerGlow == null) return;
        if (offered != null && !transformController.IsTaken(offered) && Vector3.Distance(magnet.Position, offered.Position) > reach)
            offerGlow.Show(offered.Position);
        else offerGlow.Hide();
    }

    Transform? offer(MagnetBlock block, Vector3 pos)
    {
        Transform? offered = null;
        Tweens.tweenRotate(magnet, block.turn, 0.2f);
        var list = block.list == BlockList.places ? gameManager.bottomLayerTransform : gameManager.thirdLayerParentList;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry.Name != block.name) continue;
            if (block.setsParent) parentTransform = entry;
            var slot = follow(entry, block.path);
            if (slot == null) continue;
            float d = Vector3.Distance(pos, slot.Position);
            distance = d;
            targetTransform = slot;
            offered = slot;
            if (d <= reach) gameManager.indicator.Transform.Position = slot.Position;
        }
        return offered;
    }

    // An entry without the layers its path climbs (a lower layer not yet built) has no slot to offer.
    static Transform? follow(Transform entry, int[] path)
    {
        var slot = entry;
        for (int k = 0; k < path.Length; k++)
        {
            if (path[k] >= slot.ChildCount) return null;
            slot = slot.GetChild(path[k]);
        }
        return slot;
    }

    void showIndicator()
    {
        if (targetTransform == null) return;
        if (distance <= reach) gameManager.indicator.SetActive(!transformController.IsTaken(targetTransform));
        else gameManager.indicator.SetActive(false);
    }

    protected internal override void OnRelease()
    {
        gameManager.indicator.SetActive(false);
        offerGlow?.Hide();
        if (targetTransform == null) { glideBack(); return; }
        if (attached || snapping) return;
        if (reqPieceName != GameObject.Name) return;
        if (transformController.IsTaken(targetTransform)) { glideBack(); return; }
        if (distance > reach) { glideBack(); return; }
        snapping = true;
        Tweens.StopOn(magnet, TweenKind.Move);
        Tweens.tweenMove(magnet, targetTransform.Position, 0.02f, Ease.OutQuad, onSnapped);
    }

    void stopMoving()
    {
        Tweens.StopOn(magnet, TweenKind.Move);
        Tweens.StopOn(magnet, TweenKind.Rotate);
    }

    /// <summary>The deck it stands in has closed up: its place to go back to moves, and a magnet lying loose goes there.</summary>
    internal void restAt(Vector3 rest)
    {
        defaultPos = rest;
        if (attached || snapping || Scene.Pointer.PressedObject == GameObject) return;
        Tweens.tweenMove(magnet, defaultPos, 0.3f);
    }

    void glideBack()
    {
        Tweens.tweenMove(magnet, defaultPos, 0.3f);
        Tweens.tweenRotate(magnet, defaultRot, 0.3f);
    }

    private void placeMagnet()
    {
        snapping = false;
        var slot = targetTransform!;
        // Another magnet may have snapped into the slot first, while this one was on its way.
        if (transformController.IsTaken(slot)) { glideBack(); return; }
        if (GameObject.Name == "Wall") Tweens.tweenShakeRotation(magnet, 0.2f, new Vector3(0, 0, 90), 100, 360, true);
        else if (GameObject.Name == "Ball") Tweens.tweenShakeRotation(magnet, 0.1f, new Vector3(0, 90, 0), 100, 90, false);
        Tweens.tweenShakeRotation(gameManager.rootParent.Transform, 0.1f, new Vector3(0, 10, 0), 10, 90, false);
        magnet.SetParent(slot);
        // Counted is on its slot, even when the tower moved under the snap (a shake of the last placement).
        magnet.LocalPosition = Vector3.Zero;
        transformController.Take(slot);
        gameManager.attachedList.Add(magnet.GameObject);
        phaseStep();
        gameManager.audioSource.Play();
        StartTask(gameManager.addScore());
        attached = true;
        if (GameObject.Tag == "Extra")
        {
            hideDisableUI();
            gameManager.Fail();
        }
    }

    void phaseStep()
    {
        var gm = gameManager;
        int layerSize = gm.bottomLayerTransform.Count;
        switch (gm.GamePhase)
        {
            case GameManager.phase.firstPhase:
                if (++gm.firstLayerCount >= layerSize) { gm.GamePhase = GameManager.phase.secondPhase; layerFull(0); }
                break;
            case GameManager.phase.secondPhase:
                if (++gm.secondLayerCount >= layerSize) { gm.GamePhase = GameManager.phase.thirdPhase; layerFull(1); }
                break;
            case GameManager.phase.thirdPhase:
                gm.thirdLayerCount++;
                gm.thirdLayerList.Add(Transform);
                if (thirdLayerTilt(parentTransform?.Name) is Vector3 tilt) StartTask(rotate(tilt.X, tilt.Y, tilt.Z));
                if (gm.thirdLayerCount >= layerSize) { StartTask(switchParent()); layerFull(2); }
                break;
            case GameManager.phase.fourthPhase:
                if (++gm.fourthLayerCount >= 3)
                {
                    StartTask(rotateFourthLayer());
                    gm.GamePhase = GameManager.phase.fifthPhase;
                    layerFull(3);
                }
                break;
            case GameManager.phase.fifthPhase:
                if (++gm.fifthLayerCount >= 3) { gm.GamePhase = GameManager.phase.sixthPhase; layerFull(4); }
                break;
            case GameManager.phase.sixthPhase:
                if (++gm.sixthLayerCount >= 3) { gm.GamePhase = GameManager.phase.seventhPhase; layerFull(5); }
                break;
            case GameManager.phase.seventhPhase:
                if (++gm.seventhLayerCount >= 1) completeTower();
                break;
        }
    }

    // The tower's own turns and regrouping keep their times; the moment only plays alongside them.
    void layerFull(int layer) => layerMoment?.Play(layer, magnet.Position.Y);

    // How a third-layer slot tilts, by the place it stands on; the first match wins.
    static Vector3? thirdLayerTilt(string? place) => place switch
    {
        "BottomCenter" => new Vector3(23, 30, -30),
        "BottomRight" => new Vector3(23, -30, -25),
        "BottomLeft" => new Vector3(23, -30, -30),
        "UpperLeft" => new Vector3(23, 30, -30),
        "UpperRight" => new Vector3(23, 30, -30),
        "UpperCenter" => new Vector3(23, -30, -30),
        _ => null,
    };

    void hideDisableUI()
    {
        var list = gameManager.disableUIList;
        for (int i = 0; i < list.Count; i++) list[i].SetActive(false);
    }

    void completeTower()
    {
        gameManager.towerConnector.SetActive(true);
        hideDisableUI();
        var cam = MainCamera.Transform;
        Tweens.tweenRotate(cam, Poses.EndCameraAngles, 0.5f);
        Tweens.tweenMove(cam, GameManager.endCameraPosition, 0.5f, Ease.OutQuad, onCameraSettled);
    }

    void liftTower()
    {
        var root = gameManager.rootParent.Transform;
        var p = root.Position;
        Tweens.tweenMove(root, new Vector3(p.X, 1.128f, p.Z), 0.5f, Ease.OutQuad, onTowerLifted);
    }

    void winTower()
    {
        gameManager.Win = true;
        gameManager.showGameOverOverlay(gameManager.Win);
    }

    public IEnumerator<Wait> rotate(float x, float y, float z)
    {
        yield return Wait.Seconds(0.5f);
        targetTransform!.LocalEulerAngles = new Vector3(x, y, z);
    }

    public IEnumerator<Wait> switchParent()
    {
        yield return Wait.Seconds(0.5f);
        var layer = gameManager.thirdLayerList;
        for (int i = 0; i < layer.Count; i++)
        {
            var controller = layer[i].GameObject.GetComponent<MagnetController>();
            if (controller == null) continue;
            string? place = controller.parentTransform?.Name;
            if (place == "BottomCenter" || place == "BottomRight") regroup(controller, "BottomCenterRight");
            if (place == "BottomLeft" || place == "UpperLeft") regroup(controller, "BottomLeftUpperLeft");
            if (place == "UpperCenter" || place == "UpperRight") regroup(controller, "UpperCenterRight");
        }
        gameManager.GamePhase = GameManager.phase.fourthPhase;
    }

    // A group the scene lacks leaves the slot where it stands.
    void regroup(MagnetController controller, string groupName)
    {
        var group = Find(groupName);
        var slot = controller.targetTransform;
        if (group == null || slot == null) return;
        slot.SetParent(group.Transform);
    }

    public IEnumerator<Wait> rotateFourthLayer()
    {
        var groups = gameManager.thirdLayerParentList;
        while (groups.Count > 0)
        {
            if (groups[0].LocalEulerAngles.X == 25f) yield break;
            float t = MathF.Min(Time.DeltaTime * 5f, 1f);
            int n = Math.Min(3, groups.Count);
            for (int i = 0; i < n; i++)
            {
                var e = groups[i].LocalEulerAngles;
                groups[i].LocalEulerAngles = Vector3.Lerp(e, new Vector3(16.5f, e.Y, e.Z), t);
            }
            yield return Wait.NextFrame;
        }
    }
}
