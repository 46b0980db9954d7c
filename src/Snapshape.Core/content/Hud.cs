using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Content;

/// <summary>What differs between the modes' HUDs: the words, and whether there is a level label and a hint.</summary>
public sealed record HudOptions
{
    public bool ShowLevel { get; init; } = true;
    public string WinTitle { get; init; } = "Level Complete!";
    public string WinSubtitle { get; init; } = "Beautifully built!";
    public string LossTitle { get; init; } = "Level Failed";
    public string LossSubtitle { get; init; } = "The magnet took every ball.";
    public string WinButton { get; init; } = "Next Level";
    public string LossButton { get; init; } = "Try Again";
    public string? Hint { get; init; } = "Drag each piece into its gap";

    /// <summary>The hint in keys and in the pad's buttons, for a player who plays without the mouse.</summary>
    public string HintKeys { get; init; } = "Tab: a piece, Enter: pick up and let go";

    public string HintPad { get; init; } = "RB: a piece, A: pick up and let go";

    /// <summary>
    /// A player's figure tried from elsewhere: the pause menu's way back there, in these words, and no mode switch
    /// (a switch would drop the place the player came from).
    /// </summary>
    public string? LeaveLabel { get; init; }

    /// <summary>The pause menu lists the player's own figures, to play one outside the level order.</summary>
    public bool MyFigures { get; init; } = true;

    /// <summary>The pause menu offers "Make a figure" (the shape mode's own levels).</summary>
    public bool MakeFigure { get; init; }
}

/// <summary>
/// The HUD both modes share: a level label at the top, a progress bar with its percent, a hint, and the result
/// overlay. The overlay's children are, in order: the win panel, the loss panel, the win button, the loss button.
/// The panels start scaled to nothing and the buttons below the screen; the game grows and slides them in.
/// </summary>
public sealed class Hud
{
    /// <summary>Off the bottom of any portrait screen.</summary>
    public static readonly Vector2 ButtonHiddenPosition = new(0, -1700f);

    /// <summary>
    /// Larger than any canvas the play area gives (1920 units high, and 4608 wide at 12:5), so a dimming of this size
    /// centred on the canvas covers the whole window.
    /// </summary>
    public static readonly Vector2 CoverSize = new(8000f, 3200f);

    // The overlay covers the whole screen with its dimming; its children are placed from its centre, which is the
    // screen's centre at every screen ratio. The button anchor sits below the centre so that the shown position puts
    // the button under the panel, in the lower half, clear of what hangs in the upper half.
    static readonly float OverlayHeight = CoverSize.Y;
    const float PanelY = -190f;
    const float ButtonAnchorOffset = -230f;

    // The level label's row, shared by the desktop controls at its two ends.
    const float ControlRowY = -118f;
    const float ControlMargin = 36f;
    const float ControlHeight = 92f;
    const float ModeSwitchWidth = 300f;
    const float TabInset = 8f;
    const float LevelTextWidth = 380f;

    internal static readonly Color Ink = new(58, 52, 92);
    internal static readonly Color Accent = new(255, 120, 150);
    // The line round white words on the sky and on the translucent HUD boxes: the sky's own deep blue.
    static readonly Color SkyInk = new(62, 70, 140);

    Hud(GameObject canvas) => Canvas = canvas;

    public GameObject Canvas { get; }
    public UIText? LevelText { get; private set; }
    public GameObject ProgressGroup { get; private set; } = null!;
    public UISlider ProgressBar { get; private set; } = null!;
    public UIText ProgressText { get; private set; } = null!;
    public GameObject? Hint { get; private set; }
    public GameObject Overlay { get; private set; } = null!;
    public GameObject WinPanel { get; private set; } = null!;
    public GameObject LossPanel { get; private set; } = null!;
    public UIButton WinButton { get; private set; } = null!;
    public UIButton LossButton { get; private set; } = null!;
    public GameObject Confetti { get; private set; } = null!;
    /// <summary>The mode switch, when the scene came from the catalog.</summary>
    public GameObject? ModeSwitch { get; private set; }
    /// <summary>By mode: the tab that switches to it, null for the mode being played.</summary>
    public UIButton?[] ModeTabs { get; private set; } = [];
    public UIButton SoundButton { get; private set; } = null!;
    public UIButton MenuButton { get; private set; } = null!;
    public PauseMenu Menu { get; private set; } = null!;

