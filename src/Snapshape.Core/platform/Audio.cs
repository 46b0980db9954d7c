namespace Snapshape.Platform;

/// <summary>Mono 16-bit PCM generated in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public string name { get; }
    public short[] samples { get; }
    public int sampleRate { get; }
    public float length => samples.Length / (float)sampleRate;
}

/// <summary>Where sound goes. The headless engine uses the silent one; the desktop host plays through the device.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
}

public sealed class SilentAudio : IAudioBackend
{
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
}

/// <summary>Plays one clip. Counts its plays so tests and the debug dump can see the sound cues.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public int playCount;
    public bool isPlaying;

    /// <summary>Plays the clip from its start (a sound already playing starts over).</summary>
    public void Play()
    {
        playCount++;
        isPlaying = true;
        scene.Services.Audio.Play(this);
    }

    public void Pause()
    {
        isPlaying = false;
        scene.Services.Audio.Pause(this);
    }
}

/// <summary>Sound effects made at start-up, so the game ships no binary assets.</summary>
public static class ClipFactory
{
    public const int SampleRate = 44100;

    /// <summary>A short magnetic click: a bright transient over a falling metallic ring.</summary>
    public static AudioClip MagneticClick(float pitch = 1f)
    {
        int n = (int)(SampleRate * 0.18f);
        var data = new short[n];
        var noise = new GameRandom(7);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float click = (noise.FxValue() * 2f - 1f) * MathF.Exp(-t * 900f);
            float ringEnv = MathF.Exp(-t * 28f);
            float f1 = 1250f * pitch, f2 = 2930f * pitch, f3 = 620f * pitch * (1f - t * 0.8f);
            float ring = 0.45f * MathF.Sin(2 * MathF.PI * f1 * t) + 0.25f * MathF.Sin(2 * MathF.PI * f2 * t) + 0.35f * MathF.Sin(2 * MathF.PI * f3 * t);
            float attack = Math.Min(1f, t * 2000f);
            float v = 0.8f * click + 0.5f * ring * ringEnv * attack;
            data[i] = (short)(Math.Clamp(v, -1f, 1f) * 28000);
        }
        return new AudioClip("magnetic_click", data, SampleRate);
    }

    /// <summary>A rising three-note chime for a finished figure.</summary>
    public static AudioClip Chime() => Notes("chime", new[] { 784f, 988f, 1319f }, 0.11f, 0.5f);

    /// <summary>A falling buzz for a failure.</summary>
    public static AudioClip Buzz() => Notes("buzz", new[] { 330f, 247f }, 0.16f, 0.35f, square: true);

    static AudioClip Notes(string name, float[] freqs, float step, float tail, bool square = false)
    {
        int n = (int)(SampleRate * (step * freqs.Length + tail));
        var data = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            for (int k = 0; k < freqs.Length; k++)
            {
                float local = t - k * step;
                if (local < 0) continue;
                float phase = MathF.Sin(2 * MathF.PI * freqs[k] * local);
                float wave = square ? MathF.Sign(phase) * 0.35f + phase * 0.3f : phase;
                v += wave * MathF.Exp(-local * 6f) * Math.Min(1f, local * 400f);
            }
            data[i] = (short)(Math.Clamp(v * 0.35f, -1f, 1f) * 30000);
        }
        return new AudioClip(name, data, SampleRate);
    }
}
