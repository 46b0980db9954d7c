/*
 * Checks how command-line arguments become LaunchOptions, mostly by calling Parse on a split
 * string. Parse returns options with a null error, or null options with a one-line error, and the
 * tests hold it to one or the other. MayOpenWindow is an earlier, separate look at the raw
 * arguments, so its answer is checked against what Parse makes of the same ones. The last test
 * goes through Program.Main to see the exit code.
 */
using Snapshape.Content;
using Snapshape.Desktop;

namespace Snapshape.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void NoArgumentsPlaysTheShapeModeInAWindow()
    {
        // Seed and frame count stay null when not given, which keeps them apart from a given 0.
        var options = LaunchOptions.Parse([], out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(GameMode.Shape, options.Mode);
        Assert.False(options.ModeGiven); // the remembered mode may be played instead
        Assert.False(options.Headless);
        Assert.True(options.Interactive);
        Assert.Null(options.Seed);
        Assert.Null(options.Frames);
    }

    // The display is asked for OpenGL while the arguments are parsed only where a window may follow: every way of
    // asking for no window is seen before parsing, and the usual starts are.
    [Theory]
    [InlineData("", true)]
    [InlineData("--data-dir /tmp/d --seed 1 --mode tower", true)]
    [InlineData("--frames 5 --dump out.json", true)]
    [InlineData("--headless", false)]
    [InlineData("--seed 3 --headless --frames 5", false)]
    [InlineData("--headless=true", false)]
    [InlineData("--help", false)]
    [InlineData("-h", false)]
    [InlineData("-?", false)]
    [InlineData("/?", false)]
    [InlineData("--version", false)]
    [InlineData("--replay r.replay --to-script out.txt", false)]
    public void ASureStartWithoutAWindowIsToldBeforeParsing(string args, bool mayOpen)
    {
        // Removing empty entries turns the empty string into no arguments at all, as in a plain
        // start.
        var split = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(mayOpen, LaunchOptions.MayOpenWindow(split));
        // Only a "no window" answer has to agree with the parser. Where a window may open, nothing
        // more is promised, since parsing can still decide otherwise.
        if (mayOpen) return;
        var options = LaunchOptions.Parse(split, out _);
        // Null options pass too, because refused arguments open no window either.
        Assert.True(options == null || options.Headless || options.ShowHelp || options.ShowVersion || options.ToScript != null, args);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The seed is the largest 64-bit unsigned value, so reading it through a signed type would
        // fail.
        var options = LaunchOptions.Parse(
            ["--mode", "tower", "--data-dir", "/tmp/d", "--seed", "18446744073709551615", "--headless", "--script", "a.script",
             "--dump", "out.json", "--frames", "12"], out var error);

        Assert.Null(error);
        // Options are compared by value as a whole, so an option not listed here must have kept
        // its default. A new option that Parse sets by itself would show up as a difference.
        Assert.Equal(
            new LaunchOptions
            {
                Mode = GameMode.Tower, ModeGiven = true, DataDir = "/tmp/d", Seed = ulong.MaxValue, Headless = true, Script = "a.script",
                Dump = "out.json", Frames = 12,
            },
            options);
        Assert.False(options!.Interactive);
    }

    [Fact]
    public void TheStartUpBenchmarksFlagIsReadButNotOfferedInTheHelp()
    {
        var options = LaunchOptions.Parse(["--bench-first-frame"], out var error);

        Assert.Null(error);
        Assert.True(options!.BenchFirstFrame);
        Assert.True(options.Interactive);
        // Without the flag the benchmark must stay off.
        Assert.False(LaunchOptions.Parse([], out _)!.BenchFirstFrame);
        Assert.DoesNotContain("bench", LaunchOptions.Parse(["--help"], out _)!.HelpText);
    }

    [Theory]
    [InlineData("--screenshot s.png --frames 30", false)]
    [InlineData("--frames 5", false)]
    [InlineData("--frames 0 --headless", false)]
    [InlineData("--mode shape --seed 0", true)]
    [InlineData("--data-dir here", true)]
    public void AFrameCountOrAPictureEndsTheRun(string args, bool interactive)
    {
        // A frame count of 0 is accepted, while -1 is refused in the test of bad arguments.
        var options = LaunchOptions.Parse(args.Split(' '), out var error);

        Assert.Null(error);
        Assert.Equal(interactive, options!.Interactive);
    }

    /// <summary>
    /// The culprit is the bad value where there is one, and otherwise the option's name, as for
    /// --mode without a value. The count 99999999999 is a whole number but too large for 32 bits.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--mode circle", "circle")]
    [InlineData("--mode", "--mode")]
    [InlineData("--seed abc", "abc")]
    [InlineData("--seed -3", "-3")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--frames 2.5", "2.5")]
    [InlineData("--frames 99999999999", "99999999999")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("stray", "stray")]
    public void BadArgumentsGiveOneLineNamingTheCulprit(string args, string culprit)
    {
        var options = LaunchOptions.Parse(args.Split(' '), out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        Assert.Contains(culprit, error);
    }

    [Fact]
    public void AnEmptyPathIsRefused()
    {
        // Passed as an array because splitting a string on spaces would not show the empty value
        // as clearly.
        Assert.Null(LaunchOptions.Parse(["--dump", ""], out var error));
        Assert.Contains("--dump", error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--mode tower --help")]
    public void HelpListsTheOptionsAndStartsNothing(string args)
    {
        var options = LaunchOptions.Parse(args.Split(' '), out var error);

        Assert.Null(error);
        Assert.True(options!.ShowHelp);
        // A new public option should be added to this list, or its absence from the help goes
        // unnoticed.
        foreach (var name in new[] { "--mode", "--data-dir", "--seed", "--headless", "--script", "--dump", "--screenshot", "--frames" })
            Assert.Contains(name, options.HelpText);
    }

    [Fact]
    public void VersionNamesTheBuildAReplayNeeds()
    {
        var options = LaunchOptions.Parse(["--version"], out var error);

        Assert.Null(error);
        Assert.True(options!.ShowVersion);
        Assert.Contains("--version", LaunchOptions.Parse(["--help"], out _)!.HelpText);
        // The line must begin with the program name and version, followed by a space, and hold the
        // build id somewhere in it.
        var line = Program.VersionLine;
        Assert.StartsWith($"snapshape {Snapshape.Desktop.Replays.BuildInfo.Version} ", line);
        Assert.Contains(Snapshape.Desktop.Replays.BuildInfo.Id, line);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames -4")]
    public void TheProgramExitsWithTwoOnBadArguments(string args)
    {
        // Main is called within the test process, so its return value is checked directly as the
        // exit code.
        Assert.Equal(2, Program.Main(args.Split(' ')));
    }
}
