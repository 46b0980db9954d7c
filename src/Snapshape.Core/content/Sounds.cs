using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>
/// The game's sound clips, made once per process: scenes are rebuilt at every restart, and the audio device keeps
/// one sound per clip, so a new clip per load would pile up sounds the device never lets go.
/// </summary>
public static class Sounds
{
    static readonly Lazy<AudioClip> click = new(() => ClipFactory.MagneticClick());
    static readonly Lazy<AudioClip> chime = new(ClipFactory.Chime);
    static readonly Lazy<AudioClip> buzz = new(ClipFactory.Buzz);

    public static AudioClip Click => click.Value;
    public static AudioClip Chime => chime.Value;
    public static AudioClip Buzz => buzz.Value;
}
