/*
 * Checks how a dragged tower magnet picks the slot it will go to: which screen zone it lies in,
 * how the current phase turns it, and when the indicator shows. Each test builds its own
 * TowerFixture, sets the phase or changes the scene before pressing, then moves the pointer and
 * runs frames, since the drag is worked out during a frame and not when the pointer is set.
 * Results are read from the magnet's targetTransform and parentTransform, its running tweens, and
 * the indicator's state and position. The zone edges are also tested on their own through
 * MagnetBlocks.zoneOf, without a scene.
 */
using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Tower;
using static Snapshape.Tests.Tower.TowerFixture;
using Phase = Snapshape.Tower.GameManager.phase;

namespace Snapshape.Tests.Tower;

public class MagnetDragTests
{
    /// <summary>
    /// NaN in a row means the phase sets no carrying height, so the magnet must keep the height it
    /// was pressed at, here 0.2.
    /// </summary>
    [Theory]
    [InlineData(Phase.firstPhase, float.NaN)]
    [InlineData(Phase.secondPhase, float.NaN)]
    [InlineData(Phase.thirdPhase, float.NaN)]
    [InlineData(Phase.fourthPhase, 0.476f)]
    [InlineData(Phase.fifthPhase, 0.54f)]
    [InlineData(Phase.sixthPhase, 0.615f)]
    [InlineData(Phase.seventhPhase, 1.3f)]
    public void A_still_pointer_moves_the_magnet_one_unit_along_z_at_the_phases_carrying_height(Phase p, float height)
    {
        // The starting height of 0.2 differs from the heights in the rows, so a kept height and a
        // set one cannot be confused.
        var f = new TowerFixture(new TowerOptions { prestacked = 2, tweak = s => s.Find("Magnet0")!.Transform.Position = new Vector3(-1, 0.2f, -10.1f) });
        f.Gm.GamePhase = p;
        var m = f.Magnets[0];
        var start = m.t.Position;
        f.Press(m);
        f.Frame();
        float y = float.IsNaN(height) ? start.Y : height;
        // Only z moves with a still pointer: from -10.1 to -9.1 after the one frame.
        Near(new Vector3(start.X, y, start.Z + 1), m.t.Position, 1e-3f);
    }

    [Fact]
    public void A_placed_magnet_does_not_follow_the_pointer_but_its_press_is_still_recorded()
    {
        var f = new TowerFixture();
        var m = f.Magnets[0];
        f.Place(m, f.Place("BottomRight"));
        // The position is read only after half a second, so that movement belonging to the placing
        // is not mistaken for following the pointer.
        f.Seconds(0.5f);
        var placedAt = m.t.Position;
        f.Press(m); // the press is taken: the fixture checks the magnet is the pressed object
        f.PointTo(m, ZonePoints[3]);
        f.Frames(3);
        Near(placedAt, m.t.Position);
    }

    // h = 270 on the fixture's 540-pixel screen.
    [Theory]
    [InlineData(320f, -7f, 5)] // exactly h + 50 is not beyond it
    [InlineData(320.00003f, -7f, 1)]
    [InlineData(220f, -7f, 5)]
    [InlineData(219.99998f, -7f, 2)]
    [InlineData(330f, -6.2f, 3)] // -6.2 counts as the upper half
    [InlineData(330f, -6.2000003f, 1)]
    [InlineData(210f, -6.2f, 4)]
    [InlineData(210f, -6.2000003f, 2)]
    [InlineData(280f, -6.5f, 0)] // the centre strip between -6.5 and -6.2 is in no zone
    [InlineData(280f, -6.3f, 0)]
    [InlineData(280f, -6.5000005f, 5)]
    [InlineData(280f, -6.2f, 6)]
    [InlineData(260f, -5f, 6)]
    [InlineData(270f, -7f, 0)] // exactly on the centre line
    [InlineData(270f, -5f, 0)]
    public void Zones_are_tested_in_order_with_strict_edges_except_the_two_upper_ones(float sx, float z, int zone)
    {
        // Zone 0 means no zone. At h = 270, a pixel of 320 is not greater than h + 50, so zone 1
        // fails; it is still right of the centre line and -7 is below -6.5, so the result is 5.
        // The next float above 320 gives 1. A pixel of exactly 270 is on neither side of the line
        // and gets 0 at both depths.
        Assert.Equal(zone, MagnetBlocks.zoneOf(sx, 270f, z));
    }

