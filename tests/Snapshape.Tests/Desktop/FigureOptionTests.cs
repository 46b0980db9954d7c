/*
 * Runs the game headless through LaunchOptions.Parse and GameHost.Run with a figure file given on
 * the command line, then judges the run by its exit code, its error output and the files in its
 * data folder. The constructor lays out a temporary folder with stored progress and a copy of the
 * fish figure, and Run adds the script when there is one. Playable figures must report a custom
 * level, while damaged, oversized or hostile ones must end with the usage exit code.
 */
using System.Collections;
using System.Text.Json;
using Snapshape.Content;
using Snapshape.Desktop;
using Snapshape.Analytics;

namespace Snapshape.Tests.Desktop;

/// <summary>--figure FILE: any figure file played as a level of its own, away from the player's stored progress.</summary>
public sealed class FigureOptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder and both writers belong to one
    /// case alone.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "snapshape-figure-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter stdout = new();
    readonly StringWriter stderr = new();

    /// <summary>
    /// Compared as exact text after a run, so even a rewrite with the same numbers in another
    /// layout would fail.
    /// </summary>
    const string Prefs = "{\"Level\": 2, \"playerLevel\": 7, \"prevLevel\": 7}";

    // The fish's pieces, each dragged onto its own gap.
    const string WinScript = """
        wait 0.2
        drag FishParts/FishTopFin Fish/FishTopFin
        wait 0.4
        drag FishParts/FishUpperTail Fish/FishUpperTail
        wait 0.4
        drag FishParts/FishLowerTail Fish/FishLowerTail
        wait 0.4
        drag FishParts/FishBottomFin Fish/FishBottomFin
        wait 0.4
        drag FishParts/FishNose Fish/FishNose
        wait 3
        """;

    /// <summary>
    /// Drops the Extra piece on the nose gap and then waits for the loss to be reported.
    /// </summary>
    const string FailScript = """
        wait 0.2
        drag FishParts/Extra Fish/FishNose
        wait 6
        """;

    public FigureOptionTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"), Prefs);
        // A copy away from the game's folder: its index says nothing here.
        File.Copy(Path.Combine(ContentPaths.DataDirectory, "figures", "fish.txt"), Path.Combine(dir, "my fish.txt"));
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException must not fail a test that has
        // already passed.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Parsing has to succeed for bad figures too: the file's content is judged by GameHost.Run,
    /// whose exit code is returned. The empty Hashtable stands in for the environment, so the
    /// machine's own variables play no part.
    /// </summary>
    int Run(string figure, string? script = null)
    {
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(dir, "data"), "--figure", figure, "--frames", "900" };
        if (script != null)
        {
            File.WriteAllText(Path.Combine(dir, "play.script"), script);
            args.AddRange(["--script", Path.Combine(dir, "play.script")]);
        }
        var options = LaunchOptions.Parse([.. args], out var error);
        Assert.True(options != null, error);
        return GameHost.Run(options, stdout, stderr, new Hashtable());
    }

    /// <summary>
    /// The analytics file holds one JSON object per line, in the order the events were written.
    /// </summary>
    List<JsonElement> Reports() =>
        File.ReadAllLines(Path.Combine(dir, "data", AnalyticsService.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Theory]
    [InlineData(WinScript, "level_complete")]
    [InlineData(FailScript, "level_failed")]
    public void AFigureFilePlaysAsACustomLevelAndLeavesTheCountersAlone(string script, string outcome)
    {
        int code = Run(Path.Combine(dir, "my fish.txt"), script);

        Assert.True(code == 0, stderr.ToString());
        Assert.Equal(Prefs, File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
        var reports = Reports();
        // The whole sequence is compared, so a repeated start or a second outcome fails as well.
        Assert.Equal(["level_started", outcome], reports.Select(r => r.GetProperty("event").GetString()));
        Assert.All(reports, r =>
        {
            // The parameter is the string "true"; GetString would throw on a JSON boolean.
            Assert.Equal("true", r.GetProperty("params").GetProperty("custom").GetString());
            Assert.Equal("Fish", r.GetProperty("figure").GetString());
        });
    }

    [Fact]
    public void ADamagedFileIsOneLineAndExitTwo()
    {
        File.WriteAllText(Path.Combine(dir, "bad.txt"), "name: Bad\ngrid:\n#A\n");

        Assert.Equal(GameHost.ExitUsage, Run(Path.Combine(dir, "bad.txt")));
        // Empty output would also split into one part, so the file name check below is what proves
        // that a message was written.
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.Contains("bad.txt", stderr.ToString());
    }

    [Fact]
    public void AnOversizedFileIsRefusedUnread()
    {
        // Each '#' takes one byte in UTF-8, so the file is exactly one byte over the limit.
        File.WriteAllText(Path.Combine(dir, "big.txt"), new string('#', FigureLayoutParser.MaxFileBytes + 1));

        Assert.Equal(GameHost.ExitUsage, Run(Path.Combine(dir, "big.txt")));
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
    }

    public static TheoryData<string> Hostile => new(HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileEntryIsOneLineAndExitTwoWithoutWaiting(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(dir, "hostile.txt");
        HostileFiles.Make(kind, path);

        Assert.Equal(GameHost.ExitUsage, Run(path));
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
        Assert.Equal(Prefs, File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
    }
}
