using Raylib_cs;
using Snapshape.Platform;

namespace Snapshape.Desktop;

/// <summary>
/// Plays clips through Raylib's audio device. Without a device (a CI box, a muted container) every call is a
/// silent no-op: the game must never notice that nobody is listening. While the player has muted the game, plays
/// are dropped here, so the game's own counts and cues go on as before.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // A few voices per clip, so a quick run of clicks (a failure pulls ball after ball) overlaps instead of cutting off.
    const int Voices = 4;

    readonly Dictionary<AudioClip, Voiced?> sounds = new(ReferenceEqualityComparer.Instance);
    readonly EngineServices services;
    readonly bool ready;

    sealed class Voiced
    {
        public readonly Sound[] voices;
        public int next;
        public Voiced(Sound[] voices) => this.voices = voices;
    }

    public RaylibAudio(EngineServices services)
    {
        this.services = services;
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
        if (!ready || services.Muted || source.Clip == null) return;
        var voiced = SoundFor(source.Clip);
        if (voiced == null) return;
        var sound = voiced.voices[voiced.next];
        voiced.next = (voiced.next + 1) % voiced.voices.Length;
        Raylib.SetSoundVolume(sound, Math.Clamp(source.Volume, 0f, 1f));
        Raylib.StopSound(sound);
        Raylib.PlaySound(sound);
    }

    public void Pause(AudioSource source)
    {
        if (!ready || source.Clip == null) return;
        if (sounds.TryGetValue(source.Clip, out var voiced) && voiced != null)
            foreach (var sound in voiced.voices) Raylib.PauseSound(sound);
    }

    /// <summary>The whole output's level, 0 to 100, heard at once, also in what is ringing now.</summary>
    public void SetVolume(int percent)
    {
        if (!ready) return;
        Raylib.SetMasterVolume(Math.Clamp(percent, 0, 100) / 100f);
    }

    /// <summary>Silences whatever is still ringing (the player just muted).</summary>
    public void StopAll()
    {
        if (!ready) return;
        foreach (var voiced in sounds.Values)
            if (voiced != null)
                foreach (var sound in voiced.voices) Raylib.StopSound(sound);
    }

    Voiced? SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var voiced)) return voiced;
        var samples = clip.Samples;
        if (samples.Length == 0 || clip.SampleRate <= 0)
        {
            sounds[clip] = null;
            return null;
        }
        Sound sound;
        fixed (short* data = samples)
        {
            // Raylib copies the samples into its own buffer, so pinning for the call is enough.
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            sounds[clip] = null;
            return null;
        }
        // Aliases share the first sound's samples and only add a playback position each.
        var voices = new Sound[Voices];
        voices[0] = sound;
        for (int i = 1; i < Voices; i++) voices[i] = Raylib.LoadSoundAlias(sound);
        voiced = new Voiced(voices);
        sounds[clip] = voiced;
        return voiced;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var voiced in sounds.Values)
        {
            if (voiced == null) continue;
            for (int i = voiced.voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voiced.voices[i]);
            Raylib.UnloadSound(voiced.voices[0]);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
