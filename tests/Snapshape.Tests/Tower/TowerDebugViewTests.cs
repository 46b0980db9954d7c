using System.Numerics;
using Snapshape.Common;
using Snapshape.Tower;
using Phase = Snapshape.Tower.GameManager.phase;

namespace Snapshape.Tests.Tower;

/// <summary>What the tower draws in the debug view says what its drag and release do.</summary>
public sealed class TowerDebugViewTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDrawnReachIsTheDistanceAReleaseNeeds(bool withinRing)
    {
        var f = new TowerFixture();
        float reach = DebugDrawLog.Of(f.Gm).Rings.Select(r => r.Radius).Distinct().Single();
        var m = f.Magnets[0];

        f.DragTo(m, TowerFixture.ZonePoints[2]); // the zone that offers BottomLeft
        f.HoldAtDistance(m, f.Place("BottomLeft"), withinRing ? reach : MathF.BitIncrement(reach));
        f.Release();
        f.Frames(3);

        Assert.Equal(withinRing, m.ctl.attached);
    }

    // Zones 1 and 3 lie right of the strip, 2 and 4 left; 1 and 2 are near, 3 and 4 far.
    [Theory]
    [InlineData(1f, -7f, 1)]
    [InlineData(-1f, -7f, 2)]
    [InlineData(1f, -5f, 3)]
    [InlineData(-1f, -5f, 4)]
    public void TheDrawnZoneBordersAreWhereTheZonesChange(float side, float z, int zone)
    {
        var f = new TowerFixture();
        var log = DebugDrawLog.Of(f.Gm);
        float h = f.Scene.Screen.Width / 2f;
        // The strip's two borders run the height of the screen; the dashed centre line is thinner.
        var borders = log.ScreenLines.Where(l => l.Width > 1f).Select(l => l.From.X).Order().ToArray();
        Assert.Equal(2, borders.Length);
        Assert.All(log.ScreenLines.Where(l => l.Width > 1f), l => Assert.Equal(l.From.X, l.To.X));
        float border = side > 0 ? borders[1] : borders[0];
        // Each depth line is drawn twice a hair apart; its first stroke is the border.
        var depths = log.Lines.Select(l => l.From.Z).Order().ToArray();
        float centreFront = depths[0], front = depths[2];

        Assert.Equal(zone, MagnetBlocks.zoneOf(border + side * 0.01f, h, z));
        Assert.NotEqual(zone, MagnetBlocks.zoneOf(border, h, z));
        int near = side > 0 ? 1 : 2, far = side > 0 ? 3 : 4;
        Assert.Equal(near, MagnetBlocks.zoneOf(border + side * 0.01f, h, front - 0.001f));
        Assert.Equal(far, MagnetBlocks.zoneOf(border + side * 0.01f, h, front));
        Assert.Equal(5, MagnetBlocks.zoneOf(h + 1, h, centreFront - 0.001f));
        Assert.NotEqual(5, MagnetBlocks.zoneOf(h + 1, h, centreFront));
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, log.Labels.Select(l => l.Text).Where(t => t.Length == 1));
    }

    // The zones test the carried magnet's depth: the lines are drawn where it is carried, not on the table.
    [Theory]
    [InlineData(Phase.firstPhase, true, 0.3f)]
    [InlineData(Phase.fourthPhase, true, 0.476f)]
    [InlineData(Phase.fifthPhase, true, 0.54f)]
    [InlineData(Phase.sixthPhase, true, 0.615f)]
    [InlineData(Phase.seventhPhase, true, 1.3f)]
    [InlineData(Phase.seventhPhase, false, 1.3f)]
    [InlineData(Phase.firstPhase, false, 0.02f)]
    public void TheDepthLinesLieAtTheCarriedMagnetsHeight(Phase phase, bool held, float y)
    {
        var f = new TowerFixture();
        f.Gm.GamePhase = phase;
        var m = f.Magnets[0];
        // In the first three phases a magnet is carried at the height it lay at.
        m.t.Position = m.t.Position with { Y = 0.3f };
        if (held) f.DragTo(m, new Vector2(0.5f, -8f));

        var lines = DebugDrawLog.Of(f.Gm).Lines;

        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Equal((y, y), (l.From.Y, l.To.Y)));
        if (held) Assert.Equal(y, m.t.Position.Y);
    }

    [Fact]
    public void ASlotShowsOnceItsMagnetIsPlacedGreenWithItsReachUntilTakenThenGrey()
    {
        var f = new TowerFixture();
        var m = f.Magnets[0];
        var slot = f.Place("BottomLeft");
        var before = DebugDrawLog.Of(f.Gm);
        Assert.False(before.DrewSphereAt(m.slot.Position)); // rides on a loose magnet
        var free = before.Spheres.Single(s => Vector3.Distance(s.Centre, slot.Position) < 1e-4f);
        Assert.Equal(SlotDebugView.Free, free.Colour);
        Assert.Contains(before.Rings, r => Vector3.Distance(r.Centre, slot.Position) < 1e-4f);

        f.Place(m, slot);
        var after = DebugDrawLog.Of(f.Gm);

        Assert.Equal(SlotDebugView.Taken, after.Spheres.Single(s => Vector3.Distance(s.Centre, slot.Position) < 1e-4f).Colour);
        Assert.DoesNotContain(after.Rings, r => Vector3.Distance(r.Centre, slot.Position) < 1e-4f);
        Assert.True(after.DrewSphereAt(m.slot.Position));
        Assert.Equal(3, after.Legend.Count);
    }
}
