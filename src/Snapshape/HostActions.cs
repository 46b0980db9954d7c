using Snapshape.Content;
using Snapshape.Platform;

namespace Snapshape.Desktop;

/// <summary>What the host's keys do to the game, kept apart from the window so the headless tests can press them.</summary>
public static class HostActions
{
    /// <summary>
    /// The window's keys by the names the game knows them by (Tab is Shift+Tab with Shift held; Z and Y with Control
    /// held are undo and redo, as is Control+Shift+Z); false for any other key.
    /// </summary>
    public static bool TryMap(Raylib_cs.KeyboardKey key, bool shift, out HostKey hostKey, bool control = false)
    {
        switch (key)
        {
            case Raylib_cs.KeyboardKey.Z when control: hostKey = shift ? HostKey.CtrlY : HostKey.CtrlZ; return true;
            case Raylib_cs.KeyboardKey.Y when control: hostKey = HostKey.CtrlY; return true;
            case Raylib_cs.KeyboardKey.R: hostKey = HostKey.R; return true;
            case Raylib_cs.KeyboardKey.P: hostKey = HostKey.P; return true;
            case Raylib_cs.KeyboardKey.M: hostKey = HostKey.M; return true;
            case Raylib_cs.KeyboardKey.F1: hostKey = HostKey.F1; return true;
            case Raylib_cs.KeyboardKey.F11: hostKey = HostKey.F11; return true;
            case Raylib_cs.KeyboardKey.Escape: hostKey = HostKey.Esc; return true;
            case Raylib_cs.KeyboardKey.Tab: hostKey = shift ? HostKey.ShiftTab : HostKey.Tab; return true;
            case Raylib_cs.KeyboardKey.Enter or Raylib_cs.KeyboardKey.KpEnter: hostKey = HostKey.Enter; return true;
            case Raylib_cs.KeyboardKey.Space: hostKey = HostKey.Space; return true;
            case Raylib_cs.KeyboardKey.Up: hostKey = HostKey.Up; return true;
            case Raylib_cs.KeyboardKey.Down: hostKey = HostKey.Down; return true;
            case Raylib_cs.KeyboardKey.Left: hostKey = HostKey.Left; return true;
            case Raylib_cs.KeyboardKey.Right: hostKey = HostKey.Right; return true;
            default: hostKey = default; return false;
        }
    }

    /// <summary>
    /// R: the restart of the mode's manager, exactly as the result overlay's button calls it (after a win it moves on
    /// to the next level). False when the scene has no manager that restarts, or its result is still playing out.
    /// </summary>
    public static bool Restart(Engine engine) => GameKeys.Restart(engine);
}
