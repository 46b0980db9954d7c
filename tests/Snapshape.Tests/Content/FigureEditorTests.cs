using System.Collections;
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Desktop;

namespace Snapshape.Tests.Content;

/// <summary>The figure editor's model: painting, pieces, the decoy, undo, the loader's rules live, and a save that plays.</summary>
public sealed class FigureEditorTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-editor-" + Guid.NewGuid().ToString("N"));

    public FigureEditorTests() => Directory.CreateDirectory(dir);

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

    static IEnumerable<(int, int)> Block(int top, int left, int rows, int columns)
    {
        for (int r = top; r < top + rows; r++)
            for (int c = left; c < left + columns; c++) yield return (r, c);
    }

    /// <summary>A square figure with a piece in its top row and one in its bottom row, and a two-ball decoy.</summary>
    static FigureEditor Painted()
    {
        var editor = new FigureEditor();
        editor.Rename("Box");
        editor.Paint(Block(3, 3, 6, 6));
        editor.AddPiece();
        editor.Paint(FigureEditor.Run((3, 4), (3, 7)));
        editor.AddPiece();
        editor.Paint(FigureEditor.Run((8, 4), (8, 7)));
        editor.Choose(EditorBrush.Decoy);
        editor.Paint(FigureEditor.Run((12, 1), (12, 2)));
        return editor;
    }

    [Fact]
    public void APaintedFigureWithTwoPiecesAndADecoyUndoesSavesAndPlays()
    {
        var editor = Painted();
        Assert.Null(editor.Problem);
        // A stray ball painted and undone leaves the figure as it was.
        string before = editor.ToText();
        editor.Choose(EditorBrush.Figure);
        editor.Paint([(0, 0)]);
        Assert.NotEqual(before, editor.ToText());
        editor.Undo();
        Assert.Equal(before, editor.ToText());
        editor.Redo();
        editor.Undo();

        var path = editor.Save(Path.Combine(dir, "data"), out var problem);
        Assert.True(path != null, problem);
        Assert.Equal(Path.Combine(dir, "data", "figures", "Box.txt"), path);
        var layout = FigureLayoutParser.Load(path);
        Assert.Equal(2, layout.Pieces.Count);
        Assert.Equal(2, layout.Decoy.BallOffsets.Count);

        // The saved file plays: its two pieces win it.
        File.WriteAllText(Path.Combine(dir, "win.script"), """
            wait 0.2
            drag BoxParts/BoxPieceA Box/BoxPieceA
            wait 0.4
            drag BoxParts/BoxPieceB Box/BoxPieceB
            wait 3
            """);
        var options = LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(dir, "play"), "--figure", path, "--script", Path.Combine(dir, "win.script")], out var error)!;
        var stderr = new StringWriter();
        Assert.True(GameHost.Run(options, new StringWriter(), stderr, new Hashtable()) == 0, stderr.ToString());
        var events = File.ReadAllLines(Path.Combine(dir, "play", AnalyticsService.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["level_started", "level_complete"], events);
    }

    [Fact]
    public void APieceInTwoClustersShowsItsMessageByThePieceAndBlocksTheSave()
    {
        var editor = Painted();
        editor.Choose(EditorBrush.Piece, 'A');
        editor.Paint([(6, 3)]);

        var problem = editor.Problem;
        Assert.NotNull(problem);
        Assert.Equal('A', problem.Piece);
        Assert.Contains("cluster", problem.Message);
        Assert.Null(editor.Save(Path.Combine(dir, "data"), out var refused));
        Assert.Equal(problem.Message, refused);
        Assert.False(Directory.Exists(Path.Combine(dir, "data", "figures")));

        editor.Undo();
        Assert.Null(editor.Problem);
    }

    [Fact]
    public void ANameIsKeptToTheCharactersAFileNameAndTheLoaderTake()
    {
        var editor = new FigureEditor();
        editor.Rename("../../etc/pass wd");
        Assert.Equal("etcpasswd", editor.Name);
    }

    [Fact]
    public void AFiguresEntryThatIsNotAFolderRefusesTheSave()
    {
        var editor = Painted();
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "figures"), "mine");

        Assert.Null(editor.Save(Path.Combine(dir, "data"), out var problem));
        Assert.Contains("not a folder", problem);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "data", "figures")));
    }
}
