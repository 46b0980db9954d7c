namespace Snapshape.Shape;

/// <summary>A piece of a figure and the slot it snaps onto.</summary>
public readonly record struct PieceSlot(string Piece, string Slot);
