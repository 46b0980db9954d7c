using System.Runtime.CompilerServices;
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>Which scene builders a mode puts at which build index.</summary>
public static class SceneCatalog
{
    // One switch per engine, made at its first registration; the engine itself knows nothing of modes.
    static readonly ConditionalWeakTable<EngineServices, ModeSwitch> switches = new();

    /// <param name="figures">The shape mode's figures; the game's own folder when left out.</param>
    /// <param name="modes">The modes the HUD offers; the game's own when left out.</param>
    public static void RegisterMode(Engine engine, GameMode mode, FigureCatalog? figures = null, GameModes? modes = null)
    {
        engine.ClearScenes();
        engine.Meaning ??= GameKeys.Instance;
        engine.Register(0, mode.Name, scene => mode.Build(scene, figures));
        var modeSwitch = switches.GetValue(engine.Services, _ => new ModeSwitch(engine));
        modeSwitch.Current = mode;
        modeSwitch.Figures = figures;
        if (modes != null) modeSwitch.Table = modes;
    }

    /// <summary>Registers the shape mode with one figure file as its only level, played outside the level order.</summary>
    /// <exception cref="FigureFormatException">The file is broken, or not a file we read.</exception>
    public static void RegisterFigure(Engine engine, string path) => RegisterMode(engine, GameMode.Shape, FigureCatalog.OneFigure(path));

    /// <summary>
    /// Registers the shape mode with a figure of the player's as its only level, which goes back where its return says.
    /// The mode switch keeps the figures it had, so switching modes from here leaves the figure for the game's own.
    /// </summary>
    internal static void RegisterCustom(Engine engine, FigureCatalog figures)
    {
        engine.ClearScenes();
        engine.Meaning ??= GameKeys.Instance;
        Action? leave = figures.Return is { } back ? () => back.Back(engine) : null;
        engine.Register(0, GameMode.Shape.Name, scene => ShapeScene.Build(scene, figures, leave));
        switches.GetValue(engine.Services, _ => new ModeSwitch(engine)).Current = GameMode.Shape;
    }

    /// <summary>
    /// Opens the figure editor on this figure (a new one, or one opened from a file) from the end of the frame. Try it
    /// plays the figure and comes back to the same editor, its undo history and all; Back (or Leave) calls
    /// <paramref name="back"/>.
    /// </summary>
    public static void OpenEditor(Engine engine, FigureEditor editor, Action<Engine> back)
    {
        // A recording carries no typed characters and no saved files: a replay could not follow the editor.
        engine.Services.NotReplayable ??= "it opens the figure editor";
        RegisterEditor(engine, editor, back);
        engine.RequestLoad(0);
    }

    /// <summary>
    /// Registers the editor on a figure file (a new figure when the file is not there yet, or none is given) as
    /// scene 0 without loading it; Back goes to the shape mode's own levels.
    /// </summary>
    /// <returns>Null, or why the file cannot be edited, in one line.</returns>
    public static string? RegisterEditor(Engine engine, string? file, string dataFolder)
    {
        string? problem = null;
        var editor = file == null ? new FigureEditor() : FigureEditor.OpenFile(file, dataFolder, out problem);
        if (editor == null) return problem;
        ReadContent(GameMode.Shape);
        RegisterMode(engine, GameMode.Shape);
        RegisterEditor(engine, editor, CustomPlay.BackToGame(engine));
        return null;
    }

    /// <summary>Registers the editor as scene 0, as <see cref="OpenEditor"/> does, without loading it.</summary>
    public static void RegisterEditor(Engine engine, FigureEditor editor, Action<Engine> back)
    {
        var exits = new EditorExits(
            layout => CustomPlay.Play(engine, layout, new CustomReturn(EditorControls.BackToEditorText, e => OpenEditor(e, editor, back),
                e => !editor.Unsaved || AskOnClosing(e, editor, back))),
            () => back(engine),
            DataFolderOf(engine.Services));
        engine.ClearScenes();
        engine.Meaning ??= GameKeys.Instance;
        engine.Register(0, EditorScene.SceneName, scene => EditorScene.Build(scene, editor, exits));
        switches.GetValue(engine.Services, _ => new ModeSwitch(engine));
    }

