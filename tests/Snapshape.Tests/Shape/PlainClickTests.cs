using System.Numerics;
using Snapshape.Content;
using Snapshape.Platform;

namespace Snapshape.Tests.Shape;

/// <summary>
/// A press and release with the pointer held still is a click, never a move: on the shipped figures, played as a
/// player's pointer plays them, a click places no piece and fails no level, whatever earlier drags left behind. A
/// piece pressed while it glides back stays under the pointer.
/// </summary>
public sealed class PlainClickTests
{
    public static TheoryData<int> Figures => new() { 0, 1, 2, 3, 4 };

    // About 120 ms between press and release, as a quick real click.
    static string Click(string piece) => $"press {piece}\nframes 7\nrelease\nwait 1\n";

    static void NothingHappened(ShapeGame game, string what)
    {
        Assert.False(game.Manager.isDead, $"{what} failed the level");
        Assert.Equal(0, game.Manager.PartCount);
        Assert.True(game.Manager.MagnetList.All(p => p.Transform.Parent != game.Manager.ObjectsToBuild[game.Manager.ObjectIndex].Transform),
            $"{what} placed a piece");
    }

    // A level of the figure, its first frames run, and the first piece of its file.
    static (ShapeGame Game, PieceLayout First, Transform Piece) FirstPiece(int figure)
    {
        var game = new ShapeGame(figure);
        game.Frames(12);
        var first = game.Layout.Pieces[0];
        return (game, first, game.Piece(first.Name));
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void AClickOnAPieceOrTheDecoyWhereItLiesChangesNothing(int figure)
    {
        var game = new ShapeGame(figure);
        var layout = game.Layout;
        game.Play("wait 0.2\n");

        foreach (var piece in layout.Pieces.Append(layout.Decoy))
        {
            game.Play(Click($"{layout.Name}Parts/{piece.Name}"));
            NothingHappened(game, $"a click on {piece.Name}");
        }
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void AClickOnTheDecoyAfterItLitAFreeGapAndWentBackChangesNothing(int figure)
    {
        var game = new ShapeGame(figure);
        game.Frames(12);
        var decoy = game.Piece(FigureLayout.DecoyName);
        var rest = decoy.Position;
        var slots = game.Manager.layerTransform;

        // Over a free gap, the gap lit; then well away from the last gap of the list, and let go: it glides back.
        game.Press(decoy.GetChild(0));
        game.SteerTo(decoy, slots[0].Position);
        Assert.True(game.Manager.indicator.ActiveSelf);
        var last = slots[^1].Position;
        var away = last + Vector3.Normalize(rest - last with { Y = rest.Y }) * 4.5f;
        game.SteerTo(decoy, away);
        game.Release();
        game.Frames(40);
        NothingHappened(game, "letting the decoy go far from every gap");
        Assert.True(Vector3.Distance(rest, decoy.Position) < 1e-3f);

        game.Play(Click($"{game.Layout.Name}Parts/{FigureLayout.DecoyName}"));
        NothingHappened(game, "a click on the decoy where it lies");
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void AOneFrameTapOnAnotherBallOfAPieceDraggedBeforeChangesNothing(int figure)
    {
        var (game, first, piece) = FirstPiece(figure);
        var rest = piece.Position;
        Assert.True(piece.ChildCount > 1);

        // Through its gap and back to where it lay, then let go there: it stays out.
        game.Press(piece.GetChild(0));
        game.SteerTo(piece, game.Slot(first.SlotName).Position);
        Assert.True(game.Manager.indicator.ActiveSelf);
        game.SteerTo(piece, rest);
        game.Release();
        game.Frames(30);
        NothingHappened(game, "letting the piece go where it lay");

        // A press and, on the very next frame, the release: no drag frame between them.
        game.Press(piece.GetChild(1));
        game.Release();
        game.Frames(30);
        NothingHappened(game, "a one-frame tap on the piece's other ball");
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void AClickOnAPieceCaughtJustOutOfReachOfItsGapChangesNothing(int figure)
    {
        var (game, first, piece) = FirstPiece(figure);
        var slot = game.Slot(first.SlotName).Position;

        // Let go a little beyond reach in front of its gap: it starts to glide back.
        game.Press(piece.GetChild(0));
        game.SteerTo(piece, slot - new Vector3(0, 0, 1.2f));
        game.Release();
        NothingHappened(game, "letting the piece go out of reach");

        // Caught at once and let go with the pointer held still: the first held frame carries it within reach.
        game.Press(piece.GetChild(0));
        game.Frames(7);
        Assert.True(Vector3.Distance(slot, piece.Position) <= 1f, "the held piece is within reach of its gap");
        game.Release();
        game.Frames(30);
        NothingHappened(game, "a click on the piece caught within reach");
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void APiecePressedWhileItGlidesBackStaysUnderThePointer(int figure)
    {
        var (game, first, piece) = FirstPiece(figure);
        var rest = piece.Position;

        // Carried towards the middle and away from its gap, so that it is let go out of reach.
        game.Press(piece.GetChild(0));
        float away = rest.Z > game.Slot(first.SlotName).Position.Z ? 1.5f : -1.5f;
        game.SteerTo(piece, rest + new Vector3(rest.X > 0 ? -1.5f : 1.5f, 0, away));
        game.Release();
        game.Frames(3);
        var caught = piece.Position;
        Assert.True(Vector3.Distance(caught, rest) > 0.5f, "the piece is gliding back");

        game.Press(piece.GetChild(0));
        // Held still: the first held frame carries it the usual unit up the screen, and there it stays.
        for (int i = 0; i < 30; i++)
        {
            game.Frame();
            Assert.True(Vector3.Distance(caught + new Vector3(0, 0, 1), piece.Position) < 0.02f,
                $"frame {i}: the piece is at {piece.Position}, not under the pointer at {caught + new Vector3(0, 0, 1)}");
        }
        game.Release();
    }
}
