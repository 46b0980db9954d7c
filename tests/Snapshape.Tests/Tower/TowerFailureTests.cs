/*
 * Checks what follows when the decoy is released onto the tower, and how the progress bar and its
 * label follow placements. The failure tests build a scene with FailAfterOnePlacement, step to the
 * first scatter frame with StepToScatter, and only then read the monster's points, which are its
 * children and move with it. From there one magnet leaves per frame until the overlay shows. The
 * bar tests skip that path and start addScore by hand, so that its steps can be counted exactly.
 */
using System.Globalization;
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using static Snapshape.Tests.Tower.TowerFixture;

namespace Snapshape.Tests.Tower;

public class TowerFailureTests
{
    /// <summary>Places magnet 0 on a place, then the decoy on another, and steps until the monster has arrived.</summary>
    static TowerFixture FailAfterOnePlacement(int points = 8, ulong seed = 1, int magnets = 3)
    {
        var f = new TowerFixture(new TowerOptions { magnets = magnets, points = points }, seed);
        // With no free magnets the decoy is the only one in the scene, so nothing else takes a
        // place first.
        if (magnets > 0) f.ReleaseOnto(f.Magnets[0], f.Place("BottomRight"));
        f.ReleaseOnto(f.Decoy!, f.Place("BottomLeft"));
        return f;
    }

    /// <summary>Steps until the tower has been sent off (its point leaves the list, or the log gets its first line).</summary>
    static int StepToScatter(TowerFixture f)
    {
        int frames = 0;
        int lines = f.Services.Log.Lines.Count;
        // Only a new log line ends the loop. After 120 frames, two seconds of game time, it gives
        // up without failing, which leaves the caller's asserts to report it.
        while (f.Services.Log.Lines.Count == lines && frames < 120) { f.Frame(); frames++; }
        return frames;
    }

    [Fact]
    public void The_monster_comes_after_the_camera_then_the_tower_and_every_magnet_fly_off_one_per_frame()
    {
        var f = FailAfterOnePlacement();
        var gm = f.Gm;
        Assert.True(gm.monsterMagnet.ActiveSelf);
        Assert.Equal(MonsterStart, gm.monsterMagnet.Transform.Position);

        // 0.22 s is rounded up to 14 whole frames, enough for the monster to have left its start.
        f.Seconds(0.22f);
        Near(CameraPosition, f.CameraT.Position);
        Assert.NotEqual(MonsterStart, gm.monsterMagnet.Transform.Position);

        StepToScatter(f);
        Near(new Vector3(0, 0.367f, -3.5f), gm.monsterMagnet.Transform.Position);
        var pointPositions = f.Points.Select(p => p.Position).ToList(); // the points came with the monster
        Assert.All(gm.magnetList, o => Assert.Null(o.Transform.Parent)); // placed ones came off the tower
        Assert.Equal(8 - 2, gm.magnetPoints.Count); // the tower's point and magnet 0's
        Assert.Equal("0", f.Services.Log.Lines.Last());

        // Magnet 0 left in the same frame as the tower, so the count starts at 1. With four
        // magnets the points left go 6, 5, 4, 3, and the overlay must stay hidden until the frame
        // after the last one.
        for (int i = 1; i < gm.magnetList.Count; i++)
        {
            f.Frame();
            Assert.Equal(IntText.Of(i), f.Services.Log.Lines.Last());
            Assert.Equal(8 - 2 - i, gm.magnetPoints.Count);
            Assert.False(f.Overlay.ActiveSelf);
        }
        f.Frame();
        Assert.True(f.Overlay.ActiveSelf);
        var overlay = f.Overlay.Transform;
        Assert.Equal(new[] { false, true, false, true }, Enumerable.Range(0, 4).Select(i => overlay.GetChild(i).GameObject.ActiveSelf));
        Assert.False(gm.confetti.ActiveSelf);
        Assert.Equal(new[] { "0", "1", "2", "3" }, f.Services.Log.Lines.TakeLast(4));

        f.Seconds(0.6f);
        // Every magnet and the tower end on a point of their own.
        var taken = gm.magnetList.Select(o => o.Transform.Position).Append(f.Root.Position)
            .Select(p => pointPositions.FindIndex(q => Vector3.Distance(p, q) < 1e-3f)).ToList();
        Assert.DoesNotContain(-1, taken);
        Assert.Equal(taken.Count, taken.Distinct().Count());
        Near(Vector3.One, overlay.GetChild(1).LocalScale);
        Near(new Vector2(0, -295.9f), overlay.GetChild(3).GameObject.GetComponent<UIRect>()!.AnchoredPosition);
    }

