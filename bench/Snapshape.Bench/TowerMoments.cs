using System.Numerics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Tower;

namespace Snapshape.Bench;

/// <summary>The busiest moments of the tower mode, built and lost through the pointer.</summary>
public static class TowerMoments
{
    public static GameSession Start(ulong seed)
    {
        var s = new GameSession(GameMode.Tower, new MemoryStore(), seed);
        s.Watch("magnet placed", () => Manager(s).attachedList.Count);
        s.Watch("phase", () => (int)Manager(s).GamePhase);
        s.Watch("layer turned", () => Manager(s).thirdLayerParentList.Sum(g => g.ChildCount));
        s.Watch("failure starts", () => Manager(s).monsterMagnet.ActiveSelf ? 1 : 0);
        s.Watch("monster takes the tower", () => Manager(s).magnetList.Count(o => o.Transform.Parent == null));
        s.Watch("tower complete", () => Manager(s).towerConnector.ActiveSelf ? 1 : 0);
        s.Watch("confetti starts", () => Manager(s).confetti.GetComponent<UIConfetti>()!.Positions.Length);
        s.Watch("overlay shown", () => Manager(s).gameOverOverlay.ActiveSelf ? 1 : 0);
        return s;
    }

    public static GameManager Manager(GameSession s) => s.Scene.Find("GameManager")!.GetComponent<GameManager>()!;

    static GameObject Named(GameSession s, string name) => s.Scene.Roots.First(o => o.Name == name);

    static Vector2 PressPoint(GameSession s, GameObject magnet)
    {
        var handle = magnet.Transform.GetChild(0);
        var at = handle.Position;
        if (handle.Name == TowerScene.WallName) at += Vector3.UnitY * (TowerScene.WallHeight / 2 - 0.03f);
        return s.ScreenOf(at);
    }

    static void Drag(GameSession s, GameObject magnet, Transform slot, bool letGo = true) =>
        // A hair off the target, so a magnet over a centre slot is never on the screen's centre line.
        s.Drag(PressPoint(s, magnet), () => magnet.Transform.Position, slot.Position + new Vector3(0.02f, 0, 0.02f), gain: 0.7f, letGo: letGo);

    static void Place(GameSession s, GameObject magnet, Transform slot)
    {
        Drag(s, magnet, slot);
        s.Idle(40);
    }

    /// <summary>Builds the first <paramref name="phases"/> layers with the panels and balls as they lie; the gold ball is left to the caller.</summary>
    static void Build(GameSession s, int phases)
    {
        var m = Manager(s);
        var panels = new Queue<GameObject>(Enumerable.Range(1, 12).Select(i => Named(s, "Panel" + i)));
        var balls = new Queue<GameObject>(Enumerable.Range(1, 15).Select(i => Named(s, "Ball" + i)));
        for (int layer = 1; layer <= Math.Min(phases, 3); layer++)
            foreach (var place in m.bottomLayerTransform)
            {
                var slot = layer == 1 ? place : layer == 2 ? place.GetChild(0).GetChild(1) : place.GetChild(0).GetChild(1).GetChild(0).GetChild(1);
                Place(s, layer < 3 ? panels.Dequeue() : balls.Dequeue(), slot);
            }
        if (phases >= 3 && !s.StepUntil(() => m.GamePhase == GameManager.phase.fourthPhase))
            throw new InvalidOperationException("the third layer never regrouped");
        for (int layer = 4; layer <= Math.Min(phases, 6); layer++)
        {
            foreach (var group in m.thirdLayerParentList) Place(s, balls.Dequeue(), group.GetChild(layer - 4));
            if (layer == 4) s.Idle(90);
        }
    }

    /// <summary>The whole tower built by hand: 28 presses, drags over the zones, placements, layer turns and regrouping.</summary>
    public static MomentResult Building(int frames)
    {
        var rec = new FrameRecorder(frames + 4096);
        int runs = 0;
        while (rec.Count < frames)
        {
            var s = Start((ulong)(runs + 1));
            ShapeMoments.Quiet();
            s.Recorder = rec;
            Build(s, 6);
            s.Recorder = null;
            runs++;
        }
        return new MomentResult("tower: building", $"{runs} builds of six layers by pointer, every frame", rec, runs);
    }

    /// <summary>
    /// The failure: the decoy let go on the second layer, the camera and monster swing in, the tower and then every
    /// magnet fly to the monster's points one a frame, and the overlay comes in. Every frame from the release on.
    /// </summary>
    public static MomentResult Failure(int frames)
    {
        var rec = new FrameRecorder(frames + 256);
        int runs = 0;
        while (rec.Count < frames)
        {
            var s = Start((ulong)(runs + 1));
            var m = Manager(s);
            Build(s, 1);
            Drag(s, Named(s, "Decoy"), m.bottomLayerTransform[0].GetChild(0).GetChild(1), letGo: false);
            ShapeMoments.Quiet();
            s.Recorder = rec;
            s.Frame(new PointerSample(s.Pointer.Position, false));
            var overlay = m.gameOverOverlay.Transform;
            if (!s.StepUntil(() => overlay.GetChild(3).GameObject.ActiveInHierarchy && s.Scene.Tweens.ActiveCount == 0))
                throw new InvalidOperationException("the tower's failure never ended");
            s.Recorder = null;
            runs++;
        }
        return new MomentResult("tower: failure", $"{runs} failures, from the decoy's release to the overlay at rest", rec, runs);
    }

    /// <summary>The tower built to its last layer and the gold ball held over its place: the next release wins.</summary>
    public static void HoldGoldBall(GameSession s)
    {
        var m = Manager(s);
        Build(s, 6);
        Drag(s, Named(s, "GoldBall"), m.thirdLayerParentList[0].GetChild(3), letGo: false);
    }

    /// <summary>The win: the gold ball let go, the camera's swing, the lift, the overlay, and the tower spinning on.</summary>
    public static MomentResult SpinOut(int frames)
    {
        var rec = new FrameRecorder(frames + 256);
        int runs = 0, perRun = frames / 2 + 1;
        while (rec.Count < frames)
        {
            var s = Start((ulong)(runs + 1));
            var m = Manager(s);
            Build(s, 6);
            Drag(s, Named(s, "GoldBall"), m.thirdLayerParentList[0].GetChild(3), letGo: false);
            ShapeMoments.Quiet();
            s.Recorder = rec;
            s.Frame(new PointerSample(s.Pointer.Position, false));
            s.Idle(perRun - 1);
            s.Recorder = null;
            if (!m.Win) throw new InvalidOperationException("the tower was not won");
            runs++;
        }
        return new MomentResult("tower: spin-out", $"{runs} wins, {perRun} frames each from the gold ball's release: swing, lift, overlay, spin", rec, runs);
    }
}
