namespace Snapshape.Shape;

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
