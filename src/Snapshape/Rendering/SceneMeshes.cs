using System.Numerics;
using Raylib_cs;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// The unit meshes the renderer draws, one per mesh kind in the core's order, and the matrix that fits each
/// generated mesh to the core's unit shape. Only Raylib here: the bare benchmark program links this file, so both
/// draw the very same geometry.
/// </summary>
public static unsafe class SceneMeshes
{
    public const int Sphere = 0, Cube = 1, Cylinder = 2, Torus = 3, Disk = 4, Count = 5;
    // A ball covers a few dozen pixels: 16 rings of 24 read as round, and the smoothing pass softens what is left.
    public const int SphereRings = 16, SphereSlices = 24;

    public static Mesh Generate(int kind) => kind switch
    {
        // Enough segments that the tray's round corners read as round at full-screen size.
        Sphere => IndexedSphere(0.5f, SphereRings, SphereSlices),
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

    /// <summary>
    /// A sphere whose neighbouring triangles share their vertices (raylib's own repeats each vertex for every triangle
    /// it is in), so each vertex is shaded once: on a software renderer the vertex work is on the drawing thread.
    /// </summary>
    public static Mesh IndexedSphere(float radius, int rings, int slices)
    {
        int columns = slices + 1, vertexCount = (rings + 1) * columns;
        int triangles = 2 * slices * (rings - 1);
        var mesh = new Mesh { VertexCount = vertexCount, TriangleCount = triangles };
        mesh.Vertices = Raylib.New<float>((uint)(vertexCount * 3));
        mesh.Normals = Raylib.New<float>((uint)(vertexCount * 3));
        mesh.TexCoords = Raylib.New<float>((uint)(vertexCount * 2));
        mesh.Indices = Raylib.New<ushort>((uint)(triangles * 3));
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int c = 0; c <= slices; c++)
            {
                float around = 2 * MathF.PI * c / slices;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around));
                int v = r * columns + c;
                mesh.Vertices[v * 3] = n.X * radius;
                mesh.Vertices[v * 3 + 1] = n.Y * radius;
                mesh.Vertices[v * 3 + 2] = n.Z * radius;
                mesh.Normals[v * 3] = n.X;
                mesh.Normals[v * 3 + 1] = n.Y;
                mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = c / (float)slices;
                mesh.TexCoords[v * 2 + 1] = r / (float)rings;
            }
        }
        int i = 0;
        for (int r = 0; r < rings; r++)
            for (int c = 0; c < slices; c++)
            {
                ushort a = (ushort)(r * columns + c), b = (ushort)(a + columns), a1 = (ushort)(a + 1), b1 = (ushort)(b + 1);
                // Counter-clockwise seen from outside; the poles' rings have one triangle per slice.
                if (r > 0)
                {
                    mesh.Indices[i++] = a;
                    mesh.Indices[i++] = a1;
                    mesh.Indices[i++] = b;
                }
                if (r < rings - 1)
                {
                    mesh.Indices[i++] = a1;
                    mesh.Indices[i++] = b1;
                    mesh.Indices[i++] = b;
                }
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
