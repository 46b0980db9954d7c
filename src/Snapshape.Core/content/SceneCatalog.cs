using Snapshape.Platform;

namespace Snapshape.Content;

public enum GameMode
{
    Shape,
    Tower,
}

/// <summary>Which scene builders a mode puts at which build index.</summary>
public static class SceneCatalog
{
    /// <param name="figures">The shape mode's figures; the game's own folder when left out.</param>
    public static void RegisterMode(Engine engine, GameMode mode, FigureCatalog? figures = null)
    {
        engine.ClearScenes();
        switch (mode)
        {
            case GameMode.Tower:
                engine.Register(0, "tower", TowerScene.Build);
                break;
            default:
                if (figures is null) engine.Register(0, "shape", ShapeScene.Build);
                else engine.Register(0, "shape", scene => ShapeScene.Build(scene, figures));
                break;
        }
        engine.Services.Mode = mode;
        // What the HUD's mode control calls; made once per registration, never per frame.
        engine.Services.SwitchMode = next =>
        {
            RegisterMode(engine, next, figures);
            engine.RequestLoad(0);
        };
    }
}
