/*
 * Checks two tasks of the magnet controller that work on whole layers: switchParent, which
 * regroups the third layer's slots and moves the game to its fourth phase, and rotateFourthLayer,
 * which tilts the groups towards 16.5 degrees. Both act on lists held by the game manager, so one
 * controller runs the task for all the slots or groups. StartTask carries out a task's first step
 * at once, using the time of the latest frame, which is why several tests run a frame before
 * starting one.
 */
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Tower;
using static Snapshape.Tests.Tower.TowerFixture;
using Phase = Snapshape.Tower.GameManager.phase;

namespace Snapshape.Tests.Tower;

public class LayerTaskTests
{
    /// <summary>
    /// A full third layer as placement leaves it: magnet i stands in the third slot of place i, tilted, with its
    /// controller in thirdLayerList. Returns the slots in list order.
    /// </summary>
    static List<Transform> ThirdLayer(TowerFixture f, params string[] places)
    {
        // The order of places becomes the order of thirdLayerList, and the regrouping test relies
        // on it. Place i uses magnet i, so the fixture needs at least as many magnets as places.
        var slots = new List<Transform>();
        for (int i = 0; i < places.Length; i++)
        {
            var m = f.Magnets[i];
            var place = f.Scene.Find(places[i])!.Transform;
            // Walks down the nested children of a stacked place to its third slot. A place without
            // children, such as "Elsewhere", serves as the slot itself.
            var slot = place.ChildCount > 0 ? place.GetChild(0).GetChild(1).GetChild(0).GetChild(1) : place;
            // The Y angle differs for each slot, running 30, 20, 10 and so on, so a rotation given
            // to the wrong slot would be noticed.
            slot.LocalEulerAngles = new Vector3(23, 30 - 10 * i, -30);
            m.t.Position = slot.Position;
            m.t.SetParent(slot);
            m.ctl.targetTransform = slot;
            m.ctl.parentTransform = place;
            f.Gm.thirdLayerList.Add(m.ctl.Transform);
            slots.Add(slot);
        }
        return slots;
    }

    [Fact]
    public void Regrouping_moves_each_third_layer_slot_under_the_group_of_its_place_and_keeps_it_where_it_stands()
    {
        var f = new TowerFixture(new TowerOptions { magnets = 6, prestacked = 2 });
        string[] order = { "UpperRight", "BottomCenter", "BottomLeft", "UpperCenter", "BottomRight", "UpperLeft" };
        var slots = ThirdLayer(f, order);
        var parents = slots.Select(s => s.Parent).ToList();
        // World poses of slots and magnets, read before the task starts; a change of parent must
        // leave them as they are.
        var poses = slots.Select(s => (s.Position, s.Rotation, magnet: s.GetChild(0).Position, magnetRot: s.GetChild(0).Rotation)).ToList();
        var groupOf = new Dictionary<string, string>
        {
            ["BottomCenter"] = "BottomCenterRight", ["BottomRight"] = "BottomCenterRight",
            ["BottomLeft"] = "BottomLeftUpperLeft", ["UpperLeft"] = "BottomLeftUpperLeft",
            ["UpperCenter"] = "UpperCenterRight", ["UpperRight"] = "UpperCenterRight",
        };
        var owner = f.Magnets[5].ctl;
        owner.StartTask(owner.switchParent());
        // 29 frames are just under half a second, when nothing may have changed yet. The two
        // frames after the checks pass the half second and both effects must show.
        f.Frames(29);
        Assert.Equal(Phase.firstPhase, f.Gm.GamePhase);
        Assert.Equal(parents, slots.Select(s => s.Parent));
        f.Frames(2);

        Assert.Equal(Phase.fourthPhase, f.Gm.GamePhase);
        for (int i = 0; i < slots.Count; i++)
        {
            Assert.Equal(groupOf[order[i]], slots[i].Parent!.Name);
            Near(poses[i].Position, slots[i].Position);
            SameRotation(poses[i].Rotation, slots[i].Rotation);
            Near(poses[i].magnet, slots[i].GetChild(0).Position);
            SameRotation(poses[i].magnetRot, slots[i].GetChild(0).Rotation);
        }
        // Appended after the group's own slots, in the order of the third-layer placements.
        var bcr = f.Group("BottomCenterRight");
        // The first group already had four children and UpperCenterRight three, so the new slots
        // begin at index 4 and index 3.
        Assert.Equal(new[] { slots[1], slots[4] }, new[] { bcr.GetChild(4), bcr.GetChild(5) });
        Assert.Equal(new[] { slots[0], slots[3] }, new[] { f.Group("UpperCenterRight").GetChild(3), f.Group("UpperCenterRight").GetChild(4) });
    }

