using System.Globalization;
using Snapshape.Content;

namespace Snapshape.Exerciser;

/// <summary>
/// The exerciser's command line. A failing run is replayed by the line <see cref="ReplayLine"/> writes: the same seed,
/// frames up to the failure, and whatever else shaped the run (a mode given makes another run of the same seed, since a
/// run without one draws its mode from the seed).
/// </summary>
public sealed record ExerciserOptions
{
    public int Runs { get; init; } = 1;
    public int Frames { get; init; } = 3000;
    public int Threads { get; init; } = Environment.ProcessorCount;
    public ulong Seed { get; init; } = 1;
    public GameMode? Mode { get; init; }
    public bool Trace { get; init; }
    public string? Reports { get; init; }

    /// <summary>Runs of the figure editor instead of the game: random edits, the save and the saved figure played.</summary>
    public bool Figures { get; init; }

    public static string Usage =>
        $"use --runs N --frames N --seed N --mode {string.Join('|', GameModes.Game.Names)} --threads N --reports DIR --figures --trace";

    /// <summary>The options, or null with the reason in one line.</summary>
    public static ExerciserOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new ExerciserOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--trace" or "--figures")
            {
                o = name == "--trace" ? o with { Trace = true } : o with { Figures = true };
                continue;
            }
            string? value = i + 1 < args.Count ? args[++i] : null;
            bool ok = true;
            switch (name)
            {
                case "--runs": ok = Count(value, out int runs) && runs > 0; o = o with { Runs = runs }; break;
                case "--frames": ok = Count(value, out int frames); o = o with { Frames = frames }; break;
                case "--threads": ok = Count(value, out int threads) && threads > 0; o = o with { Threads = threads }; break;
                case "--seed":
                    ok = ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed);
                    o = o with { Seed = seed };
                    break;
                case "--mode": var mode = GameModes.Game.Named(value); ok = mode != null; o = o with { Mode = mode }; break;
                case "--reports": ok = value is { Length: > 0 }; o = o with { Reports = value }; break;
                default: ok = false; break;
            }
            if (!ok)
            {
                error = value == null && name.StartsWith("--", StringComparison.Ordinal)
                    ? $"snapshape-exerciser: {name} needs a value"
                    : $"snapshape-exerciser: bad argument '{name}{(value != null ? " " + value : "")}'; {Usage}";
                return null;
            }
        }
        return o;
    }

    static bool Count(string? value, out int n) => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>The command that plays one run again, up to the frame given.</summary>
    public static string ReplayLine(ulong seed, int frames, GameMode? mode, bool figures) =>
        "dotnet run --project tools/Snapshape.Exerciser -c Release -- " + string.Join(' ', ReplayArguments(seed, frames, mode, figures));

    public static IEnumerable<string> ReplayArguments(ulong seed, int frames, GameMode? mode, bool figures)
    {
        if (figures) yield return "--figures";
        yield return "--seed";
        yield return seed.ToString(CultureInfo.InvariantCulture);
        if (figures) yield break;
        yield return "--frames";
        yield return frames.ToString(CultureInfo.InvariantCulture);
        if (mode == null) yield break;
        yield return "--mode";
        yield return mode.Name;
    }
}
