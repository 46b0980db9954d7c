/*
 * Writes a script or argument file into a temporary folder, runs the game on it as a separate
 * process and judges the exit code, stdout and stderr. Refused input goes through
 * AssertOneSafeLine, which takes the expected start of the message and the reason that must appear
 * in it. One test checks the other side of the size limit: a script of exactly 4 MiB must run
 * without a message. Data is just a path that the tests never create, so finding it after a run
 * means the game made it.
 */
namespace Snapshape.Tests.Reliability;

/// <summary>
/// Hostile scripts and arguments through the real program: special files, oversized files, response-file arguments
/// and control bytes give one clear line and exit code 2, with no wait, no stack trace and nothing on the terminal that
/// could drive it.
/// </summary>
public sealed class ScriptInputTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("snapshape-scripts-").FullName;

    /// <summary>
    /// A recursive delete removes symbolic links themselves and does not follow them, so the link
    /// cases leave their targets alone.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Data => Path.Combine(dir, "data");

    static void AssertOneSafeLine(string stderr, string start, string reason)
    {
        var line = Assert.Single(GameProcess.Lines(stderr));
        Assert.StartsWith(start, line);
        Assert.Contains(reason, line);
        // Runs over the whole of stderr, so a tab or carriage return fails too. IsControl covers
        // U+0085 but not the direction override U+202E, which is a format character; that one is
        // covered by the escaped text expected as the reason.
        Assert.DoesNotContain(stderr, c => char.IsControl(c) && c != '\n');
        Assert.DoesNotContain("   at ", stderr);
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("zero-device", "not a regular file")]
    [InlineData("null-device", "not a regular file")]
    [InlineData("link-to-zero", "not a regular file")]
    [InlineData("dangling-link", "not found")]
    [InlineData("too large", "larger than 4 MiB")]
    [InlineData("a loop of links", "round in a circle")]
    public void AScriptThatIsNoRegularFileOrTooLargeIsRefusedUnread(string kind, string reason)
    {
        var script = Path.Combine(dir, "play.script");
        if (kind == "too large")
        {
            // Sparse: 4 MiB of zero bytes and one more, written in no time.
            using var file = File.Create(script);
            // That is 4,194,305 bytes, one past the limit. The stream is closed at the end of this
            // block, before the game opens the file.
            file.SetLength(4 * 1024 * 1024 + 1);
        }
        else if (kind == "a loop of links") HostileFiles.Link(script, script);
        else HostileFiles.Make(kind, script);

        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--data-dir", Data, "--script", script]);

        Assert.Equal(2, code);
        AssertOneSafeLine(stderr, $"snapshape: cannot read script {script}: ", reason);
        Assert.Equal("", stdout);
        // The refusal has to come before the game sets up its data folder.
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void AScriptAtTheCapIsStillRead()
    {
        var script = Path.Combine(dir, "long.script");
        var line = "# padding that makes the file exactly as large as a script may be\n";
        var text = new System.Text.StringBuilder("frames 1\n");
        while (text.Length + line.Length <= 4 * 1024 * 1024) text.Append(line);
        // Whole lines rarely end on the limit: 9 characters of "frames 1" and 63,549 padding lines
        // of 66 leave 61 to fill. A run of '#' fills them as one more comment. The text is ASCII
        // and written without a byte order mark, so characters equal bytes.
        text.Append('#', 4 * 1024 * 1024 - text.Length);
        File.WriteAllText(script, text.ToString());

        var (code, _, stderr) = GameProcess.Run(["--headless", "--data-dir", Data, "--script", script]);

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
    }

    [Theory]
    [InlineData("@args")]
    [InlineData("--headless @args")]
    public void AnAtArgumentIsAnOrdinaryBadArgumentNotAFileOfArguments(string args)
    {
        // The file holds a valid command line, and a first word that must never be echoed.
        File.WriteAllText(Path.Combine(dir, "args"), "--secret-word --headless --frames 1\n");

        // The path goes in before the split, so the temporary folder's path must hold no space or
        // it would break into several arguments.
        var (code, stdout, stderr) = GameProcess.Run(args.Replace("@args", "@" + Path.Combine(dir, "args")).Split(' '));

        Assert.Equal(2, code);
        AssertOneSafeLine(stderr, "snapshape: ", "'@" + Path.Combine(dir, "args") + "'");
        Assert.DoesNotContain("secret-word", stderr);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("ju\u001b]0;owned\u0007mp\n", 1, "unknown command 'ju\\u001b]0;owned\\u0007mp'")]
    [InlineData("wait 0.1\nwait 1\u0000\n", 2, "'1\\u0000' is not a number")]
    [InlineData("press \"Ball\u001b[2J\"\n", 1, "no object matches 'Ball\\u001b[2J'")]
    [InlineData("drag \"\u0085\u202eBall\" Mid\n", 1, "\\u0085\\u202eBall")]
    public void ControlBytesOfABadLineAreEscapedInTheMessage(string text, int line, string reason)
    {
        // The file's own name carries an escape too.
        var script = Path.Combine(dir, "bad\u001b[31m.script");
        File.WriteAllText(script, text);

        var (code, _, stderr) = GameProcess.Run(["--headless", "--data-dir", Data, "--script", script]);

        Assert.Equal(2, code);
        AssertOneSafeLine(stderr, Path.Combine(dir, "bad\\u001b[31m.script") + $":{line}: ", reason);
    }

    [Fact]
    public void AVeryLongBadWordIsCutInTheMessage()
    {
        var script = Path.Combine(dir, "long-word.script");
        // The closing x is what makes the word no number; digits alone could be read as a huge
        // wait.
        File.WriteAllText(script, "wait " + new string('9', 100_000) + "x\n");

        var (code, _, stderr) = GameProcess.Run(["--headless", "--data-dir", Data, "--script", script]);

        Assert.Equal(2, code);
        AssertOneSafeLine(stderr, $"{script}:1: ", "is not a number");
        // The limit covers the whole message, path included, against a bad word of 100,001
        // characters. The actual length is printed if the check fails.
        Assert.True(stderr.Length < 1000, stderr.Length.ToString());
    }
}
