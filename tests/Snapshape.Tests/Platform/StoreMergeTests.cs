using Snapshape.Platform;
using Snapshape.Shape;
using Snapshape.Storage;

namespace Snapshape.Tests.Platform;

/// <summary>
/// Two stores on one folder, as two games would hold them: each saves over the other's file. The file keeps the
/// furthest progress; keys the game's rule does not know are merged key by key; each game goes on with its own.
/// </summary>
public sealed class StoreMergeTests : IDisposable
{
    readonly StoreScratch scratch = new();

    public void Dispose() => scratch.Dispose();

    PrefsStore Open(IStoreMerge? merge = null) => new(scratch.Dir, TextWriter.Null, merge);

    static void Save(PrefsStore store, string counters)
    {
        var c = counters.Split(' ').Select(int.Parse).ToArray();
        using (StoreBatch.Begin(store))
        {
            store.SetInt("Level", c[0]);
            store.SetInt("playerLevel", c[1]);
            store.SetInt("prevLevel", c[2]);
        }
    }

    static string Counters(PrefsStore store) => $"{store.GetInt("Level")} {store.GetInt("playerLevel")} {store.GetInt("prevLevel")}";

    [Theory]
    // The first game went further: the second game's older counters do not put it back.
    [InlineData("3 5 5", "1 2 2", "3 5 5")]
    // The second game went further.
    [InlineData("1 2 2", "2 4 4", "2 4 4")]
    // The same level number: the later save stands whole, here the second game's failure.
    [InlineData("2 3 3", "2 3 2", "2 3 2")]
    [InlineData("2 3 2", "2 3 3", "2 3 3")]
    public void TheFurthestProgressStandsWithItsThreeCounters(string first, string second, string expected)
    {
        Save(Open(), "0 1 1");
        var a = Open(ShapeProgress.Furthest);
        var b = Open(ShapeProgress.Furthest);

        Save(a, first);
        Save(b, second);

        Assert.Equal(expected, Counters(Open()));
        Assert.Equal(second, Counters(b));

        // The further game saving again changes nothing; the other saving again does not put the file back.
        Save(b, second);
        Assert.Equal(expected, Counters(Open()));
    }

    [Fact]
    public void StartingOverStandsOverFurtherProgressOnceAndKeepsTheOtherKeys()
    {
        var a = Open(ShapeProgress.Furthest);
        a.SetInt("other", 9);
        Save(a, "3 5 5");
        var b = Open(ShapeProgress.Furthest);

        using (StoreBatch.Begin(b))
        {
            b.KeepOursOnNextSave();
            b.SetInt("Level", 0);
            b.SetInt("playerLevel", 1);
            b.SetInt("prevLevel", 1);
        }
        Assert.Equal("0 1 1", Counters(Open()));
        Assert.Equal(9, Open().GetInt("other"));

        // Only that save: the other game's further progress wins the next one as before.
        Save(a, "3 5 5");
        Save(b, "0 1 1");
        Assert.Equal("3 5 5", Counters(Open()));
    }

    [Fact]
    public void AGameThatChangedOtherKeysKeepsThemAndTakesInTheOthersCounters()
    {
        var a = Open(ShapeProgress.Furthest);
        var b = Open(ShapeProgress.Furthest);

        Save(a, "3 5 5");
        b.SetInt("seenHelp", 1);

        Assert.Equal(new Dictionary<string, int> { ["Level"] = 3, ["playerLevel"] = 5, ["prevLevel"] = 5, ["seenHelp"] = 1 },
            Open().Snapshot());
    }

    [Fact]
    public void WithoutARuleEachGamesChangedKeysStandAndTheRestFollowTheFile()
    {
        var a = Open();
        var b = Open();

        a.SetInt("x", 1);
        a.SetInt("y", 1);
        b.SetInt("y", 2);
        b.SetInt("z", 2);

        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2, ["z"] = 2 }, Open().Snapshot());
        Assert.Equal(new Dictionary<string, int> { ["y"] = 2, ["z"] = 2 }, b.Snapshot());
    }
}
