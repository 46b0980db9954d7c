using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>
/// Scene 0 of the shape mode: the five figures with their part sets, outlines and key chains, the table, the
/// monster magnet, the indicator, the HUD, and the manager that ties them together. Only the level's figure is
/// switched on, by the manager.
/// </summary>
public static class ShapeScene
{
    // Read once per process: a restart rebuilds the scene from the parsed layouts without touching the files.
    static readonly Lazy<IReadOnlyList<FigureLayout>> Layouts =
        new(() => FigureLayoutParser.LoadAll(ContentPaths.FiguresDirectory));

    /// <summary>The figures in level order, as the manager indexes them.</summary>
    public static readonly string[] FigureOrder = { "Heart", "Popsicle", "Cat", "Owl", "Star" };

    /// <summary>How the win hangs each figure on its chain.</summary>
    public static readonly IReadOnlyDictionary<string, HangRow> Hangs = new Dictionary<string, HangRow>(StringComparer.Ordinal)
    {
        ["Heart"] = new(-6.22f, new Vector3(0.063f, 2.82f, -4.86f), 3.379f, 6),
        ["Cat"] = new(-7.37f, new Vector3(-0.02f, 2.33f, -4.84f), 2.78f, 5),
        ["Popsicle"] = new(-7.78f, new Vector3(-0.09f, 3.369f, -4.847f), 3.825f, 3),
        ["Owl"] = new(-7.4f, new Vector3(0, 3.41f, -4.86f), 4.421f, 1),
        ["Star"] = new(-7.4f, new Vector3(0.033f, 3.36f, -4.86f), 3.98f, 2),
    };

    /// <summary>
    /// The camera while playing: high and steep, so that the figure and every piece around it fit across a portrait
    /// screen down to a 1:2 width to height. The win and the failure swing it down to their own lower, closer places.
    /// </summary>
    public static readonly Vector3 PlayCameraPosition = new(0, 12.52f, -13.74f);
    public static readonly Vector3 PlayCameraEuler = new(56, 0, 0);
    public const float FieldOfView = 70f;

    /// <summary>Points beyond the most balls any level can send, so the last ones still find a free place.</summary>
    public const int SparePoints = 30;

    static readonly Color Background = new(146, 168, 238);
    static readonly Color TableTopColour = new(222, 228, 252);
    static readonly Color TableRim = new(250, 200, 178);
    static readonly Color GroundColour = new(150, 162, 228);

    public static void Build(Scene scene) => Build(scene, Layouts.Value);

    /// <summary>A piece the game would never match to a slot makes a level that cannot be won: refuse the file.</summary>
    static void CheckPieces(FigureLayout layout, int figure)
    {
        foreach (var piece in layout.Pieces)
        {
            var slot = HeartBallController.SlotFor(figure, piece.Name);
            if (slot == null)
                throw new FigureFormatException(layout.SourceFile, piece.Line,
                    $"the {layout.Name} has no piece '{piece.Name}'; its pieces are {string.Join(", ", HeartBallController.PiecesOf(figure))}");
            if (slot != piece.SlotName)
                throw new FigureFormatException(layout.SourceFile, piece.Line,
                    $"piece '{piece.Name}' snaps onto the slot '{slot}', not '{piece.SlotName}'");
        }
    }

    internal static void Build(Scene scene, IReadOnlyList<FigureLayout> layouts)
    {
        // The first root, so that each ball's look-up of the manager at its start finds it at once, not after every ball.
        var managerObject = scene.CreateObject("GameManager");
        Props.CameraRig(scene, PlayCameraPosition, PlayCameraEuler, FieldOfView, Background);
        Props.Ground(scene, ShapeFigures.BuildCentre, ShapeFigures.TableTop - 0.55f, 70f, GroundColour);
        Props.Table(scene, ShapeFigures.BuildCentre + new Vector3(0, 0, -0.4f), ShapeFigures.TableTop, 14.5f, TableTopColour, TableRim);

        var figures = new List<BuiltFigure>(layouts.Count);
        int mostBalls = 0;
        foreach (var layout in layouts)
        {
            int order = Array.IndexOf(FigureOrder, layout.Name);
            if (order < 0)
                throw new FigureFormatException(layout.SourceFile, 1, $"figure '{layout.Name}' is none of {string.Join(", ", FigureOrder)}");
            if (order != layout.Index)
                throw new FigureFormatException(layout.SourceFile, layout.IndexLine, $"{layout.Name} plays as level index {order}, not {layout.Index}");
            CheckPieces(layout, order);
            var placement = ShapeFigures.Place(layout, Hangs[layout.Name]);
            figures.Add(ShapeFigures.Build(scene, placement));
            int balls = layout.OwnBalls.Count + layout.Decoy.BallOffsets.Count;
            foreach (var piece in layout.Pieces) balls += piece.BallOffsets.Count;
            mostBalls = Math.Max(mostBalls, balls);
        }

        var monster = Props.MonsterMagnet(scene, mostBalls + SparePoints, Poses.MonsterRest);
        var indicator = Props.Indicator(scene, 1.8f, 0.17f, new Color(255, 246, 170));
        var hud = Hud.Build(scene);

        var audio = managerObject.AddComponent<AudioSource>();
        audio.clip = Sounds.Click;
        var manager = managerObject.AddComponent<ShapeGameManager>();
        // The loader gives one layout per index, and each was checked to sit at its name's place.
        foreach (var built in figures)
        {
            manager.ObjectsToBuild.Add(built.Figure);
            manager.ObjectsParts.Add(built.Parts);
            manager.ObjectsChains.Add(built.Chain.Chain);
            manager.patternOutline.Add(built.Outline);
        }
        manager.Heart = manager.ObjectsToBuild[0];
        manager.progressBar = hud.ProgressBar;
        manager.progressText = hud.ProgressText;
        manager.disableUIList.AddRange(hud.InPlayElements);
        if (hud.Hint != null) manager.guideObjectList.Add(hud.Hint);
        manager.gameOverOverlay = hud.Overlay;
        manager.levelText = hud.LevelText!;
        manager.confetti = hud.Confetti;
        manager.indicator = indicator;
        manager.audioSource = audio;
        manager.monsterMagnet = monster;
        hud.BindRestart(manager.Restart);
    }
}
