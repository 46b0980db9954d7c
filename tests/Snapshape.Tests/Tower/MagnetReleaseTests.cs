/*
 * Drives a simulated tower scene through drags, releases and frames, and checks what letting go of
 * a magnet does to the magnet, its slot, the tower and the game state. The first test covers the
 * decision itself: go back, stay put or snap to the slot. The others start from a placement and
 * follow its effects: counters, phase changes, shakes, tilts, and the win and failure sequences.
 * Each test builds its own fixture, so no scene state is shared. Tests of later phases write the
 * phase, and where needed the counter, straight into the game manager before the release, because
 * a placement counts for the phase it finds.
 */
using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Tower;
using static Snapshape.Tests.Tower.TowerFixture;
using Phase = Snapshape.Tower.GameManager.phase;

namespace Snapshape.Tests.Tower;

public class MagnetReleaseTests
{
    /// <summary>
    /// BeyondReach and ExactlyInReach differ by a single float step, so together they pin the reach
    /// limit as inclusive.
    /// </summary>
    public enum Case { NoSlot, Attached, NameMismatch, TakenSlot, BeyondReach, ExactlyInReach }

    // Where the drag lets go: in the zone that offers BottomLeft (within reach of it), or in no zone at all.
    static readonly Vector2 NearBottomLeft = ZonePoints[2];
    static readonly Vector2 NoZone = new(0.1f, -6.35f);

    /// <summary>
    /// "back" means returned to the start, "stays" left where it was dropped, "slot" snapped in and
    /// parented. A name mismatch stays loose at the drop point, while a taken slot sends the magnet
    /// back.
    /// </summary>
    [Theory]
    [InlineData(Case.NoSlot, "back")]
    [InlineData(Case.Attached, "stays")]
    [InlineData(Case.NameMismatch, "stays")]
    [InlineData(Case.TakenSlot, "back")]
    [InlineData(Case.BeyondReach, "back")]
    [InlineData(Case.ExactlyInReach, "slot")]
    public void A_release_is_decided_in_order_and_always_hides_the_indicator(Case c, string outcome)
    {
        var f = new TowerFixture();
        var m = f.Magnets[0];
        var start = m.t.Position;
        var slot = f.Place("BottomLeft");
        if (c == Case.Attached)
        {
            // Placed on BottomRight, then caught again and carried over BottomLeft: the placed magnet stays put.
            f.Place(m, f.Place("BottomRight"));
            // Half a second of frames passes between the placement and the second drag.
            f.Seconds(0.5f);
            f.DragTo(m, NearBottomLeft);
        }
        else f.DragTo(m, c == Case.NoSlot ? NoZone : NearBottomLeft);
        // The distance is set after the drag, since the drag is what selects the target slot.
        // BitIncrement gives the next float above the reach.
        if (c is Case.BeyondReach or Case.ExactlyInReach)
            f.HoldAtDistance(m, slot, c == Case.BeyondReach ? MathF.BitIncrement(MagnetController.reach) : MagnetController.reach);
        // Confirms the setup before the release: no target outside the zones, the old slot for a
        // placed magnet even when carried over BottomLeft, and BottomLeft otherwise.
        Assert.Equal(c == Case.NoSlot ? null : c == Case.Attached ? f.Place("BottomRight") : slot, m.ctl.targetTransform);
        var before = m.t.Position;
        // Changed only after the drag has chosen its target, so the release alone meets the
        // mismatch.
        if (c == Case.NameMismatch) m.ctl.reqPieceName = "Other";
        // Despite its name, isEmpty is true for a taken slot: a placement sets it to true.
        if (c == Case.TakenSlot) slot.GameObject.GetComponent<transformController>()!.isEmpty = true;
        // Switched on by hand so that the check after the release can fail even where the drag had
        // left the indicator hidden.
        f.Indicator.SetActive(true);

        f.Release();
        Assert.False(f.Indicator.ActiveSelf);
        // A magnet sent back or to its slot is compared only after this wait, when it must have
        // arrived.
        f.Seconds(0.4f);

        switch (outcome)
        {
            case "back":
                Near(start, m.t.Position);
                SameRotation(Quaternion.Identity, m.t.Rotation);
                Assert.False(m.ctl.attached);
                break;
            case "stays":
                Near(before, m.t.Position);
                // Staying must not change the attachment: still true for the placed magnet, still
                // false for the mismatched one.
                Assert.Equal(c == Case.Attached, m.ctl.attached);
                break;
            default:
                Near(slot.Position, m.t.Position);
                Assert.True(m.ctl.attached);
                Assert.Same(slot, m.t.Parent);
                break;
        }
    }

