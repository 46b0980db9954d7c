using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using static Snapshape.Content.Hud;

namespace Snapshape.Content;

/// <summary>
/// What the pause menu offers and does: Resume, the sound's volume and mute, full screen, a card of the controls,
/// Start over (asked once more, in the mode's own words) and Quit; and the question R asks in play before a restart
/// throws work away. The engine opens and closes the menu with the paused state; this component sits beside it,
/// always active, so that a start-over asked for while a result plays out can wait for the result.
/// </summary>
public sealed class PauseMenu : Component, IRestartAsker
{
    const string FullscreenOn = "Full screen: On";
    const string FullscreenOff = "Full screen: Off";

    public UIMenu menu = null!;
    public UISlider volume = null!;
    public UIText volumeText = null!;
    public UIIcon muteIcon = null!;
    /// <summary>The HUD's own speaker, which cannot follow the mute by itself while the game stands still.</summary>
    public UIIcon? hudSoundIcon;
    public UIText fullscreenText = null!;
    public UIText startOverTitle = null!;
    public UIText restartTitle = null!;
    public UIText restartConfirmText = null!;
    /// <summary>The list of the player's figures, in the shape mode's own levels.</summary>
    public MyFiguresPage? myFigures;
    bool startOverWaiting;
    bool restartWaiting;
    // What the restart's question confirms instead when it asks about leaving the level (for the editor, say).
    Action? leaveAsked;

    public const int MainPage = 0, ControlsPage = 1, StartOverPage = 2, RestartPage = 3;

    protected internal override void Update()
    {
        if (!startOverWaiting && !restartWaiting || Restarts.Of(Scene)?.Stage == LevelStage.ResultPlaying) return;
        if (startOverWaiting) StartOver();
        else if (restartWaiting) ConfirmRestart();
    }

    /// <summary>
    /// Only sets the paused state; nothing here shows the menu itself.
    /// </summary>
    public void Open() => Services.SetPaused(true);

    /// <summary>As the menu opens: it shows the sound and the window as they are now.</summary>
    public void Refresh()
    {
        volume.Value = Services.Volume;
        volumeText.Text = PercentText.Of(Services.Volume);
        ShowMute();
        fullscreenText.Text = Services.Fullscreen ? FullscreenOn : FullscreenOff;
        if (StartOvers.Of(Scene) is { } startOver) startOverTitle.Text = startOver.StartOverQuestion;
    }

    /// <summary>
    /// The cast drops any fraction, which costs nothing while the slider keeps to whole numbers
    /// from 0 to 100. The percent is read back from Services, so the text shows the volume actually
    /// held there.
    /// </summary>
    public void VolumeChanged(float value)
    {
        Services.Volume = (int)value;
        volumeText.Text = PercentText.Of(Services.Volume);
    }

    public void ToggleMute()
    {
        Services.Muted = !Services.Muted;
        ShowMute();
    }

    /// <summary>
    /// Shared by Refresh and ToggleMute so that the menu's icon and the HUD's change together; the
    /// HUD icon is optional.
    /// </summary>
    void ShowMute()
    {
        var kind = Services.Muted ? IconKind.SpeakerMuted : IconKind.Speaker;
        muteIcon.Kind = kind;
        if (hudSoundIcon != null) hudSoundIcon.Kind = kind;
    }

    public void ToggleFullscreen()
    {
        Services.ToggleFullscreen();
        // Asks for the state again instead of flipping the text, so the label is right even if the
        // window did not change mode.
        fullscreenText.Text = Services.Fullscreen ? FullscreenOn : FullscreenOff;
    }

    public void ShowControls() => menu.ShowPage(ControlsPage);

    /// <summary>The player's figures, read anew from the data folder.</summary>
    public void ShowMyFigures() => myFigures?.Show();

    public void AskStartOver()
    {
        if (StartOvers.Of(Scene) is { } startOver) startOverTitle.Text = startOver.StartOverQuestion;
        menu.ShowPage(StartOverPage);
    }

    public void Back() => menu.ShowPage(MainPage);

    public bool Asking => menu.IsOpen && menu.CurrentPage == menu.Pages[RestartPage];

    public void AskRestart(string question)
    {
        leaveAsked = null;
        restartConfirmText.Text = RestartText;
        restartTitle.Text = question;
        Services.SetPaused(true);
        menu.ShowPage(RestartPage);
    }

