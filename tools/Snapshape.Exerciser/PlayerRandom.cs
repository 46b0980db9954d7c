namespace Snapshape.Exerciser;

/// <summary>The random player's own generator (SplitMix64): the same seed gives the same run on every machine.</summary>
public sealed class PlayerRandom
{
    ulong state;

    public PlayerRandom(ulong seed) => state = seed ^ 0x6A09E667F3BCC909UL;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from min inclusive to max exclusive; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : (int)(min + (long)(NextULong() % (ulong)((long)max - min)));

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * Value();

    public bool Chance(double p) => Value() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];
}
