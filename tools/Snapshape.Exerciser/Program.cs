using System.Diagnostics;
using Snapshape.Content;

namespace Snapshape.Exerciser;

/// <summary>
/// Runs the random player many times, in parallel, and prints what it did and every failure with its replay.
/// <code>snapshape-exerciser [--runs N] [--frames N] [--seed N] [--mode shape|tower] [--threads N] [--trace] [--reports DIR]</code>
/// <code>snapshape-exerciser --figures [--runs N] [--seed N] [--threads N] [--trace]</code>
/// Run k plays seed (--seed, default 1) + k; a failing run prints the line that replays it alone. With --figures each
/// run edits a figure at random in the editor, saves it and plays the saved file.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = ExerciserOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        int runs = options.Runs, frames = options.Frames, threads = options.Threads;
        ulong first = options.Seed;
        var mode = options.Mode;
        var reports = options.Reports;
        bool trace = options.Trace;

        var clock = Stopwatch.StartNew();
        var output = trace && runs == 1 ? Console.Out : null;
        IReadOnlyList<ExerciserFailureException> failures;
        string summary;
        if (options.Figures)
        {
            var figures = FigureBatch.Run(first, runs, threads, output);
            (failures, summary) = (figures.Failures, figures.Summary);
        }
        else
        {
            var batch = Batch.Run(first, runs, frames, threads, mode, output, reports);
            (failures, summary) = (batch.Failures, batch.Summary);
        }
        clock.Stop();

        foreach (var failure in failures)
        {
            Console.WriteLine($"FAIL {failure.Message}");
            Console.WriteLine($"     replay: {failure.Replay}");
        }
        Console.WriteLine(summary + $" in {clock.Elapsed.TotalSeconds:F1} s");
        return failures.Count == 0 ? 0 : 1;
    }
}

/// <summary>Many runs of the random player over consecutive seeds, with the totals.</summary>
public sealed class Batch
{
    public required IReadOnlyList<RunReport> Reports { get; init; }
    public required IReadOnlyList<ExerciserFailureException> Failures { get; init; }

    /// <summary>
    /// A failed run leaves no report, so its frames are not in this total, nor its wins and
    /// placements in Summary.
    /// </summary>
    public long Frames => Reports.Sum(r => (long)r.Frames);

    public string Summary =>
        $"{Reports.Count + Failures.Count} runs ({Reports.Count(r => r.StartMode == "shape")} from shape, "
        + $"{Reports.Count(r => r.StartMode == "tower")} from tower), {Frames} frames, "
        + $"{Reports.Sum(r => r.Loads)} levels, {Reports.Sum(r => r.Placements)} placements, "
        + $"{Reports.Sum(r => r.Wins)} wins, {Reports.Sum(r => r.Losses)} losses, {Reports.Sum(r => r.Restarts)} restarts, "
        + $"{Reports.Sum(r => r.Switches)} mode switches, {Reports.Sum(r => r.CustomLevels)} figures of the player's; {Failures.Count} failed";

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