    /// <summary>The in-play elements the game hides when the level ends.</summary>
    public List<GameObject> InPlayElements
    {
        get
        {
            var list = new List<GameObject> { ProgressGroup };
            if (Hint != null) list.Add(Hint);
            return list;
        }
    }

    /// <summary>Both result buttons call the same action: the mode's restart.</summary>
    public void BindRestart(Action restart)
    {
        WinButton.OnClick = restart;
        LossButton.OnClick = restart;
    }

    public static Hud Build(Scene scene, HudOptions? options = null)
    {
        options ??= new HudOptions();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var hud = new Hud(canvas);

        hud.ProgressGroup = BuildProgress(scene, canvas, hud);

        if (options.Hint != null)
        {
            var hint = Rect(scene, "Hint", canvas, new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(820, 96));
            Image(hint, new Color(255, 255, 255, 150), 48);
            var text = Rect(scene, "HintText", hint, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 96));
            hint.AddComponent<DeviceText>().Add(Text(text, options.Hint, 46, Ink, shadow: false), options.Hint, options.HintKeys, options.HintPad);
            hud.Hint = hint;
        }

        BuildOverlay(scene, canvas, hud, options);
        hud.Confetti = Props.Confetti(scene, canvas);
        // The title shares its row with the desktop controls and, like them, comes after the overlay: a result
        // card dims the world and the card's surroundings, never one part of the top row.
        if (options.ShowLevel)
        {
            // As wide as the room the narrowest window leaves between the mode switch and the menu button; a longer
            // title (a figure's name) is drawn smaller rather than over them.
            var level = Rect(scene, "LevelText", canvas, new Vector2(0.5f, 1), new Vector2(0, ControlRowY), new Vector2(LevelTextWidth, 120));
            hud.LevelText = Text(level, "Level 1", 72, Color.White, outline: SkyInk);
            hud.LevelText.ShrinkToFit = true;
        }
        BuildDesktopControls(scene, canvas, hud, options);
        BuildResultSounds(scene, canvas, hud);
        // The hand goes over the level and the HUD but under the menu, which dims it with the rest of the game.
        hud.guideHand = BuildGuideHand(scene, canvas);
        BuildMenu(scene, canvas, hud, options);
        return hud;
    }

    UIRect guideHand = null!;

    /// <summary>
    /// The first level's pointing hand, over the level and the HUD and under the pause menu, taking no presses; its
    /// pivot is the fingertip, so the guide puts the tip where it points. It starts hidden.
    /// </summary>
    public UIRect GuideHand => guideHand;

    static UIRect BuildGuideHand(Scene scene, GameObject canvas)
    {
        var go = Rect(scene, "GuideHand", canvas, Vector2.Zero, Vector2.Zero, new Vector2(GuideHandSize, GuideHandSize));
        var rect = go.GetComponent<UIRect>()!;
        rect.Pivot = new Vector2(IconShapes.HandTip.X, 1 - IconShapes.HandTip.Y);
        var icon = go.AddComponent<UIIcon>();
        icon.Kind = IconKind.Hand;
        icon.Outline = Ink;
        go.SetActive(false);
        return rect;
    }

    const float GuideHandSize = 210f;

    /// <summary>
    /// The mode switch (top left) and the sound button (top right), on the level label's row. They come after the
    /// overlay, so they stay on top of it and take the pointer while a result is shown. The mode switch shows only
    /// where the scenes come from the catalog, which knows how to load the other mode.
    /// </summary>
    static void BuildDesktopControls(Scene scene, GameObject canvas, Hud hud, HudOptions options)
    {
        var services = scene.Services;
        var controlsObject = scene.CreateObject("HudControls", canvas);
        var controls = controlsObject.AddComponent<HudControls>();

        if (options.LeaveLabel == null && SceneCatalog.SwitchOf(services) is { } modes)
        {
            var mode = modes.Current;
            controls.modes = modes;
            var box = Rect(scene, "ModeSwitch", canvas, new Vector2(0, 1), new Vector2(ControlMargin, ControlRowY), new Vector2(ModeSwitchWidth, ControlHeight));
            box.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
            Image(box, new Color(255, 255, 255, 95), ControlHeight / 2).RaycastTarget = true;
            var table = modes.Table;
            int count = table.All.Count;
            float tabWidth = (ModeSwitchWidth - 2 * TabInset) / count;
            hud.ModeTabs = new UIButton?[count];
            for (int i = 0; i < count; i++)
            {
                var row = table.All[i];
                // The first tab sits on the left edge, the last on the right, any others evenly between them.
                float side = count == 1 ? 0 : (float)i / (count - 1);
                float offset = i == 0 ? TabInset : i == count - 1 ? -TabInset : TabInset + i * tabWidth - side * (ModeSwitchWidth - tabWidth);
                var tab = Tab(scene, box, row.TabName, row.Label, new Vector2(side, 0.5f), new Vector2(offset, 0), tabWidth, row == mode);
                hud.ModeTabs[i] = tab;
                if (tab != null) tab.OnClick = () => controls.SwitchMode(row);
            }
            controls.otherMode = table.After(mode);
            hud.ModeSwitch = box;
            controls.tabFills = Array.ConvertAll(hud.ModeTabs, static t => t?.GameObject.GetComponent<UIImage>());
            controls.switchNote = SwitchNote(scene, canvas);
        }

        var sound = Rect(scene, "SoundButton", canvas, new Vector2(1, 1), new Vector2(-ControlMargin, ControlRowY), new Vector2(ControlHeight, ControlHeight));
        sound.GetComponent<UIRect>()!.Pivot = new Vector2(1, 0.5f);
        var disc = Image(sound, new Color(255, 255, 255, 95), 0);
        disc.Shape = UIShape.Circle;
        var iconObject = Rect(scene, "Icon", sound, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ControlHeight * 0.62f, ControlHeight * 0.62f));
        var icon = iconObject.AddComponent<UIIcon>();
        icon.Kind = services.Muted ? IconKind.SpeakerMuted : IconKind.Speaker;
        controls.soundIcon = icon;
        var button = sound.AddComponent<UIButton>();
        button.OnClick = controls.ToggleSound;
        hud.SoundButton = button;
    }

    /// <summary>
    /// The menu button beside the sound button, and the pause menu it opens, built last so the menu covers
    /// everything else on the canvas.
    /// </summary>
    static void BuildMenu(Scene scene, GameObject canvas, Hud hud, HudOptions options)
    {
        var go = Rect(scene, "MenuButton", canvas, new Vector2(1, 1), new Vector2(-ControlMargin - ControlHeight - 24, ControlRowY), new Vector2(ControlHeight, ControlHeight));
        go.GetComponent<UIRect>()!.Pivot = new Vector2(1, 0.5f);
        Image(go, new Color(255, 255, 255, 95), 0).Shape = UIShape.Circle;
        var iconObject = Rect(scene, "Icon", go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ControlHeight * 0.5f, ControlHeight * 0.5f));
        iconObject.AddComponent<UIIcon>().Kind = IconKind.Pause;
        hud.MenuButton = go.AddComponent<UIButton>();
        hud.Menu = PauseMenu.Build(scene, canvas, hud.SoundButton.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIIcon>()!, options);
        hud.MenuButton.OnClick = hud.Menu.Open;
    }

    /// <summary>Under the mode control, while a switch asked for during a result waits for it.</summary>
    public const string SwitchNoteText = "Switches when the result is in";

    static GameObject SwitchNote(Scene scene, GameObject canvas)
    {
        var note = Rect(scene, "ModeSwitchNote", canvas, new Vector2(0, 1), new Vector2(ControlMargin, ControlRowY - ControlHeight / 2 - 40),
            new Vector2(ModeSwitchWidth + 160, 56));
        note.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        Image(note, new Color(255, 255, 255, 150), 28);
        var text = Rect(scene, "Text", note, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ModeSwitchWidth + 140, 56));
        Text(text, SwitchNoteText, 30, Ink, shadow: false);
        note.SetActive(false);
        return note;
    }

    static UIButton? Tab(Scene scene, GameObject box, string name, string label, Vector2 side, Vector2 position, float width, bool current)
    {
        var tab = Rect(scene, name, box, side, position, new Vector2(width, ControlHeight - 2 * TabInset));
        tab.GetComponent<UIRect>()!.Pivot = side;
        // The mode being played is filled in; the other one is the button.
        Image(tab, current ? Accent : new Color(255, 255, 255, 45), (ControlHeight - 2 * TabInset) / 2);
        var text = Rect(scene, "Label", tab, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, ControlHeight - 2 * TabInset));
        Text(text, label, 36, Color.White, outline: current ? Accent.Scale(0.62f) : SkyInk);
        return current ? null : tab.AddComponent<UIButton>();
    }

    /// <summary>A chime when the win panel comes up, a falling buzz for the loss panel; the game's own click stays as it is.</summary>
    static void BuildResultSounds(Scene scene, GameObject canvas, Hud hud)
    {
        var go = scene.CreateObject("ResultSounds", canvas);
        var sounds = go.AddComponent<ResultSounds>();
        sounds.overlay = hud.Overlay;
        sounds.winSound = go.AddComponent<AudioSource>();
        sounds.winSound.Clip = Sounds.Chime;
        sounds.lossSound = go.AddComponent<AudioSource>();
        sounds.lossSound.Clip = Sounds.Buzz;
        sounds.lossSound.Volume = 0.8f;
    }

    static GameObject BuildProgress(Scene scene, GameObject canvas, Hud hud)
    {
        var group = Rect(scene, "Progress", canvas, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(760, 92));
        Image(group, new Color(255, 255, 255, 95), 46);
        var bar = Rect(scene, "ProgressBar", group, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(540, 36));
        bar.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
        var slider = bar.AddComponent<UISlider>();
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.Value = 0;
        slider.BackColor = new Color(255, 255, 255, 120);
        slider.FillColor = Accent;
        var label = Rect(scene, "ProgressText", group, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(150, 80));
        label.GetComponent<UIRect>()!.Pivot = new Vector2(1, 0.5f);
        hud.ProgressText = Text(label, "0%", 52, Color.White, TextAlign.Right, outline: SkyInk);
        hud.ProgressBar = slider;
        return group;
    }

    static void BuildOverlay(Scene scene, GameObject canvas, Hud hud, HudOptions options)
    {
        var overlay = Rect(scene, "GameOverOverlay", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, CoverSize);
        // The dimming lets presses through: after a result the world still takes them (a free magnet can still be
        // dragged); the shape mode's ended level refuses its pieces by itself. The panels and buttons take theirs.
        Image(overlay, new Color(30, 20, 60, 40), 0);

        hud.WinPanel = Panel(scene, overlay, "WinPanel", options.WinTitle, options.WinSubtitle, new Color(255, 196, 60));
        hud.LossPanel = Panel(scene, overlay, "LossPanel", options.LossTitle, options.LossSubtitle, new Color(160, 132, 214));
        hud.WinButton = Button(scene, overlay, "NextButton", options.WinButton, new Color(92, 200, 120));
        hud.LossButton = Button(scene, overlay, "RetryButton", options.LossButton, new Color(255, 130, 90));
        overlay.SetActive(false);
        hud.Overlay = overlay;
    }

    static GameObject Panel(Scene scene, GameObject overlay, string name, string title, string subtitle, Color ribbon)
    {
        var panel = Rect(scene, name, overlay, new Vector2(0.5f, 0.5f), new Vector2(0, PanelY), new Vector2(860, 250));
        var image = Image(panel, new Color(255, 255, 255, 240), 56);
        image.RaycastTarget = true;
        image.Outline = ribbon;
        image.OutlineWidth = 10;
        // The ribbon sits across the panel's top edge, like a badge.
        var band = Rect(scene, "Ribbon", panel, new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(720, 136));
        Image(band, ribbon, 65);
        var titleRect = Rect(scene, "Title", band, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 120));
        Text(titleRect, title, 78, Color.White, outline: ribbon.Scale(0.6f));
        var sub = Rect(scene, "Subtitle", panel, new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(800, 80));
        // The win's line names the figure, which may be a player's long name.
        Text(sub, subtitle, 48, Ink, shadow: false).ShrinkToFit = true;
        panel.Transform.LocalScale = new Vector3(0, 0, 1);
        panel.SetActive(false);
        return panel;
    }

    static UIButton Button(Scene scene, GameObject overlay, string name, string label, Color color)
    {
        var go = Rect(scene, name, overlay, new Vector2(0.5f, 0.5f + ButtonAnchorOffset / OverlayHeight), ButtonHiddenPosition, new Vector2(560, 150));
        var image = Image(go, color, 75);
        image.Outline = Color.White;
        image.OutlineWidth = 8;
        var text = Rect(scene, "Label", go, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 130));
        Text(text, label, 66, Color.White, outline: color.Scale(0.62f));
        var button = go.AddComponent<UIButton>();
        go.SetActive(false);
        return button;
    }

    internal static GameObject Rect(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        var rect = go.AddComponent<UIRect>();
        rect.Anchor = anchor;
        rect.AnchoredPosition = position;
        rect.Size = size;
        return go;
    }

    internal static UIImage Image(GameObject go, Color color, float cornerRadius)
    {
        var image = go.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    internal static UIText Text(GameObject go, string text, float size, Color color, TextAlign align = TextAlign.Center, bool shadow = true, Color? outline = null)
    {
        var label = go.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        if (!shadow) label.Shadow = null;
        label.Outline = outline;
        return label;
    }
}

