using System.Text.Json;
using Snapshape.Files;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// Output paths through the real program: --dump, a script's dump and --screenshot write a new or regular file (a link
/// to one is written through) and refuse anything else with one line and exit code 2, before the game starts, leaving
/// what was there as it was. Device nodes are private copies in the test's folder.
/// </summary>
public sealed class OutputPathTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("snapshape-outputs-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Data => Path.Combine(dir, "data");

    /// <summary>Runs the game to write its output at the path the way named; returns what the game said.</summary>
    (int Code, string Stderr, string Culprit) Write(string way, string path)
    {
        string[] args;
        string culprit = $"snapshape: cannot write {path}: ";
        switch (way)
        {
            case "--dump":
                args = ["--headless", "--frames", "2", "--dump", path];
                break;
            case "script dump":
                var script = Path.Combine(dir, "out.script");
                File.WriteAllText(script, $"frames 2\ndump \"{path}\"\n");
                args = ["--headless", "--script", script];
                culprit = $"{script}:2: cannot write {path}: ";
                break;
            case "--screenshot":
                // No display here: a path that passes the check goes on to fail for want of a window (exit 1).
                args = ["--frames", "2", "--screenshot", path];
                break;
            default:
                throw new ArgumentException(way);
        }
        var (code, _, stderr) = GameProcess.Run(["--data-dir", Data, .. args]);
        return (code, stderr, culprit);
    }

    public static TheoryData<string, string, string> Refusals()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var way in new[] { "--dump", "script dump", "--screenshot" })
        {
            data.Add(way, "fifo", "not a regular file");
            data.Add(way, "zero-device", "not a regular file");
            data.Add(way, "null-device", "not a regular file");
            data.Add(way, "link-to-zero", "a link to a device");
            data.Add(way, "dangling-link", "a link into a folder that does not exist");
            data.Add(way, "directory", "a folder, not a file");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnythingButANewOrRegularFileIsRefusedBeforeTheGameStarts(string way, string kind, string reason)
    {
        var path = Path.Combine(dir, "out.png");
        HostileFiles.Make(kind, path);
        var before = SafeFile.KindOf(path);
        var linkTarget = before == FileKind.SymbolicLink ? new FileInfo(path).LinkTarget : null;

        var (code, stderr, culprit) = Write(way, path);

        Assert.Equal(2, code);
        var line = Assert.Single(GameProcess.Lines(stderr));
        Assert.StartsWith(culprit, line);
        Assert.Contains(reason, line);
        Assert.Equal(before, SafeFile.KindOf(path));
        Assert.Equal(linkTarget, before == FileKind.SymbolicLink ? new FileInfo(path).LinkTarget : null);
        if (kind == "link-to-zero") Assert.Equal(FileKind.Other, SafeFile.KindOf(path + ".zero"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.False(Directory.Exists(Data)); // refused before the game made its data folder
    }

    [Theory]
    [InlineData("--dump", "a regular file")]
    [InlineData("--dump", "a link to a regular file")]
    [InlineData("--dump", "a link to a new file")]
    [InlineData("script dump", "a link to a regular file")]
    [InlineData("script dump", "a new file in a new folder")]
    public void ANewOrRegularFileIsWrittenAndALinkWrittenThrough(string way, string what)
    {
        var path = Path.Combine(dir, "out.json");
        var target = Path.Combine(dir, "real", "dump.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        switch (what)
        {
            case "a regular file":
                target = path;
                File.WriteAllText(path, "old");
                break;
            case "a link to a regular file":
                File.WriteAllText(target, "old");
                HostileFiles.Link(path, target);
                break;
            case "a link to a new file":
                HostileFiles.Link(path, target);
                break;
            case "a new file in a new folder":
                path = target = Path.Combine(dir, "new", "deeper", "out.json");
                break;
        }

        var (code, stderr, _) = Write(way, path);

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        using var dump = JsonDocument.Parse(File.ReadAllText(target));
        Assert.Equal(2, dump.RootElement.GetProperty("frame").GetInt32());
        if (target != path) Assert.Equal(FileKind.SymbolicLink, SafeFile.KindOf(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));
    }

    [Fact]
    public void AScreenshotPathThatPassesTheCheckGoesOnToTheWindow()
    {
        var (code, stderr, _) = Write("--screenshot", Path.Combine(dir, "new.png"));

        Assert.Equal(1, code);
        Assert.Contains("display", Assert.Single(GameProcess.Lines(stderr)));
    }
}
