/*
 * Runs PrefsStore in-process on a scratch data folder and compares what it holds in memory with
 * what reaches the disk. A test arranges the folder before it builds the store, because the store
 * reads its file, and may complain, while being constructed. Warnings collect in a shared writer,
 * so a count of its lines shows whether a later write complained again. A second store with a null
 * writer then reads the folder back as the next launch would. The restart test goes further and
 * drives a whole engine through a script.
 */
using System.Text.Json;
using Snapshape.Analytics;
using Snapshape.Content;
using Snapshape.Platform;
using Snapshape.Scripting;
using Snapshape.Shape;
using Snapshape.Storage;
using Snapshape.Tests.Platform;
using GameEngine = Snapshape.Platform.Engine;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// A prefs.json the store cannot write over: a folder in its place, a read-only file, a file that cannot be read.
/// Each is told in one line when the game starts; progress stays in memory and every later write tries again.
/// Also the batch that saves a restart's three counters as one write.
/// </summary>
public sealed class DamagedStoreTests : IDisposable
{
    readonly StoreScratch scratch = new();
    readonly StringWriter errors = new();

    /// <summary>
    /// Attributes and folder mode are put back before the scratch folder goes, since a test that
    /// failed halfway may have left them read-only and the delete could then fail.
    /// </summary>
    public void Dispose()
    {
        var prefs = PrefsPath;
        if (File.Exists(prefs)) File.SetAttributes(prefs, FileAttributes.Normal);
        if (Directory.Exists(scratch.Dir.Path)) SetMode(scratch.Dir.Path, ReadWrite);
        scratch.Dispose();
    }

    string PrefsPath => scratch.DataFile(PrefsStore.FileName);

    /// <summary>
    /// Holds three counters, which is the count the read-only case expects to be loaded.
    /// </summary>
    const string Stored = "{\"Level\": 2, \"playerLevel\": 5, \"prevLevel\": 5}\n";

