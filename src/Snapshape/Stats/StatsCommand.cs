/*
 * Turns the arguments of the stats command into one level funnel, printed as a table or JSON and,
 * on request, drawn as a PNG. Run parses the options, checks the output and input paths, lets
 * ReportFiles feed the files it finds into a LevelFunnel, and hands the one result to FunnelText
 * and FunnelPlot. Results go to stdout while notices and errors go to stderr, so JSON can be piped
 * onwards. Fail turns a message into the usage exit code, and Shown prepares outside text for
 * those messages.
 */
using System.Text;
using Snapshape.Analytics;
using Snapshape.Files;

namespace Snapshape.Desktop.Stats;

/// <summary>
/// <c>snapshape stats [--json] [--plot FILE.png] [--by figure|version] PATH...</c>: the level funnel of the reports
/// in data folders, outboxes and a collector's files, as a table, as JSON or as a picture. Bad arguments and paths
/// that cannot be read are one line and exit code 2; damaged lines are skipped and counted in one line.
/// </summary>
public static class StatsCommand
{
    public const string Name = "stats";

    public const string Usage = """
        Usage: snapshape stats [--json] [--plot FILE.png] [--by figure|version] PATH...

        The level funnel from the level reports: per level the players who reached it, its starts, restarts, wins and
        failures, the share of its players who completed it, the median attempts to a win and the players who stopped
        there; the tower's builds beside it; and the players, sessions, reports and time they cover.

        PATH is an analytics.jsonl, a data folder, or a folder searched for them (and for a collector's .json files of
        report batches). Each report counts once, by its id, however many files hold it.

          --json         print the counts as JSON instead of the table
          --plot FILE    also draw the funnel as a PNG picture
          --by figure    split each level's row by the figure played; --by version by the game's version
        """;

    /// <summary>
    /// Returns the process exit code. Skipped lines or files do not change it: a run that could use
    /// only part of its input still ends with ExitOk.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        bool json = false;
        string? plot = null;
        var split = FunnelSplit.None;
        var paths = new List<string>();
        // True until a bare "--", after which every argument is a path: "-- --json" reads a path
        // named "--json", and a second "--" is a path too.
        bool options = true;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (options && arg == "--")
            {
                options = false;
                continue;
            }
            if (!options || !arg.StartsWith('-') || arg == "-")
            {
                paths.Add(arg);
                continue;
            }
            switch (arg)
            {
                case "-h" or "--help" or "-?":
                    // A raw string literal carries the line endings of its source file, so they
                    // are normalised to print the same from any checkout.
                    stdout.Write(Usage.ReplaceLineEndings("\n") + "\n");
                    return GameHost.ExitOk;
                case "--json":
                    json = true;
                    break;
                case "--plot" when i + 1 < args.Length && args[i + 1].Length > 0:
                    // The increment consumes the value, so the loop does not meet it again as a
                    // path.
                    plot = args[++i];
                    break;
                case "--plot":
                    return Fail(stderr, "--plot needs a file name");
                case "--by" when i + 1 < args.Length && args[i + 1] is "figure" or "version":
                    split = args[++i] == "figure" ? FunnelSplit.Figure : FunnelSplit.Version;
                    break;
                case "--by":
                    return Fail(stderr, i + 1 < args.Length ? $"--by takes figure or version, not '{Shown(args[i + 1])}'" : "--by takes figure or version");
                default:
                    return Fail(stderr, $"unknown option '{Shown(arg)}' (see snapshape stats --help)");
            }
        }
        // Checked after the loop, so that --help works without a PATH.
        if (paths.Count == 0)
            return Fail(stderr, "name at least one PATH: an analytics.jsonl, a data folder or a folder of them (see snapshape stats --help)");

        // Every check before any reading: a typo costs nothing.
        string? plotPath = null;
        if (plot != null && (plotPath = OutputPath.Resolve(plot, out var problem)) == null)
            return Fail(stderr, $"cannot write {Shown(plot)}: {problem}");
        foreach (var path in paths)
        {
            if (path.Length == 0) return Fail(stderr, "an empty PATH");
            if (ReportFiles.Problem(path) is { } unreadable) return Fail(stderr, $"cannot read {Shown(path)}: {unreadable}");
        }

        // One funnel and one reader serve all the paths, so the counts and the skipped totals
        // cover the whole command rather than one PATH.
        var funnel = new LevelFunnel(split);
        var files = new ReportFiles();
        try
        {
            foreach (var path in paths)
                foreach (var file in files.Find(path))
                    files.Read(file, funnel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return Fail(stderr, $"cannot read the reports: {Shown(e.Message)}");
        }
        var result = funnel.Result();

        // For one damaged line and two unreadable files this gives "skipped 1 damaged line and 2
        // files or folders that could not be read".
        var skipped = new List<string>();
        if (result.Damaged > 0) skipped.Add($"{result.Damaged} damaged {(result.Damaged == 1 ? "line" : "lines")}");
        if (files.Unreadable > 0) skipped.Add($"{files.Unreadable} {(files.Unreadable == 1 ? "file or folder" : "files or folders")} that could not be read");
        if (skipped.Count > 0) stderr.WriteLine($"snapshape stats: skipped {string.Join(" and ", skipped)}");
        // Finding nothing is a notice, not a failure: the result is still printed, and a plot
        // without bars says "no level reports".
        if (files.FilesRead == 0) stderr.WriteLine("snapshape stats: found no report files (analytics.jsonl, or .jsonl and .json files of reports)");

        // The JSON escapes every character beyond ASCII, so it reads the same whatever the terminal's encoding.
        if (json) stdout.Write(Encoding.UTF8.GetString(FunnelText.Json(result)));
        else stdout.Write(FunnelText.Table(result));

        // The picture comes after the printed result, so a failure here, such as raylib's native
        // library not loading, costs only the picture; the exit code still reports it.
        if (plotPath != null)
        {
            try
            {
                // Drawn in memory before the folder is created, so a failed drawing leaves neither
                // a new folder nor a file.
                var png = FunnelPlot.Draw(result, "Snapshape: players per level and the share who completed it");
                var folder = Path.GetDirectoryName(plotPath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                AtomicFile.Write(plotPath, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
                return Fail(stderr, $"cannot write {Shown(plot!)}: {Shown(e.Message)}");
            }
        }
        return GameHost.ExitOk;
    }

    /// <summary>
    /// Returns the code as well as printing, so a caller can stop with a single return statement.
    /// </summary>
    static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"snapshape stats: {message}");
        return GameHost.ExitUsage;
    }

    static string Shown(string text) => SafeText.ForTerminal(text, 200);
}
