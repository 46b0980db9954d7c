using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Exerciser;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using Snapshape.Shape;
using Snapshape.Storage;
using Snapshape.Tests.Reliability;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>
/// The pause menu's "My figures" over the shape mode's own scene, with a data folder of the player's figures: the
/// cards, the pages, the keys and the mouse, and a figure chosen and played to a win and a failure and back.
/// </summary>
public sealed class MyFiguresPageTests : PlayerFolder
{
    void Fish(string file, string name = "Fish") => Shipped(Path.Combine(Figures, file), "fish", name);

    (GameEngine Engine, PrefsStore Store, AnalyticsService Analytics) Game()
    {
        var folder = new DataDirectory(Data);
        var store = new PrefsStore(folder, TextWriter.Null, SceneCatalog.StoreMerge);
        store.SetInt("Level", 1);
        store.SetInt("playerLevel", 6);
        store.SetInt("prevLevel", 6);
        var analytics = new AnalyticsService(null, TextWriter.Null);
        var engine = new GameEngine(new EngineServices(store, analytics, new GameRandom(3)));
        SceneCatalog.UseDataFolder(engine, Data);
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        return (engine, store, analytics);
    }

    static void Run(GameEngine engine, string script) => new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse(script, "test"));

    static MyFiguresPage List(GameEngine engine) => engine.Current!.FindComponent<PauseMenu>()!.myFigures!;

    static UIMenu Menu(GameEngine engine) => engine.Current!.FindComponent<UIMenu>()!;

    static string Text(GameEngine engine, string path) => engine.Current!.Find(path)!.GetComponent<UIText>()!.Text;

    static string Child(GameEngine engine, string parent, string child) =>
        engine.Current!.Find(parent)!.Transform.Find(child)!.GameObject.GetComponent<UIText>()!.Text;

    static string FocusedName(GameEngine engine)
    {
        var page = Menu(engine).CurrentPage!;
        return page.Items[page.Focus].GameObject.Name;
    }

    [Fact]
    public void TheListShowsEachFigureAsACardAndADamagedFileWithItsReason()
    {
        Fish("Fish.txt");
        Fish("Whale2.txt", "Whaley");
        File.WriteAllText(Path.Combine(Figures, "Broken.txt"), "name: Broken\n");
        var (engine, _, _) = Game();
        Run(engine, "key Esc\nclick MenuMyFigures");

        var list = List(engine);
        Assert.Same(list.menuPage, Menu(engine).CurrentPage);
        Assert.Equal(["Broken.txt", "Fish.txt", "Whale2.txt"], list.Shown.Select(f => f.FileName));
        Assert.Equal("Broken.txt", list.tiles[0].name.Text);
        Assert.StartsWith("Damaged: line 1:", list.tiles[0].reason[0].Text);
        Assert.False(list.tiles[0].picture.GameObject.ActiveSelf);
        Assert.Equal("Fish", list.tiles[1].name.Text);
        Assert.Equal("Whaley", list.tiles[2].name.Text);
        var fishBalls = list.Shown.ElementAt(1).Layout!;
        Assert.Equal(fishBalls.OwnBalls.Count + fishBalls.Pieces.Sum(p => p.BallOffsets.Count),
            list.tiles[1].picture.Centres.Count);
        Assert.False(list.tiles[3].button.GameObject.ActiveSelf);
        Assert.False(list.next.GameObject.ActiveSelf);
        Assert.False(list.emptyText.GameObject.ActiveSelf);

        // The keys reach every card and Back, the damaged one too; choosing it plays nothing.
        Assert.Equal("MyFigure0", FocusedName(engine));
        engine.PressMenuKey(MenuKey.Choose);
        Run(engine, "frames 2");
        Assert.Same(list.menuPage, Menu(engine).CurrentPage);
        Assert.True(engine.Paused);
        engine.PressMenuKey(MenuKey.Next);
        engine.PressMenuKey(MenuKey.Next);
        engine.PressMenuKey(MenuKey.Next);
        Assert.Equal("MyFiguresBack", FocusedName(engine));
        engine.PressMenuKey(MenuKey.Choose);
        Assert.Equal("MenuCard", Menu(engine).CurrentPage!.GameObject.Name);
    }

    [Fact]
    public void AnEmptyFolderSaysSoAndPointsToMakingOne()
    {
        Directory.Delete(Figures);
        var (engine, _, _) = Game();
        Run(engine, "key Esc\nclick MenuMyFigures");
        Assert.True(List(engine).emptyText.GameObject.ActiveSelf);
        Assert.Equal(MyFiguresPage.NothingYet, List(engine).emptyText.Text);
        // The way to the editor comes first, then Back; it opens the editor on a new figure.
        Assert.Equal(["MyFiguresMake", "MyFiguresBack"], List(engine).menuPage.Items.Select(i => i.GameObject.Name));
        Assert.Equal("MyFiguresMake", FocusedName(engine));
        engine.PressMenuKey(MenuKey.Choose);
        Run(engine, "frames 2");
        Assert.NotNull(engine.Current!.FindComponent<EditorControls>());
    }

    /// <summary>Fish1 to Fish14, three pages of them, and the list open on its first.</summary>
    (GameEngine Engine, MyFiguresPage List) Fourteen()
    {
        for (int i = 1; i <= 14; i++) Fish($"Fish{i}.txt", $"Fish{i}");
        var (engine, _, _) = Game();
        Run(engine, "key Esc\nclick MenuMyFigures");
        return (engine, List(engine));
    }

    [Fact]
    public void ManyFiguresArePagedAndThePageTurnsFromTheKeys()
    {
        var (engine, list) = Fourteen();
        Assert.Equal(3, list.PageCount);
        Assert.Equal("Page 1 of 3", Text(engine, "MyFiguresStatus"));
        Assert.Equal(["Fish1", "Fish2", "Fish3", "Fish4", "Fish5", "Fish6"], list.Shown.Select(f => f.Title));

        // Down past the six cards: the previous arrow, Back, the next arrow.
        for (int i = 0; i < 8; i++) engine.PressMenuKey(MenuKey.Next);
        Assert.Equal("MyFiguresNext", FocusedName(engine));
        engine.PressMenuKey(MenuKey.Choose);
        engine.PressMenuKey(MenuKey.Choose);
        Assert.Equal("Page 3 of 3", Text(engine, "MyFiguresStatus"));
        Assert.Equal(["Fish13", "Fish14"], list.Shown.Select(f => f.Title));
        Assert.False(list.tiles[2].button.GameObject.ActiveSelf);
        // The focus stays on the arrow that turned the page, and the last page goes no further.
        Assert.Equal("MyFiguresNext", FocusedName(engine));
        Assert.False(list.next.Enabled);
        engine.PressMenuKey(MenuKey.Choose);
        Assert.Equal(2, list.PageShown);
        Run(engine, "click MyFiguresPrevious");
        Assert.Equal("Page 2 of 3", Text(engine, "MyFiguresStatus"));
        Run(engine, "click MyFiguresPrevious");
        Assert.False(list.previous.Enabled);
        Assert.True(list.next.Enabled);

        // The mouse wheel turns the pages too, down to the next and up to the one before, no further than the ends.
        Run(engine, "key WheelDown");
        Assert.Equal("Page 2 of 3", Text(engine, "MyFiguresStatus"));
        Run(engine, "key WheelDown\nkey WheelDown");
        Assert.Equal(2, list.PageShown);
        Run(engine, "key WheelUp\nkey WheelUp\nkey WheelUp");
        Assert.Equal(0, list.PageShown);
        // Nowhere else does it do anything: not on the menu's first card, nor in play.
        Run(engine, "key Esc");
        var main = Menu(engine).CurrentPage;
        Run(engine, "key WheelDown");
        Assert.Same(main, Menu(engine).CurrentPage);
        Run(engine, "key Esc\nkey WheelDown");
        Assert.False(engine.Paused);
    }

    [Fact]
    public void LeftAndRightTurnThePageKeepingTheCardInFocusInItsPlace()
    {
        var (engine, list) = Fourteen();
        string Focused() => list.Shown.ElementAt(Menu(engine).CurrentPage!.Focus).Title;

        for (int i = 0; i < 4; i++) engine.PressMenuKey(MenuKey.Next);
        Assert.Equal("Fish5", Focused());
        engine.PressMenuKey(MenuKey.Increase);
        Assert.Equal("Fish11", Focused());
        // The last page is shorter: the focus goes to its last card.
        engine.PressMenuKey(MenuKey.Increase);
        Assert.Equal("Fish14", Focused());
        engine.PressMenuKey(MenuKey.Increase);
        Assert.Equal(2, list.PageShown);
        engine.PressMenuKey(MenuKey.Decrease);
        Assert.Equal("Fish8", Focused());
        // On Back, the page turns and the focus stays on Back.
        for (int i = 0; i < 6; i++) engine.PressMenuKey(MenuKey.Next);
        Assert.Equal("MyFiguresBack", FocusedName(engine));
        engine.PressMenuKey(MenuKey.Decrease);
        Assert.Equal((0, "MyFiguresBack"), (list.PageShown, FocusedName(engine)));
    }

    [Theory]
    [InlineData(true, "NextButton", "level_complete")]
    [InlineData(false, "RetryButton", "level_failed")]
    public void AChosenFigurePlaysOutsideTheLevelOrderAndComesBackToTheList(bool win, string button, string result)
    {
        for (int i = 1; i <= 8; i++) Fish($"Fish{i}.txt", $"Fish{i}");
        var (engine, store, analytics) = Game();
        var prefs = Path.Combine(Data, "prefs.json");
        Assert.True(File.Exists(prefs));
        var before = File.ReadAllBytes(prefs);
        int skip = analytics.Written.Count;

        Run(engine, "key Esc\nclick MenuMyFigures\nclick MyFiguresNext");
        var chosen = List(engine).Shown.ElementAt(1).Layout!;
        Run(engine, "click MyFigure1\nframes 2");
        Assert.False(engine.Paused);
        Assert.Equal("Fish8", Text(engine, "LevelText"));
        Run(engine, win ? WinScripts.Build(0, [chosen]) + "wait 4" : WinScripts.Fail(0, [chosen]));
        Assert.Equal(MyFiguresPage.BackLabel, engine.Current!.Find(button)!.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text);
        Run(engine, $"click {button}\nframes 2");

        // Back over the game the player left, on the page of the list they chose from.
        Assert.True(engine.Paused);
        Assert.Same(List(engine).menuPage, Menu(engine).CurrentPage);
        Assert.Equal(1, List(engine).PageShown);
        Assert.Equal("Level 6", Text(engine, "LevelText"));
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(6, store.GetInt("playerLevel"));
        var reports = analytics.Written.Skip(skip).ToArray();
        Assert.Equal(["level_started", result, "level_started"], reports.Select(r => r.Event));
        Assert.All(reports[..2], r => Assert.Equal("true", r.Params["custom"]));
        Assert.False(reports[2].Params.ContainsKey("custom"));

        // Esc from the list goes back to the menu, and again plays the game's own level.
        Run(engine, "key Esc\nkey Esc");
        Assert.False(engine.Paused);
    }

    // Going from a level in play to the editor or to a figure of the player's.
    [Theory]
    [InlineData("click MenuMakeFigure")]
    [InlineData("click MenuMyFigures\nclick MyFigure0")]
    public void LeavingALevelWithPlacedPiecesForAnotherScreenAsksFirst(string leave)
    {
        Fish("Fish.txt");
        var (engine, _, _) = Game();
        var manager = engine.Current!.FindComponent<ShapeGameManager>()!;
        Run(engine, FigureScripts.Build(FigureCatalog.Current.Layouts[manager.ObjectIndex], pieces: 1) + "wait 0.5");
        Assert.Equal(1, manager.PartCount);
        var level = engine.Current;

        // Cancel plays on with the piece in its place.
        Run(engine, $"key Esc\n{leave}\nframes 2");
        Assert.Same(level, engine.Current);
        Assert.Equal("RestartCard", Menu(engine).CurrentPage!.GameObject.Name);
        Assert.Equal(PauseMenu.LeaveLevelQuestion, Child(engine, "RestartCard", "Title"));
        Assert.Equal(PauseMenu.LeaveLevelText, Child(engine, "RestartConfirm", "Label"));
        Run(engine, "click RestartCancel\nframes 2");
        Assert.False(engine.Paused);
        Assert.Same(level, engine.Current);
        Assert.Equal(1, manager.PartCount);

        // R's own question still reads as a restart's.
        Run(engine, "key R");
        Assert.Equal((ShapeGameManager.RestartQuestionText, PauseMenu.RestartText), (Child(engine, "RestartCard", "Title"), Child(engine, "RestartConfirm", "Label")));
        Run(engine, "key Esc");
        Assert.Same(level, engine.Current);

        // Confirmed, it goes.
        Run(engine, $"key Esc\n{leave}\nclick RestartConfirm\nframes 2");
        Assert.NotSame(level, engine.Current);
        Assert.False(engine.Paused);
        Assert.True(engine.Current!.FindComponent<EditorControls>() != null || CustomPlay.ReturnOf(engine.Current) != null);
    }

    [Fact]
    public void AFigureIsPlayedAsItWasShownAndTheListReadsTheFolderAnewWhenItOpens()
    {
        Fish("Fish.txt");
        var (engine, _, _) = Game();
        Run(engine, "key Esc\nclick MenuMyFigures");
        // Damaged after its card was shown: the card's figure was read as it stood then, and that is what plays.
        File.WriteAllText(Path.Combine(Figures, "Fish.txt"), "grid:\n");
        Run(engine, "click MyFigure0\nframes 2");
        Assert.Equal("Fish", Text(engine, "LevelText"));
        Assert.Null(engine.Current!.Find("MenuMyFigures"));

        // The played figure's menu goes back to the list, read anew.
        Run(engine, "key Esc\nclick MenuLeaveFigure\nframes 2");
        var list = List(engine);
        Assert.Same(list.menuPage, Menu(engine).CurrentPage);
        Assert.Equal("Fish.txt", list.tiles[0].name.Text);
        Assert.True(list.Shown.Single().Damaged);
    }

    [Fact]
    public void TheTowerOffersNoList()
    {
        var (engine, _, _) = Game();
        SceneCatalog.SwitchOf(engine.Services)!.SwitchTo(GameMode.Tower);
        Assert.Null(engine.Current!.Find("MenuMyFigures"));
        Assert.Null(engine.Current.FindComponent<PauseMenu>()!.myFigures);
    }
}
