/*
 * Turns the text of a figure layout file into a FigureLayout, or throws a FigureFormatException
 * with the file, the line and the reason; lines count from 1, and 0 stands for trouble with the
 * whole file or folder. Load reads one file and adds its digest, LoadAll adds the rules that hold
 * between files, and both go through Parse, which gives each text a fresh Reader. The Reader first
 * sorts the lines into headers, piece declarations and raw picture rows, and only then works out
 * balls, centres and positions, so headers, pieces and pictures may come in any order.
 */
using System.Globalization;
using System.Numerics;
using Snapshape.Files;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>A layout file that cannot be read.</summary>
public sealed class FigureFormatException(string file, int line, string reason) : Snapshape.Files.FileLineException(file, line, reason);

/// <summary>
/// Reads the figure layout files of content/data/figures. The format is described at the top of each file.
/// </summary>
public static class FigureLayoutParser
{
    public const string FileExtension = ".txt";

    private const char OwnBall = '#';
    private const char Empty = '.';
    /// <summary>
    /// Means the decoy only in the rows under 'decoy'. In the grid an 'o' is a piece letter like
    /// any other and needs its own 'piece o' line.
    /// </summary>
    private const char DecoyBall = 'o';
    /// <summary>How near the decoy must come to a slot to take it, when its line gives no reach.</summary>
    private const float DefaultDecoyReach = 1f;

    // Limits far beyond any real figure (the shipped ones are about 11 by 10 with 100 balls and 6 pieces), so that a
    // stray or generated file is refused at once instead of building a scene no one can play.
    public const int MaxFileBytes = 2 * InputFile.MiB;
    /// <summary>
    /// Applies to the grid and to the decoy's picture separately, while the ball limit below is
    /// shared by both.
    /// </summary>
    public const int MaxRows = 64;
    public const int MaxColumns = 64;
    public const int MaxBalls = 1000;
    /// <summary>
    /// Letters are case-sensitive, so a file could name more pieces than this without repeating
    /// one. FigureEditor.Open letters the pieces it reads as 'A' + i, so a higher limit would carry
    /// it past 'Z'.
    /// </summary>
    public const int MaxPieces = 26;
    public const float MaxSpacing = 5f;
    /// <summary>A rest position lies at most this far from the figure's centre along x and along z, in world units.</summary>
    public const float MaxRest = 20f;
    /// <summary>The win's camera, chain and figure positions lie within this many world units of the scene's origin.</summary>
    public const float MaxWorld = 100f;
    public const float MaxScale = 2f;
    public const float MaxReach = 5f;
    public const int MaxLink = 63;
    /// <summary>
    /// The name goes into the HUD, the win card and every level report; a long one made reports too large to send.
    /// The figure editor names figures within it too.
    /// </summary>
    public const int MaxNameLength = 40;

    /// <summary>
    /// The digest is taken from the decoded text, the same string that is parsed. A layout made by
    /// Parse alone, as the editor does for a figure it plays at once, keeps an empty SourceDigest.
    /// </summary>
    public static FigureLayout Load(string path)
    {
        var text = InputFile.ReadText(path, MaxFileBytes, out var problem) ?? throw new FigureFormatException(path, 0, problem!);
        return Parse(text, path) with { SourceDigest = Digest(text) };
    }

