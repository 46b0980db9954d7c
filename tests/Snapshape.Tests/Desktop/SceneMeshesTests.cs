using System.Numerics;
using Raylib_cs;
using Snapshape.Desktop.Rendering;
using Snapshape.Platform;

namespace Snapshape.Tests.Desktop;

/// <summary>The renderer's meshes by kind, and the fit that turns Raylib's generated shapes into the core's unit shapes.</summary>
public sealed class SceneMeshesTests
{
    [Fact]
    public void TheMeshIndexesAreTheCoresMeshKinds()
    {
        Assert.Equal(SceneMeshes.Count, Enum.GetValues<MeshKind>().Length);
        Assert.Equal(
            new[] { (int)MeshKind.Sphere, (int)MeshKind.Cube, (int)MeshKind.Cylinder, (int)MeshKind.Torus, (int)MeshKind.Disk },
            new[] { SceneMeshes.Sphere, SceneMeshes.Cube, SceneMeshes.Cylinder, SceneMeshes.Torus, SceneMeshes.Disk });
    }

    // Raylib reads a model matrix as column vectors; the fit is stored transposed for it.
    static Vector3 Apply(Matrix4x4 raylibMatrix, Vector3 p) => Vector3.Transform(p, Matrix4x4.Transpose(raylibMatrix));

    public static TheoryData<int, Vector3, Vector3> Boxes => new()
    {
        // The cylinder stands on y = 0, 1 high.
        { SceneMeshes.Cylinder, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1, 0.5f) },
        // The torus is generated upright, in x-y, 1.25 across.
        { SceneMeshes.Torus, new Vector3(-0.625f, -0.625f, -0.125f), new Vector3(0.625f, 0.625f, 0.125f) },
        // Or lying on its side in y-z.
        { SceneMeshes.Torus, new Vector3(-0.125f, -0.625f, -0.625f), new Vector3(0.125f, 0.625f, 0.625f) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void EachShapeEndsCentredOnTheOriginAsTheCoreDrawsIt(int kind, Vector3 min, Vector3 max)
    {
        var fit = SceneMeshes.FitToUnit(kind, new BoundingBox(min, max));
        var corners = new List<Vector3>();
        foreach (float x in new[] { min.X, max.X })
            foreach (float y in new[] { min.Y, max.Y })
                foreach (float z in new[] { min.Z, max.Z })
                    corners.Add(Apply(fit, new Vector3(x, y, z)));
        var lo = corners.Aggregate(Vector3.Min);
        var hi = corners.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(Vector3.Zero, (lo + hi) / 2) < 1e-5f, $"centre at {(lo + hi) / 2}");
        var size = hi - lo;
        if (kind == SceneMeshes.Torus)
        {
            // Flat in x-z, with an outer diameter of 1.
            Assert.Equal(1f, size.X, 4);
            Assert.Equal(1f, size.Z, 4);
            Assert.Equal(0.2f, size.Y, 4);
        }
        else Assert.Equal(max - min, size);
    }
}
