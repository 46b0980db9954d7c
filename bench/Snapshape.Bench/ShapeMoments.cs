using System.Numerics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;

namespace Snapshape.Bench;

/// <summary>The result of one measured moment: its frames, and how they were gathered.</summary>
public sealed record MomentResult(string Name, string How, FrameRecorder Frames, int Runs)
{
    public TimeStats Time => TimeStats.Of(Frames.Micros);
    public AllocStats Alloc => AllocStats.Of(Frames, Report.AllocFrames);
}

/// <summary>
/// The busiest moments of the shape mode, reached through the pointer the way a player reaches them: pieces pressed,
/// dragged over their slots and let go; the decoy dropped on a slot. The levels take turns, one figure per run.
/// </summary>
public static class ShapeMoments
{
    public static GameSession Start(int level, ulong seed)
    {
        var store = new MemoryStore();
        store.SetInt("Level", level);
        store.SetInt("playerLevel", level + 1);
        store.SetInt("prevLevel", level + 1);
        var s = new GameSession(GameMode.Shape, store, seed);
        s.Watch("level report", () => s.Analytics.Written.Count);
        s.Watch("piece snapped", () => Manager(s).canSelect ? 0 : 1);
        s.Watch("piece attached", () => Manager(s).PartCount);
        s.Watch("failure starts", () => Manager(s).isDead ? 1 : 0);
        s.Watch("win starts", () => Manager(s).isWin ? 1 : 0);
        s.Watch("sweep starts", () => s.Camera.GameObject.GetComponent<Animator>()!.Enabled ? 1 : 0);
        s.Watch("confetti starts", () => Manager(s).confetti.GetComponent<UIConfetti>()!.Positions.Length);
        s.Watch("overlay shown", () => Manager(s).gameOverOverlay.ActiveInHierarchy ? 1 : 0);
        s.Watch("figure hung", () => Manager(s).ObjectsToBuild[Manager(s).ObjectIndex].Transform.Parent == null ? 0 : 1);
        return s;
    }

    public static ShapeGameManager Manager(GameSession s) => s.Scene.Find("GameManager")!.GetComponent<ShapeGameManager>()!;

    static string SlotOf(int level, string piece) => level == 0 && piece == "RightBottom" ? "BottomTransform" : piece;

    internal static Transform SlotFor(ShapeGameManager m, Transform piece) =>
        m.layerTransform.First(t => t.Name == SlotOf(m.ObjectIndex, piece.Name));

    internal static Vector2 PressPoint(GameSession s, Transform piece)
    {
        var ball = piece.Children.First(b => b.GameObject.GetComponent<SphereCollider>() is { Enabled: true });
        return s.ScreenOf(ball.Position);
    }

    /// <summary>Places every piece but the last through the pointer.</summary>
    static void PlaceAllBut(GameSession s, int leave)
    {
        var m = Manager(s);
        var pieces = m.MagnetList.Select(p => p.Transform).ToList();
        for (int i = 0; i < pieces.Count - leave; i++)
        {
            var piece = pieces[i];
            s.Drag(PressPoint(s, piece), () => piece.Position, SlotFor(m, piece).Position);
            s.Idle(12);
        }
    }

    /// <summary>Plays the level to its loss through the pointer and waits until the overlay is at rest.</summary>
    public static void PlayToFailure(GameSession s)
    {
        var m = Manager(s);
        DropDecoy(s);
        var overlay = m.gameOverOverlay.Transform;
        if (!s.StepUntil(() => overlay.GetChild(3).GameObject.ActiveInHierarchy && s.Scene.Tweens.ActiveCount == 0))
            throw new InvalidOperationException("the failure never ended");
    }

    /// <summary>Drops the decoy on a slot and plays on until half the balls are on their way: tasks and tweens in flight.</summary>
    public static void PlayToSweep(GameSession s)
    {
        var balls = Manager(s).magnetBallsList;
        DropDecoy(s);
        if (!s.StepUntil(() => balls.Count > 0 && s.Scene.Tweens.CountOn(balls[balls.Count / 2].Transform) > 0))
            throw new InvalidOperationException("the sweep never came");
    }

    public static void DropDecoy(GameSession s)
    {
        var m = Manager(s);
        var decoy = m.ObjectsParts[m.ObjectIndex].Transform.Find(FigureLayout.DecoyName)!;
        s.Drag(PressPoint(s, decoy), () => decoy.Position, m.layerTransform[^1].Position);
    }

    /// <summary>Plays the level to its win through the pointer and waits until the overlay is at rest.</summary>
    public static void PlayToWin(GameSession s)
    {
        PlaceAllBut(s, 0);
        var overlay = Manager(s).gameOverOverlay.Transform;
        if (!s.StepUntil(() => overlay.GetChild(2).GameObject.ActiveInHierarchy && s.Scene.Tweens.ActiveCount == 0))
            throw new InvalidOperationException("the win never ended");
    }

