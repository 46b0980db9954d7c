using System.Numerics;
using Snapshape.Platform.UI;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>
/// Where the pieces of a figure lie before they are picked up, when its file gives them no <c>at</c>: around the
/// figure as the first figures were laid out by hand, in a column at each side and a row under it, the decoy among
/// them. Each lies clear of the figure and of the others, and where its first held frame brings it within reach of no
/// gap the loader's rule counts (<see cref="FirstHoldRule"/>). Positions are world offsets from
/// <see cref="ShapeFigures.BuildCentre"/>, like <c>at</c>. This is the one place that decides where a file leaves
/// it to the game; <see cref="PieceRests"/> starts from these places and lays the pieces out again for a wide screen.
/// </summary>
public static class RestsAroundFigure
{
    /// <summary>Free space between the figure and a piece, and between two pieces, in world units.</summary>
    public const float Gap = 0.45f;
    /// <summary>How far past a reach a piece is kept, so the rule holds with room to spare.</summary>
    public const float ReachMargin = 0.15f;
    const float Step = 0.05f;

    /// <summary>Width to depth of the whole layout that suits the play area seen down the play camera.</summary>
    public const float Aspect = 0.8f;
    /// <summary>How much more of the screen's height a unit of depth nearer the camera than the figure takes.</summary>
    public const float Near = 1.3f;

    /// <summary>Every piece, then the decoy, each with where it lies (see <see cref="ShapeFigures.Rests"/>).</summary>
    public static Vector2[] Around(FigureLayout layout)
    {
        float s = layout.Scale;
        float r = ShapeFigures.BallDiameter / 2 * s;
        var figure = Box(ShapeFigures.AllPositions(layout).Select(p => p * s), r);
        var movable = layout.Pieces.Append(layout.Decoy).ToList();
        var boxes = movable.Select(p => Box(p.BallOffsets.Select(o => o * s), r)).ToList();
        var order = Order(movable.Count);

        // As many as suit the shape of the play area go into the side columns, the right one first and never two
        // fewer on the left; the rest into rows under the figure.
        Vector2[]? best = null;
        float bestScore = float.MaxValue;
        for (int inRight = 0; inRight <= movable.Count; inRight++)
            for (int inLeft = Math.Max(0, inRight - 1); inLeft <= inRight && inLeft + inRight <= movable.Count; inLeft++)
            {
                var (rests, _) = Arrange(layout, figure, movable, boxes, order, inRight, inLeft);
                var all = Box(Enumerable.Range(0, movable.Count)
                    .SelectMany(i => new[] { rests[i] + boxes[i].Min, rests[i] + boxes[i].Max })
                    .Append(figure.Min).Append(figure.Max), 0);
                // Rows under the figure lie nearer the camera, so they take more of the screen than their depth.
                float depth = all.Max.Y - figure.Min.Y + Near * (figure.Min.Y - all.Min.Y);
                float score = MathF.Abs(MathF.Log(all.Size.X / depth / Aspect));
                if (score < bestScore - 1e-4f)
                {
                    bestScore = score;
                    best = rests;
                }
            }
        return best!;
    }