    /// <summary>The level again, as the overlay's button does it; like the start-over, after a result still playing out.</summary>
    public void ConfirmRestart()
    {
        Services.SetPaused(false);
        if (leaveAsked is { } leave)
        {
            leaveAsked = null;
            leave();
            return;
        }
        var manager = Restarts.Of(Scene);
        restartWaiting = manager?.Stage == LevelStage.ResultPlaying;
        if (manager == null || restartWaiting) return;
        Restarts.AsOverlayButton(manager, Services.Store);
    }

    /// <summary>
    /// Play goes on from the mode's very beginning. A result still playing out is let finish first, so it is stored
    /// and reported as every result is; the start-over follows as soon as it has been.
    /// </summary>
    public void StartOver()
    {
        // Play must go on before the stage is checked: a result that is still playing needs the
        // game running to reach its end, and Update waits for that end.
        Services.SetPaused(false);
        var manager = Restarts.Of(Scene);
        if (manager?.Stage == LevelStage.ResultPlaying)
        {
            // Nothing is restarted on this path. Update calls this method again once the stage has
            // moved on, and that second call passes the check.
            startOverWaiting = true;
            return;
        }
        startOverWaiting = false;
        // When the scene has no start-over to offer, the call has merely resumed play.
        if (StartOvers.Of(Scene) is { } startOver) StartOvers.Run(startOver, Services.Store);
    }

    /// <summary>Out of a player's figure tried from elsewhere, back there; a result reached is reported first.</summary>
    public void LeaveFigure()
    {
        Services.SetPaused(false);
        Restarts.KeepOnLeaving(Scene, Services.Store);
        Scene.FindComponent<SceneFigures>()?.Leave?.Invoke();
    }

    public const string RestartText = "Restart";
    public const string LeaveLevelQuestion = "Leave this level?";
    public const string LeaveLevelText = "Leave";

    /// <summary>
    /// Going from the level to another screen (the editor, a figure of the player's) sends its placed pieces back:
    /// with some placed, asked first as R asks before a restart, and done once confirmed; with none, done at once.
    /// </summary>
    public void LeaveLevel(Action leave)
    {
        if (Restarts.Of(Scene) is { Stage: LevelStage.InPlay, RestartQuestion: not null })
        {
            AskRestart(LeaveLevelQuestion);
            restartConfirmText.Text = LeaveLevelText;
            leaveAsked = leave;
            return;
        }
        leave();
    }

    public const string MakeFigureText = "Make a figure";

    /// <summary>Opens the figure editor on a new figure; Back in it comes to a fresh level of the game's own.</summary>
    public void MakeFigure() => LeaveLevel(OpenEditor);

    void OpenEditor()
    {
        Services.SetPaused(false);
        Restarts.KeepOnLeaving(Scene, Services.Store);
        if (SceneCatalog.EngineOf(Services) is { } engine) SceneCatalog.OpenEditor(engine, new FigureEditor(), CustomPlay.BackToGame(engine));
    }

    public void Quit()
    {
        Restarts.KeepOnLeaving(Scene, Services.Store);
        Services.QuitRequested = true;
    }

    // ---- building ----

    const float CardWidth = 820f;
    const float ButtonWidth = 640f;
    const float ButtonHeight = 108f;
    const float RowStep = 132f;
    const float FirstRowY = -230f;
    // Two buttons side by side in one row.
    const float HalfGap = 30f;
    const float HalfWidth = (ButtonWidth - HalfGap) / 2;
    static readonly Color CardColor = new(255, 255, 255, 245);
    internal static readonly Color Go = new(92, 200, 120);
    internal static readonly Color Calm = new(150, 128, 214);
    internal static readonly Color Warm = new(255, 130, 90);
    internal static readonly Color Leave = new(110, 100, 150);

    /// <summary>
    /// What each key and the mouse do, as the controls card lists them: the keys a player plays with. The debug view
    /// (F1) is the developer's, and the README's.
    /// </summary>
    public static readonly (string Key, string Does)[] Controls =
    {
        ("Mouse, Wheel", "Drag into place; turn pages"),
        ("Tab, Shift+Tab", "Next or last piece; held, next gap"),
        ("Enter, Space", "Pick up, let go; choose in the menu"),
        (ArrowKeys, "Nudge what you hold; the menu"),
        ("Esc", "Put back; menu and pause"),
        ("P", "Pause, and play on"),
        ("M", "Sound on or off"),
        ("R", "Play again; next level after a win"),
        ("F11", "Full screen on or off"),
        ("Ctrl+Z, Ctrl+Y", "Undo, redo in the figure editor"),
    };