    /// <summary>
    /// Loads every layout file of the directory, ordered by figure index: the files are the figures, so N files take
    /// the indexes 0 to N-1, each once, and each its own name.
    /// </summary>
    public static IReadOnlyList<FigureLayout> LoadAll(string directory)
    {
        // Asking for the kind first gives a missing folder and a path that is no folder their own
        // messages, instead of whatever text the listing would fail with.
        switch (SafeFile.KindOf(directory, followLinks: true))
        {
            case FileKind.Directory:
                break;
            case FileKind.Missing:
                throw new FigureFormatException(directory, 0, "no such folder of figure layouts");
            default:
                throw new FigureFormatException(directory, 0, "not a folder of figure layouts");
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(directory, "*" + FileExtension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The system's message may span lines; folding the line breaks keeps the reason on one
            // line.
            throw new FigureFormatException(directory, 0, $"cannot be read ({e.Message.ReplaceLineEndings(" ").Trim()})");
        }
        if (files.Length == 0)
            throw new FigureFormatException(directory, 0, $"no figure files ({FileExtension}) in the folder");
        // The system promises no order for the listing. Sorting by ordinal makes the same file
        // take the blame for a duplicate on every machine: the one whose path sorts later.
        Array.Sort(files, StringComparer.Ordinal);

        var byIndex = new Dictionary<int, FigureLayout>();
        var byName = new Dictionary<string, FigureLayout>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var figure = Load(file);
            if (byIndex.TryGetValue(figure.Index, out var other))
                throw new FigureFormatException(file, figure.IndexLine,
                    $"index {figure.Index} is already used by {Path.GetFileName(other.SourceFile)}");
            if (byName.TryGetValue(figure.Name, out other))
                throw new FigureFormatException(file, figure.NameLine,
                    $"the name {figure.Name} is already used by {Path.GetFileName(other.SourceFile)}");
            byIndex[figure.Index] = figure;
            byName[figure.Name] = figure;
        }

        // N files with N different indexes fill 0 to N-1 exactly when none of those is missing, so
        // an index that is too high needs no check of its own. With indexes 0, 1 and 5, the loop
        // stops at i = 2 and reports that 2 is missing.
        var result = new FigureLayout[files.Length];
        for (int i = 0; i < result.Length; i++)
            result[i] = byIndex.GetValueOrDefault(i) ?? throw new FigureFormatException(directory, 0,
                $"no figure file with index {i}; the indexes run from 0 to {files.Length - 1}, one per file");
        return result;
    }

    /// <summary>The first 16 hex digits of the text's SHA-256.</summary>
    public static string Digest(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..16];

    /// <summary>
    /// Opens no file: the name only goes into messages and SourceFile, so the editor can check text
    /// that was never saved. The hold rule runs last because it takes the finished layout, and
    /// since nothing it returns is used, it can refuse a figure only by throwing.
    /// </summary>
    public static FigureLayout Parse(string text, string fileName)
    {
        var layout = new Reader(fileName).Read(text);
        FirstHoldRule.Check(layout);
        return layout;
    }

    /// <summary>
    /// A draft of a piece or of the decoy, filled in two steps: the options while the lines are
    /// read, the cells once all lines are known. An option left null was not given, and Read then
    /// puts in the default: the piece's own name for the slot, the figure's colour, the usual
    /// reach. A missing rest position stays null in the layout.
    /// </summary>
    private sealed class PieceDecl
    {
        public required char Letter;
        public required string Name;
        public required int Line;
        public bool IsDecoy;
        public string? Slot;
        public BallColour? Colour;
        public Vector2? Rest;
        public float? Reach;
        /// <summary>
        /// Counted from 0 in the picture the balls were read from: the grid for a piece, the
        /// decoy's own rows for the decoy. The two pictures share no origin, so their cells must
        /// not be compared.
        /// </summary>
        public readonly List<(int Row, int Col)> Cells = new();
    }

    /// <summary>
    /// Good for one Read only: the headers, lists and ball count are not cleared, so a second text
    /// would run into duplicates left by the first.
    /// </summary>
    private sealed class Reader(string file)
    {
        private readonly Dictionary<string, (string Value, int Line)> headers = new();
        private readonly List<PieceDecl> pieces = new();
        private readonly List<(string Text, int Line)> gridRows = new();
        private readonly List<(string Text, int Line)> decoyRows = new();
        /// <summary>
        /// Kept out of the pieces list, so the decoy does not count towards MaxPieces, and a grid
        /// letter 'o' cannot find it.
        /// </summary>
        private PieceDecl? decoy;
        /// <summary>
        /// Line of 'grid:', or 0 while none was seen; lines count from 1, so 0 is free to mean
        /// that.
        /// </summary>
        private int gridLine;
        private int balls;

