/*
 * Checks that a layout file alone is enough to bring a figure into play, with no code or list to
 * update. The constructor fills a temporary folder through AddTwoFigures and only then loads the
 * catalog from it, so the order of those two steps matters. One test starts the real program on
 * that folder through an environment variable and reads its dump; the others build an engine in
 * this process through Started and inspect its ShapeGameManager. Expected indexes derive from the
 * shipped count, so shipping another figure does not break them.
 */
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Scripting;
using Snapshape.Shape;
using Snapshape.Storage;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// Figures added as files and nothing else: a copy of the shipped folder with two more, a copy of the star under the
/// name "Comet" whose win camera stops at a place of its own, and a copy of the cat as "Lynx". The levels run on
/// past the last shipped figure through both, and the stored level folds over them all.
/// </summary>
public sealed class AddedFigureTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-added-").FullName;
    /// <summary>
    /// Doubles as the index of the first added figure, because indexes start at 0: with 10 shipped
    /// they run 0 to 9, Comet is 10 and Lynx 11.
    /// </summary>
    readonly int shipped;
    readonly FigureCatalog catalog;

    public AddedFigureTests()
    {
        // The files must be in place before the catalog reads the folder on the next line.
        shipped = AddTwoFigures(Figures);
        catalog = FigureCatalog.Load(Figures);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Figures => Path.Combine(root, "figures");

    int Comet => shipped;
    int Lynx => shipped + 1;

    /// <summary>Copies the shipped figure files into the folder and adds two more after them; returns how many were shipped.</summary>
    public static int AddTwoFigures(string folder)
    {
        Directory.CreateDirectory(folder);
        // Listed from the shipped folder before anything is added, so the length counts shipped
        // figures only and is the next free index.
        var files = Directory.GetFiles(ContentPaths.FiguresDirectory, "*" + FigureLayoutParser.FileExtension);
        foreach (var file in files)
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var star = File.ReadAllText(Path.Combine(folder, "star.txt"));
        // Each pattern includes the newlines around it, so only a whole line matches. Replace
        // leaves the text alone when nothing matches: if star.txt gets another index or camera,
        // these patterns must change too, or the copy silently keeps the star's own values.
        File.WriteAllText(Path.Combine(folder, "comet.txt"), star.Replace("\nname: Star\n", "\nname: Comet\n")
            .Replace("\nindex: 4\n", $"\nindex: {files.Length}\n").Replace("\ncamera: 5.56 -14.78\n", "\ncamera: 5.4 -14.6\n"));
        var cat = File.ReadAllText(Path.Combine(folder, "cat.txt"));
        File.WriteAllText(Path.Combine(folder, "lynx.txt"), cat.Replace("\nname: Cat\n", "\nname: Lynx\n")
            .Replace("\nindex: 2\n", $"\nindex: {files.Length + 1}\n"));
        return files.Length;
    }

    [Fact]
    public void WinningTheLastShippedLevelLeadsToTheAddedFiguresWhichPlayToTheirWins()
    {
        var layouts = catalog.Layouts;
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // Level is an index from 0 while playerLevel counts from 1, so with 10 shipped figures the
        // last one is Level 9 and playerLevel 10.
        File.WriteAllText(Path.Combine(data, PrefsStore.FileName),
            $"{{\"Level\": {shipped - 1}, \"playerLevel\": {shipped}, \"prevLevel\": {shipped}}}");
        var script = Path.Combine(root, "added.txt");
        // The first two parts win and move on; the last only builds Lynx and waits, so the dump is
        // taken with Lynx still in the scene.
        File.WriteAllText(script, WinScripts.Win(shipped - 1, layouts) + WinScripts.Win(Comet, layouts)
            + WinScripts.Build(Lynx, layouts) + "wait 2.5\n");
        var dumpPath = Path.Combine(root, "out.json");

        var (code, _, stderr) = GameProcess.Run(
            ["--headless", "--seed", "1", "--data-dir", data, "--script", script, "--dump", dumpPath],
            new Dictionary<string, string> { [ContentPaths.FiguresVariable] = Figures });

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
        var store = dump.RootElement.GetProperty("store");
        // With 10 shipped figures this is Level 11 and playerLevel 12: the stored level stays on
        // Lynx after its win.
        Assert.Equal((Lynx, shipped + 2), (store.GetProperty("Level").GetInt32(), store.GetProperty("playerLevel").GetInt32()));
        var completed = dump.RootElement.GetProperty("analytics").EnumerateArray()
            .Where(r => r.GetProperty("event").GetString() == "level_complete")
            .Select(r => r.GetProperty("params").GetProperty("level").GetString());
        // Reports carry the level counted from 1 and as text, in the order of the wins: "10",
        // "11", "12" for 10 shipped.
        Assert.Equal([$"{shipped}", $"{shipped + 1}", $"{shipped + 2}"], completed);

        // The last figure is the one built and hung on its own chain; the cat it was copied from is not built at all.
        var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var lynx = Assert.Single(objects, o => o.GetProperty("name").GetString() == "Lynx");
        Assert.Equal("LynxChainAnchor/LynxChain/Hook/Lynx", lynx.GetProperty("path").GetString());
        Assert.True(lynx.GetProperty("activeInHierarchy").GetBoolean());
        Assert.DoesNotContain(objects, o => o.GetProperty("name").GetString() == "Cat");
    }

    [Fact]
    public void TheAddedFigureWinsWithItsOwnCamera()
    {
        var engine = Started(Comet);
        var m = Manager(engine);
        var script = WinScripts.Build(Comet, catalog.Layouts) + "wait 2.5\n";
        new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse(script, "comet"));

        Assert.True(m.isWin);
        var camera = engine.Current!.MainCamera!.Transform.Position;
        // The camera line of the layout gives y and z, here the values AddTwoFigures wrote in
        // place of the star's; x stays 0.
        Assert.Equal(new System.Numerics.Vector3(0, 5.4f, -14.6f), camera);
    }

    GameEngine Started(int storedLevel, ulong seed = 1)
    {
        // The level goes into the store before the scene is loaded, since the figure is chosen
        // from it on loading.
        var store = new MemoryStore();
        store.SetInt("Level", storedLevel);
        var engine = new GameEngine(new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(seed)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape, catalog);
        engine.Load(0);
        return engine;
    }

    static ShapeGameManager Manager(GameEngine engine) => engine.Current!.Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    public static TheoryData<string, string> Folds => new()
    {
        { "the first added", "comet" },
        { "the last added", "lynx" },
        { "one past the last", "first" },
        { "far past the last", "comet" },
        { "one below the first", "lynx" },
        { "far below the first", "comet" },
    };

    [Theory]
    [MemberData(nameof(Folds))]
    public void TheStoredLevelFoldsOverEveryFigure(string stored, string expected)
    {
        int all = shipped + 2;
        // Folding is a modulo that never goes negative. With 10 shipped, all is 12: level 12 gives
        // 0, 3 * 12 + 10 = 46 gives 10, -1 gives 11, and -2 * 12 - 2 = -26 gives 10 after adding
        // 36.
        int level = stored switch
        {
            "the first added" => Comet,
            "the last added" => Lynx,
            "one past the last" => all,
            "far past the last" => 3 * all + Comet,
            "one below the first" => -1,
            _ => -2 * all - 2,
        };
        int index = expected switch { "comet" => Comet, "lynx" => Lynx, _ => 0 };

        var m = Manager(Started(level));

        Assert.Equal(index, m.ObjectIndex);
        Assert.Equal(all, m.ObjectsToBuild.Count);
        Assert.True(m.ObjectsToBuild[m.ObjectIndex].ActiveSelf);
    }

    [Fact]
    public void AWinOnTheLastShippedFigureGoesOnToTheAddedOnesAndOnlyAWinOnTheLastPicksAtRandom()
    {
        var engine = Started(shipped - 1);
        var m = Manager(engine);
        // Setting the win by hand skips the building; Restart then stores the level that follows.
        m.isWin = true;
        m.Restart();
        Assert.Equal(Comet, engine.Services.Store.GetInt("Level"));

        // Past the last figure any one can come next, the added ones too, and nothing beyond them.
        var picks = new HashSet<int>();
        // Each draw needs an engine of its own with another seed. The seeds are fixed, so the same
        // picks come out on every run.
        for (ulong seed = 1; seed <= 60; seed++)
        {
            var next = Started(Lynx, seed);
            var manager = Manager(next);
            manager.isWin = true;
            manager.Restart();
            picks.Add(next.Services.Store.GetInt("Level"));
        }
        Assert.All(picks, p => Assert.InRange(p, 0, Lynx));
        // More than half must turn up, so 7 or more of 12 figures; a pick stuck on a few figures
        // fails here even though it passes the range check above.
        Assert.True(picks.Count > (shipped + 2) / 2, $"only {picks.Count} figures were picked in 60 draws");
    }
}
