using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Exerciser;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>A figure played inside the running game as a level of its own, and the way back from its result.</summary>
public sealed class CustomPlayTests
{
    static readonly FigureLayout Fish = FigureLayoutParser.Load(Path.Combine(ContentPaths.DataDirectory, "figures", "fish.txt"));

    // The win's sequence has begun when the pieces are in; it is through and its card up four seconds on.
    static readonly string Win = FigureScripts.Build(Fish) + "wait 4\n";
    static readonly string Fail = FigureScripts.Fail(Fish) + "wait 2\n";

    static (GameEngine Engine, MemoryStore Store, AnalyticsService Analytics) Game()
    {
        var store = new MemoryStore();
        store.SetInt("Level", 1);
        store.SetInt("playerLevel", 6);
        store.SetInt("prevLevel", 6);
        var analytics = new AnalyticsService(null, TextWriter.Null);
        var engine = new GameEngine(new EngineServices(store, analytics, new GameRandom(3)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        return (engine, store, analytics);
    }

    static void Run(GameEngine engine, string script) => new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse(script, "test"));

    static string Label(GameEngine engine, string button) =>
        engine.Current!.Find(button)!.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData(true, "NextButton", "level_complete")]
    [InlineData(false, "RetryButton", "level_failed")]
    public void TheResultsButtonGoesBackAndTheCountersStayAsTheyWere(bool win, string button, string result)
    {
        var script = win ? Win : Fail;
        var (engine, store, analytics) = Game();
        var before = store.Snapshot().ToDictionary();
        Scene? cameBack = null;
        int skip = analytics.Written.Count;

        CustomPlay.Play(engine, Fish, new CustomReturn("Back to it", CustomPlay.BackToGame(engine, scene => cameBack = scene)));
        Assert.Equal("Fish", engine.Current!.Find("LevelText")!.GetComponent<UIText>()!.Text);
        // A mode switch from here would drop the place the player came from.
        Assert.Null(engine.Current.Find("ModeSwitch"));
        Run(engine, script);
        Assert.Equal("Back to it", Label(engine, button));
        Run(engine, $"click {button}\nframes 2");

        Assert.Same(engine.Current, cameBack);
        Assert.Equal(GameMode.Shape, SceneCatalog.ModeOf(engine));
        Assert.Null(CustomPlay.ReturnOf(engine.Current));
        Assert.Equal("Level 6", engine.Current!.Find("LevelText")!.GetComponent<UIText>()!.Text);
        Assert.Equal(before, store.Snapshot().ToDictionary());
        var reports = analytics.Written.Skip(skip).ToArray();
        Assert.Equal(["level_started", result, "level_started"], reports.Select(r => r.Event));
        Assert.All(reports[..2], r => Assert.Equal("true", r.Params["custom"]));
        Assert.False(reports[2].Params.ContainsKey("custom"));
        // The game's own level goes on as the store left it, and a mode switch plays the game's own figures again.
        SceneCatalog.SwitchOf(engine.Services)!.SwitchTo(GameMode.Tower);
        SceneCatalog.SwitchOf(engine.Services)!.SwitchTo(GameMode.Shape);
        Assert.NotEqual("Fish", engine.Current!.Find("LevelText")!.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void RPlaysTheResultsButtonAndThePauseMenuLeavesMidLevel()
    {
        var (engine, store, analytics) = Game();
        int backs = 0;
        var back = new CustomReturn("Back to it", e =>
        {
            backs++;
            CustomPlay.BackToGame(e)(e);
        });

        // A component reaches the engine it plays on through its services.
        CustomPlay.Play(SceneCatalog.EngineOf(engine.Current!.Services)!, Fish, back);
        Run(engine, Fail + "key R\nframes 2");
        Assert.Equal(1, backs);

        // Mid-level, the menu's row of the same words leaves without a result to report.
        CustomPlay.Play(engine, Fish, back);
        int skip = analytics.Written.Count;
        Run(engine, "wait 0.2\ndrag FishParts/FishTopFin Fish/FishTopFin\nwait 0.5\nkey Esc");
        Assert.Equal("Back to it", Label(engine, "MenuLeaveFigure"));
        Run(engine, "click MenuLeaveFigure\nframes 2");
        Assert.Equal(2, backs);
        Assert.False(engine.Paused);
        Assert.Equal(["level_started"], analytics.Written.Skip(skip - 1).Select(r => r.Event).Take(1));
        Assert.Equal(skip + 1, analytics.Written.Count);
        Assert.Equal(6, store.GetInt("playerLevel"));
    }

    [Fact]
    public void AFigureFileOnItsOwnNamesItInTheSameWordsAndItsWinPlaysItAgain()
    {
        var path = Path.Combine(ContentPaths.DataDirectory, "figures", "icecream.txt");
        var iceCream = FigureLayoutParser.Load(path);
        var (engine, _, analytics) = Game();
        SceneCatalog.RegisterFigure(engine, path);
        engine.Load(0);
        string Title() => engine.Current!.Find("LevelText")!.GetComponent<UIText>()!.Text;

        // The title and the win card's line read the name the same way.
        Assert.Equal("Ice cream", Title());
        Run(engine, FigureScripts.Build(iceCream) + "wait 4\n");
        Assert.Equal("The ice cream is built!", engine.Current!.Find("WinPanel")!.Transform.Find("Subtitle")!.GameObject.GetComponent<UIText>()!.Text);
        // There is no next level: the button says what it does, and does it.
        Assert.Equal("Play Again", Label(engine, "NextButton"));
        int skip = analytics.Written.Count;
        Run(engine, "click NextButton\nframes 2");
        Assert.Equal("Ice cream", Title());
        Assert.Equal(["level_started"], analytics.Written.Skip(skip).Select(r => r.Event));
        Assert.Equal("true", analytics.Written[^1].Params["custom"]);
    }

    [Fact]
    public void AFigureFileThatIsNotOursChangesNothing()
    {
        var (engine, _, _) = Game();
        var scene = engine.Current;
        var missing = Path.Combine(Path.GetTempPath(), "snapshape-no-such-" + Guid.NewGuid().ToString("N") + ".txt");

        Assert.Throws<FigureFormatException>(() => CustomPlay.PlayFile(engine, missing, new CustomReturn("Back", CustomPlay.BackToGame(engine))));
        engine.Frame(HeadlessDriver.FrameTime, default);
        Assert.Same(scene, engine.Current);
    }
}
