using Snapshape.Content;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// A broken figure file where a window could open: the figures are read while the window opens, and the mistake is
/// still told in one line with exit 2 before the window shows, also when the display could not have given one.
/// </summary>
public sealed class ContentErrorWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-figures-window-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string BrokenFigures()
    {
        var figures = Directory.CreateDirectory(Path.Combine(root, "figures")).FullName;
        foreach (var file in Directory.GetFiles(ContentPaths.FiguresDirectory, "*" + FigureLayoutParser.FileExtension))
            File.Copy(file, Path.Combine(figures, Path.GetFileName(file)));
        var star = Path.Combine(figures, "star.txt");
        File.WriteAllLines(star, File.ReadAllLines(star).Select(l => l.StartsWith("spacing:", StringComparison.Ordinal) ? "spacing: wide" : l));
        return star;
    }

    [VirtualDisplayTheory]
    [InlineData(null, null)]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1")]
    public void ABrokenFigureIsToldWithExitTwoBeforeTheWindowShows(string? variable, string? value)
    {
        var star = BrokenFigures();
        var environment = new Dictionary<string, string>(display.Environment) { [ContentPaths.FiguresVariable] = Path.GetDirectoryName(star)! };
        if (variable != null) environment[variable] = value!;

        var (code, _, stderr) = GameProcess.Run(["--frames", "5", "--data-dir", Path.Combine(root, "data")], environment);

        Assert.True(code == 2, $"exit {code}: {stderr}");
        var message = Assert.Single(GameProcess.Lines(stderr), l => l.Contains(star, StringComparison.Ordinal));
        Assert.Contains("'wide'", message);
        Assert.DoesNotContain("OpenGL", stderr);
    }
}
