using System.Collections;
using System.Text.Json.Nodes;
using Snapshape.Content;
using Snapshape.Desktop;
using Snapshape.Replays;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// A recorded session that plays one of the player's figures: a replay plays in a folder of its own, without the
/// player's files, so the recording ends whole where the figure begins and replays truly to there.
/// </summary>
public sealed class MyFiguresReplayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("snapshape-myfig-replay-").FullName;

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

    (int Code, string Errors) Run(string args, bool record = false)
    {
        var options = LaunchOptions.Parse(args.Replace("DIR", dir).Split(' '), out var error);
        Assert.True(options != null, error);
        var stderr = new StringWriter();
        int code = GameHost.Run(options with { RecordHeadless = record }, new StringWriter(), stderr, new Hashtable());
        return (code, stderr.ToString());
    }

    static JsonArray Reports(string dump) => JsonNode.Parse(File.ReadAllText(dump))!["analytics"]!.AsArray();

    [Fact]
    public void TheRecordingEndsWhereAPlayersFigureBeginsAndReplaysToThere()
    {
        var figures = Path.Combine(dir, "data", FigureEditor.PlayerFiguresFolder);
        Directory.CreateDirectory(figures);
        File.Copy(Path.Combine(ContentPaths.FiguresDirectory, "fish.txt"), Path.Combine(figures, "Fish.txt"));
        // Two seconds of the game's own level (two checksums), then the figure chosen and played for two more.
        File.WriteAllText(Path.Combine(dir, "play.script"), "wait 2\nkey Esc\nclick MenuMyFigures\nclick MyFigure0\nwait 2\n");

        var (code, errors) = Run("--headless --seed 5 --data-dir DIR/data --script DIR/play.script --dump DIR/session.json", record: true);
        Assert.Equal(0, code);
        Assert.Equal("snapshape: the recording ends here, as a replay could not follow: it plays a figure of the player's; the game plays on", Line(errors));
        Assert.Equal("true", Reports(Path.Combine(dir, "session.json"))[^1]!["params"]!["custom"]!.ToString());

        var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", ReplayFolder.FolderName)));
        (code, errors) = Run($"--headless --replay {replay} --dump DIR/replay.json");
        Assert.Equal((0, ""), (code, errors));
        var replayed = Reports(Path.Combine(dir, "replay.json"));
        Assert.Equal("level_started", Assert.Single(replayed)!["event"]!.ToString());
        Assert.Null(replayed[0]!["params"]!["custom"]);
    }

    // The line without the recording's file name, which names a file of its own each run.
    static string Line(string errors)
    {
        var line = errors.Trim();
        int name = line.IndexOf(": the recording", StringComparison.Ordinal);
        return name < 0 ? line : "snapshape" + line[name..];
    }
}
