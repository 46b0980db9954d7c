namespace Snapshape.Tests.Reliability;

/// <summary>
/// An output path given in bytes that are not UTF-8 (as a Unix shell passes them): the real program refuses it in
/// one line with exit 2 and writes nothing, rather than a file named in U+FFFD characters.
/// </summary>
public sealed class Utf8PathTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-utf8-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [LinuxRootTheory]
    [InlineData("--dump", "a\\377.json")]
    [InlineData("--screenshot", "shot\\376.png")]
    [InlineData("--data-dir", "data\\300\\300")]
    public void APathThatIsNotUtf8IsRefusedInOneLine(string option, string octalName)
    {
        // The screenshot's window is never reached: the path is refused first.
        var headless = option == "--screenshot" ? "" : "--headless";
        var shell = $"set -- \"$@\" {headless} --frames 1 {option} \"$(printf '%s/{octalName}' \"$ROOT\")\"";
        using var game = GameProcess.StartInShell(shell, option == "--data-dir" ? [] : ["--data-dir", Path.Combine(root, "data")],
            new Dictionary<string, string> { ["ROOT"] = root });
        var (code, _, stderr) = game.WaitForExit();

        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Contains("not UTF-8", Assert.Single(GameProcess.Lines(stderr)));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(root), p => Path.GetFileName(p) != "data");
    }
}
