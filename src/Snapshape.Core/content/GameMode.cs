using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>
/// One mode of the game, one row of <see cref="GameModes"/>: the name it has in files and on the command line, the
/// scene it builds, the label of its tab in the HUD and the route its guide shows. Settings, replays, the command
/// line, the HUD and the random player know a mode only through its row.
/// </summary>
public sealed class GameMode
{
    readonly Action<Scene, FigureCatalog?> build;

    /// <param name="build">Builds scene 0; given the figures the game was started with, where it plays any.</param>
    /// <param name="readContent">Reads the files the scene is built from, so a broken one shows before the window opens.</param>
    public GameMode(string name, string label, string tabName, Action<Scene, FigureCatalog?> build, Func<Scene, GuideRoute?> guide,
        Action? readContent = null)
    {
        Name = name;
        Label = label;
        TabName = tabName;
        this.build = build;
        Guide = guide;
        ReadContent = readContent ?? (static () => { });
    }

    /// <summary>The mode in settings, replays and on the command line.</summary>
    public string Name { get; }
    /// <summary>The text of the mode's tab in the HUD.</summary>
    public string Label { get; }
    /// <summary>The name of the tab's object, which scripts press.</summary>
    public string TabName { get; }
    /// <summary>The route of the level's first move that the guide shows, or null where the level has no guide.</summary>
    public Func<Scene, GuideRoute?> Guide { get; }
    public Action ReadContent { get; }

    public void Build(Scene scene, FigureCatalog? figures) => build(scene, figures);

    public override string ToString() => Name;

    /// <summary>Build figures from the pieces of their balls.</summary>
    public static readonly GameMode Shape = new("shape", "Shapes", "ShapesTab",
        static (scene, figures) => { if (figures is null) ShapeScene.Build(scene); else ShapeScene.Build(scene, figures); },
        LevelGuide.ShapeRoute, static () => _ = FigureCatalog.Current);

    /// <summary>Stack magnets on a tower in seven phases.</summary>
    public static readonly GameMode Tower = new("tower", "Tower", "TowerTab", static (scene, _) => TowerScene.Build(scene), LevelGuide.TowerRoute);
}
