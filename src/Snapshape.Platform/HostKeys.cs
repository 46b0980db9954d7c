using Snapshape.Platform.UI;

namespace Snapshape.Platform;

/// <summary>The keys by the names scripts and replays give them; what a key does is the game's (<see cref="IKeyMeaning"/>).</summary>
public static class HostKeys
{
    static readonly string[] names = Enum.GetNames<HostKey>();
    static readonly string[] menuNames = Enum.GetNames<MenuKey>();

    /// <summary>A key by its name (R, P, M, F1, F11, Esc, Tab, Shift+Tab, Enter, PadA, Ctrl+Z...), in any case.</summary>
    public static bool TryParse(string name, out HostKey key)
    {
        int i = IndexOf(shownNames, name);
        if (i < 0) i = IndexOf(names, name);
        key = (HostKey)Math.Max(i, 0);
        return i >= 0;
    }

    /// <summary>A menu key by its name (Previous, Next, Decrease, Increase, Choose), in any case.</summary>
    public static bool TryParseMenu(string name, out MenuKey key)
    {
        int i = IndexOf(menuNames, name);
        key = (MenuKey)Math.Max(i, 0);
        return i >= 0;
    }

    // Keys with a modifier are written as they are pressed: Shift+Tab, Ctrl+Z.
    static readonly string[] shownNames = names.Select(n => n switch
    {
        nameof(HostKey.ShiftTab) => "Shift+Tab",
        nameof(HostKey.CtrlZ) => "Ctrl+Z",
        nameof(HostKey.CtrlY) => "Ctrl+Y",
        _ => n,
    }).ToArray();

    /// <summary>A key's name as scripts write it.</summary>
    public static string NameOf(HostKey key) => shownNames[(int)key];

    public static string KnownNames => string.Join(", ", shownNames);

    public static string KnownMenuNames => string.Join(", ", menuNames);

    static int IndexOf(string[] known, string name)
    {
        for (int i = 0; i < known.Length; i++)
            if (string.Equals(known[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
