using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using static Snapshape.Content.Hud;

namespace Snapshape.Content;

/// <summary>
/// The pause menu's "My figures": the figure files the player keeps in the data folder, as cards of six a page, each
/// with a small picture of the finished figure and its name; a damaged file has a card of its own with the reason. A
/// good card plays its figure as a level outside the level order; the list is read anew each time it opens, so a
/// figure just saved is there.
/// </summary>
public sealed class MyFiguresPage : Component
{
    public const string Title = "My figures";
    public const string NothingYet = "No figures of your own yet.";
    public const string NoFolderText = "The game has no data folder to keep figures in.";
    public const int Columns = 3, Rows = 2, PerPage = Columns * Rows;

    public UIMenu menu = null!;
    public UIMenuPage menuPage = null!;
    public readonly FigureTile[] tiles = new FigureTile[PerPage];
    public UIButton previous = null!;
    public UIButton next = null!;
    public UIButton backButton = null!;
    public UIText status = null!;
    public UIText emptyText = null!;
    /// <summary>On an empty list, the way to the editor, where the game has one.</summary>
    public UIButton? makeFigure;

    PlayerFigureList list = PlayerFigureList.Empty;
    int shownPage;

    public PlayerFigureList List => list;

    public int PageShown => shownPage;

    public int PageCount => Math.Max(1, (list.Figures.Count + PerPage - 1) / PerPage);

    /// <summary>The figures on the page shown, in reading order.</summary>
    public IEnumerable<PlayerFigure> Shown => list.Figures.Skip(shownPage * PerPage).Take(PerPage);

    /// <summary>Reads the folder again and shows the list from its first page (or the page given).</summary>
    public void Show(int at = 0)
    {
        var folder = SceneCatalog.DataFolderOf(Services);
        list = folder == null ? PlayerFigureList.Empty : PlayerFigures.Read(folder);
        emptyText.Text = folder == null ? NoFolderText : list.FolderProblem ?? NothingYet;
        ShowPage(at, focusTile: 0);
    }

    public void NextPage() => ShowPage(shownPage + 1, focusTile: -1);

    public void PreviousPage() => ShowPage(shownPage - 1, focusTile: -1);

    // Left and right turn the page from wherever the focus is; on a card it stays on the card in that place, or the
    // last one of a shorter page.
    void TurnPage(int direction)
    {
        int at = menuPage.Focus;
        bool onCard = at < PerPage && menuPage.Items.ElementAtOrDefault(at) is { } item && Array.Exists(tiles, t => t.button == item);
        int target = Math.Clamp(shownPage + direction, 0, PageCount - 1);
        if (target == shownPage) return;
        if (!onCard)
        {
            ShowPage(target, focusTile: -1);
            return;
        }
        ShowPage(target, focusTile: Math.Min(at, Math.Max(0, list.Figures.Count - target * PerPage - 1)));
    }

    /// <summary>
    /// Plays the figure of the page's card, when it is a good one, as a level of its own; its result's button (and the
    /// menu's row of the same words) comes back to this page of the list, over the game the player left.
    /// </summary>
    public void Choose(int tile)
    {
        var figure = Shown.ElementAtOrDefault(tile);
        if (figure?.Layout is not { } layout || SceneCatalog.EngineOf(Services) is not { } engine) return;
        int at = shownPage;
        void Play()
        {
            // The level left behind keeps a result it reached, as leaving it any other way does.
            Restarts.KeepOnLeaving(Scene, Services.Store);
            Services.SetPaused(false);
            CustomPlay.Play(engine, layout, new CustomReturn(BackLabel, CustomPlay.BackToGame(engine, scene => ReopenOn(scene, at))));
        }
        // Placed pieces would go back: asked first, as before a restart.
        if (Scene.FindComponent<PauseMenu>() is { } pause) pause.LeaveLevel(Play);
        else Play();
    }

    /// <summary>The words on the played figure's result button: where it goes.</summary>
    public const string BackLabel = Title;

    static void ReopenOn(Scene scene, int page)
    {
        if (scene.FindComponent<PauseMenu>()?.myFigures is not { } list) return;
        scene.Services.SetPaused(true);
        list.Show(page);
    }

