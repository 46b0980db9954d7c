using System.Numerics;

namespace Snapshape.Platform;

/// <summary>
/// Euler angles in degrees, applied z first, then x, then y (q = qy * qx * qz).
/// Reading back gives each angle in [0, 360).
/// </summary>
public static class Rotation
{
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        // System.Numerics' a * b is the Hamilton product: b acts first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz, column-vector convention.
        float m12 = 2f * (q.Y * q.Z - q.W * q.X); // row 1, col 2 = -sin(x)
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) < 0.999999f)
        {
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            // cos(x) from the other entries of the column: asin alone loses precision near the poles.
            x = MathF.Atan2(sinX, MathF.Sqrt(m10 * m10 + m11 * m11));
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold z into y.
            x = sinX > 0 ? MathF.PI / 2 : -MathF.PI / 2;
            float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            float m20 = 2f * (q.X * q.Z - q.W * q.Y);
            y = MathF.Atan2(-m20, m00);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f - 1e-4f) d = 0f; // keep 359.99998 from reading as 360
        return MathF.Abs(d) < 1e-5f ? 0f : d;
    }

    /// <summary>Shortest-way interpolation between two rotations.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }
}
