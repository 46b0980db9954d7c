using System.Numerics;
using Snapshape.Content;
using Snapshape.Exerciser;
using Snapshape.Platform;
using Snapshape.Tower;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Tower;

/// <summary>
/// A magnet caught again while something still moves it (its glide back to the deck, its deck closing up) and placed
/// at once stays on its slot: the grab ends every move of it, so nothing carries it off the tower afterwards.
/// </summary>
public sealed class CaughtAgainTests
{
    const float Dt = HeadlessDriver.FrameTime;

    /// <summary>The player's hand on the real tower: presses where a magnet is drawn and carries it in a few quick frames.</summary>
    internal sealed class Hand(GameEngine engine)
    {
        Vector2 pointer;

        /// <summary>Every carry: where it pressed and where it let go.</summary>
        public List<(Vector2 From, Vector2 To)> Gestures { get; } = [];

        Scene Scene => engine.Current!;
        Camera Camera => Scene.MainCamera!;
        public Transform Magnet(string name) => Scene.Find(name)!.Transform;
        public Transform Place(string name) => Scene.Find(name)!.Transform;

        public void Frames(int n, bool down = false)
        {
            for (int i = 0; i < n; i++) engine.Frame(Dt, new PointerSample(pointer, down));
        }

        /// <summary>
        /// Presses where the magnet is drawn now (its top edge when it stands behind another) and carries it to the
        /// goal in the given frames, then lets go.
        /// </summary>
        public void Carry(Transform magnet, Vector3 goal, int steps, bool byTheTop = false)
        {
            var handle = magnet.GetChild(0);
            var s = Camera.WorldToScreenPoint(handle.Position + (byTheTop ? new Vector3(0, 0.2f, 0) : Vector3.Zero));
            pointer = new Vector2(s.X, s.Y);
            var from = pointer;
            Frames(1, down: true);
            Assert.Same(handle.GameObject, Scene.Pointer.PressedObject);
            // The drag keeps the magnet at the pointer's world point at the press depth plus the press offset, one unit on along z.
            float depth = Camera.WorldToScreenPoint(magnet.Position).Z;
            var start = magnet.Position;
            var offset = start - Camera.ScreenToWorldPoint(new Vector3(pointer, depth));
            for (int i = 1; i <= steps; i++)
            {
                var want = Vector3.Lerp(start, goal, i / (float)steps);
                pointer = RandomPlayer.PointerFor(Camera, depth, pointer, new Vector2(want.X - offset.X, want.Z - offset.Z - 1f));
                Frames(1, down: true);
            }
            Frames(1);
            Gestures.Add((from, pointer));
        }

        public void AssertOnItsPlace(Transform magnet, Transform place)
        {
            Assert.True(magnet.GetChild(0).GameObject.GetComponent<MagnetController>()!.attached, $"{magnet.Name} was not placed");
            Assert.True(place == magnet.Parent, $"{magnet.Name} is on {magnet.Parent?.Name}, not {place.Name}");
            float off = Vector3.Distance(place.Position, magnet.Position);
            Assert.True(off < 1e-3f, $"{magnet.Name} is counted on {place.Name} but lies {off:0.00} from it, at {magnet.Position}");
        }
    }

    // A hair to the right of each place, so one on the centre line is in a drag zone.
    internal static readonly Vector3 Hair = new(0.02f, 0, 0);

    [Fact]
    public void AMagnetCaughtWhileItGlidesBackAndPlacedAtOnceStaysOnItsPlace()
    {
        var hand = new Hand(RealScenes.Started(GameMode.Tower, seed: 7));
        hand.Frames(1);
        var panel = hand.Magnet("Panel1");
        // Let go out of every slot's reach: it glides back to the deck for 0.3 s.
        hand.Carry(panel, panel.Position + new Vector3(-1.45f, 0, 0), 3);
        hand.Frames(4);
        var place = hand.Place("BottomCenter");
        hand.Carry(panel, place.Position + Hair, 3);
        hand.Frames(60);
        hand.AssertOnItsPlace(panel, place);
    }

    [Fact]
    public void AMagnetCaughtWhileItsDeckClosesUpAndPlacedAtOnceStaysOnItsPlace()
    {
        var hand = new Hand(RealScenes.Started(GameMode.Tower, seed: 7));
        hand.Frames(1);
        var (panel, place) = PlaceOneAndCatchTheOneSteppingBack(hand, framesBetween: 3);
        hand.Frames(60);
        hand.AssertOnItsPlace(panel, place);
    }

    /// <summary>
    /// Panel2 stands behind Panel1, the front panel of the left deck: once Panel2 is on the tower, Panel1 steps back
    /// into its place, and is caught on its way and carried to BottomRight.
    /// </summary>
    internal static (Transform Panel, Transform Place) PlaceOneAndCatchTheOneSteppingBack(Hand hand, int framesBetween)
    {
        hand.Carry(hand.Magnet("Panel2"), hand.Place("BottomCenter").Position + Hair, 4, byTheTop: true);
        hand.Frames(framesBetween);
        var panel = hand.Magnet("Panel1");
        var place = hand.Place("BottomRight");
        hand.Carry(panel, place.Position, 3);
        return (panel, place);
    }
}
