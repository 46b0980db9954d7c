using Raylib_cs;
using Snapshape.Platform;

namespace Snapshape.Desktop;

/// <summary>
/// Plays clips through Raylib's audio device. Without a device (a CI box, a muted container) every call is a
/// silent no-op: the game must never notice that nobody is listening.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly bool ready;

    public RaylibAudio()
    {
        // Probing for a device that is not there makes ALSA print a page of errors; skip what cannot work.
        if (!DeviceLikely(Environment.GetEnvironmentVariable)) return;
        // A missing device is normal here; keep Raylib from printing warnings about it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public bool IsReady => ready;

    /// <summary>On Linux: a sound server's socket or an ALSA playback device. Elsewhere the OS always has an answer.</summary>
    internal static bool DeviceLikely(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Play(AudioSource source)
    {
        if (!ready || source.clip == null) return;
        var sound = SoundFor(source.clip);
        if (sound.FrameCount == 0) return;
        Raylib.SetSoundVolume(sound, Math.Clamp(source.volume, 0f, 1f));
        Raylib.StopSound(sound);
        Raylib.PlaySound(sound);
    }

    public void Pause(AudioSource source)
    {
        if (!ready || source.clip == null) return;
        if (sounds.TryGetValue(source.clip, out var sound)) Raylib.PauseSound(sound);
    }

    Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.samples;
        if (samples.Length == 0 || clip.sampleRate <= 0)
        {
            sounds[clip] = default;
            return default;
        }
        fixed (short* data = samples)
        {
            // Raylib copies the samples into its own buffer, so pinning for the call is enough.
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var sound in sounds.Values)
            if (sound.FrameCount != 0) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
