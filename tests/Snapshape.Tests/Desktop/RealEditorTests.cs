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

    // The editor headless at the window's size: the screen point of each cell's ball and of each button's centre.
    static (Func<int, int, Vector2> Cell, Func<string, Vector2> Button) Layout()
    {
        var engine = new GameEngine(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        engine.Services.Screen.Width = RealWindow.Width;
        engine.Services.Screen.Height = RealWindow.Height;
        Assert.Null(SceneCatalog.RegisterEditor(engine, null, Path.GetTempPath()));
        engine.Load(0);
        engine.Frame(HeadlessDriver.FrameTime, default);
        var scene = engine.Current!;
        var board = scene.FindComponent<EditorBoard>()!;
        return ((row, column) =>
        {
            var p = scene.MainCamera!.WorldToScreenPoint(board.CellPosition(row, column));
            return new Vector2(p.X, p.Y);
        }, name => scene.Find(name)!.GetComponent<UIRect>()!.ScreenRect.Center);
    }
}
