using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Content;

/// <summary>
/// What the editor's buttons do, and the keys and the pad walking them as they walk the menu's: the name field that
/// takes typed words, Undo and Redo (Ctrl+Z, Ctrl+Y), Try it and Save (both held back while the loader refuses the
/// figure, whose problem shows in words beside the balls it is about), the brushes, pieces and colours, and Back,
/// which asks first when work would be lost. The camera keeps the whole grid between the rows of buttons.
/// </summary>
public sealed class EditorControls : Component, IKeyFocus
{
    public FigureEditor editor = null!;
    public EditorBoard board = null!;
    public EditorExits exits = null!;
    public Vector3[] corners = [];
    public UIText nameText = null!;
    public UIButton nameButton = null!;
    public UIButton undoButton = null!, redoButton = null!, tryButton = null!, saveButton = null!, backButton = null!;
    public UIText statusText = null!;
    public UIRect bottomBar = null!;
    public readonly List<UIButton> swatches = new();
    public readonly List<UIButton> brushes = new();
    public readonly List<UIButton> chips = new();
    public UIRect messageCard = null!;
    public UIText messageText = null!;
    public UIMenu menu = null!;

    public const string LeaveQuestion = "Leave without saving?";
    public const string QuitQuestion = "Quit without saving?";
    public const string BackToEditorText = "Back to editor";
    public const int LeavePage = 1, QuitPage = 2;

    // The name as it is being typed, kept apart until the field lets go so the name is one step to undo.
    string? typing;
    int focus = -1;
    int shownVersion = -1;
    (int Width, int Height) framedFor;
    int framedRows = -1;
    readonly List<UIButton> walk = new();

    public bool Typing => typing != null;

    /// <summary>The character the Backspace key types: the field takes its last letter back.</summary>
    public const char Backspace = '\b';

    /// <summary>The problem that holds Save and Try it back, in the loader's words; null when the figure plays.</summary>
    public EditorProblem? Problem => board.Problem;

    // Framed before the first frame's pointer: a press that arrives as the editor opens paints the cell shown under it.
    protected internal override void Start()
    {
        Refresh();
        Frame();
    }

    protected internal override void Update()
    {
        if (shownVersion != editor.Version) Refresh();
        Frame();
        PlaceMessage();
    }

    // ---- the buttons ----

    public void Undo()
    {
        FinishTyping();
        editor.Undo();
    }

    public void Redo()
    {
        FinishTyping();
        editor.Redo();
    }

    public void ChooseBrush(EditorBrush brush, char? piece = null)
    {
        FinishTyping();
        editor.Choose(brush, piece);
    }

    public void AddPiece()
    {
        FinishTyping();
        if (editor.Pieces.Count < FigureLayoutParser.MaxPieces) editor.AddPiece();
    }

    /// <summary>A colour of the palette for what the brush paints: the figure (also while erasing), the chosen piece, the decoy.</summary>
    public void ChooseColour(int index)
    {
        FinishTyping();
        switch (editor.Brush)
        {
            case EditorBrush.Piece: editor.SetColour(index, editor.Piece); break;
            case EditorBrush.Decoy: editor.SetDecoyColour(index); break;
            default: editor.SetColour(index); break;
        }
    }

    public void TryIt()
    {
        FinishTyping();
        if (Problem != null) return;
        exits.TryIt(editor.Layout());
    }

    public void Save()
    {
        FinishTyping();
        if (exits.DataFolder == null)
        {
            statusText.Text = "Nothing is saved in this game: it has no data folder";
            return;
        }
        var path = editor.Save(exits.DataFolder, out var problem);
        statusText.Text = path != null ? $"Saved as {FigureEditor.PlayerFiguresFolder}/{Path.GetFileName(path)}" : "Not saved: " + problem;
        shownVersion = -1;
    }

    /// <summary>Back where the player came from; with unsaved work, only after asking.</summary>
    public void Leave() => AskIfUnsaved(LeaveUnsaved, LeavePage);

    public void LeaveUnsaved()
    {
        Services.SetPaused(false);
        exits.Leave();
    }

    public void Quit() => AskIfUnsaved(QuitUnsaved, QuitPage);

    // With work that would be lost, the menu's question first; its confirming button then does it.
    void AskIfUnsaved(Action act, int question)
    {
        FinishTyping();
        if (!editor.Unsaved)
        {
            act();
            return;
        }
        Services.SetPaused(true);
        menu.ShowPage(question);
    }

    /// <summary>The window is being closed: true when nothing would be lost; otherwise Quit's question is shown instead.</summary>
    public bool Closing()
    {
        Quit();
        return Services.QuitRequested;
    }

    public void QuitUnsaved() => Services.QuitRequested = true;

    // ---- the name field ----

    public void StartTyping()
    {
        typing ??= editor.Name;
        ShowName();
    }