    [Fact]
    public void A_slot_of_an_unknown_place_or_of_a_group_the_scene_lacks_stays_and_the_phase_still_moves_on()
    {
        var f = new TowerFixture(new TowerOptions
        {
            magnets = 3,
            prestacked = 2,
            tweak = s =>
            {
                s.CreateObject("Elsewhere", s.Find("Tower"));
                s.Find("UpperCenterRight")!.SetActive(false); // a scene-wide lookup finds only active objects
            },
        });
        var slots = ThirdLayer(f, "Elsewhere", "UpperRight", "BottomLeft");
        var parents = slots.Select(s => s.Parent).ToList();
        var owner = f.Magnets[0].ctl;
        owner.StartTask(owner.switchParent());
        // Just past the half second. The first two slots find no group and keep their parents, yet
        // the third must still be moved and the phase must still advance.
        f.Seconds(0.55f);
        Assert.Equal(Phase.fourthPhase, f.Gm.GamePhase);
        Assert.Same(parents[0], slots[0].Parent);
        Assert.Same(parents[1], slots[1].Parent);
        Assert.Equal("BottomLeftUpperLeft", slots[2].Parent!.Name);
    }

    static MagnetController Owner(TowerFixture f) => f.Magnets[0].ctl;

    [Fact]
    public void With_a_long_frame_one_step_turns_all_three_groups_to_16_5_and_only_about_x()
    {
        var f = new TowerFixture();
        var groups = f.Gm.thirdLayerParentList;
        for (int i = 0; i < 3; i++) groups[i].LocalEulerAngles = new Vector3(0, 10 * i, 5);
        // The share of the remaining angle closed in a step is five times the frame time, so 0.2 s
        // gives 1 and a single step reaches 16.5.
        f.Frame(0.2f);
        Owner(f).StartTask(Owner(f).rotateFourthLayer());
        for (int i = 0; i < 3; i++)
        {
            var e = groups[i].LocalEulerAngles;
            Assert.Equal(16.5f, e.X, 3);
            Assert.Equal(10f * i, e.Y, 3);
            Assert.Equal(5f, e.Z, 3);
        }
    }

    [Fact]
    public void At_sixty_frames_a_second_the_groups_close_a_twelfth_of_the_way_each_frame_and_the_task_runs_on()
    {
        var f = new TowerFixture();
        var groups = f.Gm.thirdLayerParentList;
        f.Frame();
        var handle = Owner(f).StartTask(Owner(f).rotateFourthLayer());
        Assert.Equal(16.5f / 12f, groups[0].LocalEulerAngles.X, 3);
        f.Frame();
        // Each frame leaves 11/12 of the distance, so two steps give 16.5 * (1 - 121/144), or
        // about 2.64 degrees.
        Assert.Equal(16.5f - 16.5f * (11f / 12f) * (11f / 12f), groups[1].LocalEulerAngles.X, 3);
        f.Frames(240);
        Assert.All(groups, g => Assert.Equal(16.5f, g.LocalEulerAngles.X, 3));
        // Reaching 16.5 does not end the task; it goes on holding the groups there.
        Assert.True(f.Scene.Tasks.IsRunning(handle));
    }

    [Fact]
    public void A_first_group_standing_at_exactly_25_ends_the_task_before_it_turns_anything()
    {
        var f = new TowerFixture();
        var groups = f.Gm.thirdLayerParentList;
        // 25 about x alone reads back as 24.999998; with this z it reads back as exactly 25.
        groups[0].LocalEulerAngles = new Vector3(25, 0, 42);
        // Confirms the precondition, since the stop depends on an exact 25 and a value off by a
        // rounding error would let the task run.
        Assert.Equal(25f, groups[0].LocalEulerAngles.X);
        f.Frame();
        var handle = Owner(f).StartTask(Owner(f).rotateFourthLayer());
        Assert.False(f.Scene.Tasks.IsRunning(handle));
        // The angle is tested before the first turn, so the task ends inside StartTask with the
        // second group untouched.
        Assert.Equal(0f, groups[1].LocalEulerAngles.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Fewer_than_three_groups_turn_what_there_is(int keep)
    {
        var f = new TowerFixture();
        var groups = f.Gm.thirdLayerParentList;
        var kept = groups.Take(keep).ToList();
        groups.RemoveRange(keep, groups.Count - keep);
        f.Frame(0.2f);
        Owner(f).StartTask(Owner(f).rotateFourthLayer());
        f.Frames(3);
        // With no groups kept this loop checks nothing, and the case only shows that the task runs
        // with an empty list.
        Assert.All(kept, g => Assert.Equal(16.5f, g.LocalEulerAngles.X, 3));
    }
}
