/*
 * Runs the settings store against real files in a temporary folder. xUnit builds a new instance
 * for each case, so each has its own folder and its own error writer. The constructor writes the
 * prefs file before the test body runs, and Dispose checks its text afterwards and then deletes
 * the folder. A typical case puts a settings file in place, opens a store, checks Current and the
 * captured error lines, then saves and opens a second store to see what reached the disk.
 */
using System.Text.Json;
using Snapshape.Content;
using Snapshape.Desktop.Settings;
using Snapshape.Storage;

namespace Snapshape.Tests.Desktop;

/// <summary>settings.json: a missing, damaged or foreign file never stops the game, and prefs.json is never touched.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    const string Prefs = "{\"Level\": 3, \"playerLevel\": 4, \"prevLevel\": 4}\n";

    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the stores a test opens, so messages add up: a count still at one after a second
    /// Open means the second read reported nothing.
    /// </summary>
    readonly StringWriter errors = new();

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(dir);
        // The level counters sit beside the settings in every case: nothing here may change them.
        File.WriteAllText(PathOf(PrefsStore.FileName), Prefs);
    }

    public void Dispose()
    {
        // Compares exact text, so rewriting the same values with other spacing would fail too. It
        // has to come before the deletion, while the file still exists.
        Assert.Equal(Prefs, File.ReadAllText(PathOf(PrefsStore.FileName)));
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Each call builds a new store over the same folder, so a second call reads what is on disk,
    /// not what the first store holds in memory.
    /// </summary>
    SettingsStore Open() => new(new DataDirectory(dir), errors);

    string[] ErrorLines() => errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Leaves volume unset, so it keeps its default of 80.
    /// </summary>
    static readonly GameSettings Chosen = new() { mode = GameMode.Tower, muted = true, windowWidth = 1600, windowHeight = 900, fullscreen = true };

    [Fact]
    public void AMissingFileGivesTheDefaultsQuietlyAndIsWrittenOnlyOnSave()
    {
        var store = Open();

        Assert.Equal(new GameSettings(), store.Current);
        Assert.Equal("", errors.ToString());
        Assert.False(File.Exists(PathOf(SettingsStore.FileName)));

        store.Save(Chosen);

        // Reads the raw JSON to pin the names and nesting on disk: the flat windowWidth is stored
        // as width inside a window object. A round trip through the store alone would not notice a
        // renamed key.
        using var json = JsonDocument.Parse(File.ReadAllText(PathOf(SettingsStore.FileName)));
        var root = json.RootElement;
        Assert.Equal("tower", root.GetProperty("mode").GetString());
        Assert.True(root.GetProperty("muted").GetBoolean());
        Assert.Equal(1600, root.GetProperty("window").GetProperty("width").GetInt32());
        Assert.Equal(900, root.GetProperty("window").GetProperty("height").GetInt32());
        Assert.True(root.GetProperty("window").GetProperty("fullscreen").GetBoolean());
        Assert.Equal(Chosen, Open().Current);
        Assert.False(File.Exists(PathOf(SettingsStore.FileName + ".tmp")));
        Assert.False(File.Exists(PathOf(SettingsStore.FileName + ".bak")));
    }

    /// <summary>
    /// None of these is exactly one JSON object. The third and fourth do contain a readable
    /// "tower", yet the whole file is refused and nothing is salvaged from it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("{\"mode\": \"tower\",")]
    [InlineData("{\"mode\": \"tower\"} trailing")]
    [InlineData("[\"tower\"]")]
    [InlineData("null")]
    [InlineData("\u0000\u0001binary")]
    public void ADamagedFileGivesTheDefaultsWithOneLineAndIsKeptAsBakBeforeTheNextSave(string content)
    {
        File.WriteAllText(PathOf(SettingsStore.FileName), content);

        var store = Open();

        Assert.Equal(new GameSettings(), store.Current);
        var line = Assert.Single(ErrorLines());
        Assert.Contains(PathOf(SettingsStore.FileName), line);
        // The player's file stays as it is until the game has something to write.
        Assert.Equal(content, File.ReadAllText(PathOf(SettingsStore.FileName)));

        store.Save(Chosen);

        Assert.Equal(content, File.ReadAllText(PathOf(SettingsStore.FileName + ".bak")));
        Assert.Equal(Chosen, Open().Current);
        Assert.Single(ErrorLines()); // the rewritten file reads cleanly
    }

    /// <summary>
    /// Each row holds the file text, the settings expected and the quoted key the error must name.
    /// A row has one bad value, because the test demands exactly one error line. With width -5 and
    /// height 700, only the width returns to its default and 700 is kept.
    /// </summary>
    public static TheoryData<string, GameSettings, string> BadValues => new()
    {
        { "{\"mode\": \"chess\", \"muted\": true}", new GameSettings { muted = true }, "\"mode\"" },
        { "{\"mode\": 1, \"muted\": true}", new GameSettings { muted = true }, "\"mode\"" },
        { "{\"mode\": \"tower\", \"muted\": \"yes\"}", new GameSettings { mode = GameMode.Tower }, "\"muted\"" },
        { "{\"mode\": \"tower\", \"window\": 800}", new GameSettings { mode = GameMode.Tower }, "\"window\"" },
        { "{\"window\": {\"width\": -5, \"height\": 700}}", new GameSettings { windowHeight = 700 }, "\"window.width\"" },
        { "{\"window\": {\"width\": 800.5, \"height\": 700}}", new GameSettings { windowHeight = 700 }, "\"window.width\"" },
        { "{\"window\": {\"width\": 800, \"height\": 99999999}}", new GameSettings { windowWidth = 800 }, "\"window.height\"" },
        { "{\"window\": {\"width\": 800, \"height\": 700, \"fullscreen\": 1}}", new GameSettings { windowWidth = 800, windowHeight = 700 }, "\"window.fullscreen\"" },
        { "{\"muted\": true, \"volume\": 101}", new GameSettings { muted = true }, "\"volume\"" },
        { "{\"muted\": true, \"volume\": -1}", new GameSettings { muted = true }, "\"volume\"" },
        { "{\"muted\": true, \"volume\": 40.5}", new GameSettings { muted = true }, "\"volume\"" },
        { "{\"muted\": true, \"volume\": \"loud\"}", new GameSettings { muted = true }, "\"volume\"" },
        { "{\"mode\": \"tower\", \"volume\": null}", new GameSettings { mode = GameMode.Tower }, "\"volume\"" },
    };

    /// <summary>
    /// 0 and 100 are the ends of the accepted range; BadValues refuses -1 and 101. None of the
    /// three equals the default, so a volume lost on the way would read back as 80 and fail.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(35)]
    [InlineData(100)]
    public void AVolumeIsSavedBesideTheMuteAndReadBack(int volume)
    {
        var store = Open();
        Assert.Equal(80, store.Current.volume);

        store.Save(Chosen with { volume = volume });

        using (var json = JsonDocument.Parse(File.ReadAllText(PathOf(SettingsStore.FileName))))
            Assert.Equal(volume, json.RootElement.GetProperty("volume").GetInt32());
        Assert.Equal(Chosen with { volume = volume }, Open().Current);
        Assert.Equal("", errors.ToString());
    }

    [Theory]
    [MemberData(nameof(BadValues))]
    public void AnUnusableValueFallsBackAloneAndTheRestIsKept(string content, GameSettings expected, string named)
    {
        File.WriteAllText(PathOf(SettingsStore.FileName), content);

        var store = Open();

        Assert.Equal(expected, store.Current);
        var line = Assert.Single(ErrorLines());
        // The quotes are part of the match, so a row expecting "window" is not satisfied by a
        // message about "window.width".
        Assert.Contains(named, line);

        // Nothing was changed, yet this save must write, because the file still holds the bad
        // value; its old text moves to the .bak.
        store.Save(store.Current);
        Assert.Equal(content, File.ReadAllText(PathOf(SettingsStore.FileName + ".bak")));
        Assert.Equal(expected, Open().Current);
    }

    [Fact]
    public void UnknownKeysAreKeptThroughASave()
    {
        const string content = """
            {
              // written by hand
              "theme": "dark",
              "mode": "tower",
              "window": { "width": 800, "height": 900, "x": 40 },
              "future": { "a": [1, 2] }
            }
            """;
        File.WriteAllText(PathOf(SettingsStore.FileName), content);

        var store = Open();
        Assert.Equal(new GameSettings { mode = GameMode.Tower, windowWidth = 800, windowHeight = 900 }, store.Current);
        Assert.Equal("", errors.ToString());

        // Changing values forces a real write; an unchanged save could leave the file alone and
        // keep the unknown keys trivially.
        store.Save(store.Current with { muted = true, windowWidth = 1024 });

        // Parse rejects comments by default, so the saved file must no longer contain the
        // handwritten one.
        using var json = JsonDocument.Parse(File.ReadAllText(PathOf(SettingsStore.FileName)));
        var root = json.RootElement;
        Assert.Equal("dark", root.GetProperty("theme").GetString());
        Assert.Equal(2, root.GetProperty("future").GetProperty("a")[1].GetInt32());
        Assert.Equal(40, root.GetProperty("window").GetProperty("x").GetInt32());
        Assert.Equal(1024, root.GetProperty("window").GetProperty("width").GetInt32());
        Assert.True(root.GetProperty("muted").GetBoolean());
        // Nothing was damaged, so there is nothing to back up.
        Assert.False(File.Exists(PathOf(SettingsStore.FileName + ".bak")));
    }

    [Fact]
    public void SavingWhatTheFileAlreadySaysLeavesItAlone()
    {
        // Has no volume key, so a missing key that took its default is no reason to rewrite the
        // file.
        const string content = "{\"mode\":\"tower\",\"muted\":false,\"window\":{\"width\":540,\"height\":960,\"fullscreen\":false}}";
        File.WriteAllText(PathOf(SettingsStore.FileName), content);
        var store = Open();

        store.Save(store.Current);

        Assert.Equal(content, File.ReadAllText(PathOf(SettingsStore.FileName)));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsToldOnceAndTheGameGoesOn()
    {
        // A plain file in the folder's place makes writing fail without relying on permissions,
        // which an administrator account could bypass.
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where the data folder should be");
        var store = new SettingsStore(new DataDirectory(blocked), errors);

        store.Save(Chosen);
        // Differs from the first save, so it cannot pass as unchanged. Current must still take the
        // new value although neither save reached the disk.
        store.Save(Chosen with { muted = false });

        var line = Assert.Single(ErrorLines());
        Assert.Contains("could not save", line);
        Assert.Equal(Chosen with { muted = false }, store.Current);
    }
}
