using System.Numerics;

namespace Snapshape.Platform.UI;

/// <summary>
/// The parts of the drawn icons, in a unit square with y down, painted in order: each part's outline, then its fill,
/// so a later part stands on the earlier ones with its own edge.
/// </summary>
public static class IconShapes
{
    /// <summary>Palm, thumb, the three folded fingers and the pointing one.</summary>
    public static readonly Capsule[] Hand =
    [
        new(new(0.50f, 0.74f), new(0.66f, 0.74f), 0.19f),
        new(new(0.37f, 0.76f), new(0.19f, 0.56f), 0.075f),
        new(new(0.83f, 0.60f), new(0.83f, 0.68f), 0.068f),
        new(new(0.70f, 0.55f), new(0.70f, 0.66f), 0.074f),
        new(new(0.56f, 0.50f), new(0.56f, 0.64f), 0.08f),
        new(new(0.41f, 0.13f), new(0.41f, 0.62f), 0.085f),
    ];

    /// <summary>The pointing fingertip, where the hand touches what it points at (unit square, y down).</summary>
    public static readonly Vector2 HandTip = new(0.41f, 0.045f);
}
