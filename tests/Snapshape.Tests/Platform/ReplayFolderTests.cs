/*
 * Runs ReplayFolder against a real temporary directory and checks the name of a new session file,
 * which older ones are removed, and when recording is refused. Tests of removal plant files with
 * Sessions, act through Create or Roll, and compare what Left lists with the slice of planted
 * names that should remain. Names sort by age, so such a slice is also an age range. Messages from
 * Create go to a StringWriter, so that a test can demand exactly one line or none.
 */
using System.Globalization;
using Snapshape.Replays;
using Snapshape.Storage;

namespace Snapshape.Tests.Platform;

public sealed class ReplayFolderTests : IDisposable
{
    /// <summary>
    /// Fixed, so that the expected file name can be spelled out: this moment becomes
    /// 20260304-050607.
    /// </summary>
    static readonly DateTime Now = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    readonly string root = Directory.CreateTempSubdirectory("snapshape-replayfolder-").FullName;
    readonly StringWriter errors = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Only a path: nothing is created here, so a test can put a file, link or FIFO in the folder's
    /// place first.
    /// </summary>
    string Replays => Path.Combine(root, ReplayFolder.FolderName);

    // Sessions named as the game names them, a minute apart, oldest first.
    List<string> Sessions(int count, long bytesEach = 100)
    {
        Directory.CreateDirectory(Replays);
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Session 0 starts 100 minutes before Now, at 03:26:07, and gets the number 100. The
            // fixed-width time makes ordinal name order the order of age, which the slices in the
            // tests rely on.
            var name = $"{ReplayFolder.Prefix}{Now.AddMinutes(i - 100).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{100 + i}{ReplayFormat.Extension}";
            // SetLength gives the file its size without the test writing the bytes.
            using (var f = File.Create(Path.Combine(Replays, name))) f.SetLength(bytesEach);
            names.Add(name);
        }
        return names;
    }

    /// <summary>
    /// Lists entries of every type, so planted links, folders and FIFOs show up next to the session
    /// files.
    /// </summary>
    string[] Left() => Directory.GetFileSystemEntries(Replays).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    string Create()
    {
        // Null would mean that recording is off, so the helper fails there. The stream is closed
        // at once, because only the name matters.
        var (stream, path) = new ReplayFolder(new DataDirectory(root)).Create(Now, errors)!.Value;
        stream.Dispose();
        return Path.GetFileName(path);
    }

    [Fact]
    public void ANewSessionIsNamedForWhenItStartedAndLeavesTheNewestTwentyWithIt()
    {
        // The limit of twenty includes the new session: of 25 old ones the six oldest go, and 19
        // stay beside it.
        var old = Sessions(25);
        var name = Create();
        // The first numbered one: those of older builds come before it.
        Assert.Equal($"session-20260304-050607-{Environment.ProcessId}-1.replay", name);
        Assert.Equal(old[6..].Append(name).Order(StringComparer.Ordinal), Left());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void ANewSessionLeavesAtMostTwentyMegabytesOfOlderOnes()
    {
        // Five files of 6 MiB make 30 MiB. Three of them take 18 MiB and fit within twenty, while
        // a fourth would make 24, so the two oldest go.
        var old = Sessions(5, bytesEach: 6L * 1024 * 1024);
        var name = Create();
        Assert.Equal(old[2..].Append(name).Order(StringComparer.Ordinal), Left());
    }

    [Fact]
    public void RollingLeavesAloneWhatIsNotOurs()
    {
        var outside = Path.Combine(root, "outside.replay");
        File.WriteAllText(outside, "mine");
        // With keep at 10, the twelve oldest of these 22 go and old[12..] stays.
        var old = Sessions(22);
        // Planted under the oldest names of all, where rolling starts.
        string Oldest(int i) => $"{ReplayFolder.Prefix}20000101-00000{i}-1{ReplayFormat.Extension}";
        File.CreateSymbolicLink(Path.Combine(Replays, Oldest(0)), outside);
        File.CreateSymbolicLink(Path.Combine(Replays, Oldest(1)), Path.Combine(root, "nowhere"));
        Directory.CreateDirectory(Path.Combine(Replays, Oldest(2)));
        HostileFiles.Fifo(Path.Combine(Replays, Oldest(3)));
        // Each name misses the prefix at its start, the extension at its end, or both, so matching
        // only one of the two would remove some of them.
        string[] strangers = ["notes.txt", "session-1.replay.bak", "old-session.replay", "session-1.replay~"];
        foreach (var s in strangers) File.WriteAllText(Path.Combine(Replays, s), "x");

        new ReplayFolder(new DataDirectory(root)).Roll(keep: 10);

        var left = Left();
        foreach (var planted in Enumerable.Range(0, 4).Select(Oldest).Concat(strangers)) Assert.Contains(planted, left);
        Assert.Equal(old[12..], left.Where(n => old.Contains(n)));
        Assert.Equal("mine", File.ReadAllText(outside));
    }

    [Fact]
    public void RollingNeverRemovesTheSessionBeingRecorded()
    {
        var old = Sessions(5);
        var folder = new ReplayFolder(new DataDirectory(root));
        // Keeping none would remove all five. The exempt file is the oldest, so nothing but the
        // exception can have saved it.
        folder.Roll(keep: 0, except: Path.Combine(Replays, old[0]));
        Assert.Equal([old[0]], Left());
    }

    [Theory]
    [InlineData("file", "a file")]
    [InlineData("link to a folder", "a symbolic link")]
    [InlineData("dangling link", "a symbolic link")]
    [InlineData("fifo", "a special file")]
    public void AReplaysThatIsNoFolderOfOursTurnsRecordingOffWithOneLine(string kind, string described)
    {
        // Made for each kind, so that the check for emptiness below can run in all cases. For the
        // linked folder it shows that nothing was written through the link.
        var elsewhere = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName;
        switch (kind)
        {
            case "file": File.WriteAllText(Replays, "x"); break;
            case "link to a folder": File.CreateSymbolicLink(Replays, elsewhere); break;
            case "dangling link": File.CreateSymbolicLink(Replays, Path.Combine(root, "nowhere")); break;
            default: HostileFiles.Fifo(Replays); break;
        }
        Assert.Null(new ReplayFolder(new DataDirectory(root)).Create(Now, errors));
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"snapshape: {Replays} is {described}, not the game's replays folder; this session is not recorded", line);
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        // Creating the folder through the dangling link would have made its target appear here.
        Assert.False(Directory.Exists(Path.Combine(root, "nowhere")));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenTurnsRecordingOffWithOneLine()
    {
        // The data directory's path is a regular file, so no replays folder can be made beneath
        // it. The rest of the message is left open and only its start is compared.
        File.WriteAllText(Path.Combine(root, "notafolder"), "x");
        Assert.Null(new ReplayFolder(new DataDirectory(Path.Combine(root, "notafolder"))).Create(Now, errors));
        Assert.StartsWith("snapshape: this session is not recorded: ", Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