    [Fact]
    public void Placing_marks_the_slot_takes_the_magnet_in_and_counts_it()
    {
        var f = new TowerFixture();
        var m = f.Magnets[0];
        var slot = f.Place("UpperLeft");
        f.Place(m, slot);
        Assert.Same(slot, m.t.Parent);
        // The magnet must come last among the slot's children, so children already there keep
        // their indices.
        Assert.Same(m.t, slot.GetChild(slot.ChildCount - 1));
        Assert.True(slot.GameObject.GetComponent<transformController>()!.isEmpty);
        Assert.Equal(new[] { m.obj }, f.Gm.attachedList);
        Assert.Equal(1, f.Gm.firstLayerCount);
        Assert.Equal(1, f.Gm.audioSource.PlayCount);
        Assert.Equal(1f, f.Gm.progress);
    }

    /// <summary>
    /// The number is the expected axis as a vector index, and -1 means the magnet itself must not
    /// shake.
    /// </summary>
    [Theory]
    [InlineData("Wall", 2)] // about z
    [InlineData("Ball", 1)] // about y
    [InlineData("Piece", -1)]
    public void The_magnet_shakes_about_the_axis_its_name_gives_and_the_tower_shakes_every_time(string name, int axis)
    {
        var f = new TowerFixture(new TowerOptions { controllerNames = new[] { name } });
        var m = f.Magnets[0];
        var slot = f.Place("BottomRight");
        slot.LocalEulerAngles = new Vector3(0, 0, 70); // a turned slot: the magnet must keep its own world pose
        var worldBefore = m.t.Rotation;
        f.ReleaseOnto(m, slot);
        Assert.True(m.ctl.attached);
        // A "Piece" gets no tween of its own, yet the tower root has one in all three rows.
        Assert.Equal(axis < 0 ? 0 : 1, f.Scene.Tweens.CountOn(m.t));
        Assert.Equal(1, f.Scene.Tweens.CountOn(f.Root));

        var rest = m.t.LocalRotation;
        bool moved = false;
        for (int i = 0; i < 6; i++)
        {
            f.Frame();
            // The turn away from the rest pose, in the magnet's own frame. The vector part of a
            // quaternion points along the rotation axis, so normalising it gives the axis of the
            // shake.
            var rel = Quaternion.Inverse(rest) * m.t.LocalRotation;
            var v = new Vector3(rel.X, rel.Y, rel.Z);
            // Near the rest pose the vector part is almost zero and its direction is only noise,
            // so such a frame is skipped.
            if (v.Length() < 1e-5f) continue;
            moved = true;
            // A shake swings both ways, so (0, 0, -1) must count as z just like (0, 0, 1).
            var dir = Vector3.Abs(Vector3.Normalize(v));
            Assert.True((axis == 1 ? dir.Y : dir.Z) > 0.9999f, $"shake turned about {dir}");
        }
        // Without this, a shake that never happened would pass, because the loop would have
        // skipped all six frames.
        Assert.Equal(axis >= 0, moved);
        f.Seconds(0.3f);
        SameRotation(worldBefore, m.t.Rotation);
    }

    /// <summary>
    /// Returns a reference, so a test can both preset and read the counter of a phase through one
    /// call.
    /// </summary>
    static ref int Counter(GameManager gm, Phase p)
    {
        switch (p)
        {
            case Phase.firstPhase: return ref gm.firstLayerCount;
            case Phase.secondPhase: return ref gm.secondLayerCount;
            case Phase.thirdPhase: return ref gm.thirdLayerCount;
            case Phase.fourthPhase: return ref gm.fourthLayerCount;
            case Phase.fifthPhase: return ref gm.fifthLayerCount;
            case Phase.sixthPhase: return ref gm.sixthLayerCount;
            default: return ref gm.seventhLayerCount;
        }
    }