    /// <summary>Puts the blocker in place; returns what undoes it.</summary>
    Action Block(string kind)
    {
        // Each blocker sits at the prefs path itself, so the data folder has to exist first.
        Directory.CreateDirectory(scratch.Dir.Path);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(PrefsPath);
                // The delete is not recursive, so it throws if the store put anything inside the
                // folder.
                return () => Directory.Delete(PrefsPath);
            case "read-only file":
                File.WriteAllText(PrefsPath, Stored);
                File.SetAttributes(PrefsPath, FileAttributes.ReadOnly);
                return () => File.SetAttributes(PrefsPath, FileAttributes.Normal);
            default:
                // A link to itself cannot be read, not even by root.
                File.CreateSymbolicLink(PrefsPath, PrefsPath);
                // Deleting a link removes the link itself and does not follow it, so the loop does
                // no harm here.
                return () => File.Delete(PrefsPath);
        }
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("read-only file")]
    [InlineData("unreadable file")]
    public void AFileTheStoreCannotWriteOverIsToldOnceAtStartAndLeftAsItIs(string kind)
    {
        var unblock = Block(kind);

        var store = new PrefsStore(scratch.Dir, errors);

        var line = Assert.Single(StoreScratch.Lines(errors));
        Assert.StartsWith("snapshape: " + PrefsPath + " ", line);
        Assert.Contains("kept in memory", line);
        // A read-only file can still be read, so its three values load; the other two blockers
        // leave the store empty.
        Assert.Equal(kind == "read-only file" ? 3 : 0, store.Snapshot().Count);

        store.SetInt("Level", 3);
        store.SetInt("playerLevel", 6);
        // The third write goes through a batch, so both ways of saving meet the blocker; neither
        // may add a second line.
        using (StoreBatch.Begin(store)) store.SetInt("prevLevel", 6);

        Assert.Single(StoreScratch.Lines(errors));
        Assert.Equal(3, store.GetInt("Level"));
        // Three writes were made but none reached the disk, so the count of saves has not moved.
        Assert.Equal(0, store.Saves);
        Assert.False(File.Exists(PrefsPath + ".bak"));
        switch (kind)
        {
            case "folder": Assert.True(Directory.Exists(PrefsPath)); break;
            case "read-only file": Assert.Equal(Stored, File.ReadAllText(PrefsPath)); break;
            // LinkTarget reads the link without following it, which works even though the link
            // leads nowhere.
            default: Assert.Equal(PrefsPath, new FileInfo(PrefsPath).LinkTarget); break;
        }

        // Once the way is clear, the next write saves everything held.
        unblock();
        // Only Level is set here, yet the file must also hold the 6 and 6 written while blocked: a
        // save writes the whole set of values, not just the changed one.
        store.SetInt("Level", 4);

        Assert.Equal(new Dictionary<string, int> { ["Level"] = 4, ["playerLevel"] = 6, ["prevLevel"] = 6 },
            new PrefsStore(scratch.Dir, TextWriter.Null).Snapshot());
        Assert.Single(StoreScratch.Lines(errors));
        Assert.Empty(Directory.GetFiles(scratch.Dir.Path, "*.tmp"));
    }

    [Fact]
    public void AReadOnlyDataFolderKeepsTheValuesInMemoryAndRetries()
    {
        Directory.CreateDirectory(scratch.Dir.Path);
        File.WriteAllText(PrefsPath, Stored);
        // Read and execute let the store open prefs.json but create nothing beside it. The file's
        // own mode is untouched, so the failure expected below comes from the folder alone.
        SetMode(scratch.Dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Root writes into a read-only folder all the same; then the store simply saves.
        bool writable = Folders.CanWriteInto(scratch.Dir.Path);

        var store = new PrefsStore(scratch.Dir, errors);
        store.SetInt("Level", 3);
        store.SetInt("playerLevel", 6);

        Assert.Equal(3, store.GetInt("Level"));
        if (writable)
        {
            Assert.Empty(errors.ToString());
            // Two writes outside a batch make two saves.
            Assert.Equal(2, store.Saves);
        }
        else
        {
            var line = Assert.Single(StoreScratch.Lines(errors));
            Assert.Contains("could not save " + PrefsPath, line);
            Assert.Equal(Stored, File.ReadAllText(PrefsPath));
            // With the folder open again, one more write has to bring the earlier two to disk with
            // it, and without another line.
            SetMode(scratch.Dir.Path, ReadWrite);
            store.SetInt("prevLevel", 6);
            Assert.Single(StoreScratch.Lines(errors));
        }
        // Holds on both branches: either each write was saved at once, or the last one saved all
        // that had been kept in memory.
        Assert.Equal(store.Snapshot(), new PrefsStore(scratch.Dir, TextWriter.Null).Snapshot());
    }

    /// <summary>
    /// The execute bit is needed on a folder to reach the files in it, so read and write alone
    /// would not restore access.
    /// </summary>
    const UnixFileMode ReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    static void SetMode(string path, UnixFileMode mode)
    {
        // Unix modes are not supported on Windows and setting one throws there, so the folder
        // simply stays writable.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    [Fact]
    public void WritesInABatchAreSavedOnceWhenTheOutermostBatchEnds()
    {
        var store = new PrefsStore(scratch.Dir, errors);

        using (StoreBatch.Begin(store))
        {
            store.SetInt("Level", 5);
            using (StoreBatch.Begin(store)) store.SetInt("playerLevel", 2);
            // The inner batch has ended by now but the outer one is still open, so nothing may be
            // on disk yet.
            Assert.False(File.Exists(PrefsPath));
            store.SetInt("Level", 1);
        }
        // A batch without writes must not save; otherwise the count below would be 2.
        using (StoreBatch.Begin(store)) { }

        Assert.Equal(1, store.Saves);
        // Level was set to 5 and then to 1 within the batch, and only the 1 is ever written.
        Assert.Equal("{\"Level\": 1, \"playerLevel\": 2}\n", File.ReadAllText(PrefsPath));
    }

    // A win of the last figure writes the index past it and then a random figure over it: the file must only
    // ever see the second, with the level number and marker of the same restart.
    [Theory]
    [InlineData("the restart command")]
    [InlineData("the overlay's button")]
    public void ARestartSavesItsCountersAsOneWrite(string how)
    {
        Directory.CreateDirectory(scratch.Dir.Path);
        // Starting on the last figure makes the next index run past the end, which is the case
        // where a restart writes Level twice.
        int last = FigureCatalog.Current.Count - 1;
        File.WriteAllText(PrefsPath, $"{{\"Level\": {last}, \"playerLevel\": 7, \"prevLevel\": 7}}");
        var store = new PrefsStore(scratch.Dir, errors);
        var engine = new GameEngine(new EngineServices(store, new AnalyticsService(null, TextWriter.Null), new GameRandom(3)));
        SceneCatalog.RegisterMode(engine, GameMode.Shape);
        engine.Load(0);
        var driver = new HeadlessDriver(engine);
        var manager = engine.Current!.Find("GameManager")!.GetComponent<ShapeGameManager>()!;
        // Marks the level as won without playing it, so the restart counts as a win and takes the
        // level number from 7 to 8.
        manager.isWin = true;
        string script = "restart\n";
        if (how == "the overlay's button")
        {
            // The overlay has to be shown before the script can click its button.
            manager.showGameOverOverlay(true);
            script = "wait 1\nclick NextButton\n";
        }

        new ScriptRunner(driver).Run(ScriptRunner.Parse(script, "restart.script"));

        Assert.Equal(1, store.Saves);
        using var saved = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        // The new figure is drawn at random, so only its range is known; an upper bound of last
        // shows that the index past the end did not stay in the file.
        Assert.InRange(saved.RootElement.GetProperty("Level").GetInt32(), 0, last);
        Assert.Equal(8, saved.RootElement.GetProperty("playerLevel").GetInt32());
        Assert.Equal(8, saved.RootElement.GetProperty("prevLevel").GetInt32());
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void TemporaryFilesLeftByAKilledGameAreSweptWhenOldAndLeftWhenFresh()
    {
        Directory.CreateDirectory(scratch.Dir.Path);
        var old = PrefsPath + ".4242-1.tmp";
        var fresh = PrefsPath + ".4343-1.tmp";
        var legacy = PrefsPath + ".tmp";
        foreach (var file in new[] { old, fresh, legacy }) File.WriteAllText(file, "{\"Level\": 3");
        // The times are set after the files are written, since writing would make them new again.
        // The fresh file keeps its current time and so stands for a save still in progress.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(legacy, DateTime.UtcNow.AddDays(-2));

        var store = new PrefsStore(scratch.Dir, errors);
        store.SetInt("Level", 1);

        Assert.False(File.Exists(old));
        Assert.False(File.Exists(legacy));
        Assert.True(File.Exists(fresh));
        // The leftovers hold a cut-off Level of 3; reading back 1 shows that none of them was
        // taken for the store.
        Assert.Equal(1, new PrefsStore(scratch.Dir, TextWriter.Null).GetInt("Level"));
        Assert.Empty(errors.ToString());
    }
}