    // The window closed while a figure tried from the editor plays, with the editor's work unsaved: back in the
    // editor, which asks Quit's question there.
    static bool AskOnClosing(Engine engine, FigureEditor editor, Action<Engine> back)
    {
        Restarts.KeepOnLeaving(engine.Current, engine.Services.Store);
        engine.Paused = false;
        RegisterEditor(engine, editor, back);
        CustomPlay.LoadThen(engine, scene => scene.FindComponent<EditorControls>()?.Quit());
        return false;
    }

    /// <summary>Where the player's own files go (figures/ among them), once the host has said; null before.</summary>
    public static string? DataFolderOf(EngineServices services) => dataFolders.TryGetValue(services, out var box) ? box.Value : null;

    /// <summary>The host says where the data folder is, for what the game saves beside the store (the player's figures).</summary>
    public static void UseDataFolder(Engine engine, string path) => dataFolders.AddOrUpdate(engine.Services, new StrongBox<string>(path));

    static readonly ConditionalWeakTable<EngineServices, StrongBox<string>> dataFolders = new();

    /// <summary>
    /// Reads the files the mode's scene is built from (the shape mode's figures), once per process; a mistake in them
    /// is thrown here and again at every later call. Lets a caller read them early, or on another thread.
    /// </summary>
    public static void ReadContent(GameMode mode) => mode.ReadContent();

    /// <summary>A digest of the shape mode's figure files, for a replay to know it plays the figures it was recorded with.</summary>
    /// <exception cref="FigureFormatException">A figure file is broken.</exception>
    public static string FiguresDigest => FigureCatalog.Current.Digest;

    /// <summary>The variable that points the game at another figures folder.</summary>
    public const string FiguresVariable = ContentPaths.FiguresVariable;

    /// <summary>The figures folder the player chose through <see cref="FiguresVariable"/>, or null for the game's own.</summary>
    public static string? ChosenFiguresFolder =>
        Environment.GetEnvironmentVariable(ContentPaths.FiguresVariable) is { Length: > 0 } ? ContentPaths.FiguresDirectory : null;

    /// <summary>How the game's stored counters settle when two games on one data folder both saved them.</summary>
    public static IStoreMerge StoreMerge => Shape.ShapeProgress.Furthest;

    /// <summary>The mode whose scenes are registered, when they come from the catalog.</summary>
    public static GameMode? ModeOf(Engine engine) => SwitchOf(engine.Services)?.Current;

    /// <summary>The engine whose scenes come from the catalog, for a component that loads another (a figure to try).</summary>
    public static Engine? EngineOf(EngineServices services) => SwitchOf(services)?.Engine;

    /// <summary>What the HUD's mode control calls, when the scenes come from the catalog.</summary>
    public static ModeSwitch? SwitchOf(EngineServices services) => switches.TryGetValue(services, out var s) ? s : null;
}

/// <summary>Registers the other mode's scenes and loads its scene 0 at the end of the frame; made once per engine, never per frame.</summary>
public sealed class ModeSwitch
{
    readonly Engine engine;

    internal ModeSwitch(Engine engine) => this.engine = engine;

    internal Engine Engine => engine;

    public GameMode Current { get; internal set; } = GameMode.Shape;

    /// <summary>The modes the HUD's switch offers.</summary>
    public GameModes Table { get; internal set; } = GameModes.Game;

    // The figures the shape mode was registered with, so a switch back plays the same folder.
    internal FigureCatalog? Figures { get; set; }

    public void SwitchTo(GameMode next)
    {
        SceneCatalog.RegisterMode(engine, next, Figures, Table);
        engine.RequestLoad(0);
    }
}
