using System.IO.Compression;
using System.Text;
using Snapshape.Files;
using Snapshape.Replays;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// Replay files at the edges of what a recording can be, given to the real program: a small file that unpacks to
/// millions of items is refused in one line as it is read (it used to take gigabytes and hours), and a recording
/// the recorder ended at the frames a replay may hold is read whole.
/// </summary>
[Collection(AllCores.Name)]
public sealed class HostileReplayTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-hostile-replay-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    static string HeaderText()
    {
        var output = new MemoryStream();
        using (var writer = new ReplayWriter(output, GameReplays.Header(), TextWriter.Null, "header", () => 0)) { }
        using var zip = new GZipStream(new MemoryStream(output.ToArray()), CompressionMode.Decompress);
        return new StreamReader(zip).ReadToEnd();
    }

    public static TheoryData<string, string> Bombs => new()
    {
        { "16 million keys in one frame", "a line longer than" },
        { "one endless line", "a line longer than" },
        { "frames of many items", "more than" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void ASmallFileThatUnpacksToMillionsOfItemsIsRefusedInOneLineAsItIsRead(string what, string reason)
    {
        var text = new StringBuilder(HeaderText());
        switch (what)
        {
            case "16 million keys in one frame":
                text.Append("16667").Insert(text.Length, " k R", 16_000_000).Append('\n');
                break;
            case "one endless line":
                text.Append('7', 60 * InputFile.MiB);
                break;
            default:
                // Each frame line within what the recorder writes, and far more of them than it keeps events.
                var line = "0" + string.Concat(Enumerable.Repeat(" bg", 1300)) + "\n";
                while (text.Length < 60 * InputFile.MiB) text.Append(line);
                break;
        }
        var file = Path.Combine(root, "bomb.replay");
        File.WriteAllBytes(file, Zip(text.ToString()));
        Assert.True(new FileInfo(file).Length < 200 * 1024, $"{what}: {new FileInfo(file).Length} bytes");

        var (code, _, stderr) = GameProcess.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(root, "data")]);

        Assert.Equal(2, code);
        var line1 = Assert.Single(GameProcess.Lines(stderr));
        Assert.Contains(reason, line1);
    }

    [Fact]
    public void ARecordingEndedAtTheFramesAReplayHoldsIsReadWhole()
    {
        var file = Path.Combine(root, "long.replay");
        var errors = new StringWriter();
        GameReplays.Idle(file, ReplayFormat.MaxFrames + 100, errors);
        Assert.Contains($"holds {ReplayFormat.MaxFrames} frames", errors.ToString());

        var (code, _, stderr) = GameProcess.Run(["--replay", file, "--to-script", Path.Combine(root, "long.script")], patience: TimeSpan.FromMinutes(3));

        Assert.True(code == 0, $"exit {code}: {stderr}");
    }

    static byte[] Zip(string text)
    {
        var output = new MemoryStream();
        using (var zip = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) zip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }
}
