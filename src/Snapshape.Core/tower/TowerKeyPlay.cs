using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>
/// Play without a mouse in the tower mode: the loose magnets to choose from, the places the current layer offers
/// to carry the held magnet over, a nudge, and the glide back. A place is carried to where a pointer drag would be
/// offered it: over its slot, or the nearest point beside it inside the drag zone that offers it.
/// </summary>
public sealed class TowerKeyPlay : Component, IKeyPlay
{
    GameManager manager = null!;

    protected internal override void Start() => manager = Find("GameManager")!.GetComponent<GameManager>()!;

    public float NudgeStep => 0.5f;

    public void FillChoices(List<GameObject> into)
    {
        var magnets = manager.magnetList;
        for (int i = 0; i < magnets.Count; i++)
        {
            var controller = Controller(magnets[i]);
            if (controller?.PickTarget != null) into.Add(controller.GameObject);
        }
    }

    public void FillTargets(List<Vector3> into)
    {
        var held = Scene.Pointer.PressedObject?.GetComponent<MagnetController>();
        if (held == null) return;
        var carried = held.Transform.Parent!.Position;
        var blocks = MagnetBlocks.rows;
        for (int i = 0; i < blocks.Length; i++)
        {
            var block = blocks[i];
            if (block.phase != manager.GamePhase) continue;
            var slot = held.slotOf(block);
            if (slot == null || transformController.IsTaken(slot)) continue;
            var at = new Vector3(slot.Position.X, carried.Y, slot.Position.Z);
            if (InZone(held, block.zone, at) is Vector3 place && !into.Contains(place)) into.Add(place);
        }
        KeyTargets.SortReadingOrder(into);
    }

    // The point nearest the slot, within the magnet's reach of it, that lies in the zone: the zones are strips
    // beside the tower, so the slot itself usually is one.
    static Vector3? InZone(MagnetController held, int zone, Vector3 slot)
    {
        if (held.zoneAt(slot) == zone) return slot;
        const float step = 0.1f;
        for (int ring = 1; ring * step < MagnetController.reach; ring++)
            for (int dx = -ring; dx <= ring; dx++)
                for (int dz = -ring; dz <= ring; dz++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring) continue;
                    var p = slot + new Vector3(dx * step, 0, dz * step);
                    if (held.zoneAt(p) == zone) return p;
                }
        return null;
    }

    public void PutBack() => Scene.Pointer.PressedObject?.GetComponent<MagnetController>()?.putBack();

    static MagnetController? Controller(GameObject magnet)
    {
        var t = magnet.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<MagnetController>() is { } c) return c;
        return magnet.GetComponent<MagnetController>();
    }
}
