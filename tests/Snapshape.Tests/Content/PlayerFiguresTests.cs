using System.Diagnostics;
using Snapshape.Content;

namespace Snapshape.Tests.Content;

/// <summary>
/// The list of the player's figures read from a data folder holding good, damaged and hostile entries: every one
/// listed or passed over as it should be, the damaged ones with the loader's reason, and nothing read outside.
/// </summary>
public sealed class PlayerFiguresTests : PlayerFolder
{
    static void Good(string path, string name) => Shipped(path, "heart", name);

    /// <summary>The folder of the list's fixture: two good figures, a link to one of them, and one of each kind of fault.</summary>
    void Fixture()
    {
        Good(Path.Combine(Figures, "Fig10.txt"), "Ten");
        Good(Path.Combine(Figures, "fig2.txt"), "Two");
        HostileFiles.Link(Path.Combine(Figures, "Alias.txt"), "fig2.txt");
        File.WriteAllText(Path.Combine(Figures, "Broken.txt"), "name: Broken\nindex: 0\ncolour: #ff0000\n\ngrid:\n##\n");
        HostileFiles.Fifo(Path.Combine(Figures, "Pipe.txt"));
        HostileFiles.ZeroDevice(Path.Combine(Figures, "Zero.txt"));
        // A good figure outside the folder, reached through a link: it is not the player's to list.
        Good(Path.Combine(Data, "outside.txt"), "Outside");
        HostileFiles.Link(Path.Combine(Figures, "Out.txt"), Path.Combine(Data, "outside.txt"));
        using (var huge = File.Create(Path.Combine(Figures, "Huge.txt"))) huge.SetLength(FigureLayoutParser.MaxFileBytes + 1L);
        Directory.CreateDirectory(Path.Combine(Figures, "Tree.txt"));
        File.WriteAllText(Path.Combine(Figures, "Bell\u0007.txt"), "");
        // Skipped: not a figure file's name, a hidden file, a save's temporary file.
        File.WriteAllText(Path.Combine(Figures, "notes.md"), "");
        File.WriteAllText(Path.Combine(Figures, ".hidden.txt"), "");
        File.WriteAllText(Path.Combine(Figures, "Ten.txt.0123abcd.tmp"), "");
    }

    [Fact]
    public void EveryEntryIsListedInNameOrderWithWhatItIs()
    {
        Fixture();
        var list = PlayerFigures.Read(Data);
        Assert.Null(list.FolderProblem);
        Assert.False(list.Cut);
        Assert.Equal(
            ["Alias.txt", "Bell\u0007.txt", "Broken.txt", "fig2.txt", "Fig10.txt", "Huge.txt", "Out.txt", "Pipe.txt", "Tree.txt", "Zero.txt"],
            list.Figures.Select(f => f.FileName));
        var byName = list.Figures.ToDictionary(f => f.FileName);
        Assert.Equal("Two", byName["fig2.txt"].Layout!.Name);
        Assert.Equal("Ten", byName["Fig10.txt"].Title);
        Assert.Equal("Two", byName["Alias.txt"].Title);
        Assert.Null(byName["fig2.txt"].Problem);
        // The odd name is shown escaped, never as the control character itself.
        Assert.Equal("Bell\\u0007.txt", byName["Bell\u0007.txt"].Title);
    }

    [Theory]
    [InlineData("Broken.txt", "line 1: missing 'decoy' section")]
    [InlineData("Pipe.txt", "not a regular file")]
    [InlineData("Zero.txt", "not a regular file")]
    [InlineData("Out.txt", "a link to a file outside its folder")]
    [InlineData("Huge.txt", "larger than 2 MiB")]
    [InlineData("Tree.txt", "a folder, not a file")]
    [InlineData("Bell\u0007.txt", "its name holds characters that are not plain text")]
    public void ADamagedOrHostileEntryIsListedWithItsReason(string file, string reason)
    {
        Fixture();
        var figure = PlayerFigures.Read(Data).Figures.Single(f => f.FileName == file);
        Assert.True(figure.Damaged);
        Assert.Null(figure.Layout);
        Assert.Equal(reason, figure.Problem);
    }

    [Fact]
    public void ANameOfBytesThatAreNoTextIsListedAsDamagedUnopened()
    {
        // The shell makes the name: .NET itself cannot name a file with bytes that are not UTF-8.
        using (var p = Process.Start(new ProcessStartInfo("sh", ["-c", "touch \"$1/odd$(printf '\\377')name.txt\"", "sh", Figures]))!)
            p.WaitForExit();
        var figure = Assert.Single(PlayerFigures.Read(Data).Figures);
        Assert.Equal("its name holds characters that are not plain text", figure.Problem);
        Assert.Equal("odd\uFFFDname.txt", figure.Title);
    }

    [Fact]
    public void AMissingFolderIsAnEmptyListAndOneThatIsNoFolderSaysSo()
    {
        Directory.Delete(Figures);
        Assert.Empty(PlayerFigures.Read(Data).Figures);
        Assert.Null(PlayerFigures.Read(Data).FolderProblem);

        // A link where the folder belongs is not followed, as no file of the data folder's is.
        Directory.CreateDirectory(Path.Combine(Data, "elsewhere"));
        Good(Path.Combine(Data, "elsewhere", "Far.txt"), "Far");
        HostileFiles.Link(Figures, Path.Combine(Data, "elsewhere"));
        var list = PlayerFigures.Read(Data);
        Assert.Empty(list.Figures);
        Assert.Equal("figures in the data folder is not a folder", list.FolderProblem);
    }

    [Fact]
    public void AHugeFolderIsListedOnlySoFar()
    {
        for (int i = 0; i < PlayerFigures.MaxScanned + 50; i++) File.WriteAllBytes(Path.Combine(Figures, $"F{i}.txt"), []);
        var list = PlayerFigures.Read(Data);
        Assert.True(list.Cut);
        Assert.Equal(PlayerFigures.MaxListed, list.Figures.Count);
        Assert.Equal(list.Figures.Select(f => f.FileName).Order(NaturalOrder.Instance), list.Figures.Select(f => f.FileName));
        Assert.Equal("line 1: missing 'name:' header", list.Figures[0].Problem);
    }

    [Theory]
    [InlineData("a", "B")]
    [InlineData("Fig2", "fig10")]
    [InlineData("x9", "x010")]
    [InlineData("Cat", "Cat2")]
    [InlineData("Cat", "cat")]
    public void NamesAreOrderedAsAPlayerReadsThem(string first, string second)
    {
        Assert.True(NaturalOrder.Instance.Compare(first, second) < 0);
        Assert.True(NaturalOrder.Instance.Compare(second, first) > 0);
    }
}
