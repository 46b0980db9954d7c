using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Snapshape.Desktop.Rendering;

/// <summary>What one instance brings to the lit shader: its model matrix (columns) and the matrix for its normals.</summary>
[StructLayout(LayoutKind.Sequential)]
struct InstanceData
{
    public Matrix4x4 Model;
    public Vector3 Normal0, Normal1, Normal2;

    public const int Floats = 16 + 9;
}

/// <summary>
/// The model matrices of a frame's instanced draws in one GL buffer, made once and grown when a frame needs more;
/// each frame writes all of them with one upload, and each draw points the mesh's instance attributes at its own
/// stretch. raylib's DrawMeshInstanced makes and deletes a buffer for every draw instead, and switches the shader
/// program on and off around each.
/// </summary>
sealed unsafe class InstanceBuffer : IDisposable
{
    const int FloatType = 0x1406; // GL_FLOAT
    const int Stride = InstanceData.Floats * sizeof(float);

    readonly uint modelAttribute, normalAttribute;
    InstanceData[] staging = new InstanceData[256];
    int count, capacity;
    uint vbo;

    /// <param name="modelAttribute">The shader's mat4 attribute for the model matrix (four locations from here).</param>
    /// <param name="normalAttribute">Its mat3 attribute for the normal matrix (three locations).</param>
    public InstanceBuffer(int modelAttribute, int normalAttribute)
    {
        this.modelAttribute = (uint)modelAttribute;
        this.normalAttribute = (uint)normalAttribute;
    }

    public void Clear() => count = 0;

    /// <summary>Adds a group's matrices (in Raylib's space, as raylib's own draws take them); returns where they start.</summary>
    public int Add(Matrix4x4[] models, int n)
    {
        if (count + n > staging.Length) Array.Resize(ref staging, Math.Max(staging.Length * 2, count + n));
        int first = count;
        for (int i = 0; i < n; i++)
        {
            ref var d = ref staging[count++];
            var m = models[i];
            // GL reads the matrix by columns: System.Numerics keeps Raylib's matrices with a column in each row.
            d.Model = Matrix4x4.Transpose(m);
            // The normals go through the inverse transpose, so unevenly scaled meshes keep their normals square to the surface.
            var linear = m with { M14 = 0, M24 = 0, M34 = 0, M41 = 0, M42 = 0, M43 = 0, M44 = 1 };
            if (!Matrix4x4.Invert(linear, out var inv)) inv = Matrix4x4.Identity;
            d.Normal0 = new Vector3(inv.M11, inv.M12, inv.M13);
            d.Normal1 = new Vector3(inv.M21, inv.M22, inv.M23);
            d.Normal2 = new Vector3(inv.M31, inv.M32, inv.M33);
        }
        return first;
    }

    /// <summary>Sends the frame's instances to GL in one upload; the buffer is made again only when it must grow.</summary>
    public void Upload()
    {
        if (count == 0) return;
        fixed (InstanceData* data = staging)
        {
            if (count > capacity)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                capacity = Math.Max(count, capacity * 2);
                vbo = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
            }
            Rlgl.UpdateVertexBuffer(vbo, data, count * Stride, 0);
        }
    }

    /// <summary>Draws the mesh once for each of the n instances from first on; the lit shader must be enabled.</summary>
    public void Draw(in Mesh mesh, int first, int n)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(vbo);
        int offset = first * Stride;
        for (uint i = 0; i < 4; i++) Attribute(modelAttribute + i, 4, offset + (int)i * 16);
        for (uint i = 0; i < 3; i++) Attribute(normalAttribute + i, 3, offset + 64 + (int)i * 12);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, n);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, n);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    static void Attribute(uint index, int size, int offset)
    {
        Rlgl.EnableVertexAttribute(index);
        Rlgl.SetVertexAttribute(index, size, FloatType, false, Stride, offset);
        Rlgl.SetVertexAttributeDivisor(index, 1);
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
    }
}
