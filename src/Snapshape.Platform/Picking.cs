using System.Numerics;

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

/// <summary>
/// A component that carries something while its press is held. The host draws what it carries lifted towards the
/// camera, over what it passes, with its shadow where it really is; the positions the game uses stay as they are.
/// </summary>
public interface ICarrier
{
    /// <summary>What this press carries now (a whole piece), or null.</summary>
    Transform? Carried { get; }
}

/// <summary>What the held press carries now, if anything; it only reads the scene.</summary>
public static class CarryQuery
{
    public static Transform? Of(Scene scene) => scene.Pointer.PressedObject?.GetComponent<ICarrier>()?.Carried;
}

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

/// <summary>
/// <see cref="PickQuery.Under"/> for a host that asks every frame. The raycast over every collider is kept and run
/// again only when the ray moved (the pointer, the camera or the screen) or the scene counted a change; the rest of
/// the query (press, UI, what the piece says now) is cheap and asked afresh, so the answer is always a fresh one's.
/// </summary>
public sealed class HoverPick
{
    Scene? scene;
    long changes;
    Ray ray;
    GameObject? hit;

    public Transform? Under(Scene scene) => PickQuery.Under(scene, this);

    internal GameObject? Hit(Scene now, Vector2 at)
    {
        var camera = now.MainCamera;
        if (camera == null || now.IsUnloaded)
        {
            // Nothing kept, so an unloaded scene is not held on to.
            scene = null;
            hit = null;
            return null;
        }
        var wanted = camera.ScreenPointToRay(at);
        if (ReferenceEquals(now, scene) && now.Changes == changes && wanted == ray) return hit;
        scene = now;
        changes = now.Changes;
        ray = wanted;
        hit = now.Pointer.Pick(wanted);
        return hit;
    }
}
