/*
 * Plays pointer scripts against the shape scene in a headless engine, then checks the stored
 * counters, the manager's state and the reported events. Each test makes its own Game, which ties
 * a memory store, an analytics service and a seeded random source to one engine, so nothing
 * carries over between tests. A script is parsed and run on that engine, and restart moves to the
 * next level or replays a lost one. Scripts come from docs/scripts or are generated per figure.
 */
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Scripting;
using Snapshape.Shape;

namespace Snapshape.Tests.Content;

/// <summary>
/// The shipped scripts in docs/scripts played on the real shape scene, as a player's pointer would, with the
/// store and the reports checked after every level.
/// </summary>
public sealed class ShapeScriptTests
{
    /// <summary>The figures with a shipped pair of scripts (shape-NAME-win.txt and shape-NAME-fail.txt), by index.</summary>
    public static TheoryData<int> Scripted => new(FigureCatalog.Current.Layouts
        .Where(l => File.Exists(Path.Combine(ScriptsDirectory, $"shape-{l.Name.ToLowerInvariant()}-win.txt")))
        .Select(l => l.Index));

    /// <summary>
    /// The figure is used as a position in Layouts, so each layout's Index must equal its place in
    /// that list.
    /// </summary>
    static string Lower(int figure) => FigureCatalog.Current.Layouts[figure].Name.ToLowerInvariant();

    sealed class Game
    {
        public readonly MemoryStore Store = new();
        public readonly AnalyticsService Analytics = new(null, TextWriter.Null);
        public readonly global::Snapshape.Platform.Engine Engine;
        readonly ScriptRunner runner;

        public Game(ulong seed = 3)
        {
            Engine = new global::Snapshape.Platform.Engine(new EngineServices(Store, Analytics, new GameRandom(seed)));
            SceneCatalog.RegisterMode(Engine, GameMode.Shape);
            Engine.Load(0);
            runner = new ScriptRunner(new HeadlessDriver(Engine));
        }

        /// <summary>
        /// Looked up on every call, so after a load or restart it gives the manager of the scene
        /// that is now current.
        /// </summary>
        public ShapeGameManager Manager => Engine.Current!.Find("GameManager")!.GetComponent<ShapeGameManager>()!;

        public void Play(string scriptName) =>
            runner.Run(ScriptRunner.Parse(File.ReadAllText(ScriptPath(scriptName)), scriptName));

        public void PlayText(string script) => runner.Run(ScriptRunner.Parse(script, "generated"));

        public void Restart() => runner.Run(ScriptRunner.Parse("restart\n", "restart"));

        public (int level, int player, int prev) Counters() =>
            (Store.GetInt("Level"), Store.GetInt("playerLevel"), Store.GetInt("prevLevel"));

        /// <summary>
        /// One string per report, in the order written, such as "level_failed 1".
        /// </summary>
        public string[] Events() => Analytics.Written.Select(r => $"{r.Event} {r.Params["level"]}").ToArray();
    }

    /// <summary>
    /// Finds the folder through the heart script, so if that file is missing this throws instead of
    /// leaving Scripted with no cases.
    /// </summary>
    static string ScriptsDirectory => Path.GetDirectoryName(ScriptPath("shape-heart-win.txt"))!;

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive's root and returns the first match,
    /// so the tests don't depend on the working directory.
    /// </summary>
    internal static string ScriptPath(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", "scripts", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"docs/scripts/{name} not found above {AppContext.BaseDirectory}");
    }

    [Theory]
    [MemberData(nameof(Scripted))]
    public void EachFigureIsWonByItsScriptAndLostByTheDecoy(int figure)
    {
        var won = new Game();
        won.Store.SetInt("Level", figure);
        // The constructor has already loaded the scene with an empty store, so a second load is
        // needed for the chosen figure to take effect.
        won.Engine.Load(0);
        won.Play($"shape-{Lower(figure)}-win.txt");
        Assert.True(won.Manager.isWin);
        Assert.Equal(won.Manager.MagnetList.Count, won.Manager.PartCount);
        Assert.True(won.Manager.gameOverOverlay.Transform.GetChild(0).GameObject.ActiveSelf);

        var lost = new Game();
        lost.Store.SetInt("Level", figure);
        lost.Engine.Load(0);
        lost.Play($"shape-{Lower(figure)}-fail.txt");
        Assert.True(lost.Manager.isDead);
        Assert.False(lost.Manager.isWin);
        Assert.True(lost.Manager.gameOverOverlay.Transform.GetChild(1).GameObject.ActiveSelf);
        // Only Level was set, so the report says level 1 whichever figure is played. The last
        // event alone is compared, since the scene was loaded twice.
        Assert.Equal("level_failed 1", lost.Events()[^1]);
    }

    [Fact]
    public void WinsRunThroughEveryFigureInOrderThenPickAtRandomWithAFailureInBetweenKeepingTheCountersAndReports()
    {
        var game = new Game();
        var expected = new List<string>();
        int count = FigureCatalog.Current.Count;

        // The figures in order; each win advances all three counters.
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i, game.Manager.ObjectIndex);
            // The wait lets time pass after the winning drop before the restart is played.
            game.PlayText(Reliability.WinScripts.Build(i) + "wait 2.5\n");
            game.Restart();
            expected.Add($"level_started {i + 1}");
            expected.Add($"level_complete {i + 1}");
            var (level, player, prev) = game.Counters();
            if (i < count - 1) Assert.Equal(i + 1, level);
            else Assert.InRange(level, 0, count - 1); // past the last figure a random one is picked
            Assert.Equal(i + 2, player);
            Assert.Equal(i + 2, prev);
        }
        // The last restart has already begun this level, and the loop adds a start only for the
        // level it is about to win.
        expected.Add($"level_started {count + 1}");
        Assert.Equal(expected, game.Events());

        // A failure replays the same figure as the same level number, reported as restarted.
        int picked = game.Manager.ObjectIndex;
        // The figure past the last one is random, so it is read from the manager to choose the
        // matching scripts, and must agree with the stored Level.
        Assert.Equal(game.Counters().level, picked);
        game.PlayText(Reliability.WinScripts.Fail(picked));
        game.Restart();
        // After a failure prevLevel is one behind playerLevel, while after a win the two are
        // equal; the restarted report goes with the gap.
        Assert.Equal((picked, count + 1, count), game.Counters());
        Assert.Equal(picked, game.Manager.ObjectIndex);
        expected.Add($"level_failed {count + 1}");
        expected.Add($"level_restarted {count + 1}");
        Assert.Equal(expected, game.Events());

        // Winning the retry moves on and the next level is a first attempt again.
        game.PlayText(Reliability.WinScripts.Build(picked) + "wait 2.5\n");
        game.Restart();
        // Level is left unchecked here because the next figure is again a random pick.
        var after = game.Counters();
        Assert.Equal((count + 2, count + 2), (after.player, after.prev));
        expected.Add($"level_complete {count + 1}");
        expected.Add($"level_started {count + 2}");
        Assert.Equal(expected, game.Events());
    }

    [Fact]
    public void AFreshInstallWinsRestartsAndStoresTheNextLevel()
    {
        var game = new Game();
        // Loading the scene must write nothing; the counters appear only through play.
        Assert.Empty(game.Store.Snapshot());
        game.Play("shape-heart-win.txt");
        game.Restart();
        Assert.Equal((1, 2, 2), game.Counters());
        Assert.Equal(new[] { "level_started 1", "level_complete 1", "level_started 2" }, game.Events());
    }
}
