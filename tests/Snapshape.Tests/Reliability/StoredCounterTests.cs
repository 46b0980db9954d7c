using Snapshape.Tests.Shape;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// Counters a damaged or hand-edited store may hold: the level plays with sane values, a win writes counters within
/// the store's rules (Level one of the fixture's figures, playerLevel at least 1, prevLevel playerLevel or one less), and a failure,
/// which writes only the marker, replays the same figure and level number as a new attempt.
/// </summary>
public sealed class StoredCounterTests
{
    public static TheoryData<int, int, int, int, string, int, int> Damaged => new()
    {
        // stored Level, playerLevel, prevLevel; then the figure, report, playerLevel and prevLevel the level plays with
        { 0, 0, 1, 0, "level_started", 1, 1 },
        { 1, -5, -6, 1, "level_restarted", 1, 0 },
        // Equal counters are a first attempt, also where the level number plays as 1.
        { 2, int.MinValue, int.MinValue, 2, "level_started", 1, 1 },
        { 0, 0, 0, 0, "level_started", 1, 1 },
        { 1, -3, -3, 1, "level_started", 1, 1 },
        { 0, 0, -1, 0, "level_restarted", 1, 0 },
        { 3, 3, 57, 3, "level_restarted", 3, 2 },
        { 4, 3, int.MinValue, 4, "level_restarted", 3, 2 },
        { 9, int.MaxValue, int.MaxValue, 4, "level_started", int.MaxValue, int.MaxValue },
        { int.MaxValue, int.MaxValue, int.MaxValue - 1, 2, "level_restarted", int.MaxValue, int.MaxValue - 1 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ALevelFromDamagedCountersPlaysSaneAndRestartsWithinTheRules(int level, int playerLevel, int prevLevel,
        int figure, string report, int playsAs, int marker)
    {
        foreach (var outcome in new[] { "win", "loss" })
        {
            var f = new ShapeFixture(seedStore: s =>
            {
                s.Seed("Level", level);
                s.Seed("playerLevel", playerLevel);
                s.Seed("prevLevel", prevLevel);
            });
            var m = f.Manager;

            Assert.Equal((figure, playsAs, marker), (m.ObjectIndex, m.playerLevel, m.prevLevel));
            Assert.Equal("Level " + playsAs, f.LevelText.Text);
            var start = Assert.Single(f.Analytics.Written);
            Assert.Equal((report, playsAs.ToString()), (start.Event, start.Params["level"]));

            m.isWin = outcome == "win";
            m.isDead = outcome == "loss";
            m.Restart();

            var next = f.Manager;
            if (outcome == "win")
            {
                int stored = f.Store.GetInt("playerLevel");
                Assert.InRange(f.Store.GetInt("Level"), 0, ShapeFixture.FigureNames.Length - 1);
                Assert.Equal(playsAs == int.MaxValue ? int.MaxValue : playsAs + 1, stored);
                Assert.Equal(stored, f.Store.GetInt("prevLevel"));
                Assert.Equal((stored, stored), (next.playerLevel, next.prevLevel));
                Assert.Equal("level_started", f.Analytics.Written[^1].Event);
            }
            else
            {
                Assert.Equal(playsAs - 1, f.Store.GetInt("prevLevel"));
                Assert.Equal((figure, playsAs, playsAs - 1), (next.ObjectIndex, next.playerLevel, next.prevLevel));
                Assert.Equal("level_restarted", f.Analytics.Written[^1].Event);
            }
        }
    }
}
