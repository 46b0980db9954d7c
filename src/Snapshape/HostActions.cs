using Snapshape.Platform;

namespace Snapshape.Desktop;

/// <summary>What the host's keys do to the game, kept apart from the window so the headless tests can press them.</summary>
public static class HostActions
{
    /// <summary>The window's keys by the names the game knows them by; false for any other key.</summary>
    public static bool TryMap(Raylib_cs.KeyboardKey key, out HostKey hostKey)
    {
        switch (key)
        {
            case Raylib_cs.KeyboardKey.R: hostKey = HostKey.R; return true;
            case Raylib_cs.KeyboardKey.P: hostKey = HostKey.P; return true;
            case Raylib_cs.KeyboardKey.M: hostKey = HostKey.M; return true;
            case Raylib_cs.KeyboardKey.F1: hostKey = HostKey.F1; return true;
            case Raylib_cs.KeyboardKey.F11: hostKey = HostKey.F11; return true;
            case Raylib_cs.KeyboardKey.Escape: hostKey = HostKey.Esc; return true;
            default: hostKey = default; return false;
        }
    }

    /// <summary>The keys that move through the pause menu; Tab goes back with Shift held.</summary>
    public static bool TryMapMenu(Raylib_cs.KeyboardKey key, bool shift, out MenuKey menuKey)
    {
        switch (key)
        {
            case Raylib_cs.KeyboardKey.Up: menuKey = MenuKey.Previous; return true;
            case Raylib_cs.KeyboardKey.Down: menuKey = MenuKey.Next; return true;
            case Raylib_cs.KeyboardKey.Tab: menuKey = shift ? MenuKey.Previous : MenuKey.Next; return true;
            case Raylib_cs.KeyboardKey.Left: menuKey = MenuKey.Decrease; return true;
            case Raylib_cs.KeyboardKey.Right: menuKey = MenuKey.Increase; return true;
            case Raylib_cs.KeyboardKey.Enter or Raylib_cs.KeyboardKey.KpEnter or Raylib_cs.KeyboardKey.Space: menuKey = MenuKey.Choose; return true;
            default: menuKey = default; return false;
        }
    }

    /// <summary>
    /// R: the restart of the mode's manager, exactly as the result overlay's button calls it (after a win it moves on
    /// to the next level). False when the scene has no manager that restarts, or its result is still playing out.
    /// </summary>
    public static bool Restart(Engine engine) => HostKeys.Restart(engine);
}