    /// <summary>
    /// The middle number is the count before the release. With 4 the second layer reaches 5 and
    /// stays; with 5 it reaches 6 and moves on. The fourth to sixth layers need three, so 1 stays
    /// and 2 moves on.
    /// </summary>
    [Theory]
    [InlineData(Phase.firstPhase, 0, Phase.firstPhase)]
    [InlineData(Phase.firstPhase, 5, Phase.secondPhase)] // six places
    [InlineData(Phase.firstPhase, 9, Phase.secondPhase)] // at or over the threshold
    [InlineData(Phase.secondPhase, 4, Phase.secondPhase)]
    [InlineData(Phase.secondPhase, 5, Phase.thirdPhase)]
    [InlineData(Phase.thirdPhase, 5, Phase.thirdPhase)] // switchParent moves it on later
    [InlineData(Phase.fourthPhase, 1, Phase.fourthPhase)]
    [InlineData(Phase.fourthPhase, 2, Phase.fifthPhase)]
    [InlineData(Phase.fifthPhase, 2, Phase.sixthPhase)]
    [InlineData(Phase.sixthPhase, 1, Phase.sixthPhase)]
    [InlineData(Phase.sixthPhase, 2, Phase.seventhPhase)]
    [InlineData(Phase.seventhPhase, 0, Phase.seventhPhase)]
    public void Each_placement_counts_for_its_phase_and_a_full_layer_moves_the_phase_on(Phase p, int before, Phase after)
    {
        var f = new TowerFixture();
        var gm = f.Gm;
        gm.GamePhase = p;
        Counter(gm, p) = before;
        // The same slot serves all rows, which shows that the count follows the current phase and
        // not the slot's position.
        f.ReleaseOnto(f.Magnets[0], f.Place("BottomRight"));
        Assert.Equal(before + 1, Counter(gm, p));
        Assert.Equal(after, gm.GamePhase);
        // The placement that fills a layer must not also count for the phase it opens.
        foreach (var other in Enum.GetValues<Phase>())
            if (other != p) Assert.Equal(0, Counter(gm, other));
    }

    [Fact]
    public void The_third_layer_stays_in_its_phase_until_the_regrouping_has_waited_half_a_second()
    {
        var f = new TowerFixture();
        var gm = f.Gm;
        gm.GamePhase = Phase.thirdPhase;
        gm.thirdLayerCount = 5;
        var m = f.Magnets[0];
        m.ctl.parentTransform = f.Place("BottomRight");
        f.ReleaseOnto(m, f.Place("BottomRight"));
        Assert.Equal(new[] { m.ctl.Transform }, gm.thirdLayerList);
        // Third phase after 29 frames and fourth after 31: this brackets the end of the wait to
        // within two frames.
        f.Frames(29);
        Assert.Equal(Phase.thirdPhase, gm.GamePhase);
        f.Frames(2);
        Assert.Equal(Phase.fourthPhase, gm.GamePhase);
    }

    /// <summary>
    /// NaN marks a place name that has no tilt, where the slot must keep its rest rotation.
    /// </summary>
    [Theory]
    [InlineData("BottomCenter", 23, 30, -30)]
    [InlineData("BottomRight", 23, -30, -25)]
    [InlineData("BottomLeft", 23, -30, -30)]
    [InlineData("UpperLeft", 23, 30, -30)]
    [InlineData("UpperRight", 23, 30, -30)]
    [InlineData("UpperCenter", 23, -30, -30)]
    [InlineData("Elsewhere", float.NaN, 0, 0)]
    public void A_third_layer_slot_tilts_half_a_second_after_its_placement_by_the_name_of_its_place(string place, float x, float y, float z)
    {
        // The tweak adds a slot whose name matches none of the six places.
        var f = new TowerFixture(new TowerOptions
        {
            prestacked = 2,
            tweak = s => s.CreateObject("Elsewhere", s.Find("Tower")).AddComponent<transformController>(),
        });
        var gm = f.Gm;
        gm.GamePhase = Phase.thirdPhase;
        var m = f.Magnets[0];
        var placeT = f.Scene.Find(place)!.Transform;
        // A third-layer slot lies four levels below its place, two for each layer beneath it;
        // "Elsewhere" is itself the slot.
        var slot = place == "Elsewhere" ? placeT : placeT.GetChild(0).GetChild(1).GetChild(0).GetChild(1);
        var rest = slot.LocalRotation;
        m.ctl.parentTransform = placeT;
        f.ReleaseOnto(m, slot);
        Assert.Equal(1, gm.thirdLayerCount);
        // Nothing may turn during the wait, and 0.2 seconds later the tilt must be complete.
        f.Frames(25);
        SameRotation(rest, slot.LocalRotation);
        f.Seconds(0.2f);
        SameRotation(float.IsNaN(x) ? rest : Rotation.FromEuler(x, y, z), slot.LocalRotation, 1e-3f);
    }

    [Fact]
    public void The_tilt_goes_to_the_slot_the_magnet_holds_when_the_wait_ends()
    {
        var f = new TowerFixture();
        var m = f.Magnets[0];
        var first = f.Place("BottomRight");
        var later = f.Place("BottomLeft");
        m.ctl.targetTransform = first;
        m.ctl.StartTask(m.ctl.rotate(23, -30, -25));
        // Swapped while the task is still waiting. The tilt lands on the later slot, so the target
        // is read after the wait and not when the task starts.
        m.ctl.targetTransform = later;
        f.Seconds(0.55f);
        SameRotation(Quaternion.Identity, first.LocalRotation);
        SameRotation(Rotation.FromEuler(23, -30, -25), later.LocalRotation, 1e-3f);
    }

