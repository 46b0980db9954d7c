using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Snapshape.Files;

namespace Snapshape.Content;

/// <summary>What a brush of the editor paints: the figure's own balls, nothing, a piece's balls or the decoy's.</summary>
public enum EditorBrush { Figure, Erase, Piece, Decoy }

/// <summary>A rule of the loader the figure breaks, in words, and the piece it is about (null for the figure or the decoy).</summary>
public sealed record EditorProblem(string Message, char? Piece, bool Decoy);

/// <summary>
/// The figure editor's model, with no window: a grid of balls, the pieces and the decoy painted on it, a name and
/// colours from a small palette, undo and redo. The figure is checked by the loader itself on the short form it
/// would save, so the editor can never accept a file the game refuses.
/// </summary>
public sealed partial class FigureEditor
{
    public const int Rows = 16, Columns = 18;
    const char Empty = '.', Own = '#', DecoyBall = '*';

    /// <summary>The colours a figure and its pieces can take.</summary>
    public static readonly BallColour[] Palette =
    [
        new(0xff, 0x8c, 0x42), new(0xff, 0xc1, 0x5e), new(0xe8, 0x4a, 0x5f), new(0x6c, 0x8e, 0xf5),
        new(0x4c, 0xc9, 0x8a), new(0xb3, 0x6b, 0xe8), new(0xf5, 0xf0, 0xe6), new(0x3d, 0x3d, 0x52),
    ];

    // A piece is named from the figure (FigurePieceA) unless it came from a file with a name of its own.
    sealed record PieceInfo(char Letter, string Name, BallColour? Colour, bool OwnName = false)
    {
        public string FullName(string figure) => OwnName ? Name : figure + Name;
    }

    sealed record State(char[] Cells, PieceInfo[] Pieces, string Name, BallColour Colour, BallColour? DecoyColour);

    State state = new(NewCells(), [], "MyFigure", Palette[0], null);
    readonly Stack<State> undo = new(), redo = new();
    // What the file on disk holds, so leaving can tell whether work would be lost.
    State saved;

    public FigureEditor() => saved = state;

    /// <summary>The player's file this figure was opened from or last saved to; a save writes over this one only.</summary>
    public string? SavedAs { get; private set; }

    /// <summary>The figure differs from what was opened or last saved (an undo back to it counts as no change).</summary>
    public bool Unsaved => !ReferenceEquals(state, saved);

    public EditorBrush Brush { get; private set; } = EditorBrush.Figure;

    /// <summary>The piece the piece brush paints.</summary>
    public char? Piece { get; private set; }

    public string Name => state.Name;
    public BallColour Colour => state.Colour;
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public IReadOnlyList<char> Pieces => state.Pieces.Select(p => p.Letter).ToArray();

    /// <summary>What the grid shows at a cell: '.' nothing, '#' the figure, a piece's letter, '*' the decoy.</summary>
    public char At(int row, int column) => state.Cells[row * Columns + column];

    public void Choose(EditorBrush brush, char? piece = null)
    {
        if (brush == EditorBrush.Piece && (piece is not { } p || state.Pieces.All(x => x.Letter != p)))
            throw new ArgumentException("choose one of the figure's pieces", nameof(piece));
        Brush = brush;
        Piece = brush == EditorBrush.Piece ? piece : null;
        Version++;
    }

    /// <summary>Adds a piece, named from its letter, and chooses it for painting.</summary>
    public char AddPiece()
    {
        char letter = "ABCDEFGHIJKLMNOPQRSTUVWXYZ".FirstOrDefault(c => state.Pieces.All(p => p.Letter != c));
        if (letter == default) throw new InvalidOperationException("a figure has at most 26 pieces");
        Change(state with { Pieces = [.. state.Pieces, new PieceInfo(letter, "Piece" + letter, null)] });
        Choose(EditorBrush.Piece, letter);
        return letter;
    }

    /// <summary>The figure's name: letters, digits and '_' only, as the loader and a file name want it.</summary>
    public void Rename(string name)
    {
        if (SafeName(name) is not { } safe || safe == state.Name) return;
        Change(state with { Name = safe });
    }

    /// <summary>The longest name a figure takes.</summary>
    public const int MaxName = 40;

    /// <summary>Counts every change, undo and redo, so a view redraws only when the figure moved.</summary>
    public int Version { get; private set; }

    public bool HasDecoyColour => state.DecoyColour != null;

    /// <summary>The decoy's colour; the figure's when never chosen.</summary>
    public BallColour DecoyColour => state.DecoyColour ?? state.Colour;

    /// <summary>A piece's own colour, or null where it takes the figure's.</summary>
    public BallColour? PieceColour(char piece) => state.Pieces.FirstOrDefault(p => p.Letter == piece)?.Colour;

    public void SetDecoyColour(int paletteIndex) => Change(state with { DecoyColour = Palette[paletteIndex] });

