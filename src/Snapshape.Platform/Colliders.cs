/*
 * Defines what a shape must offer the pointer, a ray test with a distance, and implements it for
 * spheres and boxes. Both setters pass through Reshape, so the scene hears of a new shape. The
 * sphere is tested in world space, the box in its own local space, and both report a world
 * distance.
 */
using System.Numerics;

namespace Snapshape.Platform;

/// <summary>A shape the pointer can hit. Switched off by <see cref="Component.Enabled"/>.</summary>
public abstract class Collider : Component
{
    /// <summary>Distance along the ray to the first hit, if any.</summary>
    public abstract bool Raycast(in Ray ray, out float distance);

    // A new shape is a change of what the pointer can hit.
    protected void Reshape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        // GameObject is null until the component is bound, so a shape can be set before that.
        GameObject?.Scene.NoteChange();
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    public Vector3 Center { get => center; set => Reshape(ref center, value); }
    public float Radius { get => radius; set => Reshape(ref radius, value); }

    public override bool Raycast(in Ray ray, out float distance)
    {
        var s = Transform.LossyScale;
        // The largest axis scale applies to the whole sphere: radius 0.5 under scale (1, 3, 2)
        // gives 1.5.
        float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var c = Transform.TransformPoint(Center);
        var oc = ray.Origin - c;
        // Relies on a unit direction, which drops the quadratic's leading factor. Five units from
        // the centre, aimed at it, with r = 1: b = -5, q = 24, disc = 1, so t = 4.
        float b = Vector3.Dot(oc, ray.Direction);
        float q = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - q;
        distance = 0;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        // The near crossing is behind the origin; from inside the sphere the far one counts.
        if (t < 0) t = -b + sq;
        if (t < 0) return false;
        distance = t;
        return true;
    }
}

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
        // A box flattened by a zero scale has no inverse and is never hit.
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Get(o, axis), da = Get(d, axis), lo = Get(min, axis), hi = Get(max, axis);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Keeps the overlap of the axis spans: 2 to 6 and 4 to 9 leave 4 to 6.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        float tHit = tMin >= 0 ? tMin : tMax;
        if (tHit < 0) return false;
        var hitWorld = Transform.TransformPoint(o + d * tHit);
        distance = Vector3.Distance(ray.Origin, hitWorld);
        return true;
    }

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
