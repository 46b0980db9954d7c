/*
 * Checks what the shape manager reads from the store when a scene starts, and what Restart writes
 * back before the scene loads again. The counters are seeded before the fixture creates its
 * engine, because its constructor already loads the scene and the manager has started by the time
 * it returns. Seeded values bypass the recorded write list, so that list shows what the game
 * itself stored. After a Restart the fixture's fields point at the new scene's objects, while the
 * store, the analytics and the random generator carry over.
 */
using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Tests.Shape;

/// <summary>Level set-up from the stored counters, the lists the manager gathers, and the progression of Restart.</summary>
public class ShapeLevelTests
{
    /// <summary>
    /// A null leaves its key absent instead of storing zero, so the manager falls back to its own
    /// default for that counter, such as playerLevel 1 on a fresh install.
    /// </summary>
    static Action<RecordingStore> Stored(int? level, int? playerLevel, int? prevLevel) => s =>
    {
        if (level is int l) s.Seed("Level", l);
        if (playerLevel is int p) s.Seed("playerLevel", p);
        if (prevLevel is int q) s.Seed("prevLevel", q);
    };

    [Fact]
    public void FreshInstallPlaysFigureZeroAsLevelOneAndWritesNothing()
    {
        var f = new ShapeFixture();
        var m = f.Manager;

        // With no keys stored, the zero-based figure index starts at 0 while both player counters
        // start at 1. Equal counters mean a first attempt, hence level_started below.
        Assert.Equal((0, 0, 1, 1), (m.level, m.ObjectIndex, m.playerLevel, m.prevLevel));
        Assert.Equal("Level 1", f.LevelText.Text);
        var report = Assert.Single(f.Analytics.Written);
        Assert.Equal("level_started", report.Event);
        Assert.Equal("1", Assert.Single(report.Params).Value);
        Assert.Equal("level", report.Params.Keys.Single());
        Assert.Empty(f.Store.writes);
        // The fixture sets 30 before loading, so a 60 here was set by the scene's start.
        Assert.Equal(60, f.Services.TargetFrameRate);
    }

    /// <summary>
    /// The index is the stored level wrapped onto 0 to 4, negative remainders included: 7 gives 2,
    /// -1 gives 4, and int.MinValue leaves -3, which gives 2. The report is level_started when
    /// playerLevel equals prevLevel and level_restarted when they differ in either direction, as 7
    /// and 8 do. Label and report carry playerLevel, not the index.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3, 2, "Level 3", "level_started")]
    [InlineData(4, 4, 3, 4, "Level 4", "level_restarted")]
    [InlineData(1, 12, 12, 1, "Level 12", "level_started")]
    [InlineData(3, 7, 8, 3, "Level 7", "level_restarted")]
    // A damaged store: the figure index wraps onto the five figures.
    [InlineData(7, 2, 2, 2, "Level 2", "level_started")]
    [InlineData(-1, 2, 1, 4, "Level 2", "level_restarted")]
    [InlineData(-10, 1, 1, 0, "Level 1", "level_started")]
    [InlineData(int.MinValue, 1, 1, 2, "Level 1", "level_started")]
    public void StartReadsTheStoredCountersAndReportsTheAttempt(int level, int playerLevel, int prevLevel,
        int index, string label, string report)
    {
        var f = new ShapeFixture(seedStore: Stored(level, playerLevel, prevLevel));
        var m = f.Manager;

        Assert.Equal(index, m.ObjectIndex);
        // The manager keeps the wrapped index in memory, while the store still holds the damaged
        // value, as the empty write list below confirms.
        Assert.Equal(index, m.level);
        Assert.Equal(label, f.LevelText.Text);
        var r = Assert.Single(f.Analytics.Written);
        Assert.Equal(report, r.Event);
        Assert.Equal(playerLevel.ToString(), r.Params["level"]);
        Assert.True(f.Figures[index].ActiveSelf);
        Assert.Empty(f.Store.writes);
    }

