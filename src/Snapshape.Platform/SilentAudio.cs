/*
 * Accepts play and pause calls and does nothing with them.
 */
namespace Snapshape.Platform;

public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
}