        public FigureLayout Read(string text)
        {
            ReadLines(text);

            string name = Require("name");
            if (name.Length > MaxNameLength)
                throw Error(headers["name"].Line, $"name '{Shown(name)}' is longer than {MaxNameLength} characters");
            int index = ParseIndex();
            float spacing = headers.ContainsKey("spacing") ? ParseSpacing() : FigureDefaults.Spacing;
            // Arguments are evaluated from left to right, so Require reports a missing colour
            // before the lookup of its line could fail on the absent key.
            BallColour colour = ParseColour(Require("colour"), headers["colour"].Line);
            // The win's numbers may each be left out: they are then worked out from the picture, below.
            float? givenScale = headers.TryGetValue("scale", out var scaleHeader) ? ParsePositive("scale", scaleHeader.Value, scaleHeader.Line, MaxScale) : null;
            // A default stands in only for a header that was left out. One that is present but
            // malformed throws inside ParseWorld and does not fall back.
            var camera = ParseWorld("camera", 2) ?? [FigureDefaults.CameraY, FigureDefaults.CameraZ];
            var chain = ParseWorld("chain", 1) ?? [FigureDefaults.ChainSlide];
            var givenTarget = ParseWorld("target", 3);
            var givenDrop = ParseWorld("drop", 1);
            int link = headers.ContainsKey("link") ? ParseLink() : FigureDefaults.Link;
            if (gridLine == 0)
                throw Error(1, "missing 'grid:' section");
            if (decoy is null)
                throw Error(1, "missing 'decoy' section");
            if (pieces.Count == 0)
                throw Error(1, "no pieces declared; a figure needs at least one 'piece' line");

            // Must run before the loop below, because this is what fills each piece's cells. The
            // checks above have already made sure that there is a grid section, a decoy and at
            // least one piece.
            var own = ReadGrid();
            ReadDecoyRows();

            // Holds the figure's own balls and the pieces' but not the decoy's, so the decoy moves
            // neither the centre nor the scale and drop worked out from the picture.
            var all = new List<(int Row, int Col)>(own);
            foreach (var piece in pieces)
            {
                if (piece.Cells.Count == 0)
                    throw Error(piece.Line, $"piece '{piece.Name}' has no balls: letter '{piece.Letter}' is not in the grid");
                RequireConnected(piece);
                all.AddRange(piece.Cells);
            }
            if (decoy.Cells.Count == 0)
                throw Error(decoy.Line, "the decoy has no balls: add rows of 'o' under the 'decoy' line");
            RequireConnected(decoy);

            // The figure's centre is the middle of the picture's bounding box.
            var centre = BoxCentre(all);
            var pieceLayouts = new List<PieceLayout>(pieces.Count);
            foreach (var piece in pieces)
            {
                // The slot is the mean of the piece's balls, and each offset is counted from it,
                // so slot plus offset gives the ball's place back. Balls at (0, 0), (1, 0) and (0,
                // -1) put the slot at (1/3, -1/3), and the first offset is (-1/3, 1/3).
                var positions = piece.Cells.ConvertAll(c => ToPosition(c, centre, spacing));
                var slot = Centroid(positions);
                pieceLayouts.Add(new PieceLayout(piece.Name, piece.Slot ?? piece.Name, slot,
                    positions.ConvertAll(p => p - slot), piece.Rest, piece.Colour ?? colour)
                { Line = piece.Line });
            }

            // The origin (0, 0) is arbitrary, since the decoy's own centre is subtracted next.
            // Empty columns or rows around its balls therefore change nothing.
            var decoyPositions = decoy.Cells.ConvertAll(c => ToPosition(c, (0, 0), spacing));
            var decoyCentre = Centroid(decoyPositions);
            var decoyLayout = new PieceLayout(FigureLayout.DecoyName, "", Vector2.Zero,
                decoyPositions.ConvertAll(p => p - decoyCentre), decoy.Rest, decoy.Colour ?? colour)
            { Line = decoy.Line };

            var picture = all.ConvertAll(c => ToPosition(c, centre, spacing));
            // The order matters, as each default rests on the number before it: the drop on the
            // scale, the target on the drop. A scale given in the file thus shifts a drop that was
            // left out, and a given drop shifts a target that was left out, but a given target
            // does not change the drop.
            float scale = givenScale ?? FigureDefaults.Scale(picture);
            float drop = givenDrop?[0] ?? FigureDefaults.Drop(picture, scale);
            var target = givenTarget is { } t ? new Vector3(t[0], t[1], t[2]) : FigureDefaults.Target(drop);
            var hang = new HangRow(chain[0], target, drop, link);
            return new FigureLayout(name, index, file, spacing, colour,
                own.ConvertAll(c => ToPosition(c, centre, spacing)), pieceLayouts, decoyLayout,
                decoy.Reach ?? DefaultDecoyReach, scale, camera[0], camera[1], hang)
            {
                NameLine = headers["name"].Line,
                IndexLine = headers["index"].Line,
            };
        }

