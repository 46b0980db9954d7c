using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Scripting;
using Snapshape.Shape;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Shape;

/// <summary>
/// The shipped shape scene driven as a player drives it: scripts through the script runner, and pointer frames of
/// the test's own (a press, a steered drag, a release) through the engine's frame, both at 1/60 s.
/// </summary>
sealed class ShapeGame
{
    public const float Dt = HeadlessDriver.FrameTime;
    public readonly MemoryStore Store = new();
    public readonly AnalyticsService Analytics = new(null, TextWriter.Null);
    public readonly GameEngine Engine;
    readonly ScriptRunner runner;
    Vector2 pointer;
    bool down;

    public ShapeGame(int figure, ulong seed = 5)
    {
        Store.SetInt("Level", figure);
        Engine = new GameEngine(new EngineServices(Store, Analytics, new GameRandom(seed)));
        SceneCatalog.RegisterMode(Engine, GameMode.Shape);
        Engine.Load(0);
        runner = new ScriptRunner(new HeadlessDriver(Engine));
    }

    public Scene Scene => Engine.Current!;
    public ShapeGameManager Manager => Scene.Find("GameManager")!.GetComponent<ShapeGameManager>()!;
    public FigureLayout Layout => FigureCatalog.Current.Layouts[Manager.ObjectIndex];
    public Transform Piece(string name) => Manager.ObjectsParts[Manager.ObjectIndex].Transform.Children.First(c => c.Name == name);
    public Transform Slot(string name) => Manager.layerTransform.First(s => s.Name == name);

    public void Play(string script) => runner.Run(ScriptRunner.Parse(script, "test.script"));

    /// <summary>The level reports as "event level"; a tower played meanwhile reports its builds, left out here.</summary>
    public string[] Events() => Analytics.Written.Where(r => r.Params.ContainsKey("level")).Select(r => $"{r.Event} {r.Params["level"]}").ToArray();

    public (int Level, int Player, int Prev) Counters() =>
        (Store.GetInt("Level", -1), Store.GetInt("playerLevel", -1), Store.GetInt("prevLevel", -1));

    public void Frame() => Engine.Frame(Dt, new PointerSample(pointer, down));

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    Vector2 Screen(Vector3 world)
    {
        var s = Scene.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The press frame, on the ball's screen point.</summary>
    public void Press(Transform ball)
    {
        pointer = TestScenes.PressPointOn(Scene, ball);
        Assert.Same(ball.GameObject, Scene.Pointer.Pick(pointer));
        down = true;
        Frame();
    }

    /// <summary>Held frames that steer the pointer until the piece's x and z reach the point.</summary>
    public void SteerTo(Transform piece, Vector3 target)
    {
        for (int i = 0; i < 120; i++)
        {
            var error = new Vector3(target.X - piece.Position.X, 0, target.Z - piece.Position.Z);
            if (error.Length() < 1e-3f && i > 2) return;
            pointer += Screen(piece.Position + error) - Screen(piece.Position);
            Frame();
        }
    }

    public void Release()
    {
        down = false;
        Frame();
    }

    /// <summary>The pointer moves by this many pixels, held, for one frame.</summary>
    public void Nudge(Vector2 pixels)
    {
        pointer += pixels;
        Frame();
    }
}
