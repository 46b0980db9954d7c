using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Bench;

/// <summary>
/// A busy steady-state frame: 200 balls with meshes and colliders under five figures, 20 tweens that restart
/// themselves from their completion callbacks, looping tasks waiting frames and seconds, per-frame updates, an
/// indicator switched on and off, a ball moved between figures, and a drag held for 190 frames of every 200.
/// The allocation test and the benchmark both step this one scene.
/// </summary>
public sealed class AllocationWorkload
{
    public const int BallCount = 200;
    public const int TweenCount = 20;
    public const float FrameTime = 1f / 60f;
    public const int PointerCycle = 200;
    public const int HeldFrames = 190;

    int frame;
    readonly Vector2 pressAt;

    public AllocationWorkload(ulong seed = 1)
    {
        Scene = new Scene(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(seed)));
        var cam = Scene.CreateObject("Main Camera");
        Camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5.56f, -14.78f);
        cam.Transform.EulerAngles = new Vector3(30, 0, 0);

        var figures = new GameObject[5];
        for (int f = 0; f < figures.Length; f++)
        {
            figures[f] = Scene.CreateObject("Figure" + f);
            figures[f].Transform.Position = new Vector3(-6 + 3 * f, 0, 0);
        }
        figures[2].AddComponent<Spinner>();

        for (int i = 0; i < BallCount; i++)
        {
            var ball = Scene.CreateObject("Ball", figures[i % figures.Length]);
            ball.Tag = "Ball";
            ball.Transform.LocalPosition = new Vector3((i / 5 % 4) * 0.6f - 0.9f, (i / 20) * 0.6f, (i % 5) * 0.1f);
            ball.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            ball.AddComponent<MeshRenderer>().Mesh = MeshKind.Sphere;
            ball.AddComponent<SphereCollider>();
            if (i % (BallCount / TweenCount) == 1) ball.AddComponent<Bouncer>();
        }

        // The dragged ball sits apart in front of the figures so the press finds it.
        var held = Scene.CreateObject("Held");
        held.Transform.Position = HeldHome;
        held.AddComponent<MeshRenderer>();
        held.AddComponent<SphereCollider>();
        Dragged = held.AddComponent<Dragger>();
        held.AddComponent<Ticker>();
        Scene.CreateObject("Clock").AddComponent<Ticker>().secondsWait = 0.35f;

        // The placement indicator blinks; a ball changes figure now and then; an object never shown keeps a
        // component waiting to start, so every switch runs the start pass over it.
        var indicator = Scene.CreateObject("Indicator");
        indicator.AddComponent<MeshRenderer>().Unlit = true;
        var blinker = Scene.CreateObject("Blinker").AddComponent<Blinker>();
        blinker.indicator = indicator;
        blinker.figureA = figures[0].Transform;
        blinker.figureB = figures[4].Transform;
        var hidden = Scene.CreateObject("Hidden");
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);

        var canvas = Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = Scene.CreateObject("Progress", canvas);
        var barRect = bar.AddComponent<UIRect>();
        barRect.Anchor = new Vector2(0.5f, 1);
        barRect.Size = new Vector2(700, 48);
        bar.AddComponent<UISlider>();
        bar.AddComponent<ProgressFiller>();

        Scene.Begin();
        var screen = Camera.WorldToScreenPoint(held.Transform.Position);
        pressAt = new Vector2(screen.X, screen.Y);
    }

    public Scene Scene { get; }
    public Camera Camera { get; }
    public Dragger Dragged { get; }

    /// <summary>One frame: the pointer presses the held ball, circles while down, lets go, and presses again.</summary>
    public void Step()
    {
        int k = frame % PointerCycle;
        float a = k * 0.05f;
        var at = k == 0 ? pressAt : pressAt + new Vector2(MathF.Cos(a) - 1, MathF.Sin(a)) * 40f;
        if (k == 0) Dragged.Transform.Position = HeldHome;
        Scene.Step(FrameTime, new PointerSample(at, k < HeldFrames));
        frame++;
    }

    static readonly Vector3 HeldHome = new(0, 1, -6);

    /// <summary>Bytes this thread allocated across the frames.</summary>
    public long MeasureAllocatedBytes(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>Runs one tween after another on its ball, each started from the last one's completion.</summary>
public sealed class Bouncer : Component
{
    Action? next;
    int step;
    Vector3 home;

    public int completed;

    protected internal override void Start()
    {
        next = Next; // one delegate for the object's life
        home = Transform.Position;
        Next();
    }

    void Next()
    {
        completed++;
        float d = 0.15f + 0.05f * (step % 4);
        switch (step++ % 7)
        {
            case 0: Tweens.tweenMove(Transform, home + new Vector3(0, 0.5f, 0), d, Ease.OutBack, next); break;
            case 1: Tweens.tweenMoveY(Transform, home.Y, d, Ease.Linear, next); break;
            case 2: Tweens.tweenLocalMoveY(Transform, Transform.LocalPosition.Y + 0.1f, d, Ease.OutQuad, next); break;
            case 3: Tweens.tweenRotate(Transform, new Vector3(0, 350 * (step & 1), 10), d, Ease.OutQuad, next); break;
            case 4: Tweens.tweenScale(Transform, new Vector3(0.6f, 0.4f, 0.5f), d, Ease.OutQuad, next); break;
            case 5: Tweens.tweenShakePosition(Transform, d, new Vector3(0.1f, 0.1f, 0), onComplete: next); break;
            default: Tweens.tweenShakeRotation(Transform, d, new Vector3(0, 0, 15), onComplete: next); break;
        }
    }
}

/// <summary>A looping task: a frame, some seconds, a few frames, again.</summary>
public sealed class Ticker : Component
{
    public float secondsWait = 0.1f;
    public int laps;

    protected internal override void Start() => StartTask(Loop());

    IEnumerator<Wait> Loop()
    {
        while (true)
        {
            yield return Wait.NextFrame;
            yield return Wait.Seconds(secondsWait);
            for (int i = 0; i < 3; i++) yield return Wait.NextFrame;
            laps++;
        }
    }
}

/// <summary>Follows the pointer at the depth it was pressed at, the way the game's pieces do.</summary>
public sealed class Dragger : Component
{
    float depth;
    public int presses, drags, releases;

    protected internal override void OnPress()
    {
        presses++;
        depth = MainCamera.WorldToScreenPoint(Transform.Position).Z;
    }

    protected internal override void OnRelease() => releases++;

    protected internal override void OnDrag()
    {
        drags++;
        var p = PointerPosition;
        Transform.Position = MainCamera.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
    }
}

/// <summary>Blinks the indicator and moves one ball back and forth between two figures.</summary>
public sealed class Blinker : Component
{
    public GameObject? indicator;
    public Transform? figureA, figureB;
    int frames;

    protected internal override void Update()
    {
        frames++;
        if (indicator != null && frames % 7 == 0) indicator.SetActive(!indicator.ActiveSelf);
        if (figureA != null && figureB != null && frames % 30 == 0)
        {
            var from = frames % 60 == 0 ? figureB : figureA;
            var to = from == figureA ? figureB : figureA;
            if (from.ChildCount > 0) from.GetChild(from.ChildCount - 1).SetParent(to);
        }
    }
}

/// <summary>Turns its figure by an angle it keeps itself, never read back from the rotation.</summary>
public sealed class Spinner : Component
{
    float angle;

    protected internal override void Update()
    {
        angle = (angle + 90f * Time.DeltaTime) % 360f;
        Transform.LocalEulerAngles = new Vector3(0, angle, 0);
    }
}

/// <summary>Fills the slider over and over.</summary>
public sealed class ProgressFiller : Component
{
    UISlider? slider;

    protected internal override void Start() => slider = GameObject.GetComponent<UISlider>();

    protected internal override void Update()
    {
        if (slider != null) slider.Value = (slider.Value + 1) % slider.MaxValue;
    }
}
