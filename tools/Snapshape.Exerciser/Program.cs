using System.Diagnostics;
using System.Globalization;
using Snapshape.Content;

namespace Snapshape.Exerciser;

/// <summary>
/// Runs the random player many times, in parallel, and prints what it did and every failure with its replay.
/// <code>snapshape-exerciser [--runs N] [--frames N] [--seed N] [--mode shape|tower] [--threads N] [--trace] [--reports DIR]</code>
/// Run k plays seed (--seed, default 1) + k; a failing run's seed replays it alone: <c>--seed S</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int runs = 1, frames = 3000, threads = Environment.ProcessorCount;
        ulong first = 1;
        bool seedGiven = false, trace = false;
        GameMode? mode = null;
        string? reports = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name == "--trace")
            {
                trace = true;
                continue;
            }
            string? value = i + 1 < args.Length ? args[++i] : null;
            bool ok = name switch
            {
                "--runs" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0,
                "--frames" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames),
                "--threads" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out threads) && threads > 0,
                "--seed" => seedGiven = ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out first),
                "--mode" => (mode = GameModes.Game.Named(value)) != null,
                "--reports" => (reports = value) is { Length: > 0 },
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine(value == null && name.StartsWith("--", StringComparison.Ordinal)
                    ? $"snapshape-exerciser: {name} needs a value"
                    : $"snapshape-exerciser: bad argument '{name}{(value != null ? " " + value : "")}'; "
                        + $"use --runs N --frames N --seed N --mode {string.Join('|', GameModes.Game.Names)} --threads N --reports DIR");
                return 2;
            }
        }
        if (!seedGiven) first = 1;

        var clock = Stopwatch.StartNew();
        var batch = Batch.Run(first, runs, frames, threads, mode, trace && runs == 1 ? Console.Out : null, reports);
        clock.Stop();

        foreach (var failure in batch.Failures)
        {
            Console.WriteLine($"FAIL {failure.Message}");
            Console.WriteLine($"     replay: {failure.Replay}");
        }
        Console.WriteLine(batch.Summary + $" in {clock.Elapsed.TotalSeconds:F1} s");
        return batch.Failures.Count == 0 ? 0 : 1;
    }
}

/// <summary>Many runs of the random player over consecutive seeds, with the totals.</summary>
public sealed class Batch
{
    public required IReadOnlyList<RunReport> Reports { get; init; }
    public required IReadOnlyList<ExerciserFailureException> Failures { get; init; }

    public long Frames => Reports.Sum(r => (long)r.Frames);

    public string Summary =>
        $"{Reports.Count + Failures.Count} runs ({Reports.Count(r => r.StartMode == "shape")} from shape, "
        + $"{Reports.Count(r => r.StartMode == "tower")} from tower), {Frames} frames, "
        + $"{Reports.Sum(r => r.Loads)} levels, {Reports.Sum(r => r.Placements)} placements, "
        + $"{Reports.Sum(r => r.Wins)} wins, {Reports.Sum(r => r.Losses)} losses, {Reports.Sum(r => r.Restarts)} restarts, "
        + $"{Reports.Sum(r => r.Switches)} mode switches; {Failures.Count} failed";

    public static Batch Run(ulong firstSeed, int runs, int frames, int threads, GameMode? mode = null, TextWriter? trace = null,
        string? reportsDir = null)
    {
        var reports = new RunReport?[runs];
        var failures = new ExerciserFailureException?[runs];
        Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            ulong seed = firstSeed + (ulong)k;
            try
            {
                reports[k] = RandomPlayer.Run(seed, frames, startMode: mode, trace: trace, reportsDir: reportsDir);
            }
            catch (ExerciserFailureException e)
            {
                failures[k] = e;
            }
        });
        return new Batch
        {
            Reports = reports.OfType<RunReport>().ToList(),
            Failures = failures.OfType<ExerciserFailureException>().ToList(),
        };
    }
}
