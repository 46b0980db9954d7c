using Snapshape.Platform;

namespace Snapshape.Shape;

/// <summary>
/// When two games on one data folder both saved the level counters, the further progress stands: the save with the
/// higher level number ("playerLevel") keeps all three counters, so the figure ("Level") and the first-attempt
/// marker ("prevLevel") stay those of that level. At the same level number the later save stands: both are that
/// level, one of them perhaps after a failure.
/// </summary>
public sealed class ShapeProgress : IStoreMerge
{
    public static readonly ShapeProgress Furthest = new();

    static readonly string[] Counters = ["Level", "playerLevel", "prevLevel"];

    public void Merge(IReadOnlyDictionary<string, int> stored, IReadOnlyDictionary<string, int> ours, Dictionary<string, int> merged)
    {
        var winner = LevelNumber(stored) > LevelNumber(ours) ? stored : ours;
        foreach (var key in Counters)
        {
            if (winner.TryGetValue(key, out var value)) merged[key] = value;
            else merged.Remove(key);
        }
    }

    // An absent counter reads as the level number of a new game, as at scene start.
    static int LevelNumber(IReadOnlyDictionary<string, int> values) => values.GetValueOrDefault("playerLevel", 1);
}
