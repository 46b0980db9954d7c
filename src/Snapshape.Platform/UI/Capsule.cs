using System.Numerics;

namespace Snapshape.Platform.UI;

/// <summary>A line segment with round ends: the stroke the drawn icons are made of.</summary>
public readonly record struct Capsule(Vector2 From, Vector2 To, float Radius);