    public void SetColour(int paletteIndex, char? piece = null)
    {
        var colour = Palette[paletteIndex];
        if (piece == null) Change(state with { Colour = colour });
        else Change(state with { Pieces = state.Pieces.Select(p => p.Letter == piece ? p with { Colour = colour } : p).ToArray() });
    }

    /// <summary>One stroke of the brush along a drag: every cell it crossed, as one step to undo.</summary>
    public void Paint(IEnumerable<(int Row, int Column)> run)
    {
        char mark = Brush switch
        {
            EditorBrush.Figure => Own,
            EditorBrush.Erase => Empty,
            EditorBrush.Decoy => DecoyBall,
            _ => Piece!.Value,
        };
        var cells = (char[])state.Cells.Clone();
        bool changed = false;
        foreach (var (row, column) in run)
        {
            if (row is < 0 or >= Rows || column is < 0 or >= Columns) continue;
            changed |= cells[row * Columns + column] != mark;
            cells[row * Columns + column] = mark;
        }
        if (changed) Change(state with { Cells = cells });
    }

    /// <summary>The cells of a straight drag from one cell to another, as a pointer crossing the grid paints them.</summary>
    public static IEnumerable<(int Row, int Column)> Run((int Row, int Column) from, (int Row, int Column) to)
    {
        int steps = Math.Max(Math.Abs(to.Row - from.Row), Math.Abs(to.Column - from.Column));
        for (int i = 0; i <= steps; i++)
        {
            double t = steps == 0 ? 0 : (double)i / steps;
            yield return ((int)Math.Round(from.Row + (to.Row - from.Row) * t), (int)Math.Round(from.Column + (to.Column - from.Column) * t));
        }
    }

    public void Undo()
    {
        if (undo.Count == 0) return;
        redo.Push(state);
        state = undo.Pop();
        Version++;
    }

    public void Redo()
    {
        if (redo.Count == 0) return;
        undo.Push(state);
        state = redo.Pop();
        Version++;
    }

    void Change(State next)
    {
        undo.Push(state);
        redo.Clear();
        state = next;
        Version++;
    }

    /// <summary>The figure in the short form the game reads.</summary>
    public string ToText() => Write(out _);

    string Write(out Dictionary<int, char?> lineOwners)
    {
        var owners = new Dictionary<int, char?>();
        lineOwners = owners;
        var text = new StringBuilder();
        int line = 0;
        void Line(string s, char? owner = null)
        {
            line++;
            text.Append(s).Append('\n');
            if (owner != null) owners[line] = owner;
        }
        Line("# Made in the figure editor. The file format is described in the game's cat.txt.");
        Line("");
        Line("name: " + state.Name);
        Line("index: 0");
        Line("colour: " + state.Colour);
        Line("");
        foreach (var p in state.Pieces)
            Line($"piece {p.Letter} {p.FullName(state.Name)}" + (p.Colour is { } c ? " colour " + c : ""), p.Letter);
        Line("");
        var (decoyTop, decoyLeft, decoyBottom, decoyRight) = Box(c => c == DecoyBall);
        if (decoyTop <= decoyBottom)
        {
            Line("decoy" + (state.DecoyColour is { } dc ? " colour " + dc : ""), DecoyBall);
            for (int r = decoyTop; r <= decoyBottom; r++)
            {
                var row = new StringBuilder();
                for (int c = decoyLeft; c <= decoyRight; c++) row.Append(At(r, c) == DecoyBall ? 'o' : '.');
                Line(row.ToString(), DecoyBall);
            }
            Line("");
        }
        Line("grid:");
        var (top, left, bottom, right) = Box(c => c is not (Empty or DecoyBall));
        for (int r = top; r <= bottom; r++)
        {
            var row = new StringBuilder();
            for (int c = left; c <= right; c++) row.Append(At(r, c) == DecoyBall ? Empty : At(r, c));
            Line(row.ToString());
        }
        return text.ToString();
    }

