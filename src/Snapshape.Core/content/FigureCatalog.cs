using Snapshape.Platform;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>
/// The figures of the shape mode, one per file of a figures folder, in level order. The files are the whole truth
/// about a figure: the scene builder places what they draw, and the components get their rules through the scene.
/// </summary>
public sealed class FigureCatalog
{
    static readonly Lazy<FigureCatalog> current = new(() => Load(ContentPaths.FiguresDirectory));

    FigureCatalog(IReadOnlyList<FigureLayout> layouts, bool custom = false, CustomReturn? back = null)
    {
        Layouts = layouts;
        Custom = custom;
        Return = back;
        Figures = layouts.Select(l => l.ToShapeFigure()).ToArray();
    }

    /// <summary>The game's figures, read once per process; a restart rebuilds the scene without touching the files.</summary>
    public static FigureCatalog Current => current.Value;

    /// <summary>Each figure as its file draws it, ordered by index.</summary>
    public IReadOnlyList<FigureLayout> Layouts { get; }

    /// <summary>What the components know of each figure, ordered by index.</summary>
    public IReadOnlyList<ShapeFigure> Figures { get; }

    public int Count => Layouts.Count;

    /// <summary>One figure file played on its own, outside the level order (a player's figure).</summary>
    public bool Custom { get; }

    /// <summary>Where the result's button takes the player from the one figure; null to play it again.</summary>
    public CustomReturn? Return { get; }

    /// <summary>One digest of every figure file's text in level order: two catalogues with the same build the same levels.</summary>
    public string Digest => FigureLayoutParser.Digest(string.Join(' ', Layouts.Select(l => l.SourceDigest)));

    /// <summary>Reads every figure file of the folder; a fault names its file and line.</summary>
    public static FigureCatalog Load(string directory) => new(FigureLayoutParser.LoadAll(directory));

    /// <summary>Any one figure file, played as the only level; its index is not a place in the level order here.</summary>
    /// <exception cref="FigureFormatException">The file is broken, or not a file we read.</exception>
    public static FigureCatalog OneFigure(string path) => new([FigureLayoutParser.Load(path)], custom: true);

    /// <summary>A figure already read (or drawn in the editor), played as the only level; its result's button goes back.</summary>
    public static FigureCatalog OneFigure(FigureLayout layout, CustomReturn? back = null) => new([layout], custom: true, back);
}

/// <summary>On the manager's object: hands the catalogue's figures to the shape mode's components.</summary>
public sealed class SceneFigures : Component, IShapeFigures
{
    public IReadOnlyList<ShapeFigure> Figures { get; set; } = [];

    public bool Custom { get; set; }

    public Action? Leave { get; set; }

    /// <summary>Where <see cref="Leave"/> goes, in words.</summary>
    public CustomReturn? Return { get; set; }

    /// <summary>What builds a figure the scene left out; set by the scene builder.</summary>
    public Action<int> Builder { get; set; } = index => throw new InvalidOperationException($"no builder for figure {index}");

    public void Build(int index) => Builder(index);
}
