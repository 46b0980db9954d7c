/*
 * Checks that the command line carried by an ExerciserFailureException leads back to the run that
 * failed. Replayed cuts the arguments out of that line and gives them to ExerciserOptions.Parse,
 * and the tests compare the result with what the failure was built from. One test also plays both
 * runs and compares their outcomes.
 */
using Snapshape.Content;
using Snapshape.Exerciser;

namespace Snapshape.Tests.Reliability;

/// <summary>The line a failing run prints plays that same run again.</summary>
public sealed class ExerciserReplayTests
{
    static ExerciserOptions Replayed(ExerciserFailureException failure)
    {
        var line = failure.Replay;
        int at = line.IndexOf(" -- ", StringComparison.Ordinal);
        // Some command must stand before the separator; the arguments start four characters on,
        // after " -- ", and are split on single spaces without any quoting.
        Assert.True(at > 0, line);
        var options = ExerciserOptions.Parse(line[(at + 4)..].Split(' '), out var error);
        Assert.True(options != null, error);
        return options;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("shape")]
    [InlineData("tower")]
    public void AFailingRunsReplayLineGivesItsSeedItsFramesAndTheModeItWasToldToStartIn(string? given)
    {
        var mode = given == null ? null : GameModes.Game.Named(given);
        var failure = new ExerciserFailureException(4711, 99, "tower", "a rule", startMode: mode);

        var replay = Replayed(failure);

        // Frames count from 0, so a failure at frame 99 needs 100 frames to happen again. The
        // "tower" given to the failure does not become the start mode: when none was given, the
        // replay has none either.
        Assert.Equal((4711ul, 100, 1, mode, false), (replay.Seed, replay.Frames, replay.Runs, replay.Mode, replay.Figures));
    }

    [Fact]
    public void ARunToldToStartInTowerReplaysInTowerWhereTheSeedAloneWouldPickShape()
    {
        // A seed whose own coin toss starts in shape: told tower, it plays another run, which the replay must play.
        ulong seed = Enumerable.Range(1, 50).Select(s => (ulong)s).First(s => RandomPlayer.Run(s, 1).StartMode == "shape");
        var tower = GameModes.Game.Named("tower")!;
        var run = RandomPlayer.Run(seed, 30, startMode: tower);
        var replay = Replayed(new ExerciserFailureException(seed, 29, "tower", "a rule", startMode: tower));

        // Frame 29 is the last of 30, so the replay has the same length and the two results can be
        // compared whole.
        Assert.Equal(run, RandomPlayer.Run(replay.Seed, replay.Frames, startMode: replay.Mode));
    }

    [Fact]
    public void AFigureRunsReplayLineAsksForAFigureRun()
    {
        var replay = Replayed(new ExerciserFailureException(12, 5, "figure", "a rule", figures: true));

        Assert.Equal((12ul, true), (replay.Seed, replay.Figures));
    }

    [Theory]
    [InlineData("--mode", "sketch")]
    [InlineData("--runs", "0")]
    [InlineData("--seed", "-1")]
    public void ABadArgumentIsRefusedInOneLine(string name, string value)
    {
        // A refusal is a null result plus a message naming the argument.
        Assert.Null(ExerciserOptions.Parse([name, value], out var error));
        Assert.Contains(name, error);
        Assert.DoesNotContain('\n', error!);
    }
}
