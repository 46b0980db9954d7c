using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>
/// The editor's grid on the table: a ball where the figure, a piece or the decoy has one and a dot where none is.
/// A press paints the cell under the pointer with the chosen brush and a drag paints the straight runs between the
/// cells it crosses; the stroke shows as it is drawn and becomes one step to undo when the button comes up. The
/// balls the loader's problem is about blink.
/// </summary>
public sealed class EditorBoard : Component
{
    public FigureEditor editor = null!;
    /// <summary>By cell, row after row: the ball and the dot shown in its place.</summary>
    public GameObject[] balls = [];
    public GameObject[] dots = [];
    /// <summary>The height of the balls' centres, where a press is taken.</summary>
    public float plane;

    public const float Spacing = FigureDefaults.Spacing;

    /// <summary>The grid is drawn in these while a piece has no colour of its own, so each piece looks its own.</summary>
    public static readonly Color[] PieceTints =
    [
        new(86, 156, 255), new(72, 201, 140), new(186, 110, 232), new(255, 196, 60), new(238, 84, 110),
        new(60, 196, 214), new(150, 206, 72), new(255, 140, 200),
    ];

    /// <summary>The decoy while it has no colour of its own: dark, so it never reads as a piece.</summary>
    public static readonly Color DecoyTint = new(70, 66, 96);

    /// <summary>What the balls a problem is about blink in.</summary>
    public static readonly Color Alarm = new(255, 60, 60);

    readonly List<(int Row, int Column)> stroke = new();
    (int Row, int Column)? last;
    int shownVersion = -1;
    int problemVersion = -1;
    double problemSince;
    EditorProblem? problem;

    /// <summary>The problem the board marks, as of the figure's last change.</summary>
    public EditorProblem? Problem
    {
        get
        {
            Refresh();
            return problem;
        }
    }

    /// <summary>Where a cell's ball sits, in world units.</summary>
    public Vector3 CellPosition(int row, int column) =>
        Transform.Position + new Vector3((column - (FigureEditor.Columns - 1) / 2f) * Spacing, 0, ((FigureEditor.Rows - 1) / 2f - row) * Spacing);

    /// <summary>The cell under a screen point, or null off the grid.</summary>
    public (int Row, int Column)? CellAt(Vector2 screen)
    {
        var ray = MainCamera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return null;
        float t = (plane - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0) return null;
        var hit = ray.Origin + ray.Direction * t - Transform.Position;
        int column = (int)MathF.Round(hit.X / Spacing + (FigureEditor.Columns - 1) / 2f);
        int row = (int)MathF.Round((FigureEditor.Rows - 1) / 2f - hit.Z / Spacing);
        if (row is < 0 or >= FigureEditor.Rows || column is < 0 or >= FigureEditor.Columns) return null;
        return (row, column);
    }

    protected internal override void OnPress()
    {
        stroke.Clear();
        last = null;
        Extend();
    }

    protected internal override void OnDrag() => Extend();

    protected internal override void OnRelease()
    {
        Extend();
        if (stroke.Count > 0) editor.Paint(stroke);
        stroke.Clear();
        last = null;
        shownVersion = -1;
    }

    // The run from the last cell to the one under the pointer, so a fast drag leaves no gaps.
    void Extend()
    {
        if (CellAt(PointerPosition) is not { } cell) return;
        if (last == cell) return;
        foreach (var c in last is { } from ? FigureEditor.Run(from, cell) : [cell])
            if (!stroke.Contains(c)) stroke.Add(c);
        last = cell;
        shownVersion = -1;
    }

    protected internal override void Update()
    {
        Refresh();
        if (problem == null) return;
        // The balls the problem is about blink, twice a second, red from the moment it appears.
        bool lit = (Time.Time - problemSince) * 2 % 1 < 0.5;
        for (int i = 0; i < balls.Length; i++)
            if (Marked(editor.At(i / FigureEditor.Columns, i % FigureEditor.Columns)))
                balls[i].GetComponent<MeshRenderer>()!.Color = lit ? Alarm : ColourOf(editor.At(i / FigureEditor.Columns, i % FigureEditor.Columns));
    }

    bool Marked(char mark) => problem is { } p && (p.Piece is { } piece ? mark == piece : p.Decoy && mark == '*');

    /// <summary>The cells the problem is about: its piece's or the decoy's; none for a problem of the whole figure.</summary>
    public IEnumerable<(int Row, int Column)> MarkedCells()
    {
        Refresh();
        for (int i = 0; i < balls.Length; i++)
            if (Marked(editor.At(i / FigureEditor.Columns, i % FigureEditor.Columns))) yield return (i / FigureEditor.Columns, i % FigureEditor.Columns);
    }

    void Refresh()
    {
        if (problemVersion != editor.Version)
        {
            problemVersion = editor.Version;
            problem = editor.Problem;
            problemSince = Time.Time;
            shownVersion = -1;
        }
        if (shownVersion == editor.Version) return;
        shownVersion = editor.Version;
        char brush = editor.Brush switch
        {
            EditorBrush.Figure => '#',
            EditorBrush.Erase => '.',
            EditorBrush.Decoy => '*',
            _ => editor.Piece ?? '.',
        };
        for (int i = 0; i < balls.Length; i++)
        {
            int row = i / FigureEditor.Columns, column = i % FigureEditor.Columns;
            char mark = stroke.Contains((row, column)) ? brush : editor.At(row, column);
            bool ball = mark != '.';
            balls[i].SetActive(ball);
            dots[i].SetActive(!ball);
            if (ball) balls[i].GetComponent<MeshRenderer>()!.Color = ColourOf(mark);
        }
    }

    /// <summary>The colour the grid shows a mark in.</summary>
    public Color ColourOf(char mark) => mark switch
    {
        '#' => ShapeFigures.ToColor(editor.Colour),
        '*' => editor.HasDecoyColour ? ShapeFigures.ToColor(editor.DecoyColour) : DecoyTint,
        _ => editor.PieceColour(mark) is { } own ? ShapeFigures.ToColor(own) : TintOf(mark),
    };

    public static Color TintOf(char piece) => PieceTints[(piece - 'A') % PieceTints.Length];
}
