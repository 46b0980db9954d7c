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
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Color background = new(0x1e, 0x22, 0x3a, 0xff);

    float TanHalf => MathF.Tan(fieldOfView * MathF.PI / 360f);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float w = Screen.width, h = Screen.height;
        float depth = local.Z;
        float d = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        float k = (h * 0.5f) / (d * TanHalf);
        return new Vector3(w * 0.5f + local.X * k, h * 0.5f - local.Y * k, depth);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float w = Screen.width, h = Screen.height;
        float depth = screen.Z;
        float k = depth * TanHalf / (h * 0.5f);
        var local = new Vector3((screen.X - w * 0.5f) * k, (h * 0.5f - screen.Y) * k, depth);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var origin = transform.position;
        return new Ray(origin, Vector3.Normalize(far - origin));
    }
}
