/*
 * Lets game code work with lower-case x, y and z while implicit conversions both ways hand the
 * value to System.Numerics, which also computes the distance and is what a dump receives.
 */
using System.Numerics;
using Snapshape.Scripting;

namespace Snapshape.Common;

/// <summary>Three 32-bit floats: a world position, an offset, a scale, or Euler angles in degrees.</summary>
public record struct Vec3(float x, float y, float z) : IDumpValue
{
    public static readonly Vec3 zero = new(0, 0, 0);
    public static readonly Vec3 one = new(1, 1, 1);

    public static implicit operator Vector3(Vec3 v) => new(v.x, v.y, v.z);
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);

    public static float Distance(Vec3 a, Vec3 b) => Vector3.Distance(a, b);

    readonly object IDumpValue.DumpValue => (Vector3)this;

    /// <summary>
    /// Replaces the text a record would generate, so the value prints as (1, 2, 3) without type or
    /// member names.
    /// </summary>
    public override readonly string ToString() => $"({x}, {y}, {z})";
}
