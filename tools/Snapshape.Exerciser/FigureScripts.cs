using System.Text;
using Snapshape.Content;

namespace Snapshape.Exerciser;

/// <summary>
/// Scripts that play a shape figure through the pointer, by the paths the shape scene gives its objects: a piece is
/// "{figure}Parts/{piece}", its gap "{figure}/{slot}".
/// </summary>
public static class FigureScripts
{
    /// <summary>The first <paramref name="pieces"/> pieces (all by default) into their gaps; with all of them the win's sequence has just begun when it ends.</summary>
    public static string Build(FigureLayout layout, int pieces = int.MaxValue)
    {
        var text = new StringBuilder("wait 0.2\n");
        AppendPieces(text, layout, pieces);
        return text.ToString();
    }

    /// <summary>
    /// After the first <paramref name="before"/> pieces, the decoy onto the figure's last gap; the failure has played
    /// out and its overlay shows when it ends. The last gap because the drag measures the decoy against every gap in
    /// turn and keeps the distance to the last one, which its release then judges: let go on another gap, it glides
    /// back where the last gap lies beyond its release reach.
    /// </summary>
    public static string Fail(FigureLayout layout, int before = 0)
    {
        var text = new StringBuilder("wait 0.2\n");
        AppendPieces(text, layout, before);
        text.Append($"drag {layout.Name}Parts/{FigureLayout.DecoyName} {layout.Name}/{layout.Pieces[^1].SlotName}\nwait 4\n");
        return text.ToString();
    }

    static void AppendPieces(StringBuilder text, FigureLayout layout, int count)
    {
        for (int i = 0; i < layout.Pieces.Count && i < count; i++)
        {
            var piece = layout.Pieces[i];
            text.Append($"drag {layout.Name}Parts/{piece.Name} {layout.Name}/{piece.SlotName}\nwait 0.4\n");
        }
    }
}
