using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using Snapshape.Files;

namespace Snapshape.Analytics;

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
        Shown = Show(address);
    }

    /// <summary>The URL without user name or password.</summary>
    public Uri Address { get; }

    public AuthenticationHeaderValue? Authorization { get; }

    /// <summary>The URL as it may appear in a message: its scheme, host and port, nothing that may be a secret.</summary>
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
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc || string.IsNullOrEmpty(uri.Host))
        {
            problem = $"'{ShowUnparsed(text)}' is not an absolute http or https URL";
            return null;
        }
        var shown = Show(uri);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"'{shown}' is not an http or https URL";
            return null;
        }
        // An '@' past the host is most likely a password holding an unescaped '/', '?' or '#', which cut the URL
        // short: what looks like its host and port would be the user name and part of the password.
        if (uri.PathAndQuery.Contains('@') || uri.Fragment.Contains('@'))
        {
            problem = $"'{uri.Scheme}://…' has an '@' after its host; a user name or password holding '/', '?', '#' or '@' must be written with %2F, %3F, %23 and %40";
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

    static string Show(Uri uri) => SafeText.ForTerminal($"{uri.Scheme}://{uri.Host}:{uri.Port}");

    /// <summary>
    /// What may be shown of text that is no URL: the scheme, and the host and port only when nothing before them
    /// can be a user name or password. Anything else is an ellipsis.
    /// </summary>
    internal static string ShowUnparsed(string text)
    {
        text = text.Trim();
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme <= 0 || !text[..scheme].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.') || !char.IsAsciiLetter(text[0]))
            return "…";
        var rest = text[(scheme + 3)..];
        int end = rest.IndexOfAny(['/', '?', '#', '\\']);
        var authority = end < 0 ? rest : rest[..end];
        int colon = authority.LastIndexOf(':');
        var host = colon > authority.LastIndexOf(']') ? authority[..colon] : authority;
        var port = host.Length < authority.Length ? authority[(host.Length + 1)..] : "";
        // Without an '@' nothing can be a password; a port must still be digits, or it may be one typed wrong.
        bool plain = !text.Contains('@') && host.Length > 0 && port.All(char.IsAsciiDigit)
            && (host.StartsWith('[') ? host.EndsWith(']') && host[1..^1].All(c => char.IsAsciiHexDigit(c) || c is ':' or '.')
                : host.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-'));
        return SafeText.ForTerminal(text[..scheme].ToLowerInvariant() + "://" + (plain ? authority : "…"));
    }
}
