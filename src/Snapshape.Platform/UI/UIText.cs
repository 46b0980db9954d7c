namespace Snapshape.Platform.UI;

/// <summary>A line of text centred vertically in the element's rectangle.</summary>
public sealed class UIText : Component
{
    public string Text = "";
    /// <summary>Height of the text in canvas units.</summary>
    public float FontSize = 64;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public Color? Shadow = new Color(0, 0, 0, 90);
    /// <summary>A line round the letters, so light text reads on a light background.</summary>
    public Color? Outline;
}
