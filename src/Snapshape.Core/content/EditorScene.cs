/*
 * Puts together the whole editor scene: first the 3D side (camera, ground, tray, and a board with
 * a ball and a dot for each grid cell), then a canvas of 2D widgets. Two components carry it
 * afterwards: the board, which holds the cell objects, and the controls, which hold the widgets.
 * The controls are created and given the editor, the board and the exits before the four canvas
 * builders run, because those builders bind click handlers to the controls and store the widgets
 * in their fields and lists. List order matters: swatches follow the palette, chips follow the
 * piece letters, and menu pages start with the main one.
 */
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using static Snapshape.Content.Hud;

namespace Snapshape.Content;

/// <summary>Where the editor's ways out lead: a try of the figure, and back to where the player came from.</summary>
/// <param name="DataFolder">Where the player's figures are saved; null where the game was given none (nothing saves).</param>
public sealed record EditorExits(Action<FigureLayout> TryIt, Action Leave, string? DataFolder);

/// <summary>
/// The figure editor's scene: the grid on a tray in the shape mode's look, the buttons above it (the name, Undo, Redo,
/// Try it, Save, Back) and below it (the brushes, the pieces, the palette), the line that tells the loader's problem
/// beside what breaks it, and a menu of its own for Esc and for leaving with unsaved work.
/// </summary>
public static class EditorScene
{
    public const string SceneName = "editor";

    static readonly Color Background = new(146, 168, 238);
    static readonly Color TableTopColour = new(222, 228, 252);
    static readonly Color TableRim = new(250, 200, 178);
    static readonly Color GroundColour = new(150, 162, 228);
    static readonly Color DotColour = new(190, 198, 236);
    /// <summary>
    /// Translucent white, 110 of 255 in alpha, so the scene stays visible behind the button bars.
    /// </summary>
    static readonly Color BarColour = new(255, 255, 255, 110);

    /// <summary>Canvas units the top rows take from the screen's top, and the lower rows (with one row of pieces) from its bottom.</summary>
    public const float TopRows = 330f, BottomRows = 390f, PieceRowStep = 100f;

    /// <summary>
    /// Sets both where the chips wrap and how a row is centred, so changing it moves the chips in
    /// step.
    /// </summary>
    public const int ChipsPerRow = 10;
    const float ButtonHeight = 96f;

