/*
 * Checks the analytics service through the log it appends to and the reports it holds in memory. A
 * test opens a service on a scratch folder with a fixed clock, calls the report methods, then
 * parses the log line by line as JSON or compares it with `Written`. The `errors` writer collects
 * complaints, and the tests that look at it expect none. Ids are followed across two services on
 * one folder, and one test runs with no folder.
 */
using System.Text.Json;
using Snapshape.Analytics;

namespace Snapshape.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The 123 milliseconds appear in the expected text as "09.123Z", so a time format that dropped
    /// the fraction would fail.
    /// </summary>
    static readonly DateTime Clock = new(2024, 5, 6, 7, 8, 9, 123, DateTimeKind.Utc);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither the folder nor the error
    /// text carries over from one test to the next.
    /// </summary>
    readonly StoreScratch scratch = new();
    readonly StringWriter errors = new();

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// With a null session the service makes its own id, which the test of later runs needs to tell
    /// two sessions apart.
    /// </summary>
    AnalyticsService Open(string? session = "0123456789abcdef") => new(scratch.Dir, errors, () => Clock, session);

    static Dictionary<string, string> Level(int level) => new() { ["level"] = level.ToString() };

    /// <summary>
    /// Each report ends in a newline, so the split leaves an empty last element: two reports give
    /// three elements. Code that walks the reports drops it with [..^1].
    /// </summary>
    string[] FileLines() => File.ReadAllText(scratch.DataFile(AnalyticsService.FileName)).Split('\n');

    [Fact]
    public void EachReportIsOneJsonLineWithStringParams()
    {
        var analytics = Open();
        analytics.analyticsInit();

        analytics.analyticsLevelStarted(Level(7));
        analytics.analyticsLevelRestart(Level(7));
        analytics.analyticsLevelComplete(Level(7));
        analytics.analyticsLevelFailed(Level(12));

        var lines = FileLines();
        Assert.Equal("", lines[^1]);
        var ids = new HashSet<string>();
        // Select is lazy: the checks inside run only when the comparison of `events` below
        // enumerates it. Enumerating it a second time would fail, because the ids would already be
        // in the set.
        var events = lines[..^1].Select(line =>
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            // Nothing else: no user name, path or machine name goes out with a report.
            Assert.Equal(["id", "time", "install", "session", "event", "params", "version", "platform"], root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(GameBuild.Version, root.GetProperty("version").GetString());
            Assert.Matches("^(linux|win|osx|other)-[a-z0-9]+$", root.GetProperty("platform").GetString());
            Assert.Matches("^[0-9a-f]{32}$", root.GetProperty("id").GetString());
            Assert.True(ids.Add(root.GetProperty("id").GetString()!));
            Assert.Equal("2024-05-06T07:08:09.123Z", root.GetProperty("time").GetString());
            Assert.Equal(analytics.InstallId, root.GetProperty("install").GetString());
            Assert.Equal("0123456789abcdef", root.GetProperty("session").GetString());
            var level = Assert.Single(root.GetProperty("params").EnumerateObject());
            Assert.Equal("level", level.Name);
            Assert.Equal(JsonValueKind.String, level.Value.ValueKind);
            return $"{root.GetProperty("event").GetString()} {level.Value.GetString()}";
        });
        Assert.Equal(["level_started 7", "level_restarted 7", "level_complete 7", "level_failed 12"], events);
        Assert.Equal(["level_started", "level_restarted", "level_complete", "level_failed"], analytics.Written.Select(r => r.Event));
        Assert.Equal("12", analytics.Written[^1].Params["level"]);
        Assert.Matches("^[0-9a-f]{32}$", analytics.InstallId);
        Assert.Equal(analytics.InstallId + "\n", File.ReadAllText(scratch.DataFile("install-id")));
        var text = File.ReadAllText(scratch.DataFile(AnalyticsService.FileName));
        // The name is looked for in quotes, as a whole JSON string, so a short user name that
        // happens to be part of another word does not fail the test.
        foreach (var secret in new[] { Environment.UserName, Environment.MachineName })
            Assert.DoesNotContain($"\"{secret}\"", text);
        Assert.DoesNotContain(scratch.Root, text);
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void ParamsAreCopiedAndAwkwardTextSurvives()
    {
        var analytics = Open();
        var parameters = new Dictionary<string, string> { ["level"] = "3", ["note"] = "a \"quoted\"\nline é <b>" };

        analytics.analyticsLevelStarted(parameters);
        // Changing the dictionary after the call shows that the report holds its own copy: both
        // memory and file must still say "3".
        parameters["level"] = "4";

        Assert.Equal("3", analytics.Written[0].Params["level"]);
        // The note contains a newline. Were it written raw, the first line would end in the middle
        // of the string and the parse would throw.
        using var json = JsonDocument.Parse(FileLines()[0]);
        var written = json.RootElement.GetProperty("params");
        Assert.Equal("3", written.GetProperty("level").GetString());
        Assert.Equal("a \"quoted\"\nline é <b>", written.GetProperty("note").GetString());
    }

    [Fact]
    public void RepeatedInitAndLaterRunsAppendToTheSameLog()
    {
        var first = Open(session: null);
        first.analyticsInit();
        first.analyticsLevelStarted(Level(1));
        first.analyticsInit();
        first.analyticsInit();
        first.analyticsLevelFailed(Level(1));
        var second = Open(session: null);
        second.analyticsInit();
        second.analyticsLevelRestart(Level(1));

        var sessions = FileLines()[..^1]
            .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("session").GetString()!)
            .ToArray();
        // Three reports give three lines, so the repeated init calls neither add a line nor change
        // the session id, and the second service appends instead of starting the file again.
        Assert.Equal([first.SessionId, first.SessionId, second.SessionId], sessions);
        // One install, many sessions: the install id is made once and kept.
        Assert.Equal(first.InstallId, second.InstallId);
        Assert.Matches("^[0-9a-f]{16}$", first.SessionId);
        Assert.NotEqual(first.SessionId, second.SessionId);
        Assert.Equal(2, first.Written.Count);
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void WithoutAFolderReportsStayInMemory()
    {
        var analytics = new AnalyticsService(null, errors);

        analytics.analyticsInit();
        analytics.analyticsLevelComplete(Level(2));

        // With a null folder the report must still reach `Written`, and the lack of a file is not
        // treated as an error.
        Assert.Equal("level_complete", Assert.Single(analytics.Written).Event);
        Assert.Empty(errors.ToString());
    }
}
