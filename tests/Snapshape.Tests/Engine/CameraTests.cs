/*
 * Checks the camera's projection between world and screen in both directions, and the ray through
 * a pixel. Setup makes a scene with a given screen size and camera, and the tests compare
 * projected points with geometry worked out by hand or with the way back. Screen points carry
 * pixels in X and Y, with Y growing downward, and in Z the depth along the view direction.
 */
using System.Numerics;
using Snapshape.Platform;
using static Snapshape.Tests.Engine.EngineFixture;

namespace Snapshape.Tests.Engine;

public sealed class CameraTests
{
    // The game's camera: up and behind the build area, looking 30 degrees down toward +z.
    static readonly Vector3 CameraPosition = new(0, 5.56f, -14.78f);
    static readonly Vector3 CameraEuler = new(30, 0, 0);

    /// <summary>
    /// Sets the screen size before the camera is made and the scene begins. Without an euler
    /// argument the camera gets the game's own tilt.
    /// </summary>
    static (Scene scene, Camera camera) Setup(int width, int height, Vector3? euler = null)
    {
        var scene = NewScene();
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        var camera = scene.AddCamera(CameraPosition, euler ?? CameraEuler);
        scene.Begin();
        return (scene, camera);
    }

    /// <summary>
    /// Runs the same five world points at two screen sizes of one aspect. They are all in front of
    /// the camera, at depths from about 4 to over 40, and some project outside the screen, which
    /// the mapping must handle as well.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Points()
    {
        var data = new TheoryData<int, int, float, float, float>();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            data.Add(w, h, 0, 0, 0);
            data.Add(w, h, 3, -1, 2);
            data.Add(w, h, -4, 2.5f, -6);
            data.Add(w, h, 0.1f, 0.2f, 30);
            data.Add(w, h, 6, 6, -10);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void WorldToScreenAndBackIsTheSamePoint(int width, int height, float x, float y, float z)
    {
        var (_, camera) = Setup(width, height);
        var world = new Vector3(x, y, z);
        var screen = camera.WorldToScreenPoint(world);
        Near(world, camera.ScreenToWorldPoint(screen), 1e-3f);

        // And the other way, from a pixel at a depth.
        var pixel = new Vector3(width * 0.3f, height * 0.8f, 12);
        // The tolerance is looser here because the X and Y differences are in pixels, not world
        // units.
        Near(pixel, camera.WorldToScreenPoint(camera.ScreenToWorldPoint(pixel)), 1e-2f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void RightIsRightUpIsUpAndDepthRunsAlongTheView(int width, int height)
    {
        var (_, camera) = Setup(width, height);
        // Rotates the axes independently of the camera's own matrices. A 30 degree tilt takes +z
        // to (0, -sin 30, cos 30), which is (0, -0.5, 0.866).
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(CameraEuler));
        var up = Vector3.Transform(Vector3.UnitY, Rotation.FromEuler(CameraEuler));
        Near(new Vector3(0, -0.5f, MathF.Sqrt(3) / 2), forward);

        var ahead = CameraPosition + forward * 10;
        var centre = camera.WorldToScreenPoint(ahead);
        Near(new Vector3(width / 2f, height / 2f, 10), centre, 1e-3f);

        // Both offsets are at right angles to the view direction, so only one screen axis should
        // change and the depth should stay 10.
        var right = camera.WorldToScreenPoint(ahead + Vector3.UnitX * 2);
        var above = camera.WorldToScreenPoint(ahead + up * 2);
        Assert.True(right.X > centre.X + 1, $"{right}");
        Assert.Equal(centre.Y, right.Y, 2);
        Assert.True(above.Y < centre.Y - 1, $"{above}");
        Assert.Equal(centre.X, above.X, 2);
        // Off to the side at the same depth: still depth 10, not the straight-line distance.
        Assert.Equal(10f, right.Z, 3);
        Assert.Equal(10f, above.Z, 3);

        // With a 60 degree view, the top edge at depth d is d * tan 30 above the centre.
        var top = camera.WorldToScreenPoint(ahead + up * (10 * MathF.Tan(MathF.PI / 6)));
        // At depth 10 the offset is 10 * tan 30, about 5.77 units, which must fall on pixel row 0.
        Assert.Equal(0f, top.Y, 1);
    }

    [Fact]
    public void ScaleOfTheScreenDoesNotChangeWhereAPointFallsInIt()
    {
        var (_, small) = Setup(540, 960);
        var (_, large) = Setup(1080, 1920);
        var p = new Vector3(2, 1, 3);
        Assert.Equal(small.WorldToScreenPoint(p).X * 2, large.WorldToScreenPoint(p).X, 2);
        Assert.Equal(small.WorldToScreenPoint(p).Y * 2, large.WorldToScreenPoint(p).Y, 2);
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void TheRayThroughAPointsPixelPassesThroughThePoint(int width, int height, float x, float y, float z)
    {
        // Turns the camera about all three axes, so a ray that is right only for a pure tilt
        // fails.
        var (_, camera) = Setup(width, height, new Vector3(30, 15, 5));
        var world = new Vector3(x, y, z);
        var screen = camera.WorldToScreenPoint(world);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.Equal(1f, ray.Direction.Length(), 4);
        Near(CameraPosition, ray.Origin, 1e-4f);
        // As the direction has length 1, the dot product is the distance along the ray to its
        // point nearest the world point. It must be positive, or the ray would point away, and
        // that nearest point must coincide with the world point.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0);
        Near(world, ray.Origin + ray.Direction * along, 2e-3f);
    }
}
