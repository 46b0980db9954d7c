namespace Snapshape.Tests.Reliability;

/// <summary>
/// The window's start through the real program, with its parts made on other cores while the window opens (the
/// figures, the scene, the font's glyphs): each mode shows its scene in the game's own typeface, and nothing is said.
/// </summary>
public sealed class WindowStartTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-start-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [VirtualDisplayTheory]
    [InlineData("shape")]
    [InlineData("tower")]
    public void EachModeStartsInAWindowWithTheGamesOwnFontAndSaysNothing(string mode)
    {
        var shot = Path.Combine(root, mode + ".png");
        var (code, _, stderr) = GameProcess.Run(["--mode", mode, "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(root, "data")], display.Environment);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        // raylib's built-in font would stand in with a line of its own.
        Assert.DoesNotContain(GameProcess.Lines(stderr), l => l.StartsWith("snapshape:", StringComparison.Ordinal));
        Assert.True(new FileInfo(shot).Length > 1000);
    }
}
