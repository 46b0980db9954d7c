using System.Collections;
using System.Text;
using Snapshape.Analytics;
using Snapshape.Desktop;
using Snapshape.Files;

namespace Snapshape.Tests.Platform;

/// <summary>Which collector URL is used, how a bad one is told (never with its password), and the game's wiring.</summary>
public sealed class AnalyticsEndpointTests : IDisposable
{
    readonly StoreScratch scratch = new();

    public void Dispose() => scratch.Dispose();

    [Theory]
    [InlineData("http://127.0.0.1:8080/collect", "http://127.0.0.1:8080/collect", null)]
    [InlineData("HTTPS://Example.COM/c?key=1#top", "https://example.com/c?key=1", null)]
    [InlineData("https://ann:p%40ss@example.com/c", "https://example.com/c", "ann:p@ss")]
    public void HttpAndHttpsUrlsAreTakenWithTheirCredentialsAsAHeader(string text, string address, string? credentials)
    {
        var endpoint = AnalyticsEndpoint.Parse(text, out var problem);

        Assert.Null(problem);
        Assert.NotNull(endpoint);
        Assert.Equal(address, endpoint.Address.AbsoluteUri);
        Assert.Equal(credentials, endpoint.Authorization is { } a ? Encoding.UTF8.GetString(Convert.FromBase64String(a.Parameter!)) : null);
        Assert.DoesNotContain("p%40ss", endpoint.Shown);
        Assert.DoesNotContain("key=1", endpoint.Shown);
    }

    [Theory]
    [InlineData("ftp://example.com/x", "not an http or https URL")]
    [InlineData("example.com/collect", "not an absolute http or https URL")]
    [InlineData("/var/collect", "not an absolute http or https URL")]
    [InlineData("", "not an absolute http or https URL")]
    [InlineData("http:///nohost", "not an absolute http or https URL")]
    [InlineData("http://ann:hunter2@example.com/c", "credentials over plain http")]
    [InlineData("ann:hunter2@example.com", "http or https URL")]
    [InlineData("https://example.com/c?token=hunter2 x", "")]
    public void OtherTextIsRefusedWithAReasonThatNeverRepeatsASecret(string text, string reason)
    {
        var endpoint = AnalyticsEndpoint.Parse(text, out var problem);

        if (reason == "")
        {
            // Taken, but the secret in its query stays out of messages.
            Assert.NotNull(endpoint);
            Assert.DoesNotContain("hunter2", endpoint.Shown);
            return;
        }
        Assert.Null(endpoint);
        Assert.Contains(reason, problem);
        Assert.DoesNotContain("hunter2", problem);
    }

    [Theory]
    [InlineData("https://u7q:s3cr/t9x@example.com/c", "s3cr", "t9x")]
    [InlineData("https://u7q:12345/678@example.com/c", "12345", "678")] // would read as host u7q, port 12345
    [InlineData("https://u7q:q7?w9z@example.com/c", "q7", "w9z")]
    [InlineData("https://u7q:h5#x7y@example.com/c", "h5", "x7y")]
    [InlineData("https://u7q:p4@s5@example.com/c", "p4", "s5")]
    [InlineData("https://u7q:a1:b2c@example.com/c", "a1", "b2c")]
    [InlineData("https://u7q:k9%2Fm@example.com/c", "k9", "m@")]
    [InlineData("http://u7q:hunter2@example.com/c", "hunter2", "u7q")]
    [InlineData("https://u7q:hunter2@exa mple.com/c", "hunter2", "u7q")]
    [InlineData("ftp://u7q:hunter2@example.com", "hunter2", "u7q")]
    [InlineData("https://u7q:hunter2@[::1/c", "hunter2", "u7q")]
    [InlineData("https://u7q:hunter2@", "hunter2", "u7q")]
    [InlineData("u7q:hunter2@example.com", "hunter2", "u7q")]
    [InlineData("https://example.com/c?token=hun@ter2", "hun", "ter2")]
    [InlineData("https://example.com/c?token=hunter2#\u001b[2J", "hunter2", "\u001b")]
    public void NoPartOfAUserNameOrPasswordIsEverPrinted(string url, string piece, string other)
    {
        var errors = new StringWriter();

        var endpoint = AnalyticsEndpoint.Resolve(url, new Hashtable(), errors);

        var printed = errors + (endpoint?.Shown ?? "");
        foreach (var secret in new[] { piece, other, "u7q" })
            Assert.DoesNotContain(secret, printed);
        Assert.True(endpoint != null || StoreScratch.Lines(errors).Length == 1, printed);
    }