    /// <summary>
    /// A width of 541 halves to 270 in integers while the true centre is 270.5, so a magnet at x =
    /// 0 counts as right of the line and is offered BottomCenter. A width of 540 puts it exactly on
    /// 270, in no zone.
    /// </summary>
    [Theory]
    [InlineData(541, true)]
    [InlineData(540, false)]
    public void Half_the_screen_is_the_integer_half_so_the_centre_of_an_odd_screen_is_not_the_centre_line(int width, bool offered)
    {
        var f = new TowerFixture(new TowerOptions { magnets = 3 });
        f.Services.Screen.Width = width;
        var m = f.Magnets[2]; // lies at x = 0, under the screen's centre
        f.DragTo(m, new Vector2(0, -7.4f));
        // The exact zero rules out sideways drift, so the two widths can differ only through the
        // halving.
        Assert.Equal(0f, m.t.Position.X);
        Assert.Equal(offered ? f.Place("BottomCenter") : null, m.ctl.targetTransform);
    }

    // The zones' pixels are those of the 960-high portrait play area, scaled about the screen's middle: a taller,
    // shorter or wider window offers the same place for the same spot on the table, also near the centre strip's edges.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(2592, 1080)]
    [InlineData(3840, 2160)]
    public void The_same_spot_on_the_table_offers_the_same_place_in_a_window_of_any_size_and_shape(int width, int height)
    {
        // Gives the name of the offered slot, or null if there is none. It needs a new fixture for
        // each call because an offer outlasts leaving its zone, and one from an earlier spot would
        // otherwise be read as the answer for this one.
        static string? OfferedAt(int width, int height, float x, float z)
        {
            var f = new TowerFixture(new TowerOptions { magnets = 3 });
            f.Services.Screen.Width = width;
            f.Services.Screen.Height = height;
            var m = f.Magnets[2];
            f.DragTo(m, new Vector2(x, z));
            return m.ctl.targetTransform?.Name;
        }

        // A set, because several spots share a place: both sides of the centre line lead to the
        // same centre slot. It may also hold null, which the final count leaves out.
        var offered = new HashSet<string?>();
        foreach (float x in new[] { -1f, -0.45f, -0.25f, -0.1f, 0.1f, 0.25f, 0.45f, 1f })
            foreach (float z in new[] { -7.4f, -5.5f })
            {
                var portrait = OfferedAt(540, 960, x, z);
                offered.Add(portrait);
                Assert.True(portrait == OfferedAt(width, height, x, z), $"({x}, {z}) offers {portrait} in portrait, {OfferedAt(width, height, x, z)} in {width}x{height}");
            }
        // The spots reach into every zone with a first-layer place.
        Assert.Equal(6, offered.Count(n => n != null));
    }

    // The slot is named by its entry and the path from it; "parent" is what parentTransform must then hold.
    [Theory]
    [InlineData(Phase.firstPhase, 1, "BottomRight", "", false, -90, 0, -60)]
    [InlineData(Phase.firstPhase, 2, "BottomLeft", "", false, -90, 0, 60)]
    [InlineData(Phase.firstPhase, 3, "UpperRight", "", false, -90, 0, -120)]
    [InlineData(Phase.firstPhase, 4, "UpperLeft", "", false, -90, 0, 120)]
    [InlineData(Phase.firstPhase, 5, "BottomCenter", "", false, -90, 0, 0)]
    [InlineData(Phase.firstPhase, 6, "UpperCenter", "", false, -90, 0, 180)]
    [InlineData(Phase.secondPhase, 1, "BottomRight", "0,1", false, -90, 0, -60)]
    [InlineData(Phase.secondPhase, 6, "UpperCenter", "0,1", false, -90, 0, 180)]
    [InlineData(Phase.thirdPhase, 2, "BottomLeft", "0,1,0,1", true, 0, 0, 0)]
    [InlineData(Phase.thirdPhase, 5, "BottomCenter", "0,1,0,1", true, 0, 0, 0)]
    [InlineData(Phase.fourthPhase, 1, "BottomCenterRight", "0", true, 0, 0, 0)]
    [InlineData(Phase.fourthPhase, 3, "UpperCenterRight", "0", true, 0, 0, 0)]
    [InlineData(Phase.fourthPhase, 4, "BottomLeftUpperLeft", "0", true, 0, 0, 0)]
    [InlineData(Phase.fifthPhase, 2, "BottomCenterRight", "1", true, -90, 0, -240)]
    [InlineData(Phase.fifthPhase, 3, "UpperCenterRight", "1", true, -90, 0, 0)]
    [InlineData(Phase.fifthPhase, 4, "BottomLeftUpperLeft", "1", true, -90, 0, 240)]
    [InlineData(Phase.sixthPhase, 1, "BottomCenterRight", "2", true, 39.51f, -30, 0)]
    [InlineData(Phase.sixthPhase, 3, "UpperCenterRight", "2", true, -40.607f, 25, 0)]
    [InlineData(Phase.sixthPhase, 4, "BottomLeftUpperLeft", "2", true, 0, 0, -38)]
    [InlineData(Phase.seventhPhase, 2, "BottomCenterRight", "3", true, 0, 0, 0)]
    public void Each_block_turns_the_magnet_and_offers_its_slot(Phase p, int zone, string entry, string path, bool setsParent, float x, float y, float z)
    {
        var f = new TowerFixture(new TowerOptions { prestacked = 2 });
        f.Gm.GamePhase = p;
        var m = f.Magnets[0];
        // The turn is a tween, so it gets 60 frames to finish before the rotation is compared.
        f.DragTo(m, ZonePoints[zone], frames: 60);

        var slot = f.Scene.Find(entry)!.Transform;
        // Each number is a child index, so "0,1" means child 0 of the entry, then child 1 of that.
        // An empty path leaves the entry itself; without RemoveEmptyEntries it would yield one
        // empty part, on which int.Parse throws.
        foreach (var part in path.Split(',', StringSplitOptions.RemoveEmptyEntries)) slot = slot.GetChild(int.Parse(part));
        Assert.Same(slot, m.ctl.targetTransform);
        // The offer is judged by how near the magnet is: within reach of a free slot the indicator stands on it.
        bool near = Vector3.Distance(m.t.Position, slot.Position) <= MagnetController.reach;
        Assert.Equal(near && !transformController.IsTaken(slot), f.Indicator.ActiveSelf);
        // Out of reach, the indicator is left where it was, so its position says nothing about
        // this slot.
        if (near) Assert.Equal(slot.Position, f.Indicator.Transform.Position);
        // The parent is the named entry, even when the slot lies deeper under it.
        Assert.Same(setsParent ? f.Scene.Find(entry)!.Transform : null, m.ctl.parentTransform);
        SameRotation(Rotation.FromEuler(x, y, z), m.t.Rotation, 1e-3f);
    }

