/*
 * Runs the real program on a private copy of the shipped figures with one thing wrong, and checks
 * the exit code and the single line on stderr. The constructor makes the copy, a test damages the
 * heart, the star or the folder itself, and GameProcess.Run is pointed at the result through an
 * environment variable. Break both applies a fault and works out the line the message must name,
 * so the two have to be changed together. The last test plays the undamaged copy, which shows that
 * the copying itself causes no error.
 */
using Snapshape.Content;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// Broken figure layouts, run through the real program without --headless and without a display: the error names
/// the file and the line in one line and the program exits with 2 before it ever gets to the window (which would
/// end with 1 for want of a display).
/// </summary>
public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so every fault starts from a fresh copy and none
    /// leaks into the next.
    /// </summary>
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
        // FindIndex counts from 0 and gives -1 for no match, so this returns a 1-based line, or 0
        // when nothing starts that way. Used as a list index, the same number points at the line
        // after the match: Line("grid:") is the index of the first picture row.
        int Line(string start) => lines.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal)) + 1;
        // Puts the text in place of the line that starts so; returns that line.
        int Set(string start, string text)
        {
            // If the start is not found, at is 0 and the next line throws, so a renamed key fails
            // the test instead of leaving the file whole.
            int at = Line(start);
            lines[at - 1] = text;
            return at;
        }
        int named;
        switch (fault)
        {
            case "malformed":
                named = Set("spacing:", "spacing: wide");
                break;
            case "a piece without a slot":
                // No ball of piece F is left in the picture.
                named = Line("piece F");
                // '#' is still a ball, just not one of a piece, so the picture keeps its shape and
                // only piece F is left empty.
                for (int i = Line("grid:"); i < lines.Count; i++) lines[i] = lines[i].Replace('F', '#');
                break;
            case "a slot without a piece":
                // The removal moves the later lines up by one, so the row to be named is searched
                // for only afterwards: the first picture row with an F.
                lines.RemoveAt(Line("piece F") - 1);
                named = lines.FindIndex(Line("grid:"), l => l.Contains('F')) + 1;
                break;
            case "two decoys":
                // Taken before the lines are added: with 30 lines, the blank one becomes 31 and
                // the decoy header 32. The heart already has a decoy, which makes this the second.
                named = lines.Count + 2;
                lines.AddRange(["", "decoy at 1 1", "oo"]);
                break;
            case "zero pieces":
                named = 1;
                lines.RemoveAll(l => l.StartsWith("piece ", StringComparison.Ordinal));
                // The letters in the picture must go too, or they would be slots without a piece,
                // which is a different error.
                for (int i = Line("grid:"); i < lines.Count; i++)
                    lines[i] = string.Concat(lines[i].Select(c => char.IsAsciiLetterUpper(c) ? '#' : c));
                break;
            case "a hang link out of range":
                named = Set("link:", "link: 99");
                break;
            case "a rest at NaN":
                named = Set("piece A", "piece A HeartLeft at NaN 1.0");
                break;
            case "an infinite spacing":
                named = Set("spacing:", "spacing: Infinity");
                break;
            case "a spacing too large for a float":
                // Fifty nines are about 1e50, while a float ends near 3.4e38.
                named = Set("spacing:", "spacing: " + new string('9', 50));
                break;
            case "a spacing out of range":
                named = Set("spacing:", "spacing: 5.5");
                break;
            case "a rest out of range":
                named = Set("piece B", "piece B HeartRight at -3.6 20.5");
                break;
            case "control bytes":
                // The carriage return has to stay inside the line: the expected message quotes it,
                // escaped, together with the other control bytes.
                named = Set("colour:", "colour: \u001b[2J\r\u0000");
                break;
            case "too many pieces":
                // Declared pieces beyond the limit: the first one too many is named, before the picture is read.
                int last = Line("piece F");
                // These are 27 letters. The heart declares A to F, so G to Z bring it to the limit
                // of 26 and 'a', the 21st extra, is one too many.
                var extra = "GHIJKLMNOPQRSTUVWXYZabcdefg".Select((c, i) => $"piece {c} Spare{i}").ToList();
                lines.InsertRange(last, extra);
                // As an index, last points just after piece F, so the first extra is line last + 1
                // and the 21st is last + 21.
                named = last + 21;
                break;
            case "too many rows":
                lines.AddRange(Enumerable.Repeat("...#...", 60));
                // The limit is 64 rows, so the 65th line below "grid:" is named. The 60 added rows
                // reach it only while the heart has at least 5 of its own.
                named = Line("grid:") + 65;
                break;
            case "a row too wide":
                named = Line("grid:") + 2;
                // The second picture row has 11 columns, and 60 more make the 71 quoted in the
                // expected message.
                lines[named - 1] += new string('.', 60);
                break;
            case "too many balls":
            {
                // Wide rows of the figure's own balls: the row where the count passes the limit is named.
                lines.AddRange(Enumerable.Repeat(new string('#', 64), 20));
                // Counts as the parser must: everything but '.' is a ball. The added rows are
                // exactly 64 wide, so the width limit is not hit first, and 16 of them hold 1024
                // balls, enough to pass 1000 without the heart's own.
                int balls = 0;
                named = 0;
                for (int i = Line("grid:"); i < lines.Count && named == 0; i++)
                    if ((balls += lines[i].Count(c => c != '.')) > FigureLayoutParser.MaxBalls) named = i + 1;
                break;
            }
            case "a file that cannot be read":
                File.Delete(Heart);
                // A link to itself can never be opened. It returns here, before the lines are
                // written back, and with 0 because an unread file has no line to name.
                File.CreateSymbolicLink(Heart, Heart);
                return 0;
            default:
                // A misspelt fault in the test data fails at once instead of running an undamaged
                // file.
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
    [InlineData("a hang link out of range", "link '99' is not a whole number from 0 to 63")]
    [InlineData("a file that cannot be read", "cannot be read")]
    [InlineData("a rest at NaN", "'NaN' is not a number")]
    [InlineData("an infinite spacing", "'Infinity' is not a number")]
    [InlineData("a spacing too large for a float", "is not a number")]
    [InlineData("a spacing out of range", "spacing 5.5 must be greater than 0 and at most 5")]
    [InlineData("a rest out of range", "'at' 20.5 is outside -20..20")]
    [InlineData("control bytes", "colour '\\u001b[2J\\r\\u0000' is not of the form")]
    [InlineData("too many pieces", "more than 26 pieces")]
    [InlineData("too many rows", "more than 64 rows")]
    [InlineData("a row too wide", "71 columns; at most 64")]
    [InlineData("too many balls", "more than 1000 balls")]
    public void ABrokenFigureFileIsNamedWithItsLineAndExitsWithTwo(string fault, string reason)
    {
        int line = Break(fault);

        var (code, _, stderr) = GameProcess.Run(["--frames", "5"], new Dictionary<string, string> { [ContentPaths.FiguresVariable] = figures });

        Assert.Equal(2, code);
        var message = Assert.Single(GameProcess.Lines(stderr));
        // The path comes first, then the line if there is one, in the form path:line: reason.
        Assert.StartsWith(line > 0 ? $"{Heart}:{line}: " : $"{Heart}: ", message);
        Assert.Contains(reason, message);
        // Holds for each fault, but matters for the control bytes: they must reach the terminal
        // escaped, not raw.
        Assert.DoesNotContain(stderr, c => char.IsControl(c) && c != '\n');
    }

    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("zero-device", "not a regular file")]
    [InlineData("link-to-zero", "not a regular file")]
    [InlineData("too large", "larger than 2 MiB")]
    public void AFigureFileThatIsNoRegularFileOrTooLargeIsRefusedUnread(string kind, string reason)
    {
        // The path has to be free before a special file can be made there.
        File.Delete(Heart);
        if (kind == "too large")
        {
            using var file = File.Create(Heart);
            // One byte over the limit, set as a length without writing any content.
            file.SetLength(FigureLayoutParser.MaxFileBytes + 1);
        }
        else HostileFiles.Make(kind, Heart);

        var (code, _, stderr) = GameProcess.Run(["--frames", "5"], new Dictionary<string, string> { [ContentPaths.FiguresVariable] = figures });

        Assert.Equal(2, code);
        var message = Assert.Single(GameProcess.Lines(stderr));
        // Compared whole, unlike the faults inside the file: no line number may appear, since no
        // content was read.
        Assert.Equal($"{Heart}: {reason}", message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero-device")]
    [InlineData("a regular file")]
    public void AFigureFolderThatIsNoFolderIsRefused(string kind)
    {
        // Placed inside the temporary folder so that Dispose removes it as well.
        var dir = Path.Combine(figures, "not-a-folder");
        if (kind == "a regular file") File.WriteAllText(dir, "");
        else HostileFiles.Make(kind, dir);

        var (code, _, stderr) = GameProcess.Run(["--frames", "5"], new Dictionary<string, string> { [ContentPaths.FiguresVariable] = dir });

        Assert.Equal(2, code);
        Assert.Equal($"{dir}: not a folder of figure layouts", Assert.Single(GameProcess.Lines(stderr)));
    }

    [Theory]
    [InlineData("a missing figure index", "no figure file with index 4")]
    [InlineData("a missing folder", "no such folder")]
    public void AMissingFigureOrFolderIsNamedAndExitsWithTwo(string fault, string reason)
    {
        var dir = figures;
        // The star moves from the fifth place to one past the last: the fifth is missing.
        var star = Path.Combine(figures, "star.txt");
        // The count is one past the highest index, so the star moves to a free place and the gap
        // at 4 is the only fault.
        int count = Directory.GetFiles(figures, "*" + FigureLayoutParser.FileExtension).Length;
        if (fault == "a missing figure index") File.WriteAllText(star, File.ReadAllText(star).Replace("\nindex: 4\n", $"\nindex: {count}\n"));
        else dir = Path.Combine(figures, "gone");

        var (code, _, stderr) = GameProcess.Run(["--frames", "5"], new Dictionary<string, string> { [ContentPaths.FiguresVariable] = dir });

        Assert.Equal(2, code);
        var message = Assert.Single(GameProcess.Lines(stderr));
        // The folder is named rather than a file, because what is missing has no file to point to.
        Assert.StartsWith($"{dir}: ", message);
        Assert.Contains(reason, message);
    }

    [Fact]
    public void TheCopiedFiguresPlay()
    {
        // Headless, unlike the runs above: nothing stops this one before the window, so it must
        // not need a display.
        var (code, _, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(figures, "data")],
            new Dictionary<string, string> { [ContentPaths.FiguresVariable] = figures });

        Assert.Equal("", stderr);
        Assert.Equal(0, code);
    }
}
