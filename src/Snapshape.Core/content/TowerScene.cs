using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Tower;

namespace Snapshape.Content;

/// <summary>
/// Scene 0 of the tower mode: the table, the tower's six places and three groups, the magnets lying around it, the
/// monster magnet, the indicator, the HUD, and the manager that ties them together.
/// </summary>
public static partial class TowerScene
{
    /// <summary>
    /// The camera while building: steep, so that a drag, which moves a magnet in a plane facing the camera, carries
    /// it across the table nearly as far as the pointer goes and every slot is reached with the pointer on screen;
    /// and close enough that the hexagon's corners stand clear of the centre strip of the drag zones. The win and
    /// the failure swing it down to their own lower pose, from which the lifted tower is seen from the side.
    /// </summary>
    public static readonly Vector3 PlayCameraPosition = new(0, 6.36f, -7.88f);
    public static readonly Vector3 PlayCameraEuler = new(62, 0, 0);
    public const float FieldOfView = 60f;

    public const float MonsterPointRadius = 0.28f;
    public const float MonsterSize = 0.5f;

    static readonly Color Background = new(120, 176, 232);
    static readonly Color TableTopColour = new(244, 240, 230);
    static readonly Color TableRim = new(176, 196, 226);

    /// <summary>The zones' portrait view, and the framing that lays the magnets out for the screen's shape.</summary>
    static void BuildFraming(Scene scene, List<GameObject> magnets, Hud hud)
    {
        var view = scene.CreateObject("DragZoneView").AddComponent<DragZoneView>();
        view.position = PlayCameraPosition;
        view.eulerAngles = PlayCameraEuler;
        view.fieldOfView = FieldOfView;
        var framing = scene.CreateObject("TowerFraming").AddComponent<TowerFraming>();
        framing.magnets.AddRange(magnets.Select(m => m.Transform));
        framing.decks.AddRange(scene.AllObjects().Select(o => o.GetComponent<MagnetDeck>()).OfType<MagnetDeck>());
        foreach (var element in new[] { hud.LevelText?.GameObject, hud.ModeSwitch, hud.SoundButton.GameObject, hud.ProgressGroup, hud.Hint })
            if (element?.GetComponent<UIRect>() is { } rect) framing.keepClear.Add(rect);
    }

    public static void Build(Scene scene)
    {
        Props.CameraRig(scene, PlayCameraPosition, PlayCameraEuler, FieldOfView, Background);
        Props.Table(scene, new Vector3(0, 0, TableCentreZ), TableTop, TableDiameter, TableTopColour, TableRim);

        var tower = BuildTower(scene);
        var magnets = BuildMagnets(scene);

        BuildDecks(scene, magnets);

        // One point for the tower and one for every magnet, with a few to spare. Smaller than the shape mode's, so
        // from the failure camera its face shows below the top of the screen.
        var monster = Props.MonsterMagnet(scene, magnets.Count + 1 + SparePoints, Poses.MonsterRest, size: MonsterSize);
        monster.AddComponent<MonsterMagnet>();
        for (int i = 0; i < monster.Transform.ChildCount; i++)
        {
            var point = monster.Transform.GetChild(i).GameObject;
            if (point.Name == "Point") point.AddComponent<MagnetPoints>().radius = MonsterPointRadius;
        }
        var indicator = BuildIndicator(scene);
        BuildOfferGlow(scene);
        BuildLayerMoment(scene, tower.Root);

        var hud = Hud.Build(scene, new HudOptions
        {
            WinTitle = "Tower Complete!",
            WinSubtitle = "Every magnet in its place.",
            LossTitle = "Tower Lost",
            LossSubtitle = "The monster magnet pulled it apart.",
            WinButton = "Build Again",
            LossButton = "Try Again",
            Hint = "Stack the magnets on the tower",
            HintKeys = "Tab: a magnet, Enter: pick up and let go",
            HintPad = "RB: a magnet, A: pick up and let go",
            MyFigures = false,
        });
        hud.LevelText!.Text = LayerHint.NameOf(GameManager.phase.firstPhase);

        var managerObject = scene.CreateObject("GameManager");
        var audio = managerObject.AddComponent<AudioSource>();
        audio.Clip = Sounds.Click;
        var manager = managerObject.AddComponent<GameManager>();
        managerObject.AddComponent<TowerKeyPlay>();
        manager.bottomLayerTransform.AddRange(tower.Places);
        manager.thirdLayerParentList.AddRange(tower.Groups);
        manager.rootParent = tower.Root;
        manager.towerConnector = tower.Connector;
        manager.magnetMat.AddRange(MagnetColours);
        manager.monsterMagnet = monster;
        manager.indicator = indicator;
        manager.audioSource = audio;
        manager.progressBar = hud.ProgressBar;
        manager.progressText = hud.ProgressText;
        manager.disableUIList.AddRange(hud.InPlayElements);
        manager.gameOverOverlay = hud.Overlay;
        manager.confetti = hud.Confetti;
        hud.BindRestart(manager.Restart);
        BuildLayerHint(scene, manager, magnets, hud.LevelText);
        BuildFraming(scene, magnets, hud);
        // The tower's manager keeps no list of guides: the guide is the scene's own.
        LevelGuide.Add(scene, hud, GameMode.Tower);
    }
}
