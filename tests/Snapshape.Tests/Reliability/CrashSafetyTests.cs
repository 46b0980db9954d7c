using System.Text.Json;
using Snapshape.Content;
using Snapshape.Storage;

namespace Snapshape.Tests.Reliability;

/// <summary>
/// The real program playing wins and restarts, killed (SIGKILL) at random moments, again and again on one data
/// folder: prefs.json always parses, holds counters within the store's rules, and never goes back behind what it
/// held just before the kill; each launch goes on from what the last one left.
/// </summary>
public sealed class CrashSafetyTests : IDisposable
{
    const int Kills = 20;
    /// <summary>Levels a launch sets out to win.</summary>
    const int WinsPerLaunch = 5;

    readonly string root = Directory.CreateTempSubdirectory("snapshape-kill-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    string Data => Path.Combine(root, "data");
    string Prefs => Path.Combine(Data, PrefsStore.FileName);

    /// <summary>Level, playerLevel, prevLevel as stored; the defaults when there is no file yet.</summary>
    readonly record struct Counters(int Level, int PlayerLevel, int PrevLevel);

    Counters Read()
    {
        if (!File.Exists(Prefs)) return new Counters(0, 1, 1);
        var text = File.ReadAllText(Prefs);
        using var json = JsonDocument.Parse(text);
        var o = json.RootElement;
        Assert.Equal(JsonValueKind.Object, o.ValueKind);
        Assert.Equal(["Level", "playerLevel", "prevLevel"], o.EnumerateObject().Select(p => p.Name));
        var c = new Counters(o.GetProperty("Level").GetInt32(), o.GetProperty("playerLevel").GetInt32(), o.GetProperty("prevLevel").GetInt32());
        Assert.InRange(c.Level, 0, FigureCatalog.Current.Count - 1);
        Assert.True(c.PlayerLevel >= 1, text);
        // Only wins here: every restart stores the new level number as the marker too.
        Assert.Equal(c.PlayerLevel, c.PrevLevel);
        return c;
    }

    [Fact]
    public void KillingTheGameAtRandomMomentsOfWinsAndRestartsNeverBreaksOrRewindsTheStore()
    {
        var random = new Random(20240623);
        var script = Path.Combine(root, "wins.script");
        var state = Read();
        int kills = 0, ended = 0;
        // How long a whole launch takes, learnt from the launches that end by themselves.
        double lifetime = 600;
        for (int launch = 0; kills < Kills && launch < 10 * Kills; launch++)
        {
            File.WriteAllText(script, WinScripts.WinThrough(state.Level, WinsPerLaunch));
            using var game = GameProcess.Start(["--headless", "--seed", launch.ToString(), "--data-dir", Data, "--script", script]);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            bool endedAlone = game.Ended(TimeSpan.FromMilliseconds(random.Next(20, (int)lifetime)));
            var before = Read();
            if (!endedAlone)
            {
                game.Kill();
                kills++;
                // On a loaded machine no launch may have ended in the time guessed at first: until one does, allow
                // the next ones longer.
                if (ended == 0) lifetime = Math.Min(lifetime * 1.2, 30_000);
            }
            else
            {
                var (code, _, stderr) = game.WaitForExit();
                Assert.True(stderr == "", $"launch {launch} from {state}: {stderr}");
                Assert.Equal(0, code);
                ended++;
                lifetime = Math.Max(lifetime, clock.Elapsed.TotalMilliseconds * 1.3);
            }

            var after = Read();
            Assert.True(after.PlayerLevel >= before.PlayerLevel, $"launch {launch}: the store went back from {before} to {after}");
            int wins = after.PlayerLevel - state.PlayerLevel;
            int scripted = WinScripts.WinsThrough(state.Level, WinsPerLaunch);
            Assert.InRange(wins, 0, scripted);
            if (endedAlone) Assert.Equal(scripted, wins);
            // Up to the last figure the levels come in order; after it, one is drawn at random.
            if (wins < scripted) Assert.Equal(state.Level + wins, after.Level);
            state = after;
        }

        Assert.Equal(Kills, kills);
        Assert.True(state.PlayerLevel > 5, $"only {state.PlayerLevel - 1} wins were kept in {kills} kills and {ended} whole launches");
        // The game starts and plays on whatever the kills left behind.
        var (lastCode, _, lastErrors) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", Data]);
        Assert.Equal((0, ""), (lastCode, lastErrors));
    }
}
