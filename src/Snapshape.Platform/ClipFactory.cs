namespace Snapshape.Platform;

/// <summary>Sound effects made at start-up, so the game ships no binary assets.</summary>
public static class ClipFactory
{
    public const int SampleRate = 44100;

    /// <summary>
    /// A short magnetic click: a soft tick, a bright tock and a low body that sinks a little, like a magnet meeting
    /// steel. Short, because a snap plays it twice and a failure plays it in quick runs.
    /// </summary>
    public static AudioClip MagneticClick(float pitch = 1f)
    {
        int n = (int)(SampleRate * 0.11f);
        var v = new float[n];
        var noise = new GameRandom(7);
        float smoothed = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // A 1.5 ms burst of softened noise: the contact.
            float burst = t < 0.0015f ? 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * t / 0.0015f) : 0f;
            smoothed += 0.35f * ((noise.FxValue() * 2f - 1f) - smoothed);
            float tick = 0.35f * burst * smoothed;
            float tock = 0.5f * MathF.Sin(2 * MathF.PI * 1650f * pitch * t) * MathF.Exp(-t * 55f)
                + 0.12f * MathF.Sin(2 * MathF.PI * 4785f * pitch * t) * MathF.Exp(-t * 90f);
            // The body glides from 380 Hz towards 330 Hz; its phase is the integral of that frequency.
            float bodyPhase = 2 * MathF.PI * pitch * (330f * t + 50f * (1f - MathF.Exp(-t * 30f)) / 30f);
            float body = 0.35f * MathF.Sin(bodyPhase) * MathF.Exp(-t * 35f);
            v[i] = tick + tock + body;
        }
        return Finish("magnetic_click", v, 0.7f, 0.0004f, 0.008f);
    }

    /// <summary>A rising four-note bell arpeggio (C E G C) for a finished figure or tower.</summary>
    public static AudioClip Chime()
    {
        float[] notes = { 1047f, 1319f, 1568f, 2093f };
        const float step = 0.085f, tail = 0.55f;
        int n = (int)(SampleRate * (step * (notes.Length - 1) + tail));
        var v = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float sum = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                float local = t - k * step;
                if (local < 0) continue;
                float f = notes[k];
                float tone = MathF.Sin(2 * MathF.PI * f * local) + 0.25f * MathF.Sin(2 * MathF.PI * 2f * f * local)
                    + 0.08f * MathF.Sin(2 * MathF.PI * 3.01f * f * local);
                sum += tone * MathF.Exp(-local * 5.5f) * Math.Min(1f, local / 0.003f);
            }
            v[i] = sum;
        }
        return Finish("chime", v, 0.6f, 0f, 0.02f);
    }

    /// <summary>A short bell note that slides up a fifth as it rings: something finished, a step higher.</summary>
    public static AudioClip Rise(float fromHz)
    {
        const float length = 0.42f, slide = 0.12f;
        int n = (int)(SampleRate * length);
        var v = new float[n];
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = fromHz * (1f + 0.5f * MathF.Min(1f, t / slide));
            phase += 2 * MathF.PI * f / SampleRate;
            float tone = MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase) + 0.1f * MathF.Sin(3 * phase);
            v[i] = tone * MathF.Exp(-t * 6f) * Math.Min(1f, t / 0.004f);
        }
        return Finish("rise", v, 0.5f, 0f, 0.02f);
    }

    /// <summary>A soft falling "wah-wah" for a failure: two warm, wavering notes, the second sliding down.</summary>
    public static AudioClip Buzz()
    {
        const float noteLength = 0.24f;
        int n = (int)(SampleRate * noteLength * 2);
        var v = new float[n];
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            int note = t < noteLength ? 0 : 1;
            float local = t - note * noteLength;
            float f = note == 0 ? 233f : 175f - 20f * (local / noteLength);
            f *= 1f + 0.015f * MathF.Sin(2 * MathF.PI * 7f * t);
            phase += 2 * MathF.PI * f / SampleRate;
            // Six harmonics of a sawtooth: warm rather than harsh.
            float wave = 0;
            for (int k = 1; k <= 6; k++) wave += MathF.Sin(k * phase) / k;
            float envelope = Math.Min(1f, local / 0.008f) * MathF.Exp(-local * 3f) * Math.Min(1f, (noteLength - local) / 0.04f);
            v[i] = wave * envelope;
        }
        return Finish("buzz", v, 0.55f, 0f, 0.01f);
    }

    // Scales to the peak, ramps the ends so no clip starts or stops with a pop, and converts to 16-bit.
    static AudioClip Finish(string name, float[] v, float peak, float attack, float release)
    {
        float max = 1e-6f;
        for (int i = 0; i < v.Length; i++) max = MathF.Max(max, MathF.Abs(v[i]));
        int attackSamples = (int)(attack * SampleRate), releaseSamples = Math.Max(1, (int)(release * SampleRate));
        var data = new short[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float gain = peak / max;
            if (i < attackSamples) gain *= i / (float)attackSamples;
            int fromEnd = v.Length - 1 - i;
            if (fromEnd < releaseSamples) gain *= 0.5f - 0.5f * MathF.Cos(MathF.PI * fromEnd / releaseSamples);
            data[i] = (short)(Math.Clamp(v[i] * gain, -1f, 1f) * short.MaxValue);
        }
        return new AudioClip(name, data, SampleRate);
    }
}
