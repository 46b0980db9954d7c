/*
 * Pins down the rules of GameRandom's seeded integer draws and of its effect draws. Each test
 * builds its own generators from fixed seeds, so a failure repeats on the next run and no state
 * passes between tests. Draws are compared as whole sequences, so one extra or missing step in the
 * generator shows up.
 */
using Snapshape.Platform;

namespace Snapshape.Tests.Engine;

public sealed class RandomTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 2)]
    [InlineData(0, 1)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void RandomRangeStaysFromTheLowInclusiveToTheHighExclusive(int low, int high)
    {
        var random = new GameRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The bounds here are ordered low < high, so high - 1 can't overflow. The span can:
            // int.MinValue to int.MaxValue covers 2^32 - 1 values, so the check below subtracts as
            // long.
            int v = random.randomRange(low, high);
            Assert.InRange(v, low, high - 1);
            seen.Add(v);
        }
        // Small ranges come out whole: both ends included, the high end never.
        if ((long)high - low <= 5) Assert.Equal((int)((long)high - low), seen.Count);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    [InlineData(-1, -4)]
    public void AnEmptyOrReversedRangeGivesItsLowEnd(int low, int high)
    {
        var random = new GameRandom(7);
        for (int i = 0; i < 10; i++) Assert.Equal(low, random.randomRange(low, high));
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequenceAndEffectsDoNotShiftTheRules()
    {
        var a = new GameRandom(123);
        var b = new GameRandom(123);
        var c = new GameRandom(124);
        var fromA = new List<int>();
        var fromB = new List<int>();
        for (int i = 0; i < 50; i++)
        {
            fromA.Add(a.randomRange(0, 1000));
            b.FxValue(); // an effect drawing in between changes nothing for the rules
            fromB.Add(b.randomRange(0, 1000));
        }
        Assert.Equal(fromA, fromB);
        Assert.NotEqual(fromA, Enumerable.Range(0, 50).Select(_ => c.randomRange(0, 1000)));
        Assert.All(Enumerable.Range(0, 100).Select(_ => a.FxValue()), v => Assert.InRange(v, 0f, 0.9999999f));
    }
}
