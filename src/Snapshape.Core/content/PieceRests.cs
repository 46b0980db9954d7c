using System.Numerics;

namespace Snapshape.Content;

/// <summary>
/// Where a level's pieces may lie before they are picked up, as offsets (x, z) in world units from the build centre:
/// where the figure file puts them (or around the figure, <see cref="RestsAroundFigure"/>, where it puts none), in
/// columns to the left and right of the figure, or in rows above and below it, each piece on the side of the figure
/// its gap is on. Which of them suits the screen is for the camera to tell (<see cref="ShapeFraming"/>): the one it
/// can come nearest to, so that the figure shows largest.
/// </summary>
public static class PieceRests
{
    /// <summary>Room between the figure's outermost balls and the nearest column or row of pieces.</summary>
    public const float FigureGap = 1.1f;
    /// <summary>Room between neighbouring pieces' outermost balls, so that a press takes the piece it is on.</summary>
    public const float PieceGap = 0.75f;

    /// <summary>
    /// Every layout the level may have, the file's places first, each as the rest of every piece, then the decoy, in
    /// the order of <see cref="FigureLayout.Pieces"/>. None lies where a plain click would place a piece or fail the
    /// level.
    /// </summary>
    public static IEnumerable<Vector2[]> Choices(FigureLayout layout, float scale)
    {
        yield return AsFiled(layout);
        int side = (layout.Pieces.Count + 2) / 2;
        for (int rows = 1; rows <= side; rows++)
        {
            var beside = Beside(layout, scale, rows);
            if (FirstHoldRule.Allows(layout, beside)) yield return beside;
        }
        foreach (var stacked in AboveAndBelow(layout, scale)) yield return stacked;
    }

    // Rows above and below the figure, with from one to all of a side's pieces in a row.
    static IEnumerable<Vector2[]> AboveAndBelow(FigureLayout layout, float scale)
    {
        int count = layout.Pieces.Count + 1;
        // Each side holds about half, the nearer side any odd one out.
        for (int below = count / 2; below <= (count + 1) / 2; below++)
            for (int perRow = 1; perRow <= Math.Max(below, count - below); perRow++)
            {
                // Rows that would lie where a plain click places a piece move out from the figure until none does.
                var stacked = Stacked(layout, scale, below, perRow, 0);
                for (int step = 1; step <= PushSteps && !FirstHoldRule.Allows(layout, stacked); step++)
                    stacked = Stacked(layout, scale, below, perRow, step * PushStep);
                if (FirstHoldRule.Allows(layout, stacked)) yield return stacked;
            }
    }

    const float PushStep = 0.1f;
    const int PushSteps = 12;

    // Rows of at most perRow pieces above and below the figure: the given number below, those whose gaps lie lowest
    // (the decoy where the file puts it), the others above; within a row, left to right as their gaps, the row
    // nearest the figure filled first, the rows pushed out from the figure by the given distance.
    static Vector2[] Stacked(FigureLayout layout, float scale, int below, int perRow, float pushed)
    {
        var pieces = Pieces(layout).ToList();
        var filed = AsFiled(layout);
        var figureHalf = Cells(layout, scale, pieces).FigureHalf;
        float radius = ShapeFigures.BallDiameter / 2;
        var half = pieces.Select(p => HalfExtent(p.BallOffsets, scale, radius)).ToList();
        Vector2 Gap(int i) => pieces[i].IsDecoy ? filed[i] : pieces[i].SlotPosition * scale;
        var order = Enumerable.Range(0, pieces.Count).OrderBy(i => Gap(i).Y).ToList();
        var rests = new Vector2[pieces.Count];
        for (int side = 0; side < 2; side++)
        {
            var members = side == 0 ? order.Take(below).Reverse().ToList() : order.Skip(below).ToList();
            float sign = side == 0 ? -1 : 1;
            float edge = figureHalf.Y + FigureGap + pushed - PieceGap;
            for (int first = 0; first < members.Count; first += perRow)
            {
                var row = members.Skip(first).Take(perRow).OrderBy(i => Gap(i).X).ToList();
                float depth = row.Max(i => half[i].Y);
                float width = row.Sum(i => 2 * half[i].X) + PieceGap * (row.Count - 1);
                float x = -width / 2;
                float z = sign * (edge + PieceGap + depth);
                foreach (int i in row)
                {
                    rests[i] = new Vector2(x + half[i].X, z);
                    x += 2 * half[i].X + PieceGap;
                }
                edge += PieceGap + 2 * depth;
            }
        }
        return rests;
    }

