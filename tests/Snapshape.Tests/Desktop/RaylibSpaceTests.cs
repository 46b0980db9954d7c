using System.Numerics;
using Snapshape.Desktop;
using Snapshape.Platform;
using Snapshape.Tests.Engine;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// The renderer hands Raylib converted matrices and a converted camera; Raylib then does what OpenGL does. Here that
/// pipeline is computed by hand (raymath's look-at and frustum, column vectors, viewport with y down) and must put
/// every point exactly where the core's camera says it is on screen.
/// </summary>
public sealed class RaylibSpaceTests
{
    public static TheoryData<int, int, Vector3, Vector3, float> Cameras() => new()
    {
        // The game's camera, on the default window and on a landscape one.
        { 540, 960, new Vector3(0, 5.56f, -14.78f), new Vector3(30, 0, 0), 60 },
        { 1280, 720, new Vector3(0, 5.56f, -14.78f), new Vector3(30, 0, 0), 60 },
        // Turned, rolled, narrow and wide lenses.
        { 540, 960, new Vector3(3, 2, -8), new Vector3(12, 35, 0), 40 },
        { 1080, 1920, new Vector3(-4, 9, 1), new Vector3(50, -70, 20), 75 },
        { 800, 600, new Vector3(0, 0, 0), new Vector3(0, 180, 0), 30 },
    };

    static readonly Vector3[] WorldPoints =
    [
        new(0, 0, -4), new(-2, 0, -4), new(2, 0, -4), new(1.5f, 2.5f, 3), new(-3, -0.6f, -1), new(0.3f, 1, 6),
    ];

    [Theory]
    [MemberData(nameof(Cameras))]
    public void WorldPointsLandWhereTheCoreCameraPutsThem(int width, int height, Vector3 position, Vector3 euler, float fov)
    {
        var camera = CoreCamera(width, height, position, euler, fov);
        var view = RaylibSpace.View(camera.Transform.Position, camera.Transform.Rotation, fov, camera.NearClip, camera.FarClip);

        foreach (var world in WorldPoints)
        {
            var expected = camera.WorldToScreenPoint(world);
            if (expected.Z <= camera.NearClip) continue; // behind the camera: not drawn by either
            var actual = RaylibScreen(view, width, height, Matrix4x4.Identity, RaylibSpace.ToRaylib(world));
            EngineFixture.Near(new Vector2(expected.X, expected.Y), actual, 0.02f);
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void MeshPointsFollowTheObjectsWorldMatrix(int width, int height, Vector3 position, Vector3 euler, float fov)
    {
        var camera = CoreCamera(width, height, position, euler, fov);
        var scene = camera.Scene;
        // A parent and child with rotation, translation and uneven scale, as the figures and key chains have.
        var parent = scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(1, 0.5f, -3);
        parent.Transform.EulerAngles = new Vector3(10, 40, 0);
        parent.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        var child = scene.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(-1, 0.2f, 0.5f);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 25);
        child.Transform.LocalScale = new Vector3(0.5f, 2, 0.8f);
        var view = RaylibSpace.View(camera.Transform.Position, camera.Transform.Rotation, fov, camera.NearClip, camera.FarClip);
        var model = RaylibSpace.ToRaylib(child.Transform.LocalToWorldMatrix);

        // Our meshes are symmetric in x, so a Raylib mesh vertex v is the core mesh point (-v.x, v.y, v.z).
        foreach (var v in new[] { new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.1f, -0.4f, -0.3f) })
        {
            var corePoint = new Vector3(-v.X, v.Y, v.Z);
            var expected = camera.WorldToScreenPoint(child.Transform.TransformPoint(corePoint));
            if (expected.Z <= camera.NearClip) continue;
            var actual = RaylibScreen(view, width, height, model, v);
            EngineFixture.Near(new Vector2(expected.X, expected.Y), actual, 0.02f);
        }
    }

