namespace Snapshape.Shape;

/// <summary>
/// Set beside the manager by the scene: the figures of the level order, indexed like the manager's per-figure
/// lists. Their count is the number of figures the levels run through.
/// </summary>
public interface IShapeFigures
{
    IReadOnlyList<ShapeFigure> Figures { get; }

    /// <summary>A player's figure played outside the level order: the stored counters are neither read nor written.</summary>
    bool Custom => false;

    /// <summary>Where the result's button takes the player from a player's figure, instead of playing it again; null to play it again.</summary>
    Action? Leave => null;

    /// <summary>
    /// Builds the figure of that index into the scene and enters it, its part set, outline and chain in the manager's
    /// lists, where the scene left it out: a scene builds only the figure it expects to be played.
    /// </summary>
    void Build(int index);
}
