using System.Globalization;
using System.Numerics;
using Snapshape.Analytics;
using Snapshape.Common.TestFixtures;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;

// The fixtures' components are dumped as the game's own are.
[assembly: DumpedNamespace("Snapshape.Common.TestFixtures")]

namespace Snapshape.Tests
{
    /// <summary>
    /// Engines on memory-only services and a small board scene to drive them:
    /// <code>
    /// [0] Main Camera              camera at (0, 5.56, -14.78), pitched 30 degrees down
    /// [1] GameManager              TestManager (restarts through the store, reports level_started)
    /// [2] Board
    ///       Ball      (-2, 0, -4)  SphereCollider + PointerFollower
    ///       Ball      ( 0, 0, -4)  SphereCollider + PointerFollower
    ///       Hidden    (inactive)
    ///         Ball                 SphereCollider + PointerFollower
    ///       Target    ( 2, 0, -1)  transformController
    /// [3] Canvas
    ///       RestartButton          UIRect + UIButton calling TestManager.Restart
    ///       Label                  UIRect + UIText
    /// [4] Spare    (inactive root)
    /// </code>
    /// </summary>
    static class TestScenes
    {
        public const float Dt = 1f / 60f;

        public static global::Snapshape.Platform.Engine NewEngine(SceneBuilder? build = null, ulong seed = 1)
        {
            var services = new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(seed));
            // The game's keys, as the game's own scenes have them.
            var engine = new global::Snapshape.Platform.Engine(services) { Meaning = Snapshape.Content.GameKeys.Instance };
            engine.Register(0, "test", build ?? Board);
            engine.Load(0);
            return engine;
        }

        public static Scene Scene(this global::Snapshape.Platform.Engine engine) => engine.Current ?? throw new InvalidOperationException("no scene loaded");

        public static void Frames(this global::Snapshape.Platform.Engine engine, int count, PointerSample pointer = default)
        {
            for (int i = 0; i < count; i++) engine.Frame(Dt, pointer);
        }

        /// <summary>
        /// Where on the screen a press takes this ball: its centre, or where a neighbour nearer the camera hides the
        /// centre (the colliders reach past the balls), the part of it seen above.
        /// </summary>
        public static Vector2 PressPointOn(Scene scene, Transform ball)
        {
            var camera = scene.MainCamera!;
            var centre = camera.WorldToScreenPoint(ball.Position);
            var top = camera.WorldToScreenPoint(ball.Position + Vector3.Transform(Vector3.UnitY, camera.Transform.Rotation) * ball.LossyScale.Y * 0.5f);
            float radius = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(top.X, top.Y));
            for (int step = 0; step <= 8; step++)
            {
                var at = new Vector2(centre.X, centre.Y - radius * step / 8f);
                if (scene.Pointer.Pick(at) == ball.GameObject) return at;
            }
            return new Vector2(centre.X, centre.Y);
        }

        public static void Board(Scene scene)
        {
            var cam = scene.CreateObject("Main Camera");
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 5.56f, -14.78f);
            cam.Transform.EulerAngles = new Vector3(30, 0, 0);

            var managerObject = scene.CreateObject("GameManager");
            var manager = managerObject.AddComponent<TestManager>();

            var board = scene.CreateObject("Board");
            var ball0 = Ball(scene, board, new Vector3(-2, 0, -4));
            Ball(scene, board, new Vector3(0, 0, -4));
            var hidden = scene.CreateObject("Hidden", board);
            Ball(scene, hidden, Vector3.Zero);
            hidden.SetActive(false);
            var target = scene.CreateObject("Target", board);
            target.Transform.Position = new Vector3(2, 0, -1);
            target.AddComponent<transformController>();

            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var button = scene.CreateObject("RestartButton", canvas);
            var buttonRect = button.AddComponent<UIRect>();
            buttonRect.Anchor = new Vector2(0.5f, 0f);
            buttonRect.AnchoredPosition = new Vector2(0, 160);
            buttonRect.Size = new Vector2(400, 160);
            button.AddComponent<UIButton>().OnClick = manager.Restart;
            var label = scene.CreateObject("Label", canvas);
            var labelRect = label.AddComponent<UIRect>();
            labelRect.Anchor = new Vector2(0.5f, 1f);
            labelRect.AnchoredPosition = new Vector2(0, -120);
            labelRect.Size = new Vector2(600, 120);
            var text = label.AddComponent<UIText>();

            scene.CreateObject("Spare").SetActive(false);

            manager.ball = ball0;
            manager.label = text;
            manager.slots.Add(target.Transform);
            manager.slots.Add(hidden.Transform);
            manager.Aim(target.Transform);
        }

        static GameObject Ball(Scene scene, GameObject parent, Vector3 position)
        {
            var ball = scene.CreateObject("Ball", parent);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<PointerFollower>();
            ball.Transform.Position = position;
            return ball;
        }
    }
}

// Fixture components, listed for the dump at the top of this file.
namespace Snapshape.Common.TestFixtures
{
    /// <summary>Holds one value of any kind, for the dump to write.</summary>
    public sealed class NumberProbe : Component
    {
        public object? value;
    }

    public enum TestPhase
    {
        Loaded,
        Started,
    }

    /// <summary>Follows the pointer as the game's pieces do: offset kept at the press depth, one unit more in z.</summary>
    public sealed class PointerFollower : Component
    {
        Vector3 offset;
        float depth;

        public int presses { get; private set; }
        public int releases;

        protected internal override void OnPress()
        {
            presses++;
            depth = MainCamera.WorldToScreenPoint(Transform.Position).Z;
            offset = Transform.Position - PointerWorld();
        }

        protected internal override void OnDrag()
        {
            var p = PointerWorld();
            Transform.Position = new Vector3(p.X + offset.X, Transform.Position.Y, p.Z + offset.Z + 1f);
        }

        protected internal override void OnRelease() => releases++;

        Vector3 PointerWorld() => MainCamera.ScreenToWorldPoint(new Vector3(PointerPosition, depth));
    }

    /// <summary>A manager with one field of each kind the dump maps, and a restart that counts through the store.</summary>
    public sealed class TestManager : Component, IRestartable
    {
        public GameObject? ball;
        Transform? target;
        public List<Transform> slots = new();
        public TestPhase phase;
        public Vec3 home = new(1, 2, 3);
        public UIText? label;
        int restarts;
        public LevelStage Stage => LevelStage.InPlay;
        public string? RestartQuestion => null;

        internal void Aim(Transform t) => target = t;

        public Transform? Target => target;

        protected internal override void Start()
        {
            restarts = Services.Store.GetInt("restarts");
            phase = TestPhase.Started;
            Services.Analytics.analyticsLevelStarted(new Dictionary<string, string> { ["level"] = restarts.ToString(CultureInfo.InvariantCulture) });
        }

        public void Restart()
        {
            Services.Store.SetInt("restarts", restarts + 1);
            Services.LoadScene(Scene.BuildIndex);
        }
    }
}
