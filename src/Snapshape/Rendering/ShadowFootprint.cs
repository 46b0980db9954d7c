using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Desktop.Rendering;

/// <summary>Where a contact shadow lies on the catching plane: a soft blob centred at Centre, spanned by two half axes.</summary>
public readonly record struct Footprint(Vector2 Centre, Vector2 AxisA, Vector2 AxisB, float Strength);

/// <summary>
/// The maths of the contact shadows, apart from the drawing so it can be checked without a window. A caster's
/// shadow is its outline seen from straight above, wider for the soft edge, spreading and fading out by the time
/// it is lifted about its own size plus a unit and a half.
/// </summary>
public static class ShadowFootprint
{
    /// <summary>Darkness of the shadow of something resting on the plane, 0 to 1.</summary>
    public const float RestingStrength = 0.42f;
    /// <summary>The biggest caster: anything larger is scenery (tables, floors), not a piece.</summary>
    public const float LargestCaster = 3f;
    // How much wider than the caster's outline the blob is: a ball hides the middle of its own shadow from the steep
    // play cameras, so its blob has to reach out past the ball to be seen at all.
    const float SoftenSphere = 2.1f;
    const float SoftenBox = 1.15f;
    /// <summary>Boxes (walls, panels) stand on large footprints; a full-strength blob under them reads as a smudge.</summary>
    const float BoxStrength = 0.45f;

    public static bool Casts(MeshRenderer mr) =>
        !mr.Unlit && mr.Color.A == 255 && (mr.Mesh == MeshKind.Sphere || mr.Mesh == MeshKind.Cube);

    /// <param name="world">The caster's world matrix (System.Numerics rows: the images of its unit x, y and z axes).</param>
    public static bool Of(in Matrix4x4 world, MeshKind kind, float planeY, out Footprint footprint)
    {
        footprint = default;
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        var centre = world.Translation;
        float size = MathF.Max(x.Length(), MathF.Max(y.Length(), z.Length()));
        if (size > LargestCaster || size < 1e-4f) return false;

        // Half the unit shape's height in the world, from each axis' vertical part.
        float halfHeight = 0.5f * (MathF.Abs(x.Y) + MathF.Abs(y.Y) + MathF.Abs(z.Y));
        float gap = centre.Y - halfHeight - planeY;
        if (gap < -halfHeight) return false; // under the plane: the table hides it
        gap = MathF.Max(0, gap);
        float strength = RestingStrength * (1f - gap / (1.5f + size)) * (kind == MeshKind.Cube ? BoxStrength : 1f);
        if (strength <= 0.01f) return false;

        // Of the three axes seen from above, the two longest span the outline.
        var px = new Vector2(x.X, x.Z) * 0.5f;
        var py = new Vector2(y.X, y.Z) * 0.5f;
        var pz = new Vector2(z.X, z.Z) * 0.5f;
        Vector2 a, b;
        float lx = px.LengthSquared(), ly = py.LengthSquared(), lz = pz.LengthSquared();
        if (lx <= ly && lx <= lz) (a, b) = (py, pz);
        else if (ly <= lx && ly <= lz) (a, b) = (px, pz);
        else (a, b) = (px, py);
        // A thin outline (a wall seen edge on) still shows a little shadow across.
        float minHalf = 0.12f * size;
        a = Widen(a, b, minHalf);
        b = Widen(b, a, minHalf);

        // Straight down, not along the light: the play cameras look from the light's side, so a shadow cast away
        // from the light would hide behind its own ball. Lifted, the blob spreads as it fades.
        float soften = (kind == MeshKind.Sphere ? SoftenSphere : SoftenBox) * (1f + 0.3f * gap);
        footprint = new Footprint(new Vector2(centre.X, centre.Z), a * soften, b * soften, strength);
        return true;
    }

    static Vector2 Widen(Vector2 axis, Vector2 other, float minHalf)
    {
        float length = axis.Length();
        if (length >= minHalf) return axis;
        if (length > 1e-6f) return axis * (minHalf / length);
        // No extent at all: take the perpendicular of the other axis.
        var perpendicular = new Vector2(-other.Y, other.X);
        float pl = perpendicular.Length();
        return pl > 1e-6f ? perpendicular * (minHalf / pl) : new Vector2(minHalf, 0);
    }
}
