namespace Snapshape.Platform.UI;

/// <summary>A small drawn symbol centred in the element's rectangle, as large as the rectangle's shorter side.</summary>
public sealed class UIIcon : Component
{
    public IconKind Kind;
    public Color Color = Color.White;
    /// <summary>The line round the symbol's parts, for the icons that have one (the hand).</summary>
    public Color Outline = new(58, 52, 92);
}
