using System.Numerics;

namespace Snapshape.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with world values derived on demand.
/// The child list has one owner: <see cref="SetParent"/>.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Matrix4x4 worldToLocal = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    // Dirty implies every descendant is dirty too (a refresh cleans a node only after its ancestors), so marking
    // can stop at a child that is already dirty.
    bool worldDirty = true;
    bool inverseDirty = true;
    // Shakes running on this transform, kept by the tween runner: only an overlap needs a search for a shared rest.
    internal int Shakes;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Children in order, without allocating: <c>foreach (var child in transform)</c>.</summary>
    public ChildEnumerator GetEnumerator() => new(this);

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (!Finite(value) || value == localPosition) return; localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (!Finite(value)) return;
            var q = Quaternion.Normalize(value);
            if (q == localRotation) return;
            localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (!Finite(value) || value == localScale) return; localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Platform.Rotation.ToEuler(localRotation);
        set => LocalRotation = Platform.Rotation.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (!Finite(value)) return;
            LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
        }
    }

    /// <summary>
    /// Moves by a world offset through the local position, so the other world coordinates are not read back and
    /// written again each frame (that round trip drifts under a turned parent).
    /// </summary>
    internal void MoveWorld(Vector3 offset)
    {
        if (!Finite(offset) || offset == Vector3.Zero) return;
        LocalPosition = localPosition + (Parent == null ? offset : Vector3.TransformNormal(offset, Parent.WorldToLocalMatrix));
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (!Finite(value)) return;
            var q = Quaternion.Normalize(value);
            LocalRotation = Parent == null ? q : Quaternion.Inverse(Parent.Rotation) * q;
        }
    }

    public Vector3 EulerAngles
    {
        get => Platform.Rotation.ToEuler(Rotation);
        set => Rotation = Platform.Rotation.FromEuler(value);
    }

    /// <summary>
    /// The scale of the object in the world along its own axes: how long each of its unit axes is in the world.
    /// Under a turned, unevenly scaled parent the object is also skewed, which no scale can show.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent == null) return localScale;
            Refresh();
            return AxisScales(worldMatrix, worldRotation);
        }
    }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                // A zero scale has no inverse: undo the move and the turn, and flatten the lost axes to 0.
                if (!Matrix4x4.Invert(worldMatrix, out worldToLocal))
                {
                    var s = AxisScales(worldMatrix, worldRotation);
                    worldToLocal = Matrix4x4.CreateTranslation(-worldMatrix.Translation)
                        * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(worldRotation))
                        * Matrix4x4.CreateScale(Div(1, s.X), Div(1, s.Y), Div(1, s.Z));
                }
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Turns about the object's own axes (Euler degrees, same order as everywhere).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Platform.Rotation.FromEuler(eulerDegrees);

    /// <summary>Re-parents; by default the world position, rotation and scale stay where they are.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == Parent) return;
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        if (newParent != null && newParent.GameObject.Scene != GameObject.Scene)
            throw new InvalidOperationException("Parent and child must belong to the same scene.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldMatrixBefore = LocalToWorldMatrix;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent != null) Parent.children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
        Parent = newParent;
        if (Parent != null) Parent.children.Add(this);
        else GameObject.Scene.AddRoot(GameObject);

        if (keepWorld)
        {
            if (Parent == null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = AxisScales(worldMatrixBefore, worldRot);
            }
            else
            {
                localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * worldRot);
                localPosition = Parent.InverseTransformPoint(worldPos);
                localScale = FitScale(worldMatrixBefore, localRotation, Parent.LocalToWorldMatrix);
            }
        }
        MarkDirty();
        if (!wasActive && GameObject.ActiveInHierarchy) GameObject.Scene.OnActivationChanged();
    }

    internal void AttachInitialParent(Transform newParent)
    {
        Parent = newParent;
        newParent.children.Add(this);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.Name == childName) return c;
        return null;
    }

    void MarkDirty()
    {
        GameObject.Scene.NoteChange();
        worldDirty = true;
        inverseDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.worldDirty) continue; // its subtree is dirty already
            c.worldDirty = true;
            c.inverseDirty = true;
            c.MarkChildrenDirty();
        }
    }

    void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * Parent.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    // Row i of the upper 3x3 is where the object's unit axis i lands in the world (row vectors, v * M).
    static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    /// <summary>Signed length of each own axis, measured along that axis as the rotation turns it.</summary>
    static Vector3 AxisScales(in Matrix4x4 world, Quaternion rotation) => new(
        Vector3.Dot(Row(world, 0), Vector3.Transform(Vector3.UnitX, rotation)),
        Vector3.Dot(Row(world, 1), Vector3.Transform(Vector3.UnitY, rotation)),
        Vector3.Dot(Row(world, 2), Vector3.Transform(Vector3.UnitZ, rotation)));

    /// <summary>
    /// The local scale that, with this local rotation under that parent, brings each own axis closest to where the
    /// old world matrix had it; exact whenever the old pose can be held without skew.
    /// </summary>
    static Vector3 FitScale(in Matrix4x4 oldWorld, Quaternion localRotation, in Matrix4x4 parentWorld) => new(
        FitAxis(Row(oldWorld, 0), Vector3.UnitX, localRotation, parentWorld),
        FitAxis(Row(oldWorld, 1), Vector3.UnitY, localRotation, parentWorld),
        FitAxis(Row(oldWorld, 2), Vector3.UnitZ, localRotation, parentWorld));

    static float FitAxis(Vector3 wanted, Vector3 axis, Quaternion localRotation, in Matrix4x4 parentWorld)
    {
        var unit = Vector3.TransformNormal(Vector3.Transform(axis, localRotation), parentWorld);
        return Div(Vector3.Dot(wanted, unit), unit.LengthSquared());
    }

    // A NaN or infinite pose would poison every child; such writes are dropped.
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    /// <summary>Walks the children by index, so re-parenting one during the walk does not throw.</summary>
    public struct ChildEnumerator
    {
        readonly Transform owner;
        int index;

        internal ChildEnumerator(Transform owner) { this.owner = owner; index = -1; }

        public readonly Transform Current => owner.children[index];

        public bool MoveNext() => ++index < owner.children.Count;
    }
}
