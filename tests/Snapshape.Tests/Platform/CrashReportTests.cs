/*
 * Checks that a crash report is written under a name taken from the time of the crash, with the
 * facts first and the exception after them. Each test throws a real exception, writes it into a
 * temporary folder at a fixed time, and inspects the path and the files left there. Because the
 * time never changes, repeated writes compete for the same name, which is how the tests reach the
 * numbered names and the point where writing gives up.
 */
using Snapshape.Replays;
using Snapshape.Storage;

namespace Snapshape.Tests.Platform;

public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// The fixed time gives the name crash-20261224-170005.txt, which the tests spell out.
    /// </summary>
    static readonly DateTime Now = new(2026, 12, 24, 17, 0, 5, DateTimeKind.Utc);
    static readonly CrashFacts Facts = new("0.9.0", "8c1f00", "Linux 6.1 x64", "llvmpipe (LLVM 19)", 1234, "/data/replays/session-1.replay");

    readonly string root = Directory.CreateTempSubdirectory("snapshape-crash-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The exception has to be thrown and caught, not just constructed, because an exception that
    /// was never thrown has no stack trace to report.
    /// </summary>
    static InvalidOperationException Thrown()
    {
        try
        {
            Deep(3);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
        // `Deep(3)` always throws, so this is not reached; the compiler still needs the path after
        // the try to end in a return or a throw.
        throw new InvalidOperationException("unreachable");
    }

    static void Deep(int n)
    {
        // The message ends in an escape character and a terminal control sequence, to test that
        // the one-line summary strips such characters.
        if (n == 0) throw new InvalidOperationException("the slot list is empty\u001b[2J");
        Deep(n - 1);
    }

    [Fact]
    public void TheReportHoldsTheFactsAndTheStack()
    {
        var crash = Thrown();
        var path = CrashReport.Write(new DataDirectory(root), crash, Facts, Now);

        Assert.Equal(Path.Combine(root, "crash-20261224-170005.txt"), path);
        var text = File.ReadAllText(path);
        // The expected text stops just before the escape character, so this leaves open how the
        // report file itself treats it.
        Assert.StartsWith(string.Join('\n',
            "Snapshape crash report",
            "time: 2026-12-24T17:00:05Z",
            "version: 0.9.0",
            "build: 8c1f00",
            "os: Linux 6.1 x64",
            "renderer: llvmpipe (LLVM 19)",
            "frame: 1234",
            "replay: /data/replays/session-1.replay",
            "",
            "System.InvalidOperationException: the slot list is empty"), text);
        Assert.Contains($"{nameof(CrashReportTests)}.{nameof(Deep)}", text);
        Assert.Contains("replay: none (this session was not recorded)", CrashReport.Text(crash, Facts with { ReplayFile = null }, Now));
        // The one line for the terminal carries no control characters from the message.
        Assert.DoesNotContain('\u001b', CrashReport.Summary(crash));
        Assert.StartsWith("System.InvalidOperationException: the slot list is empty", CrashReport.Summary(crash));
    }

    [Theory]
    [InlineData("an earlier report")]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link to nowhere")]
    [InlineData("a directory")]
    [InlineData("a fifo")]
    public void WhatIsAtTheNameAlreadyIsLeftAsItWasAndTheReportTakesTheNext(string planted)
    {
        var name = Path.Combine(root, "crash-20261224-170005.txt");
        var elsewhere = Path.Combine(root, "elsewhere.txt");
        File.WriteAllText(elsewhere, "not yours");
        switch (planted)
        {
            case "an earlier report": File.WriteAllText(name, "the first crash"); break;
            case "a link to a file elsewhere": File.CreateSymbolicLink(name, elsewhere); break;
            // The link's target does not exist. A write that followed the link would create
            // nowhere.txt, which is checked for at the end.
            case "a link to nowhere": File.CreateSymbolicLink(name, Path.Combine(root, "nowhere.txt")); break;
            case "a directory": Directory.CreateDirectory(name); break;
            default: HostileFiles.Fifo(name); break;
        }

        var path = CrashReport.Write(new DataDirectory(root), Thrown(), Facts, Now);

        // With the plain name taken, by whatever kind of entry, the report goes to the same name
        // with "-1" added.
        Assert.Equal(Path.Combine(root, "crash-20261224-170005-1.txt"), path);
        Assert.StartsWith("Snapshape crash report\n", File.ReadAllText(path));
        Assert.Equal("not yours", File.ReadAllText(elsewhere));
        Assert.False(File.Exists(Path.Combine(root, "nowhere.txt")));
        // The content is read back only for the regular file; reading the fifo here would block
        // with no writer.
        if (planted == "an earlier report") Assert.Equal("the first crash", File.ReadAllText(name));
    }

    [Fact]
    public void ASecondFullOfReportsGivesUpWithAnErrorInsteadOfLoopingOn()
    {
        var dir = new DataDirectory(root);
        // Counting from 0 to 100 inclusive makes 101 reports: the plain name and 100 more. The
        // next write finds no free name and must throw, leaving the count at 101.
        for (int i = 0; i <= 100; i++) CrashReport.Write(dir, Thrown(), Facts, Now);
        Assert.Throws<IOException>(() => CrashReport.Write(dir, Thrown(), Facts, Now));
        Assert.Equal(101, Directory.GetFiles(root, "crash-*").Length);
    }
}