        private void ReadLines(string text)
        {
            var lines = text.Split('\n');
            List<(string, int)>? section = null;
            for (int i = 0; i < lines.Length; i++)
            {
                int lineNo = i + 1;
                // Only the end is trimmed: this drops the '\r' of Windows line ends and stray
                // blanks after a row, while a leading blank stays and keeps the line from counting
                // as a row.
                string line = lines[i].TrimEnd('\r', ' ', '\t');

                // A row is a solid run of characters from the first column; anything else ends the section.
                if (section is not null && IsRow(line))
                {
                    if (section.Count == MaxRows)
                        throw Error(lineNo, $"more than {MaxRows} rows in a picture");
                    if (line.Length > MaxColumns)
                        throw Error(lineNo, $"a picture row of {line.Length} columns; at most {MaxColumns}");
                    section.Add((line, lineNo));
                    continue;
                }
                // Any line that is not a row closes the picture, a blank one or a '# ' comment
                // included, and rows after it are refused as lying outside a section.
                section = null;

                string trimmed = line.Trim();
                // A lone '#' is a comment only out here. Inside a picture it was already taken
                // above as a row with one of the figure's own balls.
                if (trimmed.Length == 0 || trimmed == "#" || trimmed.StartsWith("# ", StringComparison.Ordinal))
                    continue;

                int colon = trimmed.IndexOf(':');
                int space = trimmed.IndexOfAny([' ', '\t']);
                // A header is a line whose first word holds the colon. 'name: Cat' has its colon
                // at 4 and its space at 5, so it is one; 'piece A x:y' has its space at 5 and its
                // colon at 9, so it goes on to the directives.
                if (colon > 0 && (space < 0 || colon < space))
                {
                    string key = trimmed[..colon];
                    string value = trimmed[(colon + 1)..].Trim();
                    if (key == "grid")
                    {
                        if (value.Length > 0)
                            throw Error(lineNo, "'grid:' takes no value; the rows follow on the next lines");
                        if (gridLine != 0)
                            throw Error(lineNo, $"second 'grid:' section; the first is on line {gridLine}");
                        gridLine = lineNo;
                        section = gridRows;
                        continue;
                    }
                    ReadHeader(key, value, lineNo);
                    continue;
                }

                var words = trimmed.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                switch (words[0])
                {
                    case "piece":
                        ReadPiece(words, lineNo);
                        break;
                    case "decoy":
                        if (decoy is not null)
                            throw Error(lineNo, $"second decoy; a figure has one, declared on line {decoy.Line}");
                        decoy = new PieceDecl { Letter = DecoyBall, Name = FigureLayout.DecoyName, Line = lineNo, IsDecoy = true };
                        ReadOptions(decoy, words, 1);
                        // The options come from the 'decoy' line itself; only the lines after it
                        // are rows.
                        section = decoyRows;
                        break;
                    default:
                        // IsRow takes any single word without a colon, so a mistyped directive
                        // standing alone gets this message too, and the one below is for lines of
                        // several words.
                        if (IsRow(trimmed))
                            throw Error(lineNo, "grid row outside a section: rows start in the first column right after 'grid:' or 'decoy'");
                        throw Error(lineNo, $"unknown directive '{Shown(words[0])}'");
                }
            }
        }

        /// <summary>
        /// Deliberately loose about which characters a row holds: ReadGrid and ReadDecoyRows check
        /// them later and can name the column. The colon is barred so that a header right after a
        /// picture ends it.
        /// </summary>
        private static bool IsRow(string line)
        {
            // A bare 'decoy' would pass for a row of piece letters.
            if (line.Length == 0 || line == "decoy")
                return false;
            foreach (char c in line)
                if (char.IsWhiteSpace(c) || c == ':')
                    return false;
            return true;
        }

        private void ReadHeader(string key, string value, int lineNo)
        {
            if (key is not ("name" or "index" or "spacing" or "colour" or "scale" or "camera" or "chain" or "target" or "drop" or "link"))
                throw Error(lineNo, $"unknown header '{Shown(key)}'");
            if (headers.TryGetValue(key, out var first))
                throw Error(lineNo, $"duplicate header '{key}'; first given on line {first.Line}");
            if (value.Length == 0)
                throw Error(lineNo, $"header '{key}' has no value");
            // Kept as raw text with its line; Read parses the values once all lines are in.
            headers[key] = (value, lineNo);
        }