    public static void Build(Scene scene, FigureEditor editor, EditorExits exits)
    {
        var managerObject = scene.CreateObject("EditorManager");
        Props.CameraRig(scene, ShapeScene.PlayCameraPosition, ShapeScene.PlayCameraEuler, ShapeScene.FieldOfView, Background);
        var centre = ShapeFigures.BuildCentre;
        // Height of the ball centres: one radius above the table top, so that the balls rest on
        // it.
        float plane = ShapeFigures.TableTop + ShapeFigures.BallDiameter / 2;
        Props.Ground(scene, centre, ShapeFigures.TableTop - 0.55f, 70f, GroundColour);
        var table = Props.Tray(scene, centre, ShapeFigures.TableTop, TableTopColour, TableRim);

        var boardObject = scene.CreateObject("Board");
        boardObject.Transform.Position = new Vector3(centre.X, plane, centre.Z);
        var board = boardObject.AddComponent<EditorBoard>();
        board.editor = editor;
        board.plane = plane;
        // Cells are stored row by row: index i is row i / Columns, column i % Columns, so i =
        // Columns is the first cell of the second row. Balls and dots share this index.
        int cells = FigureEditor.Rows * FigureEditor.Columns;
        board.balls = new GameObject[cells];
        board.dots = new GameObject[cells];
        var corners = new List<Vector3>();
        for (int i = 0; i < cells; i++)
        {
            // The board's position is subtracted because the ball and the dot are its children and
            // are placed relative to it. CellPosition is called only after the editor and the
            // plane are set on the board.
            var at = board.CellPosition(i / FigureEditor.Columns, i % FigureEditor.Columns) - boardObject.Transform.Position;
            board.balls[i] = Props.Mesh(scene, "Ball", boardObject, MeshKind.Sphere, Color.White, at, new Vector3(ShapeFigures.BallDiameter), gloss: 0.85f);
            // The dot lies 0.01 above the ball's lowest point, which keeps it from coinciding with
            // the surface the ball rests on.
            board.dots[i] = Props.Mesh(scene, "Dot", boardObject, MeshKind.Disk, DotColour,
                at + new Vector3(0, -ShapeFigures.BallDiameter / 2 + 0.01f, 0), new Vector3(0.12f, 1, 0.12f), gloss: 0.05f);
        }
        // Stepping by Rows - 1 and Columns - 1 visits only the first and last of each, giving the
        // four corner cells. It needs at least two rows and two columns, as a step of zero would
        // never end.
        for (int r = 0; r < FigureEditor.Rows; r += FigureEditor.Rows - 1)
            for (int c = 0; c < FigureEditor.Columns; c += FigureEditor.Columns - 1)
                corners.Add(board.CellPosition(r, c));
        // The corners are ball centres, so the margin adds a radius to take in the outer balls,
        // and 0.1 beyond them.
        Props.FitTray(table, corners.ToArray(), ShapeFigures.BallDiameter / 2 + 0.1f);
        // One thin box over the whole grid takes the presses; the cell comes from where the pointer meets the plane.
        var box = boardObject.AddComponent<BoxCollider>();
        // Sized by the number of cells, not the gaps between them: three columns span two spacings
        // between centres but get a box three wide, leaving half a spacing around the outer cells.
        box.Size = new Vector3(FigureEditor.Columns * EditorBoard.Spacing, ShapeFigures.BallDiameter, FigureEditor.Rows * EditorBoard.Spacing);

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var controls = managerObject.AddComponent<EditorControls>();
        controls.editor = editor;
        controls.board = board;
        controls.exits = exits;
        controls.corners = corners.ToArray();
        BuildTop(scene, canvas, controls);
        BuildBottom(scene, canvas, controls);
        BuildMessage(scene, canvas, controls);
        BuildMenu(scene, canvas, controls);
    }

    /// <summary>
    /// Anchors here are at the top middle of the canvas, so a more negative y is further down. The
    /// bar follows TopRows: 330 gives an offset of -145 and a height of 290.
    /// </summary>
    static void BuildTop(Scene scene, GameObject canvas, EditorControls controls)
    {
        var bar = Rect(scene, "EditorTop", canvas, new Vector2(0.5f, 1), new Vector2(0, -TopRows / 2 + 20), new Vector2(1060, TopRows - 40));
        Image(bar, BarColour, 40);

        var name = Rect(scene, "EditorName", canvas, new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(760, ButtonHeight));
        var field = Image(name, Color.White, 24);
        field.Outline = Accent;
        field.OutlineWidth = 6;
        var nameText = Rect(scene, "Label", name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(730, ButtonHeight - 10));
        controls.nameText = Text(nameText, "", 46, Ink, shadow: false);
        // The longest name a figure takes is wider than the field in most letters.
        controls.nameText.ShrinkToFit = true;
        // The name field is itself a button: pressing it starts the typing, and the controls keep
        // both the button and its text.
        controls.nameButton = name.AddComponent<UIButton>();
        controls.nameButton.OnClick = controls.StartTyping;

        (string Name, string Label, Color Colour, Action Click)[] row =
        [
            ("EditorUndo", "Undo", PauseMenu.Calm, controls.Undo),
            ("EditorRedo", "Redo", PauseMenu.Calm, controls.Redo),
            ("EditorTry", "Try it", PauseMenu.Warm, controls.TryIt),
            ("EditorSave", "Save", PauseMenu.Go, controls.Save),
            ("EditorBack", "Back", PauseMenu.Leave, controls.Leave),
        ];
        // Filled in the order of the row above and then handed to the controls by position, so a
        // button added or moved there must be matched in that assignment.
        var buttons = new UIButton[row.Length];
        // Index 2 is the middle of five, so x runs from -412 to 412. A step of 206 with a width of
        // 192 leaves 14 between neighbours; another number of buttons needs another middle.
        for (int i = 0; i < row.Length; i++)
            buttons[i] = Button(scene, canvas, row[i].Name, row[i].Label, new Vector2(0.5f, 1), new Vector2((i - 2) * 206, -204), new Vector2(192, ButtonHeight), row[i].Colour, row[i].Click);
        (controls.undoButton, controls.redoButton, controls.tryButton, controls.saveButton, controls.backButton) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);

