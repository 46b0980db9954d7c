namespace Snapshape.Platform.UI;

/// <summary>A filled shape in the element's rectangle.</summary>
public sealed class UIImage : Component, IPointerTarget
{
    public Color Color = Color.White;
    public UIShape Shape;
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius = 24;
    public Color? Outline;
    public float OutlineWidth = 6;
    public bool RaycastTarget;
    public bool BlocksPointer => RaycastTarget;
}