/// <summary>
/// The HUD's desktop controls: the sound button's icon follows the mute state, whoever changed it, and the mode switch
/// never loses a result: on a shown result it first does what the overlay's button does, and while a result plays
/// out it waits for the overlay.
/// </summary>
public sealed class HudControls : Component
{
    public UIIcon soundIcon = null!;
    public ModeSwitch? modes;
    /// <summary>The mode a switch goes to: the next in the table, or the tab last pressed while a result played out.</summary>
    public GameMode otherMode = GameMode.Tower;
    /// <summary>By the table's row, the tabs' fills: the pressed one is lit while its switch waits; and the line that says it waits.</summary>
    public UIImage?[] tabFills = [];
    public GameObject? switchNote;
    bool switchWaiting;

    protected internal override void Update()
    {
        soundIcon.Kind = Services.Muted ? IconKind.SpeakerMuted : IconKind.Speaker;
        if (switchWaiting && Restarts.Of(Scene)?.Stage != LevelStage.ResultPlaying) SwitchMode();
    }

    public void ToggleSound()
    {
        Services.Muted = !Services.Muted;
        soundIcon.Kind = Services.Muted ? IconKind.SpeakerMuted : IconKind.Speaker;
    }

    /// <summary>Loads scene 0 of the next mode at the end of the frame, once the level's result is stored and reported.</summary>
    public void SwitchMode() => SwitchMode(otherMode);