        private void ReadPiece(string[] words, int lineNo)
        {
            if (words.Length < 3)
                throw Error(lineNo, "a piece needs a letter and a name: 'piece A HeartLeft'");
            string letter = words[1];
            if (letter.Length != 1 || !char.IsAsciiLetter(letter[0]))
                throw Error(lineNo, $"piece letter '{Shown(letter)}' must be a single letter");
            string name = words[2];
            if (!IsName(name))
                throw Error(lineNo, $"piece name '{Shown(name)}' may hold only letters, digits and '_'");
            if (name == FigureLayout.DecoyName)
                throw Error(lineNo, $"'{FigureLayout.DecoyName}' is the decoy's name; declare it with a 'decoy' line");

            if (pieces.Count == MaxPieces)
                throw Error(lineNo, $"more than {MaxPieces} pieces");
            var piece = new PieceDecl { Letter = letter[0], Name = name, Line = lineNo };
            // The options must be read before the comparison below, which needs the slot.
            ReadOptions(piece, words, 3);
            foreach (var other in pieces)
            {
                if (other.Letter == piece.Letter)
                    throw Error(lineNo, $"duplicate piece letter '{piece.Letter}'; also used on line {other.Line}");
                if (other.Name == piece.Name)
                    throw Error(lineNo, $"duplicate piece name '{piece.Name}'; also declared on line {other.Line}");
                // A piece without a slot option takes its own name as the slot, so the effective
                // names are compared: 'piece A Left slot Top' clashes with 'piece B Top'.
                if ((other.Slot ?? other.Name) == (piece.Slot ?? piece.Name))
                    throw Error(lineNo, $"duplicate slot '{piece.Slot ?? piece.Name}'; also used on line {other.Line}");
            }
            pieces.Add(piece);
        }

        private void ReadOptions(PieceDecl piece, string[] words, int start)
        {
            var seen = new HashSet<string>();
            for (int i = start; i < words.Length;)
            {
                string option = words[i];
                // The switch decides both how many values follow and whether the option is allowed
                // at all: 'slot' is for pieces only, 'reach' for the decoy only.
                int args = option switch
                {
                    "slot" when !piece.IsDecoy => 1,
                    "colour" => 1,
                    "reach" when piece.IsDecoy => 1,
                    "at" => 2,
                    _ => throw Error(piece.Line, $"unknown option '{Shown(option)}' for {Describe(piece)}"),
                };
                if (!seen.Add(option))
                    throw Error(piece.Line, $"option '{option}' given twice");
                // The last value sits at i + args and must lie within the line. For 'decoy at 2'
                // there are 3 words, i is 1 and args is 2, so 3 >= 3 and the missing number is
                // reported.
                if (i + args >= words.Length)
                    throw Error(piece.Line, $"option '{option}' needs {(args == 1 ? "a value" : "two numbers")}");
                switch (option)
                {
                    case "slot":
                        if (!IsName(words[i + 1]))
                            throw Error(piece.Line, $"slot name '{Shown(words[i + 1])}' may hold only letters, digits and '_'");
                        piece.Slot = words[i + 1];
                        break;
                    case "colour":
                        piece.Colour = ParseColour(words[i + 1], piece.Line);
                        break;
                    case "reach":
                        piece.Reach = ParsePositive("reach", words[i + 1], piece.Line, MaxReach);
                        break;
                    case "at":
                        piece.Rest = new Vector2(ParseRest(words[i + 1], piece.Line), ParseRest(words[i + 2], piece.Line));
                        break;
                }
                i += args + 1;
            }
        }

        private static string Describe(PieceDecl piece) => piece.IsDecoy ? "the decoy" : $"piece '{piece.Name}'";

