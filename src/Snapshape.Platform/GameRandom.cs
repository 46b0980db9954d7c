namespace Snapshape.Platform;

/// <summary>
/// The game's one seedable generator. Game rules draw from <see cref="randomRange"/>; visual effects draw from a
/// second stream derived from the same seed, so a shake never changes which point a ball flies to.
/// </summary>
public sealed class GameRandom
{
    ulong state;
    ulong fxState;

    public GameRandom(ulong seed)
    {
        Seed = seed;
        state = Mix(seed ^ 0x9E3779B97F4A7C15UL);
        fxState = Mix(seed ^ 0xD1B54A32D192ED03UL);
    }

    public ulong Seed { get; }

    /// <summary>Where both streams stand: two generators with the same position draw the same from here on.</summary>
    public (ulong Rules, ulong Effects) Position => (state, fxState);

    /// <summary>A whole number from min inclusive to max exclusive; min when max &lt;= min.</summary>
    public int randomRange(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next(ref state) % span));
    }

    /// <summary>A float in [0, 1) from the effects stream.</summary>
    public float FxValue() => (Next(ref fxState) >> 40) * (1f / (1 << 24));

    static ulong Next(ref ulong s)
    {
        // splitmix64: tiny, fast and well distributed.
        s += 0x9E3779B97F4A7C15UL;
        return Mix(s);
    }

    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