    /// <summary>How the card names Up, Down, Left and Right together.</summary>
    public const string ArrowKeys = "Arrows";

    /// <summary>Keys the card leaves out: they are for finding faults, not for playing.</summary>
    public static readonly string[] DebugKeys = { "F1" };

    /// <summary>The same card for a player on a gamepad, row by row in place of the keys.</summary>
    public static readonly (string Key, string Does)[] PadControls =
    {
        ("Mouse, Wheel", "Drag into place; turn pages"),
        ("RB, LB", "Next or last piece; held, next gap"),
        ("A", "Pick up, let go; choose in the menu"),
        ("Stick, D-pad", "Nudge what you hold; the menu"),
        ("B", "Put back; back in the menu"),
        ("Start", "Pause and menu, and play on"),
        ("M", "Sound on or off"),
        ("R", "Play again; next level after a win"),
        ("F11", "Full screen on or off"),
        ("A", "The editor's buttons, as the menu's"),
    };

    public static PauseMenu Build(Scene scene, GameObject canvas, UIIcon? hudSoundIcon, HudOptions? options = null)
    {
        options ??= new HudOptions();
        var controls = scene.CreateObject("PauseMenuControls", canvas).AddComponent<PauseMenu>();
        controls.hudSoundIcon = hudSoundIcon;

        var root = Rect(scene, "PauseMenu", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, CoverSize);
        var menu = root.AddComponent<UIMenu>();
        controls.menu = menu;
        menu.OnOpen = controls.Refresh;

        // Over the whole screen, dimming the scene; a click on it, outside the card, plays on.
        var outside = Rect(scene, "MenuOutside", root, new Vector2(0.5f, 0.5f), Vector2.Zero, CoverSize);
        Image(outside, new Color(20, 16, 40, 130), 0);
        outside.AddComponent<UIButton>().OnClick = menu.Resume;
        menu.Outside = outside;

        // The shape mode's own levels list the player's figures; built first, so the main card knows to offer them.
        if (options.MyFigures && options.LeaveLabel == null) controls.myFigures = MyFiguresPage.Build(scene, root, controls.GameObject, menu, options.MakeFigure ? controls.MakeFigure : null);
        menu.Pages.Add(BuildMain(scene, root, controls, menu, options));
        menu.Pages.Add(BuildControls(scene, root, controls));
        menu.Pages.Add(BuildStartOver(scene, root, controls));
        menu.Pages.Add(BuildRestart(scene, root, controls, menu));
        if (controls.myFigures != null) menu.Pages.Add(controls.myFigures.menuPage);
        root.SetActive(false);
        return controls;
    }

