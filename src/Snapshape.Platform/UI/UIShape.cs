/*
 * Shape a UIImage fills; its Shape field has no initialiser, so RoundedRect, the zero value, must
 * stay first to remain the default.
 */
namespace Snapshape.Platform.UI;

public enum UIShape
{
    RoundedRect,
    Circle,
}