    [Theory]
    [InlineData(Phase.fifthPhase, 1)] // zone 1 holds, so zone 5 behind it is never tried
    [InlineData(Phase.fifthPhase, 5)]
    [InlineData(Phase.fourthPhase, 6)]
    [InlineData(Phase.seventhPhase, 1)]
    [InlineData(Phase.seventhPhase, 4)]
    public void A_zone_without_a_block_for_the_phase_neither_turns_nor_offers(Phase p, int zone)
    {
        var f = new TowerFixture(new TowerOptions { prestacked = 2 });
        f.Gm.GamePhase = p;
        var m = f.Magnets[0];
        f.DragTo(m, ZonePoints[zone], frames: 5);
        Assert.Null(m.ctl.targetTransform);
        // No tween may even have started, which the unchanged rotation alone would not show.
        Assert.Equal(0, f.Scene.Tweens.CountOn(m.t));
        SameRotation(Quaternion.Identity, m.t.Rotation);
    }

    [Theory]
    [InlineData(Phase.firstPhase, 1, false)]
    [InlineData(Phase.fourthPhase, 3, false)]
    [InlineData(Phase.seventhPhase, 2, true)] // the one block without the name condition
    public void A_magnet_whose_required_name_is_not_its_own_is_offered_only_the_last_slot(Phase p, int zone, bool offered)
    {
        var f = new TowerFixture();
        f.Gm.GamePhase = p;
        var m = f.Magnets[0];
        // The block compares this name with the magnet's own; a mismatch must stop both the turn
        // and the offer.
        m.ctl.reqPieceName = "Something else";
        // Few frames, so that a turn that was started is still running when the tweens are
        // counted.
        f.DragTo(m, ZonePoints[zone], frames: 3);
        Assert.Equal(offered, m.ctl.targetTransform != null);
        Assert.Equal(offered, f.Scene.Tweens.CountOn(m.t) > 0);
        if (offered) Assert.Same(f.Group("BottomCenterRight").GetChild(3), m.ctl.targetTransform);
    }

    [Fact]
    public void A_block_whose_list_lacks_its_name_still_turns_but_offers_nothing()
    {
        // Only the list entry goes; the BottomRight object stays in the scene. The slot is thus
        // looked up in the list, and the turn does not depend on finding it.
        var f = new TowerFixture(new TowerOptions
        {
            tweak = s => s.Find("GameManager")!.GetComponent<GameManager>()!.bottomLayerTransform.RemoveAll(t => t.Name == "BottomRight"),
        });
        var m = f.Magnets[0];
        f.DragTo(m, ZonePoints[1], frames: 3);
        Assert.Null(m.ctl.targetTransform);
        Assert.True(f.Scene.Tweens.CountOn(m.t) > 0);
    }

