using System.Numerics;
using Raylib_cs;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// The unit meshes the renderer draws, one per mesh kind in the core's order, and the matrix that fits each
/// generated mesh to the core's unit shape. Only Raylib here: the bare benchmark program links this file, so both
/// draw the very same geometry.
/// </summary>
public static class SceneMeshes
{
    public const int Sphere = 0, Cube = 1, Cylinder = 2, Torus = 3, Disk = 4, Count = 5;

    public static Mesh Generate(int kind) => kind switch
    {
        // Enough segments that a ball's outline and the tray's round corners read as round at full-screen size.
        Sphere => Raylib.GenMeshSphere(0.5f, 24, 40),
        Cube => Raylib.GenMeshCube(1f, 1f, 1f),
        Cylinder => Raylib.GenMeshCylinder(0.5f, 1f, 96),
        Torus => Raylib.GenMeshTorus(0.25f, 1f, 40, 14),
        _ => Raylib.GenMeshPoly(96, 0.5f),
    };

    /// <summary>Our meshes must match the core's unit shapes; Raylib's generators differ in origin and plane.</summary>
    public static Matrix4x4 FitToUnit(int kind, BoundingBox box)
    {
        var size = box.Max - box.Min;
        var center = (box.Max + box.Min) * 0.5f;
        switch (kind)
        {
            case Cylinder:
                // Generated standing on y = 0; the core's cylinder is centred on its middle.
                return Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, -center.Y, 0));
            case Torus:
            {
                // Lay the ring in x-z (its thin axis along y) and make the outer diameter 1.
                var rotate = Matrix4x4.Identity;
                if (size.Z < size.Y && size.Z <= size.X) rotate = Matrix4x4.CreateRotationX(MathF.PI / 2);
                else if (size.X < size.Y && size.X < size.Z) rotate = Matrix4x4.CreateRotationZ(MathF.PI / 2);
                float outer = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
                var m = Matrix4x4.CreateTranslation(-center) * rotate * Matrix4x4.CreateScale(1f / outer);
                return Matrix4x4.Transpose(m);
            }
            default:
                return Matrix4x4.Identity;
        }
    }
}