    [Fact]
    public void StartActivatesOnlyTheLevelsFigurePartSetAndOutline()
    {
        var f = new ShapeFixture(seedStore: Stored(3, 1, 1));

        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == 3, f.Figures[i].ActiveSelf);
            Assert.Equal(i == 3, f.PartSets[i].ActiveSelf);
            Assert.Equal(i == 3, f.Outlines[i].ActiveSelf);
            Assert.True(f.Chains[i].ActiveSelf); // the chains are the scene's matter
        }
        Assert.False(f.Monster.ActiveSelf);
    }

    [Fact]
    public void StartGathersSlotsPiecesBallsAndPointsInChildOrder()
    {
        var f = new ShapeFixture(new ShapeOptions { pieces = 3, secondMidBalls = 2, points = 5 });
        var m = f.Manager;

        // The untagged "Decor" child is no slot; "Guide" and the decoy are not tagged "Magnet".
        Assert.Equal(f.Slots, m.layerTransform);
        Assert.Equal(f.Pieces, m.MagnetList);
        // Balls are expected piece by piece, then those of the first "Mid", then those of the
        // second: 3 × 2 + 3 + 2 = 11. The failure sequence goes through this list in order, so
        // reordering it changes which ball gets which random draw.
        var balls = f.Pieces.SelectMany(f.BallsOf).Concat(f.BallsOf(f.Mid)).Concat(f.BallsOf(f.SecondMid)).ToList();
        Assert.Equal(balls, m.magnetBallsList);
        Assert.Same(f.SecondMid.Transform, m.midTransform); // the last "Mid" wins
        Assert.Equal(f.Monster.Transform.Children, m.magnetPoints);
    }

    [Theory]
    [InlineData(0, 5.56f, -14.78f)]
    [InlineData(1, 5.27f, -14.27f)]
    [InlineData(3, 5.56f, -14.78f)]
    public void WinCameraPositionDependsOnTheFigureIndex(int index, float y, float z)
    {
        var f = new ShapeFixture(seedStore: Stored(index, 1, 1));
        f.Manager.isWin = true;
        f.Manager.Win();
        // Run turns 0.55 s into 33 frames, by which time the camera has arrived. Figure 1 is the
        // row whose target differs from the fixture's starting camera position.
        f.Run(0.55f);

        ShapeFixture.Near(new Vector3(0, y, z), f.Camera.Transform.Position);
        ShapeFixture.SameRotation(Rotation.FromEuler(30, 0, 0), f.Camera.Transform.Rotation);
    }

    /// <summary>
    /// A win stores the next index, playerLevel + 1 and the same number as prevLevel, so the reload
    /// counts as a first attempt. A loss stores just prevLevel = playerLevel - 1 (4 gives 3), and
    /// that mismatch makes the reload a restart. With both flags set the win applies; with neither,
    /// nothing is stored and the old counters decide the report again.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3, true, false, "Level=3 playerLevel=4 prevLevel=4", 3, "Level 4", "level_started")]
    [InlineData(0, 4, 4, false, true, "prevLevel=3", 0, "Level 4", "level_restarted")]
    [InlineData(1, 2, 1, true, true, "Level=2 playerLevel=3 prevLevel=3", 2, "Level 3", "level_started")]
    [InlineData(3, 5, 5, false, false, "", 3, "Level 5", "level_started")]
    [InlineData(3, 5, 4, false, false, "", 3, "Level 5", "level_restarted")]
    // From a damaged store, a win continues after the figure actually played.
    [InlineData(7, 2, 2, true, false, "Level=3 playerLevel=3 prevLevel=3", 3, "Level 3", "level_started")]
    public void RestartAppliesTheProgressionAndReloads(int level, int playerLevel, int prevLevel, bool won, bool dead,
        string writes, int nextIndex, string nextLabel, string nextReport)
    {
        var f = new ShapeFixture(seedStore: Stored(level, playerLevel, prevLevel));
        var first = f.Manager;
        first.isWin = won;
        first.isDead = dead;

        first.Restart();

        // Joining the writes in order pins their sequence as well as their values, and an extra
        // write fails too.
        Assert.Equal(writes, string.Join(" ", f.Store.writes.Select(w => $"{w.key}={w.value}")));
        Assert.Equal(2, f.Loads);
        Assert.NotSame(first, f.Manager);
        Assert.Equal(nextIndex, f.Manager.ObjectIndex);
        Assert.Equal(nextLabel, f.LevelText.Text);
        Assert.Equal(nextReport, f.Analytics.Written[^1].Event);
        Assert.Equal(nextLabel["Level ".Length..], f.Analytics.Written[^1].Params["level"]);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(42UL)]
    public void AWinAfterTheLastFigurePicksOneAtRandom(ulong seed)
    {
        var f = new ShapeFixture(seed: seed, seedStore: Stored(4, 5, 5));
        f.Manager.isWin = true;

        f.Manager.Restart();

        // A fresh generator with the same seed yields the same first number. That holds as long as
        // the game draws nothing before this pick, so a new random draw during start-up would
        // shift the expectation.
        int expected = new GameRandom(seed).randomRange(0, ShapeFixture.FigureNames.Length);
        Assert.InRange(expected, 0, 4);
        Assert.Equal(new[] { ("Level", 5), ("playerLevel", 6), ("prevLevel", 6), ("Level", expected) }, f.Store.writes);
        Assert.Equal(expected, f.Manager.ObjectIndex);
        Assert.Equal("Level 6", f.LevelText.Text);
        Assert.Equal("level_started", f.Analytics.Written[^1].Event);
    }

    [Fact]
    public void ReportsFollowAFailedAttemptThenAWonOne()
    {
        // The spare slot lies where the held decoy ends up, so letting go there places the decoy.
        var options = new ShapeOptions { extraSlots = new[] { ("Spare", ShapeFixture.DecoyStart + new Vector3(0, 0, 1)) } };
        var f = new ShapeFixture(options, seedStore: Stored(0, 5, 5));

        f.Place(f.Decoy!);
        // The result is reported as the overlay appears, so the test waits for it before
        // restarting.
        f.RunUntil(() => f.Overlay.ActiveSelf);
        Assert.True(f.Manager.isDead);
        f.Manager.Restart();

        // Restart has rebuilt the scene, so f.Pieces now holds the second attempt's pieces. The
        // loss changed neither Level nor playerLevel, which is why both attempts report level 5.
        foreach (var piece in f.Pieces) f.PlaceAndSettle(piece);
        f.RunUntil(() => f.Overlay.ActiveSelf);
        Assert.True(f.Manager.isWin);
        f.Manager.Restart();

        var reports = f.Analytics.Written.Select(r => $"{r.Event}:{r.Params["level"]}").ToArray();
        Assert.Equal(new[] { "level_started:5", "level_failed:5", "level_restarted:5", "level_complete:5", "level_started:6" }, reports);
        Assert.All(f.Analytics.Written, r => Assert.Equal(new[] { "level" }, r.Params.Keys));
    }
}
