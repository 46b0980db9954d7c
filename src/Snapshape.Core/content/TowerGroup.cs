namespace Snapshape.Content;

/// <summary>A group of the upper layers: its name, the corner it stands on, and the corners of its fifth layer.</summary>
public sealed record TowerGroup(string Name, float Corner, float FifthCorner);