    [Fact]
    public void The_fourth_layer_placement_that_fills_it_starts_turning_the_groups_at_once()
    {
        var f = new TowerFixture();
        var gm = f.Gm;
        gm.GamePhase = Phase.fourthPhase;
        gm.fourthLayerCount = 2;
        f.Frame();
        f.ReleaseOnto(f.Magnets[0], f.Group("BottomCenterRight").GetChild(0));
        Assert.Equal(Phase.fifthPhase, gm.GamePhase);
        f.Frames(5);
        // Already turning after five frames, but not past 16.5 degrees, the angle at which a group
        // comes to rest.
        foreach (var g in gm.thirdLayerParentList) Assert.InRange(g.LocalEulerAngles.X, 1f, 16.5f);
    }

    [Fact]
    public void Completing_the_tower_shows_the_connector_turns_the_camera_lifts_the_tower_and_then_wins()
    {
        var f = new TowerFixture();
        var gm = f.Gm;
        gm.GamePhase = Phase.seventhPhase;
        // The camera starts away from its final pose so that its move can be seen, and the root is
        // offset in x and z to show that the lift changes only y.
        f.CameraT.Position = new Vector3(2, 6, -15);
        f.CameraT.EulerAngles = new Vector3(10, 20, 0);
        f.Root.Position = new Vector3(0.25f, 0, -0.5f);
        f.ReleaseOnto(f.Magnets[0], f.Group("BottomCenterRight").GetChild(3));

        Assert.Equal(1, gm.seventhLayerCount);
        Assert.Equal(Phase.seventhPhase, gm.GamePhase);
        Assert.True(gm.towerConnector.ActiveSelf);
        Assert.All(gm.disableUIList, o => Assert.False(o.ActiveSelf));
        Assert.False(gm.Win);

        // The steps run one after another: the camera has arrived by now, but the win and its
        // overlay wait for the lift.
        f.Seconds(0.55f);
        Near(CameraPosition, f.CameraT.Position);
        SameRotation(Rotation.FromEuler(30, 0, 0), f.CameraT.Rotation);
        Assert.False(gm.Win);
        Assert.False(f.Overlay.ActiveSelf);

        f.Seconds(0.5f);
        Assert.True(gm.Win);
        Near(new Vector3(0.25f, 1.128f, -0.5f), f.Root.Position);
        Assert.True(f.Overlay.ActiveSelf);
        var overlay = f.Overlay.Transform;
        // Children 0 and 2 belong to the win; 1 and 3 stay hidden unless the failure runs too.
        Assert.Equal(new[] { true, false, true, false }, Enumerable.Range(0, 4).Select(i => overlay.GetChild(i).GameObject.ActiveSelf));
        Assert.True(gm.confetti.ActiveSelf);

        f.Seconds(0.6f);
        Near(Vector3.One, overlay.GetChild(0).LocalScale);
        Near(new Vector2(0, -295.9f), overlay.GetChild(2).GameObject.GetComponent<UIRect>()!.AnchoredPosition);
        Assert.True(gm.rotationTimer > 0);
    }

    [Fact]
    public void The_decoy_is_placed_counted_and_scored_like_any_magnet_before_it_fails_the_tower()
    {
        var f = new TowerFixture();
        var gm = f.Gm;
        f.ReleaseOnto(f.Decoy!, f.Place("BottomRight"));
        Assert.True(f.Decoy!.ctl.attached);
        Assert.Equal(1, gm.firstLayerCount);
        Assert.Equal(1, gm.audioSource.PlayCount);
        Assert.Equal(1f, gm.progress);
        // The failure comes on top of the placement: count, sound and progress above are kept.
        Assert.All(gm.disableUIList, o => Assert.False(o.ActiveSelf));
        Assert.True(gm.monsterMagnet.ActiveSelf);
    }

    [Fact]
    public void A_decoy_that_completes_the_tower_runs_both_the_win_and_the_failure()
    {
        var f = new TowerFixture();
        var gm = f.Gm;
        gm.GamePhase = Phase.seventhPhase;
        f.ReleaseOnto(f.Decoy!, f.Group("BottomCenterRight").GetChild(3));
        Assert.True(gm.towerConnector.ActiveSelf);
        Assert.True(gm.monsterMagnet.ActiveSelf);
        f.Seconds(1.5f);
        Assert.True(gm.Win);
        var overlay = f.Overlay.Transform;
        // Neither sequence cancels the other, so the win's pair and the failure's pair of children
        // are all visible.
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(overlay.GetChild(i).GameObject.ActiveSelf));
    }
}
