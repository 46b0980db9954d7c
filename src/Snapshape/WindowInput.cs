using Raylib_cs;
using Snapshape.Desktop.Input;
using Snapshape.Platform;
using Snapshape.Replays;

namespace Snapshape.Desktop;

/// <summary>The window's keys and pointer, sampled once a frame and handed to the game as values.</summary>
sealed class WindowInput : IDisposable
{
    readonly PointerMapper pointer = new();
    readonly WindowPointer windowPointer;

    /// <summary>Call once the window is open.</summary>
    public WindowInput() => windowPointer = new WindowPointer();

    /// <summary>
    /// The pointer in play-area pixels; a press outside the play area is not passed on. While paused the engine
    /// gives presses to the menu alone; they come from the pointer's own events, so a click shorter than a frame
    /// reaches it too.
    /// </summary>
    public PointerSample Pointer(PixelRect area) => pointer.Map(windowPointer.Sample(), area);

    // Keys come from Raylib's queue of presses, not from the key states: a tap shorter than a frame (press and
    // release between two polls) leaves no state behind but is still queued. What they do is the game's own key
    // handling, which scripts reach too; frames a script or a frame count drives take no pause or restart here.
    public void ReadKeys(Engine engine, GameWindow window, bool interactive, ReplayWriter? recorder = null)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // Backspace takes a letter back, held too; it is a character of its own to the field. Its presses come from
        // the queue like every key's, so quick taps each take one back; the key state only tells of it being held.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.Backspace) engine.TypeChar('\b');
            else if (HostActions.TryMap(key, shift, out var hostKey, control)) Press(engine, window, interactive, recorder, hostKey);
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) engine.TypeChar('\b');
        // Characters come from their own queue, as the keyboard layout makes them; only a field that takes words
        // hears them, so the game's letter keys stay what they are everywhere else.
        for (int typed = Raylib.GetCharPressed(); typed != 0; typed = Raylib.GetCharPressed())
            if (typed is >= 0x20 and < 0xd800 and not 0x7f) engine.TypeChar((char)typed);
        deviceKeys.Clear();
        wheel.Read(Raylib.GetMouseWheelMove(), deviceKeys);
        pad.Read(SamplePad(), Raylib.GetFrameTime(), deviceKeys);
        for (int i = 0; i < deviceKeys.Count; i++) Press(engine, window, interactive, recorder, deviceKeys[i]);
    }

    static void Press(Engine engine, GameWindow window, bool interactive, ReplayWriter? recorder, HostKey key)
    {
        if (!interactive && key is HostKey.P or HostKey.R or HostKey.PadStart) return;
        recorder?.Key(key);
        if (engine.PressKey(key) == HostKeyEffect.ToggleFullscreen) window.ToggleFullscreen();
    }

    readonly PadButtons pad = new();
    readonly WheelNotches wheel = new();
    readonly List<HostKey> deviceKeys = new();

    // The first pad raylib knows, through its built-in mappings (A the lower face button, LB and RB the shoulders).
    static PadState SamplePad()
    {
        const int first = 0;
        if (!Raylib.IsGamepadAvailable(first)) return default;
        var down = PadButton.None;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.RightFaceDown)) down |= PadButton.A;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.RightFaceRight)) down |= PadButton.B;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.MiddleRight)) down |= PadButton.Start;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.LeftFaceUp)) down |= PadButton.Up;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.LeftFaceDown)) down |= PadButton.Down;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.LeftFaceLeft)) down |= PadButton.Left;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.LeftFaceRight)) down |= PadButton.Right;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.LeftTrigger1)) down |= PadButton.LB;
        if (Raylib.IsGamepadButtonDown(first, GamepadButton.RightTrigger1)) down |= PadButton.RB;
        return new PadState(down, Raylib.GetGamepadAxisMovement(first, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(first, GamepadAxis.LeftY));
    }

    public void Dispose() => windowPointer.Dispose();
}
