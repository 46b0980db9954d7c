/*
 * Checks what the tower's GameManager does outside the placement rules: gathering magnets and
 * points at scene start, spinning the tower after a win, restarting and playing its sound. It also
 * covers the magnets' recorded start pose and the editor sphere of a monster point. Each test
 * builds its own TowerFixture, whose constructor loads the scene, so stored values must be changed
 * through the tweak callback, which runs on the built scene before it starts. State set later goes
 * straight onto the manager, and a frame or a direct call makes it act.
 */
using System.Numerics;
using Snapshape.Common;
using Snapshape.Platform;
using Snapshape.Tower;
using static Snapshape.Tests.Tower.TowerFixture;
using Phase = Snapshape.Tower.GameManager.phase;

namespace Snapshape.Tests.Tower;

public class TowerManagerTests
{
    [Fact]
    public void Scene_start_gathers_the_active_magnets_after_the_stored_entries_and_every_monster_point()
    {
        GameObject? stored = null;
        var f = new TowerFixture(new TowerOptions
        {
            magnets = 3,
            tweak = s =>
            {
                // An inactive magnet must be left out of the list, while the inactive point below
                // must still be gathered: the two searches treat hidden objects differently.
                s.Find("Magnet1")!.SetActive(false);
                s.AllObjects().First(o => o.Name == "Point2").SetActive(false); // under the hidden monster magnet
                stored = s.CreateObject("StoredEntry");
                s.Find("GameManager")!.GetComponent<GameManager>()!.magnetList.Add(stored);
            },
        });
        var gm = f.Gm;
        Assert.Equal(new[] { stored!, f.Magnets[0].obj, f.Magnets[2].obj, f.Decoy!.obj }, gm.magnetList);
        Assert.Equal(f.Points, gm.magnetPoints);
        // The fixture sets the rate to 30 before loading, so 60 can only come from the scene's own
        // start.
        Assert.Equal(60, f.Services.TargetFrameRate);
        Assert.Equal(Phase.firstPhase, gm.GamePhase);
    }

    [Fact]
    public void Each_magnet_records_its_start_pose_over_what_the_scene_stored()
    {
        var f = new TowerFixture(new TowerOptions
        {
            tweak = s =>
            {
                var magnet = s.Find("Magnet0")!;
                magnet.Transform.EulerAngles = new Vector3(0, 45, 0);
                // These stored angles differ from the magnet's real pose on all three axes, so a
                // start that kept any of them would fail below.
                magnet.Transform.GetChild(0).GameObject.GetComponent<MagnetController>()!.defaultRot = new Vec3(1, 2, 3);
            },
        });
        var m = f.Magnets[0];
        Assert.Equal(0f, m.ctl.defaultRot.x, 3);
        Assert.Equal(45f, m.ctl.defaultRot.y, 3);
        Assert.Equal(0f, m.ctl.defaultRot.z, 3);
        // The start position is where a magnet let go away from every slot glides back to.
        var start = m.t.Position;
        // The magnet is moved by hand and has been offered no slot, so its release can only send
        // it home.
        m.t.Position = start + new Vector3(2, 1, -1);
        m.ctl.OnRelease();
        f.Seconds(0.35f);
        Near(start, m.t.Position);
    }

    [Fact]
    public void Before_the_win_the_tower_does_not_turn_and_the_timer_stands()
    {
        var f = new TowerFixture();
        f.Frames(30);
        Assert.Equal(0f, f.Gm.rotationTimer);
        SameRotation(Quaternion.Identity, f.Root.Rotation);
    }

    /// <summary>
    /// One frame of 0.25 s turns 168.75 degrees at the fast rate of 675 a second, or 56.25 at the
    /// slow 225. The timer advances before the rate is chosen, so 0.75 becomes 1 and is already
    /// slow. Quarters are exact in binary, which keeps that boundary free of rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 168.75f)]
    [InlineData(0.5f, 168.75f)]
    [InlineData(0.75f, 56.25f)] // the frame that brings the timer to exactly 1 already turns slowly
    [InlineData(3f, 56.25f)]
    public void After_the_win_the_tower_spins_fast_for_a_second_then_slowly(float timer, float degrees)
    {
        var f = new TowerFixture();
        f.Gm.Win = true;
        f.Gm.rotationTimer = timer;
        f.Frame(0.25f);
        Assert.Equal(timer + 0.25f, f.Gm.rotationTimer);
        Assert.Equal(degrees, f.Root.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void The_spin_turns_about_the_towers_own_axis()
    {
        var f = new TowerFixture();
        f.Root.EulerAngles = new Vector3(20, 0, 0);
        f.Gm.Win = true;
        f.Frame(0.1f);
        // A tenth of a second at 675 degrees a second is 67.5. The spin is the right-hand factor,
        // which is applied first and so turns about the tilted tower's own axis; the other order
        // would turn it about the world's vertical.
        SameRotation(Rotation.FromEuler(20, 0, 0) * Rotation.FromEuler(0, 67.5f, 0), f.Root.Rotation);
    }

    [Fact]
    public void Restart_loads_scene_0_afresh()
    {
        var f = new TowerFixture();
        var old = f.Scene;
        // A placement and a late phase give the old scene state that would show if any of it
        // survived the restart.
        f.ReleaseOnto(f.Magnets[0], f.Place("BottomRight"));
        f.Gm.GamePhase = Phase.fifthPhase;
        f.Gm.Restart();
        Assert.NotSame(old, f.Scene);
        Assert.True(old.IsUnloaded);
        // The fixture's Gm looks up the current scene on each read, so it has to be read again
        // here; a manager taken before Restart belongs to the unloaded scene.
        var gm = f.Gm;
        Assert.Equal(Phase.firstPhase, gm.GamePhase);
        Assert.Equal(0, gm.firstLayerCount);
        Assert.Empty(gm.attachedList);
        // The rebuild refills the fixture's own magnet list, which leaves out the decoy, hence the
        // extra one.
        Assert.Equal(f.Magnets.Count + 1, gm.magnetList.Count);
        Assert.Equal(0f, gm.progress);
    }

    [Fact]
    public void Play_sound_plays_the_placement_sound()
    {
        var f = new TowerFixture();
        f.Gm.PlaySound();
        Assert.Equal(1, f.Gm.audioSource.PlayCount);
    }

    /// <summary>
    /// Stores the colour in force at each draw along with the sphere, since Color is a property
    /// that can change between draws.
    /// </summary>
    sealed class GizmoLog : IGizmoDrawer
    {
        public readonly List<(Color color, Vector3 center, float radius)> spheres = new();
        public Color Color { get; set; }
        public void DrawSphere(Vector3 center, float radius) => spheres.Add((Color, center, radius));
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0f)]
    public void A_magnet_point_draws_a_plain_green_sphere_of_its_radius_where_it_stands(float radius)
    {
        var f = new TowerFixture();
        var point = f.Points[1];
        var aid = point.GameObject.GetComponent<MagnetPoints>()!;
        aid.radius = radius;
        var g = new GizmoLog();
        var first = point.Position;
        aid.DrawGizmos(g);
        point.Position = new Vector3(3, 2, 1);
        aid.DrawGizmos(g);
        var green = new Color(0, 255, 0, 255);
        // Comparing the whole list also proves one sphere per call, even at radius 0, and the move
        // between the calls shows that the position is read afresh each time.
        Assert.Equal(new[] { (green, first, radius), (green, new Vector3(3, 2, 1), radius) }, g.spheres);
    }
}
