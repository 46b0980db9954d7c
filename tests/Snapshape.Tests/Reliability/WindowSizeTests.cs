using System.Buffers.Binary;
using Snapshape.Platform;
using Snapshape.Replays;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// A window size from a file (a replay's header, its resize items, a script's window line) far past the screen: the
/// real game plays that play area but opens its window within the monitor (here Xvfb's 1280x1024), as it does with
/// a remembered size. The screenshot it takes is as large as its window.
/// </summary>
public sealed class WindowSizeTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-window-size-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [VirtualDisplayTheory]
    [InlineData("replay header")]
    [InlineData("replay resize")]
    [InlineData("script window line")]
    public void ASizeFromAFileIsFittedToTheMonitor(string source)
    {
        var shot = Path.Combine(root, "shot.png");
        string[] args;
        if (source == "script window line")
        {
            var script = Path.Combine(root, "big.script");
            File.WriteAllText(script, "window 16384 16384\nframes 5\n");
            args = ["--script", script];
        }
        else
        {
            var replay = Path.Combine(root, "big.replay");
            var header = GameReplays.Header() with { WindowWidth = source == "replay header" ? 16384 : 540, WindowHeight = source == "replay header" ? 16384 : 960 };
            using (var writer = new ReplayWriter(File.Create(replay), header, TextWriter.Null, "big.replay", () => 0))
            {
                for (int i = 0; i < 10; i++)
                {
                    if (i == 2 && source == "replay resize") writer.Window(16384, 16384);
                    writer.Frame(16_667, new PointerSample(new(270, 480), false));
                }
                writer.End();
            }
            args = ["--replay", replay];
        }

        var (code, _, stderr) = GameProcess.Run([.. args, "--screenshot", shot, "--frames", "2", "--data-dir", Path.Combine(root, "data")],
            display.Environment);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var (width, height) = PngSize(shot);
        Assert.True(width <= 1280 && height <= 1024, $"{source}: a window of {width}x{height}");
    }

    static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
