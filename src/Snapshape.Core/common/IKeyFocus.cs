using Snapshape.Platform;

namespace Snapshape.Common;

/// <summary>
/// A scene of buttons the keys and the pad walk through and press, as they do the menu's, instead of driving the
/// keys' pointer (the figure editor); a field of it may take typed words.
/// </summary>
public interface IKeyFocus
{
    /// <summary>A word field has the keys: letters type and do not play.</summary>
    bool Typing { get; }

    /// <summary>Takes a key while the game is not paused; false leaves it its usual meaning (Esc the pause, M the sound).</summary>
    bool Press(HostKey key);

    void Type(char typed);
}
