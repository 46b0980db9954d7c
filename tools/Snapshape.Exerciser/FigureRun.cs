using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Desktop;
using Snapshape.Storage;

namespace Snapshape.Exerciser;

/// <summary>What one figure run did.</summary>
public sealed record FigureReport(ulong Seed, int Edits, bool Saved, bool Won, bool FailedByDecoy, string? Refusal);

/// <summary>
/// A seeded player of the figure editor: paints a figure, its pieces and a decoy, then edits at random (strokes of
/// every brush, pieces, colours, names, undo and redo), keeping its own account of what it did. After every edit the
/// editor must show what that account says; at the end a save must succeed exactly when the editor sees no problem,
/// the saved file must load and hold what was painted, and it must play headless as a figure of its own
/// (<c>--figure</c>) to a win when every piece goes to its gap and to a failure when the decoy does, leaving the
/// stored counters as they were.
/// </summary>
public sealed class FigureRun
{
    const int Rows = FigureEditor.Rows, Columns = FigureEditor.Columns;
    const char Empty = '.', Own = '#', DecoyBall = '*';
    const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // Names a player may type, hostile ones among them: the editor keeps letters, digits and '_' only.
    static readonly string[] Names = ["Kite", "my figure", "../../etc/x", "Ünïcode", "", "a_b_9", "CON", "x/../y", ".hidden", "Kite", "nul", "Com7", "LPT1x", "AUX_"];

    // Windows opens a device for these names, whatever their case: a figure so named must not be saved.
    static bool DeviceName(string name) => name.ToUpperInvariant() is "CON" or "PRN" or "AUX" or "NUL"
        || name.Length == 4 && (name.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || name.StartsWith("LPT", StringComparison.OrdinalIgnoreCase)) && char.IsAsciiDigit(name[3]);

    readonly ulong seed;
    readonly PlayerRandom rng;
    readonly FigureEditor editor = new();
    readonly TextWriter? trace;
    int edit;

    // What the editor should hold, kept apart from it.
    sealed record Account(char[] Cells, (char Letter, int? Colour)[] Pieces, string Name, int Colour)
    {
        public Account Copy() => this with { Cells = (char[])Cells.Clone(), Pieces = [.. Pieces] };
    }

    Account now = new(Enumerable.Repeat(Empty, Rows * Columns).ToArray(), [], "MyFigure", 0);
    readonly Stack<Account> undone = new(), redone = new();
    EditorBrush brush = EditorBrush.Figure;
    char? piece;

    FigureRun(ulong seed, TextWriter? trace)
    {
        this.seed = seed;
        this.trace = trace;
        rng = new PlayerRandom(seed ^ 0xF16u);
    }

    /// <summary>One run in a folder of its own under <paramref name="workDir"/>, removed afterwards unless the run failed.</summary>
    public static FigureReport Run(ulong seed, string workDir, TextWriter? trace = null)
    {
        var dir = Path.Combine(workDir, $"figure-{seed}");
        Directory.CreateDirectory(dir);
        var report = new FigureRun(seed, trace).Play(dir);
        Directory.Delete(dir, recursive: true);
        return report;
    }