    [Fact]
    public void Of_two_entries_with_the_name_the_second_ones_slot_remains()
    {
        var f = new TowerFixture(new TowerOptions
        {
            tweak = s =>
            {
                var twin = s.CreateObject("BottomRight", s.Find("Tower"));
                twin.Transform.Position = new Vector3(0.9f, 0, -6.8f);
                twin.AddComponent<transformController>();
                // Added at the end, behind the original. The search runs on past the first match
                // and a later one replaces it, so the order of the list decides.
                s.Find("GameManager")!.GetComponent<GameManager>()!.bottomLayerTransform.Add(twin.Transform);
            },
        });
        var m = f.Magnets[0];
        f.DragTo(m, ZonePoints[1]);
        var twin = f.Gm.bottomLayerTransform[^1];
        Assert.Same(twin, m.ctl.targetTransform);
        Assert.Equal(twin.Position, f.Indicator.Transform.Position);
    }

    /// <summary>Drags into zone 1 and stands the first-phase place straight above the magnet, at that height.</summary>
    static (TowerFixture f, Magnet m, Transform slot) SlotAbove(float height)
    {
        var f = new TowerFixture();
        var m = f.Magnets[0];
        var slot = f.Place("BottomRight");
        f.Press(m);
        f.PointTo(m, ZonePoints[1]);
        f.Frame();
        var p = m.t.Position;
        Assert.Equal(0f, p.Y);
        // With equal x and z and the magnet at height 0, the distance is the height itself: the
        // root of 1.5 squared is exactly 1.5, which lets the callers test the edge of the reach.
        slot.Position = new Vector3(p.X, height, p.Z);
        f.Frame(); // the pointer is still, so the magnet stays on p
        Assert.Equal(p, m.t.Position);
        return (f, m, slot);
    }

    [Fact]
    public void A_free_slot_exactly_within_reach_gets_the_indicator()
    {
        var (f, m, slot) = SlotAbove(1.5f);
        Assert.Equal(1.5f, Vector3.Distance(m.t.Position, slot.Position));
        // The limit is inclusive: a distance equal to the reach still counts.
        Assert.True(f.Indicator.ActiveSelf);
        Assert.Equal(slot.Position, f.Indicator.Transform.Position);
    }

    [Fact]
    public void A_slot_just_beyond_reach_hides_the_indicator_and_leaves_it_where_it_was()
    {
        var (f, m, slot) = SlotAbove(MathF.BitIncrement(1.5f));
        // The height is the next float above 1.5. This makes sure the difference survives the
        // squaring and the root and is not rounded away.
        Assert.True(Vector3.Distance(m.t.Position, slot.Position) > 1.5f);
        Assert.False(f.Indicator.ActiveSelf);
        Assert.NotEqual(slot.Position, f.Indicator.Transform.Position);
    }

    [Fact]
    public void A_taken_slot_within_reach_gets_the_indicator_moved_onto_it_but_hidden()
    {
        var f = new TowerFixture();
        var slot = f.Place("BottomRight");
        // Despite its name, true marks the slot as taken.
        slot.GameObject.GetComponent<transformController>()!.isEmpty = true;
        // Shown beforehand, so that finding it hidden at the end proves the drag hid it.
        f.Indicator.SetActive(true);
        f.DragTo(f.Magnets[0], slot);
        Assert.Equal(slot.Position, f.Indicator.Transform.Position);
        Assert.False(f.Indicator.ActiveSelf);
    }

    [Fact]
    public void Outside_every_zone_the_last_offer_stands()
    {
        var f = new TowerFixture();
        var m = f.Magnets[0];
        f.DragTo(m, f.Place("BottomRight"));
        var shownAt = f.Indicator.Transform.Position;
        Assert.True(f.Indicator.ActiveSelf);

        f.PointTo(m, new Vector2(0.1f, -6.35f)); // centre strip, between the two depths
        f.Frames(3);
        Assert.Same(f.Place("BottomRight"), m.ctl.targetTransform);
        Assert.True(f.Indicator.ActiveSelf);
        Assert.Equal(shownAt, f.Indicator.Transform.Position);
        // The offer that stands is still the one within reach: letting go here places the magnet on it.
        f.Release();
        // Time for the magnet to settle on the slot before its state is read.
        f.Seconds(0.4f);
        Assert.True(m.ctl.attached);
        Assert.Same(f.Place("BottomRight"), m.t.Parent);
    }
}
