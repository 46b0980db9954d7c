namespace Snapshape.Content;

/// <summary>What the player's figures folder holds, as far as the list looks.</summary>
public sealed record PlayerFigureList(IReadOnlyList<PlayerFigure> Figures, bool Cut, string? FolderProblem)
{
    public static readonly PlayerFigureList Empty = new([], false, null);
}
