/*
 * Runs GameHost in-process against a data folder that each case has damaged or blocked beforehand.
 * The test prepares the folder, writes a script that wins the figure the store should lead to, and
 * runs the game to its end. It then checks the exit code, the lines on stderr, the dumped events
 * and counters, and what is left on disk. The table of cases holds both the damage and the
 * expected outcome, so a new kind of damage needs an entry there and, if it is more than file
 * content, a branch in the test's switch.
 */
using System.Collections;
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Desktop;
using Snapshape.Storage;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// The whole game, headless, started on every kind of damaged or blocked store: it starts, plays a level to the win
/// and the next level, says what is wrong in one line (no stack trace), keeps a file it could not read as
/// prefs.json.bak before writing over it, and keeps the progress in memory where it cannot write.
/// </summary>
public sealed class GameOnDamagedStoreTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "snapshape-damaged-" + Guid.NewGuid().ToString("N"));

    public GameOnDamagedStoreTests() => Directory.CreateDirectory(root);

    /// <summary>
    /// Folder modes come first, because files inside a folder without write permission cannot be
    /// deleted; then the read-only attributes are cleared for the recursive delete.
    /// </summary>
    public void Dispose()
    {
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            File.SetAttributes(file, FileAttributes.Normal);
        Directory.Delete(root, recursive: true);
    }

    string Data => Path.Combine(root, "data");
    string Prefs => Path.Combine(Data, PrefsStore.FileName);

    /// <summary>How each case damages or blocks the store, and what the game must make of it.</summary>
    sealed record Case(string Content, int Figure, string After, bool Told, bool BackedUp = false, bool Written = true);

    // The stored figure index folds over the figures; these two land one before the last and on the third.
    static readonly int Figures = FigureCatalog.Current.Count;

    /// <summary>
    /// Must stay below Figures: static fields are initialised in textual order, and the entries
    /// here compute with it. After lists Level, playerLevel and prevLevel once the win is counted.
    /// With 10 figures, a stored Level of -12 folds to 8 and the win makes it 9, while 22 folds to
    /// 2. The truncated text still yields the two values that are complete, hence 3 6 6. 4294967297
    /// would wrap to 1 in 32 bits; figure 0 is expected because it is dropped instead. A level
    /// number already at 2147483647 stays there.
    /// </summary>
    static readonly Dictionary<string, Case> cases = new()
    {
        ["no data folder"] = new(null!, 0, "1 2 2", Told: false),
        ["empty"] = new("", 0, "1 2 2", Told: true, BackedUp: true),
        ["truncated"] = new("{\"Level\": 2, \"playerLevel\": 5, \"prevLe", 2, "3 6 6", Told: true, BackedUp: true),
        ["not JSON"] = new("Level=3\nplayerLevel=9\n", 0, "1 2 2", Told: true, BackedUp: true),
        ["JSON of the wrong shape"] = new("[3, 5, 5]", 0, "1 2 2", Told: true, BackedUp: true),
        ["wrong value types"] = new("{\"Level\": \"3\", \"playerLevel\": true, \"prevLevel\": 5}", 0, "1 2 2", Told: true, BackedUp: true),
        ["numbers out of 32-bit range"] = new("{\"Level\": 4294967297, \"playerLevel\": 99999999999, \"prevLevel\": -99999999999}", 0, "1 2 2", Told: true, BackedUp: true),
        ["negative counters"] = new($"{{\"Level\": {-Figures - 2}, \"playerLevel\": -4, \"prevLevel\": -5}}", Figures - 2, $"{Figures - 1} 2 2", Told: false),
        ["huge counters"] = new("{\"Level\": 3, \"playerLevel\": 2147483647, \"prevLevel\": 2147483647}", 3, "4 2147483647 2147483647", Told: false),
        ["a figure index past the last figure"] = new($"{{\"Level\": {2 * Figures + 2}, \"playerLevel\": 3, \"prevLevel\": 3}}", 2, "3 4 4", Told: false),
        ["a folder in place of the file"] = new(null!, 0, "1 2 2", Told: true, Written: false),
        ["a read-only file"] = new("{\"Level\": 1, \"playerLevel\": 2, \"prevLevel\": 2}", 1, "2 3 3", Told: true, Written: false),
        ["a file that cannot be read"] = new(null!, 0, "1 2 2", Told: true, Written: false),
        ["a read-only data folder"] = new("{\"Level\": 1, \"playerLevel\": 2, \"prevLevel\": 2}", 1, "2 3 3", Told: true, Written: false),
        ["a data folder that cannot be made"] = new(null!, 0, "1 2 2", Told: true, Written: false),
    };

    /// <summary>
    /// Only the names are passed as test data; the test looks up the case itself.
    /// </summary>
    public static TheoryData<string> Cases => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGameStartsPlaysAndSavesOrSaysWhyNot(string name)
    {
        var c = cases[name];
        string data = Data;
        switch (name)
        {
            // Nothing is prepared: the game has to make the folder itself, as this case expects a
            // written file.
            case "no data folder": break;
            // Creating the folder at the prefs path creates the data folder above it as well.
            case "a folder in place of the file": Directory.CreateDirectory(Prefs); break;
            case "a file that cannot be read":
                Directory.CreateDirectory(Data);
                File.CreateSymbolicLink(Prefs, Prefs);
                break;
            case "a data folder that cannot be made":
                File.WriteAllText(Path.Combine(root, "blocker"), "a file where a folder should be");
                // A path below a regular file cannot be created by any user, so this case needs no
                // check for root.
                data = Path.Combine(root, "blocker", "data");
                break;
            // The cases with null content are handled above, so there is text to write here.
            default:
                Directory.CreateDirectory(Data);
                File.WriteAllText(Prefs, c.Content);
                break;
        }
        // Set only after the content is written, since the attribute would block that write too;
        // the folder mode below waits for the same reason.
        if (name == "a read-only file") File.SetAttributes(Prefs, FileAttributes.ReadOnly);
        bool told = c.Told, written = c.Written;
        if (name == "a read-only data folder" && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // Root writes there all the same; then there is nothing to tell and the game saves.
            told = !Folders.CanWriteInto(Data);
            written = !told;
        }
        var script = Path.Combine(root, "win.script");
        // The script fits one figure, so if the store led the game to another, the win and the
        // events expected below would not come.
        File.WriteAllText(script, WinScripts.Win(c.Figure));
        var stderr = new StringWriter();

        var options = LaunchOptions.Parse(["--headless", "--seed", "5", "--data-dir", data, "--script", script, "--dump", Path.Combine(root, "out.json")], out var error);
        Assert.True(options != null, error);
        // The empty table stands in for the environment, so variables set on the machine do not
        // reach the game.
        int code = GameHost.Run(options, TextWriter.Null, stderr, new Hashtable());

        Assert.Equal(0, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, line => Assert.StartsWith("snapshape: ", line));
        Assert.DoesNotContain(lines, line => line.Contains(" at ") || line.Contains("Exception"));
        // One line about the store; a folder that takes nothing has its own line about the reports.
        Assert.Equal(told ? 1 : 0, lines.Count(line => line.Contains(PrefsStore.FileName)));
        // Each line has to name the prefs file or the analytics file, so a complaint about
        // anything else fails the test.
        Assert.Equal(lines.Length, lines.Count(line => line.Contains(PrefsStore.FileName) || line.Contains(AnalyticsService.FileName)));

        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "out.json")));
        var events = dump.RootElement.GetProperty("analytics").EnumerateArray().Select(e => e.GetProperty("event").GetString()).ToList();
        // The first event is skipped; after it come the win and the start of the next level, and
        // nothing more.
        Assert.Equal(["level_complete", "level_started"], events.Skip(1));
        // The dump shows the counters as the game held them, so progress is checked even where
        // nothing could be saved.
        Assert.Equal(c.After, Counters(dump.RootElement.GetProperty("store")));

        if (written)
        {
            using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, PrefsStore.FileName)));
            Assert.Equal(c.After, Counters(saved.RootElement));
        }
        else if (name == "a folder in place of the file") Assert.True(Directory.Exists(Prefs));
        else if (name == "a file that cannot be read") Assert.Equal(Prefs, new FileInfo(Prefs).LinkTarget);
        else if (c.Content != null) Assert.Equal(c.Content, File.ReadAllText(Prefs));
        // Built from the local path, which differs from Data when the folder cannot be made.
        var bak = Path.Combine(data, PrefsStore.FileName + ".bak");
        Assert.Equal(c.BackedUp, File.Exists(bak));
        // The backup must hold the damaged text unchanged, although prefs.json has been written
        // over by now.
        if (c.BackedUp) Assert.Equal(c.Content, File.ReadAllText(bak));
    }

    /// <summary>
    /// Throws if a counter is missing or not a 32-bit number, so a saved file has to hold all
    /// three.
    /// </summary>
    static string Counters(JsonElement store) =>
        $"{store.GetProperty("Level").GetInt32()} {store.GetProperty("playerLevel").GetInt32()} {store.GetProperty("prevLevel").GetInt32()}";
}
