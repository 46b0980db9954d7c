using System.Numerics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Shape;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Platform;

/// <summary>
/// The real shape mode played headless and recorded as the window records it: before each frame the keys (and what
/// they do), the background pause, a new window size and full screen go to the writer and to the game in the
/// window's order, then the frame, then the writer's after-frame. The clock for the flushes follows game time.
/// Keeps what it fed and the state's checksum after every frame, for the tests to hold the file against.
/// </summary>
sealed class RecordedSession
{
    public static readonly Dictionary<string, int> StartStore = new() { ["Level"] = 1, ["playerLevel"] = 2, ["prevLevel"] = 2 };
    public const ulong Seed = 42;

    readonly HeadlessDriver driver;
    readonly List<ReplayEvent> pending = [];
    long clock;
    Vector2 pointer = new(270, 480);
    bool down;

    public RecordedSession(Stream file)
    {
        Engine = RealScenes.Started(GameMode.Shape, Seed, Store(StartStore));
        driver = new HeadlessDriver(Engine);
        ((IFrameDriver)driver).Resize(540, 960);
        Writer = new ReplayWriter(file, ReplayFiles.Header(StartStore, Seed), Errors, "session.replay", () => clock);
    }

    public static MemoryStore Store(IReadOnlyDictionary<string, int> values)
    {
        var store = new MemoryStore();
        foreach (var (k, v) in values) store.SetInt(k, v);
        return store;
    }

    public GameEngine Engine { get; }
    public ReplayWriter Writer { get; }
    public StringWriter Errors { get; } = new();

    /// <summary>What each frame was fed, in order: its time, pointer and events.</summary>
    public List<(int Micros, PointerSample Pointer, ReplayEvent[] Events)> Fed { get; } = [];

    /// <summary>The state's checksum after each frame.</summary>
    public List<ulong> Sums { get; } = [];

    ShapeGameManager Manager => Engine.Current!.Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    public void Key(HostKey key)
    {
        Writer.Key(key);
        pending.Add(new(ReplayEventKind.Key, (int)key));
        Engine.PressKey(key);
    }

    public void Menu(MenuKey key)
    {
        Writer.Menu(key);
        pending.Add(new(ReplayEventKind.MenuKey, (int)key));
        Engine.PressMenuKey(key);
    }

    public void Background()
    {
        if (Engine.Paused) return;
        Writer.Background();
        pending.Add(new(ReplayEventKind.Background));
        Engine.Paused = true;
    }

    public void Resize(int width, int height)
    {
        Writer.Window(width, height);
        pending.Add(new(ReplayEventKind.Window, width, height));
        ((IFrameDriver)driver).Resize(width, height);
    }

    public void Fullscreen(bool on)
    {
        Writer.Fullscreen(on);
        pending.Add(new(ReplayEventKind.Fullscreen, on ? 1 : 0));
        Engine.Services.Fullscreen = on;
    }

    /// <summary>One frame of the measured length, as the window steps it (whole microseconds, at most the longest frame).</summary>
    public void Frame(double seconds, Vector2? at = null, bool? press = null)
    {
        pointer = at ?? pointer;
        down = press ?? down;
        int micros = ReplayFormat.Micros(seconds);
        var sample = new PointerSample(pointer, down);
        Writer.Frame(micros, sample);
        Fed.Add((micros, sample, pending.ToArray()));
        pending.Clear();
        Engine.Frame(ReplayFormat.Seconds(micros), sample);
        clock += micros / 1000;
        Writer.AfterFrame(Engine);
        Sums.Add(StateChecksum.Of(Engine));
    }

    /// <summary>Frame times as a window measures them: around 16.7 ms, now and then a slow one, a long stall, a zero.</summary>
    public static double Jittered(int i) => (i % 97) switch
    {
        13 => 0,
        41 => 0.0333,
        70 => 0.2,
        _ => 0.0166667 + 0.0009 * Math.Sin(i * 1.7),
    };

    public void Idle(int frames)
    {
        for (int i = 0; i < frames; i++) Frame(Jittered(Fed.Count), press: false);
    }

    /// <summary>Presses a piece, steers it over its slot and lets it go; the frame of the press.</summary>
    public int DragPiece(int index)
    {
        var m = Manager;
        var piece = m.MagnetList[index].Transform;
        var slotName = m.ObjectIndex == 0 && piece.Name == "RightBottom" ? "BottomTransform" : piece.Name;
        var slot = m.layerTransform.First(t => t.Name == slotName).Position;
        var ball = piece.Children.First(b => b.GameObject.GetComponent<SphereCollider>() is { Enabled: true });
        var p = ScreenOf(ball.Position);
        int pressed = Fed.Count + 1;
        Frame(Jittered(Fed.Count), p, press: true);
        for (int i = 0; i < 40; i++)
        {
            var now = piece.Position;
            var error = new Vector3(slot.X - now.X, 0, slot.Z - now.Z);
            p += (ScreenOf(now + error) - ScreenOf(now)) * 0.5f;
            Frame(Jittered(Fed.Count), p);
        }
        Frame(Jittered(Fed.Count), press: false);
        return pressed;
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var s = Engine.Current!.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A few seconds of play with every kind of thing the window records; the frame of the first press.</summary>
    public int PlayAll()
    {
        Idle(30);
        int pressed = DragPiece(0);
        Idle(40);
        Key(HostKey.M);
        Key(HostKey.F1);
        Idle(20);
        Resize(700, 1000);
        Frame(0.0171, new Vector2(300.25f, 500.125f));
        Key(HostKey.F11);
        Idle(1);
        Fullscreen(true);
        Idle(30);
        Key(HostKey.P);
        Menu(MenuKey.Next);
        Idle(5);
        Menu(MenuKey.Previous);
        Menu(MenuKey.Increase);
        Idle(10);
        Key(HostKey.Esc);
        Idle(10);
        Fullscreen(false);
        Resize(540, 960);
        Idle(10);
        DragPiece(1);
        Idle(20);
        Background();
        Idle(20);
        Key(HostKey.P);
        Key(HostKey.M);
        Idle(120);
        return pressed;
    }
}
