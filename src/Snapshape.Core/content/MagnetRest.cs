using System.Numerics;

namespace Snapshape.Content;

/// <summary>Where a magnet lies when the scene starts: on the table, a wall along the given direction (degrees from +x towards +z).</summary>
public sealed record MagnetRest(string Name, MagnetKind Kind, Vector3 Position, float Direction, int Colour);
