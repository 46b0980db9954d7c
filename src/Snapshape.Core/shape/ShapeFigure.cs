using System.Numerics;

namespace Snapshape.Shape;

/// <summary>Where the win hangs a figure: the chain's slide, the figure's stops on the way, and the chain child it hangs on.</summary>
public sealed record HangRow(float ChainLocalY, Vector3 FigureTarget, float FigureWorldY, int ChainChild);

/// <summary>A piece of a figure and the slot it snaps onto.</summary>
public readonly record struct PieceSlot(string Piece, string Slot);

/// <summary>
/// What the shape mode's components know of one figure: its name, which slot each piece fits, how near the decoy
/// must come to a slot, and where the win puts the camera and hangs the figure. The figure's file is the source;
/// the scene hands it to the components, which never read a file themselves.
/// </summary>
public sealed record ShapeFigure(string Name, IReadOnlyList<PieceSlot> Pieces, float DecoyReach, float WinCameraY, float WinCameraZ, HangRow Hang)
{
    /// <summary>The slot the named piece snaps onto, or null for a piece the figure does not have (the decoy among them).</summary>
    public string? SlotOf(string piece)
    {
        for (int i = 0; i < Pieces.Count; i++)
            if (Pieces[i].Piece == piece) return Pieces[i].Slot;
        return null;
    }
}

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