    static UIMenuPage BuildMain(Scene scene, GameObject root, PauseMenu controls, UIMenu menu, HudOptions options)
    {
        // A player's figure tried from elsewhere offers the way back there; the shape mode's own levels, the player's
        // figures and the editor.
        var extraRows = new List<(string Name, string Label, Action Choose)>();
        if (options.LeaveLabel is { } leave) extraRows.Add(("MenuLeaveFigure", leave, controls.LeaveFigure));
        else
        {
            if (controls.myFigures != null) extraRows.Add(("MenuMyFigures", MyFiguresPage.Title, controls.ShowMyFigures));
            if (options.MakeFigure) extraRows.Add(("MenuMakeFigure", MakeFigureText, controls.MakeFigure));
        }
        // The player's figures and the editor share one row, so the card stays within what a small window shows.
        bool pair = extraRows.Count == 2;
        int extra = pair ? 1 : extraRows.Count;
        var (card, page) = Card(scene, root, "MenuCard", "Paused", 6 + extra);
        page.Items.Add(MenuButton(scene, card, "MenuResume", "Resume", 0, Go, menu.Resume));

        // The sound row: a label, the volume and its percent, and the mute switch.
        float y = FirstRowY - RowStep;
        var label = Rect(scene, "SoundLabel", card, new Vector2(0.5f, 1), new Vector2(-ButtonWidth / 2, y), new Vector2(150, ButtonHeight));
        label.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        Text(label, "Sound", 46, Ink, TextAlign.Left, shadow: false);
        var bar = Rect(scene, "MenuVolume", card, new Vector2(0.5f, 1), new Vector2(-ButtonWidth / 2 + 160, y), new Vector2(250, 40));
        bar.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        var slider = bar.AddComponent<UISlider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.Interactable = true;
        slider.WholeNumbers = true;
        slider.BackColor = new Color(58, 52, 92, 45);
        slider.FillColor = Accent;
        slider.OnValueChanged = controls.VolumeChanged;
        controls.volume = slider;
        page.Items.Add(slider);
        var percent = Rect(scene, "VolumeText", card, new Vector2(0.5f, 1), new Vector2(-ButtonWidth / 2 + 430, y), new Vector2(110, ButtonHeight));
        percent.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        controls.volumeText = Text(percent, "80%", 40, Ink, TextAlign.Left, shadow: false);
        var mute = Rect(scene, "MenuMute", card, new Vector2(0.5f, 1), new Vector2(ButtonWidth / 2, y), new Vector2(ButtonHeight - 8, ButtonHeight - 8));
        mute.GetComponent<UIRect>()!.Pivot = new Vector2(1, 0.5f);
        Image(mute, Calm, 0).Shape = UIShape.Circle;
        var icon = Rect(scene, "Icon", mute, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(62, 62)).AddComponent<UIIcon>();
        controls.muteIcon = icon;
        var muteButton = mute.AddComponent<UIButton>();
        muteButton.OnClick = controls.ToggleMute;
        page.Items.Add(muteButton);

        var full = MenuButton(scene, card, "MenuFullscreen", FullscreenOff, 2, Calm, controls.ToggleFullscreen);
        controls.fullscreenText = full.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIText>()!;
        page.Items.Add(full);
        for (int i = 0; i < extraRows.Count; i++)
        {
            var row = MenuButton(scene, card, extraRows[i].Name, extraRows[i].Label, pair ? 3 : 3 + i, Go, extraRows[i].Choose);
            if (pair)
            {
                Narrow(row, HalfWidth, (i == 0 ? -1 : 1) * (HalfWidth + HalfGap) / 2);
                row.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.FontSize = 44;
            }
            page.Items.Add(row);
        }
        page.Items.Add(MenuButton(scene, card, "MenuControls", "Controls", 3 + extra, Calm, controls.ShowControls));
        page.Items.Add(MenuButton(scene, card, "MenuStartOver", "Start over", 4 + extra, Warm, controls.AskStartOver));
        page.Items.Add(MenuButton(scene, card, "MenuQuit", "Quit", 5 + extra, Leave, controls.Quit));
        return page;
    }

    static UIMenuPage BuildControls(Scene scene, GameObject root, PauseMenu controls)
    {
        const float lineStep = 72f;
        // Room between the last row and Back's focus ring.
        const float backGap = 40f;
        // On the menu's own object, which stays active: the card's rows follow the device before it opens.
        var follower = controls.GameObject.AddComponent<DeviceText>();
        var (card, page) = Card(scene, root, "ControlsCard", "Controls", 1, Controls.Length * lineStep + backGap);
        for (int i = 0; i < Controls.Length; i++)
        {
            float y = FirstRowY + 30 - i * lineStep;
            var key = Rect(scene, "Key", card, new Vector2(0.5f, 1), new Vector2(-CardWidth / 2 + 50, y), new Vector2(230, lineStep));
            key.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
            var keyText = Text(key, Controls[i].Key, 38, Accent.Scale(0.85f), TextAlign.Left, shadow: false);
            follower.Add(keyText, Controls[i].Key, Controls[i].Key, PadControls[i].Key);
            var does = Rect(scene, "Does", card, new Vector2(0.5f, 1), new Vector2(-CardWidth / 2 + 290, y), new Vector2(CardWidth - 330, lineStep));
            does.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
            var doesText = Text(does, Controls[i].Does, 36, Ink, TextAlign.Left, shadow: false);
            follower.Add(doesText, Controls[i].Does, Controls[i].Does, PadControls[i].Does);
        }
        float backY = FirstRowY - Controls.Length * lineStep + 10 - backGap;
        page.Items.Add(MenuButton(scene, card, "ControlsBack", "Back", backY, Go, controls.Back));
        return page;
    }