    FigureReport Play(string dir)
    {
        if (rng.Chance(0.9)) Sketch();
        // Half the figures are saved as sketched; the rest are edited on, a few at length.
        int more = rng.Chance(0.5) ? 0 : rng.Range(1, rng.Chance(0.3) ? 60 : 10);
        for (int i = 0; i < more; i++) Step(RandomEdit());

        var problem = editor.Problem;
        var data = Path.Combine(dir, "data");
        var path = editor.Save(data, out var refusal);
        var figures = Path.Combine(data, FigureEditor.PlayerFiguresFolder);
        if (problem == null && DeviceName(now.Name))
        {
            if (path != null) throw Failure($"the figure was saved under {now.Name}, a name Windows keeps for a device");
            if (refusal != $"{now.Name} is a name Windows keeps for a device: give this figure another name") throw Failure($"the save of {now.Name} was refused with \"{refusal}\"");
            if (Directory.Exists(figures) && Directory.EnumerateFileSystemEntries(figures).Any()) throw Failure("a refused save left a file");
            trace?.WriteLine($"refused: {refusal}");
            return new FigureReport(seed, edit, false, false, false, refusal);
        }
        if ((problem == null) != (path != null))
            throw Failure(problem == null ? $"the editor saw no problem, yet the save was refused: {refusal}" : $"the save went through despite \"{problem.Message}\"");
        if (path == null)
        {
            if (refusal != problem!.Message) throw Failure($"the save was refused with \"{refusal}\", the editor shows \"{problem.Message}\"");
            if (Directory.Exists(figures) && Directory.EnumerateFileSystemEntries(figures).Any()) throw Failure("a refused save left a file");
            trace?.WriteLine($"refused: {refusal}");
            return new FigureReport(seed, edit, false, false, false, refusal);
        }

        if (Path.GetDirectoryName(Path.GetFullPath(path)) != Path.GetFullPath(figures) || Path.GetFileName(path) != now.Name + ".txt")
            throw Failure($"the figure was saved as {path}, not as {now.Name}.txt in the figures folder");
        FigureLayout layout;
        try
        {
            layout = FigureLayoutParser.Load(path);
        }
        catch (FigureFormatException e)
        {
            throw Failure("the saved file does not load: " + e.Message);
        }
        Holds(layout);

        bool won = layout.Pieces.Count > 0 && Plays(dir, path, layout, decoy: false);
        bool failed = layout.Pieces.Count > 0 && layout.Decoy.BallOffsets.Count > 0 && Plays(dir, path, layout, decoy: true);
        return new FigureReport(seed, edit, true, won, failed, null);
    }

    // ---- editing ----

    /// <summary>A plausible figure: a block of the figure's balls, a few pieces inside it, and mostly a decoy below.</summary>
    void Sketch()
    {
        int top = rng.Range(0, 6), left = rng.Range(0, 9), rows = rng.Range(2, 8), columns = rng.Range(2, 9);
        Step(() => Choose(EditorBrush.Figure));
        for (int r = top; r < top + rows; r++) { int row = r; Step(() => Paint(FigureEditor.Run((row, left), (row, left + columns - 1)).ToArray())); }
        int pieces = rng.Range(1, rng.Chance(0.1) ? 27 : 5);
        for (int i = 0; i < pieces; i++)
        {
            Step(AddPiece);
            var from = (top + rng.Range(0, rows), left + rng.Range(0, columns));
            bool across = rng.Chance(0.5);
            int length = rng.Range(0, 3);
            var to = across ? (from.Item1, from.Item2 + length) : (from.Item1 + length, from.Item2);
            Step(() => Paint(FigureEditor.Run(from, to).ToArray()));
        }
        if (rng.Chance(0.95))
        {
            Step(() => Choose(EditorBrush.Decoy));
            int row = Math.Min(Rows - 1, top + rows + 1 + rng.Range(0, 3)), column = rng.Range(0, Columns - 3);
            Step(() => Paint(FigureEditor.Run((row, column), (row, column + rng.Range(0, 3))).ToArray()));
        }
    }

    Action RandomEdit()
    {
        int roll = rng.Range(0, 100);
        if (roll < 35) return () => Paint(Stroke());
        if (roll < 50) return ChooseAny;
        if (roll < 57) return AddPiece;
        if (roll < 65) return Colour;
        if (roll < 72) return () => Rename(rng.Pick(Names));
        if (roll < 88) return Undo;
        return Redo;
    }

    /// <summary>A straight stroke, short or long, now and then running off the grid.</summary>
    (int, int)[] Stroke()
    {
        (int, int) Cell() => (rng.Range(-2, Rows + 2), rng.Range(-2, Columns + 2));
        var from = Cell();
        var to = rng.Chance(0.5) ? from : rng.Chance(0.5) ? Cell() : (from.Item1 + rng.Range(-2, 3), from.Item2 + rng.Range(-2, 3));
        return FigureEditor.Run(from, to).ToArray();
    }

