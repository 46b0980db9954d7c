/*
 * Puts damaged or foreign things where the two stores keep their files, then opens a store, saves,
 * and checks the messages, the files and whatever lies outside the data folder. The `Stores` table
 * gives both stores one shape, so a theory runs the same steps on each by name. `Contents`
 * supplies the damaged bytes and `Blockers` the things that are not regular files. The order
 * matters: the file is planted first, because a store reads it, reports on it and sweeps old
 * temporary files when it is opened.
 */
using System.Text;
using Snapshape.Desktop.Settings;
using Snapshape.Files;
using Snapshape.Storage;

namespace Snapshape.Tests.Platform;

/// <summary>
/// Hostile things where prefs.json or settings.json should be, for both stores: damaged JSON of every kind is one
/// line, the defaults and a .bak before the next save; a pipe, a device, a link or a folder is one line and is left
/// exactly as it is, with nothing written outside the data folder; nothing hangs or reads without end.
/// </summary>
public sealed class HostileStoreFileTests : IDisposable
{
    readonly StoreScratch scratch = new();
    readonly StringWriter errors = new();

    /// <summary>
    /// The tests plant files before any store is opened, so the data folder must already exist.
    /// </summary>
    public HostileStoreFileTests() => Directory.CreateDirectory(scratch.Dir.Path);

    public void Dispose() => scratch.Dispose();

    /// <summary>Opens a store, and gives what saves one choice and what reads it back from a fresh store.</summary>
    sealed record Store(string FileName, Func<DataDirectory, TextWriter, Action> Open, Func<DataDirectory, bool> HoldsTheSave);

    /// <summary>
    /// `Open` constructs the store at once and returns an action bound to that same instance, so
    /// calling it twice tests what one store remembers between saves. `HoldsTheSave` builds a fresh
    /// store, so it sees only what reached the disk, and sends its messages to `TextWriter.Null` to
    /// keep them out of the counted lines.
    /// </summary>
    static readonly Dictionary<string, Store> Stores = new()
    {
        ["prefs"] = new(PrefsStore.FileName,
            (dir, errors) =>
            {
                var store = new PrefsStore(dir, errors);
                return () => store.SetInt("playerLevel", 9);
            },
            dir => new PrefsStore(dir, TextWriter.Null).GetInt("playerLevel") == 9),
        ["settings"] = new(SettingsStore.FileName,
            (dir, errors) =>
            {
                var store = new SettingsStore(dir, errors);
                return () => store.Save(store.Current with { muted = true });
            },
            dir => new SettingsStore(dir, TextWriter.Null).Current.muted),
    };

    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Splices raw bytes between pieces of text, since a C# string encoded as UTF-8 cannot yield
    /// the invalid sequences needed here.
    /// </summary>
    static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Damaged contents: for prefs.json, then for settings.json.</summary>
    internal static readonly Dictionary<string, (byte[] Prefs, byte[] Settings)> Contents = new()
    {
        ["duplicate key"] = (Bytes("{\"playerLevel\": 3, \"playerLevel\": 4}"), Bytes("{\"muted\": false, \"muted\": false}")),
        // Invalid UTF-8 in a name for the counters; for the settings in the value of a key the game keeps unread.
        ["invalid UTF-8"] = (Join(Bytes("{\"Le"), [0xff, 0xfe], Bytes("vel\": 2}")), Join(Bytes("{\"theme\": \"d"), [0xc3, 0x28], Bytes("\"}"))),
        ["lone surrogate key"] = (Bytes("{\"\\ud800\": 2}"), Bytes("{\"\\udc00x\": 2}")),
        ["wrong types"] = (Bytes("{\"Level\": \"3\", \"playerLevel\": true, \"prevLevel\": [1]}"), Bytes("{\"mode\": 3, \"muted\": \"no\", \"window\": []}")),
        ["huge file"] = (Bytes("{\"Level\": 1, \"pad\": \"" + new string('a', 1 << 20) + "\"}"), Bytes("{\"muted\": false, \"pad\": \"" + new string('a', 1 << 20) + "\"}")),
    };

