namespace Snapshape.Tests.Reliability;

/// <summary>
/// The real program on a display whose OpenGL falls short of 3.3 (Mesa told to offer 2.1, indirect GLX, no driver to
/// load): one line that says what is missing and what to try, exit 1, never a crash inside the window's start.
/// </summary>
public sealed class OpenGlMissingTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-gl-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [VirtualDisplayTheory]
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1")]
    [InlineData("LIBGL_ALWAYS_INDIRECT", "1")]
    [InlineData("LIBGL_DRIVERS_PATH", "/nonexistent")]
    public void ADisplayWithoutOpenGl33IsToldInOneLineAndExitsWithOne(string variable, string value)
    {
        var environment = new Dictionary<string, string>(display.Environment) { [variable] = value };
        var (code, _, stderr) = GameProcess.Run(["--frames", "5", "--data-dir", Path.Combine(root, "data")], environment);

        var ours = GameProcess.Lines(stderr).Where(line => line.StartsWith("snapshape:", StringComparison.Ordinal)).ToArray();
        Assert.True(code == 1, $"exit {code}: {stderr}");
        var line = Assert.Single(ours);
        Assert.Contains("OpenGL 3.3", line);
        Assert.Contains("--headless", line);
    }
}
