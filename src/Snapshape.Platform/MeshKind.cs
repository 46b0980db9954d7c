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
