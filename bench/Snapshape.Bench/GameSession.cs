using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Bench;

/// <summary>
/// The real game of one mode, headless: the catalog's scene in an engine with an in-memory store and analytics, a
/// seeded generator and the default 540 x 960 screen, stepped at the fixed 1/60 s. Frames run through here so a
/// moment can switch recording on for exactly the frames it measures.
/// </summary>
public sealed class GameSession
{
    public const float Dt = HeadlessDriver.FrameTime;

    readonly Action runFrame;
    PointerSample pointer;
    readonly List<(string name, Func<int> read)> watches = new();
    int[] watchBefore = Array.Empty<int>();

    public GameSession(GameMode mode, MemoryStore store, ulong seed)
    {
        Store = store;
        Analytics = new AnalyticsService(null, TextWriter.Null, sessionId: "bench");
        Engine = new GameEngine(new EngineServices(store, Analytics, new GameRandom(seed), log: new DebugLog()));
        SceneCatalog.RegisterMode(Engine, mode);
        Engine.Load(0);
        runFrame = () =>
        {
            if (Runner != null) Runner(pointer);
            else Engine.Frame(Dt, pointer);
        };
    }

    public GameEngine Engine { get; }
    public MemoryStore Store { get; }
    public AnalyticsService Analytics { get; }
    public Scene Scene => Engine.Current!;
    public Camera Camera => Scene.MainCamera!;

    /// <summary>Runs one frame instead of the headless step: the window host's own frame (step, draw, present).</summary>
    public Action<PointerSample>? Runner { get; set; }

    /// <summary>While set, every frame is timed and weighed into it.</summary>
    public FrameRecorder? Recorder { get; set; }

    /// <summary>
    /// A value of the game whose change marks a recorded frame as an event (a press, a placement, a sequence's
    /// start): read before and after each recorded frame, outside the timing.
    /// </summary>
    public void Watch(string name, Func<int> read)
    {
        watches.Add((name, read));
        watchBefore = new int[watches.Count];
    }

    public PointerSample Pointer => pointer;

    public void Frame(PointerSample p)
    {
        bool pressed = p.Down && !pointer.Down, released = !p.Down && pointer.Down;
        pointer = p;
        if (Recorder == null)
        {
            runFrame();
            return;
        }
        for (int i = 0; i < watches.Count; i++) watchBefore[i] = watches[i].read();
        int k = Recorder.Record(runFrame);
        if (pressed) Recorder.Mark(k, "press");
        if (released) Recorder.Mark(k, "release");
        for (int i = 0; i < watches.Count; i++)
            if (watches[i].read() != watchBefore[i]) Recorder.Mark(k, watches[i].name);
    }

    public void Idle(int frames)
    {
        var up = new PointerSample(pointer.Position, false);
        for (int i = 0; i < frames; i++) Frame(up);
    }

    /// <summary>Runs frames until the condition holds; false when it never did.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 1200)
    {
        var up = new PointerSample(pointer.Position, false);
        for (int i = 0; i < maxFrames && !done(); i++) Frame(up);
        return done();
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A hand's drag: press at the screen point, steer until <paramref name="at"/> lies over the target in x and z,
    /// hold, let go (unless the caller wants that frame for itself). <paramref name="gain"/> below 1 approaches
    /// gently, for drags whose object lags the pointer.
    /// </summary>
    public void Drag(Vector2 press, Func<Vector3> at, Vector3 target, int holdFrames = 20, float gain = 1f, bool letGo = true)
    {
        var p = press;
        Frame(new PointerSample(p, true));
        for (int i = 0; i < 200; i++)
        {
            var now = at();
            var error = new Vector3(target.X - now.X, 0, target.Z - now.Z);
            if (error.Length() < 1e-3f && i > 2) break;
            var d = ScreenOf(now + error) - ScreenOf(now);
            p = Vector2.Clamp(p + d * gain, Vector2.Zero, new Vector2(Scene.Screen.Width, Scene.Screen.Height));
            Frame(new PointerSample(p, true));
        }
        for (int i = 0; i < holdFrames; i++) Frame(new PointerSample(p, true));
        if (letGo) Frame(new PointerSample(p, false));
    }
}
