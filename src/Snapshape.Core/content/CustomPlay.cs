using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>Where a figure played on its own sends the player from its result: the result button's words and the way back.</summary>
/// <param name="Label">The result button's words, and the pause menu's way out of the level (say, "Back to the editor").</param>
/// <param name="Back">Registers what comes next and asks for its load; called from within a frame.</param>
/// <param name="Closing">The window's close while the figure plays: true to end now, false when it asks first (see <see cref="IKeyMeaning.Closing"/>).</param>
public sealed record CustomReturn(string Label, Action<Engine> Back, Func<Engine, bool>? Closing = null);

/// <summary>
/// One figure played inside the running game as a level of its own, outside the level order: the stored counters
/// are neither read nor written, its reports carry custom, and the result's button (R on the result, and the pause
/// menu's row of the same words) takes the player back where the <see cref="CustomReturn"/> says.
/// </summary>
public static class CustomPlay
{
    /// <summary>Plays the figure from the end of this frame (at once between frames).</summary>
    public static void Play(Engine engine, FigureLayout layout, CustomReturn back)
    {
        // A replay is played in a data folder of its own, without the player's figures or the editor's work.
        engine.Services.NotReplayable ??= "it plays a figure of the player's";
        SceneCatalog.RegisterCustom(engine, FigureCatalog.OneFigure(layout, back));
        engine.RequestLoad(0);
    }

    /// <summary>Plays a figure file, read with the loader's rules.</summary>
    /// <exception cref="FigureFormatException">The file is broken, or not a file we read; nothing changed.</exception>
    public static void PlayFile(Engine engine, string path, CustomReturn back) => Play(engine, FigureLayoutParser.Load(path), back);

    /// <summary>Whether the scene plays a figure of its own that goes back somewhere, and where.</summary>
    public static CustomReturn? ReturnOf(Scene? scene) =>
        scene?.FindComponent<SceneFigures>() is { Custom: true } figures ? figures.Return : null;

    /// <summary>
    /// The game as it is registered now (its mode and figures), to come back to: a fresh scene 0 of it, then
    /// <paramref name="then"/> on that scene once it has started (to open a menu page, say).
    /// </summary>
    public static Action<Engine> BackToGame(Engine engine, Action<Scene>? then = null)
    {
        var modeSwitch = SceneCatalog.SwitchOf(engine.Services);
        var mode = modeSwitch?.Current ?? GameMode.Shape;
        var figures = modeSwitch?.Figures;
        var table = modeSwitch?.Table;
        return e =>
        {
            SceneCatalog.RegisterMode(e, mode, figures, table);
            LoadThen(e, then);
        };
    }

    /// <summary>Loads scene 0 (at the end of the frame when in one) and hands the new scene to <paramref name="then"/>.</summary>
    public static void LoadThen(Engine engine, Action<Scene>? then)
    {
        if (then != null)
        {
            void Once(Scene scene)
            {
                engine.SceneLoaded -= Once;
                then(scene);
            }
            engine.SceneLoaded += Once;
        }
        engine.RequestLoad(0);
    }
}