    void ShowPage(int index, int focusTile)
    {
        var focusedControl = menuPage.Items.ElementAtOrDefault(menuPage.Focus);
        shownPage = Math.Clamp(index, 0, PageCount - 1);
        var figures = Shown.ToArray();
        menuPage.Items.Clear();
        for (int i = 0; i < PerPage; i++)
        {
            var figure = i < figures.Length ? figures[i] : null;
            tiles[i].Show(figure);
            if (figure != null) menuPage.Items.Add(tiles[i].button);
        }
        bool empty = list.Figures.Count == 0;
        bool canMake = empty && list.FolderProblem == null && SceneCatalog.DataFolderOf(Services) != null;
        emptyText.GameObject.SetActive(empty);
        makeFigure?.GameObject.SetActive(canMake);
        if (canMake && makeFigure != null) menuPage.Items.Add(makeFigure);
        bool paged = PageCount > 1;
        status.Text = !paged ? (list.Cut ? $"The first {list.Figures.Count} files" : "")
            : $"Page {shownPage + 1} of {PageCount}" + (list.Cut ? $" (the first {list.Figures.Count} files)" : "");
        previous.GameObject.SetActive(paged);
        next.GameObject.SetActive(paged);
        // At either end the arrow stays where it is, faded, and turns nothing.
        Arrow(previous, shownPage > 0);
        Arrow(next, shownPage < PageCount - 1);
        if (paged) menuPage.Items.Add(previous);
        menuPage.Items.Add(backButton);
        if (paged) menuPage.Items.Add(next);
        // A page turned with the keys keeps the focus on the arrow that turned it; a page opened starts on its first card.
        menuPage.FirstFocus = focusTile >= 0 ? focusTile : focusedControl == null ? 0 : Math.Max(0, menuPage.Items.IndexOf(focusedControl));
        menu.ShowPage(menu.Pages.IndexOf(menuPage));
    }

    public void Back() => menu.ShowPage(PauseMenu.MainPage);

    static void Arrow(UIButton arrow, bool turns)
    {
        arrow.Enabled = turns;
        arrow.GameObject.GetComponent<UIImage>()!.Color = turns ? ArrowColour : ArrowColour.WithAlpha(90);
    }

    // ---- building ----

    const float CardWidth = 980f;
    const float TileWidth = 290f, TileHeight = 300f, TileGap = 24f;
    const float FirstTileY = -215f - TileHeight / 2;
    const float ButtonHeight = 108f;
    static readonly Color TileColour = new(240, 238, 252);
    static readonly Color DamagedColour = new(252, 232, 232);
    static readonly Color DamagedInk = new(190, 70, 80);
    static readonly Color ArrowColour = new(150, 128, 214);

    /// <summary>The page's card, hidden; the menu's builder adds <see cref="menuPage"/> to the menu's pages.</summary>
    /// <param name="makeFigure">Opens the editor, offered on an empty list; null where there is none.</param>
    public static MyFiguresPage Build(Scene scene, GameObject root, GameObject controls, UIMenu menu, Action? makeFigure = null)
    {
        var my = controls.AddComponent<MyFiguresPage>();
        my.menu = menu;
        float bottomY = FirstTileY - (Rows - 1) * (TileHeight + TileGap) - TileHeight / 2 - 40 - ButtonHeight / 2;
        float height = -bottomY + ButtonHeight / 2 + 40;
        var card = Rect(scene, "MyFiguresCard", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, height));
        var image = Image(card, new Color(255, 255, 255, 245), 56);
        image.RaycastTarget = true;
        image.Outline = Accent;
        image.OutlineWidth = 10;
        Text(Rect(scene, "Title", card, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(CardWidth - 60, 110)), Title, 76, Ink, shadow: false);
        my.status = Text(Rect(scene, "MyFiguresStatus", card, new Vector2(0.5f, 1), new Vector2(0, -168), new Vector2(CardWidth - 60, 50)), "", 34, Ink.WithAlpha(190), shadow: false);
        my.menuPage = card.AddComponent<UIMenuPage>();
        my.menuPage.Sideways = my.TurnPage;

        for (int i = 0; i < PerPage; i++)
        {
            int column = i % Columns, row = i / Columns;
            var at = new Vector2((column - (Columns - 1) / 2f) * (TileWidth + TileGap), FirstTileY - row * (TileHeight + TileGap));
            my.tiles[i] = FigureTile.Build(scene, card, i, at, my);
        }
        float middleY = FirstTileY - (Rows - 1) * (TileHeight + TileGap) / 2;
        my.emptyText = Text(Rect(scene, "MyFiguresEmpty", card, new Vector2(0.5f, 1), new Vector2(0, middleY + 40), new Vector2(CardWidth - 80, 80)), NothingYet, 46, Ink, shadow: false);
        if (makeFigure != null)
        {
            my.makeFigure = Button(scene, card, "MyFiguresMake", PauseMenu.MakeFigureText, new Vector2(0, middleY - 60), 2 * TileWidth, makeFigure);
            my.makeFigure.GameObject.SetActive(false);
        }

