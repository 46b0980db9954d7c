using Snapshape.Platform;

namespace Snapshape.Content;

/// <summary>Scene 0 of the shape mode.</summary>
public static class ShapeScene
{
    public static void Build(Scene scene) => DemoScene.Build(scene);
}
