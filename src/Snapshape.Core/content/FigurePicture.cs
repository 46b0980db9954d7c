using System.Numerics;
using Snapshape.Platform.UI;

namespace Snapshape.Content;

/// <summary>
/// A figure as a small flat picture: the finished figure, a disc per ball in the figure's and the pieces' colours,
/// fitted into a box with its own proportions kept. The decoy is left out: it is no part of the figure.
/// </summary>
public static class FigurePicture
{
    /// <summary>A ball's disc as a share of the spacing between balls: a hair of gap between neighbours.</summary>
    const float BallShare = 0.46f;

    /// <summary>Fills the dots with the figure, fitted into a box of the given size (canvas units) and centred.</summary>
    public static void Draw(UIDots dots, FigureLayout figure, Vector2 box)
    {
        dots.Clear();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (at, _) in Balls(figure))
        {
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        if (min.X > max.X || !(box.X > 0 && box.Y > 0)) return;
        // Half a ball's room on every side, so the outer discs stay inside the box.
        var extent = max - min + new Vector2(figure.Spacing);
        float scale = MathF.Min(box.X / extent.X, box.Y / extent.Y);
        var centre = (min + max) * 0.5f;
        foreach (var (at, colour) in Balls(figure))
        {
            var inBox = (at - centre) * scale + box * 0.5f;
            dots.Add(inBox / box, ShapeFigures.ToColor(colour));
        }
        dots.Radius = BallShare * figure.Spacing * scale / MathF.Min(box.X, box.Y);
    }

    // The figure's own balls, then each piece's where its slot puts them; x right and z up, as the camera sees the table.
    static IEnumerable<(Vector2 At, BallColour Colour)> Balls(FigureLayout figure)
    {
        foreach (var ball in figure.OwnBalls) yield return (ball, figure.Colour);
        foreach (var piece in figure.Pieces)
            foreach (var offset in piece.BallOffsets) yield return (piece.SlotPosition + offset, piece.Colour);
    }
}