    void Step(Action change)
    {
        change();
        edit++;
        Agrees();
    }

    void ChooseAny()
    {
        var kind = (EditorBrush)rng.Range(0, 4);
        if (kind != EditorBrush.Piece) { Choose(kind); return; }
        // Now and then a letter no piece has: the editor refuses it and keeps its brush.
        char letter = now.Pieces.Length > 0 && rng.Chance(0.9) ? rng.Pick(now.Pieces).Letter : Letters[rng.Range(0, 26)];
        bool known = now.Pieces.Any(p => p.Letter == letter);
        try
        {
            editor.Choose(EditorBrush.Piece, letter);
            if (!known) throw Failure($"the piece brush took {letter}, which no piece has");
            (brush, piece) = (EditorBrush.Piece, letter);
        }
        catch (ArgumentException) when (!known)
        {
        }
        trace?.WriteLine($"{edit,4} brush piece {letter}{(known ? "" : " (no such piece)")}");
    }

    void Choose(EditorBrush kind)
    {
        editor.Choose(kind);
        (brush, piece) = (kind, null);
        trace?.WriteLine($"{edit,4} brush {kind}");
    }

    void AddPiece()
    {
        char? letter = Letters.Cast<char?>().FirstOrDefault(c => now.Pieces.All(p => p.Letter != c));
        try
        {
            char added = editor.AddPiece();
            if (letter != added) throw Failure($"the new piece is {added}, not {(letter == null ? "refused (26 already)" : letter)}");
            Change(now with { Pieces = [.. now.Pieces, (added, null)] });
            (brush, piece) = (EditorBrush.Piece, added);
            trace?.WriteLine($"{edit,4} add piece {added}");
        }
        catch (InvalidOperationException) when (letter == null)
        {
            trace?.WriteLine($"{edit,4} add piece refused (26 already)");
        }
    }

    void Colour()
    {
        int index = rng.Range(0, FigureEditor.Palette.Length);
        char? of = now.Pieces.Length > 0 && rng.Chance(0.6) ? rng.Pick(now.Pieces).Letter : null;
        editor.SetColour(index, of);
        Change(of == null ? now with { Colour = index } : now with { Pieces = now.Pieces.Select(p => p.Letter == of ? (p.Letter, (int?)index) : p).ToArray() });
        trace?.WriteLine($"{edit,4} colour {index} of {(of == null ? "the figure" : of.ToString())}");
    }