    // The half size of the whole figure, and the room one piece takes in a row or a column.
    static (Vector2 FigureHalf, Vector2 Cell) Cells(FigureLayout layout, float scale, List<PieceLayout> pieces)
    {
        float radius = ShapeFigures.BallDiameter / 2;
        var figureHalf = HalfExtent(ShapeFigures.AllPositions(layout), scale, radius);
        var cell = Vector2.Zero;
        foreach (var piece in pieces) cell = Vector2.Max(cell, 2 * HalfExtent(piece.BallOffsets, scale, radius));
        return (figureHalf, cell + new Vector2(PieceGap));
    }

    static IEnumerable<PieceLayout> Pieces(FigureLayout layout) => layout.Pieces.Append(layout.Decoy);

    // The file's places; pieces without one lie around the figure.
    static Vector2[] AsFiled(FigureLayout layout) => ShapeFigures.Rests(layout).Select(r => r.At).ToArray();

    // Columns of the given number of rows on each side, the one nearest the figure filled first.
    static Vector2[] Beside(FigureLayout layout, float scale, int rows)
    {
        var pieces = Pieces(layout).ToList();
        var filed = AsFiled(layout);
        var (figureHalf, cell) = Cells(layout, scale, pieces);

        // Each piece goes to the side of its gap (the decoy to the side the file puts it); the two sides hold equal
        // shares, the pieces nearest the middle crossing over when one side has more.
        var order = Enumerable.Range(0, pieces.Count)
            .OrderBy(i => pieces[i].IsDecoy ? filed[i].X : pieces[i].SlotPosition.X * scale)
            .ToList();
        int leftCount = order.Count / 2;
        var rests = new Vector2[pieces.Count];
        for (int side = 0; side < 2; side++)
        {
            // Far gaps first, so that the rows run down the screen as the gaps do.
            var members = (side == 0 ? order.Take(leftCount) : order.Skip(leftCount))
                .OrderByDescending(i => pieces[i].IsDecoy ? filed[i].Y : pieces[i].SlotPosition.Y)
                .ToList();
            float sign = side == 0 ? -1 : 1;
            for (int k = 0; k < members.Count; k++)
            {
                int row = k % rows, column = k / rows;
                float x = sign * (figureHalf.X + FigureGap + cell.X * (column + 0.5f));
                float z = cell.Y * ((rows - 1) / 2f - row);
                rests[members[k]] = new Vector2(x, z);
            }
        }
        return rests;
    }

    // Half the width and depth the balls cover about their centre, ball radius included.
    static Vector2 HalfExtent(IEnumerable<Vector2> offsets, float scale, float radius)
    {
        var half = Vector2.Zero;
        foreach (var o in offsets) half = Vector2.Max(half, Vector2.Abs(o));
        return half * scale + new Vector2(radius * scale);
    }

    /// <summary>Every ball centre of the figure and of the pieces at these rests, as offsets (x, z) from the build centre.</summary>
    public static IEnumerable<Vector2> Balls(FigureLayout layout, float scale, IReadOnlyList<Vector2> rests)
    {
        foreach (var p in ShapeFigures.AllPositions(layout)) yield return p * scale;
        int i = 0;
        foreach (var piece in Pieces(layout))
        {
            foreach (var o in piece.BallOffsets) yield return rests[i] + o * scale;
            i++;
        }
    }
}
