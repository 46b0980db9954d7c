namespace Snapshape.Platform;

/// <summary>What the player last played with: the hints name its keys or buttons.</summary>
public enum InputDevice
{
    Mouse,
    Keyboard,
    Pad,
}
