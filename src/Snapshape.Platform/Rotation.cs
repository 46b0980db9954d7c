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
        // In double: near the poles the entries that give y and z are tiny, and float rounding of them turns the
        // angles read back into another rotation.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // Rotation matrix entries for R = Ry * Rx * Rz, column-vector convention.
        double m12 = 2 * (qy * qz - qw * qx); // row 1, col 2 = -sin(x)
        double sinX = Math.Clamp(-m12, -1, 1);
        double x, y, z;
        if (Math.Abs(sinX) < 0.9999999)
        {
            double m02 = 2 * (qx * qz + qw * qy);
            double m22 = 1 - 2 * (qx * qx + qy * qy);
            double m10 = 2 * (qx * qy + qw * qz);
            double m11 = 1 - 2 * (qx * qx + qz * qz);
            // cos(x) from the other entries of the column: asin alone loses precision near the poles.
            x = Math.Atan2(sinX, Math.Sqrt(m10 * m10 + m11 * m11));
            y = Math.Atan2(m02, m22);
            z = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: fold z into y.
            x = sinX > 0 ? Math.PI / 2 : -Math.PI / 2;
            double m00 = 1 - 2 * (qy * qy + qz * qz);
            double m20 = 2 * (qx * qz - qw * qy);
            y = Math.Atan2(-m20, m00);
            z = 0;
        }
        return new Vector3(Wrap((float)(x * Rad2Deg)), Wrap((float)(y * Rad2Deg)), Wrap((float)(z * Rad2Deg)));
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
