/*
 * Checks how integer stores keep values, how PrefsStore treats its file on disk, and how
 * DataDirectory.Resolve picks the folder. A scratch folder under the temp directory holds the
 * data, and tests read back what was written by opening another store on the same folder. Stores
 * opened through Open share one error writer, so a count of its lines covers them all. The damage
 * and failure tests put the bad file or blocker in place before opening, then write through the
 * store and look at both the disk and the reports.
 */
using System.Collections;
using System.Text.Json;
using System.Text;
using Snapshape.Platform;
using Snapshape.Storage;

namespace Snapshape.Tests.Platform;

/// <summary>A data folder under the temp directory that is removed after the test.</summary>
sealed class StoreScratch : IDisposable
{
    /// <summary>
    /// Only the name is made here, nothing on disk; the GUID keeps tests that run at the same time
    /// out of each other's folders.
    /// </summary>
    public StoreScratch() => Root = Path.Combine(Path.GetTempPath(), "snapshape-tests-" + Guid.NewGuid().ToString("N"));

    public string Root { get; }
    /// <summary>
    /// The data folder sits one level below Root, so a test can leave it missing or put a plain
    /// file in its place.
    /// </summary>
    public DataDirectory Dir => new(Path.Combine(Root, "data"));
    public string DataFile(string name) => Path.Combine(Root, "data", name);

