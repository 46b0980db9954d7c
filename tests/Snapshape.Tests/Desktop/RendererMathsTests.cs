/*
 * Checks the contact shadow that ShadowFootprint works out from a caster's pose, its mesh kind and
 * the height of the table plane. Pose builds the caster's world matrix, and ShadowFootprint.Of
 * answers whether there is a shadow and hands out its centre, two axes and strength. The last test
 * asks ShadowFootprint.Casts which renderers may cast at all, using a component in a bare scene.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Desktop.Rendering;
using Snapshape.Platform;

namespace Snapshape.Tests.Desktop;

/// <summary>The renderer's own maths: contact shadows.</summary>
public sealed class RendererMathsTests
{
    const float Plane = -0.5f;

    /// <summary>
    /// Scale, then rotation, then translation: System.Numerics transforms row vectors, so the
    /// leftmost matrix acts first. In another order the position would be scaled or turned as well.
    /// </summary>
    static Matrix4x4 Pose(Vector3 position, Vector3 scale, Quaternion? rotation = null) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);

    [Fact]
    public void ABallRestingOnTheTableHasAFullShadowRightUnderItWiderThanTheBall()
    {
        // Scaled to 0.4 the ball has a radius of 0.2, so a centre 0.2 above the plane puts its
        // lowest point on the table.
        Assert.True(ShadowFootprint.Of(Pose(new Vector3(2, Plane + 0.2f, 3), new Vector3(0.4f)), MeshKind.Sphere, Plane, out var f));

        // The footprint lies in x-z: its second coordinate is the caster's z, not its height.
        Assert.Equal(new Vector2(2, 3), f.Centre);
        Assert.Equal(ShadowFootprint.RestingStrength, f.Strength, 3);
        // Reaching out past the ball, which hides the middle of its own shadow from the play camera.
        Assert.True(f.AxisA.Length() > 0.25f && f.AxisB.Length() > 0.25f, $"{f}");
        Assert.Equal(0, Vector2.Dot(f.AxisA, f.AxisB), 4);
    }

    [Fact]
    public void AShadowFadesAndSpreadsAsItsCasterRisesAndIsGoneHighUp()
    {
        ShadowFootprint.Of(Pose(new Vector3(0, Plane + 0.2f, 0), new Vector3(0.4f)), MeshKind.Sphere, Plane, out var resting);
        // The same ball one unit higher, its underside 1.0 above the table.
        Assert.True(ShadowFootprint.Of(Pose(new Vector3(0, Plane + 1.2f, 0), new Vector3(0.4f)), MeshKind.Sphere, Plane, out var lifted));

        Assert.True(lifted.Strength < resting.Strength * 0.6f, $"{lifted.Strength} vs {resting.Strength}");
        Assert.True(lifted.AxisA.Length() > resting.AxisA.Length());
        Assert.False(ShadowFootprint.Of(Pose(new Vector3(0, Plane + 3f, 0), new Vector3(0.4f)), MeshKind.Sphere, Plane, out _));
    }

    [Theory]
    [InlineData(-1f, 0.4f)]   // sunk under the table top
    [InlineData(0.2f, 5f)]    // scenery, not a piece
    public void NothingUnderTheTableOrTooLargeCastsAShadow(float y, float size) =>
        Assert.False(ShadowFootprint.Of(Pose(new Vector3(0, Plane + y, 0), new Vector3(size)), MeshKind.Sphere, Plane, out _));

    [Fact]
    public void AnUprightPanelCastsAThinShadowAlongItsLength()
    {
        // 1.2 long, 0.1 thick, 0.5 high, stood up and turned 30 degrees about y.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6);
        Assert.True(ShadowFootprint.Of(Pose(new Vector3(1, Plane + 0.25f, 0), new Vector3(1.2f, 0.5f, 0.1f), turn), MeshKind.Cube, Plane, out var f));

        // Which of the two axes comes out longer is not part of the contract, so they are sorted
        // first.
        var (longer, shorter) = f.AxisA.Length() > f.AxisB.Length() ? (f.AxisA, f.AxisB) : (f.AxisB, f.AxisA);
        // The axes are measured from the centre, so the bounds are half sizes: 1.2 / 2 = 0.6 here
        // and 0.1 / 2 = 0.05 for the thickness.
        Assert.True(longer.Length() > 0.6f, $"{f}");
        Assert.InRange(shorter.Length(), 0.05f, 0.3f);
        // Along the panel's own length, turned with it.
        var along = Vector3.Transform(Vector3.UnitX, turn);
        // Both vectors have length 1, so the dot product is the cosine of the angle between them:
        // above 0.99 means within about 8 degrees. Abs accepts an axis pointing either way.
        Assert.True(MathF.Abs(Vector2.Dot(Vector2.Normalize(longer), Vector2.Normalize(new Vector2(along.X, along.Z)))) > 0.99f);
        Assert.True(f.Strength < ShadowFootprint.RestingStrength, "a panel's shadow is lighter than a ball's");
    }

    [Theory]
    [InlineData(MeshKind.Sphere, 255, false, true)]
    [InlineData(MeshKind.Cube, 255, false, true)]
    [InlineData(MeshKind.Disk, 255, false, false)]     // outlines and floors lie flat
    [InlineData(MeshKind.Cylinder, 255, false, false)] // tables
    [InlineData(MeshKind.Sphere, 120, false, false)]   // see-through
    [InlineData(MeshKind.Sphere, 255, true, false)]    // glowing indicators
    public void OnlySolidLitBallsAndBoxesCast(MeshKind mesh, byte alpha, bool unlit, bool casts)
    {
        var scene = new Scene(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(1)));
        var mr = scene.CreateObject("x").AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Color = new Color(200, 40, 60, alpha);
        mr.Unlit = unlit;

        Assert.Equal(casts, ShadowFootprint.Casts(mr));
    }
}
