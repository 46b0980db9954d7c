using Snapshape.Platform.UI;

namespace Snapshape.Platform;

/// <summary>
/// What the keys mean, which the game decides: the engine, its scripts and its replays hand a key on and do what the
/// answer leaves to the host.
/// </summary>
public interface IKeyMeaning
{
    HostKeyEffect Press(Engine engine, HostKey key);

    /// <summary>A menu key (Previous, Next, Decrease, Increase, Choose), for the open menu.</summary>
    HostKeyEffect Menu(Engine engine, MenuKey key);

    /// <summary>A script's restart: the level restarts as its overlay's button restarts it, whatever it is doing; false when nothing restarts.</summary>
    bool RestartLevel(Engine engine);

    /// <summary>The player leaves the game (Quit, or the window closed): what the level reached is kept.</summary>
    void Leaving(Engine engine);

    /// <summary>
    /// The window's close button (or the system's quit) was pressed: true to end now; false when the game asks the
    /// player first (work that would be lost) and plays on, ending only once the player confirms.
    /// </summary>
    bool Closing(Engine engine) => true;

    /// <summary>A character typed (for a field that takes words); nothing by default.</summary>
    void Type(Engine engine, char typed) { }
}
