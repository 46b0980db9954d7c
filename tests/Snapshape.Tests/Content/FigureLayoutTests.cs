/*
 * Checks the figure text format, the folder loader and the geometry of the shipped figures. The
 * shipped layouts are loaded once through a Lazy and shared; theories pick one by index, place its
 * pieces with Placed or AtRest, and compare positions either as whole half-pitch steps from Key or
 * as distances. Parser tests work on three figures held in strings: Short leaves the win to the
 * defaults, Tiny is small enough to compute by hand, and valid is the base that the error cases
 * edit. Folder tests write copies of valid through FigureFolder and delete the folder themselves.
 */
using System.Numerics;
using Snapshape.Content;
using Snapshape.Shape;

namespace Snapshape.Tests.Content;

public sealed class FigureLayoutTests
{
    /// <summary>
    /// Loading waits for the first use of Value, so a broken shipped file fails the tests that read
    /// it with the parser's own error, not with a type initialiser error for the whole class.
    /// </summary>
    static readonly Lazy<IReadOnlyList<FigureLayout>> shipped =
        new(() => FigureLayoutParser.LoadAll(ContentPaths.FiguresDirectory));

    /// <summary>Every figure of the folder, by index.</summary>
    public static TheoryData<int> FigureIndexes => new(Enumerable.Range(0, FigureCatalog.Current.Count));

    // Ball positions in half-pitch steps: every ball of a figure lies on its grid, centred or not.
    static (int X, int Z) Key(Vector2 p, float spacing)
    {
        // Centring a picture with an even number of columns puts its balls half a pitch off the
        // origin, so whole pitches would not do. With spacing 0.5, x 0.25 gives 1 and x 0.75 gives
        // 3; neighbours differ by 2.
        float x = 2 * p.X / spacing, z = 2 * p.Y / spacing;
        // The tolerance is in half steps and only absorbs float rounding. A ball that is really
        // off the grid fails here, before rounding could hide it.
        Assert.True(MathF.Abs(x - MathF.Round(x)) < 1e-3f && MathF.Abs(z - MathF.Round(z)) < 1e-3f,
            $"ball at {p} is off the grid");
        return ((int)MathF.Round(x), (int)MathF.Round(z));
    }

    /// <summary>
    /// BallOffsets are relative to the slot, so adding SlotPosition gives places in figure units
    /// around the figure's origin, comparable with OwnBalls.
    /// </summary>
    static IEnumerable<Vector2> Placed(PieceLayout piece) => piece.BallOffsets.Select(o => piece.SlotPosition + o);

    // Where each ball lies before its piece is picked up, in figure units like the picture (the rests are world units).
    static IEnumerable<Vector2> AtRest(FigureLayout figure, PieceLayout piece, Vector2 rest) =>
        piece.BallOffsets.Select(o => rest / figure.Scale + o);

    /// <summary>
    /// A text that is equal for two pieces just when their balls are arranged alike, wherever they
    /// lie and in whatever order the balls come. Turned or mirrored pieces count as different.
    /// </summary>
    static string Shape(PieceLayout piece, float spacing)
    {
        // Offsets are taken from the first ball because those around a centre of balls can lie off
        // the grid: three balls in an L have their centre at a third of a pitch, and Key would
        // reject them.
        var keys = piece.BallOffsets.Select(o => Key(o - piece.BallOffsets[0], spacing)).ToList();
        int minX = keys.Min(k => k.X), minZ = keys.Min(k => k.Z);
        // Moving the least X and Z to 0 and sorting removes position and order. A decoy drawn as
        // "oo" over "o." has keys (0, 0), (2, 0), (0, -2), which become "(0, 0) (0, 2) (2, 2)".
        return string.Join(" ", keys.Select(k => (k.X - minX, k.Z - minZ)).Order());
    }

    [Fact]
    public void ShippedFiguresLoadInIndexOrder()
    {
        var figures = shipped.Value;

        // The first five are the first figures ever shown, in their order; the rest follow them, one index each.
        Assert.Equal(["Heart", "Popsicle", "Cat", "Owl", "Star"], figures.Take(5).Select(f => f.Name));
        // A figure's Index equals its place in the list, which is what lets the other tests use
        // shipped.Value[index].
        Assert.Equal(Enumerable.Range(0, figures.Count), figures.Select(f => f.Index));
    }

