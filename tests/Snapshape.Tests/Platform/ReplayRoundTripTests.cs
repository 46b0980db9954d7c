/*
 * Records one session through RecordedSession, then checks that ReplayReader returns just what was
 * fed in and that ReplayPlayer brings a fresh engine to the same state. The recording is made once
 * and shared, and each test reads its own replay from the bytes. The last test edits the unpacked
 * text, zips it again and checks both the outcome and the frame at which the player stops.
 */
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Replays;
using static Snapshape.Tests.Platform.ReplayFiles;

namespace Snapshape.Tests.Platform;

/// <summary>A real session recorded as the window records it, read back, and played on a fresh game.</summary>
public sealed class ReplayRoundTripTests
{
    /// <summary>
    /// Pressed is the number of the frame, counted from 1, in which the pointer goes down on a
    /// piece.
    /// </summary>
    sealed record Recording(RecordedSession Session, byte[] Bytes, int Pressed);

    /// <summary>
    /// Made on first use and shared by the tests here, which must therefore leave the session and
    /// its bytes unchanged. End has to come before Written is taken, so that the file closes with
    /// its end line.
    /// </summary>
    static readonly Lazy<Recording> Recorded = new(() =>
    {
        var file = new FakeFile();
        var session = new RecordedSession(file);
        int pressed = session.PlayAll();
        session.Writer.End();
        return new Recording(session, file.Written, pressed);
    });

    [Fact]
    public void TheReaderGetsBackEveryFrameEventPointerAndChecksum()
    {
        var (session, bytes, _) = Recorded.Value;
        var replay = ReplayReader.Read(bytes, "session.replay", Build);

        Assert.Equal(ReplayEnding.Complete, replay.Ending);
        Assert.Equal("", session.Errors.ToString());
        Assert.Equal(RecordedSession.Seed, replay.Header.Seed);
        Assert.Equal(RecordedSession.StartStore, replay.Header.Store);
        Assert.Equal((540, 960, false), (replay.Header.WindowWidth, replay.Header.WindowHeight, replay.Header.Fullscreen));
        Assert.Equal(session.Fed.Count, replay.Frames.Count);
        int checksums = 0;
        long micros = 0;
        for (int i = 0; i < replay.Frames.Count; i++)
        {
            var frame = replay.Frames[i];
            var fed = session.Fed[i];
            Assert.Equal(fed.Micros, frame.Micros);
            Assert.Equal(fed.Pointer, frame.Pointer);
            Assert.Equal(fed.Events, replay.EventsOf(frame).ToArray());
            micros += frame.Micros;
            // Most frames carry no checksum. Where there is one, it is compared with the sum the
            // session kept for the same index.
            if (!frame.HasChecksum) continue;
            checksums++;
            Assert.Equal(session.Sums[i], frame.Checksum);
        }
        // One a second of game time, the first once the first second is in.
        Assert.Equal((int)(micros / ReplayFormat.ChecksumEveryMicros), checksums);
        // Guards against a session too short to prove much; the test of changed recordings also
        // needs a third checksum.
        Assert.True(checksums >= 6);
        // Every kind of event made it into the file.
        Assert.Equal(Enum.GetValues<ReplayEventKind>().Except([ReplayEventKind.Quit]), replay.Events.Select(e => e.Kind).Distinct().Order());
        // The session must contain both extremes of frame time, the longest allowed and zero.
        Assert.Contains(replay.Frames, f => f.Micros == ReplayFormat.LongestFrameMicros);
        Assert.Contains(replay.Frames, f => f.Micros == 0);
    }

    [Fact]
    public void AFreshGameWithTheSameSeedAndStoreReachesEveryChecksum()
    {
        var (session, bytes, _) = Recorded.Value;
        var replay = ReplayReader.Read(bytes, "session.replay", Build);
        // Seed and store come from the file that was read, so a header that lost either would show
        // up as a difference in play.
        var engine = RealScenes.Started(GameMode.Shape, replay.Header.Seed, RecordedSession.Store(replay.Header.Store));
        var player = new ReplayPlayer(new HeadlessDriver(engine), replay);

        Assert.Equal(ReplayOutcome.Played, player.Play());
        Assert.Equal(replay.Frames.Count, player.Frame);
        // The last checksum in the file may lie some frames before the end, so the final state is
        // compared as well.
        Assert.Equal(session.Sums[^1], StateChecksum.Of(engine));
        Assert.Equal(session.Engine.Services.Store.Snapshot(), engine.Services.Store.Snapshot());
    }