    public static TheoryData<string, string> DamagedCases()
    {
        // Two stores times five kinds of content make ten cases. Only the names are passed on, and
        // the test looks the values up.
        var data = new TheoryData<string, string>();
        foreach (var store in Stores.Keys)
            foreach (var content in Contents.Keys)
                data.Add(store, content);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void DamagedJsonIsOneLineTheDefaultsAndABackupBeforeTheNextSave(string storeName, string caseName)
    {
        var store = Stores[storeName];
        var path = scratch.DataFile(store.FileName);
        var content = storeName == "prefs" ? Contents[caseName].Prefs : Contents[caseName].Settings;
        File.WriteAllBytes(path, content);

        var save = store.Open(scratch.Dir, errors);

        var line = Assert.Single(StoreScratch.Lines(errors));
        Assert.StartsWith("snapshape: " + path + " ", line);
        // A stack trace would contain " at ", so this keeps the message to a plain sentence.
        Assert.DoesNotContain(" at ", line);
        // Opening alone must not touch the damaged file; it is moved aside only when something is
        // saved.
        Assert.Equal(content, File.ReadAllBytes(path));

        save();

        // The backup must match byte for byte, including the invalid UTF-8, so whatever the player
        // had can still be recovered.
        Assert.Equal(content, File.ReadAllBytes(path + ".bak"));
        Assert.True(store.HoldsTheSave(scratch.Dir));
        // Still one line in total: the save made its backup without a further message.
        Assert.Single(StoreScratch.Lines(errors));
        Assert.Empty(Directory.GetFiles(scratch.Dir.Path, "*.tmp"));
    }

    [Fact]
    public void ADuplicatedCounterTakesItsLastValue()
    {
        // The last value decides even when it is unusable: `playerLevel` becomes 4, while `Level`
        // ends as the text "x" and is dropped instead of falling back to its earlier 1. The single
        // message names both keys.
        File.WriteAllText(scratch.DataFile(PrefsStore.FileName), "{\"playerLevel\": 3, \"playerLevel\": 4, \"Level\": 1, \"Level\": \"x\"}");

        var store = new PrefsStore(scratch.Dir, errors);

        Assert.Equal(new Dictionary<string, int> { ["playerLevel"] = 4 }, store.Snapshot());
        Assert.Contains("\"playerLevel\", \"Level\"", Assert.Single(StoreScratch.Lines(errors)));
    }

    internal static readonly string[] Blockers = ["fifo", "zero-device", "link to a file outside", "dangling link", "directory"];

    /// <summary>Puts the blocker at the path; a link leads to <paramref name="outside"/>, or dangles to <paramref name="nowhere"/>.</summary>
    internal static void PutBlocker(string blocker, string path, string outside, string nowhere)
    {
        // Links need a target, so they are made here; the remaining kinds go to
        // `HostileFiles.Make` by name.
        switch (blocker)
        {
            case "link to a file outside": HostileFiles.Link(path, outside); break;
            case "dangling link": HostileFiles.Link(path, nowhere); break;
            default: HostileFiles.Make(blocker, path); break;
        }
    }

    public static TheoryData<string, string> BlockedCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in Stores.Keys)
            foreach (var blocker in Blockers)
                data.Add(store, blocker);
        return data;
    }

    [Theory]
    [MemberData(nameof(BlockedCases))]
    public async Task WhatIsNotAFileOfOursIsToldOnceAndLeftAsItIs(string storeName, string blocker)
    {
        var store = Stores[storeName];
        var path = scratch.DataFile(store.FileName);
        var outside = Path.Combine(scratch.Root, "outside.json");
        // Valid content for either store, with values that differ from the ones saved, so a write
        // through the link would change it.
        const string OutsideText = "{\"playerLevel\": 40, \"muted\": true}";
        File.WriteAllText(outside, OutsideText);
        PutBlocker(blocker, path, outside, Path.Combine(scratch.Root, "made-through-the-link"));
        // The kind is noted before the store is opened, and compared afterwards to show that
        // nothing replaced the blocker.
        var kindBefore = SafeFile.KindOf(path);

        // A FIFO with no writer would block a plain open for ever: a hang fails the test instead of stalling it.
        var save = await Task.Run(() => store.Open(scratch.Dir, errors)).WaitAsync(TimeSpan.FromSeconds(30));
        // Saving twice shows that a blocked store neither throws nor repeats its message: the
        // opening and both saves together give one line.
        save();
        save();

        var line = Assert.Single(StoreScratch.Lines(errors));
        Assert.StartsWith("snapshape: " + path + " is ", line);
        Assert.Equal(kindBefore, SafeFile.KindOf(path));
        Assert.Equal(OutsideText, File.ReadAllText(outside));
        Assert.False(File.Exists(Path.Combine(scratch.Root, "made-through-the-link")));
        Assert.False(File.Exists(path + ".bak"));
        Assert.Empty(Directory.GetFiles(scratch.Dir.Path, "*.tmp"));
        if (blocker.Contains("link")) Assert.NotNull(new FileInfo(path).LinkTarget);

        // Once the thing is gone, the next save writes the file of our own.
        if (Directory.Exists(path) && blocker == "directory") Directory.Delete(path);
        else File.Delete(path);
        // This is the same store that was blocked before, so it must check the path again at each
        // save and not stay switched off.
        save();
        Assert.True(store.HoldsTheSave(scratch.Dir));
        Assert.Equal(OutsideText, File.ReadAllText(outside));
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("settings")]
    public void ALinkInPlaceOfTheBackupOrTheTemporaryFileLeadsNoWriteOutside(string storeName)
    {
        var store = Stores[storeName];
        var path = scratch.DataFile(store.FileName);
        var outside = Path.Combine(scratch.Root, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        File.WriteAllText(path, "{ damaged");
        // The damaged file needs a backup before it may be replaced, but the backup's name is
        // taken by a link. The save is therefore refused, and the damaged text stays in place
        // instead of being lost.
        HostileFiles.Link(path + ".bak", outside);
        // Names the temporary file of older builds had, and a guess at this one's.
        HostileFiles.Link(path + ".tmp", outside);
        // The name carries this process's id, so it has the form a temporary file of the running
        // process would have.
        HostileFiles.Link($"{path}.{Environment.ProcessId}.000000000000.tmp", outside);

        var save = store.Open(scratch.Dir, errors);
        save();

        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.Equal("{ damaged", File.ReadAllText(path));
        Assert.Contains(StoreScratch.Lines(errors), l => l.Contains("could not save"));
        Assert.NotNull(new FileInfo(path + ".bak").LinkTarget);
        Assert.NotNull(new FileInfo(path + ".tmp").LinkTarget);
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("dangling link")]
    [InlineData("fifo")]
    public void ALockFileThatIsNotOursIsToldOnceAndTheCountersAreStillSaved(string blocker)
    {
        var lockPath = scratch.DataFile(PrefsStore.LockName);
        var outside = Path.Combine(scratch.Root, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        var nowhere = Path.Combine(scratch.Root, "made-through-the-link");
        PutBlocker(blocker, lockPath, outside, nowhere);
        var kindBefore = SafeFile.KindOf(lockPath);

        var store = new PrefsStore(scratch.Dir, errors);
        // Two saves with the lock file blocked must still give one message, and the later value,
        // 4, must be what a fresh store reads.
        store.SetInt("playerLevel", 3);
        store.SetInt("playerLevel", 4);

        Assert.StartsWith("snapshape: " + lockPath + " is ", Assert.Single(StoreScratch.Lines(errors)));
        Assert.Equal(4, new PrefsStore(scratch.Dir, TextWriter.Null).GetInt("playerLevel"));
        // The blocker at the lock's name must be neither deleted nor replaced, even though saving
        // went on without it.
        Assert.Equal(kindBefore, SafeFile.KindOf(lockPath));
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.False(File.Exists(nowhere));
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("settings")]
    public void LeftoverTemporaryFilesAreSweptOnlyWhenOursRegularAndOld(string storeName)
    {
        var path = scratch.DataFile(Stores[storeName].FileName);
        // Four forms of name that count as ours: the bare suffix, a number pair, a process id with
        // twelve hex digits, and the same for the backup file.
        var old = new[] { path + ".tmp", path + ".4242-1.tmp", path + ".4242.a1b2c3d4e5f6.tmp", path + ".bak.77.0a0b0c0d0e0f.tmp" };
        var kept = new[] { path + ".4343.a1b2c3d4e5f6.tmp" /* fresh */, path + ".notes.tmp" /* not our naming */ };
        foreach (var file in old.Concat(kept)) File.WriteAllText(file, "{");
        // The second kept file is made an hour old as well, so only its name can save it. The
        // first keeps its fresh time, so only its age can save it.
        foreach (var file in old.Append(kept[1])) File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddHours(-1));
        var oldLink = path + ".99.ffffffffffff.tmp";
        HostileFiles.Link(oldLink, Path.Combine(scratch.Root, "elsewhere"));

        // Opening is enough to trigger the sweep; the returned save action is not called.
        Stores[storeName].Open(scratch.Dir, errors);

        Assert.All(old, file => Assert.False(File.Exists(file), file));
        Assert.All(kept, file => Assert.True(File.Exists(file), file));
        // The link has a name of our form but is not a regular file, so it must survive as a link,
        // and the sweep must report nothing.
        Assert.Equal(FileKind.SymbolicLink, SafeFile.KindOf(oldLink));
        Assert.Empty(errors.ToString());
    }
}