    [Theory]
    [InlineData(0, "HeartBottom", "HeartRightBottom", "HeartRight", "HeartBottomLeft", "HeartLeft", "RightBottom>BottomTransform")]
    [InlineData(1, "PopsicleBottomLeft", "PopsicleUpperRight", "PopsicleUpperLeft", "PopsicleStick")]
    [InlineData(2, "CatRightEar", "CatLeftEar", "CatRightFoot", "CatLeftFoot", "CatTail")]
    [InlineData(3, "OwlRightEye", "OwlLeftEye", "OwlLeftWing", "OwlRightWing", "OwlFoot")]
    [InlineData(4, "StarUpper", "StarUpperLeft", "StarBottomLeft", "StarBottom", "StarBottomRight")]
    public void PiecesCarryTheSlotTableNames(int index, params string[] rows)
    {
        var figure = shipped.Value[index];
        // A row is a piece name, with the slot name after '>' where the two differ:
        // "RightBottom>BottomTransform" gives a pair, "CatTail" stands for both. Both sides are
        // sorted, so the order in the file does not matter.
        var expected = rows.Select(r => r.Split('>')).Select(p => (p[0], p.Length > 1 ? p[1] : p[0])).Order();

        Assert.Equal(expected, figure.Pieces.Select(p => (p.Name, p.SlotName)).Order());
        Assert.Equal("Extra", figure.Decoy.Name);
        Assert.True(figure.Decoy.IsDecoy);
        Assert.DoesNotContain(figure.Pieces, p => p.IsDecoy);
    }

    [Theory]
    [InlineData(0, "Heart", 1f, 5.56f, -14.78f, -6.22f, 0.063f, 2.82f, -4.86f, 3.379f, 6, 0.5f)]
    [InlineData(1, "Popsicle", 0.700637f, 5.27f, -14.27f, -7.78f, -0.09f, 3.369f, -4.847f, 3.825f, 3, 1f)]
    [InlineData(2, "Cat", 0.75085324f, 5.56f, -14.78f, -7.37f, -0.02f, 2.33f, -4.84f, 2.78f, 5, 1f)]
    [InlineData(3, "Owl", 0.8088235f, 5.56f, -14.78f, -7.4f, 0f, 3.41f, -4.86f, 4.421f, 1, 1f)]
    [InlineData(4, "Star", 0.8088235f, 5.56f, -14.78f, -7.4f, 0.033f, 3.36f, -4.86f, 3.98f, 2, 1f)]
    public void ShippedFiguresKeepTheirWinScaleAndDecoyReach(int index, string name, float scale, float cameraY, float cameraZ,
        float chainY, float x, float y, float z, float dropY, int link, float decoyReach)
    {
        // Figures and Layouts run in parallel: one index gives the game's row and the parsed file
        // of the same figure.
        var figure = FigureCatalog.Current.Figures[index];
        var layout = FigureCatalog.Current.Layouts[index];

        Assert.Equal(name, figure.Name);
        Assert.Equal((cameraY, cameraZ), (figure.WinCameraY, figure.WinCameraZ));
        Assert.Equal(new HangRow(chainY, new Vector3(x, y, z), dropY, link), figure.Hang);
        Assert.Equal(decoyReach, figure.DecoyReach);
        // The scale the figures were first shown at, to the last bit: a standing picture at most 4.4 high.
        Assert.Equal(scale, layout.Scale);
        // Unlike the name test above, this comparison keeps the order: the catalogue's pieces must
        // follow the layout's.
        Assert.Equal(layout.Pieces.Select(p => new PieceSlot(p.Name, p.SlotName)), figure.Pieces);
    }

    [Theory]
    [MemberData(nameof(FigureIndexes))]
    public void PlacedPiecesCompleteOneConnectedPictureWithoutOverlap(int index)
    {
        var figure = shipped.Value[index];
        var balls = figure.OwnBalls.Concat(figure.Pieces.SelectMany(Placed)).Select(b => Key(b, figure.Spacing)).ToList();

        // The set drops repeats, so a smaller count means that two balls share a cell.
        var cells = balls.ToHashSet();
        Assert.Equal(balls.Count, cells.Count);

        // Neighbours are one pitch (two half steps) apart.
        var reached = new HashSet<(int X, int Z)> { balls[0] };
        // A flood fill from the first ball. Add returns false for a cell already reached, so each
        // is pushed once and the loop ends. Only the four straight neighbours count; balls that
        // touch just at a corner do not connect the picture.
        var open = new Stack<(int X, int Z)>(reached);
        while (open.TryPop(out var c))
            foreach (var n in new[] { (c.X + 2, c.Z), (c.X - 2, c.Z), (c.X, c.Z + 2), (c.X, c.Z - 2) })
                if (cells.Contains(n) && reached.Add(n))
                    open.Push(n);
        Assert.Equal(cells.Count, reached.Count);

        // The picture is centred on the figure's origin.
        Assert.Equal(0, cells.Min(c => c.X) + cells.Max(c => c.X));
        // The extremes cancel for even and odd counts alike: four rows lie at -3, -1, 1, 3 and
        // five at -4, -2, 0, 2, 4.
        Assert.Equal(0, cells.Min(c => c.Z) + cells.Max(c => c.Z));
    }

