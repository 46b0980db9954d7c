using System.Numerics;
using Snapshape.Content;
using Snapshape.Platform.UI;

namespace Snapshape.Tests.Content;

/// <summary>A figure's small picture: a disc per ball of the finished figure, fitted into its box as the camera sees the table.</summary>
public sealed class FigurePictureTests
{
    static readonly FigureLayout Heart = FigureLayoutParser.Load(Path.Combine(ContentPaths.FiguresDirectory, "heart.txt"));

    [Theory]
    [InlineData(240f, 190f)]
    [InlineData(100f, 400f)]
    [InlineData(400f, 100f)]
    public void EveryBallOfTheFinishedFigureIsADiscInsideTheBoxWithItsShapeKept(float width, float height)
    {
        var dots = new UIDots();
        var box = new Vector2(width, height);
        FigurePicture.Draw(dots, Heart, box);

        int balls = Heart.OwnBalls.Count + Heart.Pieces.Sum(p => p.BallOffsets.Count);
        Assert.Equal(balls, dots.Centres.Count);
        Assert.Equal(balls, dots.Colors.Count);
        // Every disc lies whole inside the box, and one side of the box is filled edge to edge.
        float radius = dots.Radius * MathF.Min(width, height);
        var inBox = dots.Centres.Select(c => c * box).ToArray();
        Assert.All(inBox, c => Assert.InRange(c.X, radius - 0.01f, width - radius + 0.01f));
        Assert.All(inBox, c => Assert.InRange(c.Y, radius - 0.01f, height - radius + 0.01f));
        var span = new Vector2(inBox.Max(c => c.X) - inBox.Min(c => c.X), inBox.Max(c => c.Y) - inBox.Min(c => c.Y)) + new Vector2(2 * radius / 0.92f);
        Assert.True(MathF.Abs(span.X - width) < 0.5f || MathF.Abs(span.Y - height) < 0.5f, $"span {span} in {box}");
        // The same figure at any box has the same proportions.
        var reference = new UIDots();
        FigurePicture.Draw(reference, Heart, new Vector2(100, 100));
        float aspect = span.X / span.Y;
        var refBox = reference.Centres.Select(c => c * 100).ToArray();
        float refAspect = (refBox.Max(c => c.X) - refBox.Min(c => c.X) + 2 * reference.Radius * 100 / 0.92f)
            / (refBox.Max(c => c.Y) - refBox.Min(c => c.Y) + 2 * reference.Radius * 100 / 0.92f);
        Assert.Equal(refAspect, aspect, 2);
    }

    /// <summary>A square figure with a red piece across its top row and a blue one down its right column, and a green decoy.</summary>
    static FigureLayout TwoColours()
    {
        var editor = new FigureEditor();
        editor.Rename("Square");
        var block = new List<(int, int)>();
        for (int r = 3; r < 9; r++)
            for (int c = 3; c < 9; c++) block.Add((r, c));
        editor.Paint(block);
        editor.AddPiece();
        editor.SetColour(2, 'A');
        editor.Paint(FigureEditor.Run((3, 3), (3, 6)));
        editor.AddPiece();
        editor.SetColour(3, 'B');
        editor.Paint(FigureEditor.Run((5, 8), (8, 8)));
        editor.Choose(EditorBrush.Decoy);
        editor.Paint(FigureEditor.Run((12, 1), (12, 2)));
        Assert.Null(editor.Problem);
        return FigureLayoutParser.Parse(editor.ToText(), "Square.txt");
    }

    [Fact]
    public void EachPieceIsInItsOwnColourWhereItsGapIsAndTheDecoyIsLeftOut()
    {
        var figure = TwoColours();
        var dots = new UIDots();
        FigurePicture.Draw(dots, figure, new Vector2(200, 200));
        Assert.Equal(36, dots.Centres.Count);
        var red = ShapeFigures.ToColor(FigureEditor.Palette[2]);
        var blue = ShapeFigures.ToColor(FigureEditor.Palette[3]);
        Assert.True(new[] { ShapeFigures.ToColor(figure.Colour), red, blue }.ToHashSet().SetEquals(dots.Colors), "the figure's and the pieces' colours, no decoy's");

        Vector2[] Of(Snapshape.Platform.Color colour) => dots.Centres.Where((c, i) => dots.Colors[i] == colour).ToArray();
        // The top row of the grid is the top of the picture, its left the left.
        Assert.Equal(4, Of(red).Length);
        Assert.All(Of(red), c => Assert.True(c.Y > 0.85f, $"{c} at the top"));
        Assert.All(Of(red), c => Assert.True(c.X < 0.75f, $"{c} from the left"));
        Assert.Equal(4, Of(blue).Length);
        Assert.All(Of(blue), c => Assert.True(c.X > 0.85f, $"{c} at the right"));
        Assert.All(Of(blue), c => Assert.True(c.Y < 0.7f, $"{c} from the bottom"));
    }

    [Theory]
    [InlineData("line 4: piece A is not one cluster of balls", 20, 4, new[] { "line 4: piece A is", "not one cluster of", "balls" })]
    [InlineData("one two three four five six seven eight nine ten eleven", 10, 2, new[] { "one two", "three fou…" })]
    [InlineData("averyveryverylongword", 8, 3, new[] { "averyver", "yverylon", "gword" })]
    [InlineData("", 8, 3, new string[0])]
    public void AReasonIsWrappedBetweenWordsAndCutWithAnEllipsis(string text, int width, int lines, string[] expected)
    {
        var wrapped = MyFiguresPage.Wrap(text, width, lines);
        Assert.Equal(expected, wrapped);
        Assert.All(wrapped, l => Assert.True(l.Length <= width, l));
    }
}