    [Fact]
    public void WorldPlusXIsOnTheRightOfTheScreen()
    {
        var camera = CoreCamera(540, 960, new Vector3(0, 5.56f, -14.78f), new Vector3(30, 0, 0), 60);
        var view = RaylibSpace.View(camera.Transform.Position, camera.Transform.Rotation, 60, 0.1f, 200);

        var left = RaylibScreen(view, 540, 960, Matrix4x4.Identity, RaylibSpace.ToRaylib(new Vector3(-2, 0, -4)));
        var right = RaylibScreen(view, 540, 960, Matrix4x4.Identity, RaylibSpace.ToRaylib(new Vector3(2, 0, -4)));

        Assert.True(left.X < 270 && right.X > 270, $"ball at x=-2 drew at {left.X}, ball at x=+2 at {right.X}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    [InlineData(-50f)]
    public void TrianglesKeepRaylibsFrontFaceWinding(float yaw)
    {
        // The +z face of Raylib's cube winds counter-clockwise seen from outside. Turn a cube so that face looks at
        // the camera: after our conversion it must still wind counter-clockwise in window coordinates (y up), or
        // OpenGL's default back-face culling would throw away the faces we want to see.
        var camera = CoreCamera(540, 960, Vector3.Zero, Vector3.Zero, 60);
        var cube = camera.Scene.CreateObject("Cube");
        cube.Transform.Position = new Vector3(0, 0, 5);
        cube.Transform.EulerAngles = new Vector3(0, 180 + yaw, 0);
        var view = RaylibSpace.View(Vector3.Zero, camera.Transform.Rotation, 60, 0.1f, 200);
        var model = RaylibSpace.ToRaylib(cube.Transform.LocalToWorldMatrix);

        var a = RaylibScreen(view, 540, 960, model, new Vector3(-0.5f, -0.5f, 0.5f));
        var b = RaylibScreen(view, 540, 960, model, new Vector3(0.5f, -0.5f, 0.5f));
        var c = RaylibScreen(view, 540, 960, model, new Vector3(0.5f, 0.5f, 0.5f));
        // Screen y points down; flip it back to window coordinates for the winding.
        float signedArea = (b.X - a.X) * (-(c.Y - a.Y)) - (-(b.Y - a.Y)) * (c.X - a.X);

        Assert.True(signedArea > 0, $"front face winds clockwise on screen (area {signedArea})");
    }

    [Fact]
    public void TheMatrixIsTransposedForRaylibsColumnLayout()
    {
        // Raylib reads m12, m13, m14 (our M14, M24, M34) as the translation.
        var m = RaylibSpace.ToRaylib(Matrix4x4.CreateTranslation(3, 4, 5));

        Assert.Equal(new Vector3(-3, 4, 5), new Vector3(m.M14, m.M24, m.M34));
        Assert.Equal(0, m.M41);
    }

    static Camera CoreCamera(int width, int height, Vector3 position, Vector3 euler, float fov)
    {
        var scene = EngineFixture.NewScene();
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        var camera = scene.AddCamera(position, euler);
        camera.FieldOfView = fov;
        scene.Begin();
        return camera;
    }

    /// <summary>Raylib's pipeline: clip = P * V * model * v with column vectors, then the viewport, y down.</summary>
    static Vector2 RaylibScreen(RaylibView view, int width, int height, Matrix4x4 raylibModel, Vector3 vertex)
    {
        var v = LookAt(view.Position, view.Target, view.Up);
        var p = Frustum(view.FovY, width / (float)height, view.Near, view.Far);
        var clip = Apply(p, Apply(v, Apply(raylibModel, new Vector4(vertex, 1))));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector2((ndc.X + 1) * 0.5f * width, (1 - ndc.Y) * 0.5f * height);
    }

    // The matrices below are written as Raylib sees them: row r, column c of the maths is Mrc.
    static Vector4 Apply(Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up)
    {
        var vz = Vector3.Normalize(eye - target);
        var vx = Vector3.Normalize(Vector3.Cross(up, vz));
        var vy = Vector3.Cross(vz, vx);
        return new Matrix4x4(
            vx.X, vx.Y, vx.Z, -Vector3.Dot(vx, eye),
            vy.X, vy.Y, vy.Z, -Vector3.Dot(vy, eye),
            vz.X, vz.Y, vz.Z, -Vector3.Dot(vz, eye),
            0, 0, 0, 1);
    }

    static Matrix4x4 Frustum(float fovY, float aspect, float near, float far)
    {
        float top = near * MathF.Tan(fovY * 0.5f * MathF.PI / 180f), right = top * aspect;
        float l = -right, r = right, b = -top, t = top;
        return new Matrix4x4(
            2 * near / (r - l), 0, (r + l) / (r - l), 0,
            0, 2 * near / (t - b), (t + b) / (t - b), 0,
            0, 0, -(far + near) / (far - near), -2 * far * near / (far - near),
            0, 0, -1, 0);
    }
}
