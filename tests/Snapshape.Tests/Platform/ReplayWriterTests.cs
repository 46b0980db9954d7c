using System.Numerics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Storage;
using static Snapshape.Tests.Platform.ReplayFiles;

namespace Snapshape.Tests.Platform;

public sealed class ReplayWriterTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-replays-").FullName;
    readonly StringWriter errors = new();
    readonly Snapshape.Platform.Engine board = TestScenes.NewEngine();
    long clock;

    public void Dispose() => Directory.Delete(root, recursive: true);

    ReplayWriter Writer(Stream file) => new(file, Header(), errors, "session.replay", () => clock);

    static PointerSample Moving(int i) => new(new Vector2(100 + (i % 300) * 0.37f, 200 + (i % 170) * 1.3f), i % 50 < 20);

    /// <summary>Frames of a board game with the pointer moving, a key now and then and the clock at game time.</summary>
    void Play(ReplayWriter writer, int frames, int millisPerFrame = 17)
    {
        for (int i = 0; i < frames; i++)
        {
            if (i % 7 == 0) writer.Key(HostKey.M);
            if (i % 11 == 0) writer.Menu(MenuKey.Next);
            if (i % 13 == 0) writer.Window(500 + i % 40, 900);
            writer.Frame(16_667 + i % 5, Moving(writer.Frames + 1));
            board.Frame(TestScenes.Dt, default);
            clock += millisPerFrame;
            writer.AfterFrame(board);
        }
    }

    [Fact]
    public void SteadyRecordingAllocatesNothingAFrameWithFlushesAndChecksumsIntoARealFile()
    {
        var engine = RealScenes.Started(GameMode.Shape);
        var (stream, _) = new ReplayFolder(new DataDirectory(root)).Create(DateTime.UtcNow, errors)!.Value;
        using var writer = Writer(stream);
        void Record(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 9 == 0) writer.Key(HostKey.F1);
                if (i % 10 == 0) writer.Menu(MenuKey.Increase);
                if (i % 31 == 0) writer.Background();
                if (i % 37 == 0) writer.Window(600, 1000 + i % 3);
                if (i % 41 == 0) writer.Fullscreen(i % 2 == 0);
                writer.Frame(16_000 + i % 1400, Moving(i));
                clock += 17;
                writer.AfterFrame(engine);
            }
        }
        Record(300);
        // 3,000 frames: some 50 checksums and 50 flushes of the compressor into the file.
        // The helper measures again after a try that another thread's collection spoiled: count the tries it made.
        int tries = 0;
        long bytes = Allocations.OnThisThread(() =>
        {
            tries++;
            Record(3000);
        });
        Assert.Equal(0, bytes);
        Assert.False(writer.Stopped);
        Assert.Equal("", errors.ToString());
        Assert.Equal(300 + 3000 * tries, writer.Frames);
    }

    [Fact]
    public void WhatIsRecordedReachesTheFileAboutOnceASecondAndReadsUpToTheLastFlush()
    {
        var file = new FakeFile();
        var writer = Writer(file);
        // The header goes out at once, with the flushes one flush of the writer makes.
        int perFlush = file.Flushes;
        var header = file.Written.Length;

        Play(writer, 50); // 850 ms: nothing yet
        Assert.Equal(perFlush, file.Flushes);
        Assert.Equal(header, file.Written.Length);
        while (file.Flushes == perFlush) Play(writer, 1);
        Assert.InRange(clock, 1000, 1016);
        // A game killed now loses nothing it played.
        var killed = ReplayReader.Read(file.Written, "session.replay", Build);
        Assert.Equal(ReplayEnding.Truncated, killed.Ending);
        Assert.Equal(writer.Frames, killed.Frames.Count);

        Play(writer, 60 * 9);
        // 10.2 s of play at 17 ms a frame: one flush a second, not one a frame.
        Assert.Equal(11 * perFlush, file.Flushes);
        Assert.False(file.Closed);
    }

    // A second so busy (no time passes on the clock) that the buffer fills long before the flush is due.
    [Fact]
    public void ABusySecondThatFillsTheBufferLosesNoFrame()
    {
        var file = new FakeFile();
        var writer = Writer(file);
        Play(writer, 6000, millisPerFrame: 0);
        writer.End();

        var replay = ReplayReader.Read(file.Written, "session.replay", Build);
        Assert.Equal(ReplayEnding.Complete, replay.Ending);
        Assert.Equal(6000, replay.Frames.Count);
        for (int i = 0; i < replay.Frames.Count; i++) Assert.Equal(Moving(i + 1).Position, replay.Frames[i].Pointer.Position);
        Assert.Equal(6000 / 7 + 1, replay.Events.Count(e => e.Kind == ReplayEventKind.Key));
    }

    [Theory]
    [InlineData(-1)]    // the header's first write
    [InlineData(1000)]  // a flush in play, a few seconds in
    public void DiskTroubleStopsTheRecordingWithOneLineAndTheGamePlaysOn(int failAfterHeader)
    {
        var file = new FakeFile { FailAfter = failAfterHeader < 0 ? 0 : long.MaxValue };
        var writer = Writer(file);
        if (failAfterHeader >= 0) file.FailAfter = file.Written.Length + failAfterHeader;
        Play(writer, 600);
        writer.Flush();
        writer.Crash();
        writer.End();
        writer.Dispose();

        Assert.True(writer.Stopped);
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["snapshape: session.replay: the recording stops: No space left on device"], lines);
        Assert.True(file.Closed);
        // What reached the disk before the trouble still reads, as a recording cut there.
        if (failAfterHeader < 0) return;
        var replay = ReplayReader.Read(file.Written, "session.replay", Build);
        Assert.Equal(ReplayEnding.Truncated, replay.Ending);
        Assert.InRange(replay.Frames.Count, 1, writer.Frames - 1);
    }

    [Fact]
    public void ARecordingStopsAtItsCapAndWhatItHoldsStillPlays()
    {
        var file = new FakeFile(startsAt: ReplayWriter.MaxRecordedBytes - 200);
        var writer = Writer(file);
        Play(writer, 30);
        Assert.False(writer.Stopped);
        Play(writer, 60);
        Assert.True(writer.Stopped);
        int recorded = writer.Frames;
        Play(writer, 120);
        writer.End();

        Assert.Equal(["snapshape: session.replay: the recording holds 16 MB, as much as a replay may; it ends here and the game plays on"],
            errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Ended, not cut: what it holds plays whole.
        var replay = ReplayReader.Read(file.Written, "session.replay", Build);
        Assert.Equal(ReplayEnding.Complete, replay.Ending);
        Assert.Equal(recorded, replay.Frames.Count);
    }

    [Fact]
    public void ACrashEndsTheFileWithTheFrameThatThrew()
    {
        var file = new FakeFile();
        var writer = Writer(file);
        Play(writer, 100);
        writer.Frame(16_667, Moving(101));
        writer.Crash();

        var replay = ReplayReader.Read(file.Written, "session.replay", Build);
        Assert.Equal(ReplayEnding.Crashed, replay.Ending);
        Assert.Equal(101, replay.CrashFrame);
    }

    // A file cut anywhere past its header (a killed game, a cut download) plays as far as it is whole.
    [Fact]
    public void AFileCutAtAnyByteReadsAsTruncatedWithTheFramesBeforeTheCut()
    {
        var file = new FakeFile();
        var writer = Writer(file);
        int header = file.Written.Length;
        Play(writer, 400);
        writer.Flush();
        var killed = file.Written;
        writer.End();
        var whole = ReplayReader.Read(file.Written, "session.replay", Build);
        Assert.Equal(400, whole.Frames.Count);

        int last = 0;
        for (int cut = header; cut < killed.Length; cut++)
        {
            var replay = ReplayReader.Read(killed[..cut], "session.replay", Build);
            Assert.Equal(ReplayEnding.Truncated, replay.Ending);
            Assert.InRange(replay.Frames.Count, last, 400);
            last = replay.Frames.Count;
            for (int i = 0; i < replay.Frames.Count; i++) Assert.Equal((whole.Frames[i].Micros, whole.Frames[i].Pointer), (replay.Frames[i].Micros, replay.Frames[i].Pointer));
        }
        // Killed right after a flush, nothing before it is lost.
        var atKill = ReplayReader.Read(killed, "session.replay", Build);
        Assert.Equal(ReplayEnding.Truncated, atKill.Ending);
        Assert.Equal(400, atKill.Frames.Count);
    }

    // After a power cut a file can end in zero bytes where its last writes were meant to be.
    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(4096)]
    [InlineData(40_000)]
    public void AFileWhoseTailIsZerosReadsAsTruncatedWithWhatCameBefore(int zeros)
    {
        var file = new FakeFile();
        var writer = Writer(file);
        Play(writer, 400);
        writer.Flush();
        var bytes = file.Written.Concat(new byte[zeros]).ToArray();

        var replay = ReplayReader.Read(bytes, "session.replay", Build);
        Assert.Equal(ReplayEnding.Truncated, replay.Ending);
        // At most the last moment before the damage is lost.
        Assert.InRange(replay.Frames.Count, 400 - 40, 400);
    }

    // Whatever byte is damaged, the file reads or is refused with one line; nothing else comes out of the reader.
    [Fact]
    public void ADamagedByteAnywhereIsReadOrRefusedNeverThrownThrough()
    {
        var file = new FakeFile();
        var writer = Writer(file);
        Play(writer, 200);
        writer.End();
        var whole = file.Written;
        int refused = 0;
        for (int at = 0; at < whole.Length; at++)
        {
            var bytes = whole.ToArray();
            bytes[at] ^= 0x55;
            try
            {
                ReplayReader.Read(bytes, "session.replay", Build);
            }
            catch (ReplayFileException e)
            {
                Assert.DoesNotContain('\n', e.Message);
                refused++;
            }
        }
        Assert.True(refused > whole.Length / 2);
    }
}