    [Theory]
    [InlineData("https://u7q:p%2Fss@example.com:8443/c?key=1#x", "https://example.com:8443")]
    [InlineData("http://127.0.0.1:9/collect", "http://127.0.0.1:9")]
    [InlineData("https://[::1]/c", "https://[::1]:443")]
    [InlineData("http://example.com:99999/c", "'http://example.com:99999' is not")] // no URL, but nothing in it can be a secret
    [InlineData("https://exa\u001bmple.com/c", "'https://…' is not")]
    public void AUrlIsShownAsItsSchemeHostAndPort(string url, string shown)
    {
        var errors = new StringWriter();

        var endpoint = AnalyticsEndpoint.Resolve(url, new Hashtable(), errors);

        Assert.Contains(shown, endpoint?.Shown ?? errors.ToString());
    }

    [Theory]
    [InlineData(null, null, null, "")]
    [InlineData("http://127.0.0.1:1/a", "http://127.0.0.1:2/b", "http://127.0.0.1:1/a", "")]
    [InlineData(null, "http://127.0.0.1:2/b", "http://127.0.0.1:2/b", "")]
    [InlineData(null, "", null, "")]
    [InlineData("mailto:x@y", "http://127.0.0.1:2/b", null, "--analytics-url")]
    [InlineData(null, "gopher://x", null, "SNAPSHAPE_ANALYTICS_URL")]
    public void TheCommandLineWinsThenTheEnvironmentAndABadValueIsOneLine(string? option, string? env, string? used, string told)
    {
        var environment = new Hashtable();
        if (env != null)
            environment[AnalyticsEndpoint.EnvironmentVariable] = env;
        var errors = new StringWriter();

        var endpoint = AnalyticsEndpoint.Resolve(option, environment, errors);

        Assert.Equal(used, endpoint?.Address.AbsoluteUri);
        if (told == "")
            Assert.Empty(errors.ToString());
        else
            Assert.StartsWith($"snapshape: {told} ", Assert.Single(StoreScratch.Lines(errors)));
    }

    [Fact]
    public void TheOptionIsReadFromTheCommandLine()
    {
        var options = LaunchOptions.Parse(["--headless", "--analytics-url", "https://example.com/c"], out var error);

        Assert.Null(error);
        Assert.Equal("https://example.com/c", options!.AnalyticsUrl);
        Assert.Null(LaunchOptions.Parse([], out _)!.AnalyticsUrl);
    }

    int RunGame(string url, Hashtable environment, StringWriter stderr)
    {
        var args = new List<string> { "--headless", "--frames", "5", "--data-dir", scratch.Dir.Path };
        if (url != "")
            args.AddRange(["--analytics-url", url]);
        var options = LaunchOptions.Parse([.. args], out var error);
        Assert.True(options != null, error);
        return GameHost.Run(options, new StringWriter(), stderr, environment, e => e.Register(0, "test", TestScenes.Board));
    }

    [Fact]
    public void ABadUrlIsOneLineAndTheGamePlaysOnWithTheOutbox()
    {
        var stderr = new StringWriter();

        int code = RunGame("ftp://ann:hunter2@example.com/c", new Hashtable(), stderr);

        Assert.Equal(GameHost.ExitOk, code);
        var line = Assert.Single(StoreScratch.Lines(stderr));
        Assert.Contains("--analytics-url", line);
        Assert.DoesNotContain("hunter2", line);
        Assert.Single(AnalyticsOutboxTests.Events(scratch.DataFile(AnalyticsService.FileName)));
    }

    [Fact]
    public void TheGamePostsItsReportsToTheUrlInTheEnvironmentBeforeItQuits()
    {
        using var collector = new TestCollector();
        var stderr = new StringWriter();

        int code = RunGame("", new Hashtable { [AnalyticsEndpoint.EnvironmentVariable] = collector.Url.ToString() }, stderr);

        Assert.Equal(GameHost.ExitOk, code);
        collector.WaitFor(() => collector.Stored.Count == 1, "the level report");
        Assert.Equal("level_started 0", collector.Stored[0].Text);
        Assert.Empty(stderr.ToString());
    }

    [Theory]
    [InlineData("analytics.jsonl")]
    [InlineData("install-id")]
    [InlineData("analytics.lock")]
    public void TheGameLeavesALinkInPlaceOfItsFilesAloneAndPlaysOn(string name)
    {
        var target = Path.Combine(scratch.Root, "outside");
        Directory.CreateDirectory(scratch.Dir.Path);
        File.WriteAllText(target, "not the game's\n");
        File.CreateSymbolicLink(scratch.DataFile(name), target);
        var stderr = new StringWriter();

        int code = RunGame("", new Hashtable(), stderr);

        Assert.Equal(GameHost.ExitOk, code);
        Assert.Equal("not the game's\n", File.ReadAllText(target));
        Assert.Equal(FileKind.SymbolicLink, SafeFile.KindOf(scratch.DataFile(name)));
        Assert.Contains($"{name} is a symbolic link, not a file of the game's own; left it alone", Assert.Single(StoreScratch.Lines(stderr)));
    }
}
