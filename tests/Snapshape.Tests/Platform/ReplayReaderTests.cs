/*
 * Feeds ReplayReader sound, damaged, foreign and oversized input, and checks the replay it returns
 * or the ReplayFileException it throws. Most tests copy the lines of Sound, change one, join them
 * with Text and hand them to the Read helper; the others zip bytes themselves or write files to
 * disk. A refusal has to name the file, and the line where one is known, within a single line of
 * text. OtherBuild separates a replay of another format or build from a damaged one. The tests at
 * the reader's size limits form a class of their own.
 */
using System.Text;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using static Snapshape.Tests.Platform.ReplayFiles;

namespace Snapshape.Tests.Platform;

public sealed class ReplayReaderTests
{
    [Fact]
    public void TheSoundFileReadsWhole()
    {
        var r = Read(Text(Sound));
        Assert.Equal(ReplayEnding.Complete, r.Ending);
        Assert.Equal(2, r.Frames.Count);
        Assert.Equal(2, r.Header.Store["Level"]);
        Assert.Equal(new PointerSample(new(270, 480), true), r.Frames[1].Pointer);
        // All five events belong to the second frame and must come back in the order of the file.
        // Keys travel as the integer value of their enum, a window as width and height, and full
        // screen as 1 for on.
        Assert.Equal(
            [new(ReplayEventKind.Key, (int)HostKey.P), new(ReplayEventKind.MenuKey, (int)MenuKey.Next), new(ReplayEventKind.Background),
             new(ReplayEventKind.Window, 600, 1000), new(ReplayEventKind.Fullscreen, 1)],
            r.EventsOf(r.Frames[1]).ToArray());
        Assert.Equal(0x0123456789abcdefUL, r.Frames[1].Checksum);
    }

