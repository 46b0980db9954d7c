using System.Numerics;

namespace Snapshape.Platform;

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
