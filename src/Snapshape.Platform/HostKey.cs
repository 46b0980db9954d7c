namespace Snapshape.Platform;

/// <summary>The keys the game answers to, named as scripts name them.</summary>
public enum HostKey
{
    R,
    P,
    M,
    F1,
    F11,
    Esc,
    Tab,
    ShiftTab,
    Enter,
    Space,
    Up,
    Down,
    Left,
    Right,
    PadA,
    PadB,
    PadStart,
    PadUp,
    PadDown,
    PadLeft,
    PadRight,
    PadLB,
    PadRB,
    // Editing keys, after the pad's so that the recorded names of the others keep their places.
    CtrlZ,
    CtrlY,
    // The mouse wheel, a notch at a time.
    WheelUp,
    WheelDown,
}
