/*
 * Keeps a sound's samples and their rate together under a name.
 */
namespace Snapshape.Platform;

/// <summary>Mono 16-bit PCM generated in code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        this.Name = name;
        this.Samples = samples;
        this.SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// The cast avoids integer division: 22050 samples at 44100 Hz last 0.5 s.
    /// </summary>
    public float Length => Samples.Length / (float)SampleRate;
}