    void Rename(string name)
    {
        editor.Rename(name);
        var safe = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c == '_').Take(40).ToArray());
        if (safe.Length > 0 && safe != now.Name) Change(now with { Name = safe });
        trace?.WriteLine($"{edit,4} rename \"{name}\"");
    }

    void Paint((int Row, int Column)[] run)
    {
        editor.Paint(run);
        char mark = brush switch { EditorBrush.Figure => Own, EditorBrush.Erase => Empty, EditorBrush.Decoy => DecoyBall, _ => piece!.Value };
        var next = now.Copy();
        bool changed = false;
        foreach (var (r, c) in run)
        {
            if (r is < 0 or >= Rows || c is < 0 or >= Columns) continue;
            changed |= next.Cells[r * Columns + c] != mark;
            next.Cells[r * Columns + c] = mark;
        }
        if (changed) Change(next);
        trace?.WriteLine($"{edit,4} paint {mark} {run.Length} cells from {run[0]} to {run[^1]}");
    }

    void Undo()
    {
        editor.Undo();
        if (undone.Count > 0) { redone.Push(now); now = undone.Pop(); }
        trace?.WriteLine($"{edit,4} undo");
    }

    void Redo()
    {
        editor.Redo();
        if (redone.Count > 0) { undone.Push(now); now = redone.Pop(); }
        trace?.WriteLine($"{edit,4} redo");
    }

    void Change(Account next)
    {
        undone.Push(now);
        redone.Clear();
        now = next;
    }

    /// <summary>The editor shows what the account holds.</summary>
    void Agrees()
    {
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                if (editor.At(r, c) != now.Cells[r * Columns + c])
                    throw Failure($"the editor shows '{editor.At(r, c)}' at row {r}, column {c}, where '{now.Cells[r * Columns + c]}' was painted");
        if (editor.Name != now.Name) throw Failure($"the editor's figure is named {editor.Name}, not {now.Name}");
        if (editor.Colour != FigureEditor.Palette[now.Colour]) throw Failure($"the figure's colour is {editor.Colour}, not {FigureEditor.Palette[now.Colour]}");
        if (!editor.Pieces.SequenceEqual(now.Pieces.Select(p => p.Letter)))
            throw Failure($"the editor's pieces are {new string([.. editor.Pieces])}, not {new string(now.Pieces.Select(p => p.Letter).ToArray())}");
        if (editor.CanUndo != undone.Count > 0 || editor.CanRedo != redone.Count > 0)
            throw Failure($"undo {editor.CanUndo} and redo {editor.CanRedo}, where {undone.Count} and {redone.Count} steps are left");
    }

    // ---- the saved figure ----

    /// <summary>The loaded figure has the name, colours and balls painted: its own, each piece's in its gap, and the decoy's.</summary>
    void Holds(FigureLayout layout)
    {
        if (layout.Name != now.Name) throw Failure($"the saved figure is named {layout.Name}, not {now.Name}");
        var colour = FigureEditor.Palette[now.Colour];
        if (layout.Colour != colour) throw Failure($"the saved figure's colour is {layout.Colour}, not {colour}");
        var letters = now.Pieces.Select(p => p.Letter).ToArray();
        if (layout.Pieces.Count != letters.Length) throw Failure($"the saved figure has {layout.Pieces.Count} pieces, not {letters.Length}");

        var placed = new List<(Vector2 At, char Mark)>();
        placed.AddRange(layout.OwnBalls.Select(b => (b, Own)));
        for (int i = 0; i < letters.Length; i++)
        {
            var p = layout.Pieces[i];
            string name = now.Name + "Piece" + letters[i];
            if (p.Name != name || p.SlotName != name) throw Failure($"piece {letters[i]} was saved as {p.Name} on slot {p.SlotName}, not {name}");
            var want = now.Pieces[i].Colour is { } own ? FigureEditor.Palette[own] : colour;
            if (p.Colour != want) throw Failure($"piece {letters[i]}'s colour is {p.Colour}, not {want}");
            placed.AddRange(p.BallOffsets.Select(o => (p.SlotPosition + o, letters[i])));
        }
        var painted = Cells(c => c is not (Empty or DecoyBall));
        if (Picture(placed, layout.Spacing) != Picture(painted)) throw Failure($"the saved picture is\n{Picture(placed, layout.Spacing)}\nwhere\n{Picture(painted)}\nwas painted");
        var decoy = Cells(c => c == DecoyBall);
        var saved = layout.Decoy.BallOffsets.Select(o => (o, DecoyBall)).ToList();
        if (Picture(saved, layout.Spacing) != Picture(decoy)) throw Failure($"the saved decoy is\n{Picture(saved, layout.Spacing)}\nwhere\n{Picture(decoy)}\nwas painted");
    }

    List<(int Row, int Column, char Mark)> Cells(Func<char, bool> take)
    {
        var cells = new List<(int, int, char)>();
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                if (take(now.Cells[r * Columns + c])) cells.Add((r, c, now.Cells[r * Columns + c]));
        return cells;
    }

    /// <summary>Balls in the figure's plane (x right, z away from the camera) drawn as rows of marks, their box alone.</summary>
    static string Picture(List<(Vector2 At, char Mark)> balls, float spacing)
    {
        if (balls.Count == 0) return Picture([]);
        // Whole spacings apart, from the box's corner: the centre may lie half a spacing off the balls.
        float top = balls.Max(b => b.At.Y), left = balls.Min(b => b.At.X);
        return Picture(balls.Select(b => ((int)MathF.Round((top - b.At.Y) / spacing), (int)MathF.Round((b.At.X - left) / spacing), b.Mark)).ToList());
    }

    static string Picture(List<(int Row, int Column, char Mark)> cells)
    {
        if (cells.Count == 0) return "(none)";
        int top = cells.Min(c => c.Row), left = cells.Min(c => c.Column);
        int bottom = cells.Max(c => c.Row), right = cells.Max(c => c.Column);
        var grid = new char[bottom - top + 1, right - left + 1];
        for (int r = 0; r <= bottom - top; r++)
            for (int c = 0; c <= right - left; c++) grid[r, c] = Empty;
        foreach (var (row, column, mark) in cells)
        {
            if (grid[row - top, column - left] != Empty) return $"(two balls at {row}, {column})";
            grid[row - top, column - left] = mark;
        }
        var text = new StringBuilder();
        for (int r = 0; r <= bottom - top; r++)
        {
            for (int c = 0; c <= right - left; c++) text.Append(grid[r, c]);
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Plays the saved file headless as a figure of its own: every piece to its gap (a win), or perhaps one piece and
    /// then the decoy onto the last gap (a failure). The counters stored before it are there, unchanged, after.
    /// </summary>
    bool Plays(string dir, string figure, FigureLayout layout, bool decoy)
    {
        var play = Path.Combine(dir, decoy ? "fail" : "win");
        Directory.CreateDirectory(play);
        int level = rng.Range(0, 5), playerLevel = rng.Range(1, 400);
        var counters = $"{{\"Level\": {level}, \"playerLevel\": {playerLevel}, \"prevLevel\": {playerLevel - rng.Range(0, 2)}}}\n";
        var prefs = Path.Combine(play, PrefsStore.FileName);
        File.WriteAllText(prefs, counters);

        // Before any piece, or after the first, the decoy onto the last gap.
        var script = decoy ? FigureScripts.Fail(layout, before: layout.Pieces.Count > 1 && rng.Chance(0.5) ? 1 : 0) : FigureScripts.Build(layout) + "wait 3\n";
        var scriptFile = Path.Combine(play, "play.script");
        File.WriteAllText(scriptFile, script);

        string[] args = ["--headless", "--seed", (seed % 1000).ToString(CultureInfo.InvariantCulture), "--data-dir", play, "--figure", figure, "--script", scriptFile];
        var options = LaunchOptions.Parse(args, out var error) ?? throw Failure($"the command line was refused: {error}");
        var stderr = new StringWriter();
        int code = GameHost.Run(options, TextWriter.Null, stderr, new Hashtable());
        string what = decoy ? "the decoy's run" : "the win's run";
        if (code != 0) throw Failure($"{what} exited with {code}: {stderr.ToString().Trim()}");

        var events = File.ReadAllLines(Path.Combine(play, AnalyticsService.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => (Event: e.GetProperty("event").GetString(), Custom: e.GetProperty("params").TryGetProperty("custom", out var c) ? c.GetString() : null))
            .ToList();
        string end = decoy ? ReportEvents.LevelFailed : ReportEvents.LevelComplete;
        if (events.Count != 2 || events[0].Event != ReportEvents.LevelStarted || events[1].Event != end || events.Any(e => e.Custom != "true"))
            throw Failure($"{what} reported {string.Join(", ", events.Select(e => $"{e.Event}{(e.Custom == "true" ? " (custom)" : "")}"))}, not {ReportEvents.LevelStarted} and {end}, each custom");
        var after = File.ReadAllText(prefs);
        if (Counters(after) != Counters(counters)) throw Failure($"{what} changed the stored counters from {counters.Trim()} to {after.Trim()}");
        trace?.WriteLine($"{what}: {string.Join(", ", events.Select(e => e.Event))}");
        return true;
    }

    static readonly string[] CounterNames = ["Level", "playerLevel", "prevLevel"];

    static string Counters(string json)
    {
        var root = JsonDocument.Parse(json).RootElement;
        return string.Join(" ", CounterNames.Select(k => root.TryGetProperty(k, out var v) ? v.GetRawText() : "-"));
    }

    ExerciserFailureException Failure(string reason) => new(seed, edit, "figure", reason, figures: true);
}