    /// <summary>The recording's text with one thing changed, and what playing it must report.</summary>
    public static TheoryData<string> Changes() => ["checksum", "pointer", "crash", "quit", "seed"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangedRecordingIsCaughtWhereItDiffers(string change)
    {
        var (session, bytes, pressed) = Recorded.Value;
        var lines = Unzip(bytes).Split('\n').ToList();
        // The line after the frames line is the first frame's.
        int firstFrame = lines.IndexOf("frames") + 1;
        // The text line of a frame counted from 1, past the checksum lines.
        int LineOf(int frame) => Enumerable.Range(firstFrame, lines.Count - firstFrame).Where(i => !lines[i].StartsWith('=')).ElementAt(frame - 1);
        // Frames, counted from 1, whose next line of text is a checksum. These are the only places
        // where the player can notice a difference.
        var checksumFrames = Enumerable.Range(0, session.Fed.Count).Where(i => lines[LineOf(i + 1) + 1].StartsWith('=')).Select(i => i + 1).ToList();

        ReplayOutcome expected;
        int at;
        switch (change)
        {
            case "checksum":
                // The third checksum is changed, so the two before it must still match and the
                // player must not stop early.
                at = checksumFrames[2];
                var sum = lines[LineOf(at) + 1];
                // Swaps the last digit for 0, or for 1 if it was 0. The line stays a well-formed
                // checksum that the reader accepts, but the value is certain to differ.
                lines[LineOf(at) + 1] = sum[..^1] + (sum[^1] == '0' ? '1' : '0');
                expected = ReplayOutcome.Diverged;
                break;
            case "pointer":
                // The press lands beside the piece instead of on it.
                var press = lines[LineOf(pressed)].Split(' ');
                // The parts of the line are time, @, x, y and down, so index 2 below is x. The
                // check stops the test if the frame is not the press it expects.
                Assert.Equal(["@", "down"], new[] { press[1], press[4] });
                press[2] = "5";
                lines[LineOf(pressed)] = string.Join(' ', press);
                // The missed press goes unseen until the next checksum, which may stand on the
                // press's own frame.
                at = checksumFrames.First(f => f >= pressed);
                expected = ReplayOutcome.Diverged;
                break;
            case "crash":
                // The text ends with a newline, so the last element is empty and the end line is
                // the one before it. The file now claims a crash after its last frame, and a game
                // that plays through without one gives CrashMissing.
                lines[^2] = lines[^2].Replace("end", "crash");
                at = session.Fed.Count;
                expected = ReplayOutcome.CrashMissing;
                break;
            case "quit":
                at = session.Fed.Count - 10;
                // Ten frames are left after this one, so stopping here shows that the player obeys
                // the event and does not run to the end.
                lines[LineOf(at)] += " quit";
                expected = ReplayOutcome.Quit;
                break;
            default:
                // The same file on a game started from another seed: the shape mode's draws differ at once.
                lines[lines.FindIndex(l => l.StartsWith("seed ", StringComparison.Ordinal))] = "seed 43";
                // The game is started below from the seed in the edited header, so the very first
                // checksum must already fail.
                at = checksumFrames[0];
                expected = ReplayOutcome.Diverged;
                break;
        }
        var replay = ReplayReader.Read(Zip(string.Join('\n', lines)), "session.replay", Build);
        var engine = RealScenes.Started(GameMode.Shape, replay.Header.Seed, RecordedSession.Store(replay.Header.Store));
        var player = new ReplayPlayer(new HeadlessDriver(engine), replay);

        Assert.Equal(expected, player.Play());
        Assert.Equal(at, player.Frame);
        // The remaining checks concern the two differing sums, which only a divergence has.
        if (expected != ReplayOutcome.Diverged) return;
        Assert.Equal(at, player.DivergedAt);
        Assert.Equal(replay.Frames[at - 1].Checksum, player.Expected);
        // The player must leave the engine at the frame that differed: had it run on, the state
        // would no longer give the sum it reported.
        Assert.Equal(StateChecksum.Of(engine), player.Reached);
        Assert.NotEqual(player.Expected, player.Reached);
    }
}
