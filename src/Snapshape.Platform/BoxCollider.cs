/*
 * Gives the pointer a box to hit, set by a centre and size in the object's own space. Setting
 * either goes through Reshape, which notes a real change on the scene. Raycast carries the ray
 * into that space, so a rotated or scaled box is tested as an axis-aligned one.
 */
using System.Numerics;

namespace Snapshape.Platform;

public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set => Reshape(ref center, value); }
    public Vector3 Size { get => size; set => Reshape(ref size, value); }

    public override bool Raycast(in Ray ray, out float distance)
    {
        // Slab test in the box's own space, then back to world distance.
        distance = 0;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Get(o, axis), da = Get(d, axis), lo = Get(min, axis), hi = Get(max, axis);
            // A ray parallel to these two faces never crosses them, so it misses unless it starts
            // between them.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // A negative tMin puts the entry behind the origin, so a ray starting inside hits at its
        // exit.
        float tHit = tMin >= 0 ? tMin : tMax;
        if (tHit < 0) return false;
        var hitWorld = Transform.TransformPoint(o + d * tHit);
        distance = Vector3.Distance(ray.Origin, hitWorld);
        return true;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
