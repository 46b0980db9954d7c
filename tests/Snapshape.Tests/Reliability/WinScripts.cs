using System.Text;
using Snapshape.Content;
using Snapshape.Exerciser;

namespace Snapshape.Tests.Reliability;

/// <summary>Scripts that play a shape level through the pointer: every piece into its gap, the win, the overlay's button.</summary>
static class WinScripts
{
    static IReadOnlyList<FigureLayout> Shipped => FigureCatalog.Current.Layouts;

    /// <summary>Wins the figure at the index and presses "Next Level"; the next level has started when it ends.</summary>
    public static string Win(int figure, IReadOnlyList<FigureLayout>? layouts = null) =>
        Build(figure, layouts) + "wait 2.5\nclick NextButton\nwait 0.2\n";

    /// <summary>Every piece of the figure at the index into its gap; the win's sequence has just begun when it ends.</summary>
    public static string Build(int figure, IReadOnlyList<FigureLayout>? layouts = null) => FigureScripts.Build((layouts ?? Shipped)[figure]);

    /// <summary>The decoy onto the figure's last gap; the failure has played out and its overlay shows when it ends.</summary>
    public static string Fail(int figure, IReadOnlyList<FigureLayout>? layouts = null) => FigureScripts.Fail((layouts ?? Shipped)[figure]);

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
