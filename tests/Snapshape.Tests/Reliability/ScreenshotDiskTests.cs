using Snapshape.Tests.Platform;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// --screenshot onto a small full disk of the test's own, through the real window: one line and a failing exit,
/// and the disk holds what it held, never a cut picture in place of a new one or an old one.
/// </summary>
public sealed class ScreenshotDiskTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-shot-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [LinuxRootTheory(needsDisplay: true)]
    [InlineData(false)]
    [InlineData(true)]
    public void AScreenshotThatDoesNotFitFailsInOneLineAndLeavesTheDiskAsItWas(bool oldPicture)
    {
        var disk = Path.Combine(root, "disk");
        using var mounted = SmallDisk.TryMount(disk, 256);
        Assert.NotNull(mounted);
        var shot = Path.Combine(disk, "shot.png");
        byte[] before = oldPicture ? [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3] : [];
        if (oldPicture) File.WriteAllBytes(shot, before);
        SmallDisk.Fill(disk);

        var (code, _, stderr) = GameProcess.Run(["--screenshot", shot, "--frames", "3", "--data-dir", Path.Combine(root, "data")], display.Environment);

        Assert.True(code != 0, $"exit 0: {stderr}");
        Assert.Contains("cannot write", Assert.Single(GameProcess.Lines(stderr), l => l.StartsWith("snapshape:", StringComparison.Ordinal)));
        Assert.Equal(oldPicture ? ["filler", "shot.png"] : ["filler"], Directory.GetFiles(disk).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (oldPicture) Assert.Equal(before, File.ReadAllBytes(shot));
    }
}
