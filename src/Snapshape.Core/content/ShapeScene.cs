using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>
/// Scene 0 of the shape mode: the level's figure with its part set, outline and key chain, the table, the monster
/// magnet, the indicator, the HUD, and the manager that ties them together. Only the figure the stored level plays is
/// built (a start builds one figure, not the whole catalogue); the manager switches it on.
/// </summary>
public static class ShapeScene
{
    /// <summary>
    /// The camera while playing looks steeply down on the table; <see cref="ShapeFraming"/> brings it as close as
    /// the level and the screen allow. This is where it waits before the level is known. The win and the failure
    /// swing it down to their own lower places.
    /// </summary>
    public static readonly Vector3 PlayCameraPosition = new(0, 12.52f, -13.74f);
    public static readonly Vector3 PlayCameraEuler = new(64, 0, 0);
    public const float FieldOfView = 70f;

    /// <summary>Points beyond the most balls any level can send, so the last ones still find a free place.</summary>
    public const int SparePoints = 30;

    static readonly Color Background = new(146, 168, 238);
    static readonly Color TableTopColour = new(222, 228, 252);
    static readonly Color TableRim = new(250, 200, 178);
    static readonly Color GroundColour = new(150, 162, 228);

    public static void Build(Scene scene) => Build(scene, FigureCatalog.Current);

    /// <param name="leave">For a player's figure tried from elsewhere: what the result's button does instead of playing it again.</param>
    public static void Build(Scene scene, FigureCatalog catalog, Action? leave = null)
    {
        // The first root, so that each ball's look-up of the manager at its start finds it at once, not after every ball.
        var managerObject = scene.CreateObject("GameManager");
        Props.CameraRig(scene, PlayCameraPosition, PlayCameraEuler, FieldOfView, Background);
        Props.Ground(scene, ShapeFigures.BuildCentre, ShapeFigures.TableTop - 0.55f, 70f, GroundColour);
        var table = Props.Tray(scene, ShapeFigures.BuildCentre, ShapeFigures.TableTop, TableTopColour, TableRim);

        var placements = new List<FigurePlacement>(catalog.Count);
        int mostBalls = 0;
        foreach (var layout in catalog.Layouts)
        {
            placements.Add(ShapeFigures.Place(layout));
            int balls = layout.OwnBalls.Count + layout.Decoy.BallOffsets.Count;
            foreach (var piece in layout.Pieces) balls += piece.BallOffsets.Count;
            mostBalls = Math.Max(mostBalls, balls);
        }
        // The manager's start picks the same figure from the store.
        int played = ShapeGameManager.FigureToPlay(scene.Services.Store, catalog.Count, catalog.Custom);
        var built = ShapeFigures.Build(scene, placements[played]);

        // As many points whichever figure is played, so a failure's sweep draws the same random numbers.
        var monster = Props.MonsterMagnet(scene, mostBalls + SparePoints, Poses.MonsterRest);
        var indicator = Props.Indicator(scene, 1.8f, 0.17f, new Color(255, 246, 170));
        var back = leave == null ? null : catalog.Return;
        var hud = Hud.Build(scene, back != null
            ? new HudOptions { WinButton = back.Label, LossButton = back.Label, LeaveLabel = back.Label }
            : catalog.Custom
                // One figure on its own has no next level: a win plays it again.
                ? new HudOptions { WinButton = "Play Again" }
                : new HudOptions { MakeFigure = true });

        var audio = managerObject.AddComponent<AudioSource>();
        audio.Clip = Sounds.Click;
        var manager = managerObject.AddComponent<ShapeGameManager>();
        var sceneFigures = managerObject.AddComponent<SceneFigures>();
        sceneFigures.Figures = catalog.Figures;
        sceneFigures.Custom = catalog.Custom;
        sceneFigures.Return = back;
        sceneFigures.Leave = leave;
        managerObject.AddComponent<ShapeKeyPlay>();
        // One place per figure index, in index order; a figure not built leaves its places empty.
        for (int i = 0; i < catalog.Count; i++)
        {
            manager.ObjectsToBuild.Add(null!);
            manager.ObjectsParts.Add(null!);
            manager.ObjectsChains.Add(null!);
            manager.patternOutline.Add(null!);
        }
        Enter(manager, played, built);
        sceneFigures.Builder = index => Enter(manager, index, ShapeFigures.Build(scene, placements[index]));
        manager.progressBar = hud.ProgressBar;
        manager.progressText = hud.ProgressText;
        manager.disableUIList.AddRange(hud.InPlayElements);
        if (hud.Hint != null) manager.guideObjectList.Add(hud.Hint);
        var guide = LevelGuide.Add(scene, hud, GameMode.Shape);
        manager.guideObjectList.Add(guide.GameObject);
        manager.guideObjectList.Add(guide.hand.GameObject);
        manager.gameOverOverlay = hud.Overlay;
        manager.levelText = hud.LevelText!;
        manager.confetti = hud.Confetti;
        manager.indicator = indicator;
        manager.audioSource = audio;
        manager.monsterMagnet = monster;
        hud.BindRestart(manager.Restart);

        var winLine = managerObject.AddComponent<WinLine>();
        winLine.manager = manager;
        winLine.line = hud.WinPanel.Transform.Find("Subtitle")!.GameObject.GetComponent<UIText>()!;

        var framing = managerObject.AddComponent<ShapeFraming>();
        framing.manager = manager;
        framing.table = table;
        framing.placements.AddRange(placements);
        foreach (var element in new[] { hud.LevelText?.GameObject, hud.ModeSwitch, hud.SoundButton.GameObject, hud.ProgressGroup, hud.Hint })
            if (element?.GetComponent<UIRect>() is { } rect) framing.keepClear.Add(rect);
    }

    static void Enter(ShapeGameManager manager, int index, BuiltFigure built)
    {
        manager.ObjectsToBuild[index] = built.Figure;
        manager.ObjectsParts[index] = built.Parts;
        manager.ObjectsChains[index] = built.Chain.Chain;
        manager.patternOutline[index] = built.Outline;
        if (index == 0) manager.Heart = built.Figure;
    }
}
