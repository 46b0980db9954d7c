/*
 * Runs the figure editor headless through the real option parser and game host, and judges it by
 * exit code, error text and the files left on disk. Run writes a script of clicks, starts the
 * editor on a given file or on none, and keeps the data folder between calls, so a later run in
 * the same test sees what an earlier one saved. The last tests only parse options and start
 * nothing. Each test has its own temporary folder, made in the constructor and deleted in Dispose.
 */
using System.Collections;
using Snapshape.Content;
using Snapshape.Desktop;

namespace Snapshape.Tests.Desktop;

/// <summary>snapshape --edit [FILE]: the editor on a new figure, on the player's figure or on a copy of the game's own.</summary>
public sealed class EditOptionTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-edit-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the runs of one test, so it gathers the errors of them all.
    /// </summary>
    readonly StringWriter stderr = new();
    string Data => Path.Combine(dir, "data");
    /// <summary>
    /// Not created here: tests take its absence as proof that nothing was saved.
    /// </summary>
    string Figures => Path.Combine(Data, FigureEditor.PlayerFiguresFolder);

    public EditOptionTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A null file leaves --edit without a value, directly followed by --script. Arguments go in as
    /// a list, so paths may contain spaces.
    /// </summary>
    int Run(string? file, string script)
    {
        File.WriteAllText(Path.Combine(dir, "edit.script"), script);
        var args = new List<string> { "--headless", "--data-dir", Data, "--edit" };
        if (file != null) args.Add(file);
        args.AddRange(["--script", Path.Combine(dir, "edit.script")]);
        var options = LaunchOptions.Parse([.. args], out var error);
        Assert.True(options != null, error);
        return GameHost.Run(options, new StringWriter(), stderr, new Hashtable());
    }

    static string Shipped(string name) => Path.Combine(ContentPaths.DataDirectory, "figures", name);

    [Fact]
    public void AShippedFigureIsSavedAsThePlayersCopyWhichIsThenSavedOver()
    {
        var shipped = Shipped("fish.txt");
        var bytes = File.ReadAllBytes(shipped);

        // The error text is the assertion's message, so a failed run shows its reason.
        Assert.True(Run(shipped, "frames 2\nclick EditorSave") == 0, stderr.ToString());
        var copy = Path.Combine(Figures, "Fish.txt");
        // Compared with the bytes read before the run: saving must leave the shipped file
        // untouched.
        Assert.Equal(bytes, File.ReadAllBytes(shipped));
        Assert.Equal(5, FigureLayoutParser.Load(copy).Pieces.Count);

        // The copy opened again is the player's own: a new colour goes into it, not into a third file.
        Assert.True(Run(copy, "frames 2\nclick Colour3\nclick EditorSave") == 0, stderr.ToString());
        // Colour3 picks the palette entry with index 3, counted from zero.
        Assert.Equal(FigureEditor.Palette[3], FigureLayoutParser.Load(copy).Colour);
        // Two saves, one file: the second went over the copy.
        Assert.Single(Directory.GetFiles(Figures));
        // A shipped figure opened once more meets the copy's name: it is not saved over the player's.
        Assert.True(Run(shipped, "frames 2\nclick EditorSave") == 0, stderr.ToString());
        // Had this save gone over the copy, the shipped colour would have replaced entry 3.
        Assert.Equal(FigureEditor.Palette[3], FigureLayoutParser.Load(copy).Colour);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewFigureStartsEmptyAndWritesNothingWhereTheFileWasNamed(bool named)
    {
        // The "elsewhere" folder is never created, so the named case also covers a path whose
        // parent is missing.
        var file = Path.Combine(dir, "elsewhere", "Kite.txt");

        // An empty grid breaks the loader's rules: Save is held back, and Back leaves without asking.
        Assert.True(Run(named ? file : null, "frames 2\nclick EditorSave\nclick EditorBack\nframes 2") == 0, stderr.ToString());
        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(Figures));
    }

    [Fact]
    public void ADamagedFigureIsOneLineAndExitTwo()
    {
        var bad = Path.Combine(dir, "bad.txt");
        File.WriteAllText(bad, "name: Bad\ngrid:\n#A\n");

        // The script asks for one frame only, as the figure must be refused on loading.
        Assert.Equal(GameHost.ExitUsage, Run(bad, "frames 1"));
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("snapshape: cannot edit", stderr.ToString());
    }

    /// <summary>
    /// One test case for each kind, so a failure names the kind that caused it.
    /// </summary>
    public static TheoryData<string> Hostile => new(HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostilePathIsOneLineAndExitTwoWithoutWaiting(string kind)
    {
        // On other systems the case returns early and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(dir, "hostile.txt");
        HostileFiles.Make(kind, path);

        // There is no timeout: an open that blocked on such a path would hang the test here.
        Assert.Equal(GameHost.ExitUsage, Run(path, "frames 1"));
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(Figures));
    }

    [Theory]
    [InlineData("--edit", "--figure", "x.txt")]
    [InlineData("--edit", "--mode", "tower")]
    [InlineData("--edit", "--replay", "r.replay")]
    public void TheEditorTakesNoOtherLevel(params string[] args)
    {
        // Parsing alone must refuse the pair, so the named files need not exist.
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.StartsWith("--edit opens the figure editor", error);
    }

    /// <summary>
    /// Holds for --edit alone, with no file and no other option given.
    /// </summary>
    [Fact]
    public void AnEditorSessionIsNotRecorded() =>
        Assert.False(LaunchOptions.Parse(["--edit"], out _)!.Records);
}
