using System.Text;
using Snapshape.Content;

namespace Snapshape.Tests.Reliability;

/// <summary>Scripts that play a shape level through the pointer: every piece into its gap, the win, the overlay's button.</summary>
static class WinScripts
{
    static IReadOnlyList<FigureLayout> Shipped => FigureCatalog.Current.Layouts;

    /// <summary>Wins the figure at the index and presses "Next Level"; the next level has started when it ends.</summary>
    public static string Win(int figure, IReadOnlyList<FigureLayout>? layouts = null) =>
        Build(figure, layouts) + "wait 2.5\nclick NextButton\nwait 0.2\n";

    /// <summary>Every piece of the figure at the index into its gap; the win's sequence has just begun when it ends.</summary>
    public static string Build(int figure, IReadOnlyList<FigureLayout>? layouts = null)
    {
        var layout = (layouts ?? Shipped)[figure];
        var text = new StringBuilder("wait 0.2\n");
        foreach (var piece in layout.Pieces)
            text.Append($"drag {layout.Name}Parts/{piece.Name} {layout.Name}/{piece.SlotName}\nwait 0.4\n");
        return text.ToString();
    }

    /// <summary>The decoy onto the figure's last gap; the failure has played out and its overlay shows when it ends.</summary>
    public static string Fail(int figure, IReadOnlyList<FigureLayout>? layouts = null)
    {
        var layout = (layouts ?? Shipped)[figure];
        return $"wait 0.2\ndrag {layout.Name}Parts/{FigureLayout.DecoyName} {layout.Name}/{layout.Pieces[^1].SlotName}\nwait 4\n";
    }

    /// <summary>How many levels <see cref="WinThrough"/> wins from the figure index: at most the given number, never past the last figure.</summary>
    public static int WinsThrough(int figure, int most) => Math.Clamp(Shipped.Count - figure, 0, most);

    /// <summary>Wins the levels from the figure index on, at most <paramref name="most"/> of them and never past the last figure, each followed by its restart.</summary>
    public static string WinThrough(int figure, int most)
    {
        var text = new StringBuilder();
        for (int i = figure; i < figure + WinsThrough(figure, most); i++) text.Append(Win(i));
        return text.ToString();
    }
}