        var status = Rect(scene, "EditorStatus", canvas, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(1040, 56));
        controls.statusText = Text(status, "", 34, Ink, shadow: false);
        controls.statusText.ShrinkToFit = true;
    }

    static void BuildBottom(Scene scene, GameObject canvas, EditorControls controls)
    {
        var bar = Rect(scene, "EditorBottom", canvas, new Vector2(0.5f, 0), new Vector2(0, BottomRows / 2 - 20), new Vector2(1060, BottomRows - 40));
        Image(bar, BarColour, 40);
        controls.bottomBar = bar.GetComponent<UIRect>()!;

        for (int i = 0; i < FigureEditor.Palette.Length; i++)
        {
            // The click handler needs its own copy: a for loop has one i for all its rounds, so
            // capturing it would make each swatch choose the index after the last colour.
            int index = i;
            // 3.5 is the middle of the indices 0 to 7, which centres a row of eight from -364 to
            // 364. A palette of another length would sit off centre.
            var swatch = Rect(scene, "Colour" + i, canvas, new Vector2(0.5f, 0), new Vector2((i - 3.5f) * 104, 84), new Vector2(84, 84));
            var image = Image(swatch, ShapeFigures.ToColor(FigureEditor.Palette[i]), 0);
            image.Shape = UIShape.Circle;
            image.Outline = Color.White;
            image.OutlineWidth = 6;
            var button = swatch.AddComponent<UIButton>();
            button.OnClick = () => controls.ChooseColour(index);
            // Added in palette order, so a swatch's place in the list is its colour's index.
            controls.swatches.Add(button);
        }

        (string Name, string Label, Action Click)[] brushes =
        [
            ("BrushFigure", "Figure", () => controls.ChooseBrush(EditorBrush.Figure)),
            ("BrushErase", "Erase", () => controls.ChooseBrush(EditorBrush.Erase)),
            ("BrushDecoy", "Decoy", () => controls.ChooseBrush(EditorBrush.Decoy)),
            ("AddPiece", "+ Piece", controls.AddPiece),
        ];
        foreach (var (name, label, click) in brushes)
        {
            // Read before the new button is added, so the count is this button's own index: 0 to 3
            // give x = -375, -125, 125 and 375. This relies on the list being empty at the start.
            // The piece-adding button also lands in the list, as its last entry.
            int i = controls.brushes.Count;
            controls.brushes.Add(Button(scene, canvas, name, label, new Vector2(0.5f, 0), new Vector2((i - 1.5f) * 250, 196), new Vector2(236, 90), PauseMenu.Calm, click));
        }

        // A chip for every piece a figure may have; those of the figure's pieces show.
        for (int i = 0; i < FigureLayoutParser.MaxPieces; i++)
        {
            // Index 0 is A, 1 is B and so on. Declared inside the loop, the letter is separate for
            // each round, so the click handler can capture it directly.
            char letter = (char)('A' + i);
            // Column and row come from the remainder and the whole-number division by ChipsPerRow,
            // and further rows stack upwards. Chip 12 is in column 2 of the second row: x = (2 -
            // 4.5) * 100 = -250, y = 300 + 100 = 400.
            var position = new Vector2((i % ChipsPerRow - (ChipsPerRow - 1) / 2f) * 100, 300 + i / ChipsPerRow * PieceRowStep);
            var chip = Button(scene, canvas, "Piece" + letter, letter.ToString(), new Vector2(0.5f, 0), position, new Vector2(86, 86), EditorBoard.TintOf(letter),
                () => controls.ChooseBrush(EditorBrush.Piece, letter));
            // Hidden but still added to the list, so a chip's index matches its letter whether or
            // not it shows.
            chip.GameObject.SetActive(false);
            controls.chips.Add(chip);
        }
    }

    static void BuildMessage(Scene scene, GameObject canvas, EditorControls controls)
    {
        // Anchored at the canvas's lower left, so the controls can put it beside the balls it is about.
        var card = Rect(scene, "EditorMessage", canvas, Vector2.Zero, Vector2.Zero, new Vector2(900, 120));
        // With the pivot at the middle of its lower edge, the card's position is where that edge
        // goes, and the card extends upwards from there.
        card.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0);
        var image = Image(card, new Color(255, 246, 240, 240), 28);
        image.Outline = new Color(232, 74, 95);
        image.OutlineWidth = 6;
        var text = Rect(scene, "Text", card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(870, 110));
        controls.messageText = Text(text, "", 34, new Color(150, 30, 50), shadow: false);
        controls.messageCard = card.GetComponent<UIRect>()!;
        card.SetActive(false);
    }

    /// <summary>
    /// The page order is fixed by the order of adding: the main page is 0, the leave question 1 and
    /// the quit question 2. Code that opens a page by number depends on it.
    /// </summary>
    static void BuildMenu(Scene scene, GameObject canvas, EditorControls controls)
    {
        var root = Rect(scene, "EditorMenu", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, CoverSize);
        var menu = root.AddComponent<UIMenu>();
        controls.menu = menu;
        // A dark sheet of the menu's full size, and also a button: a press on it resumes, just as
        // the Resume button does.
        var outside = Rect(scene, "MenuOutside", root, new Vector2(0.5f, 0.5f), Vector2.Zero, CoverSize);
        Image(outside, new Color(20, 16, 40, 130), 0);
        outside.AddComponent<UIButton>().OnClick = menu.Resume;
        menu.Outside = outside;

        var (card, main) = PauseMenu.Card(scene, root, "EditorMenuCard", "Editor", 3);
        main.Items.Add(PauseMenu.MenuButton(scene, card, "EditorMenuResume", "Resume", 0, PauseMenu.Go, menu.Resume));
        // Takes the same handler as the Back button above the grid, so both ways out go through
        // one method. The question page below calls LeaveUnsaved instead.
        main.Items.Add(PauseMenu.MenuButton(scene, card, "EditorMenuLeave", "Leave the editor", 1, PauseMenu.Calm, controls.Leave));
        main.Items.Add(PauseMenu.MenuButton(scene, card, "EditorMenuQuit", "Quit", 2, PauseMenu.Leave, controls.Quit));
        menu.Pages.Add(main);

        foreach (var (name, confirm, action) in new[] { ("Leave", "Leave", (Action)controls.LeaveUnsaved), ("Quit", "Quit", controls.QuitUnsaved) })
        {
            var (questionCard, page) = PauseMenu.Question(scene, root, name, confirm, menu.Resume, action, out var title);
            // Only the name "Leave" gets the leaving question; any other gets the quitting one, so
            // a third entry would need its own case here.
            title.Text = name == "Leave" ? EditorControls.LeaveQuestion : EditorControls.QuitQuestion;
            // Cancel first: Enter right after the question keeps the work.
            page.FirstFocus = 0;
            page.BackPlaysOn = true;
            menu.Pages.Add(page);
        }
        // Hidden last, once its pages are in place, so the editor opens without the menu.
        root.SetActive(false);
    }

    /// <summary>
    /// Shared by the top row, the brushes and the chips. The corner radius is half the height, so
    /// wide buttons get round ends and an 86 by 86 chip becomes a circle. The label is a child
    /// slightly smaller than the button, outlined in a darker shade of the button's own colour.
    /// </summary>
    static UIButton Button(Scene scene, GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color colour, Action click)
    {
        var go = Rect(scene, name, parent, anchor, position, size);
        Image(go, colour, size.Y / 2);
        var text = Rect(scene, "Label", go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 12, size.Y - 10));
        Text(text, label, 40, Color.White, outline: colour.Scale(0.62f));
        var button = go.AddComponent<UIButton>();
        button.OnClick = click;
        return button;
    }
}
