/*
 * Drives FigureEditor from the first painted ball to a saved file that the loader reads and the
 * headless game plays. The tests built on Painted() change one thing and then look at Problem, at
 * the path or the reason that Save gives, and at what is on disk. The others open a saved or
 * shipped file through OpenFile, or only rename a blank editor. Saves go to a data folder under
 * dir, in its figures subfolder; the constructor creates dir and Dispose deletes it.
 */
using System.Collections;
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Desktop;

namespace Snapshape.Tests.Content;

/// <summary>The figure editor's model: painting, pieces, the decoy, undo, the loader's rules live, and a save that plays.</summary>
public sealed class FigureEditorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case a folder of its
    /// own and cases can run side by side.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-editor-" + Guid.NewGuid().ToString("N"));

    public FigureEditorTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Only an IOException is swallowed, such as a file still held open: a failed clean-up of
        // that kind must not turn a passing test red.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Cells as (row, column), with the far edges left out: Block(3, 3, 6, 6) yields rows and
    /// columns 3 to 8, 36 cells.
    /// </summary>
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
        // No Choose follows AddPiece, so the next Paint relies on the new piece having become the
        // brush. The letters follow the order of the calls: A is the top row, B the bottom row.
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
        // The redo is undone again, so the save below is of the figure without the ball at (0, 0).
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
        // The script's paths are built from the figure's name and the piece letters, so renaming
        // Box in Painted() or adding the pieces in another order breaks the drags.
        var options = LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(dir, "play"), "--figure", path, "--script", Path.Combine(dir, "win.script")], out var error)!;
        var stderr = new StringWriter();
        Assert.True(GameHost.Run(options, new StringWriter(), stderr, new Hashtable()) == 0, stderr.ToString());
        // The log holds one JSON object per line. The whole list is compared, so any extra event
        // fails the test too, not just a missing win.
        var events = File.ReadAllLines(Path.Combine(dir, "play", AnalyticsService.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["level_started", "level_complete"], events);
    }

    [Fact]
    public void APieceInTwoClustersShowsItsMessageByThePieceAndBlocksTheSave()
    {
        var editor = Painted();
        editor.Choose(EditorBrush.Piece, 'A');
        // Piece A lies in row 3, columns 4 to 7. Cell (6, 3) touches none of these, so A falls
        // into two clusters.
        editor.Paint([(6, 3)]);

        var problem = editor.Problem;
        Assert.NotNull(problem);
        Assert.Equal('A', problem.Piece);
        Assert.Contains("cluster", problem.Message);
        Assert.Null(editor.Save(Path.Combine(dir, "data"), out var refused));
        Assert.Equal(problem.Message, refused);
        // Save turns down a figure with a Problem before it creates the figures folder.
        Assert.False(Directory.Exists(Path.Combine(dir, "data", "figures")));

        editor.Undo();
        Assert.Null(editor.Problem);
    }

    /// <summary>
    /// Characters that are not allowed are dropped, not replaced: the dots, slashes and the space
    /// go, and the letters close up.
    /// </summary>
    [Fact]
    public void ANameIsKeptToTheCharactersAFileNameAndTheLoaderTake()
    {
        var editor = new FigureEditor();
        editor.Rename("../../etc/pass wd");
        Assert.Equal("etcpasswd", editor.Name);
    }

    // Windows opens a device, not a file, for these names whatever their case and extension.
    [Theory]
    [InlineData("CON", false)]
    [InlineData("nul", false)]
    [InlineData("Aux", false)]
    [InlineData("PRN", false)]
    [InlineData("COM1", false)]
    [InlineData("lpt9", false)]
    [InlineData("CONE", true)]
    [InlineData("COM10", true)]
    [InlineData("NUL_", true)]
    public void ANameWindowsKeepsForADeviceIsNotSaved(string name, bool saved)
    {
        var editor = Painted();
        editor.Rename(name);
        var data = Path.Combine(dir, "data");

        var path = editor.Save(data, out var problem);

        // CONE, COM10 and NUL_ only begin like a device name, so the match has to be on the whole
        // name.
        Assert.Equal(saved, path != null);
        if (saved) return;
        Assert.Equal($"{name} is a name Windows keeps for a device: give this figure another name", problem);
        // Listing a missing folder throws, so this line also needs the figures folder to exist
        // after the refusal.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(data, "figures")));
        Assert.True(editor.Unsaved);
    }

    [Fact]
    public void AFiguresEntryThatIsNotAFolderRefusesTheSave()
    {
        var editor = Painted();
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // A plain file takes the path where Save needs its folder. Its text is read back at the
        // end to show it was left alone.
        File.WriteAllText(Path.Combine(dir, "data", "figures"), "mine");

        Assert.Null(editor.Save(Path.Combine(dir, "data"), out var problem));
        Assert.Contains("not a folder", problem);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(dir, "data", "figures")));
    }

    [Fact]
    public void ANewFigureNamedLikeOneAlreadySavedIsRefusedAndTheOneOpenedIsSavedOver()
    {
        var data = Path.Combine(dir, "data");
        Assert.NotNull(Painted().Save(data, out _));
        var first = Path.Combine(data, "figures", "Box.txt");
        var kept = File.ReadAllText(first);

        // Another new figure of the same name keeps its hands off the player's first one.
        var second = Painted();
        // Both editors come from Painted() and would give the same text. The other colour makes an
        // overwrite show up in the comparison with kept.
        second.SetColour(3);
        Assert.Null(second.Save(data, out var problem));
        Assert.Equal(FigureEditor.NameTakenStart + "Box" + FigureEditor.NameTakenEnd, problem);
        Assert.Equal(kept, File.ReadAllText(first));
        second.Rename("Box2");
        Assert.Equal(Path.Combine(data, "figures", "Box2.txt"), second.Save(data, out _));

        // The first, opened from its file, is saved over it, and again after that.
        var opened = FigureEditor.OpenFile(first, data, out problem)!;
        Assert.True(opened != null, problem);
        Assert.False(opened.Unsaved);
        opened.SetColour(4);
        Assert.True(opened.Unsaved);
        Assert.Equal(first, opened.Save(data, out problem));
        Assert.Contains("colour: " + FigureEditor.Palette[4], File.ReadAllText(first));
        // The second round shows that saving keeps that tie.
        opened.SetColour(5);
        Assert.Equal(first, opened.Save(data, out problem));
    }

    /// <summary>
    /// The folder is listed when the cases are gathered, so a new figure file gets a case without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Shipped => new(Directory.GetFiles(Path.Combine(ContentPaths.DataDirectory, "figures"), "*.txt").Select(Path.GetFileName).OfType<string>());

    [Theory]
    [MemberData(nameof(Shipped))]
    public void AShippedFigureOpensWholeAndIsSavedAsThePlayersCopy(string file)
    {
        var shipped = Path.Combine(ContentPaths.DataDirectory, "figures", file);
        var bytes = File.ReadAllBytes(shipped);
        var original = FigureLayoutParser.Load(shipped);
        var data = Path.Combine(dir, "data");

        var editor = FigureEditor.OpenFile(shipped, data, out var problem);
        Assert.True(editor != null, problem);
        Assert.Null(editor.Problem);
        // Save gives null on refusal; the throw turns that into a failure that carries the reason.
        var copy = FigureLayoutParser.Load(editor.Save(data, out problem) ?? throw new InvalidOperationException(problem));

        Assert.Equal(bytes, File.ReadAllBytes(shipped));
        // The copy is named after the figure's own name, not after the file it was opened from.
        Assert.Equal(Path.Combine(data, "figures", original.Name + ".txt"), copy.SourceFile);
        // The picture comes through ball for ball: the same balls, the same pieces with the same balls.
        Assert.Equal(Sorted(original.OwnBalls, original.Spacing), Sorted(copy.OwnBalls, copy.Spacing));
        Assert.Equal(original.Pieces.Select(p => (p.Name, p.BallOffsets.Count)), copy.Pieces.Select(p => (p.Name, p.BallOffsets.Count)));
        Assert.Equal(original.Decoy.BallOffsets.Count, copy.Decoy.BallOffsets.Count);
        Assert.Equal(original.Colour, copy.Colour);
    }

    // Ball centres in steps of the spacing from the picture's top left ball, in reading order.
    static (int, int)[] Sorted(IReadOnlyList<System.Numerics.Vector2> balls, float spacing)
    {
        // Y grows upwards, so rows count down from the largest Y. With spacing 0.5, balls at
        // (-0.25, 0.5), (-0.25, 0) and (0.25, 0) give (0, 0), (1, 0) and (1, 1), wherever the
        // picture is centred.
        float left = balls.Min(b => b.X), top = balls.Max(b => b.Y);
        return balls.Select(b => ((int)MathF.Round((top - b.Y) / spacing), (int)MathF.Round((b.X - left) / spacing))).Order().ToArray();
    }
}
