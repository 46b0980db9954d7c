using System.Collections;
using System.Net.Http.Headers;
using System.Text;

namespace Snapshape.Platform;

/// <summary>
/// Where level reports are posted: an http or https URL. A user name and password in the URL become a Basic
/// authorisation header and are never printed; over plain http they would travel in the clear, so such a URL is refused.
/// A URL with credentials is better given in SNAPSHAPE_ANALYTICS_URL: a command line is visible to every local user.
/// </summary>
public sealed class AnalyticsEndpoint
{
    public const string EnvironmentVariable = "SNAPSHAPE_ANALYTICS_URL";
    public const string Option = "--analytics-url";

    AnalyticsEndpoint(Uri address, AuthenticationHeaderValue? authorization)
    {
        Address = address;
        Authorization = authorization;
        Shown = Redact(address.AbsoluteUri);
    }

    /// <summary>The URL without user name or password.</summary>
    public Uri Address { get; }

    public AuthenticationHeaderValue? Authorization { get; }

    /// <summary>The URL as it may appear in a message: no credentials, no query.</summary>
    public string Shown { get; }

    /// <summary>
    /// The command-line value wins, then SNAPSHAPE_ANALYTICS_URL; none means no upload. A value that is not a
    /// usable URL is told in one line on <paramref name="errors"/>, and the game goes on without upload.
    /// </summary>
    public static AnalyticsEndpoint? Resolve(string? commandLine, IDictionary? environment, TextWriter errors)
    {
        string source = Option;
        string? text = commandLine;
        if (text == null)
        {
            environment ??= Environment.GetEnvironmentVariables();
            text = environment[EnvironmentVariable] as string;
            source = EnvironmentVariable;
            if (string.IsNullOrEmpty(text))
                return null;
        }
        var endpoint = Parse(text, out var problem);
        if (endpoint == null)
            errors.WriteLine($"snapshape: {source} {problem}; reports stay in {AnalyticsService.FileName} and are not uploaded");
        return endpoint;
    }

    /// <summary>Null with the reason (which never repeats a password) when the text is not a usable URL.</summary>
    public static AnalyticsEndpoint? Parse(string text, out string? problem)
    {
        var shown = Redact(text);
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc || string.IsNullOrEmpty(uri.Host))
        {
            problem = $"'{shown}' is not an absolute http or https URL";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"'{shown}' is not an http or https URL";
            return null;
        }
        AuthenticationHeaderValue? authorization = null;
        if (uri.UserInfo.Length > 0)
        {
            if (uri.Scheme != Uri.UriSchemeHttps)
            {
                problem = $"'{shown}' carries credentials over plain http, where anyone on the way can read them; use https";
                return null;
            }
            var credentials = Uri.UnescapeDataString(uri.UserInfo);
            authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(credentials)));
        }
        var address = new UriBuilder(uri) { UserName = "", Password = "", Fragment = "" }.Uri;
        problem = null;
        return new AnalyticsEndpoint(address, authorization);
    }

    /// <summary>Text of a URL with anything that may be a secret cut out: user name and password, query.</summary>
    internal static string Redact(string text)
    {
        var s = string.Join(' ', text.ReplaceLineEndings(" ").Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries));
        int query = s.IndexOfAny(['?', '#']);
        if (query >= 0)
            s = s[..query] + "?…";
        int scheme = s.IndexOf("://", StringComparison.Ordinal);
        int hostStart = scheme >= 0 ? scheme + 3 : 0;
        int slash = s.IndexOf('/', hostStart);
        int hostEnd = slash < 0 ? s.Length : slash;
        int at = hostEnd > hostStart ? s.LastIndexOf('@', hostEnd - 1, hostEnd - hostStart) : -1;
        if (at >= 0)
            s = s[..hostStart] + "…@" + s[(at + 1)..];
        return s.Length > 200 ? s[..200] + "…" : s;
    }
}
