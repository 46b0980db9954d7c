/*
 * Solves the ray-sphere quadratic in world space, taking the ray direction as unit length.
 */
using System.Numerics;

namespace Snapshape.Platform;

public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set => Reshape(ref center, value); }
    public float Radius { get => radius; set => Reshape(ref radius, value); }

    public override bool Raycast(in Ray ray, out float distance)
    {
        var s = Transform.LossyScale;
        // The largest axis scale wins: scale (1, 2, 1) turns radius 0.5 into 1.
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var c = Transform.TransformPoint(Center);
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float q = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - q;
        distance = 0;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // The near hit lies behind the origin; from inside the sphere the exit point counts
        // instead.
        if (t < 0) t = -b + sq;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}
