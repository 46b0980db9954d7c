using System.Numerics;
using System.Text.Json.Nodes;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Storage;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// "My figures" in the real window with real clicks: the menu's row opens the list, a card plays its figure as a level
/// of its own, and the played figure's menu comes back to the list, with the stored counters untouched throughout.
/// Where to click is worked out from the same game run headless at the window's size.
/// </summary>
[Collection(nameof(RealInputTests))]
public sealed class MyFiguresWindowTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("snapshape-myfigures-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>The centre of a control on the menu's page, as the window at its size shows it.</summary>
    Vector2 CentreOf(string name, bool list, bool custom = false)
    {
        var services = new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(7));
        var area = Viewport.Fit(RealWindow.Width, RealWindow.Height);
        services.Screen.Width = area.Width;
        services.Screen.Height = area.Height;
        var engine = new GameEngine(services);
        SceneCatalog.UseDataFolder(engine, dataDir);
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        if (custom) CustomPlay.Play(engine, FigureLayoutParser.Load(Path.Combine(dataDir, "figures", "Fish.txt")), new CustomReturn(MyFiguresPage.BackLabel, CustomPlay.BackToGame(engine)));
        engine.Frame(HeadlessDriver.FrameTime, default);
        engine.Paused = true;
        if (list) engine.Current!.FindComponent<PauseMenu>()!.ShowMyFigures();
        return engine.Current!.Find(name)!.GetComponent<UIRect>()!.ScreenRect.Center;
    }

    static bool Reported(string analytics, string name, bool custom) =>
        analytics.Split('\n').Any(line => line.Contains($"\"{name}\"") && line.Contains("\"custom\":\"true\"") == custom);

    [RealInputFact]
    public void ACardClickedPlaysItsFigureAndTheMenuComesBackToTheList()
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "figures"));
        File.Copy(Path.Combine(ContentPaths.FiguresDirectory, "fish.txt"), Path.Combine(dataDir, "figures", "Fish.txt"));
        const string stored = "{\"Level\": 2, \"playerLevel\": 3, \"prevLevel\": 3}\n";
        File.WriteAllText(Path.Combine(dataDir, PrefsStore.FileName), stored);
        var row = CentreOf("MenuMyFigures", list: false);
        var card = CentreOf("MyFigure0", list: true);
        var leave = CentreOf("MenuLeaveFigure", list: false, custom: true);
        var quit = CentreOf("MenuQuit", list: false);

        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--seed", "7");
        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", custom: false), "the stored level starts");
        var before = File.ReadAllBytes(Path.Combine(dataDir, PrefsStore.FileName));
        window.Key("Escape");
        window.Click(row);
        window.Click(card);
        window.WaitForFile("analytics.jsonl", s => Reported(s, "level_started", custom: true), "the figure clicked starts as a level of its own");

        // The played figure's menu row goes back to the game left, with the list open over it.
        window.Key("Escape");
        window.Click(leave);
        window.WaitForFile("analytics.jsonl", s => s.Split('\n').Count(l => l.Contains("\"level_started\"") && !l.Contains("custom")) == 2, "the game's own level starts again");
        window.Key("Escape");
        window.Click(quit);
        var (code, stderr) = window.WaitForExit();
        Assert.Equal(0, code);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dataDir, PrefsStore.FileName)));

        // A replay plays in a folder of its own, without the player's figures: the session's recording ends whole
        // where the figure began, and replays to there, reporting no more than the session had then.
        Assert.Contains("the recording ends here, as a replay could not follow: it plays a figure of the player's; the game plays on", stderr);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, ReplayFolder.FolderName)));
        var dump = Path.Combine(dataDir, "replay.json");
        var options = Snapshape.Desktop.LaunchOptions.Parse(["--headless", "--replay", replay, "--dump", dump], out var error);
        Assert.True(options != null, error);
        var replayErrors = new StringWriter();
        Assert.Equal(0, Snapshape.Desktop.GameHost.Run(options, TextWriter.Null, replayErrors, new System.Collections.Hashtable()));
        Assert.Equal("", replayErrors.ToString());
        var reports = JsonNode.Parse(File.ReadAllText(dump))!["analytics"]!.AsArray();
        Assert.Equal("level_started", Assert.Single(reports)!["event"]!.ToString());
    }
}
