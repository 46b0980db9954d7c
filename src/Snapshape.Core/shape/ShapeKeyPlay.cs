using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Shape;

/// <summary>
/// Play without a mouse in the shape mode: the free pieces to choose from (the decoy among them), the figure's free
/// gaps to carry the held piece over (every one, fitting or not: which gap is the player's puzzle), a nudge of one
/// ball spacing, and the glide back.
/// </summary>
public sealed class ShapeKeyPlay : Component, IKeyPlay
{
    ShapeGameManager manager = null!;
    float spacing;

    protected internal override void Start() => manager = Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    public void FillChoices(List<GameObject> into)
    {
        // The part set's children: the pieces and the decoy, in the order they lie.
        var parts = manager.ObjectsParts[manager.ObjectIndex].Transform;
        for (int i = 0; i < parts.ChildCount; i++)
        {
            var piece = parts.GetChild(i);
            for (int j = 0; j < piece.ChildCount; j++)
            {
                var ball = piece.GetChild(j).GameObject;
                if (ball.GetComponent<HeartBallController>()?.PickTarget == null) continue;
                into.Add(ball);
                break;
            }
        }
    }

    public void FillTargets(List<Vector3> into)
    {
        var slots = manager.layerTransform;
        for (int i = 0; i < slots.Count; i++)
            if (!transformController.IsTaken(slots[i])) into.Add(slots[i].Position);
        KeyTargets.SortReadingOrder(into);
    }

    /// <summary>One ball spacing of the figure in play, measured off its own balls.</summary>
    public float NudgeStep => spacing > 0 ? spacing : spacing = MeasureSpacing();

    float MeasureSpacing()
    {
        var mid = manager.midTransform;
        float best = float.PositiveInfinity;
        for (int i = 0; mid != null && i < mid.ChildCount; i++)
            for (int j = i + 1; j < mid.ChildCount; j++)
            {
                float d = Vector3.Distance(mid.GetChild(i).Position, mid.GetChild(j).Position);
                if (d > 1e-4f && d < best) best = d;
            }
        return float.IsFinite(best) ? best : 0.5f;
    }

    public void PutBack() => Scene.Pointer.PressedObject?.GetComponent<HeartBallController>()?.putBack();
}
