namespace Snapshape.Exerciser;

/// <summary>Many figure runs over consecutive seeds, in parallel, each in a folder of its own under the system's temporary folder.</summary>
public sealed class FigureBatch
{
    public required IReadOnlyList<FigureReport> Reports { get; init; }
    public required IReadOnlyList<ExerciserFailureException> Failures { get; init; }

    public string Summary =>
        $"{Reports.Count + Failures.Count} figure runs, {Reports.Sum(r => r.Edits)} edits: {Reports.Count(r => r.Saved)} saved "
        + $"({Reports.Count(r => r.Won)} played to a win, {Reports.Count(r => r.FailedByDecoy)} failed by the decoy), "
        + $"{Reports.Count(r => !r.Saved)} refused ({Refusals}); {Failures.Count} failed";

    // The loader's commonest reasons, with the names taken out, so the summary shows what the runs ran into.
    string Refusals => string.Join("; ", Reports.Where(r => r.Refusal != null)
        .GroupBy(r => Shape(r.Refusal!)).OrderByDescending(g => g.Count()).Take(4).Select(g => $"{g.Count()} {g.Key}"));

    static string Shape(string reason)
    {
        var words = reason.Split(' ').Select(w => w.Any(char.IsDigit) || w.Any(char.IsUpper) ? "_" : w);
        return string.Join(' ', words.Take(8));
    }

    public static FigureBatch Run(ulong firstSeed, int runs, int threads, TextWriter? trace = null)
    {
        var work = Path.Combine(Path.GetTempPath(), $"snapshape-figure-runs-{Environment.ProcessId}-{firstSeed}");
        var reports = new FigureReport?[runs];
        var failures = new ExerciserFailureException?[runs];
        try
        {
            Parallel.For(0, runs, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
            {
                ulong seed = firstSeed + (ulong)k;
                try
                {
                    reports[k] = FigureRun.Run(seed, work, trace);
                }
                catch (ExerciserFailureException e)
                {
                    failures[k] = e;
                }
                catch (Exception e)
                {
                    failures[k] = new ExerciserFailureException(seed, 0, "figure", $"{e.GetType().Name}: {e.Message}", e, figures: true);
                }
            });
        }
        finally
        {
            // A failed run's folder is kept for a look; the rest went with their runs.
            if (failures.All(f => f == null) && Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
        return new FigureBatch
        {
            Reports = reports.OfType<FigureReport>().ToList(),
            Failures = failures.OfType<ExerciserFailureException>().ToList(),
        };
    }
}