        my.previous = Button(scene, card, "MyFiguresPrevious", "<", new Vector2(-(TileWidth + TileGap), bottomY), 200, my.PreviousPage);
        my.backButton = Button(scene, card, "MyFiguresBack", "Back", new Vector2(0, bottomY), TileWidth, my.Back);
        my.next = Button(scene, card, "MyFiguresNext", ">", new Vector2(TileWidth + TileGap, bottomY), 200, my.NextPage);
        card.SetActive(false);
        return my;
    }

    static UIButton Button(Scene scene, GameObject card, string name, string label, Vector2 at, float width, Action onClick)
    {
        var go = Rect(scene, name, card, new Vector2(0.5f, 1), at, new Vector2(width, ButtonHeight));
        Image(go, name is "MyFiguresBack" or "MyFiguresMake" ? new Color(92, 200, 120) : ArrowColour, ButtonHeight / 2);
        Text(Rect(scene, "Label", go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 20, ButtonHeight - 16)), label, 50, Color.White);
        var button = go.AddComponent<UIButton>();
        button.OnClick = onClick;
        return button;
    }

    /// <summary>One card of the list: the figure's picture and name, or the damaged file's name and reason.</summary>
    public sealed class FigureTile
    {
        public const int ReasonLines = 4;
        // Characters a line of the card holds at its size.
        const int NameWidth = 13, ReasonWidth = 20;
        public UIButton button = null!;
        public UIImage fill = null!;
        public UIDots picture = null!;
        public UIText name = null!;
        public readonly UIText[] reason = new UIText[ReasonLines];
        Vector2 pictureBox;

        /// <summary>What the card shows: the figure (or its fault), or nothing when the page has no figure for it.</summary>
        public void Show(PlayerFigure? figure)
        {
            button.GameObject.SetActive(figure != null);
            if (figure == null) return;
            var layout = figure.Layout;
            bool damaged = layout == null;
            // A damaged card is reached like any other, so its reason can be read, but choosing it plays nothing.
            button.Enabled = !damaged;
            fill.Color = damaged ? DamagedColour : TileColour;
            name.Text = Fit(damaged ? figure.Shown : layout!.Name, NameWidth);
            name.Color = damaged ? DamagedInk : Ink;
            picture.GameObject.SetActive(!damaged);
            if (!damaged) FigurePicture.Draw(picture, layout!, pictureBox);
            var lines = damaged ? Wrap("Damaged: " + figure.Problem, ReasonWidth, ReasonLines) : [];
            for (int i = 0; i < ReasonLines; i++)
            {
                reason[i].GameObject.SetActive(i < lines.Count);
                reason[i].Text = i < lines.Count ? lines[i] : "";
            }
        }

        internal static FigureTile Build(Scene scene, GameObject card, int index, Vector2 at, MyFiguresPage owner)
        {
            var tile = new FigureTile();
            var go = Rect(scene, "MyFigure" + index, card, new Vector2(0.5f, 1), at, new Vector2(TileWidth, TileHeight));
            tile.fill = Image(go, TileColour, 36);
            tile.button = go.AddComponent<UIButton>();
            tile.button.OnClick = () => owner.Choose(index);
            tile.pictureBox = new Vector2(TileWidth - 50, TileHeight - 110);
            var picture = Rect(scene, "Picture", go, new Vector2(0.5f, 1), new Vector2(0, -25 - tile.pictureBox.Y / 2), tile.pictureBox);
            tile.picture = picture.AddComponent<UIDots>();
            tile.name = Text(Rect(scene, "Name", go, new Vector2(0.5f, 0), new Vector2(0, 45), new Vector2(TileWidth - 24, 60)), "", 40, Ink, shadow: false);
            for (int i = 0; i < ReasonLines; i++)
            {
                var line = Rect(scene, "Reason" + i, go, new Vector2(0.5f, 1), new Vector2(0, -45 - i * 44), new Vector2(TileWidth - 24, 44));
                tile.reason[i] = Text(line, "", 27, DamagedInk, shadow: false);
            }
            return tile;
        }
    }

    /// <summary>The text cut to at most <paramref name="width"/> characters, with an ellipsis when cut.</summary>
    public static string Fit(string text, int width) => text.Length <= width ? text : text[..(width - 1)] + "…";

    /// <summary>The text in lines of at most <paramref name="width"/> characters, broken between words; the last line cut with an ellipsis.</summary>
    public static IReadOnlyList<string> Wrap(string text, int width, int maxLines)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var rest = word.AsSpan();
            while (rest.Length > 0)
            {
                int room = width - line.Length - (line.Length > 0 ? 1 : 0);
                if (rest.Length <= room)
                {
                    if (line.Length > 0) line.Append(' ');
                    line.Append(rest);
                    rest = [];
                }
                else if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                else
                {
                    // A word longer than a line is broken where the line ends.
                    lines.Add(rest[..width].ToString());
                    rest = rest[width..];
                }
            }
        }
        if (line.Length > 0) lines.Add(line.ToString());
        if (lines.Count <= maxLines) return lines;
        var last = lines[maxLines - 1];
        lines.RemoveRange(maxLines - 1, lines.Count - maxLines + 1);
        lines.Add(last.Length >= width ? Fit(last + "…", width) : last + "…");
        return lines;
    }
}
