using System.Numerics;

namespace Snapshape.Platform.UI;

public enum IconKind
{
    Speaker,
    SpeakerMuted,
    /// <summary>A hand pointing up, its fingertip at <see cref="IconShapes.HandTip"/>.</summary>
    Hand,
    /// <summary>Two upright bars: pause, which opens the menu.</summary>
    Pause,
}

/// <summary>A small drawn symbol centred in the element's rectangle, as large as the rectangle's shorter side.</summary>
public sealed class UIIcon : Component
{
    public IconKind Kind;
    public Color Color = Color.White;
    /// <summary>The line round the symbol's parts, for the icons that have one (the hand).</summary>
    public Color Outline = new(58, 52, 92);
}

/// <summary>A line segment with round ends: the stroke the drawn icons are made of.</summary>
public readonly record struct Capsule(Vector2 From, Vector2 To, float Radius);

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
