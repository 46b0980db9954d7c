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

        public void Add(in Matrix4x4 model)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = model;
        }
    }

    readonly List<Group> groups = new(32);

    /// <summary>The groups in use this frame, in the order their first mesh came.</summary>
    public int Count { get; private set; }

    public Group this[int index] => groups[index];

    public void Clear() => Count = 0;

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
