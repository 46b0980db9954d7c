/*
 * Tags each replay event, which decides how A and B read.
 */
namespace Snapshape.Replays;

public enum ReplayEventKind : byte
{
    Key,
    MenuKey,
    Background,
    Window,
    Fullscreen,
    Quit,
}
