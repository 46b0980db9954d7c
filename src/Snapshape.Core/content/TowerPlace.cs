namespace Snapshape.Content;

/// <summary>A bottom place: its name, the angle of its side of the hexagon, and the turn a magnet gets there.</summary>
public sealed record TowerPlace(string Name, float Angle, float TurnZ);