    /// <summary>Frames of play with nothing held: the figure, the HUD and the idle scene.</summary>
    public static MomentResult Playing(int frames)
    {
        var rec = new FrameRecorder(frames + 16);
        int perLevel = frames / 5 + 1;
        for (int level = 0; level < 5; level++)
        {
            var s = Start(level, (ulong)level + 1);
            s.Idle(30);
            Quiet();
            s.Recorder = rec;
            s.Idle(perLevel);
            s.Recorder = null;
        }
        return new MomentResult("shape: playing", $"{perLevel} idle frames on each of the five levels", rec, 5);
    }

    /// <summary>
    /// A piece held and swept round its slot, in and out of reach: every frame moves it, matches it against the slot,
    /// turns it and switches the indicator. Not let go while measured.
    /// </summary>
    public static MomentResult Dragging(int frames)
    {
        var rec = new FrameRecorder(frames + 16);
        int perLevel = frames / 5 + 1;
        for (int level = 0; level < 5; level++) Circle(Start(level, (ulong)level + 1), rec, perLevel);
        return new MomentResult("shape: dragging", $"a piece held {perLevel} frames on each level, circling its slot in and out of reach", rec, 5);
    }

    /// <summary>The first piece pressed and steered onto its slot, then circled round it for the recorded frames, then let go.</summary>
    internal static void Circle(GameSession s, FrameRecorder rec, int frames)
    {
        var m = Manager(s);
        var piece = m.MagnetList[0].Transform;
        var slot = SlotFor(m, piece).Position;
        var p = PressPoint(s, piece);
        s.Frame(new PointerSample(p, true));
        for (int i = 0; i < 60; i++) p = Steer(s, p, piece.Position, slot);
        Quiet();
        s.Recorder = rec;
        for (int i = 0; i < frames; i++)
        {
            float a = i * 0.07f, r = 0.9f + 0.6f * MathF.Sin(i * 0.013f);
            p = Steer(s, p, piece.Position, slot + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
        }
        s.Recorder = null;
        s.Frame(new PointerSample(p, false));
    }

    static Vector2 Steer(GameSession s, Vector2 p, Vector3 at, Vector3 target)
    {
        var error = new Vector3(target.X - at.X, 0, target.Z - at.Z);
        p += s.ScreenOf(at + error) - s.ScreenOf(at);
        s.Frame(new PointerSample(p, true));
        return p;
    }

    /// <summary>
    /// The failure's sweep: the decoy dropped on a slot, and from the frame the first ball takes off to the frame
    /// the last one lands, one ball launched a frame. Only those frames are kept; runs repeat until enough are in.
    /// </summary>
    public static MomentResult FailureSweep(int frames)
    {
        var rec = new FrameRecorder(frames + 256);
        int runs = 0;
        while (rec.Count < frames)
        {
            int level = runs % 5;
            var s = Start(level, (ulong)(runs + 11));
            var m = Manager(s);
            DropDecoy(s);
            var overlay = m.gameOverOverlay.Transform;
            var balls = m.magnetBallsList;
            Quiet();
            s.Recorder = rec;
            bool flying = false;
            for (int i = 0; i < 600; i++)
            {
                s.Idle(1);
                bool now = AnyMoving(s.Scene.Tweens, balls);
                if (!now && !flying) rec.DropLast();
                flying = now;
                if (!now && overlay.GetChild(3).GameObject.ActiveInHierarchy) break;
            }
            s.Recorder = null;
            runs++;
        }
        return new MomentResult("shape: failure sweep", $"{runs} failures over the five levels, only the frames with balls in flight", rec, runs);
    }

    static bool AnyMoving(TweenRunner tweens, List<GameObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
            if (tweens.CountOn(objects[i].Transform) > 0) return true;
        return false;
    }

    /// <summary>
    /// The win: the last piece let go, then the camera's swing, the chain coming down, the figure turned, dropped and
    /// hung on its spinning chain, and the overlay scaled and slid in over the confetti.
    /// </summary>
    public static MomentResult WinChain(int frames)
    {
        var rec = new FrameRecorder(frames + 256);
        int runs = 0;
        while (rec.Count < frames)
        {
            int level = runs % 5;
            var s = Start(level, (ulong)(runs + 3));
            var m = Manager(s);
            PlaceAllBut(s, 1);
            var last = m.MagnetList[^1].Transform;
            s.Drag(PressPoint(s, last), () => last.Position, SlotFor(m, last).Position, letGo: false);
            Quiet();
            s.Recorder = rec;
            s.Frame(new PointerSample(s.Pointer.Position, false));
            var overlay = m.gameOverOverlay.Transform;
            s.StepUntil(() => overlay.GetChild(2).GameObject.ActiveInHierarchy && s.Scene.Tweens.ActiveCount == 0);
            s.Recorder = null;
            runs++;
        }
        return new MomentResult("shape: win chain", $"{runs} wins over the five levels, from the last piece's release to the overlay at rest", rec, runs);
    }

    /// <summary>Collects the setup's garbage so no collection lands in a measured frame.</summary>
    public static void Quiet()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
