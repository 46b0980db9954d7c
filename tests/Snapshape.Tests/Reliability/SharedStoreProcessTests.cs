using System.Text.Json;
using System.Text.RegularExpressions;
using Mono.Unix.Native;
using Snapshape.Analytics;
using Snapshape.Desktop.Settings;
using Snapshape.Storage;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// Several real games on one data folder at once. The counters never go back: one game wins five levels while the
/// others, which read the store before it saved, win one level later; the furthest progress stands, with its three
/// counters together. And four windows toggling the sound never leave settings.json empty or torn.
/// </summary>
public sealed class SharedStoreProcessTests : IDisposable, IClassFixture<VirtualDisplay>
{
    readonly VirtualDisplay display;
    readonly string root = Directory.CreateTempSubdirectory("snapshape-shared-store-").FullName;

    public SharedStoreProcessTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Data => Path.Combine(root, "data");
    string Prefs => Path.Combine(Data, PrefsStore.FileName);

    readonly record struct Counters(int Level, int PlayerLevel, int PrevLevel);

    static Counters Parse(JsonElement o) =>
        new(o.GetProperty("Level").GetInt32(), o.GetProperty("playerLevel").GetInt32(), o.GetProperty("prevLevel").GetInt32());

    /// <summary>The counters in prefs.json now, or null while there is no file yet; a torn file fails the test.</summary>
    Counters? Stored()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Prefs);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        using var json = JsonDocument.Parse(bytes);
        return Parse(json.RootElement);
    }

    [VirtualDisplayTheory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task ProgressNeverGoesBackWhenGamesOnOneFolderSaveOverEachOther(int games)
    {
        var slowScript = Path.Combine(root, "slow.script");
        var fastScript = Path.Combine(root, "fast.script");
        // The slow games read the store at start, pause, win and then wait for the lock this test holds; each is
        // stopped in that time and let go only once the fast game has won five levels.
        File.WriteAllText(slowScript, string.Concat(Enumerable.Repeat("wait 600\n", 5)) + WinScripts.Win(0));
        File.WriteAllText(fastScript, WinScripts.WinThrough(0, 5));
        var reports = Path.Combine(Data, AnalyticsService.FileName);

        var slow = new List<(GameProcess Game, string Dump)>();
        var fastDump = Path.Combine(root, "fast.json");
        Directory.CreateDirectory(Data);
        // FileShare.None is an exclusive flock on Unix, the lock the games take to save.
        var held = await Exclusive(Path.Combine(Data, PrefsStore.LockName));
        try
        {
            for (int i = 1; i < games; i++)
            {
                var dump = Path.Combine(root, $"slow{i}.json");
                var game = GameProcess.Start(["--headless", "--seed", i.ToString(), "--data-dir", Data, "--script", slowScript, "--dump", dump]);
                slow.Add((game, dump));
                // It has read the counters once a report of its own is in the file: one more game than before has
                // reported. Lines alone do not tell: a game not yet stopped can go on to win and report that too.
                while (Sessions(reports) < i)
                {
                    if (game.HasExited)
                    {
                        var (code, _, stderr) = game.WaitForExit();
                        Assert.Fail($"slow game {i} ended before it was held: exit {code}: {stderr}");
                    }
                    await Task.Delay(1);
                }
                // The report is in the file before the game lets go of the reports' lock (and its worker may be
                // compacting just then): stopped holding it, it would keep the fast game's reports out past their
                // patience. Stopped while this test holds that lock, it holds none.
                using (await Exclusive(Path.Combine(Data, AnalyticsOutbox.LockName)))
                    Signal(game, Signum.SIGSTOP);
            }
            Assert.True(Stored() == null, "a slow game saved before it was held");
            held.Dispose();

            using var fast = GameProcess.Start(["--headless", "--seed", "9", "--data-dir", Data, "--script", fastScript, "--dump", fastDump]);
            var (fastCode, _, fastErrors) = fast.WaitForExit();
            Assert.True((fastCode, fastErrors) == (0, ""), $"exit {fastCode}: {fastErrors}");
            Assert.Equal(6, Stored()!.Value.PlayerLevel);

            // Let go, they win their first level and save over the fast game's five: watched while they run.
            foreach (var (game, _) in slow) Signal(game, Signum.SIGCONT);
            while (slow.Any(s => !s.Game.HasExited))
            {
                Assert.Equal(6, Stored()!.Value.PlayerLevel);
                await Task.Delay(2);
            }
            foreach (var (game, _) in slow)
            {
                var (code, _, stderr) = game.WaitForExit();
                Assert.True((code, stderr) == (0, ""), $"exit {code}: {stderr}");
            }
        }
        finally
        {
            held.Dispose();
            foreach (var (game, _) in slow)
            {
                if (!game.HasExited) Signal(game, Signum.SIGCONT);
                game.Dispose();
            }
        }

        var final = Stored()!.Value;
        Assert.Equal(new Counters(final.Level, 6, 6), final);
        Assert.Equal(final, DumpedCounters(fastDump));
        // Each slow game went on with its own next level; only the file holds the furthest.
        Assert.All(slow, s => Assert.Equal(new Counters(1, 2, 2), DumpedCounters(s.Dump)));
    }

    /// <summary>The exclusive lock on the file (an flock on Unix, as the games take it), waited for as long as it takes.</summary>
    static async Task<FileStream> Exclusive(string path)
    {
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                await Task.Delay(1);
            }
        }
    }

    /// <summary>How many games have a report in the file: each report names the game's session.</summary>
    static int Sessions(string reports)
    {
        if (!File.Exists(reports)) return 0;
        return File.ReadLines(reports).Select(line => SessionField.Match(line)).Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().Count();
    }

    static readonly Regex SessionField = new("\"session\":\"([0-9a-f]+)\"", RegexOptions.CultureInvariant);

    static void Signal(GameProcess game, Signum signal) => Assert.Equal(0, Syscall.kill(game.Id, signal));

    static Counters DumpedCounters(string dump)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        return Parse(json.RootElement.GetProperty("store"));
    }

    [VirtualDisplayFact]
    public async Task FourWindowsTogglingTheSoundNeverLeaveSettingsTornOrEmpty()
    {
        var script = Path.Combine(root, "toggle.script");
        File.WriteAllText(script, "wait 0.2\n" + string.Concat(Enumerable.Repeat("click SoundButton\nwait 0.05\n", 20)));
        var settings = Path.Combine(Data, SettingsStore.FileName);
        var windows = Enumerable.Range(0, 4)
            .Select(i => GameProcess.Start(["--data-dir", Data, "--script", script, "--mode", "shape", "--seed", i.ToString()], display.Environment))
            .ToList();
        int seen = 0;
        try
        {
            while (windows.Any(w => !w.HasExited))
            {
                if (File.Exists(settings))
                {
                    var bytes = await File.ReadAllBytesAsync(settings);
                    using var json = JsonDocument.Parse(bytes);
                    Assert.Contains(json.RootElement.GetProperty("muted").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
                    seen++;
                }
                await Task.Delay(2);
            }
            foreach (var window in windows)
            {
                var (code, _, stderr) = window.WaitForExit();
                Assert.True((code, stderr) == (0, ""), $"exit {code}: {stderr}");
            }
        }
        finally
        {
            foreach (var window in windows) window.Dispose();
        }
        Assert.True(seen > 0, "settings.json was never seen while the windows ran");
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(Data, SettingsStore.FileName + "*").Select(Path.GetFileName));
    }
}
