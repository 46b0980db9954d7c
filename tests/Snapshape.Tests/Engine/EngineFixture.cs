/*
 * Sets up scenes for the engine tests with a memory store, discarded analytics text and a seeded
 * random source, and advances them by hand. A test adds its objects, calls Begin on the scene,
 * then calls Frames, which passes the same pointer sample to each step. Probe components on the
 * objects record the engine calls that reach them, and the Near helpers compare results within a
 * tolerance and report both values on failure.
 */
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Platform;

namespace Snapshape.Tests.Engine;

/// <summary>Builds a bare scene and steps it at the headless frame time.</summary>
static class EngineFixture
{
    /// <summary>
    /// At this step 15 frames make a quarter of a second, so a 0.5 s tween should end on its 30th
    /// frame.
    /// </summary>
    public const float Dt = 1f / 60f;

    public static Scene NewScene(ulong seed = 1) =>
        new(new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(seed)));

    public static void Frames(this Scene scene, int count, PointerSample pointer = default)
    {
        for (int i = 0; i < count; i++) scene.Step(Dt, pointer);
    }

    public static Camera AddCamera(this Scene scene, Vector3 position, Vector3 euler)
    {
        var go = scene.CreateObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return cam;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same) compared by what it does to the axes.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // One axis is not enough: a turn about x leaves the x axis where it was, so all three are
        // compared.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), tolerance);
    }
}

/// <summary>Writes every call it gets into a log (shareable between probes) as "name:call", and its own calls with their frames.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// Replaceable so that several probes can write to one list, whose order then shows how calls
    /// to different objects interleave.
    /// </summary>
    public List<string> log = new();
    public readonly List<(long frame, string call)> own = new();
    public Action<Probe>? onStart;

    void Note(string call)
    {
        log.Add($"{GameObject.Name}:{call}");
        own.Add((Scene.Time.FrameCount, call));
    }

    protected internal override void Awake() => Note("awake");
    protected internal override void Start() { Note("start"); onStart?.Invoke(this); }
    protected internal override void Update() => Note("update");
    protected internal override void OnPress() => Note("press");
    protected internal override void OnDrag() => Note("drag");
    protected internal override void OnRelease() => Note("release");

    public int Count(string call) => own.Count(e => e.call == call);

    public long[] FramesOf(params string[] calls) => own.Where(e => calls.Contains(e.call)).Select(e => e.frame).ToArray();
}