    [Theory]
    [MemberData(nameof(FigureIndexes))]
    public void ShippedFiguresArePlayable(int index)
    {
        var figure = shipped.Value[index];
        float s = figure.Spacing;
        var all = figure.OwnBalls.Concat(figure.Pieces.SelectMany(Placed)).ToList();
        // The distance between the outer centres is one pitch short of the number of columns,
        // hence the 1: seven columns span six pitches. The small slack in the range check is for
        // float rounding.
        float width = (all.Max(b => b.X) - all.Min(b => b.X)) / s + 1;
        Assert.InRange(width, 7 - 1e-3f, 17 + 1e-3f);

        var movable = figure.Pieces.Append(figure.Decoy).ToList();
        Assert.All(movable, p => Assert.InRange(p.BallOffsets.Count, 3, 8));

        // A piece that looks exactly like another would be refused in a slot it seems to fit.
        var shapes = figure.Pieces.Select(p => Shape(p, s)).ToList();
        // The twin search below leans on this: with all shapes distinct, at most one piece can
        // match the decoy, so looking at the first match is enough.
        Assert.Equal(shapes.Count, shapes.Distinct().Count());

        // The decoy takes a colour of the figure; shaped like a piece, it is told from that piece by its colour.
        var decoyLooks = figure.Pieces.Select(p => p.Colour).Append(figure.Colour);
        Assert.Contains(figure.Decoy.Colour, decoyLooks);
        var twin = figure.Pieces.FirstOrDefault(p => Shape(p, s) == Shape(figure.Decoy, s));
        Assert.True(twin == null || twin.Colour != figure.Decoy.Colour, $"the decoy looks exactly like {twin?.Name}");

        // Lying at rest, the figure and every piece keep at least one ball's room between them.
        var groups = ShapeFigures.Rests(figure).Select(r => (r.Piece.Name, Balls: AtRest(figure, r.Piece, r.At).ToList()))
            .Prepend((Name: figure.Name, Balls: figure.OwnBalls.ToList())).ToList();
        for (int i = 0; i < groups.Count; i++)
            for (int j = i + 1; j < groups.Count; j++)
            {
                // The smallest distance over all pairs of balls of the two groups, in figure
                // units; AtRest has already divided the world rests by the scale. Centres two
                // pitches apart leave one empty cell between them.
                float gap = groups[i].Balls.SelectMany(a => groups[j].Balls, Vector2.Distance).Min();
                Assert.True(gap >= 2 * s - 1e-3f, $"{groups[i].Name} and {groups[j].Name} lie {gap} apart");
            }
    }

    /// <summary>
    /// A piece is measured only against its own gap, but the decoy against every gap of the figure,
    /// each with its own reach. Distances are in world units here, so the slot is scaled and the
    /// rest is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(FigureIndexes))]
    public void EveryPieceAndTheDecoyStartClearOfTheReachOfTheGaps(int index)
    {
        var figure = shipped.Value[index];
        foreach (var (piece, rest) in ShapeFigures.Rests(figure))
            foreach (var slot in figure.Pieces.Where(slot => piece.IsDecoy || slot == piece))
            {
                float reach = piece.IsDecoy ? figure.DecoyReach : HeartBallController.DragReach;
                var gap = slot.SlotPosition * figure.Scale;
                // At rest, and where the first held frame of a press moves it.
                foreach (var at in new[] { rest, rest + new Vector2(0, HeartBallController.HoldLift) })
                    Assert.True(Vector2.Distance(at, gap) > reach, $"{piece.Name} at {at} is within {reach} of the gap {slot.SlotName}");
            }
    }

