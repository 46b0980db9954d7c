using System.Collections;
using System.Text.Json;
using Snapshape.Desktop;
using Snapshape.Replays;
using Snapshape.Tests.Content;

namespace Snapshape.Tests.Desktop;

/// <summary>A recorded session of the real game, turned into a script from the command line and played again.</summary>
public sealed class ReplayToScriptTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("snapshape-to-script-").FullName;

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

    (int Code, string Errors) Run(bool record, params string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        Assert.True(options != null, error);
        var stderr = new StringWriter();
        int code = GameHost.Run(options with { RecordHeadless = record }, new StringWriter(), stderr, new Hashtable());
        return (code, stderr.ToString());
    }

    static string Section(string dump, string name) => JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty(name).GetRawText();

    // Recorded frames are 16667 µs and the script's 1/60 s: the same pieces reach the same slots, the level is won,
    // its button moves on and stores the next level the same, and the same reports go out.
    [Fact]
    public void A_won_level_recorded_then_turned_into_a_script_wins_the_same_from_a_fresh_folder()
    {
        var heart = ShapeScriptTests.ScriptPath("shape-heart-win.txt");
        string session = Path.Combine(dir, "session.json"), again = Path.Combine(dir, "again.json"), script = Path.Combine(dir, "bug.script");
        File.WriteAllText(Path.Combine(dir, "play.script"), File.ReadAllText(heart) + "\nwait 1\nclick NextButton\nwait 1\n");

        Assert.Equal((0, ""), Run(true, "--headless", "--mode", "shape", "--seed", "5", "--data-dir", Path.Combine(dir, "data"),
            "--script", Path.Combine(dir, "play.script"), "--dump", session));
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(dir, "data", ReplayFolder.FolderName)));

        Assert.Equal((0, ""), Run(false, "--replay", replay, "--to-script", script));
        var text = File.ReadAllText(script);
        Assert.Contains("# It starts with nothing stored, as the session did", text);
        Assert.Contains("\npointer ", text);

        Assert.Equal((0, ""), Run(false, "--headless", "--mode", "shape", "--seed", "5", "--data-dir", Path.Combine(dir, "fresh"),
            "--script", script, "--dump", again));
        Assert.Equal(Section(session, "store"), Section(again, "store"));
        Assert.Equal(Section(session, "analytics"), Section(again, "analytics"));
        Assert.Contains("\"Level\": 1", Section(again, "store"));
        Assert.Contains("level_complete", Section(again, "analytics"));
    }
}
