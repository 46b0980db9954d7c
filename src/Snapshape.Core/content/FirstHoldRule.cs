using System.Globalization;
using System.Numerics;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>
/// A press held still moves the piece <see cref="HeartBallController.HoldLift"/> along z on its first held frame.
/// Where that brings a piece within reach of its gap, or the decoy within reach of any gap, a plain click places the
/// piece or fails the level; such a layout is refused.
/// </summary>
public static class FirstHoldRule
{
    public static void Check(FigureLayout layout)
    {
        foreach (var (piece, rest) in ShapeFigures.Rests(layout))
        {
            var held = rest + new Vector2(0, HeartBallController.HoldLift);
            foreach (var slot in layout.Pieces)
            {
                float reach = Reach(layout, piece, slot);
                float distance = Vector2.Distance(held, slot.SlotPosition * layout.Scale);
                if (distance > reach) continue;
                string what = piece.IsDecoy ? "the decoy" : $"piece '{piece.Name}'";
                string outcome = piece.IsDecoy ? "fails the level" : "places it";
                throw new FigureFormatException(layout.SourceFile, piece.Line,
                    $"{what} lies at {Number(rest.X)} {Number(rest.Y)}, where its first held frame brings it "
                    + $"{Number(distance)} from the gap {slot.SlotName}, within its reach of {Number(reach)}: a plain click "
                    + $"{outcome}; lay it farther from the gap");
            }
        }
    }

    /// <summary>Whether the pieces, then the decoy, at these rests all keep out of reach of a gap on their first held frame.</summary>
    public static bool Allows(FigureLayout layout, IReadOnlyList<Vector2> rests)
    {
        int i = 0;
        foreach (var piece in layout.Pieces.Append(layout.Decoy))
        {
            var held = rests[i++] + new Vector2(0, HeartBallController.HoldLift);
            foreach (var slot in layout.Pieces)
                if (Vector2.Distance(held, slot.SlotPosition * layout.Scale) <= Reach(layout, piece, slot)) return false;
        }
        return true;
    }

    // How near the gap of the slot's piece the piece must come to take it: only its own gap, any gap for the decoy.
    static float Reach(FigureLayout layout, PieceLayout piece, PieceLayout slot) =>
        piece.IsDecoy ? layout.DecoyReach : slot == piece ? HeartBallController.DragReach : float.NegativeInfinity;

    static string Number(float value) => MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);
}