    // A figure in the short form: only what its author knows.
    const string Short = """
        name: Kite
        index: 0
        colour: #3cb4f5
        piece A KiteTop
        piece T KiteTail colour #f54c3c
        decoy
        oo
        o.
        grid:
        ..AAA..
        .#####.
        #######
        .#####.
        ..###..
        ...#...
        ...T...
        ...TT..
        ....T..
        """;

    [Fact]
    public void TheShortFormWorksOutTheWinSoTheStandingFigureFitsAndHangsFromItsMiddle()
    {
        // Short gives no spacing and none of the win headers, so the values checked below are
        // defaults or worked out from the grid.
        var figure = FigureLayoutParser.Parse(Short, "kite.txt");

        Assert.Equal(FigureDefaults.Spacing, figure.Spacing);
        // Nine rows stand 3.76 high and seven columns 2.92 wide: never scaled up.
        Assert.Equal(1f, figure.Scale);
        Assert.Equal((FigureDefaults.CameraY, FigureDefaults.CameraZ), (figure.WinCameraY, figure.WinCameraZ));
        Assert.Equal((FigureDefaults.ChainSlide, FigureDefaults.Link), (figure.Hang.ChainLocalY, figure.Hang.ChainChild));
        // The picture's middle is the figure's origin, so the drop stands its lowest ball on the standing line.
        var placement = ShapeFigures.Place(figure);
        Assert.Equal(0f, placement.PictureOffset, 4);
        // Nine rows centred on the origin put the lowest ball's centre four pitches of 0.42 below
        // it, and its edge a radius of 0.2 further down.
        Assert.Equal(ShapeFigures.StandingBottom + 4 * 0.42f + 0.2f, figure.Hang.FigureWorldY, 4);
        Assert.Equal(new Vector3(0, figure.Hang.FigureWorldY - FigureDefaults.Rise, ShapeFigures.BuildCentre.Z), figure.Hang.FigureTarget);
        // Without 'at' the parser leaves RestPosition null and does not fill in a place.
        Assert.All(figure.Pieces.Append(figure.Decoy), p => Assert.Null(p.RestPosition));
    }

    /// <summary>
    /// Strips the win headers from each shipped file, so that the parser must work out scale and
    /// hang itself, and measures the standing picture that results.
    /// </summary>
    [Theory]
    [MemberData(nameof(FigureIndexes))]
    public void AFigureWithItsWinLeftOutStandsWithinTheWinView(int index)
    {
        var text = File.ReadAllText(shipped.Value[index].SourceFile);
        // The pattern is tied to the line start and the colon, so only headers go; piece and decoy
        // lines keep their 'at' and 'reach' options.
        var bare = string.Join('\n', text.Split('\n').Where(l => !System.Text.RegularExpressions.Regex.IsMatch(l, "^(scale|camera|chain|target|drop|link):")));
        var figure = FigureLayoutParser.Parse(bare, "bare.txt");

        var picture = ShapeFigures.AllPositions(figure).ToList();
        // The positions are ball centres, so one diameter is added for the two outer halves before
        // scaling.
        float height = (picture.Max(p => p.Y) - picture.Min(p => p.Y) + ShapeFigures.BallDiameter) * figure.Scale;
        float width = (picture.Max(p => p.X) - picture.Min(p => p.X) + ShapeFigures.BallDiameter) * figure.Scale;
        Assert.True(height <= FigureDefaults.StandingHeight + 1e-4f && width <= FigureDefaults.StandingWidth + 1e-4f, $"{width} by {height}");
        Assert.True(figure.Scale <= 1f);
        // The figures that give their own scale were sized the same way.
        var given = shipped.Value[index];
        // Only a file that states its scale has an independent number to compare with; for the
        // others given.Scale was worked out by the same code. The leading line break keeps the
        // search to the start of a line.
        if (text.Contains("\nscale: ")) Assert.Equal(given.Scale, figure.Scale, 5);
    }

