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
    // The tower's full layers, each a whole tone above the last: C, D, E, F sharp, G sharp, A sharp.
    static readonly Lazy<AudioClip[]> layerNotes = new(() =>
    {
        var notes = new AudioClip[6];
        for (int k = 0; k < notes.Length; k++) notes[k] = ClipFactory.Rise(523.25f * MathF.Pow(2f, k / 6f));
        return notes;
    });

    public static AudioClip Click => click.Value;
    public static AudioClip Chime => chime.Value;
    public static AudioClip Buzz => buzz.Value;
    /// <summary>One rising note per full layer of the tower, from the first layer up.</summary>
    public static AudioClip[] LayerNotes => layerNotes.Value;
}
