using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Exerciser;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>The figure editor driven as a player drives it: the pointer on the grid, its buttons, the keys and the pad.</summary>
public sealed class EditorSceneTests : IDisposable
{
    const float Dt = HeadlessDriver.FrameTime;
    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-editor-ui-" + Guid.NewGuid().ToString("N"));
    readonly GameEngine engine;
    readonly MemoryStore store = new();
    readonly AnalyticsService analytics = new(null, TextWriter.Null);

    public EditorSceneTests()
    {
        Directory.CreateDirectory(dir);
        store.SetInt("Level", 2);
        store.SetInt("playerLevel", 5);
        store.SetInt("prevLevel", 5);
        engine = new GameEngine(new EngineServices(store, analytics, new GameRandom(11)));
        SceneCatalog.UseDataFolder(engine, dir);
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        Run("frames 1\nkey Esc\nclick MenuMakeFigure\nframes 2");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    void Run(string script) => new ScriptRunner(new HeadlessDriver(engine)).Run(ScriptRunner.Parse(script, "test"));

    EditorControls Controls => engine.Current!.FindComponent<EditorControls>()!;
    FigureEditor Editor => Controls.editor;

    Vector2 Cell(int row, int column)
    {
        var board = engine.Current!.FindComponent<EditorBoard>()!;
        var p = engine.Current.MainCamera!.WorldToScreenPoint(board.CellPosition(row, column));
        return new Vector2(p.X, p.Y);
    }

    // A press on one cell, a drag to the other and the release there, as the mouse paints.
    void Stroke((int Row, int Column) from, (int Row, int Column) to)
    {
        engine.Frame(Dt, new PointerSample(Cell(from.Row, from.Column), true));
        engine.Frame(Dt, new PointerSample(Cell(to.Row, to.Column), true));
        engine.Frame(Dt, new PointerSample(Cell(to.Row, to.Column), false));
    }

    UIButton Button(string name) => engine.Current!.Find(name)!.GetComponent<UIButton>()!;

    /// <summary>A six by six figure, piece A in its top row, piece B in its bottom row, a two-ball decoy below.</summary>
    void PaintBox()
    {
        for (int r = 3; r <= 8; r++) Stroke((r, 3), (r, 8));
        Run("click AddPiece");
        Stroke((3, 4), (3, 7));
        Run("click AddPiece");
        Stroke((8, 4), (8, 7));
        Run("click BrushDecoy");
        Stroke((13, 1), (13, 2));
    }

    void Name(string name)
    {
        Run("click EditorName");
        for (int i = 0; i < FigureEditor.MaxName; i++) engine.TypeChar(EditorControls.Backspace);
        Run($"type {name}\nkey Enter");
    }

    [Theory]
    [InlineData(true, "NextButton", "level_complete")]
    [InlineData(false, "RetryButton", "level_failed")]
    public void APaintedFigureSavesTriesAndComesBackWithItsWork(bool win, string button, string result)
    {
        PaintBox();
        Assert.Null(Controls.Problem);
        Assert.True(Button("EditorSave").Enabled);
        // A stray ball, painted and taken back with Ctrl+Z.
        var before = Editor.ToText();
        Run("click BrushFigure");
        Stroke((0, 0), (0, 0));
        Assert.NotEqual(before, Editor.ToText());
        Run("key Ctrl+Z");
        Assert.Equal(before, Editor.ToText());
        Name("Box");
        Assert.Equal("Box", Editor.Name);

        Run("click EditorSave");
        var saved = Path.Combine(dir, FigureEditor.PlayerFiguresFolder, "Box.txt");
        Assert.Equal("Saved as figures/Box.txt", engine.Current!.Find("EditorStatus")!.GetComponent<UIText>()!.Text);
        Assert.False(Editor.Unsaved);
        var layout = FigureLayoutParser.Load(saved);
        Assert.Equal(["BoxPieceA", "BoxPieceB"], layout.Pieces.Select(p => p.Name));
        Assert.Equal(28, layout.OwnBalls.Count);
        Assert.Equal(2, layout.Decoy.BallOffsets.Count);

        // Try it plays the figure at once, and its result's button comes back to the same work.
        var editor = Editor;
        var text = Editor.ToText();
        var counters = store.Snapshot().ToDictionary();
        int reports = analytics.Written.Count;
        var play = win ? FigureScripts.Build(layout) + "wait 4\n" : FigureScripts.Fail(layout) + "wait 2\n";
        Run("click EditorTry\n" + play);
        Assert.Equal(EditorControls.BackToEditorText, engine.Current!.Find(button)!.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text);
        Run($"click {button}\nframes 2");
        Assert.Same(editor, Editor);
        Assert.Equal(text, Editor.ToText());
        Assert.True(Editor.CanUndo);
        Assert.Equal(counters, store.Snapshot().ToDictionary());
        var played = analytics.Written.Skip(reports).ToArray();
        Assert.Equal(["level_started", result], played.Select(r => r.Event));
        Assert.All(played, r => Assert.Equal("true", r.Params["custom"]));
        Run("key Ctrl+Z");
        Assert.NotEqual(text, Editor.ToText());
    }

    [Fact]
    public void AStrokeOnTheFirstFrameOfTheOpenedEditorPaintsTheCellsShownUnderIt()
    {
        // Where the cells show on the screen; the editor is then opened again and painted on its very first frame,
        // as a busy machine hands over a press that came while the editor was still opening.
        var from = Cell(4, 5);
        var to = Cell(4, 8);
        Run("click EditorBack\nframes 2\nkey Esc\nclick MenuMakeFigure");
        Assert.NotNull(engine.Current!.FindComponent<EditorControls>());
        engine.Frame(Dt, new PointerSample(from, true));
        engine.Frame(Dt, new PointerSample(to, true));
        engine.Frame(Dt, new PointerSample(to, false));

        var painted = Enumerable.Range(0, FigureEditor.Rows * FigureEditor.Columns)
            .Where(i => Editor.At(i / FigureEditor.Columns, i % FigureEditor.Columns) != '.')
            .Select(i => (i / FigureEditor.Columns, i % FigureEditor.Columns));
        Assert.Equal([(4, 5), (4, 6), (4, 7), (4, 8)], painted);
    }

    [Fact]
    public void ABrokenRuleShowsItsWordsBesideThePieceAndHoldsSaveBack()
    {
        PaintBox();
        Run("click PieceA");
        Stroke((6, 3), (6, 3));

        var problem = Controls.Problem;
        Assert.NotNull(problem);
        Assert.Equal('A', problem.Piece);
        var card = engine.Current!.Find("EditorMessage")!;
        Assert.True(card.ActiveSelf);
        var words = card.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text;
        Assert.Contains("cluster", words);
        Assert.Contains("PieceA", words);
        // The places it names are the grid's own, counted from 1: the stray ball painted at row 6, column 3.
        Assert.Contains("row 7, column 4", words.Replace('\n', ' '));
        Assert.False(Button("EditorSave").Enabled);
        Assert.False(Button("EditorTry").Enabled);
        Run("click EditorSave\nclick EditorTry\nframes 2");
        Assert.False(Directory.Exists(Path.Combine(dir, FigureEditor.PlayerFiguresFolder)));
        Assert.NotNull(engine.Current.FindComponent<EditorControls>());

        // The words sit just above the piece's highest ball, on the screen.
        var board = engine.Current.FindComponent<EditorBoard>()!;
        var marked = board.MarkedCells().ToArray();
        Assert.Equal(5, marked.Length);
        float highest = marked.Min(c => Cell(c.Row, c.Column).Y);
        var rect = card.GetComponent<UIRect>()!.ScreenRect;
        Assert.InRange(highest - rect.Max.Y, 0, engine.Services.Screen.Height * 0.1f);

        // Its balls blink: within half a second each is shown in the alarm's red and in its own colour.
        var ball = board.balls[marked[0].Row * FigureEditor.Columns + marked[0].Column].GetComponent<MeshRenderer>()!;
        var shown = new HashSet<Color>();
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Dt, default);
            shown.Add(ball.Color);
        }
        Assert.Contains(EditorBoard.Alarm, shown);
        Assert.Contains(board.ColourOf('A'), shown);

