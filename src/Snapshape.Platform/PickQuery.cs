namespace Snapshape.Platform;

/// <summary>What is under a resting pointer that a press would pick up now; it only reads the scene.</summary>
public static class PickQuery
{
    /// <summary>Null while a press or a drag is on, off the screen, under a UI control, or over nothing pickable.</summary>
    public static Transform? Under(Scene scene) => Under(scene, null);

    internal static Transform? Under(Scene scene, HoverPick? kept)
    {
        // Chosen with the keys: lit as if the pointer rested on it.
        if (scene.Keys.Chosen is { } chosen) return chosen.GetComponent<IPickable>()?.PickTarget;
        var pointer = scene.Pointer;
        if (pointer.IsDown || pointer.PressedObject != null) return null;
        var at = pointer.Position;
        var screen = scene.Screen;
        if (at.X < 0 || at.Y < 0 || at.X >= screen.Width || at.Y >= screen.Height) return null;
        if (scene.Canvas?.HitTest(at) != null) return null;
        var hit = kept != null ? kept.Hit(scene, at) : pointer.Pick(at);
        return hit?.GetComponent<IPickable>()?.PickTarget;
    }
}
