using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>Scene 0 of the tower mode.</summary>
public static class TowerScene
{
    public static void Build(Scene scene) => DemoScene.Build(scene);
}
