using System.Text.Json;
using Snapshape.Desktop.Settings;
using Snapshape.Files;
using Snapshape.Storage;
using Snapshape.Tests.Platform;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// The real program on hostile files where prefs.json (a headless game that wins a level) or settings.json (a game
/// in a window on a virtual display that switches the sound off) should be: every case ends normally with one line
/// about the file and no stack trace; damaged JSON is kept as .bak and replaced by a sound file; a pipe, a device, a
/// link or a folder is left as it was, and nothing outside the data folder is written or made.
/// </summary>
public sealed class HostileStoreGameTests : IDisposable, IClassFixture<VirtualDisplay>
{
    readonly VirtualDisplay display;
    readonly string root = Directory.CreateTempSubdirectory("snapshape-hostile-").FullName;

    public HostileStoreGameTests(VirtualDisplay display)
    {
        this.display = display;
        Directory.CreateDirectory(Data);
        File.WriteAllText(Outside, OutsideText);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Data => Path.Combine(root, "data");
    string Outside => Path.Combine(root, "outside.json");
    string Nowhere => Path.Combine(root, "made-through-the-link");
    const string OutsideText = "{\"Level\": 3, \"playerLevel\": 40, \"prevLevel\": 40, \"muted\": false}\n";

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { PrefsStore.FileName, SettingsStore.FileName })
        {
            foreach (var content in HostileStoreFileTests.Contents.Keys) data.Add(file, content);
            foreach (var blocker in HostileStoreFileTests.Blockers) data.Add(file, blocker);
        }
        return data;
    }

    [VirtualDisplayTheory]
    [MemberData(nameof(Cases))]
    public void TheGameEndsNormallyWithOneLineAndWritesNothingItShouldNot(string fileName, string caseName)
    {
        var path = Path.Combine(Data, fileName);
        bool prefs = fileName == PrefsStore.FileName;
        byte[]? content = null;
        if (HostileStoreFileTests.Contents.TryGetValue(caseName, out var contents))
        {
            content = prefs ? contents.Prefs : contents.Settings;
            File.WriteAllBytes(path, content);
        }
        else HostileStoreFileTests.PutBlocker(caseName, path, Outside, Nowhere);
        var kindBefore = SafeFile.KindOf(path);
        var script = Path.Combine(root, "play.script");
        var dump = Path.Combine(root, "out.json");

        (int Code, string Stdout, string Stderr) result;
        if (prefs)
        {
            // Every one of these starts on the first figure: none leaves a usable "Level".
            File.WriteAllText(script, WinScripts.Win(0));
            result = GameProcess.Run(["--headless", "--seed", "3", "--data-dir", Data, "--script", script, "--dump", dump]);
        }
        else
        {
            File.WriteAllText(script, "wait 0.1\nclick SoundButton\nwait 0.2\n");
            result = GameProcess.Run(["--data-dir", Data, "--script", script, "--mode", "shape"], display.Environment);
        }

        Assert.Equal(0, result.Code);
        var lines = GameProcess.Lines(result.Stderr);
        Assert.All(lines, line => Assert.StartsWith("snapshape: ", line));
        Assert.DoesNotContain(lines, line => line.Contains(" at ") || line.Contains("Exception"));
        Assert.Single(lines, line => line.Contains(path));
        Assert.Equal(OutsideText, File.ReadAllText(Outside));
        Assert.False(File.Exists(Nowhere));
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));

        if (content != null)
        {
            Assert.Equal(content, File.ReadAllBytes(path + ".bak"));
            using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
            if (prefs) Assert.Equal(1, saved.RootElement.GetProperty("Level").GetInt32());
            else Assert.True(saved.RootElement.GetProperty("muted").GetBoolean());
        }
        else
        {
            Assert.Equal(kindBefore, SafeFile.KindOf(path));
            Assert.False(File.Exists(path + ".bak"));
            if (prefs)
            {
                // The progress of the run was kept in memory all the same.
                using var json = JsonDocument.Parse(File.ReadAllText(dump));
                Assert.Equal(2, json.RootElement.GetProperty("store").GetProperty("playerLevel").GetInt32());
            }
        }
    }
}
