using System.Numerics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Scripting;
using Snapshape.Tower;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Tower;

/// <summary>
/// A magnet let go the moment it is over its place is still turning there; the placement's shake must settle on the
/// turn it is being brought to, not on the pose it had when the shake began, and the tower's own shake under it must
/// not stay in its turn, at any frame time up to the window's 50 ms cap.
/// </summary>
public sealed class WallSettleTests
{
    /// <summary>The script's frames at a frame time of our choosing, as a slow machine's window runs them.</summary>
    sealed class SlowDriver(GameEngine engine, float frameTime) : IFrameDriver
    {
        public GameEngine Engine => engine;
        public void RunFrame(PointerSample pointer) => engine.Frame(frameTime, pointer);
        public void RunFrame(float dt, PointerSample pointer) => engine.Frame(dt, pointer);

        public bool TrySaveScreenshot(string path, out string? error)
        {
            error = "no window";
            return false;
        }
    }

    [Theory]
    [InlineData(1000f / 60)]
    [InlineData(33f)]
    [InlineData(36f)]
    [InlineData(40f)]
    [InlineData(45f)]
    [InlineData(50f)]
    public void SixWallsLetGoAtOnceEndOnTheirTableTurn(float frameMs)
    {
        var engine = RealScenes.Started(GameMode.Tower, seed: 7);
        var runner = new ScriptRunner(new SlowDriver(engine, frameMs / 1000f));
        var scene = engine.Current!;
        var manager = scene.Find("GameManager")!.GetComponent<GameManager>()!;

        var places = manager.bottomLayerTransform;
        for (int i = 0; i < places.Count; i++)
        {
            var wall = scene.Find("Panel" + (i + 1))!;
            Assert.Equal(TowerScene.WallName, wall.Transform.GetChild(0).Name);
            // A hair to the right, so a place on the centre line is in a zone; the drag lets go as soon as it is there.
            runner.Run(ScriptRunner.Parse($"drag Panel{i + 1} {places[i].Name} 0.02 0\nwait 0.6\n", "walls.script"));

            Assert.Same(places[i], wall.Transform.Parent);
            var at = places[i].Position + new Vector3(0.02f, 0, 0);
            var camera = scene.MainCamera!;
            int zone = MagnetBlocks.zoneOf(camera.WorldToScreenPoint(at).X, scene.Screen.Width / 2, at.Z);
            var turn = MagnetBlocks.blockFor(zone, GameManager.phase.firstPhase)!.turn;
            float off = AngleBetween(Rotation.FromEuler(turn), wall.Transform.Rotation);
            Assert.True(off <= 1f, $"{wall.Name} on {places[i].Name} ends {off:0.0} degrees off its turn {turn} at {frameMs:0.#} ms frames");
        }
    }

    static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = Math.Min(1f, Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
