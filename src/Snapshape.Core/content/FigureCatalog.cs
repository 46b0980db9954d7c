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

    FigureCatalog(IReadOnlyList<FigureLayout> layouts)
    {
        Layouts = layouts;
        Figures = layouts.Select(l => l.ToShapeFigure()).ToArray();
    }

    /// <summary>The game's figures, read once per process; a restart rebuilds the scene without touching the files.</summary>
    public static FigureCatalog Current => current.Value;

    /// <summary>Each figure as its file draws it, ordered by index.</summary>
    public IReadOnlyList<FigureLayout> Layouts { get; }

    /// <summary>What the components know of each figure, ordered by index.</summary>
    public IReadOnlyList<ShapeFigure> Figures { get; }

    public int Count => Layouts.Count;

    /// <summary>One digest of every figure file's text in level order: two catalogues with the same build the same levels.</summary>
    public string Digest => FigureLayoutParser.Digest(string.Join(' ', Layouts.Select(l => l.SourceDigest)));

    /// <summary>Reads every figure file of the folder; a fault names its file and line.</summary>
    public static FigureCatalog Load(string directory) => new(FigureLayoutParser.LoadAll(directory));
}

/// <summary>On the manager's object: hands the catalogue's figures to the shape mode's components.</summary>
public sealed class SceneFigures : Component, IShapeFigures
{
    public IReadOnlyList<ShapeFigure> Figures { get; set; } = [];
}
