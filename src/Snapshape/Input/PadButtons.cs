using Snapshape.Platform;

namespace Snapshape.Desktop.Input;

/// <summary>One frame of a gamepad as the window read it: the buttons held and the left stick.</summary>
public readonly record struct PadState(PadButton Down, float StickX, float StickY);

/// <summary>The pad's buttons the game answers to, in the layout of raylib's built-in mappings.</summary>
[Flags]
public enum PadButton
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    Start = 1 << 2,
    Up = 1 << 3,
    Down = 1 << 4,
    Left = 1 << 5,
    Right = 1 << 6,
    LB = 1 << 7,
    RB = 1 << 8,
}

/// <summary>
/// Turns the pad's frames into the game's keys: a button counts once when it goes down; the left stick acts as the
/// d-pad once pushed past half way, and repeats while held, as a held arrow key would. Values only, so tests feed
/// it the same frames the window reads from a real pad.
/// </summary>
public sealed class PadButtons
{
    const float StickThreshold = 0.5f;
    const float RepeatDelay = 0.4f, RepeatEvery = 0.15f;

    static readonly (PadButton button, HostKey key)[] map =
    [
        (PadButton.A, HostKey.PadA),
        (PadButton.B, HostKey.PadB),
        (PadButton.Start, HostKey.PadStart),
        (PadButton.Up, HostKey.PadUp),
        (PadButton.Down, HostKey.PadDown),
        (PadButton.Left, HostKey.PadLeft),
        (PadButton.Right, HostKey.PadRight),
        (PadButton.LB, HostKey.PadLB),
        (PadButton.RB, HostKey.PadRB),
    ];

    PadButton wasDown;
    PadButton stickWas;
    float stickHeld;
    float nextRepeat;

    /// <summary>The keys this frame's pad state presses, in a fixed order, written into `into`.</summary>
    public void Read(PadState state, float dt, List<HostKey> into)
    {
        var stick = StickButtons(state.StickX, state.StickY);
        var pressed = state.Down & ~wasDown;
        if (stick != PadButton.None && stick == stickWas)
        {
            stickHeld += dt;
            if (stickHeld >= nextRepeat)
            {
                pressed |= stick;
                nextRepeat += RepeatEvery;
            }
        }
        else
        {
            pressed |= stick & ~state.Down;
            stickHeld = 0;
            nextRepeat = RepeatDelay;
        }
        wasDown = state.Down;
        stickWas = stick;
        foreach (var (button, key) in map)
            if ((pressed & button) != 0) into.Add(key);
    }

    // Screen y runs down, and so does the stick's.
    static PadButton StickButtons(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return PadButton.None;
        if (MathF.Abs(x) >= MathF.Abs(y))
            return x >= StickThreshold ? PadButton.Right : x <= -StickThreshold ? PadButton.Left : PadButton.None;
        return y >= StickThreshold ? PadButton.Down : y <= -StickThreshold ? PadButton.Up : PadButton.None;
    }
}
