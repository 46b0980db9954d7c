/*
 * Plays a whole game by dragging 28 magnets into place, six for each of the first three layers,
 * three for each of the next three and one to finish, and checks the phase along the way and the
 * totals after the win. A second class measures that dragging, spinning and filling the progress
 * bar allocate no memory once warmed up. The build depends on its order: later slots are reached
 * through earlier placements, and the fourth layer can start only after the third has been
 * regrouped.
 */
using System.Numerics;
using static Snapshape.Tests.Tower.TowerFixture;
using Phase = Snapshape.Tower.GameManager.phase;

namespace Snapshape.Tests.Tower;

public class TowerBuildTests
{
    /// <summary>
    /// The group names expected after the regrouping follow this order, so changing it means
    /// changing that list too.
    /// </summary>
    static readonly string[] Order = { "BottomRight", "BottomLeft", "UpperRight", "UpperLeft", "BottomCenter", "UpperCenter" };

    [Fact]
    public void Twenty_eight_magnets_dragged_into_place_build_the_tower_through_all_seven_phases_to_the_win()
    {
        var f = new TowerFixture(new TowerOptions { magnets = 28, controllerNames = new[] { "Wall", "Ball", "Piece" }, points = 31 });
        var gm = f.Gm;
        int next = 0;
        // Hands the magnets out in sequence, which lets the attached list be compared with the
        // fixture's own list at the end.
        Magnet Next() => f.Magnets[next++];

        foreach (var name in Order) f.Place(Next(), f.Place(name));
        Assert.Equal(Phase.secondPhase, gm.GamePhase);

        foreach (var name in Order) f.Place(Next(), f.Place(name).GetChild(0).GetChild(1));
        Assert.Equal(Phase.thirdPhase, gm.GamePhase);

        // The list fixes the slots now. Regrouping gives them new parents, so walking these child
        // paths again afterwards would not lead to the same slots.
        var thirdSlots = Order.Select(n => f.Place(n).GetChild(0).GetChild(1).GetChild(0).GetChild(1)).ToList();
        foreach (var slot in thirdSlots) f.Place(Next(), slot);
        Assert.Equal(Phase.thirdPhase, gm.GamePhase);
        Assert.Equal(6, gm.thirdLayerList.Count);
        // Outlasts the half-second wait, after which the slots hang under their groups and the
        // phase moves on.
        f.Seconds(0.6f);
        Assert.Equal(Phase.fourthPhase, gm.GamePhase);
        Assert.Equal(new[] { "BottomCenterRight", "BottomLeftUpperLeft", "UpperCenterRight", "BottomLeftUpperLeft", "BottomCenterRight", "UpperCenterRight" },
            thirdSlots.Select(s => s.Parent!.Name));

        var bcr = f.Group("BottomCenterRight");
        var ucr = f.Group("UpperCenterRight");
        var blul = f.Group("BottomLeftUpperLeft");
        for (int layer = 0; layer < 3; layer++)
        {
            var expected = (Phase)((int)Phase.fourthPhase + layer);
            foreach (var group in new[] { bcr, ucr, blul })
            {
                // Checked before each placement, so the phase must hold through a layer and change
                // only with its third magnet.
                Assert.Equal(expected, gm.GamePhase);
                f.Place(Next(), group.GetChild(layer));
            }
        }
        Assert.Equal(Phase.seventhPhase, gm.GamePhase);

        f.Place(Next(), bcr.GetChild(3));
        Assert.True(gm.towerConnector.ActiveSelf);
        // Long enough for the camera move and the lift that come before the win.
        f.Seconds(1.1f);

        Assert.True(gm.Win);
        Assert.True(f.Overlay.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(new[] { 6, 6, 6, 3, 3, 3, 1 },
            new[] { gm.firstLayerCount, gm.secondLayerCount, gm.thirdLayerCount, gm.fourthLayerCount, gm.fifthLayerCount, gm.sixthLayerCount, gm.seventhLayerCount });
        Assert.Equal(f.Magnets.Select(m => m.obj), gm.attachedList);
        Assert.All(f.Magnets, m => Assert.True(m.ctl.attached));
        Assert.Equal(28f, gm.progress);
        Assert.Equal(28, gm.audioSource.PlayCount);
        Assert.False(gm.monsterMagnet.ActiveSelf);

        // After the win the tower spins by itself, so a single frame must change its rotation.
        var turned = f.Root.Rotation;
        f.Frame();
        Assert.NotEqual(turned, f.Root.Rotation);
        f.Seconds(3f);
        Assert.Equal(16.5f, bcr.LocalEulerAngles.X, 2);
        // 28 of 29 magnets is about 96.55 percent. The bar may end slightly above its target, by
        // two frames' worth at most, but not below it.
        Assert.InRange(gm.progressBar.Value, 28f / 29f * 100, 28f / 29f * 100 + 2 * Dt * 10); // the decoy was never placed
    }
}

public class TowerAllocationTests
{
    [Fact]
    public void Dragging_across_zones_spinning_and_filling_the_bar_allocate_nothing_per_frame()
    {
        var f = new TowerFixture();
        var gm = f.Gm;
        var m = f.Magnets[0];
        // Makes BottomRight taken, so that one of the three pointer positions leads to a slot that
        // cannot be offered.
        f.Place(f.Magnets[1], f.Place("BottomRight"));
        // Starts the spin without building the tower.
        gm.Win = true;
        gm.progress = 50; // a target past the bar's end keeps it rising through the measurement
        gm.StartTask(gm.addScore());
        f.Press(m);
        // The three positions are worked out beforehand, so that only moving the pointer and
        // running frames is measured.
        var a = f.PointerFor(m, new Vector2(1, -7)); // on the taken place: indicator moved and hidden
        var b = f.PointerFor(m, ZonePoints[4]); // by the free UpperLeft place: indicator shown
        var c = f.PointerFor(m, new Vector2(0.1f, -6.35f)); // no zone
        // A warm-up over the same path, so that one-time costs such as first calls and growing
        // buffers stay out of the measurement.
        for (int i = 0; i < 60; i++) { f.MovePointer(i % 3 == 0 ? a : i % 3 == 1 ? b : c); f.Frame(); }

        long allocated = Allocations.OnThisThread(() =>
        {
            // Cycling through the three positions changes the situation on every frame, so the
            // indicator is moved, shown and hidden throughout.
            for (int i = 0; i < 120; i++) { f.MovePointer(i % 3 == 0 ? a : i % 3 == 1 ? b : c); f.Frame(); }
        });

        // Proves that the bar was still at work; a bar that had stopped would make the zero below
        // meaningless.
        Assert.InRange(gm.progressBar.Value, 30f, 99f); // still rising
        Assert.Equal(0, allocated);
    }
}
