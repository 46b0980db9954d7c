namespace Snapshape.Platform;

/// <summary>Plays one clip. Counts its plays so tests and the debug dump can see the sound cues.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public int PlayCount;
    public bool IsPlaying;

    /// <summary>Plays the clip from its start (a sound already playing starts over).</summary>
    public void Play()
    {
        PlayCount++;
        IsPlaying = true;
        Scene.Services.Audio.Play(this);
    }

    public void Pause()
    {
        IsPlaying = false;
        Scene.Services.Audio.Pause(this);
    }
}
