/*
 * Feeds broken input to the program through GameProcess.Run and judges it from outside, by exit
 * code, output and files left behind. One theory writes a script file and expects an error that
 * points into it; the other passes faulty arguments and expects an error that starts with the
 * program's name. Both hand over a data folder inside a temporary folder that exists for a single
 * test case.
 */
namespace Snapshape.Tests.Reliability;

/// <summary>
/// Bad scripts and bad command lines, run through the real program: one line on the standard error (for a script,
/// the file, the line and the reason), exit code 2, and nothing of the game written.
/// </summary>
public sealed class CommandErrorTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("snapshape-commands-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Only the path is made here, never the folder, so if it exists after a run the program
    /// created it.
    /// </summary>
    string Data => Path.Combine(dir, "data");

    [Theory]
    [InlineData("wait 0.1\njump 3\n", 2, "unknown command 'jump'")]
    [InlineData("wait\n", 1, "wait needs one number of seconds")]
    [InlineData("# a comment\ndrag HeartParts/HeartLeft\n", 2, "drag needs an object path, a target path")]
    [InlineData("release now\n", 1, "release takes no arguments")]
    [InlineData("restart again\n", 1, "restart takes no arguments")]
    [InlineData("wait 0.1\n\npress Nowhere\n", 3, "no object matches 'Nowhere'")]
    [InlineData("move Mid/[99]\n", 1, "no object matches 'Mid/[99]'")]
    [InlineData("click Mid\n", 1, "'Mid' has no UIButton")]
    [InlineData("wait soon\n", 1, "'soon' is not a number")]
    [InlineData("frames 2.5\n", 1, "'2.5' is not a whole number")]
    [InlineData("wait 1e400\n", 1, "'1e400' is not a number")]
    [InlineData("move Mid 1 x 2\n", 1, "'x' is not a number")]
    [InlineData("press Heart/[x]\n", 1, "'[x]' is not a child index")]
    [InlineData("press \"Mid\n", 1, "unclosed quote")]
    [InlineData("wait NaN\n", 1, "'NaN' is not a number")]
    [InlineData("wait 0.5\nwait -Infinity\n", 2, "'-Infinity' is not a number")]
    [InlineData("wait 1e308\n", 1, "wait is at most 600 seconds a line, not 1e308")]
    [InlineData("frames 2147483647\n", 1, "frames is at most 36000 a line")]
    [InlineData("frames 1e12\n", 1, "frames is at most 36000 a line")]
    [InlineData("move Mid 0 NaN 0\n", 1, "'NaN' is not a number")]
    [InlineData("drag Mid Mid 1e9 0\n", 1, "offset 1e9 is outside -1000..1000")]
    [InlineData("frames 36000\nframes 36000\nframes 36000\nframes 36000\nframes 36000\nwait 600\nframes 1\n", 7, "the waits and frames add up to more than 60 minutes")]
    public void AScriptErrorNamesTheFileAndLineAndExitsWithTwo(string script, int line, string reason)
    {
        var file = Path.Combine(dir, "bad.script");
        File.WriteAllText(file, script);
        var dump = Path.Combine(dir, "out.json");

        var (code, _, stderr) = GameProcess.Run(["--headless", "--data-dir", Data, "--script", file, "--dump", dump]);

        Assert.Equal(2, code);
        // Compares only the start of the line, so a row may give just the beginning of the reason.
        // Assert.Single also fails if a second line was printed.
        Assert.StartsWith($"{file}:{line}: {reason}", Assert.Single(GameProcess.Lines(stderr)));
        Assert.False(File.Exists(dump));
    }

    /// <summary>
    /// DIR in a row stands for the temporary folder. Passed as the script itself, it is a path that
    /// exists but cannot be read as a file.
    /// </summary>
    [Theory]
    [InlineData("--colour red", "'--colour'")]
    [InlineData("--seed", "--seed")]
    [InlineData("play", "'play'")]
    [InlineData("--frames ten", "--frames needs a whole number, not 'ten'")]
    [InlineData("--frames 99999999999", "--frames needs a whole number")]
    [InlineData("--frames -1", "--frames must be 0 or more")]
    [InlineData("--seed -1", "--seed needs a whole number")]
    [InlineData("--mode cube", "'cube'")]
    [InlineData("--headless --frames 1 --frames 2", "--frames")]
    [InlineData("--headless --script", "--script")]
    [InlineData("--headless --script DIR/none.script", "none.script")]
    [InlineData("--headless --script DIR", "cannot read script")]
    public void ABadCommandLineIsOneLineAndExitsWithTwo(string args, string mentioned)
    {
        // The later Prepend ends up in front, so the arguments begin with --data-dir and its
        // folder, followed by the row's words.
        var (code, stdout, stderr) = GameProcess.Run(args.Replace("DIR", dir).Split(' ').Prepend(Data).Prepend("--data-dir"));

        Assert.Equal(2, code);
        var line = Assert.Single(GameProcess.Lines(stderr));
        Assert.StartsWith("snapshape: ", line);
        Assert.Contains(mentioned, line);
        Assert.Equal("", stdout);
        // The data folder given was usable, so its absence shows that the arguments were refused
        // before anything was stored.
        Assert.False(Directory.Exists(Data));
    }
}
