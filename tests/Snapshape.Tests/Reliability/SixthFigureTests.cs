/*
 * Builds a figures folder in a temporary directory from the shipped layout files plus comet.txt,
 * then uses it in two ways. One test plays all six levels in a real game process, pointed at the
 * folder by an environment variable, and reads the outcome from the dump. The others build engines
 * in memory through Started, with a chosen stored level and random seed, and look at the
 * ShapeGameManager that Manager finds in the current scene. The constructor must have filled the
 * folder before either way can load it.
 */
using System.Text.Json;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Shape;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// A figure added as a file and nothing else: the shipped five plus a copy of the star under the name "Comet" at
/// index 5, whose win camera stops at a place of its own. The levels run through six figures, and the stored level
/// folds over six.
/// </summary>
public sealed class SixthFigureTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-sixth-").FullName;

    public SixthFigureTests()
    {
        Directory.CreateDirectory(Figures);
        foreach (var file in Directory.GetFiles(ContentPaths.FiguresDirectory, "*" + FigureLayoutParser.FileExtension))
            File.Copy(file, Path.Combine(Figures, Path.GetFileName(file)));
        var star = File.ReadAllText(Path.Combine(Figures, "star.txt"));
        // Replace leaves the text unchanged when nothing matches, so these three lines must stand
        // in star.txt exactly as written here. The line breaks on both sides keep a match to a
        // whole line, so other text containing "Star" is untouched.
        File.WriteAllText(Path.Combine(Figures, "comet.txt"), star.Replace("\nname: Star\n", "\nname: Comet\n")
            .Replace("\nindex: 4\n", "\nindex: 5\n").Replace("\ncamera: 5.56 -14.78\n", "\ncamera: 5.4 -14.6\n"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Figures => Path.Combine(root, "figures");

    [Fact]
    public void WinningTheFiveShippedLevelsLeadsToTheSixthFigureWhichPlaysToItsWin()
    {
        var layouts = FigureCatalog.Load(Figures).Layouts;
        var script = Path.Combine(root, "six.txt");
        // The layouts are passed in because WinScripts otherwise takes those of
        // FigureCatalog.Current. The first five wins press the next button, but the sixth uses
        // Build and a wait, so the game ends with the won comet still in the scene for the dump.
        File.WriteAllText(script, string.Concat(Enumerable.Range(0, 5).Select(i => WinScripts.Win(i, layouts)))
            + WinScripts.Build(5, layouts) + "wait 2.5\n");
        var dumpPath = Path.Combine(root, "out.json");

        var (code, _, stderr) = GameProcess.Run(
            ["--headless", "--seed", "1", "--data-dir", Path.Combine(root, "data"), "--script", script, "--dump", dumpPath],
            new Dictionary<string, string> { [ContentPaths.FiguresVariable] = Figures });

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var store = dump.RootElement.GetProperty("store");
        // Counters are saved on the restart after a win. Five restarts take Level from 0 to 5 and
        // playerLevel from 1 to 6; the sixth win has been reported but not yet stored.
        Assert.Equal((5, 6), (store.GetProperty("Level").GetInt32(), store.GetProperty("playerLevel").GetInt32()));
        var completed = dump.RootElement.GetProperty("analytics").EnumerateArray()
            .Where(r => r.GetProperty("event").GetString() == "level_complete")
            .Select(r => r.GetProperty("params").GetProperty("level").GetString());
        Assert.Equal(["1", "2", "3", "4", "5", "6"], completed);

        // The sixth figure is the one built and hung on its own chain; the star it was copied from stays put away.
        var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var comet = Assert.Single(objects, o => o.GetProperty("name").GetString() == "Comet");
        Assert.Equal("CometChainAnchor/CometChain/Hook/Comet", comet.GetProperty("path").GetString());
        Assert.True(comet.GetProperty("activeInHierarchy").GetBoolean());
        var star = Assert.Single(objects, o => o.GetProperty("name").GetString() == "Star");
        Assert.False(star.GetProperty("active").GetBoolean());
        var camera = Assert.Single(objects, o => o.GetProperty("name").GetString() == "Main Camera");
        // The last two numbers come from the camera line of comet.txt; the star's own stop would
        // give 5.56 and -14.78.
        Assert.Equal([0, 5.4, -14.6], camera.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
    }

    GameEngine Started(int storedLevel, ulong seed = 1)
    {
        var store = new MemoryStore();
        // The level must be in the store before Load, since the manager picks its figure from it
        // when the scene starts.
        store.SetInt("Level", storedLevel);
        var engine = new GameEngine(new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(seed)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape, FigureCatalog.Load(Figures));
        engine.Load(0);
        return engine;
    }

    static ShapeGameManager Manager(GameEngine engine) => engine.Current!.Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    [Theory]
    [InlineData(5, 5, "Comet")]
    [InlineData(11, 5, "Comet")]
    [InlineData(-1, 5, "Comet")]
    [InlineData(6, 0, "Heart")]
    [InlineData(-7, 5, "Comet")]
    public void TheStoredLevelFoldsOverSixFigures(int stored, int index, string figure)
    {
        // The fold is a modulo that stays positive: 11 - 6 = 5, -1 + 6 = 5 and -7 + 12 = 5. The %
        // operator alone would give -1 for both negative values, which is no valid index.
        var m = Manager(Started(stored));

        Assert.Equal(index, m.ObjectIndex);
        Assert.Equal(6, m.ObjectsToBuild.Count);
        Assert.Equal(figure, m.ObjectsToBuild[m.ObjectIndex].Name);
        Assert.True(m.ObjectsToBuild[m.ObjectIndex].ActiveSelf);
    }

    [Fact]
    public void AWinOnTheFifthFigureGoesOnToTheSixthAndOnlyAWinOnTheSixthPicksAtRandom()
    {
        var engine = Started(4);
        var m = Manager(engine);
        // Setting the flag stands for playing the level; Restart then stores the next figure.
        // Index 4 would be the last of five figures, so a step to 5 shows that the end is taken
        // from the loaded catalog.
        m.isWin = true;
        m.Restart();
        Assert.Equal(5, engine.Services.Store.GetInt("Level"));

        // Past the last figure every one of the six can come next, the sixth too, and nothing beyond it.
        var picks = new HashSet<int>();
        // Each seed gets a new engine and store, so the picks do not affect each other. With even
        // draws, 60 tries would miss one of six figures about once in 10,000 sets, and the fixed
        // seeds make the outcome the same on each run.
        for (ulong seed = 1; seed <= 60; seed++)
        {
            var next = Started(5, seed);
            var manager = Manager(next);
            manager.isWin = true;
            manager.Restart();
            picks.Add(next.Services.Store.GetInt("Level"));
        }
        // Sorted because a HashSet promises no order. Comparing the full list catches a figure
        // that never comes up as well as an index outside 0 to 5.
        Assert.Equal([0, 1, 2, 3, 4, 5], picks.Order());
    }
}
