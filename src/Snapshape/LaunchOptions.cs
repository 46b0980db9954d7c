using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using Snapshape.Content;

namespace Snapshape.Desktop;

/// <summary>What the command line asked for. Parsing starts nothing, so tests can call it freely.</summary>
public sealed record LaunchOptions
{
    public GameMode Mode { get; init; } = GameModes.Game.First;

    /// <summary>--mode was on the command line: it wins over the mode remembered in settings.json.</summary>
    public bool ModeGiven { get; init; }
    public string? DataDir { get; init; }
    public ulong? Seed { get; init; }
    public bool Headless { get; init; }
    public string? Script { get; init; }
    public string? Dump { get; init; }
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }

    /// <summary>--replay: a recorded session to play instead of the player's input.</summary>
    public string? Replay { get; init; }

    /// <summary>--to-script: with --replay, write the session as a script instead of playing it.</summary>
    public string? ToScript { get; init; }

    /// <summary>--figure: one figure file played on its own, outside the level order and its stored counters.</summary>
    public string? Figure { get; init; }

    /// <summary>--edit [FILE]: the figure editor, on a new figure or on a figure file; saves go to the data folder's figures/.</summary>
    public bool Edit { get; init; }

    /// <summary>The figure file --edit opens, or null for a new figure.</summary>
    public string? EditFile { get; init; }

    /// <summary>--no-record: the window session writes no replay.</summary>
    public bool NoRecord { get; init; }

    /// <summary>Tests only: a run without a window records its frames as a window session does.</summary>
    internal bool RecordHeadless { get; init; }

    /// <summary>Collector for the level reports, as given; checked (and maybe refused) when the game starts, never fatal.</summary>
    public string? AnalyticsUrl { get; init; }

    /// <summary>
    /// Hidden --bench-first-frame, for the start-up benchmark: the window says on the standard output when the first
    /// frame of its scene is on screen, then quits.
    /// </summary>
    public bool BenchFirstFrame { get; init; }

    /// <summary>--help was given: print <see cref="HelpText"/> and exit 0.</summary>
    public bool ShowHelp { get; init; }

    public string HelpText { get; init; } = "";

    /// <summary>--version was given: print the version and build id (what a bug report and a replay name) and exit 0.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>The window stays open for play until the player closes it.</summary>
    public bool Interactive => !Headless && Script == null && Frames == null && Screenshot == null && Replay == null;

    /// <summary>This run writes a replay of itself.</summary>
    public bool Records => !NoRecord && Figure == null && !Edit && (Interactive || (RecordHeadless && Replay == null));

    /// <summary>
    /// A look at the arguments before they are parsed: false where they surely open no window (--headless, --help,
    /// --version, --to-script), so the display is asked for OpenGL while they are parsed only where a window may follow.
    /// </summary>
    public static bool MayOpenWindow(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            if (arg is "-h" or "/h" or "-?" or "/?") return false;
            foreach (var option in (ReadOnlySpan<string>)["--headless", "--help", "--version", "--to-script"])
                if (arg.StartsWith(option, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    /// <summary>Null with a one-line reason when the arguments are wrong.</summary>
    /// <param name="modes">The modes --mode takes; the game's own when left out.</param>
    public static LaunchOptions? Parse(string[] args, out string? error, GameModes? modes = null)
    {
        modes ??= GameModes.Game;
        // No parser default: without --mode the window plays the mode last played, and only then the first.
        var mode = new Option<string?>("--mode")
        {
            Description = $"Game mode: {string.Join(" or ", modes.Names)} (default: the mode last played, else {modes.First.Name})",
            HelpName = string.Join('|', modes.Names),
        };
        mode.AcceptOnlyFromAmong([.. modes.Names]);
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and level reports", HelpName = "DIR" };
        var seed = new Option<ulong?>("--seed") { Description = "Seed of the random generator, for replays", HelpName = "N", CustomParser = ParseSeed };
        var headless = new Option<bool>("--headless") { Description = "No window: fixed 1/60 s frames" };
        var script = new Option<string?>("--script") { Description = "Play a script of pointer actions, then exit", HelpName = "FILE" };
        var dump = new Option<string?>("--dump") { Description = "Write the scene, store and reports as JSON at the end", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last rendered frame as PNG, then exit", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Run N frames, then exit", HelpName = "N", CustomParser = ParseFrames };
        var analyticsUrl = new Option<string?>("--analytics-url") { Description = "Post level reports to this http(s) URL (else SNAPSHAPE_ANALYTICS_URL)", HelpName = "URL" };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded session (from the data folder's replays), then exit", HelpName = "FILE" };
        var toScript = new Option<string?>("--to-script") { Description = "With --replay: write the session as a script instead", HelpName = "OUT" };
        var figure = new Option<string?>("--figure") { Description = "Play one figure file as a level of its own; progress is not touched", HelpName = "FILE" };
        var edit = new Option<string?>("--edit")
        {
            Description = "Open the figure editor on a new figure, or on FILE; saves go to the data folder's figures",
            HelpName = "FILE",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var noRecord = new Option<bool>("--no-record") { Description = "Do not record this session in the data folder's replays" };
        var version = new Option<bool>("--version") { Description = "Print the version and build id, then exit" };
        var benchFirstFrame = new Option<bool>("--bench-first-frame") { Hidden = true };

        var root = new RootCommand("Snapshape: build figures from shiny balls, or stack a magnet tower.")
        {
            mode, dataDir, seed, headless, script, dump, screenshot, frames, replay, toScript, figure, edit, noRecord, analyticsUrl, benchFirstFrame,
        };
        // The parser's own --version tells the assembly's version only; ours adds the build a replay plays on.
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is VersionOption) root.Options.RemoveAt(i);
        root.Options.Add(version);

        // No response files: "@FILE" would expand any readable file into arguments and echo its first word.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Action is HelpAction)
        {
            error = null;
            return new LaunchOptions { ShowHelp = true, HelpText = Help(result) };
        }
        if (result.Errors.Count > 0)
        {
            error = OneLine(result.Errors[0].Message);
            return null;
        }
        if (result.Action != null)
        {
            // The parser's directives ([diagram], [suggest]): not part of this program's interface.
            error = "unsupported option: " + OneLine(result.Tokens.Count > 0 ? result.Tokens[0].Value : "");
            return null;
        }

        var options = new LaunchOptions
        {
            Mode = modes.Named(result.GetValue(mode)) ?? modes.First,
            ModeGiven = result.GetResult(mode) is { Implicit: false },
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Headless = result.GetValue(headless),
            Script = result.GetValue(script),
            Dump = result.GetValue(dump),
            Screenshot = result.GetValue(screenshot),
            Frames = result.GetValue(frames),
            AnalyticsUrl = result.GetValue(analyticsUrl),
            Replay = result.GetValue(replay),
            ToScript = result.GetValue(toScript),
            Figure = result.GetValue(figure),
            Edit = result.GetResult(edit) is { Implicit: false },
            EditFile = result.GetValue(edit),
            NoRecord = result.GetValue(noRecord),
            ShowVersion = result.GetValue(version),
            BenchFirstFrame = result.GetValue(benchFirstFrame),
        };
        if (options.Headless && options.Screenshot != null)
        {
            error = "--screenshot needs the window; leave out --headless.";
            return null;
        }
        if (options.Replay != null && (options.Script != null || options.ModeGiven || options.Seed != null))
        {
            error = "--replay plays the session as it was recorded: leave out --script, --mode and --seed.";
            return null;
        }
        if (options.Figure != null && (options.Replay != null || (options.ModeGiven && options.Mode != GameMode.Shape)))
        {
            error = "--figure plays a figure of the shape mode: leave out --replay and --mode.";
            return null;
        }
        if (options.Edit && (options.Replay != null || options.Figure != null || (options.ModeGiven && options.Mode != GameMode.Shape)))
        {
            error = "--edit opens the figure editor: leave out --replay, --figure and --mode.";
            return null;
        }
        if (options.ToScript != null && options.Replay == null)
        {
            error = "--to-script needs --replay FILE to convert.";
            return null;
        }
        foreach (var (name, value) in new[] { ("--data-dir", options.DataDir), ("--script", options.Script), ("--dump", options.Dump), ("--screenshot", options.Screenshot), ("--replay", options.Replay), ("--to-script", options.ToScript), ("--figure", options.Figure), ("--edit", options.EditFile) })
        {
            if (value is { Length: 0 })
            {
                error = name + " needs a path.";
                return null;
            }
        }
        error = null;
        return options;
    }

    // A validator would see the value only after conversion, which throws on "2.5"; parse it here instead.
    static int? ParseFrames(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            r.AddError(text.StartsWith('-') ? $"--frames must be 0 or more, not {Quoted(text)}." : $"--frames needs a whole number, not '{Quoted(text)}'.");
            return null;
        }
        return n;
    }

    static ulong? ParseSeed(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (ulong.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out ulong n)) return n;
        r.AddError($"--seed needs a whole number from 0 to {ulong.MaxValue}, not '{Quoted(text)}'.");
        return null;
    }

    static string Quoted(string word) => Snapshape.Files.SafeText.ForTerminal(word, 60);

    static string Help(ParseResult result)
    {
        var text = new StringWriter();
        result.InvocationConfiguration.Output = text;
        result.Invoke();
        return text.ToString();
    }

    // The parser's messages quote the arguments: one line, nothing in it that drives the terminal.
    static string OneLine(string message) =>
        Snapshape.Files.SafeText.ForTerminal(
            string.Join(' ', message.ReplaceLineEndings(" ").Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)), 400);
}
