using Snapshape.Platform;
using Snapshape.Shape;
using Snapshape.Tower;

namespace Snapshape.Desktop;

/// <summary>
/// The piece or magnet under a resting pointer, for the renderer's hover highlight: only what a press would pick up
/// now, never while a drag is on, a placed piece, or anything under a HUD control. It only reads the scene.
/// </summary>
public sealed class HoverPick
{
    Scene? scene;
    ShapeGameManager? shapeManager;

    /// <summary>The transform to draw highlighted (a whole piece, a whole magnet), or null.</summary>
    public Transform? Under(Scene current)
    {
        if (!ReferenceEquals(scene, current))
        {
            scene = current;
            shapeManager = current.Find("GameManager")?.GetComponent<ShapeGameManager>();
        }
        var pointer = current.Pointer;
        if (pointer.IsDown || pointer.PressedObject != null) return null;
        var at = pointer.Position;
        var screen = current.Screen;
        if (at.X < 0 || at.Y < 0 || at.X >= screen.width || at.Y >= screen.height) return null;
        if (current.Canvas?.HitTest(at) != null) return null;
        var hit = pointer.Pick(at);
        if (hit == null) return null;

        if (hit.GetComponent<HeartBallController>() != null)
        {
            var piece = hit.transform.parent;
            if (piece == null || piece.gameObject.GetComponent<HeartBallParent>() is not { attached: false }) return null;
            if (shapeManager != null && (!shapeManager.canSelect || shapeManager.selectedPart != null)) return null;
            return piece;
        }
        if (hit.GetComponent<MagnetController>() is { attached: false }) return hit.transform.parent;
        return null;
    }
}