    (int Top, int Left, int Bottom, int Right) Box(Func<char, bool> take)
    {
        int top = Rows, left = Columns, bottom = -1, right = -1;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                if (!take(At(r, c))) continue;
                top = Math.Min(top, r);
                bottom = Math.Max(bottom, r);
                left = Math.Min(left, c);
                right = Math.Max(right, c);
            }
        return (top, left, bottom, right);
    }

    /// <summary>The first rule the figure breaks, checked by the loader on what a save would write; null when it holds.</summary>
    public EditorProblem? Problem
    {
        get
        {
            var text = Write(out var owners);
            try
            {
                FigureLayoutParser.Parse(text, state.Name + FigureLayoutParser.FileExtension);
                return null;
            }
            catch (FigureFormatException e)
            {
                owners.TryGetValue(e.Line, out var owner);
                // The loader names the figure's pieces by their full names; the player knows them by their letters.
                var reason = e.Reason;
                foreach (var p in state.Pieces) if (!p.OwnName) reason = reason.Replace(p.FullName(state.Name), p.Name, StringComparison.Ordinal);
                // The loader counts rows and columns in the picture it read, which starts at the painted balls'
                // corner; the player sees the whole grid.
                bool decoy = owner == DecoyBall;
                var (top, left, _, _) = Box(c => decoy ? c == DecoyBall : c is not (Empty or DecoyBall));
                reason = GridPlace().Replace(reason, m =>
                    $"row {top + int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)}, column {left + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)}");
                return new EditorProblem(reason, owner is { } o && o != DecoyBall ? o : null, owner == DecoyBall || reason.Contains("decoy", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// Writes the figure into the data folder's figures/, whole or not at all, named from the figure's name. Refused,
    /// with the problem, while a rule is broken. Never writes anywhere else, so a shipped figure is only ever copied.
    /// </summary>
    /// <returns>The file written, or null with the reason.</returns>
    public string? Save(string dataFolder, out string? problem)
    {
        if (Problem is { } broken)
        {
            problem = broken.Message;
            return null;
        }
        var folder = Path.Combine(dataFolder, PlayerFiguresFolder);
        try
        {
            if (SafeFile.KindOf(folder) == FileKind.Missing) Directory.CreateDirectory(folder);
            if (SafeFile.KindOf(folder) != FileKind.Directory)
            {
                problem = $"{PlayerFiguresFolder} in the data folder is not a folder";
                return null;
            }
            if (IsDeviceName(state.Name))
            {
                problem = $"{state.Name} is a name Windows keeps for a device: give this figure another name";
                return null;
            }
            var path = Path.Combine(folder, state.Name + FigureLayoutParser.FileExtension);
            // Another figure of the player's by this name is kept: only the file this one came from is written over.
            var kind = SafeFile.KindOf(path);
            if (kind != FileKind.Missing && (kind != FileKind.Regular || !SamePath(path, SavedAs)))
            {
                problem = $"{NameTakenStart}{state.Name}{NameTakenEnd}";
                return null;
            }
            AtomicFile.Write(path, DataFolderFiles.TemporaryFor(path), Encoding.UTF8.GetBytes(ToText()));
            SavedAs = path;
            saved = state;
            problem = null;
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot save: " + SafeText.ForTerminal(e.Message, 200);
            return null;
        }
    }

    public const string NameTakenStart = "a figure named ";
    public const string NameTakenEnd = " is already in your figures: give this one another name";

    static bool SamePath(string a, string? b) => b != null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    /// <summary>The figure as the game reads it, to play it at once.</summary>
    /// <exception cref="FigureFormatException">A rule is broken (<see cref="Problem"/> says which).</exception>
    public FigureLayout Layout() => FigureLayoutParser.Parse(ToText(), state.Name + FigureLayoutParser.FileExtension);

    /// <summary>
    /// A figure already read, on the grid to change: its picture, pieces (by letter, in file order), decoy, name and
    /// colours. Where the figure lies and wins are left to the game's own working out. A file of the player's figures
    /// folder is saved over when saved again; any other (the game's own figures) is saved as the player's copy.
    /// </summary>
    /// <returns>Null, with the reason, when the picture is larger than the grid.</returns>
    public static FigureEditor? Open(FigureLayout layout, string? playerFile, out string? problem)
    {
        var editor = new FigureEditor();
        float spacing = layout.Spacing;
        // Counted from the picture's top left corner: from its centre, half steps would round either way.
        var picture = layout.OwnBalls.Concat(layout.Pieces.SelectMany(p => p.BallOffsets.Select(o => p.SlotPosition + o))).ToList();
        float left0 = picture.Count > 0 ? picture.Min(p => p.X) : 0, top0 = picture.Count > 0 ? picture.Max(p => p.Y) : 0;
        (int Row, int Column) Cell(Vector2 p) => ((int)MathF.Floor((top0 - p.Y) / spacing + 0.5f), (int)MathF.Floor((p.X - left0) / spacing + 0.5f));
        var marks = new List<((int Row, int Column) Cell, char Mark)>();
        foreach (var p in layout.OwnBalls) marks.Add((Cell(p), Own));
        var pieces = new List<PieceInfo>();
        for (int i = 0; i < layout.Pieces.Count; i++)
        {
            var piece = layout.Pieces[i];
            char letter = (char)('A' + i);
            bool prefixed = piece.Name.StartsWith(layout.Name, StringComparison.Ordinal) && piece.Name.Length > layout.Name.Length;
            pieces.Add(new PieceInfo(letter, prefixed ? piece.Name[layout.Name.Length..] : piece.Name, piece.Colour == layout.Colour ? null : piece.Colour, !prefixed));
            foreach (var o in piece.BallOffsets) marks.Add((Cell(piece.SlotPosition + o), letter));
        }
        if (marks.Count == 0)
        {
            problem = $"{layout.Name} has no balls to edit";
            return null;
        }
        int top = marks.Min(m => m.Cell.Row), bottom = marks.Max(m => m.Cell.Row);
        int left = marks.Min(m => m.Cell.Column), right = marks.Max(m => m.Cell.Column);
        if (bottom - top + 1 > Rows || right - left + 1 > Columns)
        {
            problem = $"{layout.Name} is {bottom - top + 1} rows by {right - left + 1} columns; the editor holds at most {Rows} by {Columns}";
            return null;
        }
        var cells = NewCells();
        int rowShift = (Rows - (bottom - top + 1)) / 2 - top, columnShift = (Columns - (right - left + 1)) / 2 - left;
        foreach (var (cell, mark) in marks) cells[(cell.Row + rowShift) * Columns + cell.Column + columnShift] = mark;
        // The decoy's balls lie round their own middle: counted from its own top left corner.
        var decoy = layout.Decoy.BallOffsets;
        if (decoy.Count > 0)
        {
            float decoyLeft = decoy.Min(p => p.X), decoyTop = decoy.Max(p => p.Y);
            PlaceDecoy(cells, decoy.Select(p => ((int)MathF.Floor((decoyTop - p.Y) / spacing + 0.5f), (int)MathF.Floor((p.X - decoyLeft) / spacing + 0.5f))).ToList());
        }
        var decoyColour = layout.Decoy.Colour == layout.Colour ? (BallColour?)null : layout.Decoy.Colour;
        editor.state = new State(cells, pieces.ToArray(), SafeName(layout.Name) ?? "MyFigure", layout.Colour, decoyColour);
        editor.saved = editor.state;
        editor.SavedAs = playerFile;
        problem = null;
        return editor;
    }

    /// <summary>
    /// The editor on a figure file: a new figure named from the file when nothing is there yet, else the file read
    /// with the loader's rules. Whatever the path, saving writes only into the data folder's figures/; the file is
    /// saved over only when it is one of those.
    /// </summary>
    /// <returns>Null with the reason, in one line, when the file cannot be read or does not fit the grid.</returns>
    public static FigureEditor? OpenFile(string path, string dataFolder, out string? problem)
    {
        if (SafeFile.KindOf(path) == FileKind.Missing)
        {
            var fresh = new FigureEditor();
            if (SafeName(Path.GetFileNameWithoutExtension(path)) is { } named) fresh.state = fresh.saved = fresh.state with { Name = named };
            problem = null;
            return fresh;
        }
        FigureLayout layout;
        try
        {
            layout = FigureLayoutParser.Load(path);
        }
        catch (FigureFormatException e)
        {
            problem = e.Message;
            return null;
        }
        var own = Path.Combine(Path.GetFullPath(dataFolder), PlayerFiguresFolder, layout.Name + FigureLayoutParser.FileExtension);
        return Open(layout, SamePath(path, own) ? own : null, out problem);
    }

    // The decoy goes where its balls all find free cells, as low on the grid as it fits.
    static void PlaceDecoy(char[] cells, List<(int Row, int Column)> balls)
    {
        if (balls.Count == 0) return;
        int top = balls.Min(b => b.Row), left = balls.Min(b => b.Column);
        var shape = balls.Select(b => (b.Row - top, b.Column - left)).ToList();
        int height = shape.Max(b => b.Item1) + 1, width = shape.Max(b => b.Item2) + 1;
        for (int row = Rows - height; row >= 0; row--)
            for (int column = 0; column + width <= Columns; column++)
            {
                if (shape.Any(b => cells[(row + b.Item1) * Columns + column + b.Item2] != Empty)) continue;
                foreach (var (r, c) in shape) cells[(row + r) * Columns + column + c] = DecoyBall;
                return;
            }
    }

    // Windows opens the device, not a file, for CON.txt, NUL.txt, COM1.txt and the like, whatever the case; a figure
    // saved under such a name could not be opened there, nor its folder copied there whole.
    static bool IsDeviceName(string name) => DeviceName().IsMatch(name);

    [GeneratedRegex("^(CON|PRN|AUX|NUL|COM[0-9]|LPT[0-9])$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex DeviceName();

    static string? SafeName(string name)
    {
        var safe = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c == '_').Take(MaxName).ToArray());
        return safe.Length == 0 ? null : safe;
    }

    [GeneratedRegex(@"row (\d{1,3}), column (\d{1,3})")]
    private static partial Regex GridPlace();

    /// <summary>The folder of the player's figures, in the data folder.</summary>
    public const string PlayerFiguresFolder = "figures";

    static char[] NewCells() => Enumerable.Repeat(Empty, Rows * Columns).ToArray();
}
