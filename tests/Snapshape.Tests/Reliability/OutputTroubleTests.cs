using Snapshape.Tests.Platform;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// The real program with its standard output or error on a full device (a private copy of /dev/full) or closed:
/// what it cannot print is dropped, and it ends as it would have, never by the failed write. The game's own lines
/// here come from a data folder on a small full disk, so the save of a win fails inside a frame.
/// </summary>
public sealed class OutputTroubleTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-output-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    public static TheoryData<string, string, int> Cases => new()
    {
        { "exec >\"$FULL\"", "help", 0 },
        { "exec 2>\"$FULL\"", "usage-error", 2 },
        { "exec 2>\"$FULL\"", "win-on-full-disk", 0 },
        { "exec 2>&-", "win-on-full-disk", 0 },
        { "exec >&- 2>&-", "win-on-full-disk", 0 },
    };

    [LinuxRootTheory]
    [MemberData(nameof(Cases))]
    public void AMessageThatCannotBeWrittenIsDroppedAndTheGameEndsAsItWould(string streams, string run, int expected)
    {
        var full = Path.Combine(root, "full");
        HostileFiles.FullDevice(full);
        var data = Path.Combine(root, "data");
        using var disk = run == "win-on-full-disk" ? SmallDisk.TryMount(data, 64) : null;
        string[] args = run switch
        {
            "help" => ["--help"],
            "usage-error" => ["--frames", "-1"],
            _ => ["--headless", "--seed", "1", "--data-dir", data, "--script", WinScript()],
        };
        if (disk != null) SmallDisk.Fill(data);

        using var game = GameProcess.StartInShell(streams, args, new Dictionary<string, string> { ["FULL"] = full });
        var (code, _, stderr) = game.WaitForExit();

        Assert.True(code == expected, $"exit {code}, not {expected}: {stderr}");
        if (disk != null) Assert.Empty(Directory.GetFiles(data, "crash-*"));
    }

    string WinScript()
    {
        var path = Path.Combine(root, "win.script");
        File.WriteAllText(path, WinScripts.Win(0));
        return path;
    }
}
