using System.Text.Json;
using System.Text;
using Snapshape.Desktop.Settings;
using Snapshape.Storage;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// prefs.json and settings.json holding many keys of another build, just within what a start reads: the real game
/// saves them within that cap (without spaces, or without those keys past the budget, told in one line), so the next
/// start reads its progress and settings back, and the game's own keys are never what is left out.
/// </summary>
public sealed class StoreBudgetTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("snapshape-budget-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Data => Path.Combine(root, "data");

    // Keys of another build, compact, filling the file to about the given size.
    static string OtherKeys(int bytes, string prefix)
    {
        var text = new StringBuilder();
        for (int i = 0; text.Length < bytes; i++) text.Append($"\"{prefix}{i:D5}\":{i},");
        return text.ToString();
    }

    [Theory]
    [InlineData(15_000)] // fits once its spaces are gone
    [InlineData(16_300)] // some of them have to go
    public void ProgressWithManyKeysOfAnotherBuildIsSavedSoTheNextStartReadsIt(int size)
    {
        Directory.CreateDirectory(Data);
        var prefs = Path.Combine(Data, PrefsStore.FileName);
        File.WriteAllText(prefs, "{" + OtherKeys(size, "other") + "\"Level\":0,\"playerLevel\":1,\"prevLevel\":1}");
        Assert.True(new FileInfo(prefs).Length <= StoreFile.MaxBytes);
        var script = Path.Combine(root, "win.script");
        File.WriteAllText(script, WinScripts.Win(0));

        var (code, _, stderr) = GameProcess.Run(["--headless", "--seed", "1", "--data-dir", Data, "--script", script]);
        Assert.True(code == 0, stderr);
        Assert.True(new FileInfo(prefs).Length <= StoreFile.MaxBytes, $"{new FileInfo(prefs).Length} bytes written");
        using (var saved = JsonDocument.Parse(File.ReadAllBytes(prefs)))
            Assert.Equal(2, saved.RootElement.GetProperty("playerLevel").GetInt32());

        var (again, _, next) = GameProcess.Run(["--headless", "--frames", "2", "--data-dir", Data]);
        Assert.Equal((0, ""), (again, next));
    }

    [VirtualDisplayTheory]
    [InlineData(14_000)]
    [InlineData(16_200)]
    public void SettingsWithManyKeysOfAnotherBuildAreSavedSoTheNextStartReadsThem(int size)
    {
        Directory.CreateDirectory(Data);
        var settings = Path.Combine(Data, SettingsStore.FileName);
        File.WriteAllText(settings, "{" + OtherKeys(size, "other") + "\"mode\":\"tower\",\"muted\":true,\"volume\":30,\"window\":{\"width\":540,\"height\":960,\"fullscreen\":false}}");
        Assert.True(new FileInfo(settings).Length <= StoreFile.MaxBytes);

        // Played in the shape mode: the mode last played changes, and the file is saved.
        var (code, _, stderr) = GameProcess.Run(["--mode", "shape", "--frames", "3", "--data-dir", Data], display.Environment);
        Assert.True(code == 0, stderr);
        Assert.True(new FileInfo(settings).Length <= StoreFile.MaxBytes, $"{new FileInfo(settings).Length} bytes written");
        using (var saved = JsonDocument.Parse(File.ReadAllBytes(settings)))
        {
            Assert.Equal("shape", saved.RootElement.GetProperty("mode").GetString());
            Assert.True(saved.RootElement.GetProperty("muted").GetBoolean());
            Assert.Equal(30, saved.RootElement.GetProperty("volume").GetInt32());
        }

        var (again, _, next) = GameProcess.Run(["--frames", "2", "--data-dir", Data], display.Environment);
        Assert.True(again == 0, next);
        Assert.DoesNotContain("larger than", next);
    }
}
