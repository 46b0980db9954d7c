using System.Numerics;
using PlatformColor = Snapshape.Platform.Color;

namespace Snapshape.Desktop.Rendering;

/// <summary>What one instanced draw shares: the mesh and every uniform the lit shader takes per draw.</summary>
readonly record struct MeshLook(int Kind, PlatformColor Color, float Gloss, bool Unlit, bool Highlight);

/// <summary>
/// The opaque meshes of a frame gathered by look, so each look is one instanced draw. Groups and their matrix arrays
/// are kept from frame to frame and only grow, so a steady frame allocates nothing.
/// </summary>
sealed class MeshGroups
{
    public sealed class Group
    {
        public MeshLook Look;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        /// <summary>Where the group's instances start in the frame's instance buffer.</summary>
        public int First { get; set; }

        /// <summary>The largest size of an instance (its longest axis), to draw big surfaces after what stands on them.</summary>
        public float Extent;

        public void Add(in Matrix4x4 model)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            if (Count == 0) Extent = 0;
            Transforms[Count++] = model;
            float size = MathF.Max(new Vector3(model.M11, model.M21, model.M31).LengthSquared(),
                MathF.Max(new Vector3(model.M12, model.M22, model.M32).LengthSquared(), new Vector3(model.M13, model.M23, model.M33).LengthSquared()));
            if (size > Extent) Extent = size;
        }
    }

    readonly List<Group> groups = new(32);

    /// <summary>The groups in use this frame, in the order their first mesh came.</summary>
    public int Count { get; private set; }

    public Group this[int index] => groups[index];

    public void Clear() => Count = 0;

    /// <summary>
    /// Puts the groups in order of their largest instance, smallest first. Opaque meshes look the same in any order,
    /// but drawn after the pieces and balls that stand on them, the table and the floor lose their hidden pixels to
    /// the depth test before they are shaded. A steady sort on a few dozen groups: no allocation.
    /// </summary>
    public void SortSmallFirst()
    {
        for (int i = 1; i < Count; i++)
        {
            var g = groups[i];
            int j = i - 1;
            while (j >= 0 && groups[j].Extent > g.Extent)
            {
                groups[j + 1] = groups[j];
                j--;
            }
            groups[j + 1] = g;
        }
    }

    public void Add(in MeshLook look, in Matrix4x4 model)
    {
        // A scene has a few dozen looks at most: a scan beats hashing the key.
        for (int i = 0; i < Count; i++)
        {
            if (groups[i].Look == look)
            {
                groups[i].Add(model);
                return;
            }
        }
        if (Count == groups.Count) groups.Add(new Group());
        var group = groups[Count++];
        group.Look = look;
        group.Count = 0;
        group.Add(model);
    }
}
