using Snapshape.Replays;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// The real game's replays folder over several window sessions: after the clock was once ahead, the sessions
/// recorded then go first, not the newest real one; an empty session file left by a game killed as it began
/// recording is removed quietly, and given to --replay it is told for what it is.
/// </summary>
public sealed class ReplayRollTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-roll-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Data => Path.Combine(root, "data");
    string Replays => Path.Combine(Data, ReplayFolder.FolderName);

    string[] Files() => Directory.GetFiles(Replays).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    // A window session, killed once its recording is in the folder: the name of its file.
    string Session()
    {
        var before = Files();
        using var game = GameProcess.Start(["--data-dir", Data, "--seed", "1"], display.Environment);
        for (int i = 0; i < 1200; i++)
        {
            var added = Files().Except(before).ToArray();
            if (added.Length == 1 && new FileInfo(Path.Combine(Replays, added[0])).Length > 0)
            {
                game.Kill();
                return added[0];
            }
            Assert.False(game.HasExited, "the game ended before it recorded");
            Thread.Sleep(50);
        }
        throw new TimeoutException("the game recorded nothing within a minute");
    }

    [VirtualDisplayFact]
    public void AfterTheClockWasOnceAheadTheNewestSessionsAreKept()
    {
        Directory.CreateDirectory(Replays);
        var ahead = Enumerable.Range(1, ReplayFolder.KeepSessions)
            .Select(i => $"session-20300101-0000{i:D2}-77-{i}.replay").ToArray();
        foreach (var name in ahead) File.WriteAllText(Path.Combine(Replays, name), "x");

        var first = Session();
        var second = Session();

        Assert.Contains(first, Files());
        Assert.Contains(second, Files());
        Assert.Equal(ahead[2..], Files().Intersect(ahead));
    }

    [VirtualDisplayFact]
    public void AnEmptySessionFileIsRemovedQuietlyAndToldForWhatItIsWhenPlayed()
    {
        Directory.CreateDirectory(Replays);
        var empty = Path.Combine(Replays, "session-20270101-000000-55-1.replay");
        File.WriteAllBytes(empty, []);
        var (code, _, stderr) = GameProcess.Run(["--headless", "--replay", empty]);
        Assert.Equal(2, code);
        Assert.Contains("empty", Assert.Single(GameProcess.Lines(stderr)));

        File.SetLastWriteTimeUtc(empty, DateTime.UtcNow.AddMinutes(-10));
        var session = Session();
        Assert.Equal([session], Files());
    }
}