    public void Dispose()
    {
        // A test that never wrote has no folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Trimming removes the carriage return of a Windows line end, and blank lines are dropped, so
    /// the array length is the number of reported lines.
    /// </summary>
    public static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>
/// xUnit builds a new instance for each test case, so every theory row starts with its own folder
/// and an empty error writer.
/// </summary>
public sealed class StoreTests : IDisposable
{
    readonly StoreScratch scratch = new();
    readonly StringWriter errors = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// Each call builds a new store over the same folder, so a second call sees only what reached
    /// the disk.
    /// </summary>
    PrefsStore Open() => new(scratch.Dir, errors);

    string PrefsPath => scratch.DataFile(PrefsStore.FileName);

    [Theory]
    [InlineData("memory")]
    [InlineData("prefs")]
    public void AbsentKeysReadAsTheDefaultAndKeysAreCaseSensitive(string kind)
    {
        IIntStore store = kind == "memory" ? new MemoryStore() : Open();

        Assert.False(store.HasKey("Level"));
        Assert.Equal(0, store.GetInt("Level"));
        Assert.Equal(1, store.GetInt("playerLevel", 1));

        store.SetInt("Level", 3);
        // Taken before "level" is written; the later comparison with Level=3 alone shows that a
        // snapshot does not follow its store.
        var snapshot = store.Snapshot();
        store.SetInt("level", 9);

        Assert.Equal(3, store.GetInt("Level", 1));
        Assert.Equal(9, store.GetInt("level"));
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 3 }, snapshot);
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void OpeningWithoutAFileCreatesNothingAndSaysNothing()
    {
        var store = Open();

        Assert.Empty(store.Snapshot());
        // Opening must not create the folder either; that is left to the first write.
        Assert.False(Directory.Exists(scratch.Dir.Path));
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void ValuesSurviveIntoANewStoreInTheDocumentedFormat()
    {
        var first = Open();
        first.SetInt("prevLevel", 1);
        first.SetInt("playerLevel", 1);
        first.SetInt("Level", 0);
        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);

        // The first store is neither flushed nor closed, so the values must have been written by
        // SetInt itself.
        var second = Open();

        Assert.Equal(first.Snapshot(), second.Snapshot());
        var text = File.ReadAllText(PrefsPath);
        // Keys stand in ordinal order, not the order written: the capital L (76) sorts before the
        // small m (109). The int limits show that neither end of the range is lost.
        Assert.Equal("{\"Level\": 0, \"max\": 2147483647, \"min\": -2147483648, \"playerLevel\": 1, \"prevLevel\": 1}\n", text);
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(text).RootElement.ValueKind);
        // The write goes through a temporary file that must not outlive it; the lock file stays, empty.
        Assert.Equal([PrefsStore.FileName, PrefsStore.LockName], Directory.GetFiles(scratch.Dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void KeysThatNeedEscapingRoundTrip()
    {
        // One store writes and another reads, so the quotes, the backslash and the accented letter
        // must pass through both the writer and the parser.
        Open().SetInt("say \"hi\"\\ é", 5);

        Assert.Equal(5, Open().GetInt("say \"hi\"\\ é"));
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void AHandEditedFileWithByteOrderMarkAndLineBreaksIsFine()
    {
        Directory.CreateDirectory(scratch.Dir.Path);
        File.WriteAllText(PrefsPath, "{\n  \"Level\": 2,\n  \"playerLevel\": 3\n}\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = Open();

        Assert.Equal(2, store.GetInt("Level"));
        Assert.Equal(3, store.GetInt("playerLevel"));
        Assert.Empty(errors.ToString());
    }

    /// <summary>
    /// Each row is a label, the file's raw text and the entries that must survive, as key=value
    /// pairs joined by commas. In "truncated" the two entries before the cut stay and the
    /// unfinished one goes; in "2^40" the value exceeds an int, so only playerLevel is kept.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles => new()
    {
        { "empty", "", "" },
        { "blank", "  \n", "" },
        { "truncated", "{\"Level\": 3, \"playerLevel\": 4, \"prevLe", "Level=3,playerLevel=4" },
        { "cut after comma", "{\"Level\": 3,", "Level=3" },
        { "not JSON", "Level=3", "" },
        { "array", "[1, 2, 3]", "" },
        { "string values", "{\"Level\": \"3\", \"playerLevel\": 4}", "playerLevel=4" },
        { "2^40", "{\"Level\": 1099511627776, \"playerLevel\": 4}", "playerLevel=4" },
        { "fraction and null", "{\"Level\": 1.5, \"prevLevel\": null, \"playerLevel\": 4}", "playerLevel=4" },
        { "nested object", "{\"Level\": {\"a\": 1, \"b\": [2]}, \"playerLevel\": 4}", "playerLevel=4" },
        { "junk after the object", "{\"Level\": 2} {}", "Level=2" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileKeepsItsGoodEntriesAndIsBackedUpBeforeItIsReplaced(string name, string content, string expected)
    {
        Directory.CreateDirectory(scratch.Dir.Path);
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        // Dropping empty entries turns an expected "" into an empty dictionary; without it pair[1]
        // would be out of range.
        var good = expected.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('='))
            .ToDictionary(pair => pair[0], pair => int.Parse(pair[1]));
        Assert.Equal(good, store.Snapshot());
        var report = Assert.Single(StoreScratch.Lines(errors));
        Assert.Contains(PrefsPath, report);
        Assert.DoesNotContain(" at ", report);
        Assert.False(File.Exists(PrefsPath + ".bak"), $"{name}: nothing is copied until a write");

        // Two writes, because the second meets a file that is already repaired and must not copy
        // that over the backup of the damaged text.
        store.SetInt("prevLevel", 7);
        store.SetInt("prevLevel", 8);

        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bak"));
        good["prevLevel"] = 8;
        // Takes a writer of its own, so the last line still counts only the first store's reports.
        var reopened = new PrefsStore(scratch.Dir, new StringWriter());
        Assert.Equal(good, reopened.Snapshot());
        Assert.Single(StoreScratch.Lines(errors));
    }

    [Theory]
    [InlineData("directory in place of prefs.json")]
    [InlineData("file in place of the data folder")]
    public void AFailedWriteIsReportedOnceKeepsTheValueAndIsRetried(string blocker)
    {
        Directory.CreateDirectory(scratch.Root);
        // The blocker is either a directory where the file belongs or a file where its folder
        // belongs; both make the write fail without relying on permissions, which root would
        // bypass.
        var blockPath = blocker.StartsWith("directory") ? PrefsPath : scratch.Dir.Path;
        if (blocker.StartsWith("directory"))
            Directory.CreateDirectory(PrefsPath);
        else
            File.WriteAllText(blockPath, "");
        var store = Open();

        store.SetInt("Level", 2);
        store.SetInt("playerLevel", 3);

        Assert.Equal(2, store.GetInt("Level"));
        Assert.True(store.HasKey("playerLevel"));
        Assert.Single(StoreScratch.Lines(errors));
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        if (Directory.Exists(blockPath))
            Directory.Delete(blockPath);
        else
            File.Delete(blockPath);
        // With the blocker gone, this one write must also carry Level and playerLevel, whose own
        // writes failed; hence the count of three below.
        store.SetInt("prevLevel", 3);

        Assert.Equal(store.Snapshot(), Open().Snapshot());
        Assert.Equal(3, store.Snapshot().Count);
        Assert.Single(StoreScratch.Lines(errors));
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedDoesNotThrowFromTheConstructor()
    {
        Directory.CreateDirectory(scratch.Root);
        File.WriteAllText(scratch.Dir.Path, "");

        var store = Open();

        // A file in place of the folder reads as an empty store, without a report; only a write
        // would bring one.
        Assert.Empty(store.Snapshot());
        Assert.Empty(errors.ToString());
    }

    /// <summary>
    /// Each row is the command-line folder, the environment as name=value pairs joined by
    /// semicolons, and the folder expected. The order runs from the argument to SNAPSHAPE_DATA_DIR,
    /// XDG_DATA_HOME, HOME and the account's home, and an empty value counts as not set.
    /// </summary>
    public static TheoryData<string?, string, string> Resolutions => new()
    {
        { "/from/args", "SNAPSHAPE_DATA_DIR=/from/env;XDG_DATA_HOME=/xdg;HOME=/home/p", "/from/args" },
        { null, "SNAPSHAPE_DATA_DIR=/from/env;XDG_DATA_HOME=/xdg;HOME=/home/p", "/from/env" },
        { "", "SNAPSHAPE_DATA_DIR=;XDG_DATA_HOME=/xdg;HOME=/home/p", "/xdg/snapshape" },
        { null, "XDG_DATA_HOME=relative/dir;HOME=/home/p", "/home/p/.local/share/snapshape" },
        { null, "HOME=/home/p", "/home/p/.local/share/snapshape" },
        // A relative HOME is passed over, as a relative XDG_DATA_HOME is, for the home the account names.
        { null, "HOME=relative/home", "/home/account/.local/share/snapshape" },
        { null, "HOME=.", "/home/account/.local/share/snapshape" },
        { null, "XDG_DATA_HOME=;HOME=", "/home/account/.local/share/snapshape" },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void TheDataFolderComesFromArgsThenEnvironmentThenTheUserFolder(string? commandLine, string environment, string expected)
    {
        var env = new Hashtable();
        // Cuts at the first equals sign, so "HOME=" becomes a variable that is present but empty,
        // a different case from one that is absent.
        foreach (var pair in environment.Split(';'))
            env[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];

        var dir = DataDirectory.Resolve(commandLine, env, accountHome: () => "/home/account");

        Assert.NotNull(dir);
        // The /from rows name a folder outright and hold on every system; the others follow Linux
        // rules, so elsewhere the expectation becomes the system's local application data folder.
        var perUser = !expected.StartsWith("/from");
        if (perUser && !OperatingSystem.IsLinux())
            expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "snapshape");
        // GetFullPath puts the expected path in the platform's form; on Windows "/from/args" gains
        // a drive letter.
        Assert.Equal(Path.GetFullPath(expected), dir.Path);
        Assert.False(Directory.Exists(dir.Path));
    }

    [Theory]
    [InlineData("HOME=relative/home", null)]
    [InlineData("HOME=", "")]
    [InlineData("HOME=relative/home;XDG_DATA_HOME=also/relative", "not/rooted")]
    public void WithNoAbsoluteHomeThereIsNoPerUserFolder(string environment, string? accountHome)
    {
        // Windows takes its per-user folder from the system, whatever HOME says.
        if (OperatingSystem.IsWindows()) return;
        var env = new Hashtable();
        foreach (var pair in environment.Split(';'))
            env[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];

        // The rows give the account home as null, empty and relative, and all three must count as
        // no home.
        Assert.Null(DataDirectory.Resolve(null, env, () => accountHome));
        // A folder given outright needs no home, so the same environment still resolves.
        Assert.NotNull(DataDirectory.Resolve("/given", env, () => accountHome));
    }
}