    [Fact]
    public void The_tower_may_take_any_point_the_last_one_included()
    {
        var chosen = new HashSet<int>();
        // Seeds are tried until three different results have been seen. A tower that missed the
        // points would add -1 to the set, and the comparison below would then fail.
        for (ulong seed = 1; seed <= 40 && chosen.Count < 3; seed++)
        {
            var f = FailAfterOnePlacement(points: 3, seed: seed, magnets: 0);
            StepToScatter(f);
            var pointPositions = f.Points.Select(p => p.Position).ToList();
            f.Seconds(0.2f);
            chosen.Add(pointPositions.FindIndex(q => Vector3.Distance(f.Root.Position, q) < 1e-3f));
        }
        Assert.Equal(new[] { 0, 1, 2 }, chosen.Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_magnets_never_take_the_last_point_while_others_remain(ulong seed)
    {
        var f = FailAfterOnePlacement(points: 8, seed: seed);
        var gm = f.Gm;
        StepToScatter(f);
        // Read only now because the tower itself may take the last point, which would make a
        // reference read earlier stale.
        var last = gm.magnetPoints[^1]; // after the tower took its point
        // Four frames finish the sequence (magnets 1 to 3, then the overlay), so this leaves one
        // to spare.
        f.Frames(gm.magnetList.Count + 1);
        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal(8 - 1 - gm.magnetList.Count, gm.magnetPoints.Count);
        Assert.Same(last, gm.magnetPoints[^1]);
    }

    [Fact]
    public void With_exactly_enough_points_the_last_magnet_gets_the_last_point()
    {
        var f = FailAfterOnePlacement(points: 5); // tower + 4 magnets
        var gm = f.Gm;
        StepToScatter(f);
        // Three points remain for magnets 1 to 3. As the last is left alone while others remain,
        // it must fall to the final magnet.
        var last = gm.magnetPoints[^1];
        f.Frames(gm.magnetList.Count + 1);
        f.Seconds(0.3f);
        Assert.Empty(gm.magnetPoints);
        Near(last.Position, gm.magnetList[^1].Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Too_few_monster_points_send_the_rest_to_the_monster_magnet_itself(int points)
    {
        var f = FailAfterOnePlacement(points: points);
        var gm = f.Gm;
        StepToScatter(f);
        f.Frames(gm.magnetList.Count + 1);
        Assert.True(f.Overlay.ActiveSelf);
        f.Seconds(0.3f);
        var monster = gm.monsterMagnet.Transform.Position;
        var flown = gm.magnetList.Select(o => o.Transform.Position).Prepend(f.Root.Position).ToList();
        // Five objects fly, so 0, 1 or 3 points leave 5, 4 or 2 of them at the monster. The points
        // lie a unit below it in its local space, which keeps an object on a point out of this
        // count.
        Assert.Equal(Math.Max(0, flown.Count - points), flown.Count(p => Vector3.Distance(p, monster) < 1e-3f));
        Assert.Empty(gm.magnetPoints);
    }

    [Fact]
    public void The_bar_rises_ten_percent_a_second_to_the_share_of_magnets_placed()
    {
        var f = new TowerFixture(new TowerOptions { magnets = 3 }); // four magnets with the decoy
        var gm = f.Gm;
        f.Frame();
        var handle = gm.StartTask(gm.addScore());
        // StartTask runs the first step at once, so the bar has already risen by one frame's
        // share. The 59 frames below make 60 steps, which is 10 percent.
        Assert.Equal(Dt * 10, gm.progressBar.Value, 5);
        f.Frames(59);
        Assert.Equal(10f, gm.progressBar.Value, 3);
        Assert.Equal("10%", gm.progressText.Text);
        f.Seconds(2f);
        Assert.False(f.Scene.Tasks.IsRunning(handle));
        // The rise stops on the first step at or past 25, so it may overshoot by up to one step,
        // about 0.17.
        Assert.InRange(gm.progressBar.Value, 25f, 25f + Dt * 10 + 1e-4f);
        Assert.Equal("25%", gm.progressText.Text);
    }

    [Fact]
    public void A_bar_already_at_its_target_ends_the_rise_at_once()
    {
        var f = new TowerFixture(new TowerOptions { magnets = 3 });
        var gm = f.Gm;
        gm.progressBar.Value = 25;
        f.Frame();
        var handle = gm.StartTask(gm.addScore());
        Assert.False(f.Scene.Tasks.IsRunning(handle));
        Assert.Equal(25f, gm.progressBar.Value);
        // The label is still empty because a rise with nothing to do never writes it.
        Assert.Equal("", gm.progressText.Text);
    }

    [Fact]
    public void Two_placements_in_quick_succession_raise_the_bar_together_to_the_second_target()
    {
        var f = new TowerFixture(new TowerOptions { magnets = 3 });
        var gm = f.Gm;
        f.Frame();
        var a = gm.StartTask(gm.addScore());
        var b = gm.StartTask(gm.addScore());
        f.Frames(30);
        // Each task has made 31 steps, one at its start and 30 in the frames, giving 2 * 31 / 6,
        // about 10.33.
        Assert.Equal(2 * 31 * Dt * 10, gm.progressBar.Value, 2);
        f.Seconds(2f);
        Assert.False(f.Scene.Tasks.IsRunning(a) || f.Scene.Tasks.IsRunning(b));
        // Both tasks must climb to 50. Had the first stopped at 25, the second alone would have
        // reached only about 37.7 by now. Both may step in the frame that passes 50, hence an
        // allowance of two steps.
        Assert.InRange(gm.progressBar.Value, 50f, 50f + 2 * Dt * 10 + 1e-4f);
    }

    [Fact]
    public void With_nothing_to_place_the_bar_fills_instead_of_dividing_by_zero()
    {
        var f = new TowerFixture(new TowerOptions { magnets = 0, decoy = false });
        var gm = f.Gm;
        Assert.Empty(gm.magnetList);
        f.Frame();
        var handle = gm.StartTask(gm.addScore());
        // A full bar takes 10 s at ten percent a second, so 11 s is enough to see the task end.
        f.Seconds(11f);
        // A target past the bar's end would keep the rise running for good.
        Assert.False(f.Scene.Tasks.IsRunning(handle));
        Assert.Equal(100f, gm.progressBar.Value);
        Assert.Equal("100%", gm.progressText.Text);
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(33.6f, "34%")]
    [InlineData(33.4f, "33%")]
    [InlineData(0.5f, "0%")] // "F0" takes a half to the even neighbour
    [InlineData(1.5f, "2%")]
    [InlineData(99.5f, "100%")]
    [InlineData(100f, "100%")]
    [InlineData(150.4f, "150%")]
    public void The_label_shows_the_bar_rounded_to_a_whole_percent(float value, string text)
    {
        var f = new TowerFixture();
        var gm = f.Gm;
        // Widens the bar's range so that the 150.4 case fits in it.
        gm.progressBar.MaxValue = 200;
        gm.progressBar.Value = value;
        gm.updateUI();
        Assert.Equal(text, gm.progressText.Text);
    }

    [Fact]
    public void The_label_table_agrees_with_the_F0_format_everywhere_on_the_bar()
    {
        for (float v = 0; v <= 101f; v += 0.01f)
        {
            // For v near 2.3 this tries 2.3, the tie 2.5, the nearest float below 2.5, and -2.3.
            // Ties and their neighbours are where a table would most easily differ from the
            // formatter, and stepping by 0.01 alone could miss them.
            foreach (var x in new[] { v, MathF.Round(v) + 0.5f, MathF.BitDecrement(MathF.Round(v) + 0.5f), -v })
                Assert.Equal(x.ToString("F0", CultureInfo.InvariantCulture) + "%", PercentText.Of(x, PercentRounding.FixedPoint));
        }
    }
}
