/*
 * Keeps one node of a scene tree: local position, rotation and scale are stored, while the world
 * matrix and rotation are caches rebuilt on demand. Pose writes end in MarkDirty, which flags this
 * node and its whole subtree; world reads pass through Refresh, which pulls fresh values up the
 * parent chain. SetParent moves the node between a parent's child list and the scene's root list,
 * while AttachInitialParent and DetachForDestroy edit only the parent link and child list.
 */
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
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read builds the matrix. A clean node has clean
    /// ancestors, because Refresh brings them up to date first.
    /// </summary>
    bool worldDirty = true;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>Bumped whenever the world pose may have changed; lets readers cache derived data.</summary>
    public int version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (!Finite(value)) return; localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { if (!Finite(value)) return; localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (!Finite(value)) return; localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRotation);
        set => LocalRotation = Rotation.FromEuler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (!Finite(value)) return;
            // World input becomes parent space: under an unrotated parent at x = 10 with scale 2,
            // a world x of 14 is stored as (14 - 10) / 2 = 2.
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (!Finite(value)) return;
            var q = Quaternion.Normalize(value);
            // World rotation is parent * local, so local is inverse(parent) * world: 120 degrees
            // about y under a parent turned 90 about y stores 30.
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.FromEuler(value);
    }

    /// <summary>The scale of the object in the world, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The cached fields are read directly below, so they must be current first. The steps then
        // undo Refresh's order in reverse: translation, rotation, scale.
        Refresh();
        var rel = world - worldMatrix.Translation;
        var unrotated = Vector3.Transform(rel, Quaternion.Inverse(worldRotation));
        var s = lossyScale;
        return new Vector3(Div(unrotated.X, s.X), Div(unrotated.Y, s.Y), Div(unrotated.Z, s.Z));
    }

    /// <summary>Turns about the object's own axes (Euler degrees, same order as everywhere).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotation.FromEuler(eulerDegrees);

    /// <summary>Re-parents; by default the world position, rotation and scale stay where they are.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        // Starting at newParent itself also catches an object being parented to itself. Both
        // checks come before any change, so a throw leaves the tree as it was.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'.");
        if (newParent != null && newParent.gameObject.scene != gameObject.scene)
            throw new InvalidOperationException("Parent and child must belong to the same scene.");

        // World values are derived through the current parent, so they must be captured before the
        // links change.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        // A parentless object sits in the scene's root list instead of a child list, so it leaves
        // one before joining the other.
        if (parent != null) parent.children.Remove(this);
        else gameObject.scene.RemoveRoot(gameObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else gameObject.scene.AddRoot(gameObject);

        // Without keepWorld the local values stay, and the object takes its place relative to the
        // new parent. Fields are written directly, leaving the single MarkDirty below to bump the
        // version once.
        if (keepWorld)
        {
            if (parent == null)
            {
                localPosition = worldPos; localRotation = worldRot; localScale = worldScale;
            }
            else
            {
                var ps = parent.lossyScale;
                // World scale 6 under a parent of scale 3 becomes local 2. A parent axis of scale
                // 0 gives 0, so that axis cannot keep its world size.
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * worldRot);
                localPosition = parent.InverseTransformPoint(worldPos);
            }
        }
        MarkDirty();
        if (wasActive != gameObject.activeInHierarchy) gameObject.scene.OnActivationChanged();
    }

    /// <summary>
    /// Links without marking dirty or touching the scene's roots, so it relies on worldDirty still
    /// being true from construction.
    /// </summary>
    internal void AttachInitialParent(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// Looks at direct children only and returns the first exact match in list order, or null.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    void MarkDirty()
    {
        version++;
        // Children are visited even if this node is already dirty, because their versions must
        // rise on each change: two writes with no read between them add 2 to each descendant's
        // version.
        if (worldDirty) { MarkChildrenDirty(); return; }
        worldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.version++;
            if (!c.worldDirty) { c.worldDirty = true; }
            c.MarkChildrenDirty();
        }
    }

    void Refresh()
    {
        if (!worldDirty) return;
        // Matrices here act on row vectors, so the leftmost factor applies first: scale, then
        // rotation, then translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * parent.localToWorldMatrix;
            // Quaternion products apply the right factor first, hence the opposite order to the
            // matrix line above.
            worldRotation = Quaternion.Normalize(parent.rotation * localRotation);
        }
        worldDirty = false;
    }

    /// <summary>
    /// A zero divisor yields 0 rather than infinity or NaN, since callers store these results
    /// without passing them through Finite again.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    // A NaN or infinite pose would poison every child; such writes are dropped.
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The length test also rejects quaternions of about 1e-6 or shorter, such as all zeros, which
    /// have no usable direction to normalize.
    /// </summary>
    static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
