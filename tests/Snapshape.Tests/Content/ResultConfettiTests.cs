/*
 * Wins each mode's first scene by calling its manager's overlay method directly, then steps 45
 * seconds of frames and looks at the confetti. The two modes have different manager types, so the
 * test picks the component by mode.
 */
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;
using Snapshape.Tower;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Content;

/// <summary>The confetti of a won level keeps coming down for as long as the result is shown, in both modes.</summary>
public sealed class ResultConfettiTests
{
    const float Dt = 1f / 60f;

    [Theory]
    [InlineData("shape")]
    [InlineData("tower")]
    public void ConfettiIsStillFallingAcrossTheScreenLongAfterTheWin(string modeName)
    {
        var mode = GameModes.Game.Named(modeName)!;
        var services = new EngineServices(new MemoryStore(), new AnalyticsService(null, TextWriter.Null), new GameRandom(5));
        var engine = new GameEngine(services);
        SceneCatalog.RegisterMode(engine, mode);
        engine.Load(0);
        engine.Frame(Dt, default);
        var scene = engine.Current!;
        var manager = scene.Find("GameManager")!;
        if (mode == GameMode.Shape) manager.GetComponent<ShapeGameManager>()!.showGameOverOverlay(true);
        else manager.GetComponent<GameManager>()!.showGameOverOverlay(true);

        // 60 frames a second for 45 seconds: 2700 steps.
        for (int i = 0; i < 60 * 45; i++) engine.Frame(Dt, default);

        var confetti = scene.Find("Confetti")!.GetComponent<UIConfetti>()!;
        Assert.True(confetti.GameObject.ActiveInHierarchy);
        var height = scene.Canvas!.CanvasSize.Y;
        // Copied into an array before the next frame, so that the two heights of a piece can be
        // compared by index.
        var before = (float[])[.. confetti.Positions.Select(p => p.Y)];
        engine.Frame(Dt, default);
        int onScreen = confetti.Positions.Count(p => p.Y >= 0 && p.Y <= height);
        // Height grows upwards here, so a smaller Y means down. A piece that moves up in this one
        // frame counts as not falling, which the three-quarters limit leaves room for.
        int falling = confetti.Positions.Select((p, i) => p.Y < before[i]).Count(down => down);
        Assert.True(onScreen >= confetti.PieceCount / 2, $"{onScreen} of {confetti.PieceCount} pieces on screen after 45 s");
        Assert.True(falling >= confetti.PieceCount * 3 / 4, $"{falling} of {confetti.PieceCount} pieces still falling after 45 s");
    }
}