        private List<(int Row, int Col)> ReadGrid()
        {
            // Also reached when a blank line or a comment directly follows 'grid:', since that
            // closes the section before its first row.
            if (gridRows.Count == 0)
                throw Error(gridLine, "the grid has no rows");
            var own = new List<(int, int)>();
            for (int row = 0; row < gridRows.Count; row++)
            {
                var (text, lineNo) = gridRows[row];
                // Rows may differ in length; cells beyond the end of a short row are simply empty.
                for (int col = 0; col < text.Length; col++)
                {
                    char c = text[col];
                    if (c == Empty)
                        continue;
                    if (c == OwnBall)
                    {
                        CountBall(lineNo);
                        own.Add((row, col));
                        continue;
                    }
                    if (!char.IsAsciiLetter(c))
                        throw Error(lineNo, $"unexpected character '{Shown(c)}' in column {col + 1}; use '.', '#' or a piece letter");
                    var piece = pieces.Find(p => p.Letter == c)
                        ?? throw Error(lineNo, $"letter '{c}' in column {col + 1} has no 'piece {c} ...' line");
                    CountBall(lineNo);
                    piece.Cells.Add((row, col));
                }
            }
            if (own.Count == 0)
                throw Error(gridLine, "the grid has no balls of the figure's own ('#')");
            return own;
        }

        /// <summary>
        /// Rows without a ball pass here: Read checks the cell count afterwards, which covers both
        /// missing rows and rows of dots only.
        /// </summary>
        private void ReadDecoyRows()
        {
            for (int row = 0; row < decoyRows.Count; row++)
            {
                var (text, lineNo) = decoyRows[row];
                for (int col = 0; col < text.Length; col++)
                {
                    char c = text[col];
                    if (c == DecoyBall)
                    {
                        CountBall(lineNo);
                        decoy!.Cells.Add((row, col));
                    }
                    else if (c != Empty)
                        throw Error(lineNo, $"unexpected character '{Shown(c)}' in the decoy's column {col + 1}; use '.' or 'o'");
                }
            }
        }

        private void CountBall(int lineNo)
        {
            // Counts first and compares after, so ball 1000 passes and ball 1001 throws, before
            // its cell is stored.
            if (++balls > MaxBalls)
                throw Error(lineNo, $"more than {MaxBalls} balls in the figure, its pieces and the decoy");
        }

        // Pieces are picked up by any ball, so a piece must hang together side by side.
        private void RequireConnected(PieceDecl piece)
        {
            // Floods out from the first cell through the four side neighbours, so the caller must
            // have checked that there is one. Balls touching only at a corner do not join: with
            // cells (0, 0) and (1, 1) the flood reaches one of two, and the ball in row 2, column
            // 2 is reported.
            var cells = new HashSet<(int, int)>(piece.Cells);
            var reached = new HashSet<(int, int)> { piece.Cells[0] };
            var open = new Stack<(int Row, int Col)>();
            open.Push(piece.Cells[0]);
            while (open.Count > 0)
            {
                var (r, c) = open.Pop();
                foreach (var next in new[] { (r - 1, c), (r + 1, c), (r, c - 1), (r, c + 1) })
                    if (cells.Contains(next) && reached.Add(next))
                        open.Push(next);
            }
            if (reached.Count == cells.Count)
                return;
            // Rows and columns are told from 1, in the picture as read. FigureEditor.Problem
            // searches the reason for 'row N, column N' and shifts the numbers onto its own grid,
            // so a change to this wording must be made there as well.
            var stray = piece.Cells.First(c => !reached.Contains(c));
            throw Error(piece.Line,
                $"{Describe(piece)} is not one connected cluster: the ball in row {stray.Row + 1}, column {stray.Col + 1}"
                + $" is not joined side by side to the one in row {piece.Cells[0].Row + 1}, column {piece.Cells[0].Col + 1}");
        }

        private static (double Row, double Col) BoxCentre(List<(int Row, int Col)> cells)
        {
            int minR = int.MaxValue, maxR = int.MinValue, minC = int.MaxValue, maxC = int.MinValue;
            foreach (var (r, c) in cells)
            {
                minR = Math.Min(minR, r);
                maxR = Math.Max(maxR, r);
                minC = Math.Min(minC, c);
                maxC = Math.Max(maxC, c);
            }
            // Dividing by 2.0 keeps the half steps. Columns 0 to 3 give 1.5, so at spacing 1 the
            // balls lie at x -1.5, -0.5, 0.5 and 1.5. The list must not be empty; the figure's own
            // balls, which ReadGrid insists on, see to that.
            return ((minR + maxR) / 2.0, (minC + maxC) / 2.0);
        }

