/*
 * Horizontal placement of a UIText line, which starts as Center although the enum's zero value is
 * Left.
 */
namespace Snapshape.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
