using System.Numerics;

namespace Snapshape.Desktop;

/// <summary>A camera as Raylib wants it: eye, target and up in Raylib's (right-handed) world, vertical fov in degrees.</summary>
public readonly record struct RaylibView(Vector3 Position, Vector3 Target, Vector3 Up, float FovY, float Near, float Far);

/// <summary>
/// The one place where the game's left-handed world meets Raylib's right-handed one. Every world point is mirrored
/// in x (S = diag(-1, 1, 1)); the camera is mirrored with it, so +x of the game still ends up on the right of the
/// screen. A mesh is mirrored too (S*M*S mirrors its vertices before placing them): the two mirrorings cancel in
/// the picture, so triangles keep Raylib's winding and the usual back-face culling holds. Our meshes are
/// symmetric in x, so the mirrored mesh is the same shape. Nothing here touches the native library.
/// </summary>
public static class RaylibSpace
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 ToRaylib(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>
    /// A game world matrix (System.Numerics, row vectors: v * M) as the matrix Raylib's DrawMesh takes: S*M*S,
    /// transposed because Raylib reads the same memory as column-vector rows (m0 m4 m8 m12 first).
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    /// <summary>The scene camera (looks along its local +z, up is its local +y) as a Raylib view.</summary>
    public static RaylibView View(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = ToRaylib(position);
        return new RaylibView(eye, eye + ToRaylib(forward), ToRaylib(up), fieldOfView, near, far);
    }
}
