namespace Snapshape.Platform;

/// <summary>Where sound goes. The headless engine uses the silent one; the desktop host plays through the device.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
}