    static UIMenuPage BuildStartOver(Scene scene, GameObject root, PauseMenu controls)
    {
        var (card, page) = Question(scene, root, "StartOver", "Start over", controls.Back, controls.StartOver, out controls.startOverTitle);
        // Cancel first: Enter right after the question keeps everything as it was.
        page.FirstFocus = 0;
        return page;
    }

    /// <summary>R's question, asked from play: Enter confirms it as R did, Esc or Cancel play on.</summary>
    static UIMenuPage BuildRestart(Scene scene, GameObject root, PauseMenu controls, UIMenu menu)
    {
        var (_, page) = Question(scene, root, "Restart", RestartText, menu.Resume, controls.ConfirmRestart, out controls.restartTitle);
        controls.restartConfirmText = page.Items[1].GameObject.Transform.GetChild(0).GameObject.GetComponent<UIText>()!;
        page.FirstFocus = 1;
        page.BackPlaysOn = true;
        return page;
    }

    /// <summary>A card asking its question (set when it is asked), with Cancel and the confirming button side by side.</summary>
    internal static (GameObject Card, UIMenuPage Page) Question(Scene scene, GameObject root, string name, string confirmLabel, Action cancel, Action confirm, out UIText title)
    {
        var (card, page) = Card(scene, root, name + "Card", "", 1, titleSize: 58);
        title = card.Transform.Find("Title")!.GameObject.GetComponent<UIText>()!;
        var no = MenuButton(scene, card, name + "Cancel", "Cancel", 0, Calm, cancel);
        Narrow(no, HalfWidth, -(HalfWidth + HalfGap) / 2);
        var yes = MenuButton(scene, card, name + "Confirm", confirmLabel, 0, Warm, confirm);
        Narrow(yes, HalfWidth, (HalfWidth + HalfGap) / 2);
        page.Items.Add(no);
        page.Items.Add(yes);
        return (card, page);
    }

    /// <summary>
    /// Changes width and x only, keeping the height and row from MenuButton. The label, the
    /// button's first child, has to shrink too or its text area would stick out at the sides.
    /// </summary>
    static void Narrow(UIButton button, float width, float x)
    {
        var rect = button.GameObject.GetComponent<UIRect>()!;
        rect.Size = new Vector2(width, rect.Size.Y);
        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        button.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIRect>()!.Size = new Vector2(width - 20, ButtonHeight - 16);
    }

    /// <summary>A white card in the screen's centre with its title, tall enough for the rows of controls and the extra height.</summary>
    internal static (GameObject Card, UIMenuPage Page) Card(Scene scene, GameObject root, string name, string title, int rows, float extra = 0, float titleSize = 80)
    {
        float height = -FirstRowY + (rows - 1) * RowStep + ButtonHeight / 2 + 60 + extra;
        var card = Rect(scene, name, root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, height));
        var image = Image(card, CardColor, 56);
        image.RaycastTarget = true;
        image.Outline = Accent;
        image.OutlineWidth = 10;
        var titleRect = Rect(scene, "Title", card, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(CardWidth - 60, 120));
        Text(titleRect, title, titleSize, Ink, shadow: false);
        var page = card.AddComponent<UIMenuPage>();
        card.SetActive(false);
        return (card, page);
    }

    internal static UIButton MenuButton(Scene scene, GameObject card, string name, string label, int row, Color color, Action onClick) =>
        MenuButton(scene, card, name, label, FirstRowY - row * RowStep, color, onClick);

    /// <summary>
    /// Here y is the button's centre below the card's top edge. Keep the label as the first child,
    /// since Narrow and the full-screen text look it up by that index.
    /// </summary>
    static UIButton MenuButton(Scene scene, GameObject card, string name, string label, float y, Color color, Action onClick)
    {
        var go = Rect(scene, name, card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(ButtonWidth, ButtonHeight));
        Image(go, color, ButtonHeight / 2);
        var text = Rect(scene, "Label", go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ButtonWidth - 20, ButtonHeight - 16));
        Text(text, label, 50, Color.White);
        var button = go.AddComponent<UIButton>();
        button.OnClick = onClick;
        return button;
    }
}
