using Snapshape.Tests.Platform;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// What the real program leaves in, and meets in, the system's temporary folder: a replay whose temporary folder
/// cannot be made or filled is one line and exit 2; the folders of replays that were killed are swept at the next
/// replay; and a game that is killed leaves none of the runtime's diagnostic pipes behind.
/// </summary>
public sealed class TemporaryFolderTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-tmpdir-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [LinuxRootTheory]
    [InlineData("missing")]
    [InlineData("a file")]
    [InlineData("read-only")]
    [InlineData("full")]
    public void AReplayWhoseTemporaryFolderCannotBeUsedIsOneLineAndExitTwo(string kind)
    {
        var replay = Path.Combine(root, "session.replay");
        GameReplays.Idle(replay, 30);
        var tmp = Path.Combine(root, "tmp");
        using var disk = kind switch
        {
            "read-only" => SmallDisk.TryMount(tmp, 64, readOnly: true),
            "full" => SmallDisk.TryMount(tmp, 64),
            _ => null,
        };
        if (kind == "a file") File.WriteAllText(tmp, "");
        if (kind == "full") SmallDisk.Fill(tmp);

        var (code, _, stderr) = GameProcess.Run(["--headless", "--replay", replay], new Dictionary<string, string> { ["TMPDIR"] = tmp });

        Assert.True(code == 2, $"{kind}: exit {code}: {stderr}");
        var line = Assert.Single(GameProcess.Lines(stderr));
        Assert.Contains("TMPDIR", line);
    }

    [Fact]
    public void TheFoldersOfKilledReplaysAreSweptAtTheNextReplayOnceADayOld()
    {
        var replay = Path.Combine(root, "session.replay");
        GameReplays.Idle(replay, 30);
        var tmp = Directory.CreateDirectory(Path.Combine(root, "tmp")).FullName;
        var old = Directory.CreateDirectory(Path.Combine(tmp, "snapshape-replay-old1")).FullName;
        File.WriteAllText(Path.Combine(old, "prefs.json"), "{}");
        Directory.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-2));
        var playing = Directory.CreateDirectory(Path.Combine(tmp, "snapshape-replay-now1")).FullName;
        var other = Directory.CreateDirectory(Path.Combine(tmp, "someone-else")).FullName;
        Directory.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddDays(-2));

        var (code, _, stderr) = GameProcess.Run(["--headless", "--replay", replay], new Dictionary<string, string> { ["TMPDIR"] = tmp });

        Assert.True(code == 0, stderr);
        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(playing));
        Assert.True(Directory.Exists(other));
        // Its own folder went with it.
        Assert.Equal(["snapshape-replay-now1", "someone-else"], Directory.GetFileSystemEntries(tmp).Select(Path.GetFileName).Order());
    }

    [LinuxRootFact]
    public void AKilledGameLeavesNoDiagnosticPipesInTheTemporaryFolder()
    {
        var tmp = Directory.CreateDirectory(Path.Combine(root, "tmp")).FullName;
        using var game = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", Path.Combine(root, "data")],
            new Dictionary<string, string> { ["TMPDIR"] = tmp });
        // Until the game runs its frames: the data folder is made by then.
        for (int i = 0; i < 300 && !Directory.Exists(Path.Combine(root, "data")); i++) Thread.Sleep(50);
        Thread.Sleep(300);
        game.Kill();

        Assert.Empty(Directory.GetFileSystemEntries(tmp));
    }
}
