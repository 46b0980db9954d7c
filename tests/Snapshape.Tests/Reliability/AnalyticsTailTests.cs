using System.Text;
using Snapshape.Analytics;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// analytics.jsonl ending in a tail far longer than any report and never ended (a gigabyte of a broken write, here
/// a sparse file): the real game's first report does not search back through it on the game's thread. The tail is
/// ended where it stands, one damaged line, and the reports follow it whole; the report before it is kept.
/// </summary>
public sealed class AnalyticsTailTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-analytics-tail-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void AHugeUnendedTailIsEndedWhereItStandsAndTheReportsFollowIt()
    {
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var outbox = Path.Combine(data, AnalyticsOutbox.FileName);
        const string before = """{"id":"0123456789abcdef0123456789abcdef","time":"2027-01-01T00:00:00.000Z","install":"0123456789abcdef0123456789abcdef","session":"0123456789abcdef","event":"level_started","params":{"level":"1"}}""";
        const long tail = 1L << 30;
        using (var file = File.Create(outbox))
        {
            file.Write(Encoding.UTF8.GetBytes(before + "\n"));
            file.SetLength(file.Length + tail);
        }

        var (code, _, stderr) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data]);

        Assert.True(code == 0, stderr);
        long length = new FileInfo(outbox).Length;
        Assert.True(length > tail, $"the tail was searched back through and cut: {length} bytes left");
        using var read = File.OpenRead(outbox);
        var start = new byte[before.Length + 1];
        read.ReadExactly(start);
        Assert.Equal(before + "\n", Encoding.UTF8.GetString(start));
        read.Position = before.Length + 1 + tail;
        var after = new StreamReader(read).ReadToEnd();
        Assert.StartsWith("\n{", after);
        Assert.Contains("\"event\":\"level_started\"", after);
        Assert.EndsWith("}\n", after);
    }
}
