/*
 * Pins down what StateChecksum.Of must react to and what it must ignore. Two engines built from
 * one seed and fed the same frames have to agree, while each single change named in the theory has
 * to move the number. The store is also checked apart, through MemoryStore.ContentHash, which must
 * depend on the pairs held and not on how they got there. The last test holds the checksum to zero
 * allocations, measured after a first call.
 */
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Replays;

namespace Snapshape.Tests.Platform;

public sealed class StateChecksumTests
{
    [Fact]
    public void TheSameStateGivesTheSameNumberOnEveryGame()
    {
        var a = TestScenes.NewEngine(seed: 9);
        var b = TestScenes.NewEngine(seed: 9);
        Assert.Equal(StateChecksum.Of(a), StateChecksum.Of(b));
        var press = new PointerSample(new Vector2(200, 500), true);
        a.Frames(30, press);
        b.Frames(30, press);
        Assert.Equal(StateChecksum.Of(a), StateChecksum.Of(b));
        // Asking twice must give one answer, so computing the number may not itself advance a
        // random stream or anything else it counts.
        Assert.Equal(StateChecksum.Of(a), StateChecksum.Of(a));
    }

    [Theory]
    [InlineData("position")]
    [InlineData("position by the least float step")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("a child's pose")]
    [InlineData("an inactive root made active")]
    [InlineData("an inactive child's pose")]
    [InlineData("a name")]
    [InlineData("store value")]
    [InlineData("store key")]
    [InlineData("random draw")]
    [InlineData("effects draw")]
    [InlineData("pause")]
    [InlineData("mute")]
    [InlineData("volume")]
    [InlineData("a report")]
    [InlineData("a frame")]
    [InlineData("another seed")]
    public void AnyChangeOfStateChangesTheNumber(string change)
    {
        var engine = TestScenes.NewEngine(seed: 9);
        // Taken before the switch, because the named cases change this same engine in place.
        ulong before = StateChecksum.Of(engine);
        var scene = engine.Scene();
        var ball = scene.Find("Board")!.Transform.GetChild(0);
        switch (change)
        {
            case "position": scene.Find("Board")!.Transform.LocalPosition += new Vector3(0, 0, 0.5f); break;
            // BitIncrement gives the next larger float, so a checksum that rounded positions would
            // miss this change.
            case "position by the least float step":
                var p = ball.LocalPosition;
                ball.LocalPosition = new Vector3(MathF.BitIncrement(p.X), p.Y, p.Z);
                break;
            case "rotation": ball.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f); break;
            case "scale": ball.LocalScale = new Vector3(1, 2, 1); break;
            case "a child's pose": scene.Find("Board")!.Transform.GetChild(2).GetChild(0).LocalPosition = Vector3.One; break;
            // This is a change only while root 4 starts out inactive, so the index must stay in
            // step with the scene NewEngine builds.
            case "an inactive root made active": scene.Roots[4].SetActive(true); break;
            case "an inactive child's pose": scene.Find("Board")!.Transform.GetChild(2).LocalPosition = Vector3.One; break;
            case "a name": ball.GameObject.Name = "Bell"; break;
            case "store value": engine.Services.Store.SetInt("restarts", 1); break;
            // Zero is also what GetInt gives for an absent key, so the number moves only if the
            // key's presence counts.
            case "store key": engine.Services.Store.SetInt("other", 0); break;
            // The drawn value is dropped: what must show is that the generator has moved on.
            case "random draw": engine.Services.Random.randomRange(0, 10); break;
            case "effects draw": engine.Services.Random.FxValue(); break;
            case "pause": engine.Paused = true; break;
            case "mute": engine.Services.Muted = true; break;
            case "volume": engine.Services.Volume -= 1; break;
            case "a report": engine.Services.Analytics.analyticsLevelStarted(new Dictionary<string, string> { ["level"] = "1" }); break;
            case "a frame": engine.Frame(TestScenes.Dt, default); break;
            // "another seed" arrives here, as would any name without a case of its own, so a new
            // row needs its case above.
            default: engine = TestScenes.NewEngine(seed: 10); break;
        }
        Assert.NotEqual(before, StateChecksum.Of(engine));
    }

    [Fact]
    public void TheStoreCountsByWhatItHoldsNotTheOrderItWasWritten()
    {
        var a = new MemoryStore();
        var b = new MemoryStore();
        foreach (var (k, v) in new[] { ("Level", 3), ("playerLevel", 4), ("prevLevel", 4), ("sound", 1) }) a.SetInt(k, v);
        // prevLevel is 9 first and 4 in the end, so the overwritten 9 must leave no trace in the
        // hash.
        foreach (var (k, v) in new[] { ("sound", 1), ("prevLevel", 9), ("Level", 3), ("playerLevel", 4), ("prevLevel", 4) }) b.SetInt(k, v);
        Assert.Equal(a.ContentHash(), b.ContentHash());
        Assert.Equal(a.ContentHash(), StoreHash.Of(b.Snapshot()));

        // Values swapped between keys are another store.
        var swapped = new MemoryStore();
        // The keys are the same and the values still add up to 12, so only the pairing of key with
        // value tells the two stores apart.
        foreach (var (k, v) in new[] { ("Level", 4), ("playerLevel", 3), ("prevLevel", 4), ("sound", 1) }) swapped.SetInt(k, v);
        Assert.NotEqual(a.ContentHash(), swapped.ContentHash());
    }

    [Fact]
    public void TakingItAllocatesNothing()
    {
        var engine = RealScenes.Started(Snapshape.Content.GameMode.Shape);
        // The first call runs outside the measurement, so one-time costs such as static
        // initialisation are not counted against the hundred below.
        StateChecksum.Of(engine);
        Assert.Equal(0, Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < 100; i++) StateChecksum.Of(engine);
        }));
    }
}
