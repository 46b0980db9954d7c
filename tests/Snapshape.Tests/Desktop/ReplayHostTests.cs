/*
 * Plays --replay through GameHost.Run inside the test process and checks the exit code, the error
 * text and the files left behind. Recorded first plays a short script with recording on and
 * returns the replay file it produced; Text and Write unpack and repack that gzip file so that a
 * test can alter single lines before playing it. Run turns a command line into options and
 * collects standard error. Everything happens under one temporary folder, which xUnit makes anew
 * for each test case because it constructs the class each time.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Snapshape.Desktop;
using Snapshape.Replays;
using Snapshape.Storage;

namespace Snapshape.Tests.Desktop;

/// <summary>--replay from the command line: what it plays, where, and the one line it says when it cannot.</summary>
public sealed class ReplayHostTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("snapshape-replay-host-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    (int Code, string Errors) Run(string args, bool record = false)
    {
        // DIR stands for the test's own folder. The line is split at spaces without any quoting,
        // so no argument may contain one.
        var options = LaunchOptions.Parse(args.Replace("DIR", dir).Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.True(options != null, error);
        var stderr = new StringWriter();
        // Recording is switched on through the options record, not the command line, so a test has
        // to ask for it with record: true.
        int code = GameHost.Run(options with { RecordHeadless = record }, new StringWriter(), stderr, new Hashtable(),
            e => e.Register(0, "test", TestScenes.Board));
        return (code, stderr.ToString());
    }

    // Three seconds of play with a restart (a store write) in it: three checksums.
    string Recorded()
    {
        File.WriteAllText(Path.Combine(dir, "play.script"), "press Ball\nmove Target\nrelease\nwait 1\nclick RestartButton\nwait 2\n");
        // The dump written here is the state a faithful replay has to reach; the fixed seed keeps
        // the session the same from run to run.
        var (code, errors) = Run("--headless --seed 5 --data-dir DIR/data --script DIR/play.script --dump DIR/session.json", record: true);
        Assert.Equal((0, ""), (code, errors));
        // Single also demands that this was the only recording in the folder, so a test can call
        // Recorded only once.
        return Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", ReplayFolder.FolderName)));
    }

    static string Text(string replay)
    {
        using var zip = new GZipStream(File.OpenRead(replay), CompressionMode.Decompress);
        using var reader = new StreamReader(zip, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    static void Write(string replay, string text)
    {
        // Create empties the old file first. The gzip stream writes its last block when it is
        // disposed at the end of the method, so the file is complete once Write returns.
        using var zip = new GZipStream(File.Create(replay), CompressionLevel.Optimal);
        zip.Write(Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void AReplayReachesTheSessionsSceneStoreAndReportsInItsOwnFolder()
    {
        var replay = Recorded();
        var (code, errors) = Run($"--headless --replay {replay} --dump DIR/replay.json");

        Assert.Equal((0, ""), (code, errors));
        // The dumps are compared as whole texts, so any difference in what they hold fails the
        // test.
        Assert.Equal(File.ReadAllText(Path.Combine(dir, "session.json")), File.ReadAllText(Path.Combine(dir, "replay.json")));
        // The session's own folder is left as it was: the replay played in a folder of its own.
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", ReplayFolder.FolderName)));
    }

    [Theory]
    [InlineData("checksum", 1, "leaves the recording at frame ")]
    [InlineData("cut", 2, "stops short after frame ")]
    [InlineData("other build", 2, "recorded by another build")]
    [InlineData("bad line", 2, ": 'zz' is no item of a frame")]
    // Elsewhere the maths round some last digits differently: the checksums are not held against it, and it says so.
    [InlineData("other platform", 0, "recorded on other-arm64, played on ")]
    public void AChangedReplayIsOneLine(string change, int exit, string said)
    {
        var replay = Recorded();
        var text = Text(replay);
        var lines = text.Split('\n').ToList();
        switch (change)
        {
            case "checksum":
                int at = lines.FindIndex(l => l.StartsWith("= ", StringComparison.Ordinal));
                // Flipping the lowest bit gives a checksum that is surely different yet still well
                // formed: one ending in 4 then ends in 5, and x16 keeps the leading zeros.
                lines[at] = "= " + (ulong.Parse(lines[at][2..], System.Globalization.NumberStyles.HexNumber) ^ 1).ToString("x16");
                break;
            case "cut":
                // Only the end is lost, so the header still reads well and the replay starts
                // before it runs out.
                lines = lines.Take(lines.Count - 40).ToList();
                break;
            case "other build":
                int build = lines.FindIndex(l => l.StartsWith("build ", StringComparison.Ordinal));
                lines[build] = "build 0000";
                break;
            case "other platform":
                int platform = lines.FindIndex(l => l.StartsWith("platform ", StringComparison.Ordinal));
                lines[platform] = "platform other-arm64";
                // A checksum is spoiled as well. On the recording's own platform that ends in exit
                // code 1, as the checksum case shows, so exit code 0 here proves that the mismatch
                // was tolerated.
                int sum = lines.FindIndex(l => l.StartsWith("= ", StringComparison.Ordinal));
                lines[sum] = "= 0000000000000000";
                break;
            case "bad line":
                // The third line after the "frames" heading gets an item that cannot be read.
                int frame = lines.IndexOf("frames") + 3;
                lines[frame] += " zz";
                break;
        }
        Write(replay, string.Join('\n', lines));

        var (code, errors) = Run($"--headless --replay {replay}");

        Assert.Equal(exit, code);
        // Splitting an empty text also gives one element, so this only rules out a second line;
        // the next assertion proves that something was said.
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.Contains(said, errors);
    }

    [Fact]
    public void AGivenDataFolderWithOtherProgressIsRefusedAndAnEmptyOneIsUsed()
    {
        var replay = Recorded();
        Directory.CreateDirectory(Path.Combine(dir, "other"));
        // The recorded session began with nothing stored, so a store that already counts 7
        // restarts cannot be its starting point.
        File.WriteAllText(Path.Combine(dir, "other", PrefsStore.FileName), "{\"restarts\": 7}");

        var (code, errors) = Run($"--headless --replay {replay} --data-dir DIR/other");
        Assert.Equal(2, code);
        Assert.Contains("holds other progress", errors);
        // The refusal must come before anything is written: the player's file is unchanged to the
        // letter.
        Assert.Equal("{\"restarts\": 7}", File.ReadAllText(Path.Combine(dir, "other", PrefsStore.FileName)));

        (code, errors) = Run($"--headless --replay {replay} --data-dir DIR/empty");
        Assert.Equal((0, ""), (code, errors));
        // The script clicks RestartButton once, so a count of 1 in this folder shows that the
        // replay stored its progress here and not in a folder of its own.
        Assert.Contains("\"restarts\": 1", File.ReadAllText(Path.Combine(dir, "empty", PrefsStore.FileName)));
    }

    [Theory]
    [InlineData("missing", "not found")]
    [InlineData("folder", "not a regular file")]
    [InlineData("text", "not a replay file")]
    public void WhatIsNoReplayIsOneLineAndExitTwo(string what, string said)
    {
        // For "missing" nothing is created at this path.
        var path = Path.Combine(dir, what);
        if (what == "folder") Directory.CreateDirectory(path);
        if (what == "text") File.WriteAllText(path, "press Ball\n");

        var (code, errors) = Run($"--headless --replay {path}");

        Assert.Equal(2, code);
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.Contains(said, errors);
    }

    [Fact]
    public void AReplaysFolderThatIsALinkTurnsRecordingOffAndThePlayGoesOn()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "elsewhere"));
        // The link has to be in place before the game starts, since it stands where the recording
        // would go.
        File.CreateSymbolicLink(Path.Combine(dir, "data", ReplayFolder.FolderName), Path.Combine(dir, "elsewhere"));

        var (code, errors) = Run("--headless --data-dir DIR/data --frames 10", record: true);

        Assert.Equal(0, code);
        Assert.Contains("not the game's replays folder; this session is not recorded", errors);
        // Nothing was written through the link into the folder it points to.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(dir, "elsewhere")));
    }
}