    /// <summary>
    /// The rows differ in length, so the widest one sets the columns. Piece A has a rest but no
    /// colour, piece B a slot and a colour but no rest, which covers both the given and the
    /// left-out form of each option.
    /// </summary>
    const string Tiny = """
        # a figure small enough to check by hand
        name: Tiny
        index: 3
        spacing: 0.5
        colour: #102030
        scale: 0.75
        camera: 5.5 -14
        chain: -7
        target: 0.5 3 -4.5
        drop: 3.5
        link: 4
        piece A Left at -2 -1.5
        piece B Right slot RightSlot colour #ffffff80
        decoy colour #ff0000 at 3 -1
        oo
        o.
        grid:
        A#.
        A##B
        ...B
        # rows end at the first line with a space
        """;

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void GridColumnsRunRightAndTopRowsLieAway(string newline)
    {
        // The line endings are forced to one kind, so the result does not depend on how this
        // source file was checked out.
        var figure = FigureLayoutParser.Parse(Tiny.ReplaceLineEndings(newline), "tiny.txt");

        Assert.Equal(("Tiny", 3, "tiny.txt", 0.5f), (figure.Name, figure.Index, figure.SourceFile, figure.Spacing));
        Assert.Equal(new BallColour(0x10, 0x20, 0x30), figure.Colour);
        // Bounding box columns 0..3, rows 0..2: the centre is column 1.5, row 1.
        Assert.Equal([new(-0.25f, 0.5f), new(-0.25f, 0f), new(0.25f, 0f)], figure.OwnBalls);

        var left = figure.Pieces[0];
        Assert.Equal(("Left", "Left"), (left.Name, left.SlotName));
        // The slot is the middle of the piece's balls. A fills column 0, rows 0 and 1: x is (0 -
        // 1.5) * 0.5 = -0.75 and y is (1 - 0.5) * 0.5 = 0.25. The balls then lie 0.25 above and
        // below it.
        Assert.Equal(new Vector2(-0.75f, 0.25f), left.SlotPosition);
        Assert.Equal([new(0, 0.25f), new(0, -0.25f)], left.BallOffsets);
        Assert.Equal(new Vector2(-2, -1.5f), left.RestPosition);
        // A piece without a colour of its own takes the figure's.
        Assert.Equal(figure.Colour, left.Colour);

        var right = figure.Pieces[1];
        Assert.Equal(("Right", "RightSlot"), (right.Name, right.SlotName));
        // B fills column 3, rows 1 and 2: x is (3 - 1.5) * 0.5 = 0.75 and y is (1 - 1.5) * 0.5 =
        // -0.25.
        Assert.Equal(new Vector2(0.75f, -0.25f), right.SlotPosition);
        Assert.Null(right.RestPosition);
        // The fourth pair of hex digits is the alpha: 80 is 128.
        Assert.Equal(new BallColour(255, 255, 255, 128), right.Colour);

        var decoy = figure.Decoy;
        // The decoy's name is fixed, not read from the file, and its slot name is empty because no
        // gap belongs to it.
        Assert.Equal(("Extra", ""), (decoy.Name, decoy.SlotName));
        Assert.Equal(new Vector2(3, -1), decoy.RestPosition);
        Assert.Equal(new BallColour(255, 0, 0), decoy.Colour);
        // Offsets around the decoy's centre of balls, keeping the picture's orientation.
        var sum = decoy.BallOffsets.Aggregate(Vector2.Add);
        // Offsets from a mean add up to zero, apart from rounding.
        Assert.True(sum.Length() < 1e-5f);
        // The balls come in reading order: the second is one pitch to the right of the first, the
        // third one pitch below it.
        Assert.Equal(new Vector2(0.5f, 0), decoy.BallOffsets[1] - decoy.BallOffsets[0]);
        Assert.Equal(new Vector2(0, -0.5f), decoy.BallOffsets[2] - decoy.BallOffsets[0]);
    }

    // Lines of a valid figure; each case below changes a few of them.
    static readonly string[] valid =
    [
        "name: T",          // 1
        "index: 0",         // 2
        "spacing: 0.5",     // 3
        "colour: #ffffff",  // 4
        "piece A Left",     // 5
        "decoy",            // 6
        "oo",               // 7
        "grid:",            // 8
        "#A",               // 9
        "#A",               // 10
        "scale: 1",         // 11
        "camera: 5 -14",    // 12
        "chain: -7",        // 13
        "target: 0 3 -4",   // 14
        "drop: 3.5",        // 15
        "link: 2",          // 16
    ];

    /// <summary>
    /// Has no assertion: it passes when Parse does not throw. It backs up the error cases, which
    /// would prove little if the unedited lines were already refused.
    /// </summary>
    [Fact]
    public void TheErrorFixtureIsValid() => FigureLayoutParser.Parse(string.Join('\n', valid), "t.txt");

