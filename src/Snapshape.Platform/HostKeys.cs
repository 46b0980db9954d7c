using Snapshape.Platform.UI;

namespace Snapshape.Platform;

/// <summary>The keys by the names scripts and replays give them; what a key does is the game's (<see cref="IKeyMeaning"/>).</summary>
public static class HostKeys
{
    static readonly string[] names = Enum.GetNames<HostKey>();
    static readonly string[] menuNames = Enum.GetNames<MenuKey>();

    /// <summary>A key by its name (R, P, M, F1, F11, Esc, Tab, Shift+Tab, Enter, PadA...), in any case.</summary>
    public static bool TryParse(string name, out HostKey key)
    {
        int i = string.Equals(name, ShiftTabName, StringComparison.OrdinalIgnoreCase) ? (int)HostKey.ShiftTab : IndexOf(names, name);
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

    const string ShiftTabName = "Shift+Tab";

    /// <summary>A key's name as scripts write it.</summary>
    public static string NameOf(HostKey key) => key == HostKey.ShiftTab ? ShiftTabName : names[(int)key];

    public static string KnownNames => string.Join(", ", names).Replace(nameof(HostKey.ShiftTab), ShiftTabName);

    public static string KnownMenuNames => string.Join(", ", menuNames);

    static int IndexOf(string[] known, string name)
    {
        for (int i = 0; i < known.Length; i++)
            if (string.Equals(known[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
