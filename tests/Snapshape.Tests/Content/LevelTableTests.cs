using System.Globalization;
using Snapshape.Content;

namespace Snapshape.Tests.Content;

/// <summary>docs/levels.md lists the figures of the folder as they are: a row per file, in level order.</summary>
public sealed class LevelTableTests
{
    static string LevelsPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "docs", "levels.md");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"docs/levels.md not found above {AppContext.BaseDirectory}");
    }

    // The piece's balls as a shape that does not depend on where it lies.
    static string Shape(PieceLayout piece, float spacing)
    {
        var first = piece.BallOffsets[0];
        var keys = piece.BallOffsets.Select(o => (X: (int)MathF.Round((o.X - first.X) / spacing), Z: (int)MathF.Round((o.Y - first.Y) / spacing))).ToList();
        int minX = keys.Min(k => k.X), minZ = keys.Min(k => k.Z);
        return string.Join(" ", keys.Select(k => (k.X - minX, k.Z - minZ)).Order());
    }

    static string Row(FigureLayout f)
    {
        int balls = f.OwnBalls.Count + f.Decoy.BallOffsets.Count + f.Pieces.Sum(p => p.BallOffsets.Count);
        var sizes = f.Pieces.Select(p => p.BallOffsets.Count).ToList();
        var like = f.Pieces.FirstOrDefault(p => Shape(p, f.Spacing) == Shape(f.Decoy, f.Spacing))?.Name ?? "";
        return string.Join(" | ", f.Index, f.Name, balls, f.Pieces.Count, $"{sizes.Min()}–{sizes.Max()}",
            f.DecoyReach.ToString(CultureInfo.InvariantCulture), like).TrimEnd(' ', '|');
    }

    // A figure file added without a row is not a fault of the file (the game needs none); a row must tell its file
    // as it is, and the rows run in level order from the first figure.
    [Fact]
    public void EveryRowOfTheTableOfLevelsTellsItsFigureFileAsItIsInLevelOrder()
    {
        var rows = File.ReadLines(LevelsPath())
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && char.IsAsciiDigit(l[2]))
            .Select(l => string.Join(" | ", l.Trim('|', ' ').Split('|').Select(c => c.Trim())).TrimEnd(' ', '|'))
            .ToList();

        Assert.NotEmpty(rows);
        Assert.Equal(FigureCatalog.Current.Layouts.Take(rows.Count).Select(Row), rows);
    }
}
