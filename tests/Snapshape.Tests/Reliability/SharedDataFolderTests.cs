using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Storage;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// Two real game processes on one data folder at once, each winning levels and restarting: neither crashes,
/// prefs.json stays a valid store, and analytics.jsonl holds only whole lines.
/// </summary>
public sealed class SharedDataFolderTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-shared-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Data => Path.Combine(root, "data");

    [Fact]
    public void TwoGamesOnOneDataFolderBothPlayThroughAndLeaveWholeFiles()
    {
        int together = 0;
        for (int round = 0; round < 3; round++)
        {
            int level = StoredLevel();
            var script = Path.Combine(root, $"round{round}.script");
            // A pause first, so that both games have read the store before either writes it.
            File.WriteAllText(script, "frames 600\n" + WinScripts.WinThrough(level, 5));
            using var first = GameProcess.Start(["--headless", "--seed", "1", "--data-dir", Data, "--script", script]);
            using var second = GameProcess.Start(["--headless", "--seed", "2", "--data-dir", Data, "--script", script]);

            var results = new[] { first.WaitForExit(), second.WaitForExit() };
            foreach (var (code, _, stderr) in results)
            {
                // A game that started only after the other had saved plays another figure than the script knows:
                // the script stops with its one line. Anything else is a fault.
                if (code == 2 && GameProcess.Lines(stderr) is [var line] && line.StartsWith(script + ":", StringComparison.Ordinal)
                    && line.Contains("no object matches"))
                    continue;
                Assert.Equal("", stderr);
                Assert.Equal(0, code);
            }
            if (results.All(r => r.Code == 0)) together++;

            CheckStore();
            CheckReports();
        }
        Assert.True(together > 0, "the two games never played side by side");
    }

    int StoredLevel()
    {
        var prefs = Path.Combine(Data, PrefsStore.FileName);
        if (!File.Exists(prefs)) return 0;
        using var json = JsonDocument.Parse(File.ReadAllText(prefs));
        return json.RootElement.GetProperty("Level").GetInt32();
    }

    void CheckStore()
    {
        var text = File.ReadAllText(Path.Combine(Data, PrefsStore.FileName));
        using var json = JsonDocument.Parse(text);
        var o = json.RootElement;
        Assert.InRange(o.GetProperty("Level").GetInt32(), 0, FigureCatalog.Current.Count - 1);
        int playerLevel = o.GetProperty("playerLevel").GetInt32();
        Assert.True(playerLevel > 1, text);
        Assert.Equal(playerLevel, o.GetProperty("prevLevel").GetInt32());
        Assert.Empty(Directory.GetFiles(Data, PrefsStore.FileName + ".*tmp"));
    }

    void CheckReports()
    {
        var text = File.ReadAllText(Path.Combine(Data, AnalyticsService.FileName));
        Assert.EndsWith("\n", text);
        var lines = text.Split('\n')[..^1];
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            using var report = JsonDocument.Parse(line);
            Assert.Equal(JsonValueKind.Object, report.RootElement.ValueKind);
            Assert.StartsWith("level_", report.RootElement.GetProperty("event").GetString());
        }
    }
}