    public void Type(char typed)
    {
        if (typing == null) return;
        if (typed == Backspace)
        {
            if (typing.Length > 0) typing = typing[..^1];
            ShowName();
            return;
        }
        // Only what a name may hold is taken; a space or a slash is simply not typed.
        if ((char.IsAsciiLetterOrDigit(typed) || typed == '_') && typing.Length < FigureEditor.MaxName) typing += typed;
        ShowName();
    }

    /// <summary>The name typed becomes the figure's (an emptied field keeps the old one).</summary>
    public void FinishTyping()
    {
        if (typing == null) return;
        var name = typing;
        typing = null;
        editor.Rename(name);
        ShowName();
    }

    void CancelTyping()
    {
        typing = null;
        ShowName();
    }

    void ShowName() => nameText.Text = typing != null ? "Name: " + typing + "|" : "Name: " + editor.Name;

    // ---- keys ----

    public bool Press(HostKey key)
    {
        if (typing != null)
        {
            switch (key)
            {
                case HostKey.Enter:
                    FinishTyping();
                    return true;
                case HostKey.Esc:
                    CancelTyping();
                    return true;
                // The letter keys type; the game's meaning of them waits until the field lets go.
                case HostKey.R or HostKey.P or HostKey.M or HostKey.Space:
                    return true;
                case HostKey.Tab or HostKey.ShiftTab or HostKey.Down or HostKey.Up or HostKey.CtrlZ or HostKey.CtrlY:
                    FinishTyping();
                    break;
            }
        }
        switch (key)
        {
            case HostKey.CtrlZ: Undo(); return true;
            case HostKey.CtrlY: Redo(); return true;
            case HostKey.Tab or HostKey.Right or HostKey.Down or HostKey.PadRB or HostKey.PadRight or HostKey.PadDown:
                MoveFocus(+1);
                return true;
            case HostKey.ShiftTab or HostKey.Left or HostKey.Up or HostKey.PadLB or HostKey.PadLeft or HostKey.PadUp:
                MoveFocus(-1);
                return true;
            case HostKey.Enter or HostKey.Space or HostKey.PadA:
                if (focus >= 0 && focus < walk.Count && walk[focus].Enabled) walk[focus].Click();
                return true;
            case HostKey.PadB:
                Leave();
                return true;
        }
        return false;
    }

    void MoveFocus(int step)
    {
        if (walk.Count == 0) return;
        focus = focus < 0 ? (step > 0 ? 0 : walk.Count - 1) : (focus + step + walk.Count) % walk.Count;
        ShowFocus();
    }

    void ShowFocus()
    {
        for (int i = 0; i < walk.Count; i++) walk[i].Focused = i == focus;
    }

    /// <summary>The button the keys would press now, or null before a key moved onto one.</summary>
    public UIButton? Focused => focus >= 0 && focus < walk.Count ? walk[focus] : null;

    // ---- showing the figure's state ----

    void Refresh()
    {
        shownVersion = editor.Version;
        var problem = Problem;
        ShowName();
        SetEnabled(undoButton, editor.CanUndo);
        SetEnabled(redoButton, editor.CanRedo);
        SetEnabled(saveButton, problem == null);
        SetEnabled(tryButton, problem == null);
        var pieces = editor.Pieces;
        for (int i = 0; i < chips.Count; i++)
        {
            bool shown = i < pieces.Count;
            chips[i].GameObject.SetActive(shown);
            if (!shown) continue;
            chips[i].GameObject.GetComponent<UIImage>()!.Color = board.ColourOf(pieces[i]);
            Chosen(chips[i], editor.Brush == EditorBrush.Piece && editor.Piece == pieces[i]);
        }
        Chosen(brushes[0], editor.Brush == EditorBrush.Figure);
        Chosen(brushes[1], editor.Brush == EditorBrush.Erase);
        Chosen(brushes[2], editor.Brush == EditorBrush.Decoy);
        SetEnabled(brushes[3], pieces.Count < FigureLayoutParser.MaxPieces);
        brushes[0].GameObject.GetComponent<UIImage>()!.Color = board.ColourOf('#');
        brushes[2].GameObject.GetComponent<UIImage>()!.Color = board.ColourOf('*');

        messageCard.GameObject.SetActive(problem != null);
        if (problem != null)
        {
            messageText.Text = Wrap(problem.Message, MessageLineLength, out int lines);
            messageCard.Size = new Vector2(messageCard.Size.X, 36 + lines * 43);
            messageText.GameObject.GetComponent<UIRect>()!.Size = new Vector2(messageCard.Size.X - 30, messageCard.Size.Y - 12);
        }

        // The keys walk what shows, in reading order; the focus stays on its button where it can.
        var was = Focused;
        walk.Clear();
        walk.Add(nameButton);
        walk.AddRange([undoButton, redoButton, tryButton, saveButton, backButton]);
        walk.AddRange(brushes);
        for (int i = 0; i < pieces.Count && i < chips.Count; i++) walk.Add(chips[i]);
        walk.AddRange(swatches);
        focus = was != null ? walk.IndexOf(was) : -1;
        ShowFocus();
    }

