using System.Numerics;
using System.Text.Json.Nodes;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// The editor in the real window, painted with real X pointer events and saved. Where the cells and the buttons are
/// is worked out from the same editor run headless at the window's size.
/// </summary>
[Collection(nameof(RealInputTests))]
public sealed class RealEditorTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("snapshape-realeditor-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [RealInputFact]
    public void AFewBallsPaintedWithTheMouseAreSavedToTheFiguresFolder()
    {
        var (cell, button) = Layout();
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--edit");

        // A three by four figure, piece A in its top row, and a decoy of two balls away from it.
        for (int row = 4; row <= 6; row++) window.SlowDrag(cell(row, 5), cell(row, 8), 6);
        window.Click(button("AddPiece"));
        window.SlowDrag(cell(4, 5), cell(4, 8), 6);
        window.Click(button("BrushDecoy"));
        window.SlowDrag(cell(12, 2), cell(12, 3), 4);
        window.Click(button("EditorSave"));

        var text = window.WaitForFile(Path.Combine(FigureEditor.PlayerFiguresFolder, "MyFigure.txt"), s => s.Contains("grid:"), "Save writes the figure");
        var saved = FigureLayoutParser.Parse(text, "MyFigure.txt");
        Assert.Equal(8, saved.OwnBalls.Count);
        Assert.Equal([4], saved.Pieces.Select(p => p.BallOffsets.Count));
        Assert.Equal(2, saved.Decoy.BallOffsets.Count);

        window.Close();
        Assert.Equal(0, window.WaitForExit().Code);
    }

    [RealInputFact]
    public void TheWindowsCloseButtonAsksBeforeUnsavedWorkIsLost()
    {
        var (cell, button) = Layout(openQuitQuestion: true);
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--edit");
        // A drag before the editor's first frames would paint nothing: given time to start, as a player's hand is.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        window.SlowDrag(cell(4, 5), cell(4, 8), 6);
        window.SlowDrag(cell(6, 5), cell(6, 8), 6);

        // The close button asks; the game plays on until the question's Quit is pressed.
        window.Close();
        Thread.Sleep(TimeSpan.FromSeconds(3));
        if (window.HasExited) Assert.Fail($"the window closed with unsaved work without asking: exit {window.WaitForExit()}");
        window.Click(button("QuitConfirm"));
        Assert.Equal(0, window.WaitForExit().Code);
        Assert.False(Directory.Exists(Path.Combine(dataDir, FigureEditor.PlayerFiguresFolder)));
    }

    [RealInputFact]
    public void QuickBackspaceTapsEachTakeALetterOfTheNameBack()
    {
        var (_, button) = Layout();
        var cat = Path.Combine(ContentPaths.DataDirectory, "figures", "cat.txt");
        using var window = new RealWindow(dataDir, new JsonObject { ["mode"] = "shape" }, "--edit", cat);
        Thread.Sleep(TimeSpan.FromSeconds(2));

        // xdotool's taps press and release within one frame, as a quick typist's can on a slow machine.
        window.Click(button("EditorName"));
        // Keys are read before the frame's clicks: the field opens a few frames before the first tap, as under a hand.
        Thread.Sleep(300);
        foreach (var key in new[] { "BackSpace", "BackSpace", "BackSpace", "k", "i", "t" }) window.Key(key);
        // Keys and typed letters come from two queues; Enter waits a few frames so it lets go of the letters typed.
        Thread.Sleep(300);
        window.Key("Return");
        window.Click(button("EditorSave"));

        window.WaitForFile(Path.Combine(FigureEditor.PlayerFiguresFolder, "kit.txt"), s => s.Contains("name: kit"), "the name typed over Cat is saved");
        window.Close();
        Assert.Equal(0, window.WaitForExit().Code);
    }

    // The editor headless at the window's size: the screen point of each cell's ball and of each button's centre.
    // With the Quit question open, its buttons are where they show.
    static (Func<int, int, Vector2> Cell, Func<string, Vector2> Button) Layout(bool openQuitQuestion = false)
    {
        var engine = new GameEngine(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        engine.Services.Screen.Width = RealWindow.Width;
        engine.Services.Screen.Height = RealWindow.Height;
        Assert.Null(SceneCatalog.RegisterEditor(engine, null, Path.GetTempPath()));
        engine.Load(0);
        engine.Frame(HeadlessDriver.FrameTime, default);
        var scene = engine.Current!;
        if (openQuitQuestion)
        {
            var controls = scene.FindComponent<EditorControls>()!;
            engine.Paused = true;
            controls.menu.ShowPage(EditorControls.QuitPage);
            engine.Frame(HeadlessDriver.FrameTime, default);
        }
        var board = scene.FindComponent<EditorBoard>()!;
        return ((row, column) =>
        {
            var p = scene.MainCamera!.WorldToScreenPoint(board.CellPosition(row, column));
            return new Vector2(p.X, p.Y);
        }, name => scene.Find(name)!.GetComponent<UIRect>()!.ScreenRect.Center);
    }
}