        Run("key Ctrl+Z");
        Assert.Null(Controls.Problem);
        Assert.False(card.ActiveSelf);
        Assert.True(Button("EditorSave").Enabled);
    }

    [Fact]
    public void LeavingWithUnsavedWorkAsksFirst()
    {
        // Typed names and saved files are not in a recording: the session's recording ends where the editor opens.
        Assert.NotNull(engine.Services.NotReplayable);
        Stroke((2, 2), (2, 6));
        Run("click EditorBack");
        Assert.True(engine.Paused);
        Assert.Equal(EditorControls.LeaveQuestion, engine.Current!.Find("LeaveCard")!.Transform.Find("Title")!.GameObject.GetComponent<UIText>()!.Text);
        // Cancel, or Esc, keeps the work.
        Run("click LeaveCancel");
        Assert.False(engine.Paused);
        Run("click EditorBack\nkey Esc");
        Assert.False(engine.Paused);
        Assert.True(Editor.Unsaved);

        // Esc opens the editor's menu; Quit there asks too.
        Run("key Esc");
        Assert.Equal("EditorMenuCard", engine.Current.Menu!.CurrentPage!.GameObject.Name);
        Run("click EditorMenuQuit");
        Assert.Equal("QuitCard", engine.Current.Menu!.CurrentPage!.GameObject.Name);
        Run("click QuitCancel");
        Assert.False(engine.Services.QuitRequested);

        Run("key Esc\nclick EditorMenuLeave\nclick LeaveConfirm\nframes 2");
        Assert.Null(engine.Current!.FindComponent<EditorControls>());
        Assert.Equal("Level 5", engine.Current.Find("LevelText")!.GetComponent<UIText>()!.Text);

        // Nothing to lose: Back leaves at once.
        Run("key Esc\nclick MenuMakeFigure\nframes 2\nclick EditorBack\nframes 2");
        Assert.False(engine.Paused);
        Assert.Null(engine.Current!.FindComponent<EditorControls>());
    }

    [Fact]
    public void ClosingTheWindowWithUnsavedWorkAsksAsQuitDoes()
    {
        // Nothing to lose: the window closes at once.
        Assert.True(engine.Closing());
        engine.Services.QuitRequested = false;

        Stroke((2, 2), (2, 6));
        Assert.False(engine.Closing());
        Assert.False(engine.Services.QuitRequested);
        Assert.True(engine.Paused);
        Assert.Equal("QuitCard", engine.Current!.Menu!.CurrentPage!.GameObject.Name);
        Run("click QuitCancel");
        Assert.False(engine.Paused);
        Assert.True(Editor.Unsaved);

        // A name being typed is work too; the question's Quit ends the game.
        Run("click EditorName\ntype Owl");
        Assert.False(engine.Closing());
        Assert.Equal("MyFigureOwl", Editor.Name);
        Run("click QuitConfirm");
        Assert.True(engine.Services.QuitRequested);
    }

    [Fact]
    public void ClosingTheWindowWhileTryingUnsavedWorkGoesBackToTheEditorAndAsks()
    {
        PaintBox();
        var editor = Editor;
        Run("click EditorTry\nframes 2");
        Assert.NotNull(CustomPlay.ReturnOf(engine.Current));
        Assert.False(engine.Closing());
        Run("frames 2");
        Assert.Same(editor, Editor);
        Assert.Equal("QuitCard", engine.Current!.Menu!.CurrentPage!.GameObject.Name);
        Assert.False(engine.Services.QuitRequested);
        Run("click QuitConfirm");
        Assert.True(engine.Services.QuitRequested);
    }

    [Theory]
    [InlineData("Tab", "Shift+Tab", "Enter")]
    [InlineData("PadRB", "PadLB", "PadA")]
    [InlineData("Right", "Left", "Space")]
    public void TheKeysAndThePadWalkThePressTheButtons(string next, string previous, string choose)
    {
        Stroke((2, 2), (2, 6));
        var painted = Editor.ToText();
        // The first key lands on the name field; two on, Undo.
        Run($"key {next}\nkey {next}\nkey {next}\nkey {previous}");
        Assert.Same(Button("EditorUndo"), Controls.Focused);
        Assert.True(Button("EditorUndo").Focused);
        Run($"key {choose}");
        Assert.NotEqual(painted, Editor.ToText());
        // Backwards past the first button comes round to the last colour.
        Run($"key {previous}\nkey {previous}");
        Assert.Same(Button("Colour7"), Controls.Focused);
        Run($"key {choose}");
        Assert.Equal(FigureEditor.Palette[7], Editor.Colour);
    }

    [Fact]
    public void WhileTheNameIsTypedTheLetterKeysTypeAndDoNotPlay()
    {
        Run("click EditorName");
        Assert.True(Controls.Typing);
        // A key of the window comes with its character: M mutes nowhere while the field has the keys.
        foreach (var (key, typed) in new[] { ("M", 'M'), ("P", 'p'), ("R", 'r') })
        {
            Run($"key {key}");
            engine.TypeChar(typed);
        }
        engine.TypeChar('/');
        engine.TypeChar(' ');
        Assert.False(engine.Services.Muted);
        Assert.False(engine.Paused);
        Assert.Equal("Name: MyFigureMpr|", engine.Current!.Find("EditorName")!.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text);
        // Esc gives the field up and keeps the name as it was; one Undo takes back a name that was typed.
        Run("key Esc");
        Assert.Equal("MyFigure", Editor.Name);
        Assert.False(engine.Paused);
        Name("Kite");
        Run("key M");
        Assert.True(engine.Services.Muted);
        Run("click EditorUndo");
        Assert.Equal("MyFigure", Editor.Name);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(2560, 1080)]
    public void TheWholeGridStaysInViewBetweenTheRowsOfButtonsAtAnyShapeAndAfterAMinimisedWindow(int width, int height)
    {
        var screen = engine.Services.Screen;
        (screen.Width, screen.Height) = (0, 0);
        engine.Frame(Dt, default);
        (screen.Width, screen.Height) = (width, height);
        engine.Frame(Dt, default);

        var canvas = engine.Current!.Canvas!;
        float top = engine.Current.Find("EditorStatus")!.GetComponent<UIRect>()!.ScreenRect.Max.Y;
        float bottom = engine.Current.Find("EditorBottom")!.GetComponent<UIRect>()!.ScreenRect.Min.Y;
        Assert.True(top < bottom, $"the rows of buttons overlap at {width}x{height}");
        foreach (var (row, column) in new[] { (0, 0), (0, FigureEditor.Columns - 1), (FigureEditor.Rows - 1, 0), (FigureEditor.Rows - 1, FigureEditor.Columns - 1) })
        {
            var p = Cell(row, column);
            Assert.InRange(p.X, 0, width);
            Assert.InRange(p.Y, top, bottom);
        }
        Assert.True(canvas.ScaleFactor > 0);
    }
}
