/*
 * Plays a scripted headless game into a planted exception, then checks that the crash report and
 * replay left behind are good enough to reproduce it. PlantedFault throws on a press, FaultyBoard
 * puts it on the ball, and Run starts the game host in process with that board and returns the
 * exit code and error text. The main test runs twice: the first run yields the frame, summary and
 * replay name, and the second must report the same ones. Files go under one temporary folder,
 * deleted in Dispose.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Snapshape.Desktop;
using Snapshape.Platform;
using Snapshape.Replays;
using Snapshape.Storage;

namespace Snapshape.Tests.Desktop;

/// <summary>
/// A fault planted in a test scene: the session that meets it ends with a crash report and a replay, and the replay
/// meets the same fault at the same frame.
/// </summary>
public sealed partial class CrashReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests never share this folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("snapshape-crash-").FullName;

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

    /// <summary>Throws on the third press of its ball, naming the scene time it was reached at.</summary>
    sealed class PlantedFault : Component
    {
        int presses;

        protected internal override void OnPress()
        {
            // The count goes up before the comparison: presses 1 and 2 pass, 3 throws. Round-trip
            // format and invariant culture keep the message independent of the machine's language,
            // so two runs can be compared by text.
            if (++presses == 3)
                throw new InvalidOperationException($"planted fault at {Scene.Time.Time.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
    }

    static void FaultyBoard(Scene scene)
    {
        TestScenes.Board(scene);
        // Board must run first, since it is what puts the ball into the scene.
        scene.Find("Ball")!.AddComponent<PlantedFault>();
    }

    (int Code, string Errors) Run(string args, bool record = false)
    {
        // Splitting on spaces means no argument, the folder's path included, may contain one.
        var options = LaunchOptions.Parse(args.Replace("DIR", dir).Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.True(options != null, error);
        var stderr = new StringWriter();
        // The replaying run needs the same faulty board registered, or there would be no fault to
        // meet again.
        int code = GameHost.Run(options with { RecordHeadless = record }, new StringWriter(), stderr, new Hashtable(),
            e => e.Register(0, "test", FaultyBoard));
        return (code, stderr.ToString());
    }

    // The restart writes the store: the crash must leave it saved. The pauses between presses are uneven on purpose.
    const string Session = """
        click RestartButton
        wait 0.2
        press Ball
        move Target
        release
        wait 0.37
        press Ball
        release
        wait 1.3
        press Ball
        release
        wait 1
        """;

    [Fact]
    public void APlantedFaultLeavesAReportWhoseReplayMeetsTheSameFaultAtTheSameFrame()
    {
        File.WriteAllText(Path.Combine(dir, "play.script"), Session);
        var (code, errors) = Run("--headless --seed 9 --data-dir DIR/data --script DIR/play.script", record: true);

        Assert.Equal(GameHost.ExitCrash, code);
        var said = CrashLine().Match(errors);
        Assert.True(said.Success, errors);
        // TrimEnd drops the closing newline, which would otherwise count as a second, empty line.
        Assert.Single(errors.TrimEnd().Split('\n'));
        var reportPath = said.Groups["report"].Value;
        Assert.StartsWith(Path.Combine(dir, "data", CrashReport.Prefix), reportPath);
        var report = File.ReadAllText(reportPath);
        var frame = said.Groups["frame"].Value;
        // The newline ends the number: without it, frame 12 would also be found in "frame: 120".
        Assert.Contains($"frame: {frame}\n", report);
        Assert.Contains("System.InvalidOperationException: planted fault at ", report);
        Assert.Contains(nameof(PlantedFault.OnPress), report); // the stack
        var replayName = Regex.Match(report, @"replay: (\S+)").Groups[1].Value;
        var replay = Path.Combine(dir, "data", ReplayFolder.FolderName, replayName);
        Assert.True(File.Exists(replay), report);
        // The restart's counter was saved before the crash.
        using (var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "data", PrefsStore.FileName))))
            Assert.Equal(1, prefs.RootElement.GetProperty("restarts").GetInt32());

        // No seed or script is passed: the presses must come from the replay itself.
        var (again, replayed) = Run($"--headless --replay {replay}");

        Assert.Equal(GameHost.ExitCrash, again);
        Assert.Contains($"crashed at frame {frame}, as recorded: {said.Groups["summary"].Value}", replayed);
    }

    [Fact]
    public void AReplayOfAnotherBuildOrADamagedOneIsOneLineAndExitTwo()
    {
        var damaged = Path.Combine(dir, "damaged.replay");
        // The first two bytes are the gzip signature, but a gzip header takes ten bytes and this
        // file ends after five.
        File.WriteAllBytes(damaged, [0x1f, 0x8b, 1, 2, 3]);
        var (code, errors) = Run($"--headless --replay {damaged}");

        Assert.Equal(GameHost.ExitUsage, code);
        Assert.Single(errors.TrimEnd().Split('\n'));
        Assert.StartsWith($"snapshape: {damaged}", errors);
    }

    /// <summary>
    /// Multiline anchors the pattern to one whole line of the output. The summary may itself hold
    /// brackets, as the match backtracks to the last one that fits.
    /// </summary>
    [GeneratedRegex(@"^snapshape: the game crashed at frame (?<frame>\d+) \((?<summary>[^\n]+)\); the report is (?<report>\S+)$", RegexOptions.Multiline)]
    private static partial Regex CrashLine();
}