    [Fact]
    public void ANameOfFortyCharactersIsTaken()
    {
        // The array is static and shared, so it is copied before a line is changed.
        var lines = (string[])valid.Clone();
        lines[0] = "name: " + new string('K', FigureLayoutParser.MaxNameLength);

        // The literal 40 also pins the constant. The 41-character name among the broken cases
        // covers the other side of the limit.
        Assert.Equal(40, FigureLayoutParser.Parse(string.Join('\n', lines), "t.txt").Name.Length);
    }

    [Theory]
    [InlineData(2, "unknown header", 2, "size: 3")]
    [InlineData(5, "unknown directive", 5, "pieces A Left")]
    [InlineData(2, "duplicate header", 2, "name: U")]
    [InlineData(1, "'name:'", 1, "# no name")]
    [InlineData(1, "'grid:'", 8, "# no grid", 9, "", 10, "")]
    [InlineData(3, "not a number", 3, "spacing: 0,5")]
    [InlineData(3, "greater than 0", 3, "spacing: 0")]
    [InlineData(2, "whole number", 2, "index: -1")]
    [InlineData(5, "not a number", 5, "piece A Left at 1 x")]
    [InlineData(4, "colour", 4, "colour: #ggg000")]
    [InlineData(9, "unexpected character '?'", 9, "#?")]
    [InlineData(10, "letter 'B'", 10, "#B")]
    [InlineData(6, "no balls", 5, "piece A Left\npiece B Right")]
    [InlineData(8, "second decoy", 7, "oo\ndecoy")]
    [InlineData(1, "no pieces", 5, "# no pieces", 9, "##", 10, "##")]
    [InlineData(5, "connected", 10, "A#A")]
    [InlineData(6, "duplicate piece name", 5, "piece A Left\npiece B Left")]
    [InlineData(6, "duplicate piece letter", 5, "piece A Left\npiece A Right")]
    [InlineData(6, "duplicate slot", 5, "piece A Left\npiece B Right slot Left")]
    [InlineData(1, "'decoy'", 6, "# no decoy", 7, "")]
    [InlineData(6, "the decoy is not one connected", 7, "o.o")]
    [InlineData(7, "in the decoy", 7, "ox")]
    [InlineData(6, "the decoy has no balls", 7, "..")]
    [InlineData(5, "decoy's name", 5, "piece A Extra")]
    [InlineData(5, "unknown option 'size'", 5, "piece A Left size 3")]
    [InlineData(8, "no balls of the figure's own", 9, "AA", 10, "AA")]
    [InlineData(12, "outside a section", 10, "#A\n\n##")]
    [InlineData(11, "second 'grid:'", 10, "#A\ngrid:")]
    [InlineData(11, "scale 0 must be greater than 0 and at most 2", 11, "scale: 0")]
    [InlineData(11, "scale 2.5 must be greater than 0 and at most 2", 11, "scale: 2.5")]
    [InlineData(12, "'camera:' takes 2 numbers, not 1", 12, "camera: 5")]
    [InlineData(14, "'target:' takes 3 numbers, not 4", 14, "target: 0 3 -4 1")]
    [InlineData(14, "'NaN' is not a number", 14, "target: 0 NaN -4")]
    [InlineData(15, "'1e3' is not a number", 15, "drop: 1e3")]
    [InlineData(13, "'chain' -100.5 is outside -100..100", 13, "chain: -100.5")]
    [InlineData(16, "link '64' is not a whole number from 0 to 63", 16, "link: 64")]
    [InlineData(16, "link '-1' is not a whole number", 16, "link: -1")]
    [InlineData(6, "reach 0 must be greater than 0 and at most 5", 6, "decoy reach 0")]
    [InlineData(6, "reach 5.5 must be greater than 0", 6, "decoy reach 5.5")]
    [InlineData(5, "unknown option 'reach' for piece 'Left'", 5, "piece A Left reach 1")]
    // Every level report carries the name: a very long one made them too large to be sent.
    [InlineData(1, "is longer than 40 characters", 1, "name: A_kite_whose_name_runs_to_forty_one_chars")]
    // The slot of Left lies at x 0.25, z 0: the first held frame adds 1 to z.
    [InlineData(5, "piece 'Left' lies at 0.25 -1.5, where its first held frame brings it 0.5 from the gap Left, within its reach of 1", 5, "piece A Left at 0.25 -1.5")]
    [InlineData(5, "a plain click places it", 5, "piece A Left at 1 -1")]
    [InlineData(6, "the decoy lies at 0 -1, where its first held frame brings it 0.25 from the gap Left", 6, "decoy at 0 -1")]
    [InlineData(6, "within its reach of 0.5: a plain click fails the level", 6, "decoy reach 0.5 at 0.25 -1.5")]
    public void BrokenFilesNameTheLineAndTheFault(int line, string reason, params object[] edits)
    {
        var lines = valid.ToArray();
        // The numbers count from 1, the array from 0. The last case shows that a reach includes
        // its edge: the decoy at 0.25 -1.5 is lifted to 0.25 -0.5, exactly 0.5 from the gap, and
        // is refused with a reach of 0.5.
        for (int i = 0; i < edits.Length; i += 2)
            lines[(int)edits[i] - 1] = (string)edits[i + 1];

        var error = Assert.Throws<FigureFormatException>(() => FigureLayoutParser.Parse(string.Join('\n', lines), "t.txt"));

        Assert.Equal(("t.txt", line), (error.File, error.Line));
        Assert.Contains(reason, error.Reason);
        Assert.StartsWith($"t.txt:{line}: ", error.Message);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 5 }, 0, "no figure file with index 4")]
    [InlineData(new[] { 0, 1, 2, 3, 4, 2 }, 2, "index 2 is already used")]
    [InlineData(new[] { 1 }, 0, "no figure file with index 0; the indexes run from 0 to 0")]
    [InlineData(new int[0], 0, "no figure files (.txt) in the folder")]
    public void LoadAllNeedsEachFigureIndexOnce(int[] indexes, int line, string reason)
    {
        // The names T0, T1 and so on are distinct, so the check for repeated names cannot be what
        // throws.
        string dir = FigureFolder(indexes.Select((index, i) => ($"T{i}", index)).ToArray());
        try
        {
            var error = Assert.Throws<FigureFormatException>(() => FigureLayoutParser.LoadAll(dir));

            Assert.Equal(line, error.Line);
            Assert.Contains(reason, error.Reason);
            // In the repeated-index case the last file is the one at fault. Only the end is
            // compared because the temporary folder's path differs from run to run.
            Assert.EndsWith(line == 0 ? Path.GetFileName(dir) : $"f{indexes.Length - 1}.txt", error.File);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void EveryFileOfTheFolderIsAFigureInIndexOrder()
    {
        // File order (f0 to f5) and index order differ, so only the indexes can give the order.
        string dir = FigureFolder(("E", 4), ("C", 2), ("A", 0), ("F", 5), ("B", 1), ("D", 3));
        try
        {
            // Load has to put both of the catalogue's lists in index order, so each is checked.
            var catalog = FigureCatalog.Load(dir);

            Assert.Equal(6, catalog.Count);
            Assert.Equal(["A", "B", "C", "D", "E", "F"], catalog.Layouts.Select(l => l.Name));
            Assert.Equal(["A", "B", "C", "D", "E", "F"], catalog.Figures.Select(f => f.Name));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TwoFiguresOfOneNameAreRefused()
    {
        // Their objects would share every path a script or the win looks up.
        string dir = FigureFolder(("A", 0), ("A", 1));
        try
        {
            var error = Assert.Throws<FigureFormatException>(() => FigureLayoutParser.LoadAll(dir));

            // The later file is the one blamed, at its name line, and the reason names the file
            // that had the name first.
            Assert.Equal((Path.Combine(dir, "f1.txt"), 1), (error.File, error.Line));
            Assert.Contains("the name A is already used by f0.txt", error.Reason);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A temporary folder of valid figures f0.txt, f1.txt ... with the names and indexes given.</summary>
    static string FigureFolder(params (string Name, int Index)[] figures)
    {
        // The folder is new on each call and belongs to the caller, who has to delete it; the
        // tests do so in a finally, so that a failed assertion leaves nothing behind.
        string dir = Directory.CreateTempSubdirectory("snapshape-figures-").FullName;
        for (int i = 0; i < figures.Length; i++)
        {
            var lines = valid.ToArray();
            lines[0] = $"name: {figures[i].Name}";
            lines[1] = $"index: {figures[i].Index}";
            File.WriteAllText(Path.Combine(dir, $"f{i}.txt"), string.Join('\n', lines));
        }
        return dir;
    }
}