    /// <summary>Loads scene 0 of this mode at the end of the frame, once the level's result is stored and reported.</summary>
    public void SwitchMode(GameMode next)
    {
        otherMode = next;
        var manager = Restarts.Of(Scene);
        switch (manager?.Stage)
        {
            case LevelStage.ResultPlaying:
                // Lit at once, so the press is seen to have been taken while the result plays out.
                switchWaiting = true;
                if (modes != null && tabFills.ElementAtOrDefault(modes.Table.IndexOf(next)) is { } fill) fill.Color = Hud.Accent;
                switchNote?.SetActive(true);
                return;
            case LevelStage.ResultShown:
                // The restart asks for scene 0 and the switch then puts the other mode there: one load, one save.
                Restarts.AsOverlayButton(manager, Services.Store);
                break;
        }
        switchWaiting = false;
        modes?.SwitchTo(otherMode);
    }
}

/// <summary>
/// Plays the win and loss sounds as the result overlay shows its win panel (child 0) or its loss panel (child 1),
/// so the game code keeps its single click sound.
/// </summary>
public sealed class ResultSounds : Component
{
    public GameObject overlay = null!;
    public AudioSource winSound = null!;
    public AudioSource lossSound = null!;
    bool winShown;
    bool lossShown;

    protected internal override void Update()
    {
        var t = overlay.Transform;
        bool up = overlay.ActiveSelf;
        bool win = up && t.ChildCount > 0 && t.GetChild(0).GameObject.ActiveSelf;
        bool loss = up && t.ChildCount > 1 && t.GetChild(1).GameObject.ActiveSelf;
        if (win && !winShown) winSound.Play();
        if (loss && !lossShown) lossSound.Play();
        winShown = win;
        lossShown = loss;
    }
}
