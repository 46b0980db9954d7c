namespace Snapshape.Platform;

/// <summary>
/// A component a press can pick up. The host asks it before a press (to light up what is under the pointer), so the
/// answer must be the one the component's own press handler would give now.
/// </summary>
public interface IPickable
{
    /// <summary>What a press here would pick up now (a whole piece, a whole magnet), or null.</summary>
    Transform? PickTarget { get; }
}

/// <summary>What is under a resting pointer that a press would pick up now; it only reads the scene.</summary>
public static class PickQuery
{
    /// <summary>Null while a press or a drag is on, off the screen, under a UI control, or over nothing pickable.</summary>
    public static Transform? Under(Scene scene)
    {
        var pointer = scene.Pointer;
        if (pointer.IsDown || pointer.PressedObject != null) return null;
        var at = pointer.Position;
        var screen = scene.Screen;
        if (at.X < 0 || at.Y < 0 || at.X >= screen.Width || at.Y >= screen.Height) return null;
        if (scene.Canvas?.HitTest(at) != null) return null;
        return pointer.Pick(at)?.GetComponent<IPickable>()?.PickTarget;
    }
}
