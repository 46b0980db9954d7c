using System.Numerics;

namespace Snapshape.Platform;

/// <summary>A ray in world space; Direction is unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>
/// Perspective camera looking along its local +z. Screen coordinates are the pointer's: pixels from the top-left
/// corner, x to the right, y downwards. A projected point's z is its depth in world units along the view.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 200f;
    public Color Background = new(0x1e, 0x22, 0x3a, 0xff);

    float TanHalf => MathF.Tan(FieldOfView * MathF.PI / 360f);

    public Vector3 WorldToScreenPoint(Vector3 world) =>
        Project(world, Transform.Position, Transform.Rotation, FieldOfView, Screen.Width, Screen.Height);

    /// <summary>
    /// Where a camera at this pose and lens, drawing to a screen of this size, shows the world point: pixels from the
    /// top-left, and the depth along the view.
    /// </summary>
    public static Vector3 Project(Vector3 world, Vector3 position, Quaternion rotation, float fieldOfView, float width, float height)
    {
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float k = (height * 0.5f) / (d * MathF.Tan(fieldOfView * MathF.PI / 360f));
        return new Vector3(width * 0.5f + local.X * k, height * 0.5f - local.Y * k, depth);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Screen.Width, h = Screen.Height;
        float depth = screen.Z;
        float k = depth * TanHalf / (h * 0.5f);
        var local = new Vector3((screen.X - w * 0.5f) * k, (h * 0.5f - screen.Y) * k, depth);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = Transform.Position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }
}
