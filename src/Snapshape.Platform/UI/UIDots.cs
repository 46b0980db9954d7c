using System.Numerics;

namespace Snapshape.Platform.UI;

/// <summary>
/// Filled discs in the element's rectangle, drawn in list order: each centre is a point of the rectangle (0 to 1 on
/// each axis, y up) and every disc has the same radius, a share of the rectangle's shorter side. A small picture made
/// of dots, with no texture of its own.
/// </summary>
public sealed class UIDots : Component
{
    public readonly List<Vector2> Centres = new();
    /// <summary>One colour per centre.</summary>
    public readonly List<Color> Colors = new();
    public float Radius = 0.05f;

    public void Clear()
    {
        Centres.Clear();
        Colors.Clear();
    }

    public void Add(Vector2 centre, Color color)
    {
        Centres.Add(centre);
        Colors.Add(color);
    }
}
