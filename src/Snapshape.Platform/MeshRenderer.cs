namespace Snapshape.Platform;

/// <summary>Built-in unit meshes: sphere of diameter 1, cube of side 1, cylinder of height 1 and diameter 1 along y,
/// torus of outer diameter 1 in the x-z plane, flat disk of diameter 1 in the x-z plane.</summary>
public enum MeshKind
{
    Sphere,
    Cube,
    Cylinder,
    Torus,
    Disk,
}

/// <summary>Draws the object's transform with a built-in mesh, lit and shaded; the renderer only reads it.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh;
    public Color Color = Color.White;
    /// <summary>Unlit objects glow in their own colour (indicator, confetti).</summary>
    public bool Unlit;
    /// <summary>0 dull to 1 glossy.</summary>
    public float Gloss = 0.5f;
}

/// <summary>A flat top face at the object's height that catches the contact shadows of what lies over it, out to the radius.</summary>
public sealed class ShadowCatcher : Component
{
    public float Radius;
}

/// <summary>Editor aid drawn only in the debug view: a solid sphere around the object.</summary>
public interface IGizmoSource
{
    void DrawGizmos(IGizmoDrawer gizmos);
}

public interface IGizmoDrawer
{
    Color Color { get; set; }
    void DrawSphere(System.Numerics.Vector3 center, float radius);
}
