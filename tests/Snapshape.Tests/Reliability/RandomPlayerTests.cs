/*
 * Plays the game with seeded random input and checks after the fact that no rule of either mode
 * was broken, then tests the checker itself. The batch tests run many seeds and demand both an
 * empty failure list and enough wins, losses and other events for that emptiness to mean
 * something. The fault tests go the other way: they start a scene whose rules hold, plant one
 * fault, and expect the checker to answer with a message naming it. The last tests do the same
 * batch and replay checks for the figure editor. Engine, checker, store and analytics share the
 * same instances within a test, which is how a planted fault reaches the checker.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Exerciser;
using Snapshape.Platform;
using Snapshape.Scripting;
using Snapshape.Shape;
using Snapshape.Tower;
using Xunit.Abstractions;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Reliability;

/// <summary>Runs on its own after the other tests: the random player takes every core, which timed tests would feel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllCores
{
    /// <summary>
    /// The collection definition and the test classes refer to this constant, so they cannot drift
    /// apart by a misspelt name; classes in one xunit collection do not run at the same time as
    /// each other.
    /// </summary>
    public const string Name = "All cores";
}

/// <summary>
/// The seeded random player on the real scenes of both modes: many runs without a broken rule, each replayable from
/// its seed, and a checker that does see a broken rule when there is one.
/// </summary>
[Collection(AllCores.Name)]
public sealed class RandomPlayerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The lower bounds in the first test are fractions or multiples of this number, so they move
    /// with it: 240 runs ask for more than 120 wins, 240 restarts, 60 switches, 2400 placements and
    /// 12 custom levels.
    /// </summary>
    const int Runs = 240;
    const int Frames = 3000;

    [Fact]
    public void TwoHundredFortyRunsOfThreeThousandFramesBreakNoRule()
    {
        var batch = Batch.Run(firstSeed: 1, Runs, Frames, Environment.ProcessorCount);

        output.WriteLine(batch.Summary);
        Assert.True(batch.Failures.Count == 0,
            string.Join("\n", batch.Failures.Select(f => $"{f.Message}\n  replay: {f.Replay}")));
        // A batch that stopped short could have no failures and still prove little, so the total
        // must be the full 240 × 3000 = 720,000 frames.
        Assert.Equal((long)Runs * Frames, batch.Frames);
        // The runs reach what the rules are about: both modes, placements, wins, losses, restarts, switches and the
        // player's own figures.
        var reports = batch.Reports;
        Assert.Contains(reports, r => r.StartMode == "shape");
        Assert.Contains(reports, r => r.StartMode == "tower");
        // These are sums over the whole batch, not demands on each run: one run may win several
        // levels and another none.
        Assert.True(reports.Sum(r => r.Wins) > Runs / 2, "few levels were won");
        Assert.True(reports.Sum(r => r.Losses) > Runs / 2, "few levels were lost");
        Assert.True(reports.Sum(r => r.Restarts) > Runs, "few restarts");
        Assert.True(reports.Sum(r => r.Switches) > Runs / 4, "few mode switches");
        Assert.True(reports.Sum(r => r.Placements) > Runs * 10, "few placements");
        Assert.True(reports.Sum(r => r.CustomLevels) > Runs / 20, "few figures of the player's played");
    }

    [Theory]
    [InlineData(7ul)]
    [InlineData(123456789ul)]
    public void ASeedReplaysItsRunExactly(ulong seed)
    {
        var first = RandomPlayer.Run(seed, 1500);
        var again = RandomPlayer.Run(seed, 1500);
        // The neighbouring seed guards against a digest that is the same for every run, which
        // would let the equality check pass without showing anything.
        var other = RandomPlayer.Run(seed + 1, 1500);

        Assert.Equal(first, again);
        Assert.NotEqual(first.Digest, other.Digest);
    }

    // ---- the checker sees a broken rule ----

    static (GameEngine engine, RuleChecker checker, IIntStore store) Started(GameMode mode)
    {
        var store = new MemoryStore();
        var analytics = new AnalyticsService(null, TextWriter.Null);
        var engine = new GameEngine(new EngineServices(store, analytics, new GameRandom(1)));
        var checker = new RuleChecker(engine, analytics, store, FigureCatalog.Current.Count);
        // Subscribed before the first Load, so that the checker is told of the first scene as well
        // as later ones.
        engine.SceneLoaded += checker.OnSceneLoaded;
        SceneCatalog.RegisterMode(engine, mode);
        engine.Load(0);
        engine.Frame(RandomPlayer.FrameTime, default);
        // The scene must be clean before a test plants its fault; otherwise a message from the
        // checker could come from the start and not from the fault.
        Assert.Null(checker.Check());
        return (engine, checker, store);
    }

    // Transforms refuse NaN and infinity; a huge scale on a parent still carries a child's world position past them.
    static void FlingToInfinity(Transform t)
    {
        var far = t.GameObject.Scene.CreateObject("Far");
        far.Transform.LocalScale = new Vector3(1e10f);
        t.SetParent(far.Transform, keepWorld: false);
        // 3e38 is still a finite float (the largest is about 3.4e38), so the local position is
        // accepted; multiplied by the parent's 1e10 it overflows to infinity. The parent must be
        // attached without keeping the world position, or the child's local values would be
        // recalculated to cancel the scale.
        t.LocalPosition = new Vector3(3e38f, 0, 0);
    }

    /// <summary>
    /// Looks in the scene loaded at the time of the call, so call it after Started; a manager
    /// fetched earlier belongs to the scene before a later Load.
    /// </summary>
    static T Manager<T>(GameEngine engine) where T : class => engine.Current!.Find("GameManager")!.GetComponent<T>()!;

    /// <summary>
    /// Each pair is the fault's name, matched by the switch in the test, and a fragment the
    /// checker's message must contain. A name without a case plants nothing, and the test then
    /// fails because the checker stays silent.
    /// </summary>
    public static TheoryData<string, string> ShapeFaults => new()
    {
        { "ball out at infinity", "stands at" },
        { "PartCount raised", "PartCount" },
        { "slot taken without a piece", "slots are taken" },
        { "a second result", "a second result" },
        { "a result naming another figure", "names the figure" },
        { "a start report mid-level", "in the middle of a level" },
        { "Level past the last figure stored", "Level" },
        { "playerLevel 0 stored", "playerLevel 0" },
        { "prevLevel two behind", "prevLevel" },
    };

    [Theory]
    [MemberData(nameof(ShapeFaults))]
    public void TheCheckerReportsABrokenRuleOfTheShapeMode(string fault, string reported)
    {
        var (engine, checker, store) = Started(GameMode.Shape);
        var m = Manager<ShapeGameManager>(engine);
        var analytics = engine.Services.Analytics;
        var level = new Dictionary<string, string> { ["level"] = "1" };
        switch (fault)
        {
            case "ball out at infinity": FlingToInfinity(m.magnetBallsList[0].Transform); break;
            case "PartCount raised": m.PartCount = 1; break;
            case "slot taken without a piece": m.layerTransform[0].GameObject.GetComponent<Snapshape.Common.transformController>()!.isEmpty = true; break;
            case "a second result":
                // Both reports name the figure in play, so the only thing wrong is that the level
                // gets two results.
                analytics.analyticsLevelFailed(level, m.figures[m.ObjectIndex].Name);
                analytics.analyticsLevelComplete(level, m.figures[m.ObjectIndex].Name);
                break;
            case "a result naming another figure": analytics.analyticsLevelFailed(level, "Teapot"); break;
            case "a start report mid-level": analytics.analyticsLevelStarted(level); break;
            // Figures are counted from 0, so Count is the first index past the end: with 10
            // figures the last valid Level is 9 and this stores 10.
            case "Level past the last figure stored": store.SetInt("Level", FigureCatalog.Current.Count); break;
            // prevLevel is set to 0 too, so the two stay level and the gap between them is not
            // what gets reported; the next case is the one with a gap, 3 − 1 = 2.
            case "playerLevel 0 stored": store.SetInt("playerLevel", 0); store.SetInt("prevLevel", 0); break;
            case "prevLevel two behind": store.SetInt("playerLevel", 3); store.SetInt("prevLevel", 1); break;
        }

        var broken = checker.Check();

        Assert.NotNull(broken);
        Assert.Contains(reported, broken);
    }

    [Theory]
    [InlineData("win", "a win at level 1 was left")]
    [InlineData("loss", "a failure at level 1 was left")]
    public void TheCheckerReportsAReachedResultTheNextStartDoesNotFindStored(string outcome, string reported)
    {
        var (engine, checker, _) = Started(GameMode.Shape);
        var m = Manager<ShapeGameManager>(engine);
        // Only the flag is set and no frame runs before the next Load, so the result is reached
        // without being stored.
        if (outcome == "win") m.isWin = true;
        else m.isDead = true;

        // Left without the overlay's button, R or Quit: the next start finds the store as it was.
        engine.Load(0);
        var broken = checker.Check();

        Assert.NotNull(broken);
        Assert.Contains(reported, broken);
    }

    [Fact]
    public void TheCheckerTakesTheLastFigureOfTheFolderAsAStoredLevel()
    {
        var (_, checker, store) = Started(GameMode.Shape);
        // The other side of the boundary tested above: Count − 1 must pass where Count is
        // reported.
        store.SetInt("Level", FigureCatalog.Current.Count - 1);

        Assert.Null(checker.Check());
    }

    public static TheoryData<string, string> TowerFaults => new()
    {
        { "magnet at infinity", "stands at" },
        { "a magnet placed twice", "placed twice" },
        { "a counter raised", "layers count" },
        { "both overlays", "both shown" },
        { "a placed magnet carried off its slot", "from its slot" },
        { "a failure at a layer not reached", "not the one reached" },
        { "two results for one build", "a second result" },
    };

    [Theory]
    [MemberData(nameof(TowerFaults))]
    public void TheCheckerReportsABrokenRuleOfTheTowerMode(string fault, string reported)
    {
        var (engine, checker, _) = Started(GameMode.Tower);
        var m = Manager<GameManager>(engine);
        switch (fault)
        {
            case "magnet at infinity": FlingToInfinity(m.magnetList[0].Transform); break;
            // The same magnet is added twice on purpose; two different ones would not be a
            // duplicate.
            case "a magnet placed twice": m.attachedList.Add(m.magnetList[0]); m.attachedList.Add(m.magnetList[0]); break;
            case "a counter raised": m.secondLayerCount = 1; break;
            case "a failure at a layer not reached": engine.Services.Analytics.TowerFailed(5); break;
            case "two results for one build": engine.Services.Analytics.TowerFailed(1); engine.Services.Analytics.TowerFailed(1); break;
            case "both overlays":
                m.gameOverOverlay.Transform.GetChild(0).GameObject.SetActive(true);
                m.gameOverOverlay.Transform.GetChild(1).GameObject.SetActive(true);
                break;
            case "a placed magnet carried off its slot":
                // The magnet is placed through real input, and the wait lets it settle. The check
                // that follows shows that the placement itself breaks no rule, so the later
                // message can only come from the 0.5 shift along z.
                new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse("drag Panel1 BottomCenter 0.02 0\nwait 0.5\n", "place.script"));
                Assert.Null(checker.Check());
                engine.Current!.Find("Panel1")!.Transform.Position += new Vector3(0, 0, 0.5f);
                break;
        }

        var broken = checker.Check();

        Assert.NotNull(broken);
        Assert.Contains(reported, broken);
    }
}

/// <summary>The figure editor played at random: what it shows, what it saves and how the saved figure plays.</summary>
[Collection(AllCores.Name)]
public sealed class FigureRunTests(ITestOutputHelper output)
{
    [Fact]
    public void ThreeHundredRandomFiguresSaveExactlyWhenTheyHoldLoadAsPaintedAndPlayToBothEnds()
    {
        var batch = FigureBatch.Run(firstSeed: 1, runs: 300, Environment.ProcessorCount);

        output.WriteLine(batch.Summary);
        Assert.True(batch.Failures.Count == 0, string.Join("\n", batch.Failures.Select(f => $"{f.Message}\n  replay: {f.Replay}")));
        // The runs reach both sides of the save and both ends of play.
        var reports = batch.Reports;
        Assert.True(reports.Count(r => r.Saved) > 50, "few figures were saved");
        Assert.True(reports.Count(r => !r.Saved) > 50, "few figures were refused");
        // Every saved figure should be both won and lost to a decoy, so both totals must equal the
        // number saved; the totals are compared, not figure by figure.
        Assert.Equal(reports.Count(r => r.Saved), reports.Count(r => r.Won));
        Assert.Equal(reports.Count(r => r.Saved), reports.Count(r => r.FailedByDecoy));
    }

    [Fact]
    public void ASeedReplaysItsFigureRunExactly()
    {
        var work = Path.Combine(Path.GetTempPath(), "snapshape-figure-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each run gets its own folder, so the second cannot pick up what the first saved, and
            // equal results also show that the report does not depend on the path.
            Assert.Equal(FigureRun.Run(44, Path.Combine(work, "a")), FigureRun.Run(44, Path.Combine(work, "b")));
        }
        finally
        {
            // Deleting a missing folder throws, which would hide the real failure if the run broke
            // before making it.
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }
}
