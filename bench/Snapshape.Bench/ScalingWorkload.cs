using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Platform;

namespace Snapshape.Bench;

/// <summary>
/// The engine alone at a chosen size: N balls with meshes and colliders under ten figures, every ball running its
/// own endless chain of tweens (moves, rotations, scales and shakes, each started from the last one's callback),
/// a spinning figure, a looping task, and a pointer that presses a ball, drags it for 190 frames and lets go,
/// so every 200 frames a pick casts a ray against all N colliders.
/// </summary>
public sealed class ScalingWorkload
{
    const float FrameTime = 1f / 60f;
    const int Figures = 10;
    int frame;
    readonly Vector2 pressAt;
    readonly Dragger dragged;
    static readonly Vector3 HeldHome = new(0, 1, -6);

    public ScalingWorkload(int balls, ulong seed = 1)
    {
        Balls = balls;
        Scene = new Scene(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(seed)));
        var cam = Scene.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5.56f, -14.78f);
        cam.Transform.EulerAngles = new Vector3(30, 0, 0);

        var figures = new GameObject[Figures];
        for (int f = 0; f < Figures; f++)
        {
            figures[f] = Scene.CreateObject("Figure" + f);
            figures[f].Transform.Position = new Vector3(-9 + 2 * f, 0, 4);
        }
        figures[3].AddComponent<Spinner>();
        int perFigure = (balls + Figures - 1) / Figures;
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(perFigure)));
        for (int i = 0; i < balls; i++)
        {
            int k = i / Figures;
            var ball = Scene.CreateObject("Ball", figures[i % Figures]);
            ball.Tag = "Ball";
            ball.Transform.LocalPosition = new Vector3((k % side) * 1.5f / side, (k / side) * 3f / side, 0);
            ball.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
            ball.AddComponent<MeshRenderer>().Mesh = MeshKind.Sphere;
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Bouncer>();
        }

        var held = Scene.CreateObject("Held");
        held.Transform.Position = HeldHome;
        held.AddComponent<MeshRenderer>();
        held.AddComponent<SphereCollider>();
        dragged = held.AddComponent<Dragger>();
        held.AddComponent<Ticker>();

        Scene.Begin();
        var screen = camera.WorldToScreenPoint(HeldHome);
        pressAt = new Vector2(screen.X, screen.Y);
    }

    public int Balls { get; }
    public Scene Scene { get; }
    public int Presses => dragged.presses;

    public void Step()
    {
        int k = frame % 200;
        float a = k * 0.05f;
        var at = k == 0 ? pressAt : pressAt + new Vector2(MathF.Cos(a) - 1, MathF.Sin(a)) * 40f;
        if (k == 0) dragged.Transform.Position = HeldHome;
        Scene.Step(FrameTime, new PointerSample(at, k < 190));
        frame++;
    }
}
