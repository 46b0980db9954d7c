using Snapshape.Content;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// Broken figure layouts, run through the real program without --headless and without a display: the error names
/// the file and the line in one line and the program exits with 2 before it ever gets to the window (which would
/// end with 1 for want of a display).
/// </summary>
public sealed class ContentErrorTests : IDisposable
{
    readonly string figures = Directory.CreateTempSubdirectory("snapshape-figures-").FullName;

    public ContentErrorTests()
    {
        foreach (var file in Directory.GetFiles(ContentPaths.FiguresDirectory, "*" + FigureLayoutParser.FileExtension))
            File.Copy(file, Path.Combine(figures, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(figures, recursive: true);

    string Heart => Path.Combine(figures, "heart.txt");

    /// <summary>Changes the heart's file; returns the 1-based line the error must name (0: none).</summary>
    int Break(string fault)
    {
        var lines = File.ReadAllLines(Heart).ToList();
        int Line(string start) => lines.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal)) + 1;
        int named;
        switch (fault)
        {
            case "malformed":
                named = Line("spacing:");
                lines[named - 1] = "spacing: wide";
                break;
            case "a piece without a slot":
                // No ball of piece F is left in the picture.
                named = Line("piece F");
                for (int i = Line("grid:"); i < lines.Count; i++) lines[i] = lines[i].Replace('F', '#');
                break;
            case "a slot without a piece":
                lines.RemoveAt(Line("piece F") - 1);
                named = lines.FindIndex(Line("grid:"), l => l.Contains('F')) + 1;
                break;
            case "two decoys":
                named = lines.Count + 2;
                lines.AddRange(["", "decoy at 1 1", "oo"]);
                break;
            case "zero pieces":
                named = 1;
                lines.RemoveAll(l => l.StartsWith("piece ", StringComparison.Ordinal));
                for (int i = Line("grid:"); i < lines.Count; i++)
                    lines[i] = string.Concat(lines[i].Select(c => char.IsAsciiLetterUpper(c) ? '#' : c));
                break;
            case "a piece the game does not know":
                named = Line("piece A");
                lines[named - 1] = lines[named - 1].Replace("HeartLeft", "HeartTop");
                break;
            case "a piece on another piece's slot":
                named = Line("piece F");
                lines[named - 1] = lines[named - 1].Replace("slot BottomTransform", "slot HeartTip");
                break;
            case "a file that cannot be read":
                File.Delete(Heart);
                File.CreateSymbolicLink(Heart, Heart);
                return 0;
            default:
                throw new ArgumentException(fault);
        }
        File.WriteAllLines(Heart, lines);
        return named;
    }

    [Theory]
    [InlineData("malformed", "'wide' is not a number")]
    [InlineData("a piece without a slot", "has no balls")]
    [InlineData("a slot without a piece", "has no 'piece F ...' line")]
    [InlineData("two decoys", "second decoy")]
    [InlineData("zero pieces", "no pieces declared")]
    [InlineData("a piece the game does not know", "no piece 'HeartTop'")]
    [InlineData("a piece on another piece's slot", "snaps onto the slot 'BottomTransform', not 'HeartTip'")]
    [InlineData("a file that cannot be read", "cannot be read")]
    public void ABrokenFigureFileIsNamedWithItsLineAndExitsWithTwo(string fault, string reason)
    {
        int line = Break(fault);

        var (code, _, stderr) = GameProcess.Run(["--frames", "5"], new Dictionary<string, string> { [ContentPaths.FiguresVariable] = figures });

        Assert.Equal(2, code);
        var message = Assert.Single(GameProcess.Lines(stderr));
        Assert.StartsWith(line > 0 ? $"{Heart}:{line}: " : $"{Heart}: ", message);
        Assert.Contains(reason, message);
    }

    [Theory]
    [InlineData("a missing figure file", "no figure file with index 4")]
    [InlineData("a missing folder", "no such folder")]
    public void AMissingFigureOrFolderIsNamedAndExitsWithTwo(string fault, string reason)
    {
        var dir = figures;
        if (fault == "a missing figure file") File.Delete(Path.Combine(figures, "star.txt"));
        else dir = Path.Combine(figures, "gone");

        var (code, _, stderr) = GameProcess.Run(["--frames", "5"], new Dictionary<string, string> { [ContentPaths.FiguresVariable] = dir });

        Assert.Equal(2, code);
        var message = Assert.Single(GameProcess.Lines(stderr));
        Assert.StartsWith($"{dir}: ", message);
        Assert.Contains(reason, message);
    }

    [Fact]
    public void TheCopiedFiguresPlay()
    {
        var (code, _, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(figures, "data")],
            new Dictionary<string, string> { [ContentPaths.FiguresVariable] = figures });

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
    }
}
