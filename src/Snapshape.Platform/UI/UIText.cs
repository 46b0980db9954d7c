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
    /// <summary>
    /// A line wider than the element is drawn smaller until it fits, instead of running over its neighbours: for
    /// words the game does not choose, such as a figure's name.
    /// </summary>
    public bool ShrinkToFit;
}
