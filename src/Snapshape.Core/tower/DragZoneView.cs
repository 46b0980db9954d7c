using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>
/// The portrait play area the drag zones are measured in: the play camera as the tower was laid out for it, on a
/// screen of <see cref="width"/> by <see cref="height"/> pixels. A magnet's screen x for the zones is where this view
/// shows it, whatever the window's size or shape and wherever the window's own camera stands, so the same spot on
/// the table is in the same zone in every window.
/// </summary>
public sealed class DragZoneView : Component
{
    public Vec3 position;
    public Vec3 eulerAngles;
    public float fieldOfView = 60f;
    public int width = ScreenInfo.DefaultWidth;
    public int height = ScreenInfo.DefaultHeight;

    Quaternion rotation => Rotation.FromEuler(eulerAngles);

    /// <summary>Half the view's width, as the zones take it: the integer half.</summary>
    public float halfWidth => width / 2;

    public float screenX(Vector3 world) => Camera.Project(world, position, rotation, fieldOfView, width, height).X;

    /// <summary>The point on the level at this height that the view shows at these pixels.</summary>
    public Vector3 onPlane(Vector2 pixel, float y)
    {
        float tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var local = new Vector3((pixel.X - width * 0.5f) / (height * 0.5f) * tanHalf, (height * 0.5f - pixel.Y) / (height * 0.5f) * tanHalf, 1f);
        var direction = Vector3.Transform(local, rotation);
        Vector3 from = position;
        float t = MathF.Abs(direction.Y) < 1e-6f ? 0 : (y - from.Y) / direction.Y;
        return from + direction * t;
    }
}