    static (Vector2[] Rests, Vector2[] Away) Arrange(FigureLayout layout, RectF figure, List<PieceLayout> movable, List<RectF> boxes,
        List<int> order, int inRight, int inLeft)
    {
        var right = new List<int>();
        var left = new List<int>();
        var row = new List<int>();
        foreach (int i in order)
        {
            if (right.Count < inRight && (right.Count <= left.Count || left.Count == inLeft)) right.Add(i);
            else if (left.Count < inLeft) left.Add(i);
            else row.Add(i);
        }

        var rests = new Vector2[movable.Count];
        var away = new Vector2[movable.Count];
        float lowest = figure.Min.Y;
        foreach (var (column, side) in new[] { (right, 1f), (left, -1f) })
        {
            float height = column.Sum(i => boxes[i].Size.Y) + Gap * Math.Max(0, column.Count - 1);
            float top = (figure.Min.Y + figure.Max.Y) / 2 + height / 2;
            foreach (int i in column)
            {
                var b = boxes[i];
                float x = side > 0 ? figure.Max.X + Gap - b.Min.X : figure.Min.X - Gap - b.Max.X;
                rests[i] = new Vector2(x, top - b.Max.Y);
                away[i] = new Vector2(side, 0);
                top -= b.Size.Y + Gap;
                lowest = MathF.Min(lowest, rests[i].Y + b.Min.Y);
            }
        }

        // Rows as wide as the figure and its columns, or the figure alone, wrapped as they fill.
        float span = MathF.Max(figure.Size.X, 4f);
        foreach (int i in right.Concat(left)) span = MathF.Max(span, MathF.Abs(rests[i].X) * 2);
        int next = 0;
        while (next < row.Count)
        {
            var line = new List<int>();
            float width = 0;
            while (next < row.Count && (line.Count == 0 || width + Gap + boxes[row[next]].Size.X <= span))
            {
                width += (line.Count == 0 ? 0 : Gap) + boxes[row[next]].Size.X;
                line.Add(row[next++]);
            }
            float cursor = (figure.Min.X + figure.Max.X) / 2 - width / 2;
            float depth = line.Max(i => boxes[i].Size.Y);
            foreach (int i in line)
            {
                var b = boxes[i];
                rests[i] = new Vector2(cursor - b.Min.X, lowest - Gap - b.Max.Y);
                away[i] = -Vector2.UnitY;
                cursor += b.Size.X + Gap;
            }
            lowest -= Gap + depth;
        }

        // Out of reach: a column piece moves away from the figure, a piece of a row farther down; a piece that then
        // comes too near one placed before it moves on the same way.
        float apart = 2 * layout.Spacing * layout.Scale + 0.01f;
        for (int i = 0; i < movable.Count; i++)
            for (int step = 0; step < 400; step++)
            {
                bool clear = Clear(layout, movable[i], rests[i]);
                for (int j = 0; j < i && clear; j++)
                    clear = Nearest(movable[i], rests[i], movable[j], rests[j], layout.Scale) >= apart;
                if (clear) break;
                rests[i] += away[i] * Step;
            }
        return (rests, away);
    }

    /// <summary>The decoy takes a place among the pieces rather than the last, so that it is not found by where it lies.</summary>
    static List<int> Order(int count)
    {
        int decoy = count - 1;
        var order = Enumerable.Range(0, decoy).ToList();
        order.Insert(Math.Min(decoy, (decoy + 1) / 2), decoy);
        return order;
    }

    /// <summary>Whether a piece at this place, and where its first held frame moves it, keeps out of the reach of the gaps the rule counts.</summary>
    static bool Clear(FigureLayout layout, PieceLayout piece, Vector2 rest)
    {
        var held = rest + new Vector2(0, HeartBallController.HoldLift);
        float reach = (piece.IsDecoy ? layout.DecoyReach : HeartBallController.DragReach) + ReachMargin;
        foreach (var slot in layout.Pieces)
        {
            if (!piece.IsDecoy && slot != piece) continue;
            var at = slot.SlotPosition * layout.Scale;
            if (Vector2.Distance(held, at) <= reach || Vector2.Distance(rest, at) <= reach) return false;
        }
        return true;
    }

    static float Nearest(PieceLayout a, Vector2 atA, PieceLayout b, Vector2 atB, float scale)
    {
        float nearest = float.MaxValue;
        foreach (var oa in a.BallOffsets)
            foreach (var ob in b.BallOffsets)
                nearest = MathF.Min(nearest, Vector2.Distance(atA + oa * scale, atB + ob * scale));
        return nearest;
    }

    static RectF Box(IEnumerable<Vector2> centres, float radius)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in centres)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        return new RectF(min - new Vector2(radius), max - min + new Vector2(2 * radius));
    }
}
