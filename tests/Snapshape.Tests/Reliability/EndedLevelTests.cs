/*
 * Fails a level with the decoy, then tries to place another piece and checks that neither the
 * counts nor the reported result change.
 */
using System.Numerics;
using Snapshape.Tests.Shape;

namespace Snapshape.Tests.Reliability;

/// <summary>Once the decoy has failed the level, no piece can be placed: a level ends with one result.</summary>
public sealed class EndedLevelTests
{
    [Theory]
    [InlineData("the last piece")]
    [InlineData("the decoy again")]
    public void AfterTheDecoyFailsTheLevelNothingElseIsPlaced(string next)
    {
        var f = new ShapeFixture(new ShapeOptions
        {
            pieces = 1,
            extraSlots = new[] { ("Spare", ShapeFixture.DecoyStart + new Vector3(0, 0, 1)) },
        });
        var m = f.Manager;
        f.PlaceAndSettle(f.Decoy!);
        Assert.True(m.isDead);
        // Counted after the decoy has settled, so a later difference can come only from the second
        // attempt.
        int balls = m.magnetBallsList.Count;

        var piece = next == "the last piece" ? f.Pieces[0] : f.Decoy!;
        f.Press(f.Ball(piece));
        // The press itself is refused, so the release below has nothing to place.
        Assert.Null(m.selectedPart);
        f.Frame();
        f.Release();
        // Runs on for a while so that a late placement or win would still show.
        f.Run(4f);

        Assert.Equal(0, m.PartCount);
        Assert.False(m.isWin);
        Assert.Equal(balls, m.magnetBallsList.Count);
        Assert.Equal(1, f.Count("level_failed"));
        Assert.Equal(0, f.Count("level_complete"));
        Assert.False(f.Overlay.Transform.GetChild(0).GameObject.ActiveSelf);
    }
}
