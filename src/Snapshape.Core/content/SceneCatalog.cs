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
    public static void RegisterMode(Engine engine, GameMode mode)
    {
        engine.ClearScenes();
        switch (mode)
        {
            case GameMode.Tower:
                engine.Register(0, "tower", TowerScene.Build);
                break;
            default:
                engine.Register(0, "shape", ShapeScene.Build);
                break;
        }
        engine.Services.Mode = mode;
        // What the HUD's mode control calls; made once per registration, never per frame.
        engine.Services.SwitchMode = next =>
        {
            RegisterMode(engine, next);
            engine.RequestLoad(0);
        };
    }
}