    // How the sound file is damaged: r replaces line AT, i inserts before it, d deletes it; then the line the message names.
    [Theory]
    [InlineData("r", 1, "snapshot-replay 1", 1, "not a replay file")]
    [InlineData("r", 1, "snapshape-replay", 1, "not a replay file")]
    [InlineData("d", 7, "", 11, "no 'seed' line")]
    [InlineData("i", 8, "seed 8", 8, "comes twice")]
    [InlineData("i", 4, "colour red", 4, "no header line")]
    [InlineData("r", 6, "mode puzzle", 6, "'mode'")]
    [InlineData("r", 7, "seed -1", 7, "'seed'")]
    [InlineData("r", 7, "seed 99999999999999999999999", 7, "'seed'")]
    [InlineData("r", 9, "window 0 960 0", 9, "'window'")]
    [InlineData("r", 9, "window 540 99999 0", 9, "'window'")]
    [InlineData("r", 9, "window 540 960 2", 9, "'window'")]
    [InlineData("r", 9, "window 540 960", 9, "'window'")]
    [InlineData("r", 4, "os Linux", 4, "'os'")]
    [InlineData("i", 5, "platform Linux X64", 5, "'platform'")]
    [InlineData("r", 10, "settings [1]", 10, "'settings'")]
    [InlineData("r", 11, "store {\"Level\":2.5}", 11, "'store'")]
    [InlineData("r", 11, "store {\"Level\":\"2\"}", 11, "'store'")]
    [InlineData("r", 11, "store {\"Level\":1,\"Level\":2}", 11, "'store'")]
    [InlineData("r", 11, "store {\"Level\":3000000000}", 11, "'store'")]
    [InlineData("r", 13, "-5 @ 270 480", 13, "its time")]
    [InlineData("r", 13, "50001 @ 270 480", 13, "its time")]
    [InlineData("r", 13, "99999999999 @ 270 480", 13, "its time")]
    [InlineData("r", 13, "+16667", 13, "its time")]
    [InlineData("r", 13, "", 13, "its time")]
    [InlineData("r", 13, "16667 @ NaN 480", 13, "'@'")]
    [InlineData("r", 13, "16667 @ 270 Infinity", 13, "'@'")]
    [InlineData("r", 13, "16667 @ 1e9 480", 13, "'@'")]
    [InlineData("r", 13, "16667 @ 270", 13, "'@'")]
    [InlineData("r", 13, "16667 w 0 960", 13, "'w'")]
    [InlineData("r", 13, "16667 w 540 20000", 13, "'w'")]
    [InlineData("r", 13, "16667 fs 2", 13, "'fs'")]
    [InlineData("r", 13, "16667 k Q", 13, "'k'")]
    [InlineData("r", 13, "16667 k 3", 13, "'k'")]
    [InlineData("r", 13, "16667 m 3", 13, "'m'")]
    [InlineData("r", 13, "16667 m jump", 13, "'m'")]
    [InlineData("r", 13, "16667 k", 13, "'k'")]
    [InlineData("r", 13, "16667 jump", 13, "'jump'")]
    [InlineData("r", 13, "16667  down", 13, "''")]
    [InlineData("i", 13, "= 0123456789abcdef", 13, "checksum")]
    [InlineData("i", 16, "= 0123456789abcdef", 16, "checksum")]
    [InlineData("r", 15, "= 0123456789abcde", 15, "checksum")]
    [InlineData("r", 15, "= 0123456789abcdeg", 15, "checksum")]
    [InlineData("r", 15, "=  0123456789abcdef", 15, "checksum")]
    [InlineData("r", 16, "end 3", 16, "(2)")]
    [InlineData("r", 16, "end", 16, "(2)")]
    [InlineData("r", 16, "crash 1", 16, "(2)")]
    [InlineData("i", 17, "16667", 17, "nothing may follow")]
    [InlineData("i", 17, "end 2", 17, "nothing may follow")]
    public void ADamagedLineIsNamedWithItsReason(string edit, int at, string content, int line, string reason)
    {
        // A copy, so that the edit does not reach the lines other tests share.
        var lines = Sound.ToList();
        switch (edit)
        {
            case "r": lines[at - 1] = content; break;
            case "i": lines.Insert(at - 1, content); break;
            case "d": lines.RemoveAt(at - 1); break;
        }
        var e = Assert.Throws<ReplayFileException>(() => Read(Text(lines)));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"replay.gz:{line}: ", e.Message);
        Assert.Contains(reason, e.Reason);
        Assert.DoesNotContain('\n', e.Message);
        // Damage must not pass for a replay of another build, which is reported differently.
        Assert.False(e.OtherBuild);
    }

    [Fact]
    public void AnotherFormatOrBuildIsRefusedAsOtherBuild()
    {
        var lines = Sound.ToArray();
        // Only the number differs from the sound first line. Another word in its place is refused
        // as no replay file at all, without the OtherBuild mark.
        lines[0] = "snapshape-replay 2";
        var format = Assert.Throws<ReplayFileException>(() => Read(Text(lines)));
        Assert.True(format.OtherBuild);
        Assert.Equal("replay.gz:1: replay format 2; this game plays format 1", format.Message);

        var build = Assert.Throws<ReplayFileException>(() => Read(Text(Sound), build: "other-build"));
        Assert.True(build.OtherBuild);
        // The build concerns the whole file, so this message carries no line number, unlike the
        // one for the format.
        Assert.StartsWith("replay.gz: recorded by another build of the game (version 0.9.0)", build.Message);
        // Without a build to hold it to (a tool reading any replay), the same file reads.
        Assert.Equal(2, Read(Text(Sound), build: null).Frames.Count);
    }

    // Lines after an unknown one may be anything another build writes: the build line, before them, decides.
    [Fact]
    public void TheBuildIsCheckedBeforeLinesThisBuildDoesNotKnow()
    {
        var lines = Sound.ToList();
        lines.Insert(3, "newthing 1");
        var e = Assert.Throws<ReplayFileException>(() => Read(Text(lines), build: "other-build"));
        Assert.True(e.OtherBuild);
    }

    public static TheoryData<string, byte[], string> NotReplays() => new()
    {
        { "not gzip", "snapshape-replay 1\n"u8.ToArray(), "replay.gz: not a replay file" },
        { "empty", [], "replay.gz: empty: the game was stopped as its recording began" },
        { "gzip of other text", Zip("hello\nworld\n"), "replay.gz:1: not a replay file" },
        { "gzip of nothing", Zip(""), "replay.gz: empty: the game was stopped as its recording began" },
        { "gzip of bytes", Zip([0xff, 0xfe, 0x00, 0xc3, 0x28, 0x0a]), "replay.gz: damaged: it is not UTF-8 text" },
        { "gzip magic, then garbage", [0x1f, 0x8b, 0x08, 0, 0, 0, 0, 0, 0, 0x03, 0xff, 0xff, 0xff, 0xff, 0x00, 0x11, 0x22, 0x33, 0x44, 0x55], "replay.gz" },
        { "a header cut short", Zip("snapshape-replay 1\nversion 0.9.0\n"), "replay.gz:3: the file ends inside its header" },
    };

    [Theory]
    [MemberData(nameof(NotReplays))]
    public void WhatIsNoReplayIsOneLineNeverACrash(string what, byte[] bytes, string message)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayReader.Read(bytes, "replay.gz", Build));
        // Assert.True is used for its own failure text, which shows the label of the row and the
        // message that came instead.
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AFileOnDiskIsReadOnlyWhenItIsARegularFileWithinTheCap()
    {
        var root = Directory.CreateTempSubdirectory("snapshape-replay-read-").FullName;
        try
        {
            var path = Path.Combine(root, "session.replay");
            File.WriteAllBytes(path, Zip(Text(Sound)));
            Assert.Equal(2, ReplayReader.Read(path, Build).Frames.Count);

            var fifo = Path.Combine(root, "fifo.replay");
            // Opening a FIFO for reading normally waits for a writer, so a reader that did so here
            // would hang. It has to be recognised by its type.
            HostileFiles.Fifo(fifo);
            var e = Assert.Throws<ReplayFileException>(() => ReplayReader.Read(fifo, Build));
            Assert.Equal($"{fifo}: not a regular file", e.Message);

            var large = Path.Combine(root, "large.replay");
            // One byte past the cap, the smallest size that must be refused.
            using (var f = File.Create(large)) f.SetLength(ReplayFormat.MaxFileBytes + 1L);
            Assert.Contains("larger than 20 MiB", Assert.Throws<ReplayFileException>(() => ReplayReader.Read(large, Build)).Message);

            Assert.EndsWith(": not found", Assert.Throws<ReplayFileException>(() => ReplayReader.Read(Path.Combine(root, "none"), Build)).Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

/// <summary>
/// Files at the reader's limits: each test holds hundreds of megabytes for a moment, so they run on their own, where
/// their collections cannot land in another test's count of allocated bytes.
/// </summary>
[Collection(Snapshape.Tests.Reliability.AllCores.Name)]
public sealed class ReplayLimitTests
{
    // A few kilobytes that would unpack to more than a machine should hold for a replay: one endless line is refused
    // as it unpacks, holding next to nothing; frames with their checksums, at the cap of the text.
    [Theory]
    [InlineData("one line", "a line longer than")]
    [InlineData("frames", "unpacks to more than")]
    public void AFileThatUnpacksPastTheCapIsRefusedBeforeItIsHeld(string what, string message)
    {
        // The buffer exceeds the cap by 64 KiB. Left as it is, it holds zero bytes without a
        // newline, which makes the single endless line.
        var text = new byte[ReplayFormat.MaxTextBytes + 64 * 1024];
        if (what == "frames")
        {
            // The twelve header lines have to be valid, or the reader would refuse the file for
            // them before it came near the cap.
            var head = Encoding.UTF8.GetBytes(Text(Sound[..12]));
            head.CopyTo(text, 0);
            var frame = "0\n= 0123456789abcdef\n"u8;
            // Each step writes 21 bytes, a frame of no time and its checksum, and stops when the
            // next would not fit. The few bytes left over lie past the cap.
            for (int at = head.Length; at + frame.Length <= text.Length; at += frame.Length) frame.CopyTo(text.AsSpan(at));
        }
        var bomb = Zip(text);
        // Keeps the packed size far below the cap on file size, so that the refusal can only come
        // from what it unpacks to.
        Assert.True(bomb.Length < 400 * 1024);
        // Lets go of the test's own large buffer before the reader runs.
        text = [];
        ReplayFileException? e = null;
        long allocated = Allocations.OnThisThread(() => e = Assert.Throws<ReplayFileException>(() => ReplayReader.Read(bomb, "replay.gz", Build)));
        Assert.Contains(message, e!.Message);
        if (what == "one line")
            Assert.True(allocated < 4 * InputFile.MiB, "the read took more than 4 MiB");
    }

    [Fact]
    public void MoreFramesThanAReplayHoldsIsRefusedAtTheFirstOneTooMany()
    {
        var text = new StringBuilder(Text(Sound[..12]));
        for (int i = 0; i <= ReplayFormat.MaxFrames; i++) text.Append("0\n");
        var e = Assert.Throws<ReplayFileException>(() => Read(text.ToString()));
        Assert.Equal(12 + ReplayFormat.MaxFrames + 1, e.Line);
        Assert.Contains("more than", e.Reason);
    }
}