        // Columns run to +x; rows run down the picture, towards the camera, so to -z.
        private static Vector2 ToPosition((int Row, int Col) cell, (double Row, double Col) centre, float spacing) =>
            new((float)((cell.Col - centre.Col) * spacing), (float)((centre.Row - cell.Row) * spacing));

        private static Vector2 Centroid(List<Vector2> points)
        {
            // Summed as doubles to keep rounding small over many balls. An empty list would divide
            // zero by zero and give NaN, so Read refuses pieces and decoys without balls first.
            double x = 0, z = 0;
            foreach (var p in points)
            {
                x += p.X;
                z += p.Y;
            }
            return new Vector2((float)(x / points.Count), (float)(z / points.Count));
        }

        private string Require(string key) =>
            headers.TryGetValue(key, out var entry) ? entry.Value : throw Error(1, $"missing '{key}:' header");

        private int ParseIndex()
        {
            string text = Require("index");
            // NumberStyles.None takes digits only, so a sign, a blank or a decimal point fails,
            // and so does a number too large for an int. The control check is there because the
            // number parser lets trailing NUL characters through.
            if (InputFile.HasControl(text) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                throw Error(headers["index"].Line, $"index '{Shown(text)}' is not a whole number of 0 or more");
            return index;
        }

        private float ParseSpacing() =>
            ParsePositive("spacing", Require("spacing"), headers["spacing"].Line, MaxSpacing);

        // A size or distance: above 0 and at most the ceiling.
        private float ParsePositive(string what, string text, int line, float ceiling)
        {
            float value = ParseFloat(text, line);
            if (value <= 0 || value > ceiling)
                throw Error(line, $"{what} {Shown(text)} must be greater than 0 and at most {ceiling.ToString(CultureInfo.InvariantCulture)}");
            return value;
        }

        // A header of world coordinates for the win: exactly this many numbers, each within reach of the scene; null when left out.
        private float[]? ParseWorld(string key, int count)
        {
            // Null tells the caller that the header is absent, so that it can choose a default.
            if (!headers.TryGetValue(key, out var entry))
                return null;
            string text = entry.Value;
            int line = entry.Line;
            var words = text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length != count)
                throw Error(line, $"'{key}:' takes {count} number{(count == 1 ? "" : "s")}, not {words.Length}");
            var values = new float[count];
            for (int i = 0; i < count; i++)
            {
                values[i] = ParseFloat(words[i], line);
                if (Math.Abs(values[i]) > MaxWorld)
                    throw Error(line, $"'{key}' {Shown(words[i])} is outside -{MaxWorld}..{MaxWorld}");
            }
            return values;
        }

        private int ParseLink()
        {
            string text = Require("link");
            if (InputFile.HasControl(text) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int link) || link > MaxLink)
                throw Error(headers["link"].Line, $"link '{Shown(text)}' is not a whole number from 0 to {MaxLink}");
            return link;
        }

        private float ParseRest(string text, int line)
        {
            float value = ParseFloat(text, line);
            if (Math.Abs(value) > MaxRest)
                throw Error(line, $"'at' {Shown(text)} is outside -{MaxRest}..{MaxRest}");
            return value;
        }

        // Plain decimals only: no exponent, and no NaN or infinity, which the number parser would take.
        private float ParseFloat(string text, int line)
        {
            // Without the exponent style '1e3' is refused. A run of digits too long for a float
            // parses to infinity instead of failing, which the finite check catches. Ranges are
            // left to the callers.
            if (InputFile.HasControl(text) || !float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                    CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                throw Error(line, $"'{Shown(text)}' is not a number");
            return value;
        }

        /// <summary>
        /// For text that has not passed a check yet; piece names, letters and option words already
        /// checked are quoted as they stand.
        /// </summary>
        private static string Shown(string text) => SafeText.ForTerminal(text, 60);

        private static string Shown(char c) => SafeText.ForTerminal(c.ToString());

        private BallColour ParseColour(string text, int line) =>
            BallColour.TryParse(text, out var colour)
                ? colour
                : throw Error(line, $"colour '{Shown(text)}' is not of the form #rrggbb or #rrggbbaa");

        private static bool IsName(string name)
        {
            foreach (char c in name)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                    return false;
            return name.Length > 0;
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write 'throw
        /// Error(...)' inside ?? and switch expressions and the compiler knows the path ends there.
        /// </summary>
        private FigureFormatException Error(int line, string reason) => new(file, line, reason);
    }
}