    const int MessageLineLength = 46;

    /// <summary>The words broken into lines of at most <paramref name="width"/> characters, at spaces where there are some.</summary>
    public static string Wrap(string text, int width, out int lines)
    {
        var result = new System.Text.StringBuilder();
        int lineStart = 0;
        lines = 1;
        foreach (var word in text.Split(' '))
        {
            int length = result.Length - lineStart;
            if (length > 0 && length + 1 + word.Length > width)
            {
                result.Append('\n');
                lineStart = result.Length;
                lines++;
            }
            else if (length > 0) result.Append(' ');
            result.Append(word);
        }
        return result.ToString();
    }

    static void Chosen(UIButton button, bool chosen)
    {
        var image = button.GameObject.GetComponent<UIImage>()!;
        image.Outline = chosen ? Hud.Ink : null;
        image.OutlineWidth = 8;
    }

    // A button that cannot act now is greyed and takes no click.
    static void SetEnabled(UIButton button, bool enabled)
    {
        button.Enabled = enabled;
        var label = button.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIText>();
        if (label != null) label.Color = enabled ? Color.White : new Color(255, 255, 255, 110);
        var image = button.GameObject.GetComponent<UIImage>()!;
        image.Color = new Color(image.Color.R, image.Color.G, image.Color.B, enabled ? (byte)255 : (byte)120);
    }

    // The problem's words go just above the balls it is about, or above the lower rows for the whole figure's.
    void PlaceMessage()
    {
        if (!messageCard.GameObject.ActiveSelf || Scene.Canvas is not { } canvas) return;
        var size = canvas.CanvasSize;
        float lowest = EditorScene.BottomRows + PieceRows() * EditorScene.PieceRowStep - EditorScene.PieceRowStep + 20;
        Vector2 at = new(size.X / 2, lowest);
        Vector3? top = null;
        foreach (var (row, column) in board.MarkedCells())
        {
            var p = board.CellPosition(row, column);
            if (top == null || p.Z > top.Value.Z) top = p;
        }
        if (top is { } ball)
        {
            var screen = MainCamera.WorldToScreenPoint(ball + new Vector3(0, 0, ShapeFigures.BallDiameter));
            at = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        }
        float half = messageCard.Size.X / 2;
        at.X = Math.Clamp(at.X, half + 10, Math.Max(half + 10, size.X - half - 10));
        at.Y = Math.Clamp(at.Y, lowest, Math.Max(lowest, size.Y - EditorScene.TopRows - messageCard.Size.Y));
        messageCard.AnchoredPosition = at;
    }

    int PieceRows() => Math.Max(1, (editor.Pieces.Count + EditorScene.ChipsPerRow - 1) / EditorScene.ChipsPerRow);

    // The camera comes as close as the grid allows between the rows of buttons, at the screen's shape now.
    void Frame()
    {
        var screen = (Screen.Width, Screen.Height);
        int rows = PieceRows();
        if (screen == framedFor && rows == framedRows || Scene.Canvas is not { } canvas) return;
        framedFor = screen;
        framedRows = rows;
        var camera = MainCamera;
        var t = camera.Transform;
        var rotation = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = board.Transform.Position;
        float k = canvas.ScaleFactor;
        float top = EditorScene.TopRows * k, bottom = Screen.Height - (EditorScene.BottomRows + (rows - 1) * EditorScene.PieceRowStep) * k;
        float margin = Screen.Width * 0.03f;
        bool Fits(float distance)
        {
            var position = centre - forward * distance;
            foreach (var corner in corners)
            {
                foreach (var edge in new[] { corner + new Vector3(-0.3f, 0, -0.3f), corner + new Vector3(0.3f, 0, 0.3f) })
                {
                    var p = Camera.Project(edge, position, rotation, camera.FieldOfView, Screen.Width, Screen.Height);
                    if (p.Z <= 0 || p.X < margin || p.X > Screen.Width - margin || p.Y < top || p.Y > bottom) return false;
                }
            }
            return true;
        }
        float near = 2f, far = 80f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (near + far) / 2;
            if (Fits(mid)) far = mid;
            else near = mid;
        }
        // The grid's centre sits in the middle of the room between the rows, not of the screen.
        float shift = (top + bottom) / 2 - Screen.Height / 2f;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float perPixel = 2 * far * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Screen.Height;
        t.Position = centre - forward * far + up * shift * perPixel;
    }
}
